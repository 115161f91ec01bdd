using System.Runtime.InteropServices;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;
using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>
/// The raylib sound output. These machines have no sound card; ALSA's null output stands in for
/// one (a private HOME with an .asoundrc that makes it the default), so the device really opens
/// and plays. Skipped where there is no ALSA.
/// </summary>
// The window tests start their own virtual screen; one at a time, so they never race for a display number.
[Collection("Virtual screen")]
public class AudioDeviceTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// The null output takes sound as fast as it is given (it has no clock), so a voice that plays
    /// once ends almost at once there; a looped voice keeps playing until it is told otherwise.
    /// </summary>
    [SkippableFact]
    public void On_a_sound_output_voices_play_pause_resume_stop_end_and_loop()
    {
        using var output = NullSoundOutput.Use();
        using var device = RaylibAudio.TryOpen();
        Assert.True(device != null, "the device did not open on ALSA's null output");
        var clip = Beep(seconds: 2);

        device.Play(2, clip, 0.1f, loop: true);
        device.Update();
        Assert.True(device.IsPlaying(2), "a looped voice is not playing");
        device.Pause(2);
        Assert.False(device.IsPlaying(2), "a paused voice is still playing");
        device.Resume(2);
        Assert.True(device.IsPlaying(2), "a resumed voice is not playing");
        device.Stop(2);
        Assert.False(device.IsPlaying(2), "a stopped voice is still playing");
        device.Play(2, clip, 0.1f, loop: true);
        Assert.True(device.IsPlaying(2), "a stopped voice does not play again");
        device.Release(2);
        Assert.False(device.IsPlaying(2), "a released voice is still playing");

        device.Play(1, clip, 0.1f, loop: false);
        Assert.True(SpinWait.SpinUntil(() => !device.IsPlaying(1), TimeSpan.FromSeconds(10)), "a voice that plays once never ended");
        device.SetLoop(1, true);
        // The restarted clip may run out again before it is looked at (the null output has no
        // clock), so each update gets its own look; a voice that is never restarted never plays.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            device.Update();
            return device.IsPlaying(1);
        }, TimeSpan.FromSeconds(10)), "a voice looped after it ended is not restarted");
    }

    [SkippableFact]
    public void After_the_device_closed_it_plays_nothing_and_a_second_close_is_harmless()
    {
        using var output = NullSoundOutput.Use();
        var device = RaylibAudio.TryOpen();
        Assert.True(device != null, "the device did not open on ALSA's null output");
        device.Play(1, Beep(seconds: 2), 0.1f, loop: true);
        Assert.True(device.IsPlaying(1));

        device.Dispose();
        Assert.False(device.IsPlaying(1));
        device.Play(1, Beep(seconds: 1), 1f, loop: false);
        device.Update();
        Assert.False(device.IsPlaying(1));
        device.Dispose();
        Assert.False(Raylib_cs.Raylib.IsAudioDeviceReady());
    }

    /// <summary>
    /// The same null output through the executable: the window run opens the device, plays the
    /// splash sting, the menu music and the bot's run through raylib, and ends cleanly.
    /// </summary>
    [SkippableFact]
    public void With_a_sound_device_the_game_plays_through_raylib_and_ends_cleanly()
    {
        NullSoundOutput.SkipWithoutAlsa();
        var dir = AppProcess.TempDir();
        var home = NullSoundOutput.Home(dir);
        using var screen = VirtualScreen.Start();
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

    private static AudioClip Beep(double seconds) =>
        AudioClip.FromSamples("beep", Enumerable.Range(0, (int)(44100 * seconds)).Select(i => (short)(Math.Sin(i * 0.2) * 8000)).ToArray(), 1, 44100);

    /// <summary>
    /// ALSA's null output as the default sound device of this process while in use: ALSA reads
    /// ~/.asoundrc through the C library's environment, so HOME is changed there (the runtime's
    /// own copy of the environment does not reach native code) and put back on dispose.
    /// </summary>
    private sealed class NullSoundOutput : IDisposable
    {
        private readonly string? _home;

        private NullSoundOutput(string? home) => _home = home;

        public static void SkipWithoutAlsa() =>
            Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/share/alsa/alsa.conf"), "ALSA is not installed here: nothing stands in for a sound card.");

        /// <summary>A HOME folder under <paramref name="dir"/> whose .asoundrc makes the null output the default.</summary>
        public static string Home(string dir)
        {
            var home = Path.Combine(dir, "home");
            Directory.CreateDirectory(home);
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            return home;
        }

        public static NullSoundOutput Use()
        {
            SkipWithoutAlsa();
            var previous = Marshal.PtrToStringUTF8(getenv("HOME"));
            Assert.Equal(0, setenv("HOME", Home(AppProcess.TempDir()), 1));
            return new NullSoundOutput(previous);
        }

        public void Dispose()
        {
            if (_home != null)
            {
                _ = setenv("HOME", _home, 1);
            }
        }

        [DllImport("libc", BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

        [DllImport("libc", BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern IntPtr getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    }
}
