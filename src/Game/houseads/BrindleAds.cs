using System.Globalization;
using System.Text.Json;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.Web;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The house-ad engine on the facade's object: it promotes the publisher's other games. On
/// <see cref="Initialize"/> it loads the seven view templates, fetches the promoted projects and
/// their creative rows from the publisher server, builds the catalogue and one seeded rotation
/// list per format, and prepares one creative per enabled format in the on-disk cache beside
/// the save file (see the cache half of this class). The show operations put a prepared
/// creative on screen and at once prepare the next one, which is what rotates the ads.
/// <para>
/// Everything runs on the main thread; the two fetches and the downloads are routines of this
/// component. A failure before the catalogue is built leaves it empty for the rest of the run.
/// </para>
/// </summary>
public sealed partial class BrindleAds : Component
{
    public const string ProjectsPath = "/brindleads/scripts/fetchcpproject.php";
    public const string CreativeRowsPath = "/brindleads/scripts/fetchcpadurl.php";
    public const string CreativesPath = "/brindleads/ads/";
    public const string TemplatesPath = "BrindleInteractive/Vantix/BrindleAds/Prefabs/";

    public int currentIcon = -1;
    public int currentBanner = -1;
    public int currentInterstitial = -1;
    public int currentInterstitialVideo = -1;
    public int currentVideo = -1;
    public int currentNative = -1;
    public int currentNativeVideo = -1;
    public int seedValue = -1;

    public bool isIconAdReady;
    public bool isBannerAdReady;
    public bool isInterstitialAdReady;
    public bool isInterstitialVideoAdReady;
    public bool isVideoAdReady;
    public bool isNativeAdReady;
    public bool isNativeVideoAdReady;

    public List<int> IconAds = [];
    public List<int> BannerAds = [];
    public List<int> InterstitialAds = [];
    public List<int> InterstitialVideoAds = [];
    public List<int> VideoAds = [];
    public List<int> NativeAds = [];
    public List<int> NativeVideoAds = [];

    public int[] projects = [];
    public List<AdData> adData = [];

    public Texture2D? icon;
    public Texture2D? bannerIcon;
    public Texture2D? interstitialIcon;
    public Texture2D? interstitialAdImage;
    public Texture2D? nativeIcon;
    public Texture2D? nativeAdImage;

    public Template? IconAdPrefab;
    public Template? BannerAdPrefab;
    public Template? InterstitialAdPrefab;
    public Template? InterstitialVideoAdPrefab;
    public Template? NativeAdPrefab;
    public Template? NativeVideoAdPrefab;
    public Template? VideoAdPrefab;

    public BrindleAdsIcon? iconAdPrefab;
    public BrindleAdsBanner? bannerAdPrefab;
    public BrindleAdsInterstitial? interstitialAdPrefab;
    public BrindleAdsInterstitialVideo? interstitialVideoAdPrefab;
    public BrindleAdsNative? nativeAdPrefab;
    public BrindleAdsNativeVideo? nativeVideoAdPrefab;
    public BrindleAdsVideo? videoPrefab;

    public bool isInitialized;

    public int iconFilesCounter;
    public int bannerFilesCounter;
    public int interstitialFilesCounter;
    public int interstitialVideoFilesCounter;
    public int videoFilesCounter;
    public int nativeFilesCounter;
    public int nativeVideoFilesCounter;

    /// <summary>Raised once the catalogue holds at least one project.</summary>
    public static event Action? OnAdsInitialized;

    /// <summary>Raised when the video format's files are complete.</summary>
    public static event Action? OnVideoAdReady;

    /// <summary>Loads the templates, starts the project-list fetch and follows scene changes; nothing once the catalogue is built.</summary>
    public void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        CacheAdPrefabs();
        StartRoutine(FetchProjects(), "house-ad catalogue");
        SceneManager.ActiveSceneChanged += OnSceneChanged;
    }

    /// <summary>The seven view templates of the game's orientation, in format order; a missing one stays empty.</summary>
    public void CacheAdPrefabs()
    {
        var root = TemplatesPath + SharedUtils.GameOrientation;
        IconAdPrefab = Resources.Load<Template>(root + "/IconAd");
        BannerAdPrefab = Resources.Load<Template>(root + "/BannerAd");
        InterstitialAdPrefab = Resources.Load<Template>(root + "/InterstitialAd");
        InterstitialVideoAdPrefab = Resources.Load<Template>(root + "/InterstitialVideoAd");
        NativeAdPrefab = Resources.Load<Template>(root + "/NativeAd");
        NativeVideoAdPrefab = Resources.Load<Template>(root + "/NativeVideoAd");
        VideoAdPrefab = Resources.Load<Template>(root + "/VideoAd");
    }

    /// <summary>The file link of every row of <paramref name="url"/> for the project and type, in row order, empty links included.</summary>
    public static string[] GetLinks(int project, int adType, IReadOnlyList<CrossPromoURL> url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var links = new List<string>();
        foreach (var row in url)
        {
            if (row.AdType == adType && row.Project == project)
            {
                links.Add(row.FileLink ?? string.Empty);
            }
        }

        return [.. links];
    }

    /// <summary>The project's promotional messages in order, or none when the reply had none for it.</summary>
    public static string[]? GetPromoMessages(int project, IReadOnlyList<PromoText> promoText)
    {
        ArgumentNullException.ThrowIfNull(promoText);
        var messages = new List<string>();
        foreach (var entry in promoText)
        {
            if (entry.Project == project)
            {
                messages.Add(entry.PromoMessage ?? string.Empty);
            }
        }

        return messages.Count == 0 ? null : [.. messages];
    }

    /// <summary>Shuffles the seven lists in format order, each with the next seed (0 to 6 on the first build).</summary>
    public void ShuffleAdCounters()
    {
        foreach (var list in (List<int>[])[IconAds, BannerAds, InterstitialAds, InterstitialVideoAds, VideoAds, NativeAds, NativeVideoAds])
        {
            seedValue++;
            BrindleUtils.Shuffle(list, seedValue);
        }
    }

    /// <summary>Removes the static subscribers (process reset).</summary>
    internal static void ResetEvents()
    {
        OnAdsInitialized = null;
        OnVideoAdReady = null;
    }

    protected override void OnDestroy()
    {
        SceneManager.ActiveSceneChanged -= OnSceneChanged;
        OnVideoAdReady -= ShowVideoAd;
        foreach (var t in (Texture2D?[])[icon, bannerIcon, interstitialIcon, interstitialAdImage, nativeIcon, nativeAdImage])
        {
            t?.Release();
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private IEnumerator<Wait> FetchProjects()
    {
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_VX("Project Id Not Created. Sync Project First");
            yield break;
        }

        using var request = WebRequest.Post(ServerSettings.GetBaseUrl() + ProjectsPath,
        [
            new("ProjectId", Decimal(SharedUtils.ProjectID)),
            new("Signature", SharedUtils.Signature),
            new("Platform", SharedUtils.Platform.ToString()),
            new("Brand", SharedUtils.Brand.ToString()),
            new("Category", SharedUtils.Category.ToString()),
        ]).Send();
        yield return Wait.For(request);

        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_VX(request.Error);
            yield break;
        }

        var text = request.Text;
        if (SharedUtils.HasError_VX(text))
        {
            yield break;
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = lines[i].TrimEnd('\r');
        }

        if (lines[0].Contains("Id", StringComparison.Ordinal))
        {
            lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
        }

        if (text.Contains("No Promo Message Synced", StringComparison.Ordinal))
        {
            yield break;
        }

        CrossPromoId[] ids;
        PromoText[] messages;
        try
        {
            if (lines.Length < 2)
            {
                throw new JsonException("the reply has " + lines.Length + " line, not two");
            }

            ids = JsonHelper.FromJson<CrossPromoId>(lines[0]);
            messages = JsonHelper.FromJson<PromoText>(lines[1]);
        }
        catch (JsonException e)
        {
            SharedUtils.ShowWarning_VX("Promoted projects reply could not be read (" + e.Message + "); no house ads in this run.");
            yield break;
        }

        projects = [.. ids.Select(p => p.Project)];
        var rows = FetchCreativeRows(projects, messages);
        while (rows.MoveNext())
        {
            yield return rows.Current;
        }
    }

    private IEnumerator<Wait> FetchCreativeRows(int[] promoted, PromoText[] messages)
    {
        var form = new List<KeyValuePair<string, string>>(promoted.Length + 3);
        for (var k = 0; k < promoted.Length; k++)
        {
            form.Add(new("ProjectId" + Decimal(k + 1), Decimal(promoted[k])));
        }

        form.Add(new("Signature", SharedUtils.Signature));
        form.Add(new("Platform", SharedUtils.Platform.ToString()));
        form.Add(new("Count", Decimal(promoted.Length)));
        using var request = WebRequest.Post(ServerSettings.GetBaseUrl() + CreativeRowsPath, form).Send();
        yield return Wait.For(request);

        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_VX(request.Error);
            yield break;
        }

        var text = request.Text;
        if (SharedUtils.HasError_VX(text))
        {
            SharedUtils.ShowError_VX(text);
            yield break;
        }

        CrossPromoURL[] rows;
        try
        {
            rows = JsonHelper.FromJson<CrossPromoURL>(text);
        }
        catch (JsonException e)
        {
            SharedUtils.ShowWarning_VX("Creative rows reply could not be read (" + e.Message + "); no house ads in this run.");
            yield break;
        }

        BuildCatalogue(rows, messages);
    }

    /// <summary>One entry per promoted project, the seven eligibility lists, the shuffle, the cache clean-up and the first requests.</summary>
    internal void BuildCatalogue(IReadOnlyList<CrossPromoURL> rows, IReadOnlyList<PromoText> messages)
    {
        for (var i = 0; i < projects.Length; i++)
        {
            var entry = new AdData { project = projects[i] };
            adData.Add(entry);
            var first = true;
            foreach (var r in rows)
            {
                if (r.Project != projects[i])
                {
                    continue;
                }

                if (first)
                {
                    first = false;
                    entry.name = r.Name ?? string.Empty;
                    entry.downloadLink = r.DownloadLink ?? string.Empty;
                    entry.promoMessage = GetPromoMessages(projects[i], messages);
                    entry.interstitialFileLink = GetLinks(r.Project, (int)AdTypes.INTERSTITIAL, rows);
                    entry.videoFileLink = GetLinks(r.Project, (int)AdTypes.VIDEO, rows);
                    entry.interstitialVideoLink = GetLinks(r.Project, (int)AdTypes.INTERSTITIALVIDEO, rows);
                }

                var hasLink = !string.IsNullOrEmpty(r.FileLink);
                switch ((AdTypes)r.AdType)
                {
                    case AdTypes.ICON:
                        entry.iconFileLink = r.FileLink ?? string.Empty;
                        AddEligible(hasLink, i, IconAds, BannerAds);
                        break;
                    case AdTypes.INTERSTITIAL:
                        AddEligible(hasLink, i, InterstitialAds, NativeAds);
                        break;
                    case AdTypes.VIDEO:
                        AddEligible(hasLink, i, VideoAds, null);
                        break;
                    case AdTypes.INTERSTITIALVIDEO:
                        AddEligible(hasLink, i, InterstitialVideoAds, NativeVideoAds);
                        break;
                }
            }
        }

        isInitialized = true;
        ShuffleAdCounters();
        CleanExtraAds();
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_VX("No Ids Fetched. Please check the server");
            return;
        }

        OnAdsInitialized?.Invoke();
        RequestEnabledFormats();
    }

    private static void AddEligible(bool hasLink, int index, List<int> first, List<int>? second)
    {
        if (!hasLink)
        {
            return;
        }

        if (!first.Contains(index))
        {
            first.Add(index);
        }

        if (second != null && !second.Contains(index))
        {
            second.Add(index);
        }
    }
}
