/*
 * Keeps one settings record for the process and serves its values through static getters, the
 * first of which to run loads it. At start TMR_Initializer calls OverrideSharedData to copy the
 * record into SharedUtils and VXSettings. When the server's project record arrives, it calls
 * OverrideProjectSettings and then OverrideSharedData again, because those copies do not follow
 * later changes by themselves. The placement table arrives last and is swapped in whole by
 * OverridePlacements.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using BrindleInteractive.Shared;
using BrindleInteractive.Vantix;

namespace BrindleInteractive.Tamrack.Settings;

/// <summary>
/// The kit's per-project settings record, loaded on first use from the resource
/// "BrindleInteractive/Tamrack/TMRSettings" (a JSON record). Server overrides change the
/// in-memory record only; every start begins from the authored values.
/// </summary>
public sealed class TMRSettings
{
    public const string ResourcePath = "BrindleInteractive/Tamrack/TMRSettings";
    public const string BrandLogoPath = "BrindleInteractive/BrandLogo/";

    /// <summary>
    /// Null until Instance loads a record, and again after ResetInstance; IsLoaded tests it without
    /// causing a load.
    /// </summary>
    private static TMRSettings? instance;

    public string? UserSignature;
    public int ProjectID;
    /// <summary>
    /// Selects which ProjectData field and which store links the getters below return.
    /// </summary>
    public Platforms Platform = Platforms.Google;
    public Orientation ProjectOrientation = Orientation.Landscape;
    public ProjectInfo? ProjectData_Google;
    public ProjectInfo? ProjectData_Apple;
    public ProjectInfo? ProjectData_Amazon;
    public ProjectInfo? ProjectData_UDP;
    public string? AppleID;

    /// <summary>
    /// Not part of the JSON record, so it stays null after parsing until code sets it.
    /// </summary>
    [JsonIgnore]
    public Texture2D? Icon;

    public bool EnableAdvertisements;
    public bool EnableTestAds;
    public bool EnableCrossPromo;
    public CampaignType CampaignType = CampaignType.LocalCampaign;
    /// <summary>
    /// Filled from the server's CampaignOverride value, while CampaignType above comes from the
    /// value of the same name.
    /// </summary>
    public CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;
    public bool EnableLogs;
    /// <summary>
    /// A link the record leaves out reads as this text, not as null or empty, so testing for
    /// emptiness does not detect a missing link.
    /// </summary>
    public string RateUs_Google = "Not Fetched";
    public string RateUs_Amazon = "Not Fetched";
    public string RateUs_Apple = "Not Fetched";
    public string MoreGames_Google = "Not Fetched";
    public string MoreGames_Amazon = "Not Fetched";
    public string MoreGames_Apple = "Not Fetched";
    public string SocialMedia_Facebook = "Not Fetched";
    public string SocialMedia_Instagram = "Not Fetched";
    public string SocialMedia_Youtube = "Not Fetched";
    public string? PromoText_1;
    public string? PromoText_2;
    public string? PromoText_3;

    [JsonIgnore]
    public List<Texture2D> InterstitialAds = [];

    [JsonIgnore]
    public List<object> InterstitialVideoAds = [];

    [JsonIgnore]
    public List<object> VideoAds = [];

    public bool EnableGameStore;
    public bool FadeTransition = true;
    public float FadeSpeed = 1.5f;
    public float DefaultTimeScale = 1.0f;
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;
    /// <summary>
    /// Names may repeat; GetPlacementByName returns the earliest match.
    /// </summary>
    public List<AdPlacements> AdPlacement = [];
    public Stage ProjectStage = Stage.TESTING;

    /// <summary>The loaded record; loads it (or makes a default one) on first use.</summary>
    public static TMRSettings Instance => instance ??= Load();

    /// <summary>True once a record is held (loaded or default).</summary>
    public static bool IsLoaded => instance != null;

    public static Stage GetProjectStage() => Instance.ProjectStage;

    /// <summary>
    /// Null when the record has no signature; the server requests and OverrideSharedData turn that
    /// into an empty string.
    /// </summary>
    public static string? GetSignature() => Instance.UserSignature;

    public static int GetProjectID() => Instance.ProjectID;

    public static Platforms GetPlatform() => Instance.Platform;

    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;

    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;

    public static bool IsGameStoreEnabled() => Instance.EnableGameStore;

    public static bool EnableFadeTransition() => Instance.FadeTransition;

    public static float GetFadeSpeed() => Instance.FadeSpeed;

    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;

    public static float GetPauseTimeScale() => Instance.PauseTimeScale;

    public static int GetPlayableLevels() => Instance.PlayableLevels;

    public static int GetTotalPlayers() => Instance.TotalPlayers;

    public static bool GetLockLevels() => Instance.LockLevels;

    public static bool GetLockPlayers() => Instance.LockPlayers;

    public static string GetFacebookURL() => Instance.SocialMedia_Facebook;

    public static string GetInstagramURL() => Instance.SocialMedia_Instagram;

    public static string GetYoutubeURL() => Instance.SocialMedia_Youtube;

    public static ProjectInfo? GetProjectInfo() => GetProjectInfoExplicit(Instance.Platform);

    /// <summary>
    /// A listed platform yields null when the record has no data for it, while a value outside the
    /// enum, such as 9, yields a blank identity.
    /// </summary>
    public static ProjectInfo? GetProjectInfoExplicit(Platforms platform) => platform switch
    {
        Platforms.Google => Instance.ProjectData_Google,
        Platforms.Apple => Instance.ProjectData_Apple,
        Platforms.Amazon => Instance.ProjectData_Amazon,
        Platforms.UDP => Instance.ProjectData_UDP,
        _ => new ProjectInfo(),
    };

    /// <summary>
    /// The record must hold data for its own platform, or reading Brand throws. Only a platform
    /// value outside the enum reaches the Duskmere fallback.
    /// </summary>
    public static Brands GetBrand() => Instance.Platform switch
    {
        Platforms.Google => Instance.ProjectData_Google!.Brand,
        Platforms.Apple => Instance.ProjectData_Apple!.Brand,
        Platforms.Amazon => Instance.ProjectData_Amazon!.Brand,
        Platforms.UDP => Instance.ProjectData_UDP!.Brand,
        _ => Brands.Duskmere,
    };

    /// <summary>
    /// UDP has no case here, so it gets null, as does a value outside the enum.
    /// </summary>
    public static string? GetMoreGamesURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.MoreGames_Google,
        Platforms.Apple => Instance.MoreGames_Apple,
        Platforms.Amazon => Instance.MoreGames_Amazon,
        _ => null,
    };

    public static string? GetRateUsURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.RateUs_Google,
        Platforms.Apple => Instance.RateUs_Apple,
        Platforms.Amazon => Instance.RateUs_Amazon,
        Platforms.UDP => "UPD RateUs",
        _ => null,
    };

    /// <summary>The brand logo texture at "BrindleInteractive/BrandLogo/&lt;Brand&gt;", or none.</summary>
    public static Texture2D? GetBrandLogo() => Resources.Load<Texture2D>(BrandLogoPath + GetBrand().ToString());

    /// <summary>
    /// Lets go of the brand logos loaded so far, pixels and GPU copies (each is a large texture,
    /// and the splash is the only screen that shows one); a later load draws the logo again.
    /// </summary>
    public static void ReleaseBrandLogos()
    {
        // Goes through all brands, not just the current one, so a logo loaded before the platform
        // or its data changed is let go too.
        foreach (var brand in Enum.GetValues<Brands>())
        {
            // Joining the enum value gives its name, the same path GetBrandLogo builds, for
            // example "BrindleInteractive/BrandLogo/Emberlin".
            Resources.Release(BrandLogoPath + brand);
        }
    }

    /// <summary>The first placement with this name, or none.</summary>
    public static AdPlacements? GetPlacementByName(PlacementNames placementName)
    {
        foreach (var p in Instance.AdPlacement)
        {
            // Use is not tested, so a placement that is switched off is returned as well and the
            // caller must check it.
            if (p.PlacementName == placementName)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Changes the held record only; SharedUtils and VXSettings keep their old values until
    /// OverrideSharedData runs.
    /// </summary>
    public static void OverrideProjectSettings(bool enableTestAds, bool enableAdvertismenets, bool enableCrosspromo, bool enableLogs, int campaignType, int campaignOverride)
    {
        var s = Instance;
        s.EnableTestAds = enableTestAds;
        s.EnableAdvertisements = enableAdvertismenets;
        s.EnableCrossPromo = enableCrosspromo;
        s.EnableLogs = enableLogs;
        // The casts accept any number. TryReadProjectRecord has already refused values outside 0
        // to 3, and another caller must make the same check.
        s.CampaignType = (CampaignType)campaignType;
        s.ReceiveUniversalAds = (CampaignType)campaignOverride;
    }

    /// <summary>Replaces the placement table with <paramref name="placements"/> itself (no copy).</summary>
    public static void OverridePlacements(List<AdPlacements> placements) => Instance.AdPlacement = placements;

    /// <summary>Copies the record into the shared run-time configuration and the mediation settings.</summary>
    public static void OverrideSharedData()
    {
        var s = Instance;
        // Needs project data for the current platform, since Brand and Category are read from it
        // below.
        var info = GetProjectInfo()!;
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature ?? string.Empty;
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = info.Brand;
        SharedUtils.GameOrientation = s.ProjectOrientation;
        // The shared configuration sees UDP as Google, while VXSettings below receives the
        // platform unchanged. A UDP record thus gives Google in SharedUtils and UDP in VXSettings.
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = info.Category;

        var vx = VXSettings.Instance;
        vx.Platform = s.Platform;
        vx.Logs = s.EnableLogs;
        vx.Brand = info.Brand;
    }

    /// <summary>
    /// The new count lasts as long as the held record; nothing is written back to the resource.
    /// </summary>
    public static void SetTotalPlayers(int PlayersCount) => Instance.TotalPlayers = PlayersCount;

    /// <summary>Designers' check of a signature before syncing the project.</summary>
    public static bool ValidateSignature(string? signature, out string errorMessage)
    {
        // Stays empty when the result is true; both refusals below set a message.
        errorMessage = string.Empty;
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }

        var length = Instance.UserSignature?.Length ?? 0;
        if (length is >= 35 and <= 55)
        {
            return true;
        }

        errorMessage = "Please provide a valid user signature !";
        return false;
    }

    /// <summary>
    /// Copies the Google identity to the platform now selected, and to no other. With Google
    /// selected, or without Google data, nothing changes.
    /// </summary>
    public static void CopyGoogleSettingstoOthers()
    {
        var s = Instance;
        var g = s.ProjectData_Google;
        if (g == null)
        {
            return;
        }

        // A separate object, so later edits to one platform's identity do not show in the other's.
        // Version and BuildCode are not carried over; they start as empty and 0.
        var copy = new ProjectInfo(g.ProjectName, g.Brand, g.Category, g.BundleIdentifier);
        switch (s.Platform)
        {
            case Platforms.Apple:
                s.ProjectData_Apple = copy;
                break;
            case Platforms.Amazon:
                s.ProjectData_Amazon = copy;
                break;
            case Platforms.UDP:
                s.ProjectData_UDP = copy;
                break;
        }
    }

    /// <summary>
    /// Puts blank identities in place rather than null, so GetBrand still works afterwards and
    /// returns Tidecrest, the member with value 0. The project ID, signature, switches and
    /// placements are kept.
    /// </summary>
    public static void ResetAllSettings()
    {
        var s = Instance;
        s.ProjectData_Google = new ProjectInfo();
        s.ProjectData_Apple = new ProjectInfo();
        s.ProjectData_Amazon = new ProjectInfo();
        s.ProjectData_UDP = new ProjectInfo();
        s.AppleID = null;
    }

    /// <summary>
    /// Assigns new lists instead of clearing the old ones, so code still holding an old list keeps
    /// its contents. The advertising switches and the placement table are untouched.
    /// </summary>
    public static void ResetAdvertisementsData()
    {
        var s = Instance;
        s.Icon = null;
        s.InterstitialAds = [];
        s.VideoAds = [];
        s.InterstitialVideoAds = [];
    }

    /// <summary>Parses an authored record; none when the text is not a valid record.</summary>
    public static TMRSettings? FromJson(string json)
    {
        try
        {
            // The JSON text "null" parses without an exception, so it returns null with no log
            // line, unlike malformed text.
            return JsonSerializer.Deserialize(json, RecordJson.Default.TMRSettings);
        }
        catch (JsonException e)
        {
            Log.Error($"Settings record '{ResourcePath}' is not valid: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets the held record (process-start state).</summary>
    internal static void ResetInstance() => instance = null;

    private static TMRSettings Load()
    {
        // A resource available as a ready TMRSettings object wins and skips parsing; otherwise the
        // same path is read as JSON text.
        var direct = Resources.Load<TMRSettings>(ResourcePath);
        if (direct != null)
        {
            return direct;
        }

        var text = Resources.Load<TextAsset>(ResourcePath);
        // A missing text and a failed parse both end in a record of field defaults, so Instance is
        // never null. That record has no project data for any platform.
        return (text == null ? null : FromJson(text.Text)) ?? new TMRSettings();
    }
}
