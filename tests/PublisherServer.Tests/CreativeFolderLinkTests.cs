/*
 * Changes the creatives folder on disk with symbolic links, hard links, pipes and stray files,
 * then requests files over HTTP to see what still comes out. Most tests start a demo server first
 * and tamper while it runs; the last link test prepares its folder before the start, because a
 * link already there at start is accepted. A refusal shows in up to three places: a 404 to the
 * client, a warning with the reason in the server log, and no row in the creative list that
 * CreativeRowsAsync fetches.
 */
using System.Net;
using System.Text;
using ArmoryDash.PublisherServer.Demo;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>Links in and around the creatives folder, and files that are not plain files, never lead a request to another file or hold it.</summary>
public sealed class CreativeFolderLinkTests
{
    /// <summary>
    /// Content planted wherever a link could lead, so a leak can be recognised by its bytes.
    /// </summary>
    private static readonly byte[] Secret = Encoding.ASCII.GetBytes("root:x:0:0:secret");

    private static string Creatives(TestServer server) => Path.Combine(server.DataDirectory, "creatives");

    [Fact]
    public async Task A_project_folder_that_links_outside_serves_nothing_from_there()
    {
        // Declared before the server, so it is disposed after it: the link target outlives the
        // running server.
        using var outside = new TempFolder("outside");
        await File.WriteAllBytesAsync(Path.Combine(outside.Path, "icon.png"), Secret);
        await File.WriteAllBytesAsync(Path.Combine(outside.Path, "passwd"), Secret);
        await using var server = await TestServer.StartDemoAsync();
        var project = Path.Combine(Creatives(server), "2101");
        // The real folder has to go first, because a symbolic link cannot be created at a path
        // that already exists.
        Directory.Delete(project, recursive: true);
        Directory.CreateSymbolicLink(project, outside.Path);

        foreach (var link in new[] { "2101/icon.png", "2101/passwd" })
        {
            using var response = await server.Http.GetAsync("/brindleads/ads/" + link);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.Equal("Invalid file link: no such creative", await response.Content.ReadAsStringAsync());
        }

        // Both conditions sit in one predicate, so a single log line must name the file and give
        // the reason. The client gets only the general text.
        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: Refused creative 2101/icon.png:", StringComparison.Ordinal)
            && l.Contains("symbolic link", StringComparison.Ordinal));
        Assert.DoesNotContain("2101/", await CreativeRowsAsync(server, "2101"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case links a whole project folder, the second a single file. The target stays
    /// inside the creatives folder in both, so checking only that the resolved path lies inside
    /// would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("2102", "2101")]
    [InlineData("2102/icon.png", "2101/icon.png")]
    public async Task A_link_inside_the_creatives_folder_is_not_followed(string linkPath, string targetPath)
    {
        await using var server = await TestServer.StartDemoAsync();
        var link = Path.Combine(Creatives(server), linkPath);
        var target = Path.Combine(Creatives(server), targetPath);
        // What stands at the path decides how it is removed: "2102" is a folder, "2102/icon.png" a
        // file.
        if (Directory.Exists(link))
            Directory.Delete(link, recursive: true);
        else
            File.Delete(link);
        if (Directory.Exists(target))
            Directory.CreateSymbolicLink(link, target);
        else
            File.CreateSymbolicLink(link, target);

        Assert.Equal((HttpStatusCode.NotFound, "Invalid file link: no such creative"), await server.GetAsync("/brindleads/ads/2102/icon.png"));
        // The target is still served under its own name, so the refusal concerns the link and not
        // the file behind it.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/brindleads/ads/2101/icon.png")).Status);
    }

    [Theory]
    [InlineData("a hard link to a file outside", "hard links")]
    [InlineData("a named pipe", "is not a regular file")]
    public async Task A_creative_file_that_is_not_one_plain_file_of_the_folder_is_refused_at_once(string what, string reason)
    {
        // A hard link works only within one file system, so this folder and the server's data
        // folder must share one; otherwise ln exits with an error and the test stops at the exit
        // code check.
        using var outside = new TempFolder("outside");
        var secret = Path.Combine(outside.Path, "passwd");
        await File.WriteAllBytesAsync(secret, Secret);
        await using var server = await TestServer.StartDemoAsync();
        var file = Path.Combine(Creatives(server), "2101", "icon.png");
        File.Delete(file);
        // ln takes the existing file and then the new name, while mkfifo takes only the path to
        // create.
        using (var make = System.Diagnostics.Process.Start(what.StartsWith("a hard", StringComparison.Ordinal) ? "ln" : "mkfifo",
                   what.StartsWith("a hard", StringComparison.Ordinal) ? [secret, file] : [file]))
        {
            await make.WaitForExitAsync();
            // Had the command failed, icon.png would simply be missing and the 404 below would
            // come for the wrong reason.
            Assert.Equal(0, make.ExitCode);
        }

        // A pipe opened the ordinary way holds the request until a writer comes, for ever.
        var (status, body) = await server.GetAsync("/brindleads/ads/2101/icon.png").WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((HttpStatusCode.NotFound, "Invalid file link: no such creative"), (status, body));
        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: Refused creative 2101/icon.png:", StringComparison.Ordinal)
            && l.Contains(reason, StringComparison.Ordinal));
        // A neighbour in the same folder still loads, so one bad file does not block its project.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/brindleads/ads/2101/banner.png")).Status);
    }

    [Fact]
    public async Task A_creatives_folder_swapped_for_a_link_while_serving_serves_nothing_from_the_new_place()
    {
        using var elsewhere = new TempFolder("elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere.Path, "2101"));
        await File.WriteAllBytesAsync(Path.Combine(elsewhere.Path, "2101", "icon.png"), Secret);
        await using var server = await TestServer.StartDemoAsync();
        // This request and the row check below show that the file is served and listed before the
        // swap, so the later refusal can only come from the swap.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/brindleads/ads/2101/icon.png")).Status);
        Assert.Contains("2101/icon.png", await CreativeRowsAsync(server, "2101"), StringComparison.Ordinal);

        var creatives = Creatives(server);
        // The running server keeps its configured path, but that path now leads to a folder
        // holding a file of the same relative name, 2101/icon.png.
        Directory.Move(creatives, creatives + "-moved");
        Directory.CreateSymbolicLink(creatives, elsewhere.Path);

        using var response = await server.Http.GetAsync("/brindleads/ads/2101/icon.png");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.NotEqual(Secret, await response.Content.ReadAsByteArrayAsync());
        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: Refused creative 2101/icon.png:", StringComparison.Ordinal)
            && l.Contains("outside the creatives folder", StringComparison.Ordinal));
        Assert.DoesNotContain("2101/", await CreativeRowsAsync(server, "2101"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Asks for the rows of one project and returns the raw body, in which a file link reads like
    /// "2101/icon.png"; callers search it for "2101/". The status is asserted here because a
    /// DoesNotContain check would also pass on a failed response.
    /// </summary>
    private static async Task<string> CreativeRowsAsync(TestServer server, string projectId)
    {
        var (status, body) = await server.PostAsync("/brindleads/scripts/fetchcpadurl.php",
            ("Signature", DemoCatalogue.GameSignature), ("Platform", "Google"), ("Count", "1"), ("ProjectId1", projectId));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    [Fact]
    public async Task A_creatives_folder_that_is_itself_a_link_at_start_is_served_from_its_real_place()
    {
        using var shared = new TempFolder("shared-creatives");
        using var data = await DemoTemplate.CopyAsync();
        var creatives = Path.Combine(data.Path, "creatives");
        // Moves each project folder to the shared place, so the files exist only behind the link.
        foreach (var project in Directory.GetDirectories(creatives))
            Directory.Move(project, Path.Combine(shared.Path, Path.GetFileName(project)));
        // Not recursive on purpose of the setup: it throws if anything is left in the folder, so
        // nothing is lost unnoticed.
        Directory.Delete(creatives);
        Directory.CreateSymbolicLink(creatives, shared.Path);
        // Started only after the link is in place, unlike the swap test, where the link appears
        // under a running server.
        await using var server = await TestServer.StartAsync(data.Path);

        using var response = await server.Http.GetAsync("/brindleads/ads/2101/icon.png");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(shared.Path, "2101", "icon.png")), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_file_that_no_creative_row_names_is_not_served()
    {
        await using var server = await TestServer.StartDemoAsync();
        // The file is plain and lies in a valid project folder, but only the disk knows it: no
        // creative row is added, and that alone makes it a 404.
        await File.WriteAllBytesAsync(Path.Combine(Creatives(server), "2101", "extra.png"), Secret);

        Assert.Equal((HttpStatusCode.NotFound, "Invalid file link: no such creative"), await server.GetAsync("/brindleads/ads/2101/extra.png"));
    }
}
