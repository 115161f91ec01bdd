using BrindleInteractive.Shared;
using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Video;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The full-screen house video: a loader until the video is prepared, then the video with the
/// remaining seconds and a progress ring; the close button appears five seconds after playback
/// starts (real time, the loader does not count). At the end the still image takes the video's
/// place as an end card and a replay button appears. A video that cannot be prepared leaves the
/// loader up, and the close button never appears.
/// </summary>
public sealed class BrindleAdsInterstitialVideo : BrindleAdsView
{
    private bool _closeBound;

    public BrindleAdData Components = new();
    public SceneObject? LoaderPanel;
    public SceneObject? ReplayButton;
    public Text? VideoTimer;
    public BrindleAds? _brindleAds;
    public VideoPlayer? player;
    public Texture2D? InterstitialVideoTex;
    public float CloseTimer;
    public double videoTimer;
    public double videoMaxTimer;
    public bool adStarted;

    protected override AdTypes ReportedType => AdTypes.INTERSTITIALVIDEO;

    public void CreateAd(string name, string promo, string url, string videoURL, BrindleAds brindleAds)
    {
        _brindleAds = brindleAds;
        InterstitialVideoTex = Components.AdImage?.Texture;
        Show(Components.AdBG, InterstitialVideoTex);
        LoaderPanel?.SetActive(true);
        ReplayButton?.SetActive(false);
        appURL = url;
        appName = name;
        Show(Components.Icon, brindleAds.interstitialIcon);
        CloseTimer = -1;
        if (player != null)
        {
            player.Url = videoURL;
            player.Prepare();
            player.PrepareCompleted += OnVideoLoaded;
        }

        Show(Components.Name, name);
        Show(Components.PromoText, promo);
        Components.CloseBtn?.SceneObject.SetActive(false);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        BindDownload(Components.DownloadBtn);
        if (!_closeBound && Components.CloseBtn != null)
        {
            Components.CloseBtn.OnClick.AddListener(CloseInterstitial);
            _closeBound = true;
        }

        ReportDisplay();
    }

    public void OnVideoLoaded(VideoPlayer source)
    {
        ArgumentNullException.ThrowIfNull(source);
        LoaderPanel?.SetActive(false);
        source.Play();
        ReplayButton?.SetActive(false);
        source.EndReached += OnVideoEnded;
        CloseTimer = 0;
        videoTimer = videoMaxTimer = source.Length;
        source.PrepareCompleted -= OnVideoLoaded;
        adStarted = true;
        StartRoutine(VideoCountdown(), "interstitial video countdown");
    }

    public void OnVideoEnded(VideoPlayer source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.EndReached -= OnVideoEnded;
        VideoTimer?.SceneObject.SetActive(false);
        Show(Components.AdBG, _brindleAds?.interstitialAdImage);
        Show(Components.AdImage, _brindleAds?.interstitialAdImage);
        ReplayButton?.SetActive(true);
    }

    /// <summary>Plays the video again from the start, with the countdown and the ring.</summary>
    public void ReplayVideo()
    {
        if (player == null)
        {
            return;
        }

        player.Play();
        CloseTimer = 0;
        videoTimer = videoMaxTimer = player.Length;
        ReplayButton?.SetActive(false);
        VideoTimer?.SceneObject.SetActive(true);
        Show(Components.AdBG, InterstitialVideoTex);
        Show(Components.AdImage, InterstitialVideoTex);
        adStarted = true;
        StartRoutine(VideoCountdown(), "interstitial video countdown");
        player.EndReached += OnVideoEnded;
    }

    /// <summary>Restarts the facade's ad timer, frees the video's output and removes the view.</summary>
    public void CloseInterstitial()
    {
        Vantix.Vantix.Instance?.ResetAdTimer();
        player?.ReleaseTexture();
        _brindleAds?.DestroyAd(AdTypes.INTERSTITIALVIDEO);
    }

    private int _countdownRun;

    protected override void OnCreate() => player = GetComponent<VideoPlayer>();

    private IEnumerator<Wait> VideoCountdown()
    {
        // The close's five seconds go on counting after a clip shorter than that has ended, or
        // the ad would never offer a way out. A replay's countdown takes over from this one.
        var run = ++_countdownRun;
        while (run == _countdownRun && (adStarted || CloseTimer < 5))
        {
            yield return Wait.RealSeconds(1);
            CloseTimer += 1;
            if (CloseTimer >= 5 && Components.CloseBtn != null)
            {
                Components.CloseBtn.SceneObject.SetActive(true);
                Components.CloseBtn.Interactable = true;
            }

            if (videoTimer > 0)
            {
                videoTimer = videoMaxTimer - (player?.Time ?? 0);
                if (Components.CloseFill != null && videoMaxTimer > 0)
                {
                    Components.CloseFill.FillAmount = (float)(videoTimer / videoMaxTimer);
                }

                if (VideoTimer != null)
                {
                    VideoTimer.Value = RemainingText(videoTimer);
                }
            }
            else
            {
                videoTimer = 0;
                adStarted = false;
            }
        }
    }

    /// <summary>The remaining seconds as the nearest whole number: 12.6 reads "13".</summary>
    internal static string RemainingText(double seconds) => seconds.ToString("0", CultureInfo.InvariantCulture);
}
