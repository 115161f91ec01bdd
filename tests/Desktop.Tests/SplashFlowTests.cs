namespace ArmoryDash.Desktop.Tests;

/// <summary>The executable opens on the splash screen, which starts the game and fades into the main menu after its wait.</summary>
public sealed class SplashFlowTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("2", false)]
    [InlineData("6", true)]
    public void A_headless_start_creates_the_save_on_the_splash_and_reaches_the_menu_only_after_the_wait(string seconds, bool menuReached)
    {
        var dir = AppProcess.TempDir();

        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", seconds, "--data-dir", dir], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // The kit's lines are in the log file (the console shows them only with --verbose).
        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.Contains("Tamrack: Game save file successfully created at: ", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir, "SavedGame.json")));
        Assert.Equal(menuReached, log.Contains("Tamrack: Vantix Instance Not Initialized !", StringComparison.Ordinal));
    }
}
