/*
 * Fills a native card with the caller's texts and the engine's current native icon and creative.
 * Both create methods store the engine before BuildAd, which reads the images from that field. The
 * positioned one moves the card only after it has been filled and its display reported.
 */
using BrindleInteractive.Shared;
using System.Numerics;
using ArmoryDash.Platform.UI;

namespace BrindleInteractive.BrindleAds;

/// <summary>The native ad: a card with the creative, icon, name, promotional text and rating, optionally placed at a position.</summary>
public sealed class BrindleAdsNative : BrindleAdsView
{
    public BrindleAdData Components = new();
    /// <summary>
    /// Set only by a positioned show; a later CreateAd neither clears it nor moves the card back.
    /// </summary>
    public UIRect? NativeObject;
    public BrindleAds? _brindleAds;

    protected override AdTypes ReportedType => AdTypes.NATIVE;

    public void CreateAd(BrindleAds brindleAds, string name, string promo, string url)
    {
        _brindleAds = brindleAds;
        BuildAd(name, promo, url);
    }

    public void CreateAdWithPosition(BrindleAds brindleAds, float PosX, float PosY, string name, string promo, string url)
    {
        _brindleAds = brindleAds;
        BuildAd(name, promo, url);
        NativeObject = LayoutRect();
        Place(NativeObject, PosX, PosY);
    }

    public void BuildAd(string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        // While _brindleAds is null, both images get a null texture but the texts still fill.
        Show(Components.Icon, _brindleAds?.nativeIcon);
        Show(Components.AdImage, _brindleAds?.nativeAdImage);
        Show(Components.Name, name);
        Show(Components.PromoText, promo);
        SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        BindDownload(Components.DownloadBtn);
        ReportDisplay();
    }

    /// <summary>Puts a view's layout rectangle at (x, y) from its anchor, unrotated.</summary>
    internal static void Place(UIRect? rect, float x, float y)
    {
        // A view without a layout rectangle keeps its current place.
        if (rect == null)
        {
            return;
        }

        rect.Position = new Vector2(x, y);
        rect.Transform.LocalRotation = Quaternion.Identity;
    }
}
