/*
 * Keeps settings as text in one dictionary that all accessors reach through the private Values
 * property, which loads the file on first use and again when the data folder's path changes. Typed
 * getters and setters convert to and from text with the invariant culture, so a file reads the
 * same under any system language. Setters and deletes change only memory; Save is what writes the
 * dictionary out as JSON through DurableFile.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArmoryDash.Platform;

/// <summary>
/// The key-value preference store, kept as "Preferences.json" in the persistent data folder.
/// Values are written to disk on <see cref="Save"/> and whenever the host shuts down.
/// </summary>
public static class Preferences
{
    public const string FileName = "Preferences.json";

    /// <summary>
    /// Null until the first access and after Reset; Save takes null to mean there is nothing to
    /// write.
    /// </summary>
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    public static void DeleteAll() => Values.Clear();

    /// <summary>
    /// The fallback covers a missing key and also text that is not a whole number in int range:
    /// after SetFloat stores 1.5 as "1.5", GetInt on that key returns the fallback.
    /// </summary>
    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public static void SetInt(string key, int value) => Values[key] = value.ToString(CultureInfo.InvariantCulture);

    public static float GetFloat(string key, float fallback = 0f) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    /// <summary>
    /// "R" writes text that parses back to the same float, so repeated saves and loads do not
    /// drift.
    /// </summary>
    public static void SetFloat(string key, float value) => Values[key] = value.ToString("R", CultureInfo.InvariantCulture);

    public static string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    public static void SetString(string key, string value) => Values[key] = value;

    /// <summary>Writes the store durably; a failed write is logged and the values stay in memory.</summary>
    public static void Save()
    {
        // With nothing loaded, returning here leaves the existing file as it is.
        if (_values == null)
        {
            return;
        }

        try
        {
            DurableFile.WriteAllText(FilePath, JsonSerializer.Serialize(_values, PreferencesJson.Default.DictionaryStringString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved: {e.Message}");
        }
    }

    /// <summary>Forgets the in-memory copy so that the next read loads from the (possibly new) data folder.</summary>
    public static void Reset()
    {
        // Changes not yet saved are dropped here, so call Save first to keep them.
        _values = null;
        _loadedFrom = null;
    }

    private static Dictionary<string, string> Values
    {
        get
        {
            // Comparing paths catches a changed data folder even without Reset; unsaved values
            // from the old folder are then discarded.
            if (_values == null || _loadedFrom != FilePath)
            {
                _loadedFrom = FilePath;
                _values = Load(FilePath);
            }

            return _values;
        }
    }

    private static Dictionary<string, string> Load(string path)
    {
        switch (DurableFile.KindOf(path))
        {
            case StoredFileKind.Missing:
                return new Dictionary<string, string>(StringComparer.Ordinal);
            case StoredFileKind.Other:
                Log.Warning($"Preferences file {path} is not a regular file; it was not read, and the store starts empty.");
                return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            // A file holding just the JSON literal null deserializes to null, which becomes an
            // empty store.
            return JsonSerializer.Deserialize(DurableFile.ReadAllText(path, DurableFile.MaxRecordBytes), PreferencesJson.Default.DictionaryStringString)
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The unreadable file is set aside before starting empty, since the next Save writes
            // to this same path. A null result means that failed, and failure gives the reason.
            var aside = DurableFile.KeepAside(path, out var failure);
            Log.Warning(aside != null
                ? $"Preferences file {path} is damaged ({e.Message}); kept aside as {aside}, starting empty."
                : $"Preferences file {path} is damaged ({e.Message}) and could not be kept aside ({failure}); starting empty.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}

/// <summary>The preference file's reader and writer, made at build time: one flat object of text values, compact.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
