using BrindleInteractive.Shared;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Video;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The native video ad: a card playing the promoted game's video with its icon, name, promotional
/// text and rating, a loader until the video is prepared; when the video ends the engine fills
/// the card with the next native video. It reports as a native ad.
/// </summary>
public sealed class BrindleAdsNativeVideo : BrindleAdsView
{
    public BrindleAdData Components = new();
    public UIRect? NativeObject;
    public SceneObject? LoaderPanel;
    public BrindleAds? _brindleAds;
    public VideoPlayer? player;

    protected override AdTypes ReportedType => AdTypes.NATIVE;

    public void CreateAd(BrindleAds brindleAds, string name, string promo, string videoURL, string url)
    {
        _brindleAds = brindleAds;
        BuildAd(name, promo, url, videoURL);
    }

    public void CreateAdWithPosition(BrindleAds brindleAds, float PosX, float PosY, string name, string promo, string videoURL, string url)
    {
        _brindleAds = brindleAds;
        BuildAd(name, promo, url, videoURL);
        NativeObject = LayoutRect();
        BrindleAdsNative.Place(NativeObject, PosX, PosY);
    }

    public void BuildAd(string name, string promo, string url, string videoURL)
    {
        LoaderPanel?.SetActive(true);
        appURL = url;
        appName = name;
        if (player != null)
        {
            player.Url = videoURL;
        }

        Show(Components.Icon, _brindleAds?.nativeIcon);
        Show(Components.Name, name);
        Show(Components.PromoText, promo);
        if (player != null)
        {
            player.Prepare();
            player.PrepareCompleted -= OnVideoLoaded;
            player.PrepareCompleted += OnVideoLoaded;
        }

        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        BindDownload(Components.DownloadBtn);
        ReportDisplay();
    }

    public void OnVideoLoaded(VideoPlayer source)
    {
        ArgumentNullException.ThrowIfNull(source);
        LoaderPanel?.SetActive(false);
        source.Play();
        source.EndReached += OnVideoEnded;
        source.PrepareCompleted -= OnVideoLoaded;
    }

    public void OnVideoEnded(VideoPlayer source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.EndReached -= OnVideoEnded;
        _brindleAds?.ShowNativeVideoAd();
    }

    protected override void OnCreate() => player = GetComponent<VideoPlayer>();
}
