/*
 * Brings a data folder into a broken or half-built state, starts the server on it and checks
 * whether the demo catalogue is rebuilt or the data left alone. Two options steer the outcome:
 * SeedDemoWhenEmpty is set in each start, while IsOwnDemo separates the host's own demo from a
 * database that may be someone's real one. Several tests start twice on the same folder, first
 * without IsOwnDemo to see the refusal and then with it to see the repair. AssertCompleteAsync is
 * the shared final check, and StartServerProcess supplies a real process that can be killed.
 */
using System.Diagnostics;
using System.Net;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Microsoft.Data.Sqlite;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The demo catalogue survives a seeding cut short and a damaged database of the host's own demo.</summary>
public sealed class DemoSeedingTests
{
    /// <summary>
    /// Rows expected for each demo game; it must follow the demo catalogue when creatives are added
    /// or removed there.
    /// </summary>
    private const int CreativesPerGame = 7;

    [Fact]
    public async Task A_seeding_process_killed_halfway_is_finished_on_the_next_start()
    {
        using var folder = new TempFolder("seed-killed");
        var creatives = Path.Combine(folder.Path, "creatives");

        // The real command in its own process, killed once it is drawing the creative files.
        using (var seeding = StartServerProcess("seed-demo", "--data", folder.Path))
        {
            var drawing = Stopwatch.StartNew();
            // Directory.Exists comes first because enumerating a missing folder throws. The first
            // .png file shows that drawing has begun.
            while (!(Directory.Exists(creatives) && Directory.EnumerateFiles(creatives, "*.png", SearchOption.AllDirectories).Any()))
            {
                // An early exit would otherwise look like slow drawing until the minute is over;
                // the error output tells why it ended.
                if (seeding.HasExited)
                    Assert.Fail("seed-demo ended before it could be interrupted: " + await seeding.StandardError.ReadToEndAsync());
                Assert.True(drawing.Elapsed < TimeSpan.FromSeconds(60), "seed-demo drew no creative within a minute.");
                await Task.Delay(10);
            }

            seeding.Kill();
            // Waits until the process is really gone, so it no longer writes to the folder or
            // holds the database when the test opens it.
            await seeding.WaitForExitAsync();
        }

        await using (var half = SqlitePublisherStore.Open(Path.Combine(folder.Path, SqlitePublisherStore.FileName)))
        {
            // Confirms that the kill landed in the middle: projects are stored, creative rows are
            // not. If seeding had got as far as the rows, the test would fail here and not pass
            // without testing anything.
            Assert.NotEmpty(await half.ListProjectsAsync(CancellationToken.None));
            Assert.Empty(await half.GetCreativesAsync(DemoIds, CancellationToken.None));
        }

        // IsOwnDemo is not set, yet the seeding is finished: a catalogue marked as interrupted
        // needs only SeedDemoWhenEmpty, even though projects are already stored.
        await using var server = await TestServer.StartAsync(folder.Path, o => o.SeedDemoWhenEmpty = true);

        Assert.Contains("publisher warn: The demo catalogue was left unfinished by an interrupted start; building it again.", server.Log);
        await AssertCompleteAsync(server);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_catalogue_an_older_version_left_without_creatives_is_finished_only_in_the_hosts_own_demo(bool ownDemo)
    {
        using var folder = await DemoTemplate.CopyAsync();
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the server opens it.
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder.Path, SqlitePublisherStore.FileName)};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var strip = connection.CreateCommand();
            // Removes the creative rows and the catalogue's settings entry but keeps the projects
            // and the image files, so the database is neither empty nor marked as interrupted.
            strip.CommandText = "DELETE FROM creatives; DELETE FROM settings WHERE key = 'demo.catalogue'";
            await strip.ExecuteNonQueryAsync();
        }

        await using var server = await TestServer.StartAsync(folder.Path, o =>
        {
            o.SeedDemoWhenEmpty = true;
            o.IsOwnDemo = ownDemo;
        });

        var creatives = await server.Host.Store.GetCreativesAsync(DemoIds, CancellationToken.None);
        // Without IsOwnDemo the count stays 0: projects without creatives could be a real
        // catalogue, so nothing is added.
        Assert.Equal(ownDemo ? DemoIds.Length * CreativesPerGame : 0, creatives.Count);
    }

    [Fact]
    public async Task A_damaged_database_is_kept_aside_and_rebuilt_only_when_it_is_the_hosts_own_demo()
    {
        using var folder = new TempFolder("damaged-demo");
        var database = Path.Combine(folder.Path, SqlitePublisherStore.FileName);
        // The 42 characters repeated 200 times give 8400, so the file is neither empty nor tiny,
        // and its start is no SQLite header.
        var damage = string.Concat(Enumerable.Repeat("not a database, just bytes where one was. ", 200));
        await File.WriteAllTextAsync(database, damage);

        // Someone's real database: refused, and left exactly as it was.
        await Assert.ThrowsAsync<PublisherStoreException>(() => TestServer.StartAsync(folder.Path, o => o.SeedDemoWhenEmpty = true));
        Assert.Equal(damage, await File.ReadAllTextAsync(database));
        Assert.False(File.Exists(database + ".damaged"));

        // Same folder and same damage as before; only IsOwnDemo differs, so that option alone
        // allows the rebuild.
        await using var server = await TestServer.StartAsync(folder.Path, o =>
        {
            o.SeedDemoWhenEmpty = true;
            o.IsOwnDemo = true;
        });

        Assert.Equal(damage, await File.ReadAllTextAsync(database + ".damaged"));
        // The text between the brackets is the reason for the damage and is left open; only the
        // start and the end of the line are fixed.
        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: The demo database is damaged (", StringComparison.Ordinal)
            && l.EndsWith($"); kept aside as {database}.damaged, building a new one.", StringComparison.Ordinal));
        await AssertCompleteAsync(server);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    [InlineData("a link to a device")]
    public async Task A_database_that_is_not_a_file_is_kept_aside_and_rebuilt_only_in_the_hosts_own_demo(string what)
    {
        using var folder = new TempFolder("odd-demo");
        var database = Path.Combine(folder.Path, SqlitePublisherStore.FileName);
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(database);
                break;
            case "a named pipe":
                using (var mkfifo = Process.Start("mkfifo", [database]))
                {
                    await mkfifo.WaitForExitAsync();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "a link to a device":
                // Reading /dev/zero never reaches an end, so a server that read the link as a
                // database file could go on without limit.
                File.CreateSymbolicLink(database, "/dev/zero");
                break;
        }

        var refused = await Assert.ThrowsAsync<PublisherStoreException>(() => TestServer.StartAsync(folder.Path, o => o.SeedDemoWhenEmpty = true));
        Assert.Contains("is not a regular file", refused.Message, StringComparison.Ordinal);
        // Path.Exists also sees folders, for which File.Exists returns false, so the folder case
        // is covered too.
        Assert.False(Path.Exists(database + ".damaged"));

        await using var server = await TestServer.StartAsync(folder.Path, o =>
        {
            o.SeedDemoWhenEmpty = true;
            o.IsOwnDemo = true;
        });

        // One check for three kinds: the folder is found by Directory.Exists, the pipe by
        // FileInfo.Exists, and the link by its LinkTarget, whatever it points to.
        Assert.True(Directory.Exists(database + ".damaged") || new FileInfo(database + ".damaged").Exists || new FileInfo(database + ".damaged").LinkTarget != null);
        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: The demo database is damaged (", StringComparison.Ordinal)
            && l.EndsWith($"kept aside as {database}.damaged, building a new one.", StringComparison.Ordinal));
        await AssertCompleteAsync(server);
    }

    private static int[] DemoIds => DemoCatalogue.Games.Select(g => g.Id).ToArray();

    /// <summary>Every demo game has all its creatives, and they are served.</summary>
    private static async Task AssertCompleteAsync(TestServer server)
    {
        var creatives = await server.Host.Store.GetCreativesAsync(DemoIds, CancellationToken.None);
        // Counts per game and not in total, so a surplus in one game cannot hide a gap in another.
        Assert.All(DemoIds, id => Assert.Equal(CreativesPerGame, creatives.Count(c => c.ProjectId == id)));
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/brindleads/ads/2106/interstitial-video.avi")).Status);
    }

    /// <summary>Starts the server's own executable, built next to the tests.</summary>
    private static Process StartServerProcess(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ArmoryDash.PublisherServer.dll");
        // The .NET SDK sets DOTNET_HOST_PATH to the dotnet it runs on, which keeps the child on
        // the same installation. If it is unset, empty or names no file, "dotnet" is looked up on
        // the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } fromSdk && File.Exists(fromSdk) ? fromSdk : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dll must come first: dotnet takes it as the program and passes what follows on to
        // it, as in "dotnet X.dll seed-demo --data folder".
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The child inherits the environment of the test run; without this, a database set there
        // could be used in place of the folder given with --data.
        start.Environment.Remove(PublisherStores.DatabaseVariable);
        return Process.Start(start) ?? throw new InvalidOperationException("The server executable did not start.");
    }
}
