using System.Text.Json;
using System.Text.Json.Serialization;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Vantix;

/// <summary>Banner sizes of the mediation settings and the server's banner rows.</summary>
public enum BannerSizes
{
    LARGE = 1,
    RECTANGLE = 2,
    BANNER = 3,
    SMART = 4,
}

/// <summary>One platform's banner settings, as a server row and as stored; a new record is empty.</summary>
[Serializable]
public sealed class BannerData
{
    public string? Platform;
    public int BannerSize;
    public int BannerPosition;
    public float AdTimer;
}

/// <summary>One outside-service id of one platform, as a server row.</summary>
[Serializable]
public sealed class AdIdData
{
    public string? Platform;
    public string? Network;
    public string? AdKey;
}

/// <summary>The outside-service ids of one platform as the server delivered them.</summary>
[Serializable]
public sealed class AdIds(string ISKey, string AdmobAppId, string FBAppId, string GAGameKey, string GASecretKey, string FPGameId, string FPAPIKey)
{
    public string ISKey = ISKey;
    public string AdmobAppId = AdmobAppId;
    public string FBAppId = FBAppId;
    public string GAGameKey = GAGameKey;
    public string GASecretKey = GASecretKey;
    public string FPGameId = FPGameId;
    public string FPAPIKey = FPAPIKey;

    internal static AdIds Empty() => new(string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty);
}

/// <summary>An ad network's app id.</summary>
[Serializable]
public sealed class AdMobIDs
{
    public string? AppID;
}

/// <summary>The analytics game key and secret key of one platform.</summary>
[Serializable]
public sealed class GameAnalyticsIDs
{
    public string? GameKey;
    public string? SecretKey;
}

/// <summary>
/// The mediation settings record, loaded on first use from the JSON resource
/// "BrindleInteractive/Vantix/VXSettings" (a fresh record with the defaults below when there is
/// none). The kit copies the platform, the log switch and the brand into it at start; the
/// mediation ids reply of the publisher server replaces keys, ids, banner values and the ad
/// timer in memory only, so every start begins from the authored values.
/// </summary>
public sealed class VXSettings
{
    public const string VXSettingsAssetName = "VXSettings";
    public const string VXSettingsPath = "Resources/BrindleInteractive/Vantix";
    public const string VXSettingsAssetExtension = ".asset";

    /// <summary>Where the record is loaded from.</summary>
    public const string ResourcePath = "BrindleInteractive/Vantix/VXSettings";

    private static VXSettings? instance;

    public bool EnablePlugin;
    public string? UserSignature;
    public string? BundleIdentifier;
    public Brands Brand = Brands.Tidecrest;
    public Platforms Platform = Platforms.Google;
    public bool EnableTimer = true;
    public float TimerValue = 20.0f;
    public string? MEDKEY_Google;
    public string? MEDKEY_Amazon;
    public string? MEDKEY_Apple;
    public AdMobIDs? AdmobIDs_Google;
    public AdMobIDs? AdmobIDs_Amazon;
    public AdMobIDs? AdmobIDs_Apple;
    public string? Facebook_AppID;
    public string? FramePlay_GameID;
    public string? FramePlay_APIKey;
    public GameAnalyticsIDs? GameAnalyticsIDs_Google;
    public GameAnalyticsIDs? GameAnalyticsIDs_Amazon;
    public GameAnalyticsIDs? GameAnalyticsIDs_Apple;
    public AdIds? Google_IDs;
    public AdIds? Amazon_IDs;
    public AdIds? Apple_IDs;
    public BannerData banner_Google = new();
    public BannerData banner_Apple = new();
    public BannerData banner_Amazon = new();
    public string? error;
    public List<string> SKAdNetworkIDs = [];
    public BannerSizes BannerSize = BannerSizes.SMART;
    public int BannerPosition = 2;
    public bool enableIconAd;
    public bool enableBannerAd;
    public bool enableInterstitialAd = true;
    public bool enableIntersitialVideoAd = true;
    public bool enableVideoAd = true;
    public bool enableNativeAd = true;
    public bool enableNativeVideoAd = true;
    public bool Logs;
    public bool Validation;

    /// <summary>The loaded record; loads it (or makes a default one, in memory only) on first use.</summary>
    public static VXSettings Instance => instance ??= Load();

    public static string? GetSignature() => Instance.UserSignature;

    public static Platforms GetPlatform() => Instance.Platform;

    public static bool IsAdTimerEnabled() => Instance.EnableTimer;

    public static float GetAdTimer() => Instance.TimerValue;

    public static bool GetValidation() => Instance.Validation;

    /// <summary>The ad network's banner size for <see cref="BannerSize"/>; an unknown value gives the adaptive banner.</summary>
    public static AdBannerSize GetBannerSize() => Instance.BannerSize switch
    {
        BannerSizes.LARGE => AdBannerSize.Large,
        BannerSizes.RECTANGLE => AdBannerSize.Rectangle,
        BannerSizes.BANNER => AdBannerSize.Banner,
        _ => AdBannerSize.Smart,
    };

    public static bool EnableIconAd() => Instance.enableIconAd;

    public static bool EnableBannerAd() => Instance.enableBannerAd;

    public static bool EnableInterstitialAd() => Instance.enableInterstitialAd;

    public static bool EnableIntersitialVideoAd() => Instance.enableIntersitialVideoAd;

    public static bool EnableVideoAd() => Instance.enableVideoAd;

    public static bool EnableNativeAd() => Instance.enableNativeAd;

    public static bool EnableNativeVideoAd() => Instance.enableNativeVideoAd;

    /// <summary>
    /// Applies a mediation ids reply: banner rows per platform (later rows win, the build's row
    /// sets the ad timer), id rows per platform and network ("UDP" rows fill the Amazon set),
    /// then the derived keys and ids, trimmed, and the build's banner size and position.
    /// </summary>
    public static void SetMediationDataFromServer(IReadOnlyList<BannerData> bannerData, IReadOnlyList<AdIdData> adIdData)
    {
        ArgumentNullException.ThrowIfNull(bannerData);
        ArgumentNullException.ThrowIfNull(adIdData);
        var s = Instance;
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        foreach (var row in bannerData)
        {
            switch (row?.Platform)
            {
                case null or "":
                    continue;
                case "Google":
                    s.banner_Google = row;
                    s.SetAdTimer(row.AdTimer, Platforms.Google);
                    break;
                case "Apple":
                    s.banner_Apple = row;
                    s.SetAdTimer(row.AdTimer, Platforms.Apple);
                    break;
                case "Amazon":
                    s.banner_Amazon = row;
                    s.SetAdTimer(row.AdTimer, Platforms.Amazon);
                    break;
            }
        }

        s.Google_IDs = AdIds.Empty();
        s.Amazon_IDs = AdIds.Empty();
        s.Apple_IDs = AdIds.Empty();
        foreach (var row in adIdData)
        {
            if (row == null || string.IsNullOrEmpty(row.Platform) || string.IsNullOrEmpty(row.Network))
            {
                continue;
            }

            var set = row.Platform switch
            {
                "Google" => s.Google_IDs,
                "Apple" => s.Apple_IDs,
                "Amazon" or "UDP" => s.Amazon_IDs,
                _ => null,
            };
            if (set != null)
            {
                SetId(set, row.Network, row.AdKey ?? string.Empty);
            }
        }

        s.SetMediationIDs();
        s.SetBannerValues();
    }

    /// <summary>Reads a record from its JSON text; null (with an error line) when the text is not one.</summary>
    public static VXSettings? FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, RecordJson.Default.VXSettings);
        }
        catch (JsonException e)
        {
            Log.Error($"Settings record '{ResourcePath}' is not valid: {e.Message}; the mediation runs on the defaults.");
            return null;
        }
    }

    /// <summary>Forgets the held record (process-start state).</summary>
    internal static void ResetInstance() => instance = null;

    private static void SetId(AdIds set, string network, string key)
    {
        switch (network)
        {
            case "ISKey":
                set.ISKey = key;
                break;
            case "AdmobAppId":
                set.AdmobAppId = key;
                break;
            case "FBAppId":
                set.FBAppId = key;
                break;
            case "GAGameKey":
                set.GAGameKey = key;
                break;
            case "GASecretKey":
                set.GASecretKey = key;
                break;
            case "FPGameId":
                set.FPGameId = key;
                break;
            case "FPAPIKey":
                set.FPAPIKey = key;
                break;
        }
    }

    private static string Trim(string? value) => (value ?? string.Empty).Trim();

    private static VXSettings Load()
    {
        var text = Resources.Load<TextAsset>(ResourcePath);
        return (text == null ? null : FromJson(text.Text)) ?? new VXSettings();
    }

    private void SetAdTimer(float timer, Platforms platform)
    {
        EnableTimer = true;
        if (platform == Platform)
        {
            TimerValue = timer;
        }
    }

    private void SetMediationIDs()
    {
        AdIds[] visit = [Google_IDs!, Amazon_IDs!, Apple_IDs!];
        MEDKEY_Google = Trim(Google_IDs!.ISKey);
        MEDKEY_Amazon = Trim(Amazon_IDs!.ISKey);
        MEDKEY_Apple = Trim(Apple_IDs!.ISKey);
        AdmobIDs_Google = new AdMobIDs { AppID = Trim(Google_IDs.AdmobAppId) };
        AdmobIDs_Amazon = new AdMobIDs { AppID = Trim(Amazon_IDs.AdmobAppId) };
        AdmobIDs_Apple = new AdMobIDs { AppID = Trim(Apple_IDs!.AdmobAppId) };
        foreach (var set in visit)
        {
            var fb = Trim(set.FBAppId);
            if (fb.Length > 0)
            {
                Facebook_AppID = fb;
            }
        }

        foreach (var set in visit)
        {
            var game = Trim(set.FPGameId);
            if (game.Length > 0)
            {
                FramePlay_GameID = game;
                FramePlay_APIKey = Trim(set.FPAPIKey);
            }
        }

        GameAnalyticsIDs_Google = new GameAnalyticsIDs { GameKey = Trim(Google_IDs.GAGameKey), SecretKey = Trim(Google_IDs.GASecretKey) };
        GameAnalyticsIDs_Amazon = new GameAnalyticsIDs { GameKey = Trim(Amazon_IDs.GAGameKey), SecretKey = Trim(Amazon_IDs.GASecretKey) };
        GameAnalyticsIDs_Apple = new GameAnalyticsIDs { GameKey = Trim(Apple_IDs.GAGameKey), SecretKey = Trim(Apple_IDs.GASecretKey) };

        var analytics = NativeServices.Analytics.Settings;
        analytics.SetGameKey(0, GameAnalyticsIDs_Google.GameKey);
        analytics.SetSecretKey(0, GameAnalyticsIDs_Google.SecretKey);
        analytics.SetGameKey(1, GameAnalyticsIDs_Apple.GameKey);
        analytics.SetSecretKey(1, GameAnalyticsIDs_Apple.SecretKey);
        analytics.ActiveEntry = Platform == Platforms.Apple ? 1 : 0;

        if (!string.IsNullOrEmpty(Facebook_AppID))
        {
            NativeServices.Social.SetAppLabel(0, Application.ProductName);
            NativeServices.Social.SetAppId(0, Facebook_AppID);
        }
        else
        {
            Log.Error("Facebook App Id is not available on server.");
        }
    }

    private void SetBannerValues()
    {
        var row = Platform switch
        {
            Platforms.Google => banner_Google,
            Platforms.Apple => banner_Apple,
            Platforms.Amazon => banner_Amazon,
            _ => null,
        };
        if (row == null)
        {
            return;
        }

        BannerSize = (BannerSizes)row.BannerSize;
        BannerPosition = row.BannerPosition;
    }
}
