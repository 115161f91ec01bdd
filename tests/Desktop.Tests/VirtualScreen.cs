using System.Diagnostics;

namespace ArmoryDash.Desktop.Tests;

/// <summary>
/// A private Xvfb for a window test, on a display number of its own (not the lowest free one,
/// which a killed server's stale socket can leave unusable). Ended politely so it cleans up.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _process;

    private VirtualScreen(Process process, int number)
    {
        _process = process;
        Display = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Display { get; }

    /// <summary>Starts one, or returns none where Xvfb is not installed.</summary>
    public static VirtualScreen? TryStart()
    {
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null)
        {
            return null;
        }

        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = 500 + ((Environment.ProcessId + (attempt * 37) + Random.Shared.Next(400)) % 400);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + number, "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            var socket = $"/tmp/.X11-unix/X{number}";
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(15))
            {
                Thread.Sleep(50);
            }

            if (File.Exists(socket) && !process.HasExited)
            {
                Thread.Sleep(200); // the socket exists a moment before the server takes clients
                return new VirtualScreen(process, number);
            }

            Stop(process);
        }

        Assert.Fail("No virtual screen could be started.");
        return null;
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            // SIGTERM lets the server remove its lock file and socket; SIGKILL would leave them.
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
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
