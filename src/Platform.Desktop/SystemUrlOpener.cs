using System.ComponentModel;
using System.Diagnostics;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// Opens web addresses with the desktop's opener (<c>xdg-open</c>, found on the PATH), started
/// directly with the address as its single argument, never through a shell. Without an opener
/// the address is logged instead. <see cref="Application.OpenURL"/> has already refused
/// everything that is not http or https.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly string? _opener;

    /// <summary>An opener that uses the <c>xdg-open</c> found on the PATH, if any.</summary>
    public SystemUrlOpener()
        : this(FindOnPath("xdg-open"))
    {
    }

    /// <summary>An opener that uses exactly <paramref name="opener"/> (none: only log).</summary>
    internal SystemUrlOpener(string? opener)
    {
        _opener = opener;
    }

    /// <summary>The opener's full path, or none when the desktop has none.</summary>
    public string? Opener => _opener;

    public bool Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        if (_opener == null)
        {
            Log.Info($"Open URL: {url.AbsoluteUri} (no xdg-open on this system; open it by hand).");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
            var process = Process.Start(start);
            if (process == null)
            {
                Log.Warning($"Open URL: {url.AbsoluteUri} could not be handed to {_opener}.");
                return false;
            }

            // Reap the opener when it is done, off the frame loop.
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            Log.Info($"Open URL: {url.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Open URL: {url.AbsoluteUri} could not be opened with {_opener}: {e.Message}");
            return false;
        }
    }

    internal static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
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
