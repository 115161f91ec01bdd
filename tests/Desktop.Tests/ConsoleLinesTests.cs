/*
 * Checks which log lines a player sees on the console. The first test calls ConsoleLines.ForPlayer
 * directly with a level and a text. The second starts the executable headless in a fresh folder
 * and compares its standard output with the log file it wrote. The save-file line that the first
 * test expects to be held back is the line the second test looks for.
 */
using ArmoryDash.Platform;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The split between the console a player reads and the full log file.</summary>
public class ConsoleLinesTests
{
    /// <summary>
    /// The level and the prefix do not settle it alone: at Info, "Tamrack:" is hidden for the saved
    /// file but shown for the failed connection, and at Warning it is shown.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Data folder: /home/p/.local/share/ArmoryDash", true)]
    [InlineData(LogLevel.Info, "Window 960×540 open at 60 frames per second.", true)]
    [InlineData(LogLevel.Info, "Tamrack: Game save file successfully created at: /x/SavedGame.json", false)]
    [InlineData(LogLevel.Info, "Mintora: GameAnalytics: BrindleAds [ICON] : Displayed", false)]
    [InlineData(LogLevel.Info, "Ad network: LoadBanner(Smart,2)", false)]
    [InlineData(LogLevel.Info, "Tamrack: Could not connect to server. Please check your internet connection. Trying again after 1 minute.", true)]
    [InlineData(LogLevel.Info, "Mintora: BrindleAds: Download failed for icon 12", true)]
    [InlineData(LogLevel.Warning, "Tamrack: anything at warning level", true)]
    [InlineData(LogLevel.Error, "Screenshot /x.png could not be written.", true)]
    public void The_console_keeps_the_players_lines_and_failures_and_leaves_the_kits_chatter_to_the_file(LogLevel level, string text, bool shown) =>
        Assert.Equal(shown, ConsoleLines.ForPlayer(level, text));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_has_every_line_and_verbose_puts_them_on_the_console_too(bool verbose)
    {
        var dir = AppProcess.TempDir();
        var log = Path.Combine(dir, "run.log");
        string[] args = ["--headless", "--offline", "--quit-after", "4", "--data-dir", dir, "--log-file", log];
        var run = AppProcess.Run(verbose ? [.. args, "--verbose"] : args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // The file must hold this line in both cases, while standard output may hold it only with
        // --verbose, so the flag itself is the expected value below.
        const string chatter = "Tamrack: Game save file successfully created at: ";
        Assert.Contains(chatter, File.ReadAllText(log), StringComparison.Ordinal);
        Assert.Equal(verbose, run.Stdout.Contains(chatter, StringComparison.Ordinal));
        Assert.Contains($"Data folder: {dir}", run.Stdout, StringComparison.Ordinal);
        Assert.Contains($"Log file: {log}", run.Stdout, StringComparison.Ordinal);
    }
}
