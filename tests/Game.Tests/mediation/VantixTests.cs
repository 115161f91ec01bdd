/*
 * Checks the ad facade: its timer between interstitials, the banner cycle, the choice of key, the
 * order of calls to the network, and the start of house ads and analytics about three seconds
 * after mediation. Tests create a facade, advance simulated time with Host.RunFor, raise network
 * events on the recording ad object and compare the calls it recorded. Where only later calls
 * matter, the test notes the call count and reads on from there with CallsSince. Settings have to
 * be made in the configure callback, which runs before the facade component is added.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Vantix;
using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

namespace ArmoryDash.Game.Tests.Mediation;

public sealed class VantixTests : MediationTestBase
{
    /// <summary>
    /// The wording is fixed: the tests below expect the same 30 seconds with timers of 5 and 2
    /// seconds.
    /// </summary>
    private const string Refused = "Cannot show interstitial before 30 seconds !";
    private const string HouseRefused = "Cannot show crosspromo interstitial before 30 seconds !";

    [Fact]
    public void Interstitial_is_refused_until_the_ad_timer_ends_even_when_loaded()
    {
        var facade = InitializedFacade(s => s.TimerValue = 5f);

        // After the first loads that follow initialisation (3 s) and before the timer (5 s).
        Host.RunFor(3.1);
        // With an interstitial ready, the timer is the only thing left that can refuse it.
        Ads.RaiseInterstitialReady();
        Assert.False(facade.ShowInterstitial());
        Assert.True(Logged(Refused));
        Assert.Equal(0, Ads.Count("ShowInterstitial()"));

        // The clock reaches 4.5 s here, still short of 5, and 5.1 s after the next run.
        Host.RunFor(1.4);
        Assert.False(Vantix.CanShowAd());
        Host.RunFor(0.6);
        Assert.True(facade.ShowInterstitial());
        Assert.True(Logged("Showing Interstitial."));
        Assert.Equal(1, Ads.Count("ShowInterstitial()"));
    }

    [Fact]
    public void A_closed_interstitial_restarts_the_timer_blocks_house_interstitials_and_reloads()
    {
        var facade = InitializedFacade(s => s.TimerValue = 2f);
        Host.RunFor(2.1);
        Ads.RaiseInterstitialReady();
        Assert.True(facade.ShowInterstitial());

        // Marks the end of the earlier calls, so the comparison sees just what the close causes:
        // one immediate load and nothing else.
        var mark = Ads.Calls.Count;
        Ads.RaiseInterstitialClosed();
        Assert.Equal(["LoadInterstitial()"], CallsSince(mark));
        Assert.False(Vantix.CanShowAd());
        Assert.False(facade.ShowCrosspromoInterstitial());
        Assert.False(facade.ShowCrosspromoInterstitialVideo());
        // Each of the two refused house calls logs its own line. They share the timer with the
        // network's interstitials, so a closed network ad blocks them too.
        Assert.Equal(2, CountLogged(HouseRefused));

        // Not loaded yet: the refusal of the timer comes first, then a load request once it ran out.
        Host.RunFor(2.1);
        Assert.True(Vantix.CanShowAd());
        // The timer now allows ads, so the false result comes from the missing ad, and the refused
        // show asks for a load itself.
        mark = Ads.Calls.Count;
        Assert.False(facade.ShowInterstitial());
        Assert.Equal(["LoadInterstitial()"], CallsSince(mark));
    }

    [Fact]
    public void With_the_timer_disabled_interstitials_are_allowed_from_creation_and_after_every_close()
    {
        // Permission is checked before any time has run. Three rounds show that a close does not
        // start a wait when the timer is off.
        var facade = InitializedFacade(s => s.EnableTimer = false);
        Assert.True(Vantix.CanShowAd());
        for (var i = 0; i < 3; i++)
        {
            Ads.RaiseInterstitialReady();
            Assert.True(facade.ShowInterstitial());
            Ads.RaiseInterstitialClosed();
            Assert.True(Vantix.CanShowAd());
        }
    }

    [Fact]
    public void A_running_timer_keeps_its_length_and_each_routine_sets_the_permission_when_it_ends()
    {
        var facade = InitializedFacade(s => s.TimerValue = 3f);
        Host.RunFor(1);

        // A close while the first wait runs: the first routine still ends at 3 s and allows ads.
        Ads.RaiseInterstitialClosed();
        // The clock is at 3.1 s, past the end of the first wait. A wait begun by the close at 1 s
        // would end at 4 s, so permission here can only come from the first one.
        Host.RunFor(2.1);
        Assert.True(Vantix.CanShowAd());
        // The close must not have lengthened or shortened the configured time.
        Assert.Equal(3f, facade.AdTimer);
    }

    [Fact]
    public void A_banner_loads_hidden_shows_on_request_and_hiding_destroys_it_and_loads_the_next()
    {
        var facade = InitializedFacade(s =>
        {
            s.BannerSize = BannerSizes.BANNER;
            s.BannerPosition = 1;
        });
        var raised = 0;
        Vantix.OnBannerAdLoaded += () => raised++;

        var mark = Ads.Calls.Count;
        // No banner is loaded yet, so the show request turns into a load request.
        facade.ShowBanner();
        Assert.Equal(["LoadBanner(Banner,1)"], CallsSince(mark));
        Assert.True(Logged("Requesting Banner."));

        mark = Ads.Calls.Count;
        // A loaded banner is hidden at once, so it cannot appear before the game asks for it.
        Ads.RaiseBannerLoaded();
        Assert.Equal(["HideBanner()"], CallsSince(mark));
        Assert.Equal(1, raised);
        Assert.True(Logged("Banner Loaded."));
        Assert.True(facade.IsBannerAvailable());

        mark = Ads.Calls.Count;
        facade.ShowBanner();
        facade.HideBanner();
        // The order is the rule: the old banner is destroyed before the next one is requested, and
        // until that load is reported the banner counts as unavailable.
        Assert.Equal(["DisplayBanner()", "DestroyBanner()", "LoadBanner(Banner,1)"], CallsSince(mark));
        Assert.True(Logged("Showing Banner."));
        Assert.True(Logged("Destroying Banner."));
        Assert.False(facade.IsBannerAvailable());
    }

    [Fact]
    public void A_banner_load_failure_is_logged_and_the_next_availability_query_loads_again()
    {
        var facade = InitializedFacade();
        facade.RequestBanner();
        Ads.RaiseBannerLoadFailed("No fill");
        Assert.True(Logged("Banner Failed to load: No fill"));

        var mark = Ads.Calls.Count;
        // The query has a side effect: after a failed load it returns false and also sends a new
        // request, here with the default size and position.
        Assert.False(facade.IsBannerAvailable());
        Assert.Equal(["LoadBanner(Smart,2)"], CallsSince(mark));
    }

    [Theory]
    [InlineData(Platforms.Google, "google-key")]
    [InlineData(Platforms.Amazon, "google-key")]
    [InlineData(Platforms.UDP, "google-key")]
    [InlineData(Platforms.Apple, "apple-key")]
    public void The_key_is_chosen_by_platform_and_amazon_and_udp_use_the_google_key(Platforms platform, string key)
    {
        var facade = InitializedFacade(s =>
        {
            s.Platform = platform;
            // A distinct value, so that using this key by mistake would show up in the recorded
            // Init call.
            s.MEDKEY_Amazon = "amazon-key";
        });
        Assert.True(facade.IsInitialized);
        Assert.Contains($"Init({key})", Ads.Calls);
    }

    /// <summary>
    /// A stored 0 is treated like 2: consent is refused and do_not_sell is true.
    /// </summary>
    [Theory]
    [InlineData(1, true, "false")]
    [InlineData(2, false, "true")]
    [InlineData(0, false, "true")]
    public void Consent_and_the_four_flags_reach_the_network_in_order_before_its_initialisation(int stored, bool consent, string doNotSell)
    {
        // Written before the facade is initialised, because the decision is passed to the network
        // during that call.
        Preferences.SetInt("ConsentGiven", stored);
        var facade = InitializedFacade(s => s.Validation = true);

        Assert.Equal(consent, facade.ConsentGiven);
        // The whole list is compared, so an added, missing or swapped call fails the test. Consent
        // and the flags have to come before Init, and ValidateIntegration is there because the
        // setting was turned on above.
        Assert.Equal(
        [
            $"SetConsent({(consent ? "true" : "false")})",
            $"SetMetaData(do_not_sell={doNotSell})",
            "SetMetaData(is_child_directed=false)",
            "SetMetaData(AdColony_COPPA=false)",
            "SetMetaData(AppLovin_AgeRestrictedUser=false)",
            "ValidateIntegration()",
            "Init(google-key)",
        ], Ads.Calls);
    }

    [Fact]
    public void Mediation_initialised_subscribers_run_before_the_network_is_initialised()
    {
        // Null means the subscriber never ran. Assert.False rejects null as well, so a missing
        // event fails the test too.
        bool? networkReady = null;
        Vantix.OnMediationInitialized += () => networkReady = NativeServices.Ads.IsInitialized;
        InitializedFacade();
        Assert.False(networkReady);
        Assert.True(Ads.IsInitialized);
    }

    [Fact]
    public void Without_a_key_the_network_stays_uninitialised_while_house_ads_and_analytics_start()
    {
        var facade = CreateFacade(s => s.MEDKEY_Google = "  ".Trim());
        facade.InitializeMediation();

        Assert.False(facade.IsInitialized);
        Assert.True(Logged("Mediation key is empty. Aborting initialization !"));
        Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("Init(", StringComparison.Ordinal));
        Assert.NotNull(facade._BrindleAds);
        Assert.True(Logged("Initializing Crosspromo!"));

        Host.RunFor(3.1);
        // Even without a key the delayed start requests a banner and an interstitial. As this is
        // the complete list, it also shows that neither consent nor flags were sent.
        Assert.Equal(["LoadBanner(Smart,2)", "LoadInterstitial()"], Ads.Calls);
        Assert.NotNull(facade.GameAnalytics);
        Assert.True(Logged("Initializing Analytics !"));
        Assert.True(Logged("Setting up GameAnalytics !"));

        // Mediation starting again (a later consent hide) adds no second house-ad or analytics component.
        facade.InitializeMediation();
        // Runs past the three seconds again, so a second delayed start would have had time to add
        // its components.
        Host.RunFor(3.1);
        Assert.Single(facade.SceneObject.GetComponentsInChildren<BrindleAds>());
        Assert.Single(facade.SceneObject.GetComponentsInChildren<VX_GameAnalytics>());
    }

    [Fact]
    public void Analytics_events_before_the_delayed_start_are_dropped_without_a_line()
    {
        var facade = InitializedFacade();
        facade.LevelStartEvent(3);
        facade.SceneLoadEvent("GamePlay", 3);
        // The dropped events leave neither a recorded event nor a log line; nor are they queued,
        // as the single event after the start shows.
        Assert.Empty(Analytics.Events);
        Assert.False(Logged("GameAnalytics:"));

        Host.RunFor(3.1);
        facade.LevelStartEvent(3);
        Assert.Single(Analytics.Events);
        Assert.True(Logged("GameAnalytics: Level Start -> Level : 3"));
    }

    [Fact]
    public void Time_scale_slows_the_delayed_start_which_waits_in_game_time()
    {
        var facade = InitializedFacade();
        // At half speed 4 s of running are 2 s of game time, short of the 3 s delay. The further
        // 2.2 s bring it to 3.1 s.
        Time.TimeScale = 0.5f;
        Host.RunFor(4);
        Assert.Null(facade.GameAnalytics);
        Host.RunFor(2.2);
        Assert.NotNull(facade.GameAnalytics);
    }

    [Fact]
    public void A_second_initialize_attaches_no_second_consent_component_and_asks_the_region_once()
    {
        var facade = CreateFacade();
        facade.Initialize();
        facade.Initialize();
        Assert.True(Host.StepUntil(() => Logged("Region Status : ")));
        // Lets a possible second answer arrive before the lines are counted; without it the count
        // could be taken too early.
        Host.Settle();
        Assert.Single(facade.SceneObject.GetComponentsInChildren<VX_PrivacyConsent>());
        Assert.Equal(1, CountLogged("Region Status : "));
    }

    [Fact]
    public void House_ad_forwards_before_cross_promotion_started_do_nothing_and_are_logged_once()
    {
        // With the timer off, the false results come from cross-promotion not having started and
        // not from a refusal by the timer.
        var facade = CreateFacade(s => s.EnableTimer = false);
        Assert.False(facade.IsCrossPromoInitialized());
        Assert.False(facade.ShowCrosspromoInterstitial());
        Assert.False(facade.ShowCrosspromoNativeAd());
        Assert.False(facade.ShowCrosspromoNativeVideoAdWithPosition(1, 2));
        facade.ShowCrosspromoIcon();
        facade.DestroyCrossPromo(AdTypes.BANNER);
        // Six forwards were called, yet one line is expected: the warning is not repeated for each
        // call or each kind of ad.
        Assert.Equal(1, CountLogged("before cross-promotion started"));
    }

    [Fact]
    public void Rewarded_video_shows_only_when_the_network_has_one_and_its_reward_is_announced()
    {
        var facade = InitializedFacade();
        var rewarded = 0;
        Vantix.OnRewardedVideoCompleted += () => rewarded++;

        facade.ShowRewardedVideo();
        // Without an available video the request is dropped before it reaches the network.
        Assert.Equal(0, Ads.Count("ShowRewardedVideo()"));

        Ads.RaiseRewardedVideoAvailability(true);
        Assert.True(Logged("RewardedVideo Loaded."));
        Assert.True(facade.IsRewardedVideoAvailable());
        facade.ShowRewardedVideo();
        Assert.Equal(1, Ads.Count("ShowRewardedVideo()"));
        Assert.True(Logged("Showing RewardedVideo."));

        // The reward is announced by this network event, not by showing the video.
        Ads.RaiseRewardedVideoRewarded("DefaultRewardedVideo");
        Assert.Equal(1, rewarded);
        Assert.True(Logged("RewardedVideo completed."));
    }

    [Fact]
    public void A_duplicate_facade_destroys_its_object_and_leaves_the_first_in_place()
    {
        var first = CreateFacade();
        var second = new SceneObject("Vantix").AddComponent<Vantix>();
        Assert.Same(first, Vantix.Instance);
        // The duplicate is gone directly after AddComponent, with no step in between, so a caller
        // must not go on using the second object.
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Pause_reaches_the_network_only_once_mediation_is_initialised()
    {
        CreateFacade();
        Engine.ApplicationPause(true);
        Assert.Empty(Ads.Calls);

        Vantix.Instance!.InitializeMediation();
        Engine.ApplicationPause(true);
        // The count is 1 and not 2, so the pause sent before initialisation was dropped rather
        // than kept and replayed.
        Assert.Equal(1, Ads.Count("OnApplicationPause(true)"));
    }
}
