using System.Text.Json;
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Shared;

/// <summary>
/// The run-time copy of the project's identity and switches that the kit, the mediation facade
/// and the house ads share, and the two log families ("Tamrack: " and "Mintora: ").
/// </summary>
public static class SharedUtils
{
    public static int ProjectID = -1;
    public static string Signature = string.Empty;
    public static bool EnableLogs;
    public static bool TestAds;
    public static Brands Brand = Brands.Tidecrest;
    public static Platforms Platform = Platforms.Google;
    public static ProjectCategory Category = ProjectCategory.Action;
    public static Orientation GameOrientation = Orientation.Landscape;

    public static int GetProjectId => ProjectID;

    public static void ShowMessage_TMR(string message) => Kit(message);

    public static void ShowWarning_TMR(string message) => Kit(message);

    public static void ShowError_TMR(string message) => Kit(message);

    public static void ShowMessage_VX(string message) => Mediation(message);

    public static void ShowWarning_VX(string message) => Mediation(message);

    public static void ShowError_VX(string message) => Mediation(message);

    /// <summary>Error test of the kit's server replies; <paramref name="ignore"/> lets "failed" alone pass.</summary>
    public static bool HasError_TMR(string query, bool ignore)
    {
        var q = query.ToLowerInvariant();
        return (!ignore && q.Contains("failed", StringComparison.Ordinal)) ||
               q.Contains("sorry", StringComparison.Ordinal) ||
               q.Contains("invalid", StringComparison.Ordinal) ||
               q.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>Error test of the house-ad server replies.</summary>
    public static bool HasError_VX(string query)
    {
        var q = query.ToLowerInvariant();
        return q.Contains("failed", StringComparison.Ordinal) ||
               q.Contains("sorry", StringComparison.Ordinal) ||
               q.Contains("invalid", StringComparison.Ordinal) ||
               q.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>The project-meta file: the data folder's parent + "/ProjectSettings", then "ProjectMeta.asset".</summary>
    public static string GetSavePath()
    {
        var parent = Path.GetDirectoryName(Application.PersistentDataPath.TrimEnd(Path.DirectorySeparatorChar)) ?? string.Empty;
        return Path.Combine(parent + "/ProjectSettings", "ProjectMeta.asset");
    }

    public static ProjectMeta? GetMeta
    {
        get
        {
            var path = GetSavePath();
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                return doc.RootElement.ValueKind == JsonValueKind.Object ? new ProjectMeta() : null;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Project meta file {path} could not be read: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Returns every member to its process-start value.</summary>
    internal static void Reset()
    {
        ProjectID = -1;
        Signature = string.Empty;
        EnableLogs = false;
        TestAds = false;
        Brand = Brands.Tidecrest;
        Platform = Platforms.Google;
        Category = ProjectCategory.Action;
        GameOrientation = Orientation.Landscape;
    }

    private static void Kit(string message)
    {
        if (EnableLogs)
        {
            Log.Info(KitLine(message));
        }
    }

    /// <summary>A kit message as its log line reads, for callers that keep the line.</summary>
    public static string KitLine(string message) => "Tamrack: " + message;

    /// <summary>Logs a line made by <see cref="KitLine"/> when logs are on.</summary>
    public static void ShowKitLine(string line)
    {
        if (EnableLogs)
        {
            Log.Info(line);
        }
    }

    private static void Mediation(string message)
    {
        if (EnableLogs)
        {
            Log.Info(MediationLine(message));
        }
    }

    /// <summary>A mediation message as its log line reads, for callers that keep the line.</summary>
    public static string MediationLine(string message) => "Mintora: " + message;

    /// <summary>Logs a line made by <see cref="MediationLine"/> when logs are on.</summary>
    public static void ShowMediationLine(string line)
    {
        if (EnableLogs)
        {
            Log.Info(line);
        }
    }

}
