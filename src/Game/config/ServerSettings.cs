using System.Text.Json;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack.Settings;

/// <summary>
/// Where this build talks to: the publisher server's base URL, the connectivity probe page and
/// the host of the region endpoint. The values come from the build's record at
/// "BrindleInteractive/Tamrack/ServerSettings"; the executable may replace them at start (an
/// embedded server, another server, or none). Replacements live in memory only.
/// </summary>
public sealed class ServerSettings
{
    public const string ResourcePath = "BrindleInteractive/Tamrack/ServerSettings";

    /// <summary>Path of the region endpoint on <see cref="RegionHost"/>.</summary>
    public const string RegionPath = "/getconfig/pubvendors";

    private static ServerSettings? instance;

    /// <summary>Base URL of the publisher server, without a trailing slash.</summary>
    public string BaseUrl = string.Empty;

    /// <summary>Full address of the connectivity probe page.</summary>
    public string ProbeUrl = string.Empty;

    /// <summary>Scheme, host and port of the region endpoint.</summary>
    public string RegionHost = string.Empty;

    /// <summary>The record in use: the build's, possibly replaced by the host; empty addresses when the build has none.</summary>
    public static ServerSettings Instance => instance ??= Load();

    public static string GetBaseUrl() => Instance.BaseUrl;

    public static string GetProbeUrl() => Instance.ProbeUrl;

    public static string GetRegionHost() => Instance.RegionHost;

    /// <summary>The full address of the region endpoint, or empty when no region host is set.</summary>
    public static string GetRegionUrl() => Instance.RegionHost.Length == 0 ? string.Empty : Instance.RegionHost + RegionPath;

    /// <summary>Points the game at another server (or, with empty addresses, at none).</summary>
    public static void Override(string baseUrl, string probeUrl, string regionHost)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(probeUrl);
        ArgumentNullException.ThrowIfNull(regionHost);
        var s = Instance;
        s.BaseUrl = baseUrl.TrimEnd('/');
        s.ProbeUrl = probeUrl;
        s.RegionHost = regionHost.TrimEnd('/');
    }

    /// <summary>Forgets the held record (process-start state).</summary>
    internal static void ResetInstance() => instance = null;

    private static ServerSettings Load()
    {
        var text = Resources.Load<TextAsset>(ResourcePath);
        if (text == null)
        {
            Log.Warning($"Server settings '{ResourcePath}' are missing; the game has no server to talk to.");
            return new ServerSettings();
        }

        try
        {
            var loaded = JsonSerializer.Deserialize(text.Text, RecordJson.Default.ServerSettings);
            if (loaded != null)
            {
                loaded.BaseUrl = (loaded.BaseUrl ?? string.Empty).TrimEnd('/');
                loaded.ProbeUrl ??= string.Empty;
                loaded.RegionHost = (loaded.RegionHost ?? string.Empty).TrimEnd('/');
                return loaded;
            }
        }
        catch (JsonException e)
        {
            Log.Error($"Server settings '{ResourcePath}' are not valid: {e.Message}");
            return new ServerSettings();
        }

        Log.Error($"Server settings '{ResourcePath}' are not a record.");
        return new ServerSettings();
    }
}
