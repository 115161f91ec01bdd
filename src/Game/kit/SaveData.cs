using System.Text.Json.Serialization;

namespace BrindleInteractive.Tamrack;

/// <summary>Unlock state of the character with the same index.</summary>
[Serializable]
public sealed class PlayerData
{
    public bool isUnlocked;

    [JsonConstructor]
    public PlayerData(bool isUnlocked)
    {
        this.isUnlocked = isUnlocked;
    }
}

/// <summary>
/// The player's progress: one live record (<see cref="Instance"/>), changed in place and stored
/// by <see cref="TMR_SaveSystem.SaveProgress"/>. The member order is the order in the file.
/// </summary>
[Serializable]
public sealed class SaveData
{
    [JsonPropertyOrder(1)]
    public float MusicVolume = 1.0f;

    [JsonPropertyOrder(2)]
    public float SFXVolume = 1.0f;

    [JsonPropertyOrder(3)]
    public int Level = 1;

    [JsonPropertyOrder(4)]
    public int SubLevel;

    [JsonPropertyOrder(5)]
    public int Coins;

    [JsonPropertyOrder(6)]
    public int RateCounter;

    [JsonPropertyOrder(7)]
    public List<PlayerData> PlayersData = [];

    [JsonPropertyOrder(8)]
    public int BrindleAdsCounter;

    [JsonPropertyOrder(9)]
    public int BrindleAdsConditionalCounter;

    /// <summary>The digest of the protected values; empty when none was computed.</summary>
    [JsonPropertyOrder(10)]
    public string hashOfSaveData = string.Empty;

    public SaveData()
    {
    }

    public SaveData(int level, int sublevel, int coins, List<PlayerData> playersData, int brindleAdsCounter, int brindleAdsConditionalCounter)
    {
        Level = level;
        SubLevel = sublevel;
        Coins = coins;
        PlayersData = playersData;
        BrindleAdsCounter = brindleAdsCounter;
        BrindleAdsConditionalCounter = brindleAdsConditionalCounter;
    }

    /// <summary>The one live record; absent until the game is initialised.</summary>
    [JsonIgnore]
    public static SaveData? Instance { get; set; }

    /// <summary>Adds coins, stopping at the ends of the range instead of wrapping around.</summary>
    public void AddCoins(long amount) => Coins = Saturated(Coins + amount);

    /// <summary>Whether a price can be paid: never from a negative balance, never a negative price.</summary>
    public bool CanAfford(int price) => Coins >= 0 && price >= 0 && Coins >= price;

    /// <summary>Moves on to the next level; the last level of the range stays the last.</summary>
    public void AdvanceLevel() => Level = Saturated(Level + 1L);

    /// <summary>A 64-bit result of progress arithmetic, held to the 32-bit range.</summary>
    public static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>The copy the digest is computed over: the protected values, everything else at its default.</summary>
    public SaveData SaveObjectCreator() =>
        new(Level, SubLevel, Coins, PlayersData, BrindleAdsCounter, BrindleAdsConditionalCounter);
}
