using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

using Vantix = BrindleInteractive.Vantix.Vantix;

/// <summary>
/// The single door through which the kit asks for advertising and reports level events. The
/// network paths reach the mediation facade once it is ready (present, then initialised; a
/// facade that is not initialised is asked to initialise and the request is dropped). Until the
/// house-ad engine takes its place in the gate, every placement type is served by the network
/// interstitial and the house-ad requests do nothing.
/// </summary>
public static class AdsManager
{
    public static bool IsVXAvailable()
    {
        if (Vantix.Instance != null)
        {
            return true;
        }

        SharedUtils.ShowWarning_TMR("Vantix Instance Not Available !");
        return false;
    }

    public static bool IsVXInitialized()
    {
        if (Vantix.Instance!.IsInitialized)
        {
            return true;
        }

        SharedUtils.ShowWarning_TMR("Vantix Instance Not Initialized !");
        Vantix.Instance.Initialize();
        return false;
    }

    public static bool ShowAds(PlacementNames placement)
    {
        var entry = TMRSettings.GetPlacementByName(placement);
        if (entry == null)
        {
            SharedUtils.ShowWarning_TMR("Placement not defined for " + placement + " in TMRSettings !");
            return false;
        }

        if (!TMRSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_TMR("Ads are turned off for this Project !");
            return true;
        }

        if (!entry.Use)
        {
            SharedUtils.ShowMessage_TMR("Ads are turned off for this Placement !");
            return true;
        }

        ShowAdvertisement(entry.PlacementName);
        return true;
    }

    public static void ShowAdvertisement(PlacementNames placement)
    {
        if (!MediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Advertisement Called ----------> Placement Name : " + placement);
        Vantix.Instance!.ShowInterstitial();
    }

    public static void HideBanner()
    {
        if (!MediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Hide Banner Called ---------->");
        Vantix.Instance!.HideBanner();
    }

    public static void ShowBanner(PlacementNames placement)
    {
        if (!MediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Banner Called ----------> Placement Name : " + placement);
        Vantix.Instance!.ShowBanner();
    }

    public static void ShowCrosspromoIcon()
    {
    }

    public static void HideCrosspromoIcon()
    {
    }

    public static void ShowCrosspromoVideo()
    {
    }

    public static void HideCrosspromoVideo()
    {
    }

    public static void ShowCrosspromoNativeAd()
    {
    }

    public static void HideCrosspromoNativeAd()
    {
    }

    public static bool IsRewardVideoAvailable() => Vantix.Instance != null && Vantix.Instance.IsRewardedVideoAvailable();

    public static void LevelStartEvent(int level)
    {
        if (MediationReady())
        {
            Vantix.Instance!.LevelStartEvent(level);
        }
    }

    public static void LevelCompletedEvent(int level)
    {
        if (MediationReady())
        {
            Vantix.Instance!.LevelWinEvent(level);
        }
    }

    public static void LevelFailedEvent(int level)
    {
        if (MediationReady())
        {
            Vantix.Instance!.LevelFailedEvent(level);
        }
    }

    public static void SceneLoadEvent(string sceneName, int level)
    {
        if (MediationReady())
        {
            Vantix.Instance!.SceneLoadEvent(sceneName, level);
        }
    }

    private static bool MediationReady() => IsVXAvailable() && IsVXInitialized();
}
