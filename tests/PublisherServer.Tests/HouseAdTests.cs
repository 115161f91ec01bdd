/*
 * Checks which projects a game is told to promote and which creative rows it receives, against one
 * small catalogue on two kinds of store. HouseAdCatalogueFixture builds the catalogue through the
 * admin commands and then starts a server on it; HouseAdTests holds the tests and reaches that
 * server through the fixture. The sealed classes only bind a store kind to each. The expected JSON
 * depends on the exact projects, creatives and texts added in InitializeAsync, and on their order,
 * so a change there usually means a change in the tests. The tests only read, which lets them
 * share one server.
 */
using System.Net;
using ArmoryDash.PublisherServer.Media;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>
/// A small catalogue built with the admin commands: requesters 11..16 with each campaign type,
/// candidates 31..35 that differ in brand, category, creatives, promo texts and platforms.
/// </summary>
public abstract class HouseAdCatalogueFixture(StoreKind kind) : IAsyncLifetime
{
    /// <summary>
    /// One signature for the whole catalogue, so a requester may ask about the other projects with
    /// its own.
    /// </summary>
    public const string Signature = "bi-tests-owner-0123456789abcdef0123456789ab";

    private TestStore? _store;
    private TestServer? _server;

    /// <summary>The server; for PostgreSQL without a server here, the test is skipped.</summary>
    internal TestServer Server
    {
        get
        {
            // Must come before the null check: without PostgreSQL, InitializeAsync left _server
            // null, and the exception below would turn a skip into a failure.
            if (kind == StoreKind.Postgres)
                PostgresForTests.Require();
            return _server ?? throw new InvalidOperationException("The house-ad server did not start.");
        }
    }

    public async Task InitializeAsync()
    {
        // Returns without an error, because the skip has to happen in each test, through the
        // Server property.
        if (kind == StoreKind.Postgres && !PostgresForTests.Available)
            return;
        // Kept in the field before the first command runs, so DisposeAsync can find the store even
        // if a later step throws.
        var store = _store = await TestStore.CreateAsync(kind, "house-ads");
        var data = store.DataDirectory;
        var png = Path.Combine(data, "source.png");
        // One tiny picture serves as the source for all creatives, even the one of type VIDEO;
        // these tests compare names, types and links, not content.
        var image = new RgbImage(4, 4);
        image.Set(1, 1, new Rgb(255, 0, 0));
        await File.WriteAllBytesAsync(png, ImageEncoder.Png(image));

        // A project needs two commands: the project itself, then its record on a platform. Brand,
        // category and download link belong to the platform record, so a project can have several.
        async Task Project(int id, string campaign, string brand, string category, string platform = "Google")
        {
            await store.OkAsync("project", "add", "--id", $"{id}", "--signature", Signature, "--campaign-type", campaign, "--show-cross-promo", "true");
            await store.OkAsync("platform", "set", "--project", $"{id}", "--platform", platform, "--name", $"Game {id}",
                "--brand", brand, "--category", category, "--bundle-id", $"com.example.game{id}", "--download-link", $"https://store.example/{id}");
        }

        async Task Creative(int id, string type, string name) =>
            await store.OkAsync("creative", "add", "--project", $"{id}", "--type", type, "--file", png, "--name", name);

        await Project(11, "LocalCampaign", "Tidecrest", "Arcade");
        await Project(12, "BrandCampaign", "Emberlin", "Action");
        await Project(13, "CategoryCampaign", "Quillfen", "Puzzle");
        // A second platform record for 13, so the same requester can be asked about on Google and
        // on Apple with different results.
        await store.OkAsync("platform", "set", "--project", "13", "--platform", "Apple", "--name", "Game 13",
            "--brand", "Quillfen", "--category", "Puzzle", "--bundle-id", "com.example.game13");
        await Project(14, "universalcampaign", "Duskmere", "Word"); // names in any letter case
        await Project(15, "0", "Tidecrest", "Arcade");      // or by number
        await Project(16, "LocalCampaign", "Tidecrest", "Arcade");
        await Project(31, "LocalCampaign", "Emberlin", "Puzzle");
        await Project(32, "LocalCampaign", "Emberlin", "Racing");
        await Project(33, "LocalCampaign", "Quillfen", "Puzzle");
        await Project(34, "LocalCampaign", "Emberlin", "Puzzle");
        await Project(35, "LocalCampaign", "Quillfen", "Puzzle", platform: "Apple");

        // 15, 16 and 34 get no creatives, so they never appear among the promoted projects, even
        // where brand, category or list would select them.
        foreach (var id in new[] { 11, 12, 13, 14, 31, 32, 33, 35 })
            await Creative(id, "ICON", "icon.png");
        await Creative(31, "INTERSTITIAL", "wide.png");
        await Creative(31, "VIDEO", "loop.avi");
        // Types can be given by number too; 2 is the AdType that the INTERSTITIAL of project 31
        // reports.
        await Creative(33, "2", "gone.png");
        // Deletes only the file and keeps its row, which gives the case of a creative whose file
        // is missing.
        File.Delete(Path.Combine(data, "creatives", "33", "gone.png"));

        // Added in neither ascending nor descending order, so the answer 33, 31 shows that the
        // list's own order is kept and 34 dropped.
        foreach (var target in new[] { "33", "34", "31" })
            await store.OkAsync("promote", "add", "--project", "11", "--target", target);
        // 32 has an icon but gets no promo text below, so requester 15 has a project to promote
        // and nothing to say about it.
        await store.OkAsync("promote", "add", "--project", "15", "--target", "32");

        foreach (var (id, text) in new[] { (11, "Eleven"), (12, "Twelve"), (13, "Thirteen"), (14, "Fourteen"), (31, "Thirty-one one"), (31, "Thirty-one two"), (33, "Thirty-three"), (34, "Thirty-four"), (35, "Thirty-five") })
            await store.OkAsync("promo", "add", "--project", $"{id}", "--text", text);

        // Started last, when the catalogue is complete.
        _server = await store.StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it still uses the store's data. Either field may be null
        // after a skipped or failed start.
        if (_server is not null)
            await _server.DisposeAsync();
        if (_store is not null)
            await _store.DisposeAsync();
    }
}

/// <summary>
/// xUnit creates class fixtures itself and cannot be told a store kind, so each kind needs a type
/// of its own without constructor parameters.
/// </summary>
public sealed class HouseAdCatalogueOnSqlite() : HouseAdCatalogueFixture(StoreKind.Sqlite);

public sealed class HouseAdCatalogueOnPostgres() : HouseAdCatalogueFixture(StoreKind.Postgres);

/// <summary>Which projects a game promotes, and the creative rows of those projects.</summary>
public abstract class HouseAdTests(HouseAdCatalogueFixture fixture)
{
    private const string Signature = HouseAdCatalogueFixture.Signature;

    /// <summary>
    /// Read anew at each use, so a skip is raised inside the running test and not in the
    /// constructor.
    /// </summary>
    private TestServer _server => fixture.Server;

    /// <summary>
    /// Brand and category are the same for each requester and must not decide the result: 12 sends
    /// "Tidecrest" but gets 31 and 32, which match its stored brand Emberlin.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> PromotedAsync(int project, string platform = "Google") =>
        _server.PostAsync("/brindleads/scripts/fetchcpproject.php",
            ("ProjectId", $"{project}"), ("Signature", Signature), ("Platform", platform), ("Brand", "Tidecrest"), ("Category", "Arcade"));

    /// <summary>
    /// A skippable theory, because reading the server may skip the test, which a plain xUnit theory
    /// would report as a failure.
    /// </summary>
    [SkippableTheory]
    // Local: its own list in its order; 34 has no creatives.
    [InlineData(11, "Google", """{"Data":[{"Id":33},{"Id":31}]}""",
        """{"Data":[{"Project":33,"PromoMessage":"Thirty-three"},{"Project":31,"PromoMessage":"Thirty-one one"},{"Project":31,"PromoMessage":"Thirty-one two"}]}""")]
    // Brand (Emberlin): 31 and 32; 34 has no creatives and 12 is the requester.
    [InlineData(12, "Google", """{"Data":[{"Id":31},{"Id":32}]}""",
        """{"Data":[{"Project":31,"PromoMessage":"Thirty-one one"},{"Project":31,"PromoMessage":"Thirty-one two"}]}""")]
    // Category (Puzzle): 31 and 33; 35 is not on Google, 34 has no creatives, 13 is the requester.
    [InlineData(13, "Google", """{"Data":[{"Id":31},{"Id":33}]}""",
        """{"Data":[{"Project":31,"PromoMessage":"Thirty-one one"},{"Project":31,"PromoMessage":"Thirty-one two"},{"Project":33,"PromoMessage":"Thirty-three"}]}""")]
    // On Apple only 13 and 35 are published.
    [InlineData(13, "Apple", """{"Data":[{"Id":35}]}""", """{"Data":[{"Project":35,"PromoMessage":"Thirty-five"}]}""")]
    // Universal: everything with creatives on the platform, never the requester.
    [InlineData(14, "Google", """{"Data":[{"Id":11},{"Id":12},{"Id":13},{"Id":31},{"Id":32},{"Id":33}]}""",
        """{"Data":[{"Project":11,"PromoMessage":"Eleven"},{"Project":12,"PromoMessage":"Twelve"},{"Project":13,"PromoMessage":"Thirteen"},""" +
        """{"Project":31,"PromoMessage":"Thirty-one one"},{"Project":31,"PromoMessage":"Thirty-one two"},{"Project":33,"PromoMessage":"Thirty-three"}]}""")]
    // Nothing selected: two empty lists, so the game knows there is nothing to promote.
    [InlineData(16, "Google", """{"Data":[]}""", """{"Data":[]}""")]
    public async Task Promoted_projects_follow_the_requesters_campaign_type(int requester, string platform, string projects, string texts)
    {
        var (status, body) = await PromotedAsync(requester, platform);

        Assert.Equal(HttpStatusCode.OK, status);
        // The body is two JSON documents with a line feed between them: first the projects, then
        // their promo texts, one row per text. A project without a text, such as 32, stands only
        // in the first.
        Assert.Equal(projects + "\n" + texts, body);
    }

    /// <summary>
    /// This is a plain message with status 200, unlike the two empty lists for a requester such as
    /// 16 that has no projects selected at all.
    /// </summary>
    [SkippableFact]
    public async Task Selected_projects_without_any_promo_text_give_no_promo_message_synced()
    {
        Assert.Equal((HttpStatusCode.OK, "No Promo Message Synced"), await PromotedAsync(15));
    }

    /// <summary>
    /// Project 16 exists but was added for Google only. The refusal also comes with status 200, so
    /// a client has to read the body to notice it.
    /// </summary>
    [SkippableFact]
    public async Task A_requester_without_a_record_on_the_platform_is_refused()
    {
        Assert.Equal((HttpStatusCode.OK, "Invalid platform: project 16 has no Apple record"), await PromotedAsync(16, "Apple"));
    }

    [SkippableFact]
    public async Task Creative_rows_cover_the_requested_projects_published_on_the_platform_with_files_present()
    {
        // Of the four ids, 35 is published only on Apple and 999 does not exist; both are left out
        // without an error. 33 loses the row whose file was deleted.
        var (status, body) = await _server.PostAsync("/brindleads/scripts/fetchcpadurl.php",
            ("ProjectId1", "31"), ("ProjectId2", "35"), ("ProjectId3", "999"), ("ProjectId4", "33"),
            ("Signature", Signature), ("Platform", "Google"), ("Count", "4"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(
            """{"Data":[""" +
            """{"Name":"Game 31","Project":31,"AdType":1,"FileLink":"31/icon.png","DownloadLink":"https://store.example/31"},""" +
            """{"Name":"Game 31","Project":31,"AdType":2,"FileLink":"31/wide.png","DownloadLink":"https://store.example/31"},""" +
            """{"Name":"Game 31","Project":31,"AdType":4,"FileLink":"31/loop.avi","DownloadLink":"https://store.example/31"},""" +
            """{"Name":"Game 33","Project":33,"AdType":1,"FileLink":"33/icon.png","DownloadLink":"https://store.example/33"}]}""",
            body);
        // The missing file is left out of the answer without a word to the client, so the log is
        // the only place that reports it.
        Assert.Contains(_server.Log, line => line.Contains("33/gone.png", StringComparison.Ordinal) && line.Contains("missing", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task No_requested_projects_give_an_empty_list()
    {
        Assert.Equal(
            (HttpStatusCode.OK, """{"Data":[]}"""),
            await _server.PostAsync("/brindleads/scripts/fetchcpadurl.php", ("Signature", Signature), ("Platform", "Google"), ("Count", "0")));
    }
}

/// <summary>
/// The abstract base is not run by itself; this class runs its tests with one SQLite catalogue,
/// built once and shared by them all.
/// </summary>
public sealed class HouseAdsOnSqlite(HouseAdCatalogueOnSqlite fixture) : HouseAdTests(fixture), IClassFixture<HouseAdCatalogueOnSqlite>;

public sealed class HouseAdsOnPostgres(HouseAdCatalogueOnPostgres fixture) : HouseAdTests(fixture), IClassFixture<HouseAdCatalogueOnPostgres>;
