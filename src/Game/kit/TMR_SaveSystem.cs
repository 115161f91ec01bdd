using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// Stores <see cref="SaveData.Instance"/> as "SavedGame.json" in the persistent data folder,
/// protected by a SHA-256 digest over the progress values. Writes are atomic and durable, and
/// only a write that reached the disk is reported as done. Loading is all or nothing: the whole
/// file is read into a separate record and its digest compared before anything reaches the live
/// record. A file that cannot be read, or whose digest does not match, is kept aside (never
/// deleted) and play continues on a fresh record; a path that is not a regular file is never
/// opened.
/// </summary>
public static class TMR_SaveSystem
{
    public const string FileName = "SavedGame.json";

    public static string GetSavePath() => Path.Combine(Application.PersistentDataPath, FileName);

    public static string SaveObjectJSON() => DigestText(Live);

    /// <summary>SHA-256 of the UTF-8 text as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));

    /// <summary>Writes the live record with a fresh digest. A failed write is logged; the old file stays whole.</summary>
    public static void SaveProgress() => Store();

    /// <summary>Loads the file into the live record, resetting it when the digest does not match.</summary>
    public static void LoadProgress()
    {
        var path = GetSavePath();
        switch (DurableFile.KindOf(path))
        {
            case StoredFileKind.Missing:
                Create(path);
                return;
            case StoredFileKind.Other:
                Log.Warning($"Save file {path} is not a regular file; it was not read. Continuing on a fresh record.");
                SaveData.Instance = new SaveData();
                Create(path);
                return;
        }

        SaveData candidate;
        try
        {
            candidate = Read(path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            KeepAside(path, $"could not be read ({e.Message})");
            SaveData.Instance = new SaveData();
            Create(path);
            return;
        }

        if (string.Equals(HashGenerator(DigestText(candidate)), candidate.hashOfSaveData, StringComparison.Ordinal))
        {
            Apply(candidate, Live);
        }
        else
        {
            SaveData.Instance = new SaveData();
            KeepAside(path, "does not match its digest");
            Store();
            Log.Warning("Save file modification detected, Resetting your progress !");
        }

        SharedUtils.ShowMessage_TMR("Game save file successfully loaded from: " + path);
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        try
        {
            if (DurableFile.KindOf(path) == StoredFileKind.Regular)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file {path} could not be deleted: {e.Message}");
        }
    }

    private static SaveData Live => SaveData.Instance ??= new SaveData();

    private static string DigestText(SaveData record) => JsonSerializer.Serialize(record.SaveObjectCreator(), SaveJson.Default.SaveData);

    /// <summary>Writes the live record; true only when the file on disk now holds it.</summary>
    private static bool Store()
    {
        var record = Live;
        record.hashOfSaveData = HashGenerator(DigestText(record));
        var json = JsonSerializer.Serialize(record, SaveJson.Default.SaveData);
        var path = GetSavePath();
        try
        {
            DurableFile.WriteAllText(path, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game progress could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    private static void Create(string path)
    {
        if (Store())
        {
            SharedUtils.ShowMessage_TMR("Game save file successfully created at: " + path);
        }
        else
        {
            Log.Error("Game save file could not be created at: " + path + "; progress of this session will not be kept.");
        }
    }

    /// <summary>The whole file as a record of its own; throws when it is not one JSON object of valid UTF-8.</summary>
    private static SaveData Read(string path)
    {
        ReadOnlyMemory<byte> bytes = DurableFile.ReadAllBytes(path, DurableFile.MaxRecordBytes);
        if (bytes.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        // The reader checks the text only as far as it transcodes it; a bad byte in a name or a
        // string must make the whole file unreadable, not stop the reading halfway.
        if (!Utf8.IsValid(bytes.Span))
        {
            throw new JsonException("the file is not valid UTF-8 text");
        }

        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file does not hold a JSON object");
        }

        var record = new SaveData();
        ReadInto(record, doc.RootElement);
        return record;
    }

    private static void Apply(SaveData from, SaveData to)
    {
        to.MusicVolume = from.MusicVolume;
        to.SFXVolume = from.SFXVolume;
        to.Level = from.Level;
        to.SubLevel = from.SubLevel;
        to.Coins = from.Coins;
        to.RateCounter = from.RateCounter;
        to.PlayersData = from.PlayersData;
        to.BrindleAdsCounter = from.BrindleAdsCounter;
        to.BrindleAdsConditionalCounter = from.BrindleAdsConditionalCounter;
        to.hashOfSaveData = from.hashOfSaveData;
    }

    private static void KeepAside(string path, string reason)
    {
        var aside = DurableFile.KeepAside(path, out var failure);
        Log.Warning(aside != null
            ? $"Save file {path} {reason}; kept aside as {aside}. Continuing on a fresh record."
            : $"Save file {path} {reason} and could not be kept aside ({failure}). Continuing on a fresh record.");
    }

    /// <summary>Members present replace the record's values; absent ones keep them; unknown ones are ignored.</summary>
    private static void ReadInto(SaveData record, JsonElement root)
    {
        foreach (var member in root.EnumerateObject())
        {
            var v = member.Value;
            var ok = member.Name switch
            {
                nameof(SaveData.MusicVolume) => TryFloat(v, ref record.MusicVolume),
                nameof(SaveData.SFXVolume) => TryFloat(v, ref record.SFXVolume),
                nameof(SaveData.Level) => TryInt(v, ref record.Level),
                nameof(SaveData.SubLevel) => TryInt(v, ref record.SubLevel),
                nameof(SaveData.Coins) => TryInt(v, ref record.Coins),
                nameof(SaveData.RateCounter) => TryInt(v, ref record.RateCounter),
                nameof(SaveData.PlayersData) => TryPlayers(v, record),
                nameof(SaveData.BrindleAdsCounter) => TryInt(v, ref record.BrindleAdsCounter),
                nameof(SaveData.BrindleAdsConditionalCounter) => TryInt(v, ref record.BrindleAdsConditionalCounter),
                nameof(SaveData.hashOfSaveData) => TryString(v, ref record.hashOfSaveData),
                _ => true,
            };

            if (!ok)
            {
                Log.Warning($"Save file member '{member.Name}' has a value of the wrong kind and was ignored.");
            }
        }
    }

    private static bool TryFloat(JsonElement v, ref float field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f))
        {
            field = f;
            return true;
        }

        return false;
    }

    private static bool TryInt(JsonElement v, ref int field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
        {
            field = i;
            return true;
        }

        return false;
    }

    private static bool TryString(JsonElement v, ref string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            field = v.GetString() ?? string.Empty;
            return true;
        }

        if (v.ValueKind == JsonValueKind.Null)
        {
            field = string.Empty;
            return true;
        }

        return false;
    }

    private static bool TryPlayers(JsonElement v, SaveData record)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var list = new List<PlayerData>();
        foreach (var item in v.EnumerateArray())
        {
            var unlocked = false;
            if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("isUnlocked", out var u))
            {
                if (u.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    return false;
                }

                unlocked = u.GetBoolean();
            }
            else if (item.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            list.Add(new PlayerData(unlocked));
        }

        record.PlayersData = list;
        return true;
    }
}

/// <summary>The save file's writer, made at build time: public fields are members, indented, in record order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveJson : JsonSerializerContext;
