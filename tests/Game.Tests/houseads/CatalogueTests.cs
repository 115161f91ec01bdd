/*
 * Checks how the engine builds its catalogue from two server replies: first the promoted projects,
 * then the creative rows for them. Fetch scripts both replies, starts the engine and waits until
 * it is initialised or the expected requests have been made. The projects reply consists of two
 * JSON documents on separate lines, ids and then promo messages, and the rows are asked for only
 * once it could be used. Other tests cover the seeded order of the lists, unusable replies, an
 * empty promotion and a missing project id.
 */
using System.Web;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Shared;
using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

namespace ArmoryDash.Game.Tests.HouseAds;

public sealed class CatalogueTests : HouseAdTestBase
{
    private const string Projects = BrindleAds.ProjectsPath;
    private const string Rows = BrindleAds.CreativeRowsPath;

    /// <summary>
    /// Builds JSON by plain insertion without escaping, so names and links with quotes or
    /// backslashes would break the reply.
    /// </summary>
    private static string Row(string name, int project, int type, string link) =>
        $$"""{"Name":"{{name}}","Project":{{project}},"AdType":{{type}},"FileLink":"{{link}}","DownloadLink":"https://store.example/{{project}}"}""";

    private static string Wrapped(params string[] rows) => "{\"Data\":[" + string.Join(",", rows) + "]}";

    /// <summary>
    /// Pass false for rowsExpected when the projects reply should stop the engine, or the wait for
    /// a second request runs to its limit. The caller must dispose the returned server.
    /// </summary>
    private async Task<(ScriptedServer Server, BrindleAds Engine)> Fetch(string projects, string rows, int projectsStatus = 200, bool rowsExpected = true)
    {
        var server = await ScriptedServer.StartAsync();
        server.Reply(Projects, projectsStatus, projects);
        server.Reply(Rows, 200, rows);
        UseServer(server.BaseUrl);
        var engine = NewEngine();
        engine.Initialize();
        Host.StepUntil(() => engine.isInitialized || server.Requests.Count(r => r.Path is Projects or Rows) == (rowsExpected ? 2 : 1), 10);
        // The wait can end when the last request arrives, before its reply is handled; this gives
        // the engine time to finish.
        Host.Settle(0.8);
        return (server, engine);
    }

    [Fact]
    public async Task Catalogue_reads_ids_messages_and_rows_into_one_entry_per_project()
    {
        AllFormats(on: false);
        var raised = 0;
        BrindleAds.OnAdsInitialized += () => raised++;
        var projects = Wrapped("{\"Id\":11}", "{\"Id\":12}", "{\"Id\":13}") + "\n" + Wrapped(
            "{\"Project\":11,\"PromoMessage\":\"Run!\"}", "{\"Project\":11,\"PromoMessage\":\"Jump!\"}", "{\"Project\":13,\"PromoMessage\":\"Fly!\"}");
        // The assertions show the types: 1 fills the icon, 2 the interstitial images, 4 the videos
        // and 7 the interstitial videos. Project 11 has two icon rows and the later one wins,
        // while images are collected in order. Project 99 is not promoted, so its row creates no
        // entry.
        var rows = Wrapped(
            Row("Eleven", 11, 1, "11/old-icon.png"),
            Row("Eleven", 11, 2, "11/card.png"),
            Row("Eleven", 11, 2, ""),
            Row("Eleven", 11, 1, "11/icon.png"),
            Row("Eleven", 11, 4, "11/clip.avi"),
            Row("Eleven", 11, 7, "11/full.avi"),
            Row("Twelve", 12, 1, ""),
            Row("Twelve", 12, 2, ""),
            Row("Stray", 99, 1, "99/icon.png"));

        var (server, engine) = await Fetch(projects, rows);
        await using var _ = server;

        Assert.True(engine.isInitialized);
        Assert.Equal([11, 12, 13], engine.projects);
        Assert.Equal(3, engine.adData.Count);
        var eleven = engine.adData[0];
        Assert.Equal(("Eleven", "https://store.example/11", "11/icon.png"), (eleven.name, eleven.downloadLink, eleven.iconFileLink));
        Assert.Equal(["Run!", "Jump!"], eleven.promoMessage!);
        Assert.Equal(["11/card.png", ""], eleven.interstitialFileLink);
        Assert.Equal(["11/clip.avi"], eleven.videoFileLink);
        Assert.Equal(["11/full.avi"], eleven.interstitialVideoLink);
        Assert.Equal((-1, -1, -1), (eleven.interstitialFileCounter, eleven.videoFileCounter, eleven.interstitialVideoCounter));

        // Empty links stay in the entry but make nobody eligible; a project without rows keeps only its id.
        Assert.Equal(("Twelve", string.Empty, null), (engine.adData[1].name, engine.adData[1].iconFileLink, engine.adData[1].promoMessage));
        Assert.Equal([""], engine.adData[1].interstitialFileLink);
        Assert.Equal((13, string.Empty, 0), (engine.adData[2].project, engine.adData[2].name, engine.adData[2].interstitialFileLink.Length));
        Assert.Null(engine.adData[2].promoMessage);
        // The lists hold positions in adData, not project ids: 0 stands for project 11, the one
        // entry with usable files.
        foreach (var list in (List<int>[])[engine.IconAds, engine.BannerAds, engine.InterstitialAds, engine.NativeAds, engine.VideoAds, engine.InterstitialVideoAds, engine.NativeVideoAds])
        {
            Assert.Equal([0], list);
        }

        // Seven lists are shuffled with seeds 0 to 6, and the last seed used is kept. A list of
        // one still uses up its seed.
        Assert.Equal(6, engine.seedValue);
        Assert.Equal(1, raised);
        // With the formats off, building the catalogue must not fetch a creative.
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith(BrindleAds.CreativesPath, StringComparison.Ordinal));

        // The two forms carry their fields in order.
        Assert.Equal("ProjectId=1207&Signature=sig-1207&Platform=Google&Brand=Tidecrest&Category=Action", server.BodiesFor(Projects).Single());
        Assert.Equal("ProjectId1=11&ProjectId2=12&ProjectId3=13&Signature=sig-1207&Platform=Google&Count=3", server.BodiesFor(Rows).Single());
    }

    [Fact]
    public async Task First_build_orders_every_list_by_the_seeds_0_to_6()
    {
        AllFormats(on: false);
        // The ids come under "Project" here instead of "Id", and the catalogue has to accept both.
        var projects = Wrapped("{\"Project\":11}", "{\"Project\":12}", "{\"Project\":13}") + "\n" + Wrapped("{\"Project\":11,\"PromoMessage\":\"Go\"}");
        var rows = new List<string>();
        foreach (var p in new[] { 11, 12, 13 })
        {
            // Giving each project a file of each of the four kinds makes it eligible for all seven
            // lists, so each list starts as 0, 1, 2 before its shuffle.
            rows.AddRange([Row("P", p, 1, $"{p}/i.png"), Row("P", p, 2, $"{p}/c.png"), Row("P", p, 4, $"{p}/v.avi"), Row("P", p, 7, $"{p}/f.avi")]);
        }

        var (server, engine) = await Fetch(projects, Wrapped([.. rows]));
        await using var _ = server;

        List<int> Seeded(int seed)
        {
            var list = new List<int> { 0, 1, 2 };
            BrindleUtils.Shuffle(list, seed);
            return list;
        }

        // The sequence of lists is the sequence in which seeds are handed out; building them in
        // another order would change which ads players see first.
        Assert.Equal(
            [Seeded(0), Seeded(1), Seeded(2), Seeded(3), Seeded(4), Seeded(5), Seeded(6)],
            [engine.IconAds, engine.BannerAds, engine.InterstitialAds, engine.InterstitialVideoAds, engine.VideoAds, engine.NativeAds, engine.NativeVideoAds]);
        // The comparison above uses Shuffle on both sides and would not notice a change in it;
        // this fixed order for seed 0 does.
        Assert.Equal([2, 0, 1], engine.IconAds);
    }

    [Theory]
    [InlineData("no promo message", "No Promo Message Synced", 200, "", false)]
    [InlineData("server refusal", "Sorry, the signature is invalid", 200, "", false)]
    [InlineData("one line", "{\"Data\":[{\"Id\":11}]}", 200, "Promoted projects reply could not be read", false)]
    [InlineData("not json", "hello\nworld", 200, "Promoted projects reply could not be read", false)]
    [InlineData("rows refused", "", 200, "Mintora: Signature mismatch for rows", true)]
    [InlineData("rows broken", "", 200, "Creative rows reply could not be read", true)]
    [InlineData("http error", "Internal error", 500, "Mintora: POST ", false)]
    public async Task Bad_replies_leave_no_catalogue_and_say_why(string reply, string projects, int status, string logged, bool rowsAsked)
    {
        AllFormats(on: false);
        var goodProjects = "{\"Data\":[{\"Id\":11}]}\n{\"Data\":[{\"Project\":11,\"PromoMessage\":\"Go\"}]}";
        // The broken rows are valid JSON, but hold a text where the project number belongs.
        var rows = reply switch
        {
            "rows refused" => "Signature mismatch for rows",
            "rows broken" => "{\"Data\":[{\"Project\":\"eleven\"}]}",
            _ => Wrapped(Row("P", 11, 1, "11/i.png")),
        };

        // The cases about rows leave the projects text empty and get goodProjects, so the engine
        // reaches the second request.
        var (server, engine) = await Fetch(projects.Length == 0 ? goodProjects : projects, rows, status, rowsAsked);
        await using var _ = server;

        Assert.False(engine.isInitialized);
        Assert.Empty(engine.adData);
        // A projects reply that cannot be used must end the sequence before the rows are
        // requested.
        Assert.Equal(rowsAsked, server.BodiesFor(Rows).Length == 1);
        if (logged.Length > 0)
        {
            Assert.True(Logged(logged), logged);
        }
        else
        {
            Assert.DoesNotContain(Lines, l => l.Text.StartsWith("Mintora: ", StringComparison.Ordinal) && !l.Text.Contains("Cannot", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task No_promoted_projects_builds_an_empty_catalogue_and_clears_every_project_folder()
    {
        AllFormats(on: true);
        Cache("2101/icon.png", [1, 2, 3]);
        Cache("notes/readme.txt", [1]);

        var (server, engine) = await Fetch("{\"Data\":[]}\n{\"Data\":[]}", "{\"Data\":[]}");
        await using var _ = server;

        // An empty promotion is a valid answer and counts as initialised, unlike the unusable
        // replies above.
        Assert.True(engine.isInitialized);
        Assert.True(Logged("Mintora: No Ids Fetched. Please check the server"));
        // With no promoted projects, every numbered folder is out of date; "notes" stays because
        // its name is not a number.
        Assert.False(Directory.Exists(Path.Combine(DataDir, "2101")));
        Assert.True(File.Exists(Path.Combine(DataDir, "notes", "readme.txt")));
    }

    [Fact]
    public void Without_a_project_id_nothing_is_asked()
    {
        // Replaces the id set by the base class; -1 makes Initialize stop with a log line.
        SharedUtils.ProjectID = -1;
        UseServer("http://127.0.0.1:" + ScriptedServer.ClosedPort());
        var engine = NewEngine();

        engine.Initialize();
        Host.Step(5);

        Assert.True(Logged("Mintora: Project Id Not Created. Sync Project First"));
        Assert.False(engine.isInitialized);
    }
}
