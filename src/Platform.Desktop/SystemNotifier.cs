using System.Diagnostics;
using System.Text;

namespace ArmoryDash.Platform.Desktop;

/// <summary>What became of one attempt to show a notification on the desktop.</summary>
public readonly record struct DesktopNotifyResult(bool Shown, string? Problem)
{
    public static DesktopNotifyResult Success => new(true, null);

    public static DesktopNotifyResult NotAvailable(string problem) => new(false, problem);
}

/// <summary>
/// Shows a notification through the desktop's notification daemon (the D-Bus service
/// org.freedesktop.Notifications), by way of <c>gdbus</c> or, without it, <c>notify-send</c>.
/// A missing command, a missing session bus, no daemon on the bus (ServiceUnknown) or a command
/// that does not answer in time all mean "not available": the caller shows the reminder itself.
/// Blocks while the command runs, so call it off the frame loop.
/// </summary>
public sealed class SystemNotifier
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(5);
    private readonly IReadOnlyList<string> _folders;

    /// <param name="searchFolders">Where to look for the commands; the PATH folders when none.</param>
    public SystemNotifier(IReadOnlyList<string>? searchFolders = null)
    {
        _folders = searchFolders ?? (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>How long the desktop shows the notification, in milliseconds.</summary>
    public int ExpireMilliseconds { get; init; } = 10_000;

    /// <summary>The session bus to talk to; the one of this login session (DBUS_SESSION_BUS_ADDRESS) when none.</summary>
    public string? SessionBusAddress { get; init; }

    public DesktopNotifyResult Show(string appName, string title, string body)
    {
        var gdbus = Find("gdbus");
        if (gdbus != null)
        {
            return Run(gdbus,
            [
                "call", "--session",
                "--dest", "org.freedesktop.Notifications",
                "--object-path", "/org/freedesktop/Notifications",
                "--method", "org.freedesktop.Notifications.Notify",
                GVariantString(appName), "uint32 0", GVariantString(string.Empty), GVariantString(title), GVariantString(body),
                "@as []", "@a{sv} {}", "int32 " + ExpireMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ]);
        }

        var notifySend = Find("notify-send");
        if (notifySend != null)
        {
            return Run(notifySend,
            [
                "--app-name=" + appName,
                "--expire-time=" + ExpireMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--", title, body,
            ]);
        }

        return DesktopNotifyResult.NotAvailable("neither gdbus nor notify-send is installed");
    }

    /// <summary>A string in GVariant text form, so that gdbus takes it as it is whatever it contains.</summary>
    internal static string GVariantString(string value)
    {
        var sb = new StringBuilder(value.Length + 2).Append('\'');
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\':
                    sb.Append(@"\\");
                    break;
                case '\'':
                    sb.Append(@"\'");
                    break;
                case '\n':
                    sb.Append(@"\n");
                    break;
                default:
                    if (char.IsControl(c))
                    {
                        sb.Append(' ');
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.Append('\'').ToString();
    }

    /// <summary>The first line of a command's complaint, for one log line.</summary>
    internal static string Describe(string stderr, int exitCode)
    {
        var line = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(l => !l.StartsWith("dbus-daemon[", StringComparison.Ordinal));
        if (string.IsNullOrEmpty(line))
        {
            return $"exit code {exitCode}";
        }

        if (line.Contains("ServiceUnknown", StringComparison.Ordinal))
        {
            return "no notification daemon on the session bus (ServiceUnknown)";
        }

        return line.Length > 160 ? line[..160] + "…" : line;
    }

    private DesktopNotifyResult Run(string command, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (SessionBusAddress != null)
        {
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = SessionBusAddress;
        }

        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return DesktopNotifyResult.NotAvailable($"{Path.GetFileName(command)} could not be started");
            }

            process.StandardInput.Close();
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(CommandTimeout))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended just now.
                }

                return DesktopNotifyResult.NotAvailable($"{Path.GetFileName(command)} did not answer within {CommandTimeout.TotalSeconds} s");
            }

            process.WaitForExit();
            _ = stdout.GetAwaiter().GetResult();
            var complaint = stderr.GetAwaiter().GetResult();
            return process.ExitCode == 0
                ? DesktopNotifyResult.Success
                : DesktopNotifyResult.NotAvailable($"{Path.GetFileName(command)}: {Describe(complaint, process.ExitCode)}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return DesktopNotifyResult.NotAvailable($"{Path.GetFileName(command)} could not be run: {e.Message}");
        }
    }

    private string? Find(string name)
    {
        foreach (var folder in _folders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
