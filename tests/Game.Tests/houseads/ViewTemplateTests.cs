/*
 * Checks that the ad view templates carry the widgets their views fill, in both orientations, and
 * that a missing template is reported and does no further harm. The engine's CacheAdPrefabs loads
 * the templates for the current orientation into its prefab properties, and the tests make copies
 * of those and look inside. Orientation and registered templates must therefore be settled before
 * that call.
 */
using ArmoryDash.Platform;
using ArmoryDash.Platform.Video;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Shared;
using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

namespace ArmoryDash.Game.Tests.HouseAds;

public sealed class ViewTemplateTests : HouseAdTestBase
{
    [Theory]
    [InlineData(Orientation.Landscape)]
    [InlineData(Orientation.Portrait)]
    public void Every_format_has_a_template_whose_view_has_the_widgets_it_fills(Orientation orientation)
    {
        SharedUtils.GameOrientation = orientation;
        var engine = NewEngine();

        engine.CacheAdPrefabs();

        var icon = engine.IconAdPrefab!.Instantiate().GetComponent<BrindleAdsIcon>()!;
        // The cast gives the mixed widgets one array type, so that a single check can cover them.
        Assert.All((object?[])[icon.Components.Name, icon.Components.Icon, icon.Components.RateStarsFill, icon.Components.RateStarsValue, icon.Components.DownloadBtn], Assert.NotNull);
        Assert.Equal(12f, icon.IconTime);

        // The flag marks the two full-screen formats, which also need a background, an image and a
        // close button with its fill.
        foreach (var (template, full) in new[] { (engine.BannerAdPrefab, false), (engine.InterstitialAdPrefab, true), (engine.InterstitialVideoAdPrefab, true), (engine.NativeAdPrefab, false), (engine.NativeVideoAdPrefab, false) })
        {
            var root = template!.Instantiate();
            // The views have different types but the same kind of Components, so the chain takes
            // the first view found on the root. A root with none of them fails at the last step.
            var c = root.GetComponent<BrindleAdsBanner>()?.Components ?? root.GetComponent<BrindleAdsInterstitial>()?.Components
                ?? root.GetComponent<BrindleAdsInterstitialVideo>()?.Components ?? root.GetComponent<BrindleAdsNative>()?.Components
                ?? root.GetComponent<BrindleAdsNativeVideo>()!.Components;
            Assert.All((object?[])[c.Name, c.PromoText, c.Icon, c.RateStarsFill, c.RateStarsValue, c.DownloadBtn], Assert.NotNull);
            if (full)
            {
                Assert.All((object?[])[c.AdBG, c.AdImage, c.CloseBtn, c.CloseFill], Assert.NotNull);
            }
        }

        var video = engine.InterstitialVideoAdPrefab!.Instantiate().GetComponent<BrindleAdsInterstitialVideo>()!;
        Assert.All((object?[])[video.LoaderPanel, video.ReplayButton, video.VideoTimer, video.player], Assert.NotNull);
        // The image must show the player's own output texture, or the ad would play without being
        // seen.
        Assert.Same(video.player!.Texture, video.Components.AdImage!.Texture);

        var clip = engine.VideoAdPrefab!.Instantiate().GetComponent<BrindleAdsVideo>()!;
        Assert.NotNull(clip.AppName);
        Assert.True(clip.player!.IsLooping);
        Assert.NotNull(clip.SceneObject.GetComponentInChildren<ArmoryDash.Platform.UI.Button>());

        // Each copy has its own video output.
        var other = engine.VideoAdPrefab.Instantiate().GetComponent<BrindleAdsVideo>()!;
        // With a shared output, two copies alive together would draw into the same picture.
        Assert.NotSame(clip.player.Texture, other.player!.Texture);
        Assert.NotNull(engine.NativeVideoAdPrefab!.Instantiate().GetComponent<VideoPlayer>());
    }

    [Fact]
    public void A_missing_template_leaves_the_format_without_a_view_and_says_so()
    {
        // Only the landscape icon template is removed, and before the templates are cached; the
        // banner check below shows that the others still load.
        ArmoryDash.Platform.Resources.Unregister(BrindleAds.TemplatesPath + "Landscape/IconAd");
        var engine = NewEngine();
        engine.CacheAdPrefabs();

        Assert.Null(engine.IconAdPrefab);
        Assert.NotNull(engine.BannerAdPrefab);

        AllFormats(on: false);
        engine.projects = [7];
        engine.BuildCatalogue([new CrossPromoURL { Name = "Seven", Project = 7, AdType = (int)AdTypes.ICON, FileLink = "7/icon.png" }], []);
        // The icon is cached and requested as usual, so the missing template is the one thing that
        // can keep the view away.
        Cache("7/icon.png", ArmoryDash.PublisherServer.Media.ImageEncoder.Png(new ArmoryDash.PublisherServer.Media.RgbImage(4, 4)));
        AllFormats(on: true);
        engine.RequestIconAd();
        engine.ShowIconAd();

        Assert.True(Logged("Mintora: The ICON ad has no view template for Landscape; nothing is shown."));
        Assert.Null(SceneManager.FindFirstActive<BrindleAdsIcon>());
    }
}
