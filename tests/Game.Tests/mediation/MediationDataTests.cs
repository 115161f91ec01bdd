/*
 * Checks how ad settings fetched from the server reach the VXSettings record and how mediation
 * starts afterwards. Some tests run the whole path: Start points the server settings at a scripted
 * server, makes a facade and begins mediation, and the test steps frames until the outcome shows.
 * The others hand rows straight to SetMediationDataFromServer and read the record back. That
 * record is shared through VXSettings.Instance, so a test sets the values it relies on first.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests.Mediation;

public sealed class MediationDataTests : MediationTestBase
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path, which would need its full name here.
    /// </summary>
    private const string Path = "/vx/fetchServerAdIds.php";
    private const string Fetched = "Mintora: Mediation data fetched from server !";

    /// <summary>
    /// The reply is two JSON documents split by a line break: banner rows first, then key rows. The
    /// spaces around server-key are there to be trimmed.
    /// </summary>
    private const string GoodReply =
        "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":45.0}]}\n" +
        "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"  server-key \"}," +
        "{\"Platform\":\"Google\",\"Network\":\"GAGameKey\",\"AdKey\":\"ga-game\"}," +
        "{\"Platform\":\"Google\",\"Network\":\"GASecretKey\",\"AdKey\":\"ga-secret\"}," +
        "{\"Platform\":\"Google\",\"Network\":\"FBAppId\",\"AdKey\":\"fb-google\"}]}";

    /// <summary>
    /// After these replies mediation still starts, on the authored key. The second row is
    /// well-formed JSON and counts as an error only because its key reads "Invalid"; its raw text
    /// is what gets logged.
    /// </summary>
    public static TheoryData<int, string, string> ErrorReplies => new()
    {
        { 200, "Failed to read the project", "Mintora: Failed to read the project" },
        { 200, "{\"Data\":[]}\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"Invalid\"}]}", "\"AdKey\":\"Invalid\"" },
        { 200, "No Data", "Mintora: Mediation data is not available on the server for this project!" },
        { 500, "boom", "/vx/fetchServerAdIds.php: HTTP/1.1 500" },
    };

    /// <summary>
    /// Unlike the error replies, these stop mediation from starting: the second line missing, not
    /// JSON, an array where an object belongs, and a timer of 1e39, beyond the largest float of
    /// about 3.4e38.
    /// </summary>
    public static TheoryData<string> MalformedReplies => new()
    {
        "{\"Data\":[]}",
        "{\"Data\":[]}\nnot json",
        "[1,2]\n{\"Data\":[]}",
        "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":1,\"BannerPosition\":1,\"AdTimer\":1e39}]}\n{\"Data\":[]}",
    };

    [Fact]
    public async Task A_two_line_reply_is_applied_the_trimmed_key_used_and_the_next_timer_wait_takes_its_length()
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(Path, 200, GoodReply);
        // The project id goes into the request body checked below, so it is set before the fetch
        // begins.
        SharedUtils.ProjectID = 1207;
        var facade = Start(server, s => s.TimerValue = 2f);

        Assert.True(Host.StepUntil(() => Ads.IsInitialized), Dump());
        Assert.Equal(["Signature=sig&ProjectId=1207&Platform=Google"], server.BodiesFor(Path));
        Assert.True(Logged(Fetched));
        Assert.Contains("Init(server-key)", Ads.Calls);
        var s = VXSettings.Instance;
        Assert.Equal((45f, BannerSizes.BANNER, 1), (s.TimerValue, s.BannerSize, s.BannerPosition));
        Assert.Equal(("ga-game", "ga-secret"), (NativeServices.Analytics.Settings.GameKey(0), NativeServices.Analytics.Settings.SecretKey(0)));
        Assert.Equal(["Armory Dash"], NativeServices.Social.AppLabels);
        Assert.Equal(["fb-google"], NativeServices.Social.AppIds);

        // The wait that began at creation kept its 2 s; the one after a close lasts 45 s.
        Host.RunFor(2.1);
        Assert.True(Vantix.CanShowAd());
        // Closing an ad starts a new wait, now with the fetched length: refused after 44 s,
        // allowed again after 45.1 s.
        Ads.RaiseInterstitialClosed();
        Host.RunFor(44);
        Assert.False(Vantix.CanShowAd());
        Host.RunFor(1.1);
        Assert.True(Vantix.CanShowAd());
        Assert.Equal(45f, facade.AdTimer);
    }

    [Theory]
    [MemberData(nameof(ErrorReplies))]
    public async Task An_error_reply_is_logged_nothing_is_applied_and_mediation_starts_on_the_authored_key(int status, string reply, string logged)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(Path, status, reply);
        Start(server, s => s.TimerValue = 12f);

        // Dump is called after the wait has ended, so a failure message holds the lines logged
        // during it.
        Assert.True(Host.StepUntil(() => Ads.IsInitialized), Dump());
        Assert.True(Logged(logged), Dump());
        Assert.False(Logged(Fetched));
        Assert.Contains("Init(authored-key)", Ads.Calls);
        Assert.Equal(12f, VXSettings.Instance.TimerValue);
    }

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public async Task A_malformed_reply_ends_the_fetch_without_initialising_and_leaves_the_record_usable(string reply)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(Path, 200, reply);
        var facade = Start(server);

        Assert.True(Host.StepUntil(() => Logged("Mediation data from server rejected")), Dump());
        // Gives a late start time to show itself before the checks that nothing was initialised or
        // called.
        Host.RunFor(3.5);
        Assert.False(facade.IsInitialized);
        Assert.Empty(Ads.Calls);
        Assert.False(Logged(Fetched));
        // The record must keep its authored key even when one of the two lines could be read.
        Assert.Equal("authored-key", VXSettings.Instance.MEDKEY_Google);
    }

    [Fact]
    public void Banner_rows_set_the_timer_only_for_the_builds_platform_and_later_rows_win()
    {
        var s = VXSettings.Instance;
        s.EnableTimer = false;
        s.TimerValue = 20f;
        // Neither row fits a Google build, since the match is case-sensitive and "google" fails
        // it. The timer is still switched on, but its length stays at 20.
        VXSettings.SetMediationDataFromServer([Banner("Apple", 45), Banner("google", 50)], []);
        Assert.Equal((true, 20f), (s.EnableTimer, s.TimerValue));

        // No row for the build's platform: its record is reset, so size 0 (the adaptive banner) and position 0.
        Assert.Equal((0, 0), ((int)s.BannerSize, s.BannerPosition));
        Assert.Equal(AdBannerSize.Smart, VXSettings.GetBannerSize());

        // Both rows fit, and the second replaces the first in length and size alike.
        VXSettings.SetMediationDataFromServer([Banner("Google", 45, size: 1), Banner("Google", 60, size: 2)], []);
        Assert.Equal((60f, BannerSizes.RECTANGLE), (s.TimerValue, s.BannerSize));
    }

    [Fact]
    public void A_udp_build_keeps_its_authored_banner_values_whatever_the_reply()
    {
        var s = VXSettings.Instance;
        s.Platform = Platforms.UDP;
        s.BannerSize = BannerSizes.LARGE;
        s.BannerPosition = 1;
        // The rows carry size 3 and position 2, both unlike the authored values, so an applied row
        // would show.
        VXSettings.SetMediationDataFromServer([Banner("Google", 45, size: 3), Banner("Amazon", 45, size: 3)], []);
        Assert.Equal((BannerSizes.LARGE, 1), (s.BannerSize, s.BannerPosition));
    }

    [Fact]
    public void Id_rows_fill_their_platforms_set_udp_rows_the_amazon_one_and_unknown_rows_are_skipped()
    {
        var s = VXSettings.Instance;
        // Platform and network names must match exactly, so "google" and "iskey" are skipped, as
        // are rows with a null in either. Of the two valid Google keys the later wins, trimmed of
        // its space and tab.
        VXSettings.SetMediationDataFromServer([],
        [
            Id("UDP", "ISKey", "udp-key"),
            Id("google", "ISKey", "lower-case"),
            Id("Google", "iskey", "lower-network"),
            Id("Google", "ISKey", "first"),
            Id("Google", "ISKey", " second\t"),
            Id("Apple", "AdmobAppId", "admob-apple"),
            Id("Google", "FPGameId", "fp-google"),
            Id("Google", "FPAPIKey", "fp-key-google"),
            Id("Amazon", "FPGameId", "fp-amazon"),
            Id(null, "ISKey", "no-platform"),
            Id("Apple", null, "no-network"),
        ]);

        Assert.Equal(("second", "udp-key", string.Empty), (s.MEDKEY_Google, s.MEDKEY_Amazon, s.MEDKEY_Apple));
        Assert.Equal("admob-apple", s.AdmobIDs_Apple!.AppID);
        Assert.Equal("udp-key", s.Amazon_IDs!.ISKey);

        // Visited Google, Amazon, Apple: the last non-empty game id wins and brings its own key along.
        Assert.Equal(("fp-amazon", string.Empty), (s.FramePlay_GameID, s.FramePlay_APIKey));
    }

    [Fact]
    public void The_social_app_id_is_the_last_delivered_in_platform_order_and_kept_when_none_is_delivered()
    {
        var s = VXSettings.Instance;
        s.Facebook_AppID = "authored";
        // The Apple row comes first here and still wins, because the platforms' visiting order
        // decides and not the order of the rows.
        VXSettings.SetMediationDataFromServer([], [Id("Apple", "FBAppId", "fb-apple"), Id("Google", "FBAppId", "fb-google")]);
        Assert.Equal("fb-apple", s.Facebook_AppID);

        VXSettings.SetMediationDataFromServer([], []);
        Assert.Equal("fb-apple", s.Facebook_AppID);
        Assert.False(Lines.Exists(l => l.Text == "Facebook App Id is not available on server."));

        s.Facebook_AppID = null;
        // With logging switched off the error must still appear, and without the usual "Mintora: "
        // prefix.
        SharedUtils.EnableLogs = false;
        VXSettings.SetMediationDataFromServer([], []);
        Assert.Contains(Lines, l => l.Level == LogLevel.Error && l.Text == "Facebook App Id is not available on server.");
    }

    [Fact]
    public void The_designers_record_matches_the_demo_catalogue_keys_and_the_projects_signature()
    {
        var s = VXSettings.Instance;
        Assert.Equal("test-iskey-google-1207", s.MEDKEY_Google);
        Assert.Equal("test-iskey-apple-1207", s.MEDKEY_Apple);
        // The authored signature must equal the one the project settings compute, so changing
        // either side alone fails here.
        Assert.Equal(TMRSettings.GetSignature(), s.UserSignature);
        Assert.True(s.EnableTimer);
    }

    /// <summary>
    /// The default size 4 and position 2 are not zero, so a row applied by mistake can be told from
    /// a record that was reset.
    /// </summary>
    private static BannerData Banner(string platform, float timer, int size = 4) =>
        new() { Platform = platform, BannerSize = size, BannerPosition = 2, AdTimer = timer };

    private static AdIdData Id(string? platform, string? network, string key) => new() { Platform = platform, Network = network, AdKey = key };

    private Vantix Start(ScriptedServer server, Action<VXSettings>? configure = null)
    {
        // The addresses are replaced before the facade exists, so its fetch goes to the scripted
        // server. The caller's configure runs last and can override the signature and key set
        // here.
        ServerSettings.Override(server.BaseUrl, server.BaseUrl + "/probe", server.BaseUrl);
        var facade = CreateFacade(s =>
        {
            s.UserSignature = "sig";
            s.MEDKEY_Google = "authored-key";
            configure?.Invoke(s);
        });
        facade.StartMediation();
        return facade;
    }

    private string Dump()
    {
        // Holds the lock on the line list while reading it, so that code adding lines under the
        // same lock cannot change it midway.
        lock (Lines)
        {
            return string.Join('\n', Lines.Select(l => l.Text));
        }
    }
}
