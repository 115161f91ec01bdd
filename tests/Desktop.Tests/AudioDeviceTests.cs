using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;
using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The raylib sound output, on whatever this machine has (these machines have no sound card).</summary>
// Both window tests start their own virtual screen; one at a time, so they never race for a display number.
[Collection("Virtual screen")]
public class AudioDeviceTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Opening_the_device_gives_a_working_output_or_none_and_never_crashes()
    {
        using var device = RaylibAudio.TryOpen();
        if (device == null)
        {
            return; // no sound card: the game runs silent (the executable test below sees the line)
        }

        var clip = AudioClip.FromSamples("beep", Enumerable.Range(0, 4410).Select(i => (short)(Math.Sin(i * 0.2) * 8000)).ToArray(), 1, 44100);
        device.Play(1, clip, 0.1f, loop: true);
        device.SetGain(1, 0.05f);
        device.Update();
        device.Pause(1);
        device.Resume(1);
        device.Stop(1);
        device.Release(1);
        device.Release(2);
    }

    [Fact]
    public void Calls_after_the_device_closed_do_nothing()
    {
        var device = RaylibAudio.TryOpen();
        if (device == null)
        {
            return;
        }

        device.Dispose();
        device.Play(1, AudioClip.FromSamples("x", new short[100], 1, 8000), 1f, loop: false);
        device.Update();
        device.Dispose();
    }

    /// <summary>
    /// ALSA's null output stands in for a sound card (a private HOME with an .asoundrc that makes
    /// it the default): the window run opens the device, plays the splash sting, the menu music
    /// and the bot's run through raylib, and ends cleanly.
    /// </summary>
    [Fact]
    public void With_a_sound_device_the_game_plays_through_raylib_and_ends_cleanly()
    {
        var xvfb = "/usr/bin/Xvfb";
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/share/alsa/alsa.conf") || !File.Exists(xvfb))
        {
            return; // no ALSA or no Xvfb here: nothing stands in for a sound card
        }

        var dir = AppProcess.TempDir();
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var screen = VirtualScreen.TryStart()!;
        var run = AppProcess.Run(
            ["--offline", "--autoplay", "--quit-after", "12", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["WAYLAND_DISPLAY"] = null, ["HOME"] = home });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Audio device open.", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(AudioSystem.SilentMessage, run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be loaded by the sound device", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_without_a_device_runs_silent_and_says_so_once()
    {
        var dir = AppProcess.TempDir();
        var run = AppProcess.Run(["--headless", "--offline", "--quit-after", "4", "--data-dir", dir], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var lines = run.Stdout.Split('\n').Count(l => l.Contains(AudioSystem.SilentMessage, StringComparison.Ordinal));
        Assert.True(lines == 1, $"the silent line came {lines} times\n{run.Stdout}");
        Assert.DoesNotContain("[Error]", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }
}
