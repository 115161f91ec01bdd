using System.Diagnostics;
using System.Globalization;

namespace ArmoryDash.Desktop.Tests;

/// <summary>
/// A private Xvfb for a window test. The server chooses a free display number itself
/// (<c>-displayfd</c>) and writes it once it takes clients, so the test never guesses a number
/// that another server holds and never starts before its own server is up. It keeps the default
/// of resetting when its last client leaves, as a bare X server does. Ended politely so it cleans
/// up its lock file and socket.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private static readonly string[] Locations = ["/usr/bin/Xvfb", "/usr/local/bin/Xvfb"];

    private readonly Process _process;

    private VirtualScreen(Process process, int number)
    {
        _process = process;
        Number = number;
        Display = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    public int Number { get; }

    public string Display { get; }

    /// <summary>The Unix socket path of the display (Linux also listens on the abstract name with this path).</summary>
    public string SocketPath => "/tmp/.X11-unix/X" + Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether Xvfb is installed here.</summary>
    public static bool Installed => Locations.Any(File.Exists);

    /// <summary>Starts one and waits until it takes clients; the test is skipped where Xvfb is not installed.</summary>
    public static VirtualScreen Start(params string[] extraArguments)
    {
        var exe = Locations.FirstOrDefault(File.Exists);
        Skip.If(exe == null, "Xvfb is not installed here: there is no screen to open a window on.");

        var start = new ProcessStartInfo(exe!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(extraArguments))
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        var number = -1;
        if (!line.Wait(TimeSpan.FromSeconds(15)) ||
            !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out number))
        {
            Stop(process);
            Assert.Fail($"Xvfb did not report a display within 15 s: {(errors.IsCompleted ? errors.Result : string.Empty)}");
        }

        _ = process.StandardOutput.ReadToEndAsync();
        return new VirtualScreen(process, number);
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            // SIGTERM lets the server remove its lock file and socket; SIGKILL would leave them.
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill?.WaitForExit(2000);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }

        process.Dispose();
    }
}
