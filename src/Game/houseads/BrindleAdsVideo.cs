using BrindleInteractive.Shared;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Video;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The looping video ad of the main menu: the promoted game's video with its name. It plays at
/// once; each time the video reaches its end the engine refills the view with the next video
/// (at the same position when it was placed), or waits for it.
/// </summary>
public sealed class BrindleAdsVideo : BrindleAdsView
{
    public Text? AppName;
    public VideoPlayer? player;
    public UIRect? VideoObject;
    public bool withPosition;
    public Vector2 Pos;
    public BrindleAds? _brindleAds;

    protected override AdTypes ReportedType => AdTypes.VIDEO;

    public void CreateAd(string videoUrl, string name, string appurl, BrindleAds brindleAds)
    {
        _brindleAds = brindleAds;
        withPosition = false;
        BuildAd(videoUrl, name, appurl);
    }

    public void CreateAdWithPosition(float PosX, float PosY, string videoUrl, string name, string appurl, BrindleAds brindleAds)
    {
        _brindleAds = brindleAds;
        withPosition = true;
        BuildAd(videoUrl, name, appurl);
        Pos = new Vector2(PosX, PosY);
        VideoObject = LayoutRect();
        BrindleAdsNative.Place(VideoObject, PosX, PosY);
    }

    public void BuildAd(string videoUrl, string name, string appurl)
    {
        appName = name;
        appURL = appurl;
        if (player != null)
        {
            player.Url = videoUrl;
            player.Play();
        }

        Show(AppName, name);
        BindDownload(SceneObject.GetComponentInChildren<Button>(includeInactive: true));
        ReportDisplay();
    }

    public void OnVideoComplete(VideoPlayer source)
    {
        if (withPosition)
        {
            _brindleAds?.ShowVideoWithPosition(Pos.X, Pos.Y);
        }
        else
        {
            _brindleAds?.ShowVideoAd();
        }
    }

    protected override void OnCreate() => player = GetComponent<VideoPlayer>();

    protected override void OnEnable()
    {
        if (player != null)
        {
            player.EndReached += OnVideoComplete;
        }
    }

    protected override void OnDisable()
    {
        if (player != null)
        {
            player.EndReached -= OnVideoComplete;
        }
    }
}
