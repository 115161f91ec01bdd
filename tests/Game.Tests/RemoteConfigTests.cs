/*
 * Checks the chain that runs when the first scene loads: a connectivity probe, then the project
 * record, then the ad placements, with mediation started when its facade is present. One class
 * talks to the publisher server through a shared fixture, and the other to a scripted server that
 * returns whatever reply a test needs. Tests set the server addresses before loading a scene, then
 * step frames until an expected log line or request appears, so the wording of the log lines is
 * part of what is tested. The outcome is read from TMRSettings, where an accepted reply replaces
 * values and a refused one must leave them as they were.
 */
using ArmoryDash.Platform;
using ArmoryDash.PublisherServer.Storage;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;
using ServerCampaign = ArmoryDash.PublisherServer.Domain.CampaignType;
using ServerPlacement = ArmoryDash.PublisherServer.Domain.PlacementName;
using ServerPlacementType = ArmoryDash.PublisherServer.Domain.PlacementType;
using Vantix = BrindleInteractive.Vantix.Vantix;

namespace ArmoryDash.Game.Tests;

/// <summary>Start-up remote configuration against the real publisher server.</summary>
public sealed class RemoteConfigTests : GameTestBase, IClassFixture<PublisherServerFixture>
{
    /// <summary>
    /// Serves both as an assertion and as a signal to wait on, so a change to the logged wording
    /// makes the waits run out.
    /// </summary>
    private const string RecordFetched = "Tamrack: Project record fetched from server for Project ID: 1207 - Platform: Google";
    private const string PlacementsFetched = "Tamrack: Project ad placements fetched from server for Project ID: 1207 - Platform: Google";

    // What the mediation facade writes when it is asked to initialise.

    private readonly PublisherServerFixture _server;

    /// <summary>
    /// The fixture is shared by the tests of this class, while the class itself is built anew for
    /// each one. Changes made to the server's store therefore outlast a test, and tests here should
    /// not assume its initial contents. The addresses are overridden now because loading the scene
    /// starts the requests.
    /// </summary>
    public RemoteConfigTests(PublisherServerFixture server)
    {
        _server = server;
        ServerSettings.Override(server.Host.BaseUrl, server.Host.ProbeUrl, server.Host.BaseUrl);
    }

    [Fact]
    public async Task The_first_scene_fetches_and_applies_the_servers_record_and_placements_then_starts_mediation()
    {
        var store = _server.Host.Store;
        await store.UpdateProjectAsync(1207, null, new ProjectSettings(false, true, false, true, ServerCampaign.BrandCampaign, ServerCampaign.CategoryCampaign), default);
        await store.SetPlacementAsync(1207, new PlacementRecord(ServerPlacement.LevelComplete, ServerPlacementType.CrossPromo, 0), default);
        // Taken before the scene loads, so the later NotSame check can prove that the table was
        // replaced and not edited in place.
        var authoredTable = TMRSettings.Instance.AdPlacement;

        SceneManager.LoadSceneNow("SplashScreen");
        Assert.True(Host.StepUntil(() => Logged(PlacementsFetched)), string.Join('\n', Lines.Select(l => l.Text)));

        var s = TMRSettings.Instance;
        Assert.False(s.EnableTestAds);
        Assert.True(s.EnableAdvertisements);
        Assert.False(s.EnableCrossPromo);
        Assert.True(s.EnableLogs);
        Assert.Equal(CampaignType.BrandCampaign, s.CampaignType);
        Assert.Equal(CampaignType.CategoryCampaign, s.ReceiveUniversalAds);
        Assert.NotSame(authoredTable, s.AdPlacement);
        var levelComplete = TMRSettings.GetPlacementByName(PlacementNames.LevelComplete)!;
        Assert.False(levelComplete.Use);
        Assert.Equal(PlacementTypes.CrossPromo, levelComplete.PlacementType);
        // One placement was changed in the store, yet the table holds seven: the server sends its
        // full list, not just the changes.
        Assert.Equal(7, s.AdPlacement.Count);

        var texts = Lines.Select(l => l.Text).ToList();
        // Finds the position of the first line starting with each text. Positions such as 3, 8, 12
        // equal their sorted copy and pass, while 8, 3, 12 fail. A missing line gives -1, which
        // could still look sorted in front, so that is ruled out first.
        var order = new[] { "Tamrack: Internet connection is available. Initializing the framework !", RecordFetched, PlacementsFetched }
            .Select(t => texts.FindIndex(x => x.StartsWith(t, StringComparison.Ordinal)))
            .ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.NotNull(Vantix.Instance!.Privacy);

        var signature = TMRSettings.GetSignature()!;
        // The signature goes out with both requests but must not show up in the game's log or in
        // the server's.
        Assert.DoesNotContain(texts.Concat(_server.Log), line => line.Contains(signature, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first initializer outlives the scene it came from. Loading the same scene again creates
    /// a second one, which must give way without starting another probe or fetch, so both counts
    /// stay at 1.
    /// </summary>
    [Fact]
    public void A_second_initializer_in_a_reloaded_scene_destroys_itself_and_the_fetch_runs_once()
    {
        SceneManager.LoadSceneNow("SplashScreen");
        var first = TMR_Initializer.Instance;
        Assert.True(Host.StepUntil(() => Logged(PlacementsFetched)));

        SceneManager.LoadScene("SplashScreen");
        Host.Step(2);
        Host.Settle();

        Assert.Same(first, TMR_Initializer.Instance);
        Assert.True(Component.IsAlive(first));
        Assert.Equal(1, CountLogged("Internet connection is available"));
        Assert.Equal(1, CountLogged(RecordFetched));
    }

    /// <summary>
    /// The scene holds just the initializer, so the Vantix instance stays null. The missing facade
    /// is logged but does not break the chain: the placements request still follows.
    /// </summary>
    [Fact]
    public void Without_the_mediation_facade_the_record_is_applied_the_gap_logged_and_the_placements_fetched()
    {
        SceneManager.Register("Bare", _ => new SceneObject("TMR_Initializer").AddComponent<TMR_Initializer>());
        SceneManager.LoadSceneNow("Bare");

        Assert.True(Host.StepUntil(() => Logged(PlacementsFetched)));
        Assert.Null(Vantix.Instance);
        Assert.True(Logged("The mediation facade (Vantix) is not in the game"));
        Assert.True(Logged(RecordFetched));
    }
}

/// <summary>Start-up remote configuration against replies a healthy server does not send, a dead server and a missing network.</summary>
public sealed class RemoteConfigFailureTests : GameTestBase
{
    private const string ProjectPath = "/tmr/fetchproject.php";
    private const string PlacementsPath = "/tmr/fetchadplacements.php";
    private const string GoodRecord = """{"TestAds":false,"ShowAds":true,"ShowCrossPromo":false,"EnableLog":true,"CampaignType":1,"CampaignOverride":2}""";
    private const string GoodPlacements = """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1}]}""";
    private const string ProbeFailed = "Tamrack: Could not connect to server. Please check your internet connection. Trying again after 1 minute.";

    /// <summary>
    /// Each row gives the status, the reply body and a piece of the log line it must cause. The
    /// word "Failed" refuses a reply even inside valid JSON. An omitted campaign value counts as 0,
    /// which is why a CampaignType of 4 alone is reported as "4 and 0". Several rows carry usable
    /// switches beside the bad part, to show that a reply is not applied by halves.
    /// </summary>
    public static TheoryData<int, string, string> RefusedProjectReplies => new()
    {
        { 500, "Internal trouble", "/tmr/fetchproject.php: HTTP/1.1 500 Internal Server Error" },
        { 200, "Failed: no such project", "Tamrack: Project record not synced to server for Project ID: 1207 - Platform: Google" },
        { 200, """{"TestAds":true,"ShowAds":false,"Note":"Failed once"}""", "Tamrack: Project record not synced to server for Project ID: 1207 - Platform: Google" },
        { 200, "Invalid signature: Signature mismatch", "Tamrack: Project record not synced to server" },
        { 200, """{"TestAds":true,"ShowAds":""", "Tamrack: Project record from server rejected for Project ID: 1207 - Platform: Google: the reply is not valid JSON" },
        { 200, """[{"TestAds":true}]""", "Tamrack: Project record from server rejected for Project ID: 1207 - Platform: Google: the reply is not a JSON object" },
        { 200, "\"OK\"", "the reply is not a JSON object" },
        { 200, "", "the reply is not valid JSON" },
        { 200, """{"TestAds":"yes"}""", "the reply is not valid JSON for the project record" },
        { 200, """{"ShowAds":false,"CampaignType":4}""", "the campaign values 4 and 0 are not both campaign types (0 to 3)" },
        { 200, """{"ShowAds":false,"CampaignOverride":-1}""", "the campaign values 0 and -1 are not both campaign types" },
    };

    /// <summary>
    /// The empty object shows the defaults: ads on, the other switches off, both campaign values 0.
    /// Member names are case-sensitive, so in the last row "showads":false and "TESTADS":true are
    /// ignored, leaving ads on and test ads off. Unknown members do no harm.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, int, int> AcceptedProjectReplies => new()
    {
        // reply, then TestAds, ShowAds, ShowCrossPromo, EnableLog, CampaignType, CampaignOverride as applied
        { """{"TestAds":false,"ShowAds":false}""", false, false, false, false, 0, 0 },
        { "{}", false, true, false, false, 0, 0 },
        { """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":2,"CampaignOverride":3,"Unknown":[1,2]}""", true, true, true, true, 2, 3 },
        { """{"showads":false,"TESTADS":true,"EnableLog":true}""", false, true, false, true, 0, 0 },
    };

    /// <summary>
    /// The second string is the resulting table in the format of Describe(). Any non-zero Use turns
    /// a placement on, so 2 and -1 both give "on". Names may be sent as numbers: "5" becomes
    /// LevelComplete and "1" CrossPromo. Repeated placements are kept as separate rows, and an
    /// empty list empties the table.
    /// </summary>
    public static TheoryData<string, string> AcceptedPlacementReplies => new()
    {
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelComplete","PlacementType":"Both","Use":0}]}""", "MainMenu:Network:on LevelComplete:Both:off" },
        { """{"Data":[{"Placement":"PauseScreen","PlacementType":"CrossPromo","Use":1}],"Status":"failed to cache, served live"}""", "PauseScreen:CrossPromo:on" },
        { """{"Data":[]}""", "" },
        { """{"Data":[{"Placement":"LevelFailed","PlacementType":"Network","Use":2},{"Placement":"LevelFailed","PlacementType":"Both","Use":-1}]}""", "LevelFailed:Network:on LevelFailed:Both:on" },
        { """{"Data":[{"Placement":"5","PlacementType":"1","Use":0}]}""", "LevelComplete:CrossPromo:off" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Both","Use":1,"placement":"Credits","Extra":{"a":1}}]}""", "MainMenu:Both:on" },
    };

    /// <summary>
    /// One bad row refuses the whole reply, and the message counts rows from 1. Names must match by
    /// case, so 'mainmenu' fails. A number is refused if no placement has it, as with 9, and so is
    /// a combined name such as 'MainMenu, LevelFailed'. Use must be present and a whole JSON
    /// number: "1" in quotes and 1.5 are both rejected.
    /// </summary>
    public static TheoryData<string, string> RefusedPlacementReplies => new()
    {
        { "Sorry, placements are not set up", "Tamrack: Project ad placements were not synced to server for Project ID: 1207 - Platform: Google" },
        { """{"Data":[{"Placement":"Credits","PlacementType":"Network","Use":1}]}""", "names the placement 'Credits', which does not exist" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"mainmenu","PlacementType":"Network","Use":1}]}""", "row 2 names the placement 'mainmenu'" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Rewarded","Use":1}]}""", "names the placement type 'Rewarded'" },
        { """{"Data":[{"Placement":"9","PlacementType":"Network","Use":1}]}""", "names the placement '9'" },
        { """{"Data":[{"Placement":"MainMenu, LevelFailed","PlacementType":"Network","Use":1}]}""", "names the placement 'MainMenu, LevelFailed'" },
        { """{"Data":[{"PlacementType":"Network","Use":1}]}""", "names the placement '(none)'" },
        { """[{"Placement":"MainMenu","PlacementType":"Network","Use":1}]""", "Tamrack: Project ad placements from server rejected for Project ID: 1207 - Platform: Google: the reply is not a placement list" },
        { """{"data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1}]}""", "the reply is not a placement list" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1}""", "the reply is not a placement list" },
        { """{"Data":[null]}""", "the reply is not a placement list" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":"1"}]}""", "the reply is not a placement list" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1.5}]}""", "the reply is not a placement list" },
        { """{"Data":[{"Placement":"MainMenu","PlacementType":"Network"}]}""", "missing required properties including: 'Use'" },
    };

    [Theory]
    [MemberData(nameof(RefusedProjectReplies))]
    public async Task A_refused_project_reply_changes_nothing_and_goes_no_further(int status, string reply, string expected)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(ProjectPath, status, reply);
        // A good placements reply is ready on purpose: if the game went on after the refusal, the
        // request would succeed and show up in the checks below.
        server.Reply(PlacementsPath, 200, GoodPlacements);
        var before = Switches();
        var table = TMRSettings.Instance.AdPlacement;

        // The facade is present, so the absence of the mediation line is due to the refused record
        // and not to a missing component.
        StartBare(server.BaseUrl, withFacade: true);
        Assert.True(Host.StepUntil(() => Logged(expected)), Dump());
        // The checks that follow are about things that must not happen, so the game is given time
        // to do them first.
        Host.Settle();

        Assert.Equal(before, Switches());
        Assert.Same(table, TMRSettings.Instance.AdPlacement);
        Assert.Empty(server.BodiesFor(PlacementsPath));
        Assert.False(Logged("Project record fetched"));
        Assert.False(Logged("Mintora: Mediation requested"));
    }

    [Fact]
    public void Offline_the_probe_fails_every_minute_with_the_first_tries_lines_and_a_retry_allocates_nothing()
    {
        ServerSettings.Override(string.Empty, string.Empty, string.Empty);
        SceneManager.LoadSceneNow("SplashScreen");
        Assert.True(Host.StepUntil(() => Logged(ProbeFailed)), Dump());
        Host.RunFor(1);
        lock (Lines)
        {
            Lines.Capacity = Lines.Count + 4096; // the test's recorder must not grow in the measured frames
        }

        // Step through the next retry a frame at a time; the frames that log it allocate nothing.
        var failures = CountLogged(ProbeFailed);
        // Starts at -1 so that a loop that ends before its first frame cannot pass the check for
        // zero bytes.
        long retryBytes = -1;
        // Runs for at most 61 * 60 = 3,660 frames. If no retry comes in that span, the loop ends
        // and the count check below fails instead of the test hanging.
        for (var frame = 0; frame < 61 * 60 && CountLogged(ProbeFailed) == failures; frame++)
        {
            // The counter covers this thread alone. Each pass overwrites retryBytes, so after the
            // loop it holds the figure for the frame in which the new failure was logged.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            retryBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(failures + 1, CountLogged(ProbeFailed));
        Assert.Equal(0, retryBytes);
        // Pairs each failure line with the line logged just before it, which names the failed
        // request. A single distinct text means the retry logged the same line as the first try.
        var errors = Lines.Select((l, i) => (l, i)).Where(x => x.l.Text == ProbeFailed).Select(x => Lines[x.i - 1].Text).ToList();
        Assert.Single(errors.Distinct());
        Assert.StartsWith("Tamrack: GET ", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_connection_to_the_server_is_logged_with_the_error_text_and_nothing_else_happens()
    {
        // Answers the probe and nothing else, so the connection check passes and the refusal comes
        // from the project request.
        await using var probeOnly = await ScriptedServer.StartAsync();
        var before = Switches();
        SceneManager.Register("Bare", _ => new SceneObject("TMR_Initializer").AddComponent<TMR_Initializer>());
        // StartBare() derives the probe address from the same base as the requests, so this test
        // sets its own: a closed port for the server and a live one for the probe.
        ServerSettings.Override("http://127.0.0.1:" + ScriptedServer.ClosedPort(), probeOnly.BaseUrl + "/probe", string.Empty);
        SceneManager.LoadSceneNow("Bare");

        Assert.True(Host.StepUntil(() => Logged("/tmr/fetchproject.php: Connection refused")), Dump());
        Host.Settle();

        Assert.Equal(before, Switches());
        Assert.False(Logged("Project record fetched"));
        // The probe ran once and did not fail: a refused project request is not treated as a lost
        // connection and starts no retry.
        Assert.Equal(1, CountLogged("Internet connection is available"));
        Assert.Equal(0, CountLogged(ProbeFailed));
    }

    [Theory]
    [MemberData(nameof(AcceptedProjectReplies))]
    public async Task An_accepted_project_reply_sets_the_six_switches_members_left_out_taking_their_defaults(
        string reply, bool testAds, bool showAds, bool crossPromo, bool logs, int campaign, int campaignOverride)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(ProjectPath, 200, reply);
        server.Reply(PlacementsPath, 200, GoodPlacements);

        StartBare(server.BaseUrl, withFacade: true);
        // The second condition depends on the row. With logging on, it waits for the mediation
        // line to appear. With logging off, it requires that line to be absent, so the wait ends
        // as soon as the server has received the placements request.
        Assert.True(Host.StepUntil(() => server.BodiesFor(PlacementsPath).Length == 1 && Logged("Mintora: Initializing Mediation!") == logs), Dump());

        var s = TMRSettings.Instance;
        Assert.Equal((testAds, showAds, crossPromo, logs, (CampaignType)campaign, (CampaignType)campaignOverride),
            (s.EnableTestAds, s.EnableAdvertisements, s.EnableCrossPromo, s.EnableLogs, s.CampaignType, s.ReceiveUniversalAds));

        // The server's logging switch reaches the shared copy before the hand-over.
        Assert.Equal(logs, SharedUtils.EnableLogs);
        Assert.Equal(logs, BrindleInteractive.Vantix.VXSettings.Instance.Logs);
        // Expected in every row, including those whose reply switches logging off.
        Assert.True(Logged("Tamrack: Project record fetched from server for Project ID: 1207 - Platform: Google"));
    }

    [Theory]
    [MemberData(nameof(AcceptedPlacementReplies))]
    public async Task An_accepted_placements_reply_replaces_the_table_whole_in_row_order(string reply, string expected)
    {
        await using var server = await ScriptedServer.StartAsync();
        // GoodRecord switches logging on, and the wait below depends on a line logged after that
        // record has been applied.
        server.Reply(ProjectPath, 200, GoodRecord);
        server.Reply(PlacementsPath, 200, reply);

        StartBare(server.BaseUrl, withFacade: false);
        Assert.True(Host.StepUntil(() => Logged("Tamrack: Project ad placements fetched from server for Project ID: 1207 - Platform: Google")), Dump());

        Assert.Equal(expected, Describe(TMRSettings.Instance.AdPlacement));
        // An empty list is a valid answer that clears the table, so even LevelComplete can no
        // longer be looked up.
        if (expected.Length == 0)
        {
            Assert.Null(TMRSettings.GetPlacementByName(PlacementNames.LevelComplete));
        }
    }

    /// <summary>
    /// Compares both the table object and its contents: the first check rules out a replacement,
    /// the second an edit in place. The project record arrived earlier and stays applied, so a
    /// refused placements reply does not undo it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPlacementReplies))]
    public async Task A_refused_placements_reply_keeps_the_authored_table(string reply, string expected)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(ProjectPath, 200, GoodRecord);
        server.Reply(PlacementsPath, 200, reply);
        var authored = TMRSettings.Instance.AdPlacement;
        var authoredText = Describe(authored);

        StartBare(server.BaseUrl, withFacade: false);
        Assert.True(Host.StepUntil(() => Logged(expected)), Dump());

        Assert.Same(authored, TMRSettings.Instance.AdPlacement);
        Assert.Equal(authoredText, Describe(authored));
        Assert.False(Logged("Project ad placements fetched"));
        Assert.True(Logged("Project record fetched"));
    }

    [Theory]
    [InlineData(7_000, true)]
    [InlineData(1_000_000, false)]
    public async Task A_large_placements_reply_never_stalls_a_frame_and_one_over_the_limit_applies_nothing(int rows, bool applied)
    {
        // 7,000 rows are about 400 kB, inside the limit of a list reply; a million are about 60 MB.
        var row = """{"Placement":"LevelFailed","PlacementType":"Both","Use":1},""";
        // The 16 spare characters cover the opening text (9) and the closing one (2), so the
        // builder does not have to grow while the rows are added.
        var reply = new System.Text.StringBuilder(row.Length * rows + 16).Append("{\"Data\":[");
        for (var i = 0; i < rows; i++)
        {
            reply.Append(row);
        }

        // Drops the comma after the last row, which would otherwise make the JSON invalid.
        reply.Length--;
        reply.Append("]}");
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(ProjectPath, 200, GoodRecord);
        server.Reply(PlacementsPath, 200, reply.ToString());
        reply.Clear();
        var authored = TMRSettings.Instance.AdPlacement;

        StartBare(server.BaseUrl, withFacade: false);

        // A frame's work is measured on the main thread's own processor clock, so that a machine
        // busy with other work does not count as a stall.
        var longest = TimeSpan.Zero;
        // Set after StartBare(), so the time spent building the scene is not counted as a frame.
        var frameStart = ThreadClock.Now();
        // The condition doubles as the stopwatch. It is evaluated between frames, so the time
        // since its last call is the work of one frame, and the longest is kept. Either final line
        // ends the wait, because the small reply is applied and the large one is cut off at the
        // limit.
        Assert.True(Host.StepUntil(() =>
        {
            var now = ThreadClock.Now();
            longest = now - frameStart > longest ? now - frameStart : longest;
            frameStart = now;
            return Logged("Project ad placements fetched") || Logged(PlacementsPath + ": reply is larger than the limit");
        }, 30), Dump());

        Assert.True(longest < TimeSpan.FromMilliseconds(50), $"a frame worked for {longest.TotalMilliseconds:0} ms");
        if (applied)
        {
            // The rows are identical, so a full count also shows that duplicates are not merged.
            Assert.Equal(rows, TMRSettings.Instance.AdPlacement.Count);
        }
        else
        {
            Assert.Same(authored, TMRSettings.Instance.AdPlacement);
            Assert.False(Logged("Project ad placements fetched"));
        }
    }

    /// <summary>
    /// Compares whole request bodies, so the names, the order and the number of fields are all
    /// fixed. The project request carries the version and the placements request does not. The
    /// platform name must also reach the log line.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "Google")]
    [InlineData(Platforms.UDP, "UDP")]
    [InlineData(Platforms.Amazon, "Amazon")]
    public async Task Both_requests_send_their_form_fields_in_order_with_the_build_platforms_name(Platforms platform, string sent)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Reply(ProjectPath, 200, GoodRecord);
        server.Reply(PlacementsPath, 200, GoodPlacements);
        TMRSettings.Instance.Platform = platform;
        const string signature = "bi-test-0123456789abcdef0123456789abcdef";
        TMRSettings.Instance.UserSignature = signature;
        // Application.Version is static and would carry over into other tests, so it is put back
        // in the finally block even when the wait fails.
        var version = Application.Version;
        Application.Version = "2.7.1";
        try
        {
            StartBare(server.BaseUrl, withFacade: false);
            Assert.True(Host.StepUntil(() => Logged("Project ad placements fetched")), Dump());
        }
        finally
        {
            Application.Version = version;
        }

        Assert.Equal([$"ProjectId=1207&Signature={signature}&Version=2.7.1&Platform={sent}"], server.BodiesFor(ProjectPath));
        Assert.Equal([$"ProjectId=1207&Signature={signature}&Platform={sent}"], server.BodiesFor(PlacementsPath));
        Assert.True(Logged($"Project ad placements fetched from server for Project ID: 1207 - Platform: {sent}"));
        // The signature was part of both bodies, yet no log line may contain it.
        Assert.DoesNotContain(Lines, l => l.Text.Contains(signature, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_unassigned_project_id_stops_after_the_probe_without_asking_the_server()
    {
        await using var server = await ScriptedServer.StartAsync();
        // A usable record is on offer, so the missing request can be put down to the unassigned id
        // alone.
        server.Reply(ProjectPath, 200, GoodRecord);
        TMRSettings.Instance.ProjectID = -1;
        var before = Switches();

        StartBare(server.BaseUrl, withFacade: true);
        Assert.True(Host.StepUntil(() => Logged("Tamrack: Project Id hasn't been assigned. Please sync this project !")), Dump());
        Host.Settle();

        // Checks the complete list of requests: one probe, then silence.
        Assert.Equal(["/probe"], server.Requests.Select(r => r.Path));
        Assert.Equal(before, Switches());
        Assert.False(Logged("Mintora: Mediation requested"));
    }

    [Fact]
    public async Task Without_network_the_probe_repeats_every_60_real_seconds_and_the_record_follows_once_it_returns()
    {
        // The same port is used twice: closed at first, so that the probe is refused, and later
        // opened by a scripted server to play the returning network.
        var port = ScriptedServer.ClosedPort();
        var failures = new List<double>();
        var fetchedAt = -1.0;
        // Records real time as each line is logged, so the intervals are measured between the
        // events themselves and not between the moments the test notices them.
        void Stamp(LogEntry e)
        {
            if (e.Text == ProbeFailed)
            {
                failures.Add(Time.RealTimeAsDouble);
            }
            else if (e.Text.StartsWith("Tamrack: Project record fetched", StringComparison.Ordinal))
            {
                fetchedAt = Time.RealTimeAsDouble;
            }
        }

        Log.Listeners += Stamp;
        try
        {
            // Game time runs slow meanwhile: the probe waits in real time.
            Time.TimeScale = 0.01f;
            // At a scale of 0.01, 60 real seconds are 0.6 seconds of game time. A wait in game
            // time would take 6,000 real seconds, far outside the ranges checked below.
            StartBare("http://127.0.0.1:" + port, withFacade: false);
            Assert.True(Host.StepUntil(() => failures.Count == 1), Dump());

            // The failed probe is named just before the fixed line.
            Assert.True(Logged($"Tamrack: GET http://127.0.0.1:{port}/probe: "), Dump());

            // Stops one second short of the interval to show that the retry does not come early;
            // the range check then bounds how late it may be.
            Host.RunFor(59);
            Assert.Single(failures);

            Assert.True(Host.StepUntil(() => failures.Count == 2), Dump());
            // The upper bounds leave room for the requests' own wall-clock time on a busy machine.
            Assert.InRange(failures[1] - failures[0], 60, 62);

            // The server is back right after the second failure, but the game does not notice
            // until the next probe is due: 59 seconds later nothing has been fetched yet.
            await using var server = await ScriptedServer.StartAsync(port);
            server.Reply(ProjectPath, 200, GoodRecord);
            server.Reply(PlacementsPath, 200, GoodPlacements);
            Host.RunFor(59);
            Assert.Equal(-1.0, fetchedAt);

            Assert.True(Host.StepUntil(() => fetchedAt > 0), Dump());
            Assert.InRange(fetchedAt - failures[1], 60, 62);
            // Still two failures, so the third probe was the one that succeeded.
            Assert.Equal(2, failures.Count);
        }
        finally
        {
            // The log's listeners outlive this test, so the handler must be removed even after a
            // failed assertion.
            Log.Listeners -= Stamp;
        }
    }

    /// <summary>
    /// Writes one "name:type:on" or "name:type:off" entry per row in table order, parted by spaces.
    /// A table without rows gives an empty string.
    /// </summary>
    private static string Describe(List<AdPlacements> table) =>
        string.Join(' ', table.Select(p => $"{p.PlacementName}:{p.PlacementType}:{(p.Use ? "on" : "off")}"));

    /// <summary>
    /// Returns a tuple of plain values, so a result taken before the start is not affected by later
    /// changes to the settings and compares by content.
    /// </summary>
    private static (bool, bool, bool, bool, CampaignType, CampaignType) Switches()
    {
        var s = TMRSettings.Instance;
        return (s.EnableTestAds, s.EnableAdvertisements, s.EnableCrossPromo, s.EnableLogs, s.CampaignType, s.ReceiveUniversalAds);
    }

    /// <summary>
    /// Loads the smallest scene that starts the chain. The addresses are set first because loading
    /// begins the requests. The probe lives on the same server under /probe, so a closed base
    /// address makes the probe fail too.
    /// </summary>
    private void StartBare(string baseUrl, bool withFacade)
    {
        ServerSettings.Override(baseUrl, baseUrl + "/probe", baseUrl);
        SceneManager.Register("Bare", _ =>
        {
            new SceneObject("TMR_Initializer").AddComponent<TMR_Initializer>();
            if (withFacade)
            {
                new SceneObject("Vantix").AddComponent<Vantix>();
            }
        });
        SceneManager.LoadSceneNow("Bare");
    }

    /// <summary>
    /// Used as the failure message of the waits. C# evaluates arguments from left to right, so the
    /// text is gathered after the wait has ended and includes the lines logged during it. The lock
    /// is held because a list that changes while it is enumerated throws.
    /// </summary>
    private string Dump()
    {
        lock (Lines)
        {
            return string.Join('\n', Lines.Select(l => l.Text));
        }
    }
}
