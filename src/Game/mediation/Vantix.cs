/*
 * Joins network ads, house ads, the consent question and analytics in one component that the game
 * reaches through Vantix.Instance. Requests go out through the public methods; the network's
 * answers come back through the handlers attached in Subscribe, which set the loaded flags that
 * the show and availability methods test and raise static events for the game. Initialize has to
 * come first, because the consent component it adds calls back into StartMediation once it has
 * settled the question. From there a chain of routines carries control, each starting the next
 * step at its end. House-ad and analytics calls made before their component exists are dropped, so
 * callers need no start-up check.
 */
using System.Globalization;
using System.Text.Json;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Web;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Vantix;

using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

public delegate void OnMediationInitialize();

public delegate void OnBannerAdLoad();

public delegate void OnRewardedVideoComplete();

/// <summary>
/// The mediation facade, on its own persistent object "Vantix": the one door to the ad network
/// (<see cref="NativeServices.Ads"/>) and to the house ads, and the ad timer that spaces
/// interstitials. Start-up runs <see cref="Initialize"/> (consent) → <see cref="StartMediation"/>
/// (the mediation ids fetch) → <see cref="InitializeMediation"/> (key, consent and flags to the
/// network, house ads) → three game seconds later the first banner and interstitial loads and
/// the analytics component. The ad timer withholds every interstitial, network and house, for
/// <see cref="adTimer"/> real seconds after creation and after each closed interstitial; each
/// running timer routine keeps the length it started with. Without a mediation key the network
/// is never initialised and the house ads and analytics still start.
/// </summary>
public sealed class Vantix : Component
{
    public const string MediationDataPath = "/vx/fetchServerAdIds.php";

    /// <summary>Game seconds from mediation initialisation to the first ad loads and the analytics component.</summary>
    public const float LoadConsentViewDelay = 3f;

    /// <summary>
    /// Set just before the network gets its key. VX_PrivacyConsent.HideConsent reads it to decide
    /// whether mediation still has to be started, and pause notices are held back until it is true.
    /// </summary>
    public bool IsInitialized;
    /// <summary>
    /// Copy of the stored decision, refreshed by SetGDPRConsent; false until that has run.
    /// </summary>
    public bool ConsentGiven;

    /// <summary>
    /// True from the network's load notice until the next RequestBanner or a failed load.
    /// </summary>
    private bool isBannerLoaded;
    private bool isInterstitialLoaded;
    private bool isRewardedVideoAvailable;
    private string? MED_KEY;
    /// <summary>
    /// Starts as the settings' value and is replaced by the server's after a good fetch. With 20 in
    /// the settings and 45 from the server, the wait begun at creation still lasts 20 seconds and
    /// the one after the next closed interstitial lasts 45.
    /// </summary>
    private float adTimer;
    /// <summary>
    /// False while an ad-timer wait runs; true once it ends, or from creation when the timer is
    /// switched off. Network and house interstitials share it.
    /// </summary>
    private bool canShowAd;
    private VX_PrivacyConsent? _Privacy;
    public BrindleAds? _BrindleAds;
    private VX_GameAnalytics? _GameAnalytics;
    /// <summary>
    /// The last level started or prepared, kept even when no analytics component exists yet, so
    /// that LoadConsentView can make that level's lines later. Being static, it also accepts a
    /// level before the facade is created.
    /// </summary>
    private static int? _linesLevel;

    /// <summary>
    /// The network object the handlers are attached to. Unsubscribe must detach from this same
    /// object, so it is remembered here instead of being asked for again through Network().
    /// </summary>
    private IAdMediation? _network;
    /// <summary>
    /// Adapter for an event that passes a string the facade does not use. It is kept in a field
    /// because removing a handler needs the same delegate that was added; a fresh lambda would not
    /// match.
    /// </summary>
    private Action<string>? _rewarded;
    private bool _missingHouseAdsLogged;

    /// <summary>
    /// Raised in InitializeMediation when a key was found, before consent, flags and key are handed
    /// to the network.
    /// </summary>
    public static event OnMediationInitialize? OnMediationInitialized;

    public static event OnBannerAdLoad? OnBannerAdLoaded;

    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted;

    /// <summary>The rewarded video on screen was closed, with or without its reward.</summary>
    public static event Action? OnRewardedVideoClosed;

    /// <summary>
    /// The component that won the claim in OnCreate; null before that, after its destruction and
    /// after ResetInstance.
    /// </summary>
    public static Vantix? Instance { get; private set; }

    /// <summary>Seconds the next ad-timer wait will last.</summary>
    public float AdTimer => adTimer;

    /// <summary>The last rewarded-video availability the network reported (not used for decisions).</summary>
    public bool LastReportedRewardedVideoAvailability => isRewardedVideoAvailable;

    /// <summary>The mediation key chosen for the build's platform, once mediation was initialised.</summary>
    public string? MediationKey => MED_KEY;

    public VX_PrivacyConsent? Privacy => _Privacy;

    public VX_GameAnalytics? GameAnalytics => _GameAnalytics;

    /// <summary>The ad timer's permission: interstitials of either kind may be shown. False without a facade.</summary>
    public static bool CanShowAd() => Instance != null && Instance.canShowAd;

    // ------------------------------------------------------------------ start-up

    public void Initialize()
    {
        // The consent component marks that start-up has begun, so a second call neither asks for
        // the region again nor adds a second dialogue.
        if (GetComponent<VX_PrivacyConsent>() != null)
        {
            return;
        }

        _Privacy = AddComponent<VX_PrivacyConsent>();
        _Privacy.InitializePrivacy();
    }

    /// <summary>
    /// Called by the consent component when the dialogue is hidden or not needed. Each call starts
    /// a new fetch, so the caller tests IsInitialized first.
    /// </summary>
    public void StartMediation()
    {
        SharedUtils.ShowMessage_VX("Initializing Mediation!");
        StartRoutine(FetchMediationData(), nameof(FetchMediationData));
    }

    public void InitializeMediation()
    {
        var settings = VXSettings.Instance;
        // The key is picked from the settings as they stand after the fetch. A platform without a
        // case leaves MED_KEY as it was, which is null on a first run and leads to the empty-key
        // branch below.
        switch (settings.Platform)
        {
            case Platforms.Apple:
                MED_KEY = settings.MEDKEY_Apple;
                break;
            case Platforms.Google or Platforms.Amazon or Platforms.UDP:
                MED_KEY = settings.MEDKEY_Google;
                break;
        }

        if (string.IsNullOrEmpty(MED_KEY))
        {
            IsInitialized = false;
            SharedUtils.ShowError_VX("Mediation key is empty. Aborting initialization !");
        }
        else
        {
            IsInitialized = true;
            OnMediationInitialized?.Invoke();
            // Reads the stored decision again, so that the consent and do_not_sell values below
            // come from the current preference.
            SetGDPRConsent();
            var network = Network();
            network.SetConsent(ConsentGiven);
            // The opposite of consent as lower-case text: consent given sends "false", while
            // refused or undecided sends "true". ToString alone would give "True" or "False".
            network.SetMetaData("do_not_sell", (!ConsentGiven).ToString().ToLowerInvariant());
            network.SetMetaData("is_child_directed", "false");
            network.SetMetaData("AdColony_COPPA", "false");
            network.SetMetaData("AppLovin_AgeRestrictedUser", "false");
            if (VXSettings.GetValidation())
            {
                network.ValidateIntegration();
            }

            // Consent and flags are set above this call so that the network has them before it
            // starts.
            network.Init(MED_KEY);
            Subscribe(network);
        }

        StartCrossPromo();
        // Runs with or without a key, since the delayed step also attaches analytics.
        StartRoutine(LoadConsentViewLater(), nameof(LoadConsentView));
    }

    /// <summary>
    /// Only the value 1 counts as consent; the undecided value 2 gives false. This changes the
    /// field alone: the network is told in InitializeMediation.
    /// </summary>
    public void SetGDPRConsent() => ConsentGiven = Preferences.GetInt(VX_PrivacyConsent.ConsentKey) == 1;

    public void ResetAdTimer()
    {
        if (VXSettings.IsAdTimerEnabled())
        {
            // Permission is withdrawn before the routine starts, and the current adTimer is passed
            // by value, so a later change of the field does not alter this wait. With the timer
            // switched off the permission stays as it is.
            canShowAd = false;
            StartRoutine(AdTimerRoutine(adTimer), nameof(AdTimerRoutine));
        }
    }

    // ------------------------------------------------------------------ network ads

    public void RequestBanner()
    {
        // Cleared first, so that ShowBanner and IsBannerAvailable do not count on the previous
        // banner while the new one loads.
        isBannerLoaded = false;
        SharedUtils.ShowMessage_VX("Requesting Banner.");
        Network().LoadBanner(VXSettings.GetBannerSize(), VXSettings.Instance.BannerPosition);
    }

    /// <summary>
    /// Without a loaded banner this asks for one and returns. The banner does not appear by itself
    /// when it arrives, because BannerLoaded hides it; the caller has to show it again, for example
    /// from OnBannerAdLoaded.
    /// </summary>
    public void ShowBanner()
    {
        if (isBannerLoaded)
        {
            SharedUtils.ShowMessage_VX("Showing Banner.");
            Network().DisplayBanner();
        }
        else
        {
            RequestBanner();
        }
    }

    /// <summary>
    /// Destroys the banner instead of just hiding it, then loads a replacement at once so that a
    /// later ShowBanner has one to display.
    /// </summary>
    public void HideBanner()
    {
        SharedUtils.ShowMessage_VX("Destroying Banner.");
        Network().DestroyBanner();
        RequestBanner();
    }

    /// <summary>
    /// Not a plain query: each call made while no banner is loaded sends a new load request.
    /// </summary>
    public bool IsBannerAvailable()
    {
        if (isBannerLoaded)
        {
            return true;
        }

        RequestBanner();
        return false;
    }

    public void RequestInterstitial()
    {
        isInterstitialLoaded = false;
        SharedUtils.ShowMessage_VX("Requesting Interstitial.");
        Network().LoadInterstitial();
    }

    /// <summary>
    /// Like the banner check, this sends a load request when it answers false. It ignores the ad
    /// timer, so true does not promise that ShowInterstitial will show.
    /// </summary>
    public bool IsInterstitialAvailable()
    {
        if (isInterstitialLoaded)
        {
            return true;
        }

        RequestInterstitial();
        return false;
    }

    /// <summary>
    /// Returns true only when the network was told to show. The timer is tested first, so a refusal
    /// for time sends no load request, while a refusal for lack of an ad does. The loaded flag is
    /// cleared by the request that follows the closing.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_VX("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (isInterstitialLoaded)
        {
            SharedUtils.ShowMessage_VX("Showing Interstitial.");
            Network().ShowInterstitial();
            return true;
        }

        RequestInterstitial();
        return false;
    }

    public bool IsRewardedVideoAvailable() => Network().IsRewardedVideoAvailable();

    /// <summary>
    /// Asks the network directly instead of using the last reported availability. When no video is
    /// there, nothing happens and no event follows from here, so callers that wait for a result
    /// should check IsRewardedVideoAvailable first.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (IsRewardedVideoAvailable())
        {
            SharedUtils.ShowMessage_VX("Showing RewardedVideo.");
            Network().ShowRewardedVideo();
        }
    }

    // ------------------------------------------------------------------ house ads

    public bool IsCrossPromoInitialized() => IsAlive(_BrindleAds) && _BrindleAds!.isInitialized;

    public void ShowCrosspromoIcon() => HouseAds()?.ShowIconAd();

    public void HideCrosspromoIcon() => HouseAds()?.DestroyAd(AdTypes.ICON);

    public void ShowCrosspromoBanner() => HouseAds()?.ShowBannerAd();

    public void HideCrosspromoBanner() => HouseAds()?.DestroyAd(AdTypes.BANNER);

    /// <summary>
    /// Shares the network interstitials' timer. The property pattern fails for a null component as
    /// well as for an ad that is not ready, and both return false.
    /// </summary>
    public bool ShowCrosspromoInterstitial()
    {
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_VX("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }

        var ads = HouseAds();
        if (ads is { isInterstitialAdReady: true })
        {
            ads.ShowInterstitialAd();
            return true;
        }

        return false;
    }

    public bool ShowCrosspromoInterstitialVideo()
    {
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_VX("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }

        var ads = HouseAds();
        if (ads is { isInterstitialVideoAdReady: true })
        {
            ads.ShowInterstitialVideoAd();
            return true;
        }

        return false;
    }

    /// <summary>
    /// The ad timer does not hold back this format, nor the icon, banner and native ones; it
    /// applies to interstitials.
    /// </summary>
    public void ShowCrosspromoVideo() => HouseAds()?.ShowVideoAd();

    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY) => HouseAds()?.ShowVideoWithPosition(PosX, PosY);

    public void HideCrosspromoVideo() => HouseAds()?.DestroyAd(AdTypes.VIDEO);

    public bool ShowCrosspromoNativeAd()
    {
        var ads = HouseAds();
        if (ads is { isNativeAdReady: true })
        {
            ads.ShowNativeAd();
            return true;
        }

        return false;
    }

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY)
    {
        var ads = HouseAds();
        if (ads is { isNativeAdReady: true })
        {
            ads.ShowNativeAdWithPosition(PosX, PosY);
            return true;
        }

        return false;
    }

    public bool ShowCrosspromoNativeVideoAd()
    {
        var ads = HouseAds();
        if (ads is { isNativeVideoAdReady: true })
        {
            ads.ShowNativeVideoAd();
            return true;
        }

        return false;
    }

    /// <summary>The house ads have no positioned native video: the positioned native show stands in for it.</summary>
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY)
    {
        var ads = HouseAds();
        if (ads is { isNativeVideoAdReady: true })
        {
            ads.ShowNativeAdWithPosition(PosX, PosY);
            return true;
        }

        return false;
    }

    public void HideCrosspromoNativeAd() => HouseAds()?.DestroyAd(AdTypes.NATIVE);

    public void HideCrosspromoNativeVideoAd() => HouseAds()?.DestroyAd(AdTypes.NATIVEVIDEO);

    public void DestroyCrossPromo(AdTypes adtype) => HouseAds()?.DestroyAd(adtype);

    // ------------------------------------------------------------------ consent and analytics

    public void ShowConsentDialogue()
    {
        if (IsAlive(_Privacy))
        {
            _Privacy!.ShowConsent();
        }
    }

    /// <summary>
    /// More than a visual change: even with no dialogue on screen, HideConsent starts mediation if
    /// it is not yet initialised and refreshes ConsentGiven.
    /// </summary>
    public void HideConsentDialogue()
    {
        if (IsAlive(_Privacy))
        {
            _Privacy!.HideConsent();
        }
    }

    /// <summary>
    /// Events sent before LoadConsentView has attached the analytics component are lost, not
    /// queued.
    /// </summary>
    public void SceneLoadEvent(string LevelName) => Analytics()?.SceneLoadEvent(LevelName);

    public void SceneLoadEvent(string LevelName, int LevelIndex) => Analytics()?.SceneLoadEvent(LevelName, LevelIndex);

    public void LevelStartEvent(int LevelIndex)
    {
        // Stored before the analytics check: a start that comes too early is not reported, but the
        // level's win and loss lines are still made once analytics is attached.
        _linesLevel = LevelIndex;
        Analytics()?.LevelStartEvent(Decimal(LevelIndex));
    }

    public void LevelWinEvent(int LevelIndex) => Analytics()?.LevelWinEvent(Decimal(LevelIndex));

    /// <summary>
    /// Makes a level's win and loss lines ahead, without reporting anything: now, or when the
    /// analytics come up while the level is played.
    /// </summary>
    public static void PrepareLevelLines(int LevelIndex)
    {
        _linesLevel = LevelIndex;
        Instance?.Analytics()?.PrepareLevelLines(Decimal(LevelIndex));
    }

    public void LevelFailedEvent(int LevelIndex) => Analytics()?.LevelFailedEvent(Decimal(LevelIndex));

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => Analytics()?.CrossPromoAdDisplayed(adType, ApplicationName);

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => Analytics()?.CrossPromoAdClicked(adType, ApplicationName);

    // ------------------------------------------------------------------ lifecycle

    internal static void ResetInstance()
    {
        // Static state outlives the component, so the instance, the pending level and the event
        // subscribers are dropped together; otherwise old handlers would still be called by a new
        // facade.
        Instance = null;
        _linesLevel = null;
        OnMediationInitialized = null;
        OnBannerAdLoaded = null;
        OnRewardedVideoCompleted = null;
        OnRewardedVideoClosed = null;
    }

    /// <summary>Reads a mediation ids reply: line 1 the banner rows, line 2 the id rows; anything else is refused whole.</summary>
    internal static bool TryReadMediationData(string text, out BannerData[] banners, out AdIdData[] ids, out string problem)
    {
        banners = [];
        ids = [];
        var lines = text.Split('\n');
        // Split returns at least one element, so a length of 1 means there was no line break.
        // Lines after the second are accepted but not read.
        if (lines.Length < 2)
        {
            problem = "the reply has one line, not the banner line and the id line";
            return false;
        }

        try
        {
            banners = JsonHelper.FromJson<BannerData>(lines[0]);
            ids = JsonHelper.FromJson<AdIdData>(lines[1]);
        }
        catch (JsonException e)
        {
            // The banner rows may already be filled when the id line throws, so both lists are
            // emptied: a false result hands out no rows.
            banners = [];
            ids = [];
            problem = "a line is not a list of rows (" + e.Message + ")";
            return false;
        }

        // A timer too large for its field is read as infinity, which would hold every interstitial back for good.
        var endless = Array.FindIndex(banners, b => !float.IsFinite(b.AdTimer));
        // FindIndex returns -1 when each timer is finite, otherwise the position of the first bad
        // row. Timers of 30, infinity and 20 give 1, and the problem text names row 1.
        if (endless >= 0)
        {
            banners = [];
            ids = [];
            problem = $"banner row {endless} has an ad timer out of range";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    protected override void OnCreate()
    {
        // A component that loses the claim leaves before touching Instance or starting a timer, so
        // the first facade keeps its role.
        if (!PersistentSingle.Claim(Instance, this))
        {
            return;
        }

        Instance = this;
        adTimer = VXSettings.Instance.TimerValue;
        if (VXSettings.IsAdTimerEnabled())
        {
            canShowAd = false;
            StartRoutine(AdTimerRoutine(adTimer), nameof(AdTimerRoutine));
        }
        else
        {
            canShowAd = true;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The network is told of pauses only after initialisation with a key.
        if (IsInitialized)
        {
            Network().OnApplicationPause(paused);
        }
    }

    protected override void OnDestroy()
    {
        // The handlers are methods of this component, so they are detached before it goes;
        // otherwise the network would keep calling it.
        Unsubscribe();
        // A duplicate that is being destroyed must not clear the reference to the facade in use.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // The text of the last level number reported; the level's events (start, win, loss) repeat it.
    private static LevelText _lastLevel = new(0, "0");

    private static string Decimal(int value)
    {
        // The number and its text sit in one immutable record, read once into a local, so they
        // cannot come from different levels. Start and win of level 7 build "7" once; a different
        // number, such as the project id, replaces it and the next level call builds its text
        // again.
        var last = _lastLevel;
        if (last.Value != value)
        {
            last = new LevelText(value, value.ToString(CultureInfo.InvariantCulture));
            _lastLevel = last;
        }

        return last.Text;
    }

    private sealed record LevelText(int Value, string Text);

    private static IAdMediation Network() => NativeServices.Ads;

    private IEnumerator<Wait> AdTimerRoutine(float length)
    {
        // Real seconds, so the wait passes at the normal rate even while the consent dialogue
        // slows the game.
        yield return Wait.RealSeconds(length);
        canShowAd = true;
    }

    private IEnumerator<Wait> FetchMediationData()
    {
        SharedUtils.ShowMessage_VX("Fetching mediation data from server !");
        var settings = VXSettings.Instance;
        using (var request = WebRequest.Post(ServerSettings.GetBaseUrl() + MediationDataPath,
        [
            new("Signature", settings.UserSignature ?? string.Empty),
            new("ProjectId", Decimal(SharedUtils.ProjectID)),
            new("Platform", settings.Platform.ToString()),
        ]).Send())
        {
            yield return Wait.For(request);

            if (request.Result != WebResult.Success)
            {
                SharedUtils.ShowError_VX(request.Error);
            }
            else
            {
                var text = request.Text;
                // Refusals are recognised by words anywhere in the reply, with exact case, and are
                // tested before parsing so that the server's own text is logged instead of a parse
                // problem.
                if (text.Contains("Failed", StringComparison.Ordinal) || text.Contains("Invalid", StringComparison.Ordinal))
                {
                    SharedUtils.ShowError_VX(text);
                }
                else if (text.Contains("No Data", StringComparison.Ordinal))
                {
                    SharedUtils.ShowError_VX("Mediation data is not available on the server for this project!");
                }
                else if (!TryReadMediationData(text, out var banners, out var ids, out var problem))
                {
                    SharedUtils.ShowError_VX("Mediation data from server rejected: " + problem + ". Mediation is not initialised in this session.");
                    // A rejected reply is the one outcome that skips InitializeMediation, so
                    // neither the network, the house ads nor analytics start from here. A failed
                    // request, or a reply with one of the words above, goes on with the settings
                    // as they stand.
                    yield break;
                }
                else
                {
                    VXSettings.SetMediationDataFromServer(banners, ids);
                    // Read after the rows are stored; the wait already running keeps its old
                    // length.
                    adTimer = VXSettings.GetAdTimer();
                    SharedUtils.ShowMessage_VX("Mediation data fetched from server !");
                }
            }
        }

        InitializeMediation();
    }

    private IEnumerator<Wait> LoadConsentViewLater()
    {
        // Game seconds follow the time scale: at the dialogue's 0.001, these three would take 3000
        // real seconds.
        yield return Wait.GameSeconds(LoadConsentViewDelay);
        LoadConsentView();
    }

    /// <summary>The first banner and interstitial loads, then the analytics component (the name is historical: it shows nothing).</summary>
    private void LoadConsentView()
    {
        RequestBanner();
        RequestInterstitial();
        // A repeated initialisation loads ads again but keeps the existing analytics component, so
        // the service is not set up twice.
        if (GetComponent<VX_GameAnalytics>() != null)
        {
            return;
        }

        SharedUtils.ShowMessage_VX("Initializing Analytics !");
        _GameAnalytics = AddComponent<VX_GameAnalytics>();
        _GameAnalytics.InitializeAnalytics();
        // Catches up on a level that began before analytics existed: its win and loss lines are
        // made now, not in the frame the run ends.
        if (_linesLevel is { } level)
        {
            _GameAnalytics.PrepareLevelLines(Decimal(level));
        }
    }

    private void StartCrossPromo()
    {
        if (GetComponent<BrindleAds>() != null)
        {
            return;
        }

        SharedUtils.ShowMessage_VX("Initializing Crosspromo!");
        _BrindleAds = AddComponent<BrindleAds>();
        _BrindleAds.Initialize();
    }

    /// <summary>The house-ad component, or none (logged once) when cross-promotion has not started.</summary>
    private BrindleAds? HouseAds()
    {
        if (IsAlive(_BrindleAds))
        {
            return _BrindleAds;
        }

        if (!_missingHouseAdsLogged)
        {
            // Set once per facade, so repeated early requests do not flood the log.
            _missingHouseAdsLogged = true;
            Log.Warning("Vantix: a house ad was asked for before cross-promotion started; house-ad requests do nothing until it has.");
        }

        return null;
    }

    private VX_GameAnalytics? Analytics() => IsAlive(_GameAnalytics) ? _GameAnalytics : null;

    private void Subscribe(IAdMediation network)
    {
        // Detaching first keeps a repeated initialisation from attaching each handler twice, which
        // would raise every game event twice.
        Unsubscribe();
        _network = network;
        network.BannerLoaded += BannerLoaded;
        network.BannerLoadFailed += BannerLoadFailed;
        network.InterstitialReady += InterstitialReady;
        network.InterstitialClosed += InterstitialClosed;
        network.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChanged;
        _rewarded ??= _ => RewardedVideoRewarded();
        network.RewardedVideoRewarded += _rewarded;
        network.RewardedVideoClosed += RewardedVideoClosed;
    }

    private void Unsubscribe()
    {
        if (_network == null)
        {
            return;
        }

        _network.BannerLoaded -= BannerLoaded;
        _network.BannerLoadFailed -= BannerLoadFailed;
        _network.InterstitialReady -= InterstitialReady;
        _network.InterstitialClosed -= InterstitialClosed;
        _network.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChanged;
        _network.RewardedVideoRewarded -= _rewarded;
        _network.RewardedVideoClosed -= RewardedVideoClosed;
        _network = null;
    }

    private void BannerLoaded()
    {
        SharedUtils.ShowMessage_VX("Banner Loaded.");
        isBannerLoaded = true;
        // A loaded banner is kept off screen until ShowBanner. It is hidden before the event is
        // raised, so a handler that calls ShowBanner finds the flag set and its banner is not
        // hidden again afterwards.
        Network().HideBanner();
        OnBannerAdLoaded?.Invoke();
    }

    private void BannerLoadFailed(string error)
    {
        SharedUtils.ShowMessage_VX("Banner Failed to load: " + error);
        isBannerLoaded = false;
    }

    private void InterstitialReady()
    {
        SharedUtils.ShowMessage_VX("Interstitial Loaded.");
        isInterstitialLoaded = true;
    }

    private void InterstitialClosed()
    {
        // The wait starts and the next interstitial is requested at the same moment, so loading
        // uses the time in which showing is barred.
        ResetAdTimer();
        RequestInterstitial();
    }

    private void RewardedVideoAvailabilityChanged(bool available)
    {
        isRewardedVideoAvailable = available;
        SharedUtils.ShowMessage_VX("RewardedVideo Loaded.");
    }

    /// <summary>
    /// Signals the earned reward, apart from RewardedVideoClosed, so a game that pays out should
    /// listen to OnRewardedVideoCompleted and not to the closing.
    /// </summary>
    private void RewardedVideoRewarded()
    {
        SharedUtils.ShowMessage_VX("RewardedVideo completed.");
        OnRewardedVideoCompleted?.Invoke();
    }

    private void RewardedVideoClosed() => OnRewardedVideoClosed?.Invoke();
}
