using BrindleInteractive.Shared;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;

namespace BrindleInteractive.BrindleAds;

/// <summary>The banner ad: icon, name, promotional text and rating in a strip, with its own close control.</summary>
public sealed class BrindleAdsBanner : BrindleAdsView
{
    public BrindleAdData Components = new();

    protected override AdTypes ReportedType => AdTypes.BANNER;

    public void CreateAd(Texture2D? adIcon, string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        Show(Components.Icon, adIcon);
        Show(Components.Name, name);
        Show(Components.PromoText, promo);
        BindDownload(Components.DownloadBtn);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ReportDisplay();
    }

    /// <summary>Removes the banner; its texture stays with the engine.</summary>
    public void CloseInterstitial() => Engine.Destroy(SceneObject);
}
