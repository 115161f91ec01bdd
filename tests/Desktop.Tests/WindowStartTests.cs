using System.Net.Sockets;

namespace ArmoryDash.Desktop.Tests;

/// <summary>Opening the game's window on a virtual screen: every start succeeds, and a display that fails the window after the check ends the game with its no-display code.</summary>
[Collection("Virtual screen")]
public sealed class WindowStartTests
{
    // The X connection setup of a client without authorisation, least significant byte first.
    private static readonly byte[] ConnectionSetup = [(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// The screen resets whenever its last client leaves, and drops a client that connects during
    /// the reset; a display check that let go of its connection just before the window connected
    /// lost about one start in four that way (a segmentation fault).
    /// </summary>
    [SkippableFact]
    public void Window_starts_in_a_row_all_succeed_on_a_screen_that_resets_when_its_last_client_leaves()
    {
        using var screen = VirtualScreen.Start();
        for (var start = 1; start <= 8; start++)
        {
            var run = AppProcess.Run(
                ["--sandbox", "--quit-after", "0.2", "--data-dir", AppProcess.TempDir()],
                new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null });

            Assert.True(run.ExitCode == 0, $"start {start}: exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        }
    }

    /// <summary>
    /// The screen takes one more client, the check's, and refuses the window's own connection, as a
    /// display that went away after the check would: the game ends with code 3 and says why.
    /// </summary>
    [SkippableFact]
    public void A_display_that_fails_the_window_after_the_check_ends_the_game_with_the_no_display_code()
    {
        using var screen = VirtualScreen.Start("-maxclients", "64");
        var clients = new List<Socket>();
        try
        {
            while (TryConnect(screen.SocketPath, out var client))
            {
                clients.Add(client!);
                Assert.True(clients.Count < 1000, "the screen took every connection");
            }

            // One place left: the display check gets it, the window does not.
            clients[^1].Dispose();
            clients.RemoveAt(clients.Count - 1);
            Thread.Sleep(200);

            var run = AppProcess.Run(
                ["--offline", "--quit-after", "2", "--data-dir", AppProcess.TempDir()],
                new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null });

            Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            Assert.Contains($"No window can be opened: the display '{screen.Display}'", run.Stdout + run.Stderr, StringComparison.Ordinal);
            Assert.Contains("Exit code 3.", run.Stdout, StringComparison.Ordinal);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// The screen goes away while the game plays in its window: the window library's connection
    /// breaks, and the game ends with its no-display code and a line that says so, not with the
    /// X library's own exit code 1.
    /// </summary>
    [SkippableFact]
    public void A_display_that_goes_away_while_the_window_is_open_ends_the_game_with_the_no_display_code()
    {
        var screen = VirtualScreen.Start();
        var dataDir = AppProcess.TempDir();
        var log = Path.Combine(dataDir, "ArmoryDash.log");
        var game = Task.Run(() => AppProcess.Run(
            ["--offline", "--quit-after", "60", "--data-dir", dataDir],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null }));
        try
        {
            var open = SpinWait.SpinUntil(() => game.IsCompleted || (File.Exists(log) && File.ReadAllText(log).Contains("First frame shown", StringComparison.Ordinal)), TimeSpan.FromSeconds(60));
            Assert.True(open && !game.IsCompleted, "the window did not open");
        }
        finally
        {
            screen.Dispose();
        }

        var run = game.GetAwaiter().GetResult();
        Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains($"The display '{screen.Display}' went away", run.Stdout + run.Stderr, StringComparison.Ordinal);
        Assert.Contains("Exit code 3.", File.ReadAllText(log), StringComparison.Ordinal);
    }

    /// <summary>Connects as an X client; false when the server refused (it answers the setup with failure and hangs up).</summary>
    private static bool TryConnect(string socketPath, out Socket? client)
    {
        client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 5000 };
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        client.Send(ConnectionSetup);
        var status = new byte[1];
        if (client.Receive(status) == 1 && status[0] == 1)
        {
            return true;
        }

        client.Dispose();
        client = null;
        return false;
    }
}
