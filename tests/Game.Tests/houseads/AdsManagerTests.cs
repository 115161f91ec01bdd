/*
 * Checks how AdsManager.ShowAds turns a placement into a house ad, a network request or nothing,
 * judging by log lines rather than by anything displayed. ReadyGate starts the game and its
 * mediation with a long ad timer, so a house attempt is refused and logged; Route compares log
 * counts around one call to name the way taken. A counter in SaveData picks between house and
 * network for some placements and carries over between calls, so call order within a test matters.
 * The last test skips ReadyGate to meet a missing facade and then an uninitialised one.
 */
using ArmoryDash.Game.Tests.Mediation;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests.HouseAds;

public sealed class AdsManagerTests : MediationTestBase
{
    // While the ad timer runs, a house route is refused by the facade with this line and falls back to the network.
    private const string HouseTried = "Cannot show crosspromo interstitial before 30 seconds !";
    private const string NetworkAsked = "Show Advertisement Called ----------> Placement Name : ";

    /// <summary>A progress record and the game's own facade with its mediation initialised; the ad timer runs long.</summary>
    private static Vantix ReadyGate()
    {
        // Must stay longer than the host time a routing test uses up, or a house attempt would no
        // longer end in the refusal that Route counts.
        VXSettings.Instance.TimerValue = 1000f;
        VXSettings.Instance.MEDKEY_Google = "google-key";
        GameManager.Instance.InitializeGame();
        var facade = Vantix.Instance!;
        facade.InitializeMediation();
        return facade;
    }

    /// <summary>One call of the placement: "house" when the house interstitial was tried first, "network" when only the network was asked, "none" otherwise.</summary>
    private string Route(PlacementNames placement)
    {
        // Earlier calls leave their lines in the log, so only the increase counts. House is tested
        // first below because a refused house attempt also logs the network line: both counts
        // rise, and checking the network first would misname the route.
        var house = CountLogged(HouseTried);
        var network = CountLogged(NetworkAsked);
        AdsManager.ShowAds(placement);
        return CountLogged(HouseTried) > house ? "house" : CountLogged(NetworkAsked) > network ? "network" : "none";
    }

    [Theory]
    [InlineData("missing placement", false, "Placement not defined for PauseScreen in TMRSettings !")]
    [InlineData("advertising off", true, "Ads are turned off for this Project !")]
    [InlineData("placement off", true, "Ads are turned off for this Placement !")]
    public void Placement_rule_answers_false_only_for_a_missing_placement_and_shows_nothing_when_switched_off(string setup, bool expected, string warning)
    {
        ReadyGate();
        var settings = TMRSettings.Instance;
        switch (setup)
        {
            case "missing placement":
                settings.AdPlacement.RemoveAll(p => p.PlacementName == PlacementNames.PauseScreen);
                break;
            case "advertising off":
                settings.EnableAdvertisements = false;
                break;
            case "placement off":
                settings.AdPlacement.First(p => p.PlacementName == PlacementNames.PauseScreen).Use = false;
                break;
        }

        // The result tells whether the placement is defined, not whether an ad appeared: both
        // switched-off cases answer true.
        Assert.Equal(expected, AdsManager.ShowAds(PlacementNames.PauseScreen));
        Assert.True(Logged("Tamrack: " + warning));
        Assert.False(Logged(NetworkAsked));
    }

    [Fact]
    public void Both_alternates_house_and_network_from_a_new_save_and_saves_the_counter_after_every_call()
    {
        ReadyGate();
        Assert.Equal(0, SaveData.Instance!.BrindleAdsConditionalCounter);
        var routes = new List<string>();
        var saved = new List<int>();

        for (var i = 0; i < 14; i++)
        {
            routes.Add(Route(PlacementNames.LevelComplete));
            // Reading the file instead of SaveData shows that the new count is on disk by the time
            // ShowAds returns.
            saved.Add(System.Text.Json.JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("BrindleAdsConditionalCounter").GetInt32());
        }

        // House is taken when the counter before the call is a multiple of 5, and a counter above
        // 5 restarts at 1. Call 1 sees 0 and call 6 sees 5, both house; call 7 sees 6, asks the
        // network and stores 1, so house returns at call 12.
        Assert.Equal(
            ["house", "network", "network", "network", "network", "house", "network", "network", "network", "network", "network", "house", "network", "network"],
            routes);
        Assert.Equal([1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6, 1, 2], saved);
    }

    /// <summary>
    /// Out-of-range values follow the same arithmetic: -5 and -10 divide by 5 and go to house,
    /// while 40 also goes to house but, being above 5, is followed by 1 and not 41.
    /// </summary>
    [Theory]
    [InlineData(-5, "house", -4)]
    [InlineData(-4, "network", -3)]
    [InlineData(-10, "house", -9)]
    [InlineData(5, "house", 6)]
    [InlineData(6, "network", 1)]
    [InlineData(40, "house", 1)]
    public void A_damaged_counter_is_used_as_it_is(int counter, string route, int next)
    {
        ReadyGate();
        SaveData.Instance!.BrindleAdsConditionalCounter = counter;

        Assert.Equal(route, Route(PlacementNames.LevelFailed));
        Assert.Equal(next, SaveData.Instance.BrindleAdsConditionalCounter);
    }

    [Fact]
    public void With_cross_promotion_off_Both_always_asks_the_network_and_CrossPromo_shows_nothing()
    {
        ReadyGate();
        TMRSettings.Instance.EnableCrossPromo = false;

        // A counter of 0 would give house on the first call with cross promotion on; here it
        // neither chooses house nor moves.
        Assert.Equal(["network", "network", "network"], new[] { Route(PlacementNames.LevelComplete), Route(PlacementNames.LevelComplete), Route(PlacementNames.LevelComplete) });
        Assert.Equal(0, SaveData.Instance!.BrindleAdsConditionalCounter);
        Assert.Equal("none", Route(PlacementNames.PlayerSelection));
    }

    [Fact]
    public void When_both_house_formats_are_ready_the_video_is_shown_after_hiding_the_banner()
    {
        var facade = ReadyGate();
        // Runs one second past the 1000 set in ReadyGate, so the timer no longer refuses a house
        // ad.
        Host.RunFor(1001);
        var house = facade._BrindleAds!;
        house.isInterstitialAdReady = true;
        house.isInterstitialVideoAdReady = true;

        AdsManager.ShowAds(PlacementNames.PlayerSelection);

        var hide = Lines.FindIndex(l => l.Text == "Tamrack: Hide Banner Called ---------->");
        var shown = Lines.FindIndex(l => l.Text == "Tamrack: Show CrossPromo Interstitial Video Called ----------> Placement Name : PlayerSelection");
        // FindIndex gives -1 for a missing line, so this range fails if either line is absent as
        // well as when the order is wrong.
        Assert.InRange(hide, 0, shown - 1);
        Assert.False(Logged("Show CrossPromo Interstitial Called"));
        Assert.False(Logged(NetworkAsked));
    }

    [Fact]
    public void Without_a_facade_or_before_mediation_the_request_is_dropped_and_the_counter_stays()
    {
        GameManager.Instance.InitializeGame();
        var facade = Vantix.Instance!;
        ArmoryDash.Platform.Engine.DestroyImmediate(facade.SceneObject);
        Assert.True(AdsManager.ShowAds(PlacementNames.LevelComplete));
        Assert.True(Logged("Tamrack: Vantix Instance Not Available !"));

        facade = CreateFacade();
        AdsManager.ShowCrosspromoIcon();
        Assert.True(AdsManager.ShowAds(PlacementNames.LevelComplete));

        // One line comes from ShowCrosspromoIcon and one from ShowAds; the new facade exists, but
        // InitializeMediation was not called on it.
        Assert.Equal(2, CountLogged("Tamrack: Vantix Instance Not Initialized !"));
        Assert.Equal(0, SaveData.Instance!.BrindleAdsConditionalCounter);
        Assert.False(Logged("Show Crosspromo Icon Called"));
        Assert.False(facade.IsInitialized);
    }
}
