using BrindleInteractive.Shared;
using ArmoryDash.Platform;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The rotating icon ad: the promoted game's icon, name and rating. Every <see cref="IconTime"/>
/// seconds of game time it asks the engine for the next icon, which fills this same view again.
/// </summary>
public sealed class BrindleAdsIcon : BrindleAdsView
{
    private Routine? _timer;

    public IconData Components = new();
    public float IconTime = 12f;
    public BrindleAds? _brindleAds;

    protected override AdTypes ReportedType => AdTypes.ICON;

    public void CreateAd(BrindleAds brindleAds, string name, string url)
    {
        _brindleAds = brindleAds;
        appURL = url;
        appName = name;
        Show(Components.Icon, brindleAds.icon);
        Show(Components.Name, name);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        BindDownload(Components.DownloadBtn);
        StopRoutine(_timer);
        _timer = StartRoutine(IconTimer(), "icon rotation");
        ReportDisplay();
    }

    private IEnumerator<Wait> IconTimer()
    {
        yield return Wait.GameSeconds(IconTime);

        // The next show fills this view and starts a new timer; this one is done.
        _timer = null;
        _brindleAds?.ShowIconAd();
    }
}
