using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Desktop.Tests;

/// <summary>End-to-end runs of the built executable, as a bot or CI would start it.</summary>
[Collection("Virtual screen")]
public partial class ExecutableTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Headless_run_writes_the_save_file_in_the_data_folder()
    {
        var dir = AppProcess.TempDir();

        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "10", "--data-dir", dir], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var save = Path.Combine(dir, "SavedGame.json");
        Assert.True(File.Exists(save), $"{save} was not written.\n{run.Stdout}\n{run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(save));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(
            ["MusicVolume", "SFXVolume", "Level", "SubLevel", "Coins", "RateCounter", "PlayersData", "BrindleAdsCounter", "BrindleAdsConditionalCounter", "hashOfSaveData"],
            doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        var hash = doc.RootElement.GetProperty("hashOfSaveData");
        Assert.Equal(JsonValueKind.String, hash.ValueKind);
        Assert.Matches(Sha256Hex(), hash.GetString()!);
    }

    [Fact]
    public void Headless_run_quits_cleanly_and_logs_the_seed_to_the_log_file()
    {
        var dir = AppProcess.TempDir();
        var log = Path.Combine(dir, "logs", "run.log");

        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "1", "--seed", "1234", "--data-dir", dir, "--log-file", log], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var text = File.ReadAllText(log);
        Assert.Contains("Armory Dash 1.0.0", text, StringComparison.Ordinal);
        Assert.Contains($"Data folder: {dir}", text, StringComparison.Ordinal);
        Assert.Contains("Seed: 1234", text, StringComparison.Ordinal);
        Assert.Contains("workstation GC", text, StringComparison.Ordinal);
        Assert.Contains("Exit code 0.", text, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "ArmoryDash.log")), "--log-file must replace the default log file.");
    }

    [Fact]
    public void Headless_run_without_a_seed_logs_the_clock_seed_in_the_default_log_file()
    {
        var dir = AppProcess.TempDir();

        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "0.5", "--data-dir", dir], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        var text = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.Matches(@"Seed: -?\d+ \(from the clock; pass --seed -?\d+ to repeat this run\)", text);
    }

    [Fact]
    public void Without_a_display_the_window_run_prints_one_line_and_exits_with_code_3()
    {
        var dir = AppProcess.TempDir();

        var run = AppProcess.Run(["--quit-after", "1", "--data-dir", dir], NoDisplay);

        Assert.Equal(3, run.ExitCode);
        Assert.Equal(string.Empty, run.Stdout);
        Assert.Equal(
            ["Armory Dash needs a display: set DISPLAY (for example start Xvfb :99 and set DISPLAY=:99), or run with --headless."],
            run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void An_unreachable_X_display_prints_one_line_and_exits_with_code_3_instead_of_crashing()
    {
        var dir = AppProcess.TempDir();

        var run = AppProcess.Run(["--quit-after", "1", "--data-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, run.ExitCode);
        Assert.Equal(string.Empty, run.Stdout);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Armory Dash cannot open a window: ", line, StringComparison.Ordinal);
        Assert.EndsWith("or run with --headless.", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var run = AppProcess.Run(["--help"], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Usage: ArmoryDash [options]", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("--screenshot SECONDS:PATH", run.Stdout, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Stderr);
    }

    [Fact]
    public void A_bad_argument_prints_one_error_line_and_the_usage_and_exits_2()
    {
        var run = AppProcess.Run(["--seed", "many"], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(string.Empty, run.Stdout);
        var lines = run.Stderr.Split('\n');
        Assert.StartsWith("ArmoryDash: --seed needs a whole number", lines[0], StringComparison.Ordinal);
        Assert.Equal("Usage: ArmoryDash [options]", lines[1]);
    }

    /// <summary>
    /// The real window under a private Xvfb (skipped where Xvfb is not installed): the
    /// sandbox's screenshot is written at the window's size, the UI is in it, and the lit red cube
    /// shows faces of different shades.
    /// </summary>
    [SkippableFact]
    public void Window_run_under_Xvfb_writes_a_screenshot_of_the_lit_sandbox()
    {
        using var xvfb = VirtualScreen.Start();

        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shots", "sandbox.png");

        var run = AppProcess.Run(
            ["--sandbox", "--quit-after", "2", "--screenshot", $"1:{shot}", "--data-dir", dir],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(shot), $"no screenshot\n{run.Stdout}\n{run.Stderr}");
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal(960, image.Width);
        Assert.Equal(540, image.Height);

        // The red cube stands left of centre, clear of the panels: its faces differ in shade.
        var reds = new List<int>();
        for (var y = 150; y < 400; y++)
        {
            for (var x = 250; x < 720; x++)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 40 && c.R > 1.8 * c.G && c.R > 1.8 * c.B)
                {
                    reds.Add(c.R);
                }
            }
        }

        Assert.True(reds.Count > 500, $"only {reds.Count} red pixels: the cube is missing");
        reds.Sort();
        var darkFace = reds[reds.Count / 10];
        var brightFace = reds[reds.Count * 9 / 10];
        Assert.True(brightFace - darkFace > 30, $"the cube's faces look alike (red {darkFace}..{brightFace}): no lighting");

        // Each batched shape is drawn whole: the blue sphere fills its disc, and the ground plane
        // reaches the bottom of the window below the shapes.
        var sphere = image.GetPixel(393, 277);
        Assert.True(sphere.B > 100 && sphere.B > 1.5 * sphere.R && sphere.B > 1.3 * sphere.G, $"sphere centre pixel {sphere}");
        var ground = image.GetPixel(480, 480);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");

        // The canvas is drawn: the left panel's dark fill and the orange button.
        var panel = image.GetPixel(40, 380);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 80, $"panel pixel {panel}");
        var button = image.GetPixel(70, 440);
        Assert.True(button.R > 200 && button.G is > 100 and < 190 && button.B < 80, $"button pixel {button}");
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Hex();

    /// <summary>A private X server on a free display number, stopped on dispose.</summary>
}
