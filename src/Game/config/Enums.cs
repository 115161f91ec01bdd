/*
 * Gives the fixed choices that the settings records, the server's replies and the run-time
 * configuration share. Authored records read a member by name or by number, and
 * TMR_Initializer.TryParseMember takes placement names and types the same way, so renaming or
 * renumbering a member changes what existing data means. Some names also leave the enums as text,
 * in request fields and resource paths.
 */
namespace BrindleInteractive.Shared
{
    public enum Orientation
    {
        Landscape = 0,
        Portrait = 1,
    }

    /// <summary>
    /// The member name is the last part of the logo's resource path in TMRSettings.GetBrandLogo, so
    /// a renamed member no longer finds its texture.
    /// </summary>
    public enum Brands
    {
        Tidecrest = 0,
        Emberlin = 1,
        Quillfen = 2,
        Duskmere = 3,
    }

    public enum Platforms
    {
        Google = 0,
        Apple = 1,
        Amazon = 2,
        UDP = 3,
    }

    public enum ProjectCategory
    {
        Action = 0,
        Adventure = 1,
        Arcade = 2,
        Board = 3,
        Card = 4,
        Casino = 5,
        Casual = 6,
        Education = 7,
        Music = 8,
        Puzzle = 9,
        Racing = 10,
        RolePlaying = 11,
        Simulation = 12,
        Sports = 13,
        Strategy = 14,
        Trivia = 15,
        Word = 16,
    }

    public enum PlacementTypes
    {
        Network = 0,
        CrossPromo = 1,
        Both = 2,
    }

    public enum PlacementNames
    {
        MainMenu = 0,
        LevelSelection = 1,
        PlayerSelection = 2,
        LoadingScreen = 3,
        PauseScreen = 4,
        LevelComplete = 5,
        LevelFailed = 6,
    }

    /// <summary>
    /// Numbering starts at 1, so a default value of 0 matches no member.
    /// </summary>
    public enum AdTypes
    {
        ICON = 1,
        INTERSTITIAL = 2,
        NATIVE = 3,
        VIDEO = 4,
        BANNER = 5,
        REWARDED = 6,
        INTERSTITIALVIDEO = 7,
        NATIVEVIDEO = 8,
    }

    /// <summary>A project-meta record; only demonstration code reads it.</summary>
    public sealed class ProjectMeta
    {
    }
}

namespace BrindleInteractive.Tamrack.Settings
{
    /// <summary>
    /// The server sends these as numbers, and TryReadProjectRecord refuses a reply whose number is
    /// not a member here, such as 4.
    /// </summary>
    public enum CampaignType
    {
        LocalCampaign = 0,
        BrandCampaign = 1,
        CategoryCampaign = 2,
        UniversalCampaign = 3,
    }

    public enum Stage
    {
        TESTING = 0,
        PRODUCTION = 1,
    }
}

namespace BrindleInteractive.Tamrack
{
    public enum Scenes
    {
        SplashScreen = 0,
        MainMenu = 1,
        LoadingScreen = 2,
        PlayerSelection = 3,
        GamePlay = 4,
    }

    public enum ItemPurchaseTypes
    {
        None = 0,
        LevelBased = 1,
        VirtualItem = 2,
    }

    public enum CurrencyTypes
    {
        Coins = 0,
        Other = 1,
    }

    public enum RewardMultipliers
    {
        Level = 0,
        Score = 1,
    }
}
