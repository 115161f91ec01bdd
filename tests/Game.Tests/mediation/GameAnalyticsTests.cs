/*
 * Checks how the mediation facade turns house-ad and game events into analytics events and log
 * lines. Started gives a test a facade whose analytics component has joined; the test then raises
 * events and compares the whole recorded list, so an extra event, or one out of order, fails too.
 * One test starts a real level to check the order of the events the game itself raises.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests.Mediation;

public sealed class GameAnalyticsTests : MediationTestBase
{
    /// <summary>
    /// Seven formats share four service types: icon counts as a banner, and the native formats as
    /// an offer wall. Null means the service has no matching type, so REWARDED is logged but sends
    /// no event.
    /// </summary>
    public static TheoryData<AdTypes, AnalyticsAdType?> Mapping => new()
    {
        { AdTypes.ICON, AnalyticsAdType.Banner },
        { AdTypes.BANNER, AnalyticsAdType.Banner },
        { AdTypes.INTERSTITIAL, AnalyticsAdType.Interstitial },
        { AdTypes.INTERSTITIALVIDEO, AnalyticsAdType.Interstitial },
        { AdTypes.NATIVE, AnalyticsAdType.OfferWall },
        { AdTypes.NATIVEVIDEO, AnalyticsAdType.OfferWall },
        { AdTypes.VIDEO, AnalyticsAdType.Video },
        { AdTypes.REWARDED, null },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void House_ad_displays_and_clicks_map_to_the_services_ad_types_and_are_logged(AdTypes adType, AnalyticsAdType? expected)
    {
        // Set before the facade starts, because the platform's name ends the log lines checked
        // below.
        SharedUtils.Platform = Platforms.Google;
        var facade = Started();
        facade.CrossPromoAdDisplayed(adType, "Crown Quest");
        facade.CrossPromoAdClicked(adType, "Crown Quest");

        // The name is "brindlead" joined to the format in lower case, so INTERSTITIALVIDEO gives
        // "brindleadinterstitialvideo".
        var sdkName = "brindlead" + adType.ToString().ToLowerInvariant();
        if (expected.HasValue)
        {
            Assert.Equal(
            [
                new AnalyticsEvent("ad", null, string.Empty, string.Empty, AnalyticsAdAction.Show, expected, sdkName, "Crown Quest"),
                new AnalyticsEvent("ad", null, string.Empty, string.Empty, AnalyticsAdAction.Clicked, expected, sdkName, "Crown Quest"),
            ], Analytics.Events);
        }
        else
        {
            Assert.Empty(Analytics.Events);
        }

        // These lines are expected for REWARDED as well, and they keep the format's own name, not
        // the service type it maps to.
        Assert.True(Logged($"Mintora: GameAnalytics: BrindleAds [{adType}] : Displayed -> Application Name : Crown Quest Platform: Google"));
        Assert.True(Logged($"Mintora: GameAnalytics: BrindleAds [{adType}] : Clicked -> Application Name : Crown Quest Platform: Google"));
    }

    [Fact]
    public void Level_and_scene_events_become_progression_events_with_their_lines()
    {
        var facade = Started();
        facade.LevelWinEvent(4);
        facade.LevelFailedEvent(5);
        facade.SceneLoadEvent("MainMenu");

        // Level numbers are sent as text in the first progression field, and the second stays an
        // empty string, not null.
        Assert.Equal(
        [
            (ProgressionStatus.Complete, "4", string.Empty),
            (ProgressionStatus.Fail, "5", string.Empty),
            (ProgressionStatus.Start, "MainMenu", string.Empty),
        ], Analytics.Events.Select(e => (e.Status!.Value, e.Progression01, e.Progression02)));
        Assert.True(Logged("Mintora: GameAnalytics: Level Win -> Level : 4"));
        Assert.True(Logged("Mintora: GameAnalytics: Level Fail -> Level : 5"));
        Assert.True(Logged("Mintora: GameAnalytics: Scene Started -> Scene Name : MainMenu"));
    }

    [Fact]
    public void A_level_start_in_the_gameplay_scene_sends_the_level_then_the_scene_event()
    {
        var facade = Started();
        var level = new LevelFixture();
        level.StartLevel();
        Host.Step();

        // Read from the save after the start, so the test does not depend on which level that is;
        // the invariant culture keeps the digits independent of the machine's settings.
        var level1 = BrindleInteractive.Tamrack.SaveData.Instance!.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // In the gameplay scene the scene event also carries the level in its second field, and it
        // must come after the level's own event.
        Assert.Equal(
        [
            (ProgressionStatus.Start, level1, string.Empty),
            (ProgressionStatus.Start, "GamePlay", level1),
        ], Analytics.Events.Select(e => (e.Status!.Value, e.Progression01, e.Progression02)));
        Assert.True(Logged("Mintora: GameAnalytics: Scene Started -> Scene Name : GamePlay | Level : " + level1));
        Assert.NotNull(facade.GameAnalytics);
    }

    /// <summary>An initialised facade three game seconds on: its analytics component is attached.</summary>
    private Vantix Started()
    {
        var facade = InitializedFacade();
        Host.RunFor(3.1);
        Assert.NotNull(facade.GameAnalytics);
        // The component's object must also hold a child named "GameAnalytics", so a component
        // attached without it fails here and not in the tests that follow.
        Assert.NotNull(facade.GameAnalytics!.SceneObject.Transform.Find("GameAnalytics"));
        return facade;
    }
}
