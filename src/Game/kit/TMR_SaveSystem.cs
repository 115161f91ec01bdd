using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// Stores <see cref="SaveData.Instance"/> as "SavedGame.json" in the persistent data folder,
/// protected by a SHA-256 digest over the progress values. Writes are atomic and durable; a file
/// that cannot be read as a JSON object is kept aside and play continues on a fresh record.
/// </summary>
public static class TMR_SaveSystem
{
    public const string FileName = "SavedGame.json";

    private static readonly JsonSerializerOptions Indented = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    public static string GetSavePath() => Path.Combine(Application.PersistentDataPath, FileName);

    public static string SaveObjectJSON() => JsonSerializer.Serialize(Live.SaveObjectCreator(), Indented);

    /// <summary>SHA-256 of the UTF-8 text as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));

    /// <summary>Writes the live record with a fresh digest. A failed write is logged; the old file stays whole.</summary>
    public static void SaveProgress()
    {
        var record = Live;
        record.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var json = JsonSerializer.Serialize(record, Indented);
        var path = GetSavePath();
        try
        {
            DurableFile.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game progress could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Loads the file into the live record, resetting it when the digest does not match.</summary>
    public static void LoadProgress()
    {
        var path = GetSavePath();
        if (!File.Exists(path))
        {
            SaveProgress();
            SharedUtils.ShowMessage_TMR("Game save file successfully created at: " + path);
            return;
        }

        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            KeepDamagedAside(path, e.Message);
            SaveData.Instance = new SaveData();
            SaveProgress();
            SharedUtils.ShowMessage_TMR("Game save file successfully created at: " + path);
            return;
        }

        ReadInto(Live, root);
        var computed = HashGenerator(SaveObjectJSON());
        if (!string.Equals(computed, Live.hashOfSaveData, StringComparison.Ordinal))
        {
            SaveData.Instance = new SaveData();
            DeleteProgress();
            SaveProgress();
            Log.Warning("Save file modification detected, Resetting your progress !");
        }

        SharedUtils.ShowMessage_TMR("Game save file successfully loaded from: " + path);
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        try
        {
            if (File.Exists(path))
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

    private static void KeepDamagedAside(string path, string reason)
    {
        var aside = path + ".damaged";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"Save file {path} could not be read ({reason}); kept aside as {aside}. Continuing on a fresh record.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file {path} could not be read ({reason}) nor kept aside ({e.Message}). Continuing on a fresh record.");
        }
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
