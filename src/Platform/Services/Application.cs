namespace ArmoryDash.Platform;

/// <summary>
/// The application's identity and its persistent data folder, plus the two app-level actions
/// a game asks for: open a URL and quit. The host sets the folder before the game starts.
/// </summary>
public static class Application
{
    private static string? _dataPath;

    public static string CompanyName { get; set; } = "BrindleInteractive";

    public static string ProductName { get; set; } = "Armory Dash";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>Set by the host when the player or the game asked to quit.</summary>
    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>Opens http and https addresses in the system's browser; everything else is refused.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new LoggingUrlOpener();

    /// <summary>
    /// The persistent data folder. Defaults to the user's data home
    /// (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>) / company / product without spaces.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataPath == null)
            {
                _dataPath = DefaultDataPath();
                TryCreate(_dataPath);
            }

            return _dataPath;
        }

        set
        {
            _dataPath = Path.GetFullPath(value);
            TryCreate(_dataPath);
        }
    }

    public static string DefaultDataPath()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(home, CompanyName, ProductName.Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>Opens a web address. Only http and https are accepted; anything else is logged and refused.</summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        return UrlOpener.Open(uri);
    }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Returns the quit state to process start (tests and hosts that run again).</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }

    private static void TryCreate(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the data folder {path}: {e.Message}");
        }
    }
}

public interface IUrlOpener
{
    bool Open(Uri url);
}

/// <summary>Records the address in the log; used headless and in tests.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];

    public bool Open(Uri url)
    {
        Opened.Add(url);
        Log.Info($"Open URL: {url}");
        return true;
    }
}
