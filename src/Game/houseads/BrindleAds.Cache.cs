using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Web;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The creative cache: each format request moves the format's cursor, works out the files of
/// that creative, reuses cached copies younger than 168 hours and downloads the others; the
/// format is ready once every file is confirmed. Files live in the data folder under their
/// link, "project id/file name". A link that is not exactly that (absolute, climbing out,
/// more or fewer segments, not a plain file name) is neither downloaded nor used. A download
/// is written to a temporary file beside its place and moved there only when it arrived whole,
/// so a failed, short or oversized download never becomes a cached file.
/// </summary>
public sealed partial class BrindleAds
{
    /// <summary>Cached files younger than this are reused without a download.</summary>
    public const double FreshHours = 168;

    /// <summary>The wall clock that ages the cache (file times are wall-clock times, not game time).</summary>
    private static readonly TimeProvider CacheClock = TimeProvider.System;

    public void RequestIconAd() => RequestFormat(AdTypes.ICON);

    public void RequestBanneAd() => RequestFormat(AdTypes.BANNER);

    public void RequestInterstitialAd() => RequestFormat(AdTypes.INTERSTITIAL);

    public void RequestInterstitialVideoAd() => RequestFormat(AdTypes.INTERSTITIALVIDEO);

    public void RequestVideoAd() => RequestFormat(AdTypes.VIDEO);

    public void RequestNativeAd() => RequestFormat(AdTypes.NATIVE);

    public void RequestNativeVideoAd() => RequestFormat(AdTypes.NATIVEVIDEO);

    /// <summary>Moves the format's cursor; past the end of its list the list is reshuffled with the next seed and the walk starts again.</summary>
    public void SetNextAdCounter(AdTypes adType)
    {
        var list = ListOf(adType);
        if (list == null)
        {
            return;
        }

        ref var cursor = ref CursorOf(adType);
        cursor++;
        if (cursor < list.Count)
        {
            return;
        }

        seedValue++;
        BrindleUtils.Shuffle(list, seedValue);
        cursor = 0;
    }

    /// <summary>Resolves the next creative of the format and reuses or downloads each of its files.</summary>
    public void AdRequestHandler(AdTypes adType)
    {
        SetNextAdCounter(adType);
        var entry = CurrentEntry(adType);
        if (entry == null)
        {
            return;
        }

        var links = FilesOf(adType, entry, advance: true);
        var total = links.Length;
        foreach (var link in links)
        {
            if (!TryCachePath(link, out var savePath))
            {
                // The link is the server's text: control characters in it would break the log line.
                var shown = new string([.. link.Select(c => char.IsControl(c) ? '?' : c)]);
                SharedUtils.ShowWarning_VX($"Creative link '{shown}' of project {entry.project} is not a file link under the data folder; it is neither downloaded nor used, so the {adType} ad stays not ready.");
                continue;
            }

            if (FileExists(savePath) && IsFileFresh(AgeHours(savePath)))
            {
                AdRequestCompleted(adType, total);
            }
            else
            {
                StartRoutine(AdDownloadHandler(ServerSettings.GetBaseUrl() + CreativesPath + link, savePath, adType, total), "creative download");
            }
        }
    }

    /// <summary>Downloads one file into the cache, whole or not at all, and counts it a second later.</summary>
    public IEnumerator<Wait> AdDownloadHandler(string downloadURL, string saveURL, AdTypes adType, int totalFiles)
    {
        var folder = Path.GetDirectoryName(saveURL)!;
        var created = CreateProjectFolder(folder);
        if (created != null)
        {
            SharedUtils.ShowWarning_VX("Ads download Failed." + created);
            yield break;
        }

        using var request = WebRequest.Get(downloadURL).LimitReplyTo(ReplyLimits.Creative).Send();
        yield return Wait.For(request);

        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowWarning_VX("Ads download Failed." + request.Error);
            yield break;
        }

        if (request.Data.Length == 0)
        {
            SharedUtils.ShowWarning_VX("Ads download Failed." + "The reply was empty.");
            yield break;
        }

        var bytes = request.DataArray;
        var write = Task.Run(() => WriteWhole(saveURL, bytes));
        yield return Wait.Until(() => write.IsCompleted);
        var failure = write.IsCompletedSuccessfully ? write.GetAwaiter().GetResult() : write.Exception?.GetBaseException().Message;
        if (failure != null)
        {
            SharedUtils.ShowWarning_VX("Ads download Failed." + failure);
            yield break;
        }

        yield return Wait.RealSeconds(1);
        AdRequestCompleted(adType, totalFiles);
        SharedUtils.ShowWarning_VX("Ads download Complete.");
    }

    public static bool IsFileFresh(double hours) => hours < FreshHours;

    /// <summary>
    /// Whether a whole cached file is there: a regular, non-empty file that is not a link. A pipe,
    /// socket or device in its place has no length and is never opened (reading one can block
    /// for good); an empty file is no creative either. Both are downloaded again.
    /// </summary>
    public static bool FileExists(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget == null && info.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Counts one confirmed file; when all of the request's files are in, the format is ready.</summary>
    public void AdRequestCompleted(AdTypes adType, int TotalFiles)
    {
        if (ListOf(adType) == null)
        {
            return;
        }

        ref var counter = ref FilesCounterOf(adType);
        counter++;
        if (counter != TotalFiles)
        {
            return;
        }

        counter = 0;
        SetReady(adType, true);
        if (adType == AdTypes.VIDEO)
        {
            OnVideoAdReady?.Invoke();
        }
    }

    /// <summary>Deletes the cache folders of projects no longer promoted: numerically named folders only, never through a link.</summary>
    public void CleanExtraAds()
    {
        var root = Application.PersistentDataPath;
        IEnumerable<string> folders;
        try
        {
            folders = Directory.GetDirectories(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_VX("The creative cache could not be listed: " + e.Message);
            return;
        }

        foreach (var folder in folders)
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || projects.Contains(id))
            {
                continue;
            }

            try
            {
                var info = new DirectoryInfo(folder);
                if (info.LinkTarget != null)
                {
                    // Remove the link itself; what it points at is not ours.
                    File.Delete(folder);
                }
                else
                {
                    info.Delete(recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SharedUtils.ShowWarning_VX($"Cache folder '{folder}' could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The cache path of a file link: the data folder + link, when the link is "id/name" with a
    /// decimal project id and a plain file name, and the result stays inside the data folder.
    /// </summary>
    internal static bool TryCachePath(string? link, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(link) || Path.IsPathRooted(link) || link.Contains('\\', StringComparison.Ordinal))
        {
            return false;
        }

        var segments = link.Split('/');
        if (segments.Length != 2
            || !int.TryParse(segments[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            || !IsPlainFileName(segments[1]))
        {
            return false;
        }

        var root = Path.GetFullPath(Application.PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.Combine(root, segments[0], segments[1]));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        // A folder or a link where the file should be is not a cached file either.
        if (Directory.Exists(full) || new FileInfo(full).LinkTarget != null || new DirectoryInfo(Path.GetDirectoryName(full)!).LinkTarget != null)
        {
            return false;
        }

        path = full;
        return true;
    }

    /// <summary>
    /// A name that is the same plain file on every desktop system: no dot at the start or end,
    /// no space at the end, no control character, no reserved device name such as "CON" or
    /// "lpt1.png" (those open a device rather than a file on some systems).
    /// </summary>
    private static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 200 && !name.StartsWith('.') && !name.EndsWith('.') && !name.EndsWith(' ')
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains(':', StringComparison.Ordinal)
        && !name.Any(char.IsControl) && !IsDeviceName(name);

    private static bool IsDeviceName(string name)
    {
        var stem = name.Split('.')[0].TrimEnd(' ').ToUpperInvariant();
        return stem is "CON" or "PRN" or "AUX" or "NUL" or "CONIN$" or "CONOUT$"
            || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal))
                && (char.IsAsciiDigit(stem[3]) || stem[3] is '\u00b9' or '\u00b2' or '\u00b3'));
    }

    private static double AgeHours(string path)
    {
        try
        {
            return (CacheClock.GetUtcNow().UtcDateTime - File.GetLastWriteTimeUtc(path)).TotalHours;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return double.PositiveInfinity;
        }
    }

    /// <summary>Creates the project's cache folder; the reason when it cannot be made or is a link.</summary>
    private static string? CreateProjectFolder(string folder)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null)
            {
                return $"The cache folder '{folder}' is a link; nothing is written through it.";
            }

            info.Create();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the file whole (a temporary file beside it, renamed into place); the reason on failure.</summary>
    private static string? WriteWhole(string path, byte[] bytes)
    {
        try
        {
            DurableFile.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void RequestFormat(AdTypes adType)
    {
        var list = ListOf(adType);
        if (!isInitialized || list == null || list.Count == 0)
        {
            Initialize();
            return;
        }

        SetReady(adType, false);
        AdRequestHandler(adType);
    }

    /// <summary>The format's current entry, adData[list[cursor]]; none before the first request.</summary>
    private AdData? CurrentEntry(AdTypes adType)
    {
        var list = ListOf(adType);
        if (list == null)
        {
            return null;
        }

        var cursor = CursorOf(adType);
        return cursor >= 0 && cursor < list.Count && list[cursor] >= 0 && list[cursor] < adData.Count ? adData[list[cursor]] : null;
    }

    /// <summary>The files of the format's creative in order; with <paramref name="advance"/> the entry's link cursors move first.</summary>
    private static string[] FilesOf(AdTypes adType, AdData e, bool advance)
    {
        string Image() => Pick(e.interstitialFileLink, ref e.interstitialFileCounter, advance);
        string Clip() => Pick(e.videoFileLink, ref e.videoFileCounter, advance);
        string FullVideo() => Pick(e.interstitialVideoLink, ref e.interstitialVideoCounter, advance);
        return adType switch
        {
            AdTypes.ICON or AdTypes.BANNER => [e.iconFileLink],
            AdTypes.INTERSTITIAL or AdTypes.NATIVE => [Image(), e.iconFileLink],
            AdTypes.VIDEO => [Clip()],
            AdTypes.INTERSTITIALVIDEO => [FullVideo(), Image(), e.iconFileLink],
            AdTypes.NATIVEVIDEO => [FullVideo(), e.iconFileLink],
            _ => [],
        };
    }

    /// <summary>The link under the cursor, after moving it on by one (wrapping) when asked.</summary>
    private static string Pick(string[] links, ref int cursor, bool advance)
    {
        if (advance)
        {
            cursor++;
            if (cursor >= links.Length)
            {
                cursor = 0;
            }
        }

        return cursor >= 0 && cursor < links.Length ? links[cursor] : string.Empty;
    }

    private List<int>? ListOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON => IconAds,
        AdTypes.BANNER => BannerAds,
        AdTypes.INTERSTITIAL => InterstitialAds,
        AdTypes.INTERSTITIALVIDEO => InterstitialVideoAds,
        AdTypes.VIDEO => VideoAds,
        AdTypes.NATIVE => NativeAds,
        AdTypes.NATIVEVIDEO => NativeVideoAds,
        _ => null,
    };

    private ref int CursorOf(AdTypes adType)
    {
        switch (adType)
        {
            case AdTypes.ICON: return ref currentIcon;
            case AdTypes.BANNER: return ref currentBanner;
            case AdTypes.INTERSTITIAL: return ref currentInterstitial;
            case AdTypes.INTERSTITIALVIDEO: return ref currentInterstitialVideo;
            case AdTypes.VIDEO: return ref currentVideo;
            case AdTypes.NATIVE: return ref currentNative;
            case AdTypes.NATIVEVIDEO: return ref currentNativeVideo;
            default: throw new ArgumentOutOfRangeException(nameof(adType), adType, "Not a house-ad format.");
        }
    }

    private ref int FilesCounterOf(AdTypes adType)
    {
        switch (adType)
        {
            case AdTypes.ICON: return ref iconFilesCounter;
            case AdTypes.BANNER: return ref bannerFilesCounter;
            case AdTypes.INTERSTITIAL: return ref interstitialFilesCounter;
            case AdTypes.INTERSTITIALVIDEO: return ref interstitialVideoFilesCounter;
            case AdTypes.VIDEO: return ref videoFilesCounter;
            case AdTypes.NATIVE: return ref nativeFilesCounter;
            case AdTypes.NATIVEVIDEO: return ref nativeVideoFilesCounter;
            default: throw new ArgumentOutOfRangeException(nameof(adType), adType, "Not a house-ad format.");
        }
    }

    private void SetReady(AdTypes adType, bool ready)
    {
        switch (adType)
        {
            case AdTypes.ICON: isIconAdReady = ready; break;
            case AdTypes.BANNER: isBannerAdReady = ready; break;
            case AdTypes.INTERSTITIAL: isInterstitialAdReady = ready; break;
            case AdTypes.INTERSTITIALVIDEO: isInterstitialVideoAdReady = ready; break;
            case AdTypes.VIDEO: isVideoAdReady = ready; break;
            case AdTypes.NATIVE: isNativeAdReady = ready; break;
            case AdTypes.NATIVEVIDEO: isNativeVideoAdReady = ready; break;
        }
    }
}
