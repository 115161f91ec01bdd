/*
 * Drives the house-ad engine through request, show, click, close and destroy, and checks the
 * resulting views, log lines and textures. The constructor starts mediation, takes the engine from
 * the facade, fills the cache with generated pictures and clips and builds the catalogue, leaving
 * the formats unrequested. A test then requests a format, shows it and steps Host, because
 * playback, countdowns and the removal of closed views need frames to pass. Show and Request map
 * an AdTypes value to the engine's method so that one theory body covers several formats, while
 * Live and Displayed report what is on screen and what was logged.
 */
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using ArmoryDash.PublisherServer.Media;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Vantix;
using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

namespace ArmoryDash.Game.Tests.HouseAds;

/// <summary>Shows, views and teardown on a built catalogue of two projects whose creatives are all in the cache.</summary>
public sealed class ShowTests : HouseAdTestBase
{
    private readonly LoggingUrlOpener _opener = new();

    public ShowTests()
    {
        Application.UrlOpener = _opener;
        VXSettings.Instance.EnableTimer = false;
        VXSettings.Instance.MEDKEY_Google = "google-key";
        // No project id: the engine's own fetch stops at once, and the test builds the catalogue.
        SharedUtils.ProjectID = -1;
        var facade = new SceneObject("Vantix").AddComponent<Vantix>();
        facade.InitializeMediation();

        // The analytics component joins three seconds after mediation starts.
        Host.RunFor(3.1);
        // Taken as non-null: if mediation started without an engine, the constructor fails at the
        // first use of Engine below.
        Engine = facade._BrindleAds!;
        foreach (var p in new[] { 2101, 2102 })
        {
            CachePicture($"{p}/icon.png", 64, 64);
            CachePicture($"{p}/card.png", 320, 180);
            // The two clip lengths matter to the timings below: 4 frames last 0.4 s, so a
            // replacement follows quickly, and 20 frames last 2 s, less than the five-second close
            // countdown.
            CacheVideo($"{p}/clip.avi", frames: 4);
            CacheVideo($"{p}/full.avi", frames: 20);
        }

        // The formats stay off while the catalogue is built and go on afterwards, and nothing is
        // ready until a test calls Request; the not-ready theory depends on that.
        AllFormats(on: false);
        Engine.projects = [2101, 2102];
        var rows = new List<CrossPromoURL>();
        // Two projects with four files make eight rows. Banner and native formats get no rows of
        // their own: they draw on the icon, card and full files, as the missing-file theory shows.
        foreach (var p in Engine.projects)
        {
            rows.Add(Row(p, AdTypes.ICON, $"{p}/icon.png"));
            rows.Add(Row(p, AdTypes.INTERSTITIAL, $"{p}/card.png"));
            rows.Add(Row(p, AdTypes.VIDEO, $"{p}/clip.avi"));
            rows.Add(Row(p, AdTypes.INTERSTITIALVIDEO, $"{p}/full.avi"));
        }

        // Project 2102 has no promo text, so its ads fall back to "Play Game 2102 for free!",
        // while 2101 shows the text given here. Either project may come up first, so the tests
        // accept the text that matches the view's appName.
        Engine.BuildCatalogue(rows, [new PromoText { Project = 2101, PromoMessage = "Dash through it!" }]);
        AllFormats(on: true);
    }

    private BrindleAds Engine { get; }

    /// <summary>
    /// The name is "Game " plus the project id, and the link ends in the same id. That lets a test
    /// cut the five leading characters from appName, "Game 2101" to "2101", and rebuild the link it
    /// expects.
    /// </summary>
    private static CrossPromoURL Row(int project, AdTypes type, string link) =>
        new() { Name = "Game " + project, Project = project, AdType = (int)type, FileLink = link, DownloadLink = "https://store.example/" + project };

    private void CachePicture(string link, int width, int height) => Cache(link, ImageEncoder.Png(new RgbImage(width, height)));

    private void CacheVideo(string link, int frames)
    {
        // One 32 by 18 JPEG is repeated for the whole clip. The final argument of Write is the
        // frame rate, so 20 frames at 10 a second give the 2.0 s that the video view reports.
        var jpeg = ImageEncoder.Jpeg(new RgbImage(32, 18), 80);
        Cache(link, AviWriter.Write([.. Enumerable.Repeat(jpeg, frames)], 32, 18, 10));
    }

    /// <summary>
    /// Searches the loaded scenes from their root objects down, leaving out inactive objects. Views
    /// that are destroyed, or whose object is waiting to be destroyed, are dropped as well, so a
    /// closed ad does not count even if its removal has not finished.
    /// </summary>
    private static List<T> Live<T>()
        where T : Component
    {
        var found = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(includeInactive: false, found);
            }
        }

        return [.. found.Where(v => !v.IsDestroyed && !v.SceneObject.IsDestroyPending)];
    }

    /// <summary>
    /// The brackets are part of the searched text, so counting VIDEO does not pick up NATIVEVIDEO
    /// or INTERSTITIALVIDEO lines.
    /// </summary>
    private int Displayed(string type) => CountLogged("GameAnalytics: BrindleAds [" + type + "] : Displayed");

    /// <summary>
    /// Icon, banner and video are shown by methods without a result, so Run reports true for them
    /// whether or not a view appeared. Only for the other four formats does the result say
    /// something; callers check Live for the rest.
    /// </summary>
    private bool Show(AdTypes type) => type switch
    {
        AdTypes.ICON => Run(Engine.ShowIconAd),
        AdTypes.BANNER => Run(Engine.ShowBannerAd),
        AdTypes.INTERSTITIAL => Engine.ShowInterstitialAd(),
        AdTypes.INTERSTITIALVIDEO => Engine.ShowInterstitialVideoAd(),
        AdTypes.VIDEO => Run(Engine.ShowVideoAd),
        AdTypes.NATIVE => Engine.ShowNativeAd(),
        AdTypes.NATIVEVIDEO => Engine.ShowNativeVideoAd(),
        _ => false,
    };

    private static bool Run(Action show)
    {
        show();
        return true;
    }

    /// <summary>
    /// A type without a case here, such as REWARDED, is silently ignored, so a new format in a
    /// theory needs a case in both this method and Show.
    /// </summary>
    private void Request(AdTypes type)
    {
        switch (type)
        {
            case AdTypes.ICON: Engine.RequestIconAd(); break;
            case AdTypes.BANNER: Engine.RequestBanneAd(); break;
            case AdTypes.INTERSTITIAL: Engine.RequestInterstitialAd(); break;
            case AdTypes.INTERSTITIALVIDEO: Engine.RequestInterstitialVideoAd(); break;
            case AdTypes.VIDEO: Engine.RequestVideoAd(); break;
            case AdTypes.NATIVE: Engine.RequestNativeAd(); break;
            case AdTypes.NATIVEVIDEO: Engine.RequestNativeVideoAd(); break;
        }
    }

    [Theory]
    [InlineData(AdTypes.ICON, "Icon Ad either not enabled or not ready!")]
    [InlineData(AdTypes.BANNER, "Banner Ad either not enabled or not ready!")]
    [InlineData(AdTypes.INTERSTITIAL, "Interstitial Ad either not enabled or not ready!")]
    [InlineData(AdTypes.INTERSTITIALVIDEO, "Interstitial Video Ad either not enabled or not ready!")]
    [InlineData(AdTypes.VIDEO, "Video Ad not ready yet!")]
    [InlineData(AdTypes.NATIVE, "Native Ad either not enabled or not ready!")]
    [InlineData(AdTypes.NATIVEVIDEO, "Native Video Ad either not enabled or not ready!")]
    public void A_format_that_is_not_ready_shows_nothing_and_says_so(AdTypes type, string warning)
    {
        // For icon, banner and video the second half is false, so this passes whatever Show gives;
        // for the others it demands that Show returned false. The log line and the empty view list
        // carry the check for the first three.
        Assert.False(Show(type) && type is not (AdTypes.ICON or AdTypes.BANNER or AdTypes.VIDEO));
        Assert.True(Logged("Mintora: " + warning));
        Assert.Empty(Live<BrindleAdsView>());
    }

    [Theory]
    [InlineData(AdTypes.ICON, "2101/icon.png")]
    [InlineData(AdTypes.BANNER, "2101/icon.png")]
    [InlineData(AdTypes.INTERSTITIAL, "2101/card.png")]
    [InlineData(AdTypes.INTERSTITIALVIDEO, "2101/full.avi")]
    [InlineData(AdTypes.VIDEO, "2101/clip.avi")]
    [InlineData(AdTypes.NATIVE, "2101/card.png")]
    [InlineData(AdTypes.NATIVEVIDEO, "2101/full.avi")]
    public void A_ready_format_whose_file_went_missing_returns_quietly_and_requests_nothing(AdTypes type, string file)
    {
        Request(type);
        // The seed and the five cursors decide which project comes next. They are saved after the
        // request, so a difference later can come only from the failed show.
        var seed = Engine.seedValue;
        var cursors = (Engine.currentIcon, Engine.currentBanner, Engine.currentInterstitial, Engine.currentVideo, Engine.currentNative);
        // Both projects lose the file, so the engine cannot succeed by moving on to the other one.
        File.Delete(Path.Combine(DataDir, "2101", Path.GetFileName(file)));
        File.Delete(Path.Combine(DataDir, "2102", Path.GetFileName(file)));
        var mark = Lines.Count;

        Assert.False(Show(type) && type is not (AdTypes.ICON or AdTypes.BANNER or AdTypes.VIDEO));
        Host.Step(2);

        Assert.Empty(Live<BrindleAdsView>());
        Assert.Equal(seed, Engine.seedValue);
        Assert.Equal(cursors, (Engine.currentIcon, Engine.currentBanner, Engine.currentInterstitial, Engine.currentVideo, Engine.currentNative));
        // The video format is left out because it may log here; the others must add no "Mintora: "
        // line after the mark.
        if (type != AdTypes.VIDEO)
        {
            Assert.DoesNotContain(Lines.Skip(mark), l => l.Text.StartsWith("Mintora: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Icon_rotates_in_place_every_12_seconds_and_one_press_opens_the_store_once()
    {
        Engine.RequestIconAd();
        Engine.ShowIconAd();
        var view = Assert.Single(Live<BrindleAdsIcon>());
        var first = view.appName;
        Assert.Same(Engine.icon, view.Components.Icon!.Texture);
        // The value has the form "(12.3K)": digits, one decimal and a K, inside brackets.
        Assert.Matches(@"^\(\d+\.\dK\)$", view.Components.RateStarsValue!.Value);
        // The image decodes off the frame loop; game time stands still meanwhile, so the icon timer waits.
        Time.TimeScale = 0f;
        // The view already holds the engine's texture before the picture is in; a width of 64
        // shows that the cached 64 by 64 icon has been decoded.
        Assert.True(Host.StepUntil(() => Engine.icon!.Width == 64, 5));

        // At half speed 23.9 s of running time is 11.95 s of game time, just short of the 12 s
        // rotation. The next 0.2 s brings it to 12.05 s, and the second icon is displayed. This
        // proves that the rotation follows game time.
        Time.TimeScale = 0.5f;
        Host.RunFor(23.9);
        Assert.Equal(1, Displayed("ICON"));
        Host.RunFor(0.2);
        Assert.Equal(2, Displayed("ICON"));
        Time.TimeScale = 1f;
        // Another 36 s takes game time from 12.05 to 48.05 s, passing 24, 36 and 48, so three more
        // displays make five.
        Host.RunFor(12 * 3);

        Assert.Equal(5, Displayed("ICON"));
        // The rotation must reuse the view: a new one for every turn would either leave several
        // alive or be a different object.
        Assert.Same(view, Assert.Single(Live<BrindleAdsIcon>()));
        Assert.NotEqual(first, view.appName);
        view.Components.DownloadBtn!.Click();
        Assert.Equal([new Uri("https://store.example/" + view.appName[5..])], _opener.Opened);
        Assert.Equal(1, CountLogged("GameAnalytics: BrindleAds [ICON] : Clicked"));
    }

    [Fact]
    public void Interstitial_close_button_becomes_usable_after_five_real_seconds_also_while_paused()
    {
        Engine.RequestInterstitialAd();
        // Game time is stopped before the show, so the countdown can finish only if it runs on
        // real time.
        Time.TimeScale = 0f;

        Assert.True(Engine.ShowInterstitialAd());
        var view = Assert.Single(Live<BrindleAdsInterstitial>());
        var close = view.Components.CloseBtn!;
        Assert.Equal(view.appName == "Game 2101" ? "Dash through it!" : "Play Game 2102 for free!", view.Components.PromoText!.Value);
        Assert.Same(Engine.interstitialAdImage, view.Components.AdImage!.Texture);
        Assert.Same(Engine.interstitialAdImage, view.Components.AdBG!.Texture);

        Host.RunFor(4.95);
        Assert.False(close.Interactable);
        Assert.False(close.Click());
        // The fill moves in whole seconds: after 4.95 s four of the five have been counted, giving
        // 4 / 5 = 0.8. At 5.05 s the fifth is in and the fill is 1.
        Assert.Equal(0.8f, view.Components.CloseFill!.FillAmount, 3);
        Host.RunFor(0.1);
        Assert.True(close.Interactable);
        Assert.Equal(1f, view.Components.CloseFill.FillAmount);

        // Kept in a local because closing the ad sets the engine's own reference to null, and the
        // release must still be checked on the old texture.
        var image = Engine.interstitialAdImage!;
        Assert.True(close.Click());
        Host.Step();
        Assert.Empty(Live<BrindleAdsInterstitial>());
        Assert.True(image.IsReleased);
        Assert.Null(Engine.interstitialAdImage);
    }

    [Theory]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    public void Esc_does_nothing_while_the_close_counts_down_and_then_closes_the_full_screen_ad(AdTypes type)
    {
        Request(type);
        Assert.True(Show(type));
        // The two full-screen views share a base type but expose their components separately, so
        // the close button is fetched through the concrete type. Another view type throws, so it
        // cannot pass unnoticed.
        var view = Assert.Single(Live<BrindleAdsView>(), v => v is BrindleAdsInterstitial or BrindleAdsInterstitialVideo);
        var close = view switch
        {
            BrindleAdsInterstitial card => card.Components.CloseBtn!,
            BrindleAdsInterstitialVideo video => video.Components.CloseBtn!,
            _ => throw new InvalidOperationException(view.GetType().Name),
        };
        if (view is BrindleAdsInterstitialVideo clip)
        {
            // Playback begins some frames after the show, and the timings below count from its
            // start.
            Assert.True(Host.StepUntil(() => clip.player!.IsPlaying, 5));
        }

        bool Open() => !view.IsDestroyed && !view.SceneObject.IsDestroyPending;
        void Escape()
        {
            // The key is held for one frame and released for the next, so a second call is seen as
            // a new press. Input is reached through the Platform namespace because plain Engine
            // means this class's ad engine.
            Platform.Engine.Input.SetKey(Key.Escape, true);
            Host.Step();
            Platform.Engine.Input.SetKey(Key.Escape, false);
            Host.Step();
        }

        Host.RunFor(1);
        Escape();
        Assert.True(Open());

        // The clip (2 s) ends before its close shows; played again, it runs long enough.
        if (view is BrindleAdsInterstitialVideo again)
        {
            // With the 1 s and the key frames before it this passes the clip's 2 s end, so the
            // replay starts from the end card.
            Host.RunFor(1.3);
            again.ReplayVideo();
        }

        // For the clip the five seconds are counted anew from the replay; the still card already
        // had one second behind it, so 5.1 s is enough for both.
        Host.RunFor(5.1);
        Assert.True(close.IsActiveAndEnabled && close.Interactable);
        Escape();
        Assert.False(Open());
    }

    [Fact]
    public void Interstitial_video_counts_down_shows_its_end_card_and_replays()
    {
        Engine.RequestInterstitialVideoAd();
        Assert.True(Engine.ShowInterstitialVideoAd());
        var view = Assert.Single(Live<BrindleAdsInterstitialVideo>());
        // Remembered so that the replay can be shown to bring back this same video output after
        // the still image has replaced it.
        var videoTexture = view.InterstitialVideoTex;
        Assert.NotNull(videoTexture);
        Assert.True(view.LoaderPanel!.ActiveSelf);
        Assert.False(view.Components.CloseBtn!.SceneObject.ActiveSelf);

        Assert.True(Host.StepUntil(() => view.player!.IsPlaying, 5));
        Assert.False(view.LoaderPanel.ActiveSelf);
        Assert.Equal(2.0, view.videoMaxTimer, 6);
        // After 1.05 of 2 s, 0.95 s remain, which is shown as "1". The fill is the elapsed share,
        // 1.05 / 2 = 0.525, compared to one decimal as 0.5.
        Host.RunFor(1.05);
        Assert.Equal("1", view.VideoTimer!.Value);
        Assert.Equal(0.5f, view.Components.CloseFill!.FillAmount, 1);

        // The video (2 s) ends: the still image takes its place, with the replay button.
        Host.RunFor(1.2);
        Assert.Same(Engine.interstitialAdImage, view.Components.AdImage!.Texture);
        Assert.Same(Engine.interstitialAdImage, view.Components.AdBG!.Texture);
        Assert.True(view.ReplayButton!.ActiveSelf);
        Assert.False(view.VideoTimer.SceneObject.ActiveSelf);
        // Only 2.25 s have passed, so the end card shows without a close button; that still waits
        // for its five seconds.
        Assert.False(view.Components.CloseBtn.SceneObject.ActiveSelf);

        view.ReplayVideo();
        Assert.Same(videoTexture, view.Components.AdImage.Texture);
        Assert.False(view.ReplayButton.ActiveSelf);
        Assert.True(view.player!.IsPlaying);
        // The clip ends again after 2 s of this, and the close countdown must carry on over the
        // end card to reach five.
        Host.RunFor(5.1);
        Assert.True(view.Components.CloseBtn.SceneObject.ActiveSelf);
        Assert.True(view.Components.CloseBtn.Interactable);
        // A replay belongs to the same display and must not be reported a second time.
        Assert.Equal(1, Displayed("INTERSTITIALVIDEO"));
    }

    [Fact]
    public void A_clip_shorter_than_the_close_countdown_still_offers_the_close_on_its_end_card()
    {
        Engine.RequestInterstitialVideoAd();
        Assert.True(Engine.ShowInterstitialVideoAd());
        var view = Assert.Single(Live<BrindleAdsInterstitialVideo>());
        Assert.True(Host.StepUntil(() => view.player!.IsPlaying, 5));
        // Eight seconds cover the 2 s clip and the rest of the close countdown, with no replay to
        // help it along.
        Host.RunFor(8);
        Assert.True(view.ReplayButton!.ActiveSelf);
        Assert.True(view.Components.CloseBtn!.SceneObject.ActiveSelf && view.Components.CloseBtn.Interactable, "no close after " + view.CloseTimer + " s");

        // A replay counts its own five seconds once, not twice alongside the first countdown.
        view.ReplayVideo();
        // Hidden by hand, so that its return must come from the replay's countdown. Two countdowns
        // adding to one timer would bring it back after about 2.5 s, which the check at 3.5 s
        // would catch; a single one brings it back at five, before 5.5 s.
        view.Components.CloseBtn.SceneObject.SetActive(false);
        Host.RunFor(3.5);
        Assert.False(view.Components.CloseBtn.SceneObject.ActiveSelf);
        Host.RunFor(2);
        Assert.True(view.Components.CloseBtn.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(12.6, "13")]
    [InlineData(12.4, "12")]
    [InlineData(0.2, "0")]
    public void Remaining_seconds_show_the_nearest_whole_number(double seconds, string text)
    {
        // The rounding goes to the nearest number, not up, so "0" can already show while a
        // fraction of a second is left.
        Assert.Equal(text, BrindleAdsInterstitialVideo.RemainingText(seconds));
    }

    [Fact]
    public void A_positioned_video_asks_for_the_next_one_at_the_same_position_when_it_ends()
    {
        Engine.RequestVideoAd();
        Engine.ShowVideoWithPosition(120, -40);
        var view = Assert.Single(Live<BrindleAdsVideo>());
        Assert.True(view.withPosition);
        var first = view.appName;

        // The second display comes from the engine itself: the 0.4 s clip ends and the next is
        // shown without a call from the test.
        Assert.True(Host.StepUntil(() => Displayed("VIDEO") == 2, 10));

        Assert.Same(view, Assert.Single(Live<BrindleAdsVideo>()));
        Assert.True(view.withPosition);
        // Both the position the view remembers and the one its object really has are checked,
        // since either could be lost when the next video takes over the view.
        Assert.Equal(new System.Numerics.Vector2(120, -40), view.Pos);
        Assert.Equal(new System.Numerics.Vector2(120, -40), view.VideoObject!.Position);
        Assert.NotEqual(first, view.appName);
    }

    [Fact]
    public void A_video_asked_for_before_it_is_ready_shows_by_itself_unless_the_menu_was_left()
    {
        // This show fails but is remembered, which is why the request that follows puts the video
        // on screen without another show.
        Engine.ShowVideoAd();
        Assert.True(Logged("Mintora: Video Ad not ready yet!"));
        Engine.RequestVideoAd();
        Assert.Single(Live<BrindleAdsVideo>());

        Engine.DestroyAd(AdTypes.VIDEO);
        Host.Step();
        Engine.ShowVideoAd();
        Assert.Single(Live<BrindleAdsVideo>());
        Engine.DestroyAd(AdTypes.VIDEO);
        Host.Step();

        // Not ready again (the show requested the next); waiting, and then the scene changes.
        Engine.ShowVideoAd();
        // The new scene is registered with a builder that adds nothing, so a video view found
        // after the change could come only from the ad engine.
        SceneManager.Register("Elsewhere", _ => { });
        SceneManager.LoadScene("Elsewhere");
        Host.Step(2);
        // The remembered show must not outlive the scene it was asked in; this request may make a
        // video ready but must not display it.
        Engine.RequestVideoAd();
        Host.Step();
        Assert.Empty(Live<BrindleAdsVideo>());
    }

    [Theory]
    [InlineData(AdTypes.ICON)]
    [InlineData(AdTypes.BANNER)]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    [InlineData(AdTypes.VIDEO)]
    [InlineData(AdTypes.NATIVE)]
    [InlineData(AdTypes.NATIVEVIDEO)]
    public void DestroyAd_removes_the_format_s_views_and_releases_its_textures(AdTypes type)
    {
        Request(type);
        Assert.True(Show(type));
        Host.Step(3);
        var view = Assert.Single(Live<BrindleAdsView>());
        // A format fills only some of these fields, so the empty ones are left out. The list is
        // made before the destroy call, which clears the fields.
        var textures = new[] { Engine.icon, Engine.bannerIcon, Engine.interstitialIcon, Engine.interstitialAdImage, Engine.nativeIcon, Engine.nativeAdImage }.Where(t => t != null).ToList();
        var player = view.GetComponent<ArmoryDash.Platform.Video.VideoPlayer>();

        // Destroying a different format must leave the view alone.
        Engine.DestroyAd(AdTypes.REWARDED);
        Host.Step();
        Assert.Single(Live<BrindleAdsView>());

        Engine.DestroyAd(type);
        Host.Step();

        Assert.Empty(Live<BrindleAdsView>());
        Assert.All(textures, t => Assert.True(t!.IsReleased));
        // The chain gives null only when all six fields are null.
        Assert.Null(Engine.icon ?? Engine.bannerIcon ?? Engine.interstitialIcon ?? Engine.interstitialAdImage ?? Engine.nativeIcon ?? Engine.nativeAdImage);
        if (type is AdTypes.VIDEO or AdTypes.NATIVEVIDEO)
        {
            Assert.True(player!.Texture.IsReleased);
        }
    }

    [Fact]
    public void Native_ads_report_as_native_take_a_fallback_promo_text_and_leave_with_the_loading_screen()
    {
        VXSettings.Instance.TimerValue = 1000f;
        Engine.RequestNativeAd();
        Engine.RequestNativeVideoAd();
        Vantix.Instance!.IsInitialized = true;

        // Both native kinds are ready here; the facade shows the video and leaves the still card
        // out. Its display and click are logged as NATIVE, not NATIVEVIDEO.
        AdsManager.ShowCrosspromoNativeAd();
        var video = Assert.Single(Live<BrindleAdsNativeVideo>());
        Assert.Empty(Live<BrindleAdsNative>());
        Assert.Equal(1, Displayed("NATIVE"));
        Assert.Equal(video.appName == "Game 2101" ? "Dash through it!" : "Play Game 2102 for free!", video.Components.PromoText!.Value);
        video.Components.DownloadBtn!.Click();
        Assert.Equal(1, CountLogged("GameAnalytics: BrindleAds [NATIVE] : Clicked"));

        Assert.True(Engine.ShowNativeAdWithPosition(10, 20));
        var card = Assert.Single(Live<BrindleAdsNative>());
        Assert.Same(Engine.nativeAdImage, card.Components.AdImage!.Texture);
        Assert.Equal(new System.Numerics.Vector2(10, 20), card.NativeObject!.Position);

        // Hiding takes down both the video shown by the facade and the card shown directly through
        // the engine.
        AdsManager.HideCrosspromoNativeAd();
        Host.Step();
        Assert.Empty(Live<BrindleAdsView>());
    }

    /// <summary>Taps a widget of the active scene by its path under the canvas and lets the fade finish.</summary>
    private void Tap(string path)
    {
        var canvas = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "Canvas");
        // A wrong path throws and a hidden widget fails the next check, so a tap that could reach
        // nothing does not pass as one that had no effect.
        var target = canvas.Find(path) ?? throw new InvalidOperationException("No " + path);
        Assert.True(target.ActiveInHierarchy, path + " is not shown");
        Host.Step();
        Host.Tap(target.GetComponent<Image>()!);
        FinishFade();
    }

    [Fact]
    public void Next_after_a_whole_level_passes_the_loading_screen_whose_native_ad_leaves_with_it()
    {
        VXSettings.Instance.TimerValue = 1000f;
        Engine.RequestNativeAd();
        Engine.RequestNativeVideoAd();
        Vantix.Instance!.IsInitialized = true;

        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        SaveData.Instance!.SubLevel = 2; // the level's last stage
        Tap("MainMenu/PlayButton");
        var play = GameManager.Instance.GC!;
        Host.RunFor(4.1);
        GameManager.Instance.GameWin();
        // The win title appears after the level's own delay, so the wait is taken from it with a
        // small margin. The native ad must not have been asked for by then.
        Host.RunFor(play.GameWinDelay + 0.1);
        Assert.True(play.GameWinTitleObject!.ActiveSelf);
        Assert.False(Logged("Show Crosspromo NativeAd Called"));
        Tap("GamePlay/GameWinDialogue/Box/NextButton");

        // Tap has let the fade finish, so the loading screen is already the active scene and its
        // native ad is up.
        Assert.Equal("LoadingScreen", SceneManager.ActiveScene.Name);
        Assert.True(Logged("Show Crosspromo NativeAd Called"));
        Assert.Single(Live<BrindleAdsNativeVideo>());
        Assert.Equal(1, Displayed("NATIVE"));

        // The next level opens on its gameplay panel, and the native ad is gone with the loading screen.
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == "GamePlay", 10));
        FinishFade();
        Assert.Empty(Live<BrindleAdsNativeVideo>());
        Assert.Empty(Live<BrindleAdsNative>());
        Assert.True(TMR_InterfaceController.Instance!.GamePlay!.ActiveSelf);
        Assert.False(TMR_InterfaceController.Instance.MainMenu!.ActiveSelf);
        // Winning the last stage moves the save on to level 2 and puts the stage back to 0.
        Assert.Equal((2, 0), (SaveData.Instance.Level, SaveData.Instance.SubLevel));
    }
}
