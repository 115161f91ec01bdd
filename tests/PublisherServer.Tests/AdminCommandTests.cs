/*
 * Runs admin commands against a store and checks their effect from outside. The first three tests
 * build data in a TestStore, once for SQLite and once for Postgres, then start a server on that
 * same store and compare its replies. The last two give faulty input straight to Admin in a
 * temporary folder and look at the exit code, the error text and, for serve options, what is left
 * on disk. Commands run before the server starts, so its answers reflect what was stored.
 */
using System.Net;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The admin commands, checked through what the server then answers.</summary>
public sealed class AdminCommandTests
{
    /// <summary>
    /// At 43 characters this fits the accepted length of 35 to 55, and still does with the
    /// "-rotated" suffix (51) used further down.
    /// </summary>
    private const string Signature = "bi-admin-tests-5f1e0c9b8a7d6e5f4a3b2c1d0e9f";

    /// <summary>
    /// The expected replies are the same literals for both store kinds, so row order and number
    /// formatting must not depend on the database.
    /// </summary>
    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_project_built_with_the_commands_is_served_exactly(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind, "admin");
        // The two switches are written differently on purpose: both "true" and "yes" must come
        // back as true in the project reply.
        await store.OkAsync("project", "add", "--id", "501", "--signature", Signature, "--test-ads", "true", "--enable-log", "yes",
            "--campaign-type", "BrandCampaign", "--campaign-override", "2");
        // Names a single option, so the values given to add have to survive; the reply still shows
        // TestAds true and CampaignOverride 2.
        await store.OkAsync("project", "set", "--id", "501", "--show-ads", "false");
        // The project reply needs a platform record for the platform asked about. Only UDP gets
        // one, which the last request of this test relies on.
        await store.OkAsync("platform", "set", "--project", "501", "--platform", "UDP", "--name", "Tide Tiles", "--brand", "Quillfen",
            "--category", "Board", "--bundle-id", "com.example.tidetiles");
        // Saved before MainMenu but served after it, so the reply does not follow the order of the
        // commands. MainMenu is given no --use and is served with 1.
        await store.OkAsync("placement", "set", "--project", "501", "--name", "LevelFailed", "--type", "Both", "--use", "2");
        await store.OkAsync("placement", "set", "--project", "501", "--name", "MainMenu", "--type", "CrossPromo");
        await store.OkAsync("placement", "set", "--project", "501", "--name", "PauseScreen", "--type", "Network");
        // PauseScreen is stored and then removed, so its absence from the reply shows that remove
        // took effect.
        await store.OkAsync("placement", "remove", "--project", "501", "--name", "PauseScreen");
        // A size may be given by name or by number: RECTANGLE is served as 2, and the Google row's
        // "4" as 4. Apple is stored first but served second.
        await store.OkAsync("banner", "set", "--project", "501", "--platform", "Apple", "--size", "RECTANGLE", "--position", "1", "--timer", "45");
        await store.OkAsync("banner", "set", "--project", "501", "--platform", "Google", "--size", "4", "--position", "2", "--timer", "12.5");
        // The network name is matched without regard to case and served as FBAppId, and the spaces
        // around the key are trimmed before it is served.
        await store.OkAsync("adid", "set", "--project", "501", "--platform", "UDP", "--network", "fbappid", "--key", " test-fb-501 ");
        await store.OkAsync("adid", "set", "--project", "501", "--platform", "Google", "--network", "FPAPIKey", "--key", "test-fp-key");
        await store.OkAsync("adid", "set", "--project", "501", "--platform", "Google", "--network", "ISKey", "--key", "test-is-key");

        await using var server = await store.StartServerAsync();
        (string, string)[] form = [("ProjectId", "501"), ("Signature", Signature), ("Version", "2.0"), ("Platform", "UDP")];

        Assert.Equal(
            (HttpStatusCode.OK, """{"TestAds":true,"ShowAds":false,"ShowCrossPromo":false,"EnableLog":true,"CampaignType":1,"CampaignOverride":2}"""),
            await server.PostAsync("/tmr/fetchproject.php", form));
        Assert.Equal(
            (HttpStatusCode.OK, """{"Data":[{"Placement":"MainMenu","PlacementType":"CrossPromo","Use":1},{"Placement":"LevelFailed","PlacementType":"Both","Use":2}]}"""),
            await server.PostAsync("/tmr/fetchadplacements.php", form));
        // The body is two JSON documents joined by a newline, banners first and ad ids second, so
        // it cannot be parsed as one value. The form asks for UDP, yet the Google and Apple rows
        // are returned too: this address does not filter by platform.
        Assert.Equal(
            (HttpStatusCode.OK,
                """{"Data":[{"Platform":"Google","BannerSize":4,"BannerPosition":2,"AdTimer":12.5},{"Platform":"Apple","BannerSize":2,"BannerPosition":1,"AdTimer":45.0}]}""" + "\n" +
                """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":"test-is-key"},{"Platform":"Google","Network":"FPAPIKey","AdKey":"test-fp-key"},{"Platform":"UDP","Network":"FBAppId","AdKey":"test-fb-501"}]}"""),
            await server.PostAsync("/vx/fetchServerAdIds.php", form));
        // Google has a banner and ad ids here but no platform record, and the record is what
        // counts. The refusal arrives with status 200, so only the text tells it from a success.
        Assert.Equal(
            (HttpStatusCode.OK, "Invalid platform: project 501 has no Google record"),
            await server.PostAsync("/tmr/fetchproject.php", ("ProjectId", "501"), ("Signature", Signature), ("Version", "2.0"), ("Platform", "Google")));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_project_without_mediation_rows_gets_no_data_and_a_new_signature_replaces_the_old(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind, "admin-sig");
        var data = store.DataDirectory;
        var signatureFile = Path.Combine(data, "signature.txt");
        // The newline at the end must not become part of the signature; otherwise the first
        // request, signed without it, would be refused.
        await File.WriteAllTextAsync(signatureFile, Signature + "\n");
        await store.OkAsync("project", "add", "--id", "502", "--signature-file", signatureFile);
        // This server is disposed before the signature changes and a new one starts afterwards, so
        // the result does not hang on a running server noticing the change.
        await using (var server = await store.StartServerAsync())
        {
            // The project has no Amazon record either, yet the answer is "No Data" and not an
            // invalid platform error.
            Assert.Equal((HttpStatusCode.OK, "No Data"),
                await server.PostAsync("/vx/fetchServerAdIds.php", ("Signature", Signature), ("ProjectId", "502"), ("Platform", "Amazon")));
        }

        await store.OkAsync("project", "set", "--id", "502", "--signature", Signature + "-rotated");
        await using (var server = await store.StartServerAsync())
        {
            // The old signature has to stop working, not merely be joined by the new one.
            Assert.Equal((HttpStatusCode.OK, "Invalid signature: Signature mismatch"),
                await server.PostAsync("/vx/fetchServerAdIds.php", ("Signature", Signature), ("ProjectId", "502"), ("Platform", "Amazon")));
            Assert.Equal((HttpStatusCode.OK, "No Data"),
                await server.PostAsync("/vx/fetchServerAdIds.php", ("Signature", Signature + "-rotated"), ("ProjectId", "502"), ("Platform", "Amazon")));
        }

        var (code, output, _) = await store.RunAsync("project", "list");
        Assert.Equal(0, code);
        // Only an id and a signature were given to add, so these are the defaults: test ads off,
        // ads on.
        Assert.StartsWith("502: test-ads False, show-ads True", output, StringComparison.Ordinal);
        // The listing must not reveal the signature. This fragment occurs in both the old and the
        // rotated one, so either would be caught.
        Assert.DoesNotContain("5f1e0c9b", output, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Removing_a_project_removes_its_records_and_creative_files(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind, "admin-remove");
        var data = store.DataDirectory;
        var source = Path.Combine(data, "clip.avi");
        // Three bytes are enough, as the test looks only at whether the stored file exists.
        await File.WriteAllBytesAsync(source, [1, 2, 3]);
        await store.OkAsync("project", "add", "--id", "503", "--signature", Signature);
        await store.OkAsync("project", "add", "--id", "504", "--signature", Signature, "--campaign-type", "LocalCampaign");
        await store.OkAsync("platform", "set", "--project", "503", "--platform", "Google", "--name", "Gone", "--brand", "Duskmere", "--category", "Music", "--bundle-id", "b");
        await store.OkAsync("platform", "set", "--project", "504", "--platform", "Google", "--name", "Stays", "--brand", "Duskmere", "--category", "Music", "--bundle-id", "c");
        await store.OkAsync("creative", "add", "--project", "503", "--type", "VIDEO", "--file", source);
        await store.OkAsync("promo", "add", "--project", "503", "--text", "Hear the beat");
        // This link belongs to 504 but points at 503, so removing 503 has to deal with a record
        // held under another project.
        await store.OkAsync("promote", "add", "--project", "504", "--target", "503");
        // Without this check the later absence test would also pass if add had never stored the
        // file.
        Assert.True(File.Exists(Path.Combine(data, "creatives", "503", "clip.avi")));

        await store.OkAsync("project", "remove", "--id", "503");

        Assert.False(File.Exists(Path.Combine(data, "creatives", "503", "clip.avi")));
        await using var server = await store.StartServerAsync();
        // Project 504 still passes its signature check and gets two empty lists, not an error
        // about the target that is gone.
        Assert.Equal((HttpStatusCode.OK, "{\"Data\":[]}\n{\"Data\":[]}"),
            await server.PostAsync("/brindleads/scripts/fetchcpproject.php", ("ProjectId", "504"), ("Signature", Signature), ("Platform", "Google"), ("Brand", "Duskmere"), ("Category", "Music")));
    }

    /// <summary>
    /// Code 2 marks a mistake visible in the command line itself, code 1 a well-formed command that
    /// the stored data refuses. Forbidden words are found in any case: "FAILED" trips the rule for
    /// 'failed'.
    /// </summary>
    [Theory]
    [InlineData(2, "Unknown command 'projects'", "projects", "list")]
    [InlineData(2, "Unknown option for this command: --colour", "project", "list", "--colour", "red")]
    [InlineData(2, "--id is required", "project", "add", "--signature", Signature)]
    [InlineData(2, "A signature has 35 to 55 characters; this one has 9", "project", "add", "--id", "9", "--signature", "too-short")]
    [InlineData(2, "--platform: 'Windows' is not one of Google, Apple, Amazon, UDP", "platform", "set", "--project", "1", "--platform", "Windows")]
    [InlineData(2, "--campaign-type: '7' is not one of LocalCampaign", "project", "set", "--id", "1", "--campaign-type", "7")]
    [InlineData(2, "--text must not contain 'failed'", "promo", "add", "--project", "1", "--text", "Never FAILED a level")]
    [InlineData(2, "--key must not contain 'invalid'", "adid", "set", "--project", "1", "--platform", "Google", "--network", "ISKey", "--key", "invalid-key")]
    [InlineData(2, "--network: 'Unity' is not one of ISKey", "adid", "set", "--project", "1", "--platform", "Google", "--network", "Unity", "--key", "k")]
    [InlineData(2, "'../x.png' is not a usable creative name", "creative", "add", "--project", "1", "--type", "ICON", "--file", "/dev/null", "--name", "../x.png")]
    [InlineData(1, "There is no project 4040", "placement", "set", "--project", "4040", "--name", "MainMenu", "--type", "Both")]
    [InlineData(1, "Project 1 already exists", "project", "add", "--id", "1", "--signature", Signature)]
    public async Task Mistakes_are_reported_in_one_line_with_an_exit_code(int expectedCode, string expectedMessage, params string[] args)
    {
        using var folder = new TempFolder("admin-errors");
        // Project 1 must exist for the duplicate case, and so that cases naming it cannot fail for
        // want of a project. 4040 is left missing on purpose.
        await Admin.OkAsync(folder.Path, "project", "add", "--id", "1", "--signature", Signature);

        var (code, _, error) = await Admin.RunAsync([.. args, "--data", folder.Path]);

        Assert.Equal(expectedCode, code);
        Assert.StartsWith("Error: ", error, StringComparison.Ordinal);
        Assert.Contains(expectedMessage, error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so finding none shows that the exception was
        // not dumped on the user.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--urls ftp://127.0.0.1:1", "--urls: 'ftp://127.0.0.1:1' is not an http:// address")]
    [InlineData("--urls http://127.0.0.1:99999", "--urls: 'http://127.0.0.1:99999' needs a port from 0 to 65535")]
    [InlineData("--urls http://example.org:80", "--urls: 'example.org' is not an IP address")]
    [InlineData("--urls ;", "--urls: At least one address to listen on is required.")]
    [InlineData("--max-concurrency 0", "--max-concurrency must be a whole number from 1 to 100000, not '0'.")]
    [InlineData("--max-body-bytes -1", "--max-body-bytes must be a whole number from 1 to 67108864, not '-1'.")]
    [InlineData("--max-body-bytes 99999999999", "--max-body-bytes must be a whole number from 1 to 67108864, not '99999999999'.")]
    [InlineData("--queue -1", "--queue must be a whole number from 0 to 1000000, not '-1'.")]
    [InlineData("--max-connections-per-peer 0", "--max-connections-per-peer must be a whole number from 1 to 1000000, not '0'.")]
    [InlineData("--data FILE", "--data: 'FILE' is a file, not a folder.")]
    [InlineData("--data FILE/data", "which is a file, not a folder.")]
    public async Task Bad_serve_options_exit_with_the_usage_code_before_anything_is_created(string options, string expectedMessage)
    {
        using var folder = new TempFolder("serve-errors");
        // An ordinary file that takes the place of FILE in the cases; "FILE/data" then asks for a
        // folder beneath a file.
        var file = Path.Combine(folder.Path, "not-a-folder");
        await File.WriteAllTextAsync(file, "x");
        var data = Path.Combine(folder.Path, "data");
        // FILE is replaced before the split, so the temporary path must contain no spaces.
        // "--queue -1" becomes two arguments, "--queue" and "-1".
        var args = options.Replace("FILE", file, StringComparison.Ordinal).Split(' ').ToList();
        // Cases about other options get a usable folder that does not exist yet, so --data cannot
        // cause the error and its creation would be noticed.
        if (!args.Contains("--data"))
            args.AddRange(["--data", data]);

        var (code, output, error) = await Admin.RunAsync(["serve", .. args]);

        Assert.Equal(2, code);
        Assert.Contains(expectedMessage.Replace("FILE", file, StringComparison.Ordinal), error, StringComparison.Ordinal);
        // .NET appends this to the message of an ArgumentException that names its parameter; it
        // must not reach the user.
        Assert.DoesNotContain("(Parameter", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Serving", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
        // Also catches anything created beside the data folder: the file written above must be the
        // only entry.
        Assert.Equal(["not-a-folder"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }
}
