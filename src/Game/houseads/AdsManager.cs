using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;
using VantixFacade = BrindleInteractive.Vantix.Vantix;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The single door through which the kit asks for advertising. A placement point is looked up
/// in the project's placement table and routed to a network interstitial, a house interstitial
/// (with the network as fallback), or an alternation of the two by the save record's counter;
/// the banner, house icon, house video and house native operations and the analytics events
/// go to the mediation facade when it is ready. Every decision is written to the kit log; a
/// request that cannot be served is dropped, never queued.
/// </summary>
public static class AdsManager
{
    /// <summary>The placement rule; false only when the placement is missing from the settings.</summary>
    public static bool ShowAds(PlacementNames placementName)
    {
        var placement = TMRSettings.GetPlacementByName(placementName);
        if (placement == null)
        {
            SharedUtils.ShowWarning_TMR("Placement not defined for " + placementName + " in TMRSettings !");
            return false;
        }

        if (!TMRSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_TMR("Ads are turned off for this Project !");
            return true;
        }

        if (!placement.Use)
        {
            SharedUtils.ShowMessage_TMR("Ads are turned off for this Placement !");
            return true;
        }

        switch (placement.PlacementType)
        {
            case PlacementTypes.Both:
                ShowHouseAdvertisementConditional(placement.PlacementName);
                break;
            case PlacementTypes.CrossPromo:
                ShowHouseAdvertisement(placement.PlacementName);
                break;
            case PlacementTypes.Network:
                ShowAdvertisement(placement.PlacementName);
                break;
        }

        return true;
    }

    /// <summary>A network interstitial, when mediation is ready.</summary>
    public static void ShowAdvertisement(PlacementNames placementName)
    {
        if (!IsMediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Advertisement Called ----------> Placement Name : " + placementName);
        VantixFacade.Instance!.ShowInterstitial();
    }

    /// <summary>A house interstitial video, else a house interstitial, else the network interstitial.</summary>
    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        if (!TMRSettings.IsCrossPromoEnabled() || !IsMediationReady())
        {
            return;
        }

        var facade = VantixFacade.Instance!;
        if (facade.ShowCrosspromoInterstitialVideo())
        {
            HideBanner();
            SharedUtils.ShowMessage_TMR("Show CrossPromo Interstitial Video Called ----------> Placement Name : " + placementName);
        }
        else if (facade.ShowCrosspromoInterstitial())
        {
            HideBanner();
            SharedUtils.ShowMessage_TMR("Show CrossPromo Interstitial Called ----------> Placement Name : " + placementName);
        }
        else
        {
            ShowAdvertisement(placementName);
        }
    }

    /// <summary>
    /// Alternates by the save record's counter: a house ad when it is a multiple of 5 (remainder
    /// with the sign of the counter), a network ad otherwise; the counter runs 1 to 6 and back
    /// to 1 and is saved after every counted call.
    /// </summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        if (!TMRSettings.IsCrossPromoEnabled())
        {
            ShowAdvertisement(placementName);
            return;
        }

        if (!IsMediationReady())
        {
            return;
        }

        var save = SaveData.Instance;
        if (save == null)
        {
            SharedUtils.ShowWarning_TMR("No progress record to count house ads in; showing a network ad for " + placementName + ".");
            ShowAdvertisement(placementName);
            return;
        }

        var c = save.BrindleAdsConditionalCounter;
        if (c % 5 != 0)
        {
            ShowAdvertisement(placementName);
        }
        else
        {
            ShowHouseAdvertisement(placementName);
        }

        save.BrindleAdsConditionalCounter = c > 5 ? 1 : c + 1;
        TMR_SaveSystem.SaveProgress();
    }

    public static void ShowBanner(PlacementNames placementName)
    {
        if (!IsMediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Banner Called ----------> Placement Name : " + placementName);
        VantixFacade.Instance!.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!IsMediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Hide Banner Called ---------->");
        VantixFacade.Instance!.HideBanner();
    }

    public static bool IsRewardVideoAvailable() => VantixFacade.Instance?.IsRewardedVideoAvailable() ?? false;

    public static void ShowCrosspromoIcon()
    {
        if (!IsMediationReady() || !TMRSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Crosspromo Icon Called ---------->");
        VantixFacade.Instance!._BrindleAds?.ShowIconAd();
    }

    public static void HideCrosspromoIcon()
    {
        if (!IsMediationReady() || !TMRSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Hide Crosspromo Icon Called ---------->");
        VantixFacade.Instance!.HideCrosspromoIcon();
    }

    public static void ShowCrosspromoVideo()
    {
        if (!IsMediationReady() || !TMRSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Crosspromo Video Called ---------->");
        VantixFacade.Instance!._BrindleAds?.ShowVideoAd();
    }

    public static void HideCrosspromoVideo()
    {
        if (!IsMediationReady() || !TMRSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Hide Crosspromo Video Called ---------->");
        VantixFacade.Instance!.HideCrosspromoVideo();
    }

    /// <summary>The native video when one is ready, else the static native ad.</summary>
    public static void ShowCrosspromoNativeAd()
    {
        if (!TMRSettings.IsCrossPromoEnabled() || !IsMediationReady())
        {
            return;
        }

        SharedUtils.ShowMessage_TMR("Show Crosspromo NativeAd Called ---------->");
        var facade = VantixFacade.Instance!;
        if (!facade.ShowCrosspromoNativeVideoAd())
        {
            facade.ShowCrosspromoNativeAd();
        }
    }

    /// <summary>
    /// Removes both native house ads, so a native ad shown on the loading screen does not outlive
    /// it. Unlike the other operations it asks nothing of a facade that is not initialised: there
    /// is nothing to remove then, and leaving a screen should not start the mediation.
    /// </summary>
    public static void HideCrosspromoNativeAd()
    {
        var facade = VantixFacade.Instance;
        if (facade == null || !facade.IsInitialized)
        {
            return;
        }

        facade.HideCrosspromoNativeVideoAd();
        facade.HideCrosspromoNativeAd();
    }

    public static void SceneLoadEvent(string CurrentScene, int LevelIndex)
    {
        if (IsMediationReady())
        {
            VantixFacade.Instance!.SceneLoadEvent(CurrentScene, LevelIndex);
        }
    }

    public static void LevelStartEvent(int levelIndex)
    {
        if (IsMediationReady())
        {
            VantixFacade.Instance!.LevelStartEvent(levelIndex);
        }
        else
        {
            // Mediation may be ready by the run's end: its lines for this level are made now, not then.
            VantixFacade.PrepareLevelLines(levelIndex);
        }
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
        if (IsMediationReady())
        {
            VantixFacade.Instance!.LevelWinEvent(levelIndex);
        }
    }

    public static void LevelFailedEvent(int levelIndex)
    {
        if (IsMediationReady())
        {
            VantixFacade.Instance!.LevelFailedEvent(levelIndex);
        }
    }

    public static bool IsVXAvailable()
    {
        if (VantixFacade.Instance != null)
        {
            return true;
        }

        SharedUtils.ShowWarning_TMR("Vantix Instance Not Available !");
        return false;
    }

    /// <summary>True when the facade is initialised; otherwise it is asked to initialise itself and the request is dropped.</summary>
    public static bool IsVXInitialized()
    {
        var facade = VantixFacade.Instance!;
        if (facade.IsInitialized)
        {
            return true;
        }

        SharedUtils.ShowWarning_TMR("Vantix Instance Not Initialized !");
        facade.Initialize();
        return false;
    }

    private static bool IsMediationReady() => IsVXAvailable() && IsVXInitialized();
}
