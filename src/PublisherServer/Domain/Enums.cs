namespace ArmoryDash.PublisherServer.Domain;

// The games and the server share these enumerations; on the wire a value always travels as its
// member name (or, for the integer fields, as its number), so names and numbers must never change.

/// <summary>Store platform of a build.</summary>
public enum Platform
{
    Google = 0,
    Apple = 1,
    Amazon = 2,
    UDP = 3,
}

/// <summary>Publishing brand of a project.</summary>
public enum Brand
{
    Tidecrest = 0,
    Emberlin = 1,
    Quillfen = 2,
    Duskmere = 3,
}

/// <summary>Store category of a project.</summary>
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

/// <summary>Which other projects a game promotes in its house ads.</summary>
public enum CampaignType
{
    /// <summary>The project's own hand-picked list.</summary>
    LocalCampaign = 0,

    /// <summary>Every project of the same brand.</summary>
    BrandCampaign = 1,

    /// <summary>Every project of the same category.</summary>
    CategoryCampaign = 2,

    /// <summary>Every project of the catalogue.</summary>
    UniversalCampaign = 3,
}

/// <summary>The placement points of the game where an ad may be shown.</summary>
public enum PlacementName
{
    MainMenu = 0,
    LevelSelection = 1,
    PlayerSelection = 2,
    LoadingScreen = 3,
    PauseScreen = 4,
    LevelComplete = 5,
    LevelFailed = 6,
}

/// <summary>What a placement shows: a network ad, a house ad, or both in turn.</summary>
public enum PlacementType
{
    Network = 0,
    CrossPromo = 1,
    Both = 2,
}

/// <summary>Creative kinds of the house-ad catalogue.</summary>
public enum AdType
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

/// <summary>Banner sizes of the mediation rows.</summary>
public enum BannerSize
{
    LARGE = 1,
    RECTANGLE = 2,
    BANNER = 3,
    SMART = 4,
}
