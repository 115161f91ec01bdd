using BrindleInteractive.Shared;
using ArmoryDash.Platform;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The full-screen house interstitial: the creative over a copy of itself, icon, name, promotional
/// text and rating, and a close button that becomes usable after five one-second ticks of real
/// time (so the countdown also runs while the game is paused), its ring filling as it counts.
/// </summary>
public sealed class BrindleAdsInterstitial : BrindleAdsView
{
    /// <summary>Seconds before the close button can be pressed.</summary>
    public const float CloseAfterSeconds = 5f;

    private bool _closeBound;

    public BrindleAdData Components = new();
    public float Timer;
    public BrindleAds? _brindleAds;
    public bool adStarted;

    protected override AdTypes ReportedType => AdTypes.INTERSTITIAL;

    public void CreateAd(string name, string promo, string url, BrindleAds brindleAds)
    {
        _brindleAds = brindleAds;
        appURL = url;
        appName = name;
        Show(Components.Icon, brindleAds.interstitialIcon);
        Show(Components.AdBG, brindleAds.interstitialAdImage);
        Show(Components.AdImage, brindleAds.interstitialAdImage);
        Show(Components.Name, name);
        Show(Components.PromoText, promo);
        if (Components.CloseBtn != null)
        {
            Components.CloseBtn.Interactable = false;
        }

        Timer = 0;
        adStarted = true;
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        BindDownload(Components.DownloadBtn);
        if (!_closeBound && Components.CloseBtn != null)
        {
            Components.CloseBtn.OnClick.AddListener(CloseInterstitial);
            _closeBound = true;
        }

        StartRoutine(CloseCountdown(), "interstitial close countdown");
        ReportDisplay();
    }

    /// <summary>Restarts the facade's ad timer and removes the interstitial.</summary>
    public void CloseInterstitial()
    {
        Vantix.Vantix.Instance?.ResetAdTimer();
        _brindleAds?.DestroyAd(AdTypes.INTERSTITIAL);
    }

    private IEnumerator<Wait> CloseCountdown()
    {
        while (adStarted)
        {
            yield return Wait.RealSeconds(1);
            Timer += 1;
            if (Components.CloseFill != null)
            {
                Components.CloseFill.FillAmount = Timer / CloseAfterSeconds;
            }

            if (Timer >= CloseAfterSeconds)
            {
                if (Components.CloseFill != null)
                {
                    Components.CloseFill.FillAmount = 1;
                }

                if (Components.CloseBtn != null)
                {
                    Components.CloseBtn.Interactable = true;
                }

                adStarted = false;
            }
        }
    }
}
