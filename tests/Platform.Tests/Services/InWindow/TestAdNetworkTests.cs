/*
 * Checks the test ad network, which plays banners, interstitials and rewarded videos on screen
 * without a real ad service. Each test creates it through Network or Initialised, and the handlers
 * attached there write its events as text to one list. Loads finish in later frames, so the tests
 * move time on with Host.Step or Host.RunFor and then look at the list and at the views. Fill
 * rate, latency, errors and durations come from the settings, which makes the outcomes
 * predictable.
 */
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.Services.InWindow;

public sealed class TestAdNetworkTests : RuntimeTest
{
    /// <summary>
    /// Events in the order they were raised, with any value in brackets, so tests can compare both
    /// content and order.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// The last row has a fill rate of 1 and still fails, so a set error wins over the fill rate.
    /// </summary>
    public static TheoryData<float, string?, string> Outcomes => new()
    {
        { 1f, null, "BannerLoaded" },
        { 0f, null, "BannerLoadFailed(No fill)" },
        { 1f, "Server error 503", "BannerLoadFailed(Server error 503)" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_load_waits_its_latency_then_fills_goes_unfilled_or_fails_as_set(float fill, string? fail, string expected)
    {
        var ads = Initialised(new TestAdSettings { FillRate = fill, LatencySeconds = 2f, FailError = fail });
        ads.LoadBanner(AdBannerSize.Banner, 2);
        // The latency is 2 seconds: nothing may arrive after 1.9, and the result must be there
        // after 2.1.
        Host.RunFor(1.9);
        Assert.DoesNotContain(_events, e => e.StartsWith("Banner", StringComparison.Ordinal));
        Host.RunFor(0.2);
        // Comparing the whole filtered list also proves that the load reports one result and not
        // two. The filter leaves out events about rewarded videos.
        Assert.Equal([expected], _events.Where(e => e.StartsWith("Banner", StringComparison.Ordinal)));
    }

    [Fact]
    public void Events_come_in_a_later_frame_even_without_latency_and_loads_before_initialisation_are_ignored()
    {
        var ads = Network(new TestAdSettings { LatencySeconds = 0f });
        // A load before Init is dropped, and three frames later it has still raised no event.
        ads.LoadInterstitial();
        Host.Step(3);
        Assert.Empty(_events);

        ads.Init("key");
        ads.LoadInterstitial();
        // Even with no latency, the event is not raised inside the call, so a caller can finish
        // its own work before the answer comes.
        Assert.DoesNotContain("InterstitialReady", _events);
        Host.Step();
        Assert.Contains("InterstitialReady", _events);
    }

    [Fact]
    public void A_fill_rate_between_the_ends_fills_some_loads_the_same_way_for_the_same_seed()
    {
        // Clears the list and starts a new network with the same seed, then turns 40 results into
        // a string of 1 for filled and 0 for unfilled. Equal strings mean that the same loads were
        // filled in the same order.
        string Run()
        {
            _events.Clear();
            var ads = Initialised(new TestAdSettings { FillRate = 0.5f, LatencySeconds = 0f, Seed = 3 });
            for (var i = 0; i < 40; i++)
            {
                ads.LoadBanner(AdBannerSize.Smart, 2);
                Host.Step();
            }

            return string.Join(',', _events.Where(e => e.StartsWith("Banner", StringComparison.Ordinal)).Select(e => e == "BannerLoaded" ? "1" : "0"));
        }

        var first = Run();
        Assert.Contains('1', first);
        Assert.Contains('0', first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_banner_loads_hidden_shows_on_request_and_a_top_banner_keeps_clear_of_the_corners()
    {
        var ads = Initialised();
        ads.LoadBanner(AdBannerSize.Smart, 1);
        Host.RunFor(1.1);
        // A finished load does not show the banner by itself; DisplayBanner has to be called.
        Assert.False(ads.IsBannerShowing);

        ads.DisplayBanner();
        Assert.True(ads.IsBannerShowing);
        // The position 1 passed to LoadBanner gives a banner at the top edge, where Y is 0. The
        // layout is measured against a parent of 1920 by 1080.
        var rect = ads.Banner!.GetComponent<UIRect>()!.LocalRect(new ArmoryDash.Platform.Rendering.RectF(0, 0, 1920, 1080));
        Assert.Equal(0, rect.Y);
        Assert.True(rect.X >= TestAdNetwork.TopCornerMargin && rect.X + rect.Width <= 1920 - TestAdNetwork.TopCornerMargin);
        Assert.Contains(ads.Banner.GetComponentsInChildren<Text>(), t => t.Value == TestAdNetwork.AdLabel);

        ads.HideBanner();
        Assert.False(ads.IsBannerShowing);
        ads.DisplayBanner();
        Assert.True(ads.IsBannerShowing);
        ads.DestroyBanner();
        Assert.False(ads.IsBannerShowing);
        // Hiding keeps the loaded banner, so it can be shown again, but after destroying it a call
        // to show has nothing to display.
        ads.DisplayBanner();
        Assert.False(ads.IsBannerShowing);
    }

    [Fact]
    public void A_destroyed_banner_that_was_still_loading_never_reports_a_load()
    {
        var ads = Initialised();
        ads.LoadBanner(AdBannerSize.Banner, 2);
        ads.DestroyBanner();
        // Other tests find a load finished after 1.1 seconds with the default latency, so 1.5
        // seconds is enough for a late report to appear.
        Host.RunFor(1.5);
        Assert.DoesNotContain("BannerLoaded", _events);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_delay_and_the_close_is_reported()
    {
        var ads = Initialised(new TestAdSettings { InterstitialCloseDelaySeconds = 3f });
        ads.LoadInterstitial();
        Host.RunFor(1.1);
        ads.ShowInterstitial();
        Assert.True(ads.IsInterstitialShowing);
        // There is no close button at all until the delay has passed, so callers must expect null.
        Assert.Null(ads.CloseButton);

        Host.RunFor(3.1);
        Assert.True(ads.CloseButton!.Click());
        Assert.False(ads.IsInterstitialShowing);
        Assert.Equal(["InterstitialReady", "InterstitialClosed"], _events.Where(e => e.StartsWith("Interstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_only_when_watched_to_the_end()
    {
        var ads = Initialised(new TestAdSettings { RewardedVideoSeconds = 4f });
        // No load is requested here: the network fetches a rewarded video by itself after Init.
        Host.RunFor(1.1);
        Assert.True(ads.IsRewardedVideoAvailable());
        ads.ShowRewardedVideo();
        Host.RunFor(2);

        // Closing early asks first; resuming goes on where the video was, the pause does not count.
        ads.CloseButton!.Click();
        Assert.NotNull(ads.ResumeButton);
        Assert.Contains(ScreenTexts(), t => t == TestAdNetwork.CloseEarlyQuestion);
        // The question stays open for 5 seconds, longer than the whole video, and still earns
        // nothing because the video is paused.
        Host.RunFor(5);
        Assert.False(ads.RewardEarned);
        ads.ResumeButton!.Click();
        // 2 seconds before the pause and 1.5 after it make 3.5 of 4, so there is no reward yet.
        // The next 0.6 brings it to 4.1.
        Host.RunFor(1.5);
        Assert.False(ads.RewardEarned);
        Host.RunFor(0.6);
        Assert.True(ads.RewardEarned);

        ads.CloseButton!.Click();
        // The reward comes before the close, and then the used video is reported as no longer
        // available.
        Assert.Equal(["Rewarded(DefaultRewardedVideo)", "RewardedClosed", "Available(False)"], _events.SkipWhile(e => e != "Rewarded(DefaultRewardedVideo)"));
        Assert.False(ads.IsRewardedVideoAvailable());
        // The next video loads by itself after the close, without a call from the game.
        Host.RunFor(1.1);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void The_countdowns_show_whole_seconds_left_and_frames_within_a_second_allocate_nothing()
    {
        var ads = Initialised(new TestAdSettings { RewardedVideoSeconds = 4f, InterstitialCloseDelaySeconds = 3f });
        ads.LoadInterstitial();
        Host.RunFor(1.1);
        ads.ShowInterstitial();
        Host.Step(2);
        // The seconds left are rounded up: just under 3 shows as 3, and about 1.8 after the next
        // wait shows as 2.
        Assert.Contains("3", ScreenTexts());
        Host.RunFor(1.2);
        Assert.Contains("2", ScreenTexts());
        Host.RunFor(2);
        ads.CloseButton!.Click();

        ads.ShowRewardedVideo();
        Host.Step(2);
        Assert.Contains("Reward in 4 s", ScreenTexts());
        // The ten frames stay within the same displayed second. The text may be built again only
        // when the number changes, so these frames must not allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Host.RunFor(1.2);
        Assert.Contains("Reward in 3 s", ScreenTexts());
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_nothing()
    {
        var ads = Initialised();
        Host.RunFor(1.1);
        ads.ShowRewardedVideo();
        // The first click opens the question and the second confirms the close. The button is read
        // again because the question may bring its own.
        ads.CloseButton!.Click();
        ads.CloseButton!.Click();
        Assert.False(ads.IsRewardedVideoShowing);
        Assert.DoesNotContain(_events, e => e.StartsWith("Rewarded(", StringComparison.Ordinal));
        Assert.Contains("RewardedClosed", _events);
    }

    [Fact]
    public void Initialisation_logs_the_consent_and_every_flag_and_validation_writes_a_report()
    {
        var ads = Network();
        // Consent and flags are set before Init, because the line logged by Init reports them.
        ads.SetConsent(false);
        ads.SetMetaData("do_not_sell", "true");
        ads.SetMetaData("is_child_directed", "false");
        ads.ValidateIntegration();
        ads.Init("app-key");
        Assert.Contains(LogLines, l => l.Text == "Test ad network: initialised with app key 'app-key'; consent not given; flags do_not_sell=true, is_child_directed=false.");
        Assert.Contains(LogLines, l => l.Text == "Test ad network integration report:");
        Assert.Contains(LogLines, l => l.Text.Contains("fill rate 100 %", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reset_runtime_takes_the_ad_on_screen_along_and_the_network_builds_its_views_again()
    {
        var ads = Initialised(new TestAdSettings { LatencySeconds = 0f });
        ads.LoadInterstitial();
        Host.Step();
        ads.ShowInterstitial();
        Engine.Reset();
        // The network stays initialised across the reset, so it accepts a load without a new Init,
        // but its old views are gone and must be rebuilt.
        ads.LoadBanner(AdBannerSize.Banner, 2);
        Host.Step();
        ads.DisplayBanner();
        Assert.False(ads.IsInterstitialShowing);
        Assert.True(ads.IsBannerShowing);
    }

    /// <summary>
    /// The ad views live in the persistent scene, so the texts are collected from there and not
    /// from the current scene.
    /// </summary>
    private IEnumerable<string> ScreenTexts() =>
        SceneManager.Persistent.RootObjects.SelectMany(r => r.GetComponentsInChildren<Text>()).Select(t => t.Value);

    private TestAdNetwork Initialised(TestAdSettings? settings = null)
    {
        var ads = Network(settings);
        ads.Init("key");
        return ads;
    }

    /// <summary>
    /// Attaches the handlers before anyone can call Init, so the first events are recorded too.
    /// Init is left to the caller, for tests of what happens before it; null settings give the
    /// defaults.
    /// </summary>
    private TestAdNetwork Network(TestAdSettings? settings = null)
    {
        var ads = new TestAdNetwork(settings);
        ads.BannerLoaded += () => _events.Add("BannerLoaded");
        ads.BannerLoadFailed += e => _events.Add($"BannerLoadFailed({e})");
        ads.InterstitialReady += () => _events.Add("InterstitialReady");
        ads.InterstitialClosed += () => _events.Add("InterstitialClosed");
        ads.RewardedVideoAvailabilityChanged += a => _events.Add($"Available({a})");
        ads.RewardedVideoRewarded += p => _events.Add($"Rewarded({p})");
        ads.RewardedVideoClosed += () => _events.Add("RewardedClosed");
        return ads;
    }
}
