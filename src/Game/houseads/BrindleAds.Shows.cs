/*
 * Puts prepared promotional creatives on screen and takes them down again. A show looks up the
 * format's current catalogue entry, turns its links into cache paths with CachedFile, fills a view
 * obtained through MakeView, and ends by calling the format's request method. BuildCatalogue fills
 * the catalogue and rotation lists these steps read, then calls RequestEnabledFormats to start the
 * first preparations. The two interstitial formats share one pair of textures and the two native
 * formats share nativeIcon, so those fields belong to whichever was shown last. A video asked for
 * too early waits on OnVideoAdReady, and OnSceneChanged can cancel that wait.
 */
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using BrindleInteractive.Shared;
using BrindleInteractive.Vantix;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// Showing and removing house ads. A show tests the format's switch and readiness, loads the
/// cached images into the engine's textures (decoded off the frame loop), makes or reuses the
/// format's view from its template, fills it, and at once requests the next creative of the
/// format. Icon, banner, native, native video and video views are reused while they live;
/// every interstitial show makes a new view. Views belong to the scene active when they were
/// made and disappear with it.
/// </summary>
public sealed partial class BrindleAds
{
    /// <summary>
    /// Returns nothing, so a caller learns of a failed show only through the log, and a missing
    /// entry or file is silent even there. The ready flag alone is not enough: the icon file is
    /// looked up on disk again before use.
    /// </summary>
    public void ShowIconAd()
    {
        if (!VXSettings.EnableIconAd() || !isIconAdReady)
        {
            SharedUtils.ShowWarning_VX("Icon Ad either not enabled or not ready!");
            return;
        }

        var e = CurrentEntry(AdTypes.ICON);
        if (e == null || !CachedFile(e.iconFileLink, out var iconPath))
        {
            return;
        }

        // The old texture is handed to Reload, which releases it only now that the new file is
        // known to exist; a return above therefore leaves the previous icon intact.
        icon = Reload(icon, iconPath, 256, 256, "icon");
        // The field can still point to a view that went away with its scene or through DestroyAd,
        // which does not clear it, so liveness is tested rather than null alone.
        if (!IsLive(iconAdPrefab))
        {
            iconAdPrefab = MakeView<BrindleAdsIcon>(IconAdPrefab, AdTypes.ICON);
            if (iconAdPrefab == null)
            {
                return;
            }
        }

        iconAdPrefab!.CreateAd(this, e.name, e.downloadLink);
        RequestIconAd();
    }

    public void ShowBannerAd()
    {
        if (!VXSettings.EnableBannerAd() || !isBannerAdReady)
        {
            SharedUtils.ShowWarning_VX("Banner Ad either not enabled or not ready!");
            return;
        }

        // Unlike the icon, the old texture goes before the lookup, so the return for a missing
        // entry or file leaves bannerIcon null.
        bannerIcon?.Release();
        bannerIcon = null;
        var e = CurrentEntry(AdTypes.BANNER);
        if (e == null || !CachedFile(e.iconFileLink, out var iconPath))
        {
            return;
        }

        bannerIcon = Reload(null, iconPath, 256, 256, "bannerIcon");
        if (!IsLive(bannerAdPrefab))
        {
            bannerAdPrefab = MakeView<BrindleAdsBanner>(BannerAdPrefab, AdTypes.BANNER);
            if (bannerAdPrefab == null)
            {
                return;
            }
        }

        // Two lookups are chained: the rotation position gives a catalogue index, and that index
        // gives the project. With BannerAds = [2, 0] and currentBanner = 1, the message comes from
        // adData[0]. It is read before RequestBanneAd starts on the next creative, so text, name
        // and link describe the same project.
        var promo = GetPromoText(BannerAds[currentBanner]);
        bannerAdPrefab!.CreateAd(bannerIcon, e.name, promo, e.downloadLink);
        RequestBanneAd();
    }

    /// <summary>
    /// True means a view was made and filled; every false path leaves without requesting another
    /// creative, so the prepared one stays current.
    /// </summary>
    public bool ShowInterstitialAd()
    {
        // The pacing test comes before the switch and readiness tests, so a call made too soon
        // logs only the pacing message, even when the format is off.
        if (!Vantix.Vantix.CanShowAd())
        {
            SharedUtils.ShowMessage_VX("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (!VXSettings.EnableInterstitialAd() || !isInterstitialAdReady)
        {
            SharedUtils.ShowWarning_VX("Interstitial Ad either not enabled or not ready!");
            return false;
        }

        // The image and video interstitials use the same two fields, so this also releases what
        // ShowInterstitialVideoAd loaded. It runs before the lookup, and a missing file leaves
        // both fields null.
        ReleaseInterstitialTextures();
        var e = CurrentEntry(AdTypes.INTERSTITIAL);
        if (e == null || !CachedFile(e.iconFileLink, out var iconPath) || !CachedFile(CurrentImage(e), out var imagePath))
        {
            return false;
        }

        interstitialIcon = Reload(null, iconPath, 256, 256, "interstitialIcon");
        interstitialAdImage = Reload(null, imagePath, 1920, 1080, "interstitialAdImage");
        var view = MakeView<BrindleAdsInterstitial>(InterstitialAdPrefab, AdTypes.INTERSTITIAL);
        if (view == null)
        {
            return false;
        }

        // The field remembers only the newest view. Earlier ones may still exist, which is why
        // DestroyAd searches the scenes by component type instead of using this field.
        interstitialAdPrefab = view;
        view.CreateAd(e.name, GetPromoText(InterstitialAds[currentInterstitial]), e.downloadLink, this);
        RequestInterstitialAd();
        return true;
    }

    public bool ShowInterstitialVideoAd()
    {
        if (!Vantix.Vantix.CanShowAd())
        {
            SharedUtils.ShowMessage_VX("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (!VXSettings.EnableIntersitialVideoAd() || !isInterstitialVideoAdReady)
        {
            SharedUtils.ShowWarning_VX("Interstitial Video Ad either not enabled or not ready!");
            return false;
        }

        ReleaseInterstitialTextures();
        var e = CurrentEntry(AdTypes.INTERSTITIALVIDEO);
        // Icon, still image and video must all be in the cache. The tests stop at the first one
        // missing, before a texture or view is made.
        if (e == null
            || !CachedFile(e.iconFileLink, out var iconPath)
            || !CachedFile(CurrentImage(e), out var imagePath)
            || !CachedFile(CurrentFullVideo(e), out var videoPath))
        {
            return false;
        }

        interstitialIcon = Reload(null, iconPath, 256, 256, "interstitialIcon");
        interstitialAdImage = Reload(null, imagePath, 1600, 1200, "interstitialAdImage");
        var view = MakeView<BrindleAdsInterstitialVideo>(InterstitialVideoAdPrefab, AdTypes.INTERSTITIALVIDEO);
        if (view == null)
        {
            return false;
        }

        interstitialVideoAdPrefab = view;
        // The video is passed as a path for the view to play, while the icon and still image reach
        // it through this object's texture fields.
        view.CreateAd(e.name, GetPromoText(InterstitialVideoAds[currentInterstitialVideo]), e.downloadLink, videoPath, this);
        RequestInterstitialVideoAd();
        return true;
    }

    /// <summary>
    /// Takes no arguments so that it fits OnVideoAdReady and can be subscribed as the delayed show.
    /// </summary>
    public void ShowVideoAd() => ShowVideo(positioned: false, 0, 0);

    public void ShowVideoWithPosition(float PosX, float PosY) => ShowVideo(positioned: true, PosX, PosY);

    public bool ShowNativeAd() => ShowNative(positioned: false, 0, 0);

    public bool ShowNativeAdWithPosition(float PosX, float PosY) => ShowNative(positioned: true, PosX, PosY);

    public bool ShowNativeVideoAd()
    {
        if (!VXSettings.EnableNativeVideoAd() || !isNativeVideoAdReady)
        {
            SharedUtils.ShowWarning_VX("Native Video Ad either not enabled or not ready!");
            return false;
        }

        // nativeIcon also serves ShowNative, so this replaces the icon of a plain native ad.
        // nativeAdImage is left alone because this format loads no still image.
        nativeIcon?.Release();
        nativeIcon = null;
        var e = CurrentEntry(AdTypes.NATIVEVIDEO);
        if (e == null || !CachedFile(e.iconFileLink, out var iconPath) || !CachedFile(CurrentFullVideo(e), out var videoPath))
        {
            return false;
        }

        nativeIcon = Reload(null, iconPath, 256, 256, "nativeIcon");
        if (!IsLive(nativeVideoAdPrefab))
        {
            nativeVideoAdPrefab = MakeView<BrindleAdsNativeVideo>(NativeVideoAdPrefab, AdTypes.NATIVEVIDEO);
            if (nativeVideoAdPrefab == null)
            {
                return false;
            }
        }

        var promo = GetPromoText(NativeVideoAds[currentNativeVideo]);
        // A reused view gets its owner again on each show, and before BuildAd, so the owner is in
        // place while the view is being built.
        nativeVideoAdPrefab!._brindleAds = this;
        nativeVideoAdPrefab.BuildAd(e.name, promo, e.downloadLink, videoPath);
        RequestNativeVideoAd();
        return true;
    }

    /// <summary>
    /// One of the project's promotional messages, drawn at random. A project the server sent no
    /// message for gets an invitation to play it, so no view shows an empty line.
    /// </summary>
    public string GetPromoText(int adIndex)
    {
        // An index outside the catalogue gives a null entry instead of an exception, and the text
        // then falls back to the general invitation. With three projects, indices 0 to 2 find an
        // entry, while -1 and 3 do not.
        var entry = adIndex >= 0 && adIndex < adData.Count ? adData[adIndex] : null;
        var messages = entry?.promoMessage;
        if (messages == null || messages.Length == 0)
        {
            return FallbackPromoText(entry?.name);
        }

        // The upper bound is the array length, so the draw must exclude it: two messages may yield
        // index 0 or 1.
        return messages[GameRandom.Range(0, messages.Length)];
    }

    /// <summary>Removes every live view of the format, then releases the format's textures.</summary>
    public void DestroyAd(AdTypes adType)
    {
        // Views go before textures so that no view is left drawing a released image. The view
        // fields keep their old references, which IsLive rejects at the next show. A value without
        // a case does nothing.
        switch (adType)
        {
            case AdTypes.ICON:
                RemoveViews<BrindleAdsIcon>(null);
                Release(ref icon);
                break;
            case AdTypes.BANNER:
                RemoveViews<BrindleAdsBanner>(null);
                Release(ref bannerIcon);
                break;
            case AdTypes.INTERSTITIAL:
                RemoveViews<BrindleAdsInterstitial>(null);
                ReleaseInterstitialTextures();
                break;
            case AdTypes.INTERSTITIALVIDEO:
                // The textures released next are the pair shared with the plain interstitial,
                // whose views stay in place here.
                RemoveViews<BrindleAdsInterstitialVideo>(null);
                ReleaseInterstitialTextures();
                break;
            case AdTypes.NATIVE:
                RemoveViews<BrindleAdsNative>(null);
                Release(ref nativeIcon);
                Release(ref nativeAdImage);
                break;
            case AdTypes.NATIVEVIDEO:
                // The player's own texture is not among this object's fields, so it has to be
                // released through each view before that view is destroyed.
                RemoveViews<BrindleAdsNativeVideo>(v => v.player?.ReleaseTexture());
                Release(ref nativeIcon);
                Release(ref nativeAdImage);
                break;
            case AdTypes.VIDEO:
                RemoveViews<BrindleAdsVideo>(v => v.player?.ReleaseTexture());
                break;
        }
    }

    /// <summary>Leaving the main menu drops a video that was waiting to be shown there.</summary>
    public void OnSceneChanged(Scene current, Scene next)
    {
        ArgumentNullException.ThrowIfNull(next);
        // Only the destination counts: a change between two other scenes also cancels the wait,
        // while entering the main menu keeps it. The name must match exactly, including case.
        if (next.Name == "MainMenu")
        {
            return;
        }

        // Removing a handler that is not subscribed does nothing, so no check for a waiting video
        // is needed.
        OnVideoAdReady -= ShowVideoAd;
    }

    internal static string FallbackPromoText(string? name) =>
        string.IsNullOrWhiteSpace(name) ? "Play our other games for free!" : "Play " + name + " for free!";

    /// <summary>Requests the first creative of every format switched on, in format order.</summary>
    private void RequestEnabledFormats()
    {
        // BuildCatalogue calls this last, once the lists are shuffled and OnAdsInitialized has
        // been raised, so a subscriber that changes a switch there still affects which formats are
        // prepared. The show methods test the same switches again.
        if (VXSettings.EnableIconAd())
        {
            RequestIconAd();
        }

        if (VXSettings.EnableBannerAd())
        {
            RequestBanneAd();
        }

        if (VXSettings.EnableInterstitialAd())
        {
            RequestInterstitialAd();
        }

        if (VXSettings.EnableIntersitialVideoAd())
        {
            RequestInterstitialVideoAd();
        }

        if (VXSettings.EnableVideoAd())
        {
            RequestVideoAd();
        }

        if (VXSettings.EnableNativeAd())
        {
            RequestNativeAd();
        }

        if (VXSettings.EnableNativeVideoAd())
        {
            RequestNativeVideoAd();
        }
    }

    /// <summary>
    /// Serves both public video shows. When the video is not ready, it subscribes ShowVideoAd and
    /// returns, and the event later runs the show from the top.
    /// </summary>
    private void ShowVideo(bool positioned, float x, float y)
    {
        // Unsubscribing first keeps at most one delayed show waiting: two early calls leave one
        // subscription, not two. It also ends the wait when the event itself made this call, so
        // later ready events do not show videos unasked.
        OnVideoAdReady -= ShowVideoAd;
        if (!VXSettings.EnableVideoAd())
        {
            SharedUtils.ShowWarning_VX(positioned ? "Video Ad not enabled !" : "Video Ad either not enabled or not ready!");
            return;
        }

        var e = CurrentEntry(AdTypes.VIDEO);
        // Reads the current link without moving the counter, because the prepared file is the one
        // to show. A ready flag with no entry or a missing file falls through to the waiting
        // branch below.
        if (isVideoAdReady && e != null && CachedFile(Pick(e.videoFileLink, ref e.videoFileCounter, advance: false), out var videoPath))
        {
            if (!IsLive(videoPrefab))
            {
                videoPrefab = MakeView<BrindleAdsVideo>(VideoAdPrefab, AdTypes.VIDEO);
                if (videoPrefab == null)
                {
                    // The subscription was already removed, so a missing template ends the attempt
                    // instead of leaving it to be repeated at the next ready event.
                    return;
                }
            }

            if (positioned)
            {
                videoPrefab!.CreateAdWithPosition(x, y, videoPath, e.name, e.downloadLink, this);
            }
            else
            {
                videoPrefab!._brindleAds = this;
                // The view may have served a positioned show earlier, so the flag is cleared
                // before it is built again.
                videoPrefab.withPosition = false;
                videoPrefab.BuildAd(videoPath, e.name, e.downloadLink);
            }

            RequestVideoAd();
            OnVideoAdReady -= ShowVideoAd;
            return;
        }

        // Shown by itself once the files are complete (without the position).
        OnVideoAdReady += ShowVideoAd;
        SharedUtils.ShowWarning_VX("Video Ad not ready yet!");
    }

    private bool ShowNative(bool positioned, float x, float y)
    {
        if (!VXSettings.EnableNativeAd() || !isNativeAdReady)
        {
            SharedUtils.ShowWarning_VX("Native Ad either not enabled or not ready!");
            return false;
        }

        // Both textures go before the lookup, including an icon loaded by ShowNativeVideoAd, so a
        // false return for a missing file leaves the two fields null.
        Release(ref nativeAdImage);
        Release(ref nativeIcon);
        var e = CurrentEntry(AdTypes.NATIVE);
        if (e == null || !CachedFile(e.iconFileLink, out var iconPath) || !CachedFile(CurrentImage(e), out var imagePath))
        {
            return false;
        }

        nativeIcon = Reload(null, iconPath, 256, 256, "nativeIcon");
        nativeAdImage = Reload(null, imagePath, 960, 540, "nativeAdImage");
        if (!IsLive(nativeAdPrefab))
        {
            nativeAdPrefab = MakeView<BrindleAdsNative>(NativeAdPrefab, AdTypes.NATIVE);
            if (nativeAdPrefab == null)
            {
                return false;
            }
        }

        var promo = GetPromoText(NativeAds[currentNative]);
        if (positioned)
        {
            nativeAdPrefab!.CreateAdWithPosition(this, x, y, e.name, promo, e.downloadLink);
        }
        else
        {
            nativeAdPrefab!._brindleAds = this;
            nativeAdPrefab.BuildAd(e.name, promo, e.downloadLink);
        }

        RequestNativeAd();
        return true;
    }

    /// <summary>
    /// Interstitial, interstitial video and native shows all take their still image from this one
    /// list and counter of the project.
    /// </summary>
    private static string CurrentImage(AdData e) => Pick(e.interstitialFileLink, ref e.interstitialFileCounter, advance: false);

    /// <summary>
    /// Both video formats with an icon, interstitial and native, read this list, while the plain
    /// video format uses videoFileLink.
    /// </summary>
    private static string CurrentFullVideo(AdData e) => Pick(e.interstitialVideoLink, ref e.interstitialVideoCounter, advance: false);

    /// <summary>The cache path of a link when the file is there (and the link is a safe one).</summary>
    private static bool CachedFile(string link, out string path) => TryCachePath(link, out path) && FileExists(path);

    /// <summary>Releases <paramref name="previous"/> and makes a texture at the start size that takes the file's image when decoded.</summary>
    private static Texture2D Reload(Texture2D? previous, string path, int width, int height, string name)
    {
        previous?.Release();
        var texture = new Texture2D(width, height) { Name = name };
        texture.LoadImageAsync(path);
        return texture;
    }

    /// <summary>
    /// Clearing the caller's field along with the release keeps a later show, DestroyAd or
    /// OnDestroy from releasing the same texture twice.
    /// </summary>
    private static void Release(ref Texture2D? texture)
    {
        texture?.Release();
        texture = null;
    }

    private void ReleaseInterstitialTextures()
    {
        Release(ref interstitialIcon);
        Release(ref interstitialAdImage);
    }

    /// <summary>
    /// An object waiting to be destroyed already counts as gone, so a show right after DestroyAd
    /// makes a new view instead of filling one about to vanish.
    /// </summary>
    private static bool IsLive(Component? view) => view != null && !view.IsDestroyed && !view.SceneObject.IsDestroyPending;

    /// <summary>
    /// Null means either that CacheAdPrefabs found no template for this orientation or that the
    /// template's root lacks the component. Both are logged here, so callers only need to test for
    /// null and stop.
    /// </summary>
    private static T? MakeView<T>(Template? template, AdTypes adType)
        where T : Component
    {
        if (template == null)
        {
            SharedUtils.ShowError_VX($"The {adType} ad has no view template for {SharedUtils.GameOrientation}; nothing is shown.");
            return null;
        }

        var view = template.Instantiate().GetComponent<T>();
        if (view == null)
        {
            SharedUtils.ShowError_VX($"The {adType} view template '{template.Name}' has no {typeof(T).Name} on its root; nothing is shown.");
        }

        return view;
    }

    private static void RemoveViews<T>(Action<T>? beforeRemoving)
        where T : Component
    {
        // Views are collected first and destroyed in a second loop, so the scenes' object lists
        // are not changed while they are being walked.
        var found = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                // Inactive views are not collected, so they survive a DestroyAd call.
                root.GetComponentsInChildren(includeInactive: false, found);
            }
        }

        foreach (var view in found)
        {
            // Skipping views already on their way out keeps beforeRemoving from running again on a
            // view removed by an earlier call.
            if (view.IsDestroyed || view.SceneObject.IsDestroyPending)
            {
                continue;
            }

            beforeRemoving?.Invoke(view);
            Engine.Destroy(view.SceneObject);
        }
    }
}
