using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The house-ad component on the facade's object. This build has no house-ad catalogue yet: it
/// starts, reports itself initialised, and never has a creative ready, so every show request
/// is answered with nothing on screen.
/// </summary>
public sealed class BrindleAds : Component
{
    public bool isInitialized;
    public bool isInterstitialAdReady;
    public bool isInterstitialVideoAdReady;
    public bool isNativeAdReady;
    public bool isNativeVideoAdReady;

    public void Initialize() => isInitialized = true;

    public void ShowIconAd()
    {
    }

    public void ShowBannerAd()
    {
    }

    public void ShowInterstitialAd()
    {
    }

    public void ShowInterstitialVideoAd()
    {
    }

    public void ShowVideoAd()
    {
    }

    public void ShowVideoWithPosition(float PosX, float PosY)
    {
    }

    public void ShowNativeAd()
    {
    }

    public void ShowNativeAdWithPosition(float PosX, float PosY)
    {
    }

    public void ShowNativeVideoAd()
    {
    }

    public void DestroyAd(AdTypes adType)
    {
    }
}
