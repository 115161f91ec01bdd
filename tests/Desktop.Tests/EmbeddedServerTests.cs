/*
 * Runs the executable headless with its different server choices and reads the outcome from the
 * log file. By default the game starts a publisher server inside itself and keeps the database
 * under the data folder. With --offline, or when the embedded server fails, it runs without one,
 * and with --server it uses the address given. Tests for the serverless modes look for the failed
 * probe line, and tests with a server look for the fetched project record. Each run has its own
 * temporary folder, so a publisher folder found there was made by that run or by the test.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The executable with its publisher server: embedded by default, another one, or none.</summary>
public partial class EmbeddedServerTests
{
    /// <summary>
    /// Tests assert both the presence and the absence of such lines, so a changed wording in the
    /// game could let an absence check pass unnoticed.
    /// </summary>
    private const string RecordFetched = "Tamrack: Project record fetched from server for Project ID: 1207 - Platform: Google";
    private const string ProbeFailed = "Tamrack: Could not connect to server. Please check your internet connection. Trying again after 1 minute.";

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void By_default_the_game_embeds_the_server_and_fetches_its_project_record_from_it()
    {
        var dir = AppProcess.TempDir();

        // The run needs a few seconds, because the server must start, be probed and answer two
        // fetches before the game quits.
        var run = AppProcess.Run(["--headless", "--quit-after", "5", "--data-dir", dir], NoDisplay);

        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Matches(EmbeddedLine(), log);
        Assert.Contains(RecordFetched, log, StringComparison.Ordinal);
        Assert.Contains("Tamrack: Project ad placements fetched from server for Project ID: 1207 - Platform: Google", log, StringComparison.Ordinal);
        Assert.Contains("workstation GC", log, StringComparison.Ordinal);
        Assert.Contains("Server: publisher info: POST /tmr/fetchproject.php -> 200", log, StringComparison.Ordinal);
        Assert.Contains("Server: publisher info: Publisher server stopped.", log, StringComparison.Ordinal);
        // The server must be announced before the first probe reaches it. If the probe were
        // missing, IndexOf would give -1 and the comparison would fail; the announcement itself
        // was matched above.
        Assert.True(log.IndexOf("Publisher server embedded at", StringComparison.Ordinal) < log.IndexOf("GET /probe", StringComparison.Ordinal));
        // The game signature must not leak into the log or onto either output stream.
        Assert.DoesNotContain(DemoCatalogue.GameSignature, log + run.Stdout + run.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir, "publisher", "publisher.db")));

        // The second start finds the database and seeds nothing.
        var again = AppProcess.Run(["--headless", "--quit-after", "1", "--data-dir", dir, "--log-file", Path.Combine(dir, "second.log")], NoDisplay);
        var second = File.ReadAllText(Path.Combine(dir, "second.log"));
        Assert.True(again.ExitCode == 0, second);
        Assert.Matches(EmbeddedLine(), second);
        Assert.DoesNotContain("building the demo catalogue", second, StringComparison.Ordinal);
    }

    [Fact]
    public void Offline_the_game_runs_without_a_server_and_probes_once_a_minute()
    {
        var dir = AppProcess.TempDir();

        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "65", "--data-dir", dir], NoDisplay);

        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains("Offline: no publisher server (--offline was given)", log, StringComparison.Ordinal);
        // One probe runs at the start and the next a minute later, so 65 seconds hold exactly two
        // failures. A third would need about 120.
        Assert.Equal(2, Regex.Count(log, Regex.Escape(ProbeFailed)));
        Assert.DoesNotContain("Publisher server embedded", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Project record fetched", log, StringComparison.Ordinal);
        // Offline mode must not even create the server's folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "publisher")));
    }

    [Fact]
    public void When_the_embedded_server_cannot_start_the_game_says_so_and_runs_offline()
    {
        var dir = AppProcess.TempDir();
        // A plain file in the place of the server's folder makes creating that folder fail, which
        // is a simple way to stop the embedded server from starting.
        File.WriteAllText(Path.Combine(dir, "publisher"), "a file where the server's folder belongs");

        var run = AppProcess.Run(["--headless", "--quit-after", "2", "--data-dir", dir], NoDisplay);

        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains("[Error] The embedded publisher server could not start (", log, StringComparison.Ordinal);
        Assert.Contains("); the game runs offline.", log, StringComparison.Ordinal);
        Assert.Contains("Offline: no publisher server (the embedded server did not start)", log, StringComparison.Ordinal);
        Assert.Contains(ProbeFailed, log, StringComparison.Ordinal);
        // The failure must leave the obstacle as it was, since the game may not delete something
        // it did not make.
        Assert.Equal("a file where the server's folder belongs", File.ReadAllText(Path.Combine(dir, "publisher")));
    }

    [Fact]
    public void A_damaged_embedded_database_is_kept_aside_and_the_game_fetches_from_a_new_one()
    {
        var dir = AppProcess.TempDir();
        var database = Path.Combine(dir, "publisher", "publisher.db");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        // The text is 27 characters repeated 300 times, so the file is 8100 bytes of nothing a
        // database could be read from.
        var damage = string.Concat(Enumerable.Repeat("no database here any more. ", 300));
        File.WriteAllText(database, damage);

        var run = AppProcess.Run(["--headless", "--quit-after", "5", "--data-dir", dir], NoDisplay);

        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains("Server: publisher warn: The demo database is damaged (", log, StringComparison.Ordinal);
        // Fetching the record proves that a new database was built and filled in the same start,
        // while the damaged one is kept unchanged beside it.
        Assert.Contains(RecordFetched, log, StringComparison.Ordinal);
        Assert.Equal(damage, File.ReadAllText(database + ".damaged"));
    }

    [Fact]
    public async Task With_server_the_game_uses_that_server_and_embeds_none()
    {
        var serverDir = AppProcess.TempDir();
        var serverLog = new ConcurrentQueue<string>();
        // This server runs inside the test process and is stopped when the test ends. Its log
        // arrives from request threads while the game runs, hence the concurrent queue.
        await using var server = await PublisherServerHost.StartAsync(new PublisherServerOptions { DataDirectory = serverDir, LogSink = serverLog.Enqueue });
        var dir = AppProcess.TempDir();

        // The address is given with a trailing slash, but the expected log line has none, so the
        // game must trim it before building request paths.
        var run = AppProcess.Run(["--headless", "--quit-after", "5", "--server", server.BaseUrl + "/", "--data-dir", dir], NoDisplay);

        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains($"Publisher server: {server.BaseUrl} (given with --server; none embedded)", log, StringComparison.Ordinal);
        Assert.Contains(RecordFetched, log, StringComparison.Ordinal);
        Assert.DoesNotContain("Publisher server embedded", log, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, "publisher")));
        // The server's own log confirms that the requests arrived here, which the game's log alone
        // could not show.
        Assert.Contains(serverLog, line => line.Contains("POST /tmr/fetchproject.php -> 200", StringComparison.Ordinal));
        Assert.Contains(serverLog, line => line.Contains("POST /tmr/fetchadplacements.php -> 200", StringComparison.Ordinal));
    }

    /// <summary>
    /// The port is left open because it differs from run to run. The line must end right after it,
    /// so an address with a path behind the port would not match.
    /// </summary>
    [GeneratedRegex(@"\[Info\] Publisher server embedded at http://127\.0\.0\.1:\d+\r?\n")]
    private static partial Regex EmbeddedLine();
}
