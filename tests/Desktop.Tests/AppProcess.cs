using System.Diagnostics;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The output of one run of the built executable.</summary>
internal sealed record AppRun(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs the built executable (<c>dotnet ArmoryDash.dll</c>, copied next to the tests) as a child process.</summary>
internal static class AppProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "ArmoryDash.dll");

    /// <param name="environment">Variables to set; a null value removes the variable from the child's environment.</param>
    /// <param name="native">A natively compiled executable to run instead of the built one.</param>
    public static AppRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120, string? native = null)
    {
        using var process = Process.Start(StartInfo(args, environment, native))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"ArmoryDash did not exit within {timeoutSeconds} s. Output:\n{stdout.GetAwaiter().GetResult()}\n{stderr.GetAwaiter().GetResult()}");
        }

        process.WaitForExit();
        return new AppRun(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Runs the executable until its log file satisfies <paramref name="ready"/>, looked at a few
    /// times a second in real time, then asks it to quit with SIGTERM and waits for it to end. The
    /// headless game runs simulated time as fast as it can while network replies take real time,
    /// so a wait on what the log shows holds on a busy machine where a fixed simulated length
    /// may not. Fails when the log is not ready within <paramref name="timeoutSeconds"/>.
    /// </summary>
    public static AppRun RunUntilLogged(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string logFile, Func<string, bool> ready, int timeoutSeconds = 120)
    {
        using var process = Process.Start(StartInfo(args, environment, native: null))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        while (!process.HasExited && !ready(ReadShared(logFile)))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(timeoutSeconds))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Assert.Fail($"The log was not ready within {timeoutSeconds} s:\n{ReadShared(logFile)}");
            }

            Thread.Sleep(200);
        }

        if (!process.HasExited)
        {
            using var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            term.WaitForExit();
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"ArmoryDash did not quit within 30 s of SIGTERM:\n{ReadShared(logFile)}");
        }

        process.WaitForExit();
        return new AppRun(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>The file's text so far (empty before it exists), read while the game may still be writing it.</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return string.Empty;
        }
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string? native)
    {
        Assert.True(native != null || File.Exists(Dll), $"The executable was not built next to the tests: {Dll}");
        var start = new ProcessStartInfo(native ?? DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (native == null)
        {
            start.ArgumentList.Add(Dll);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                if (value == null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }

        return start;
    }

    /// <summary>A new empty folder under the temporary folder.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "armorydash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
