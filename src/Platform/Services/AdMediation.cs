namespace ArmoryDash.Platform;

/// <summary>The four banner sizes an ad network serves.</summary>
public enum AdBannerSize
{
    Large = 0,
    Rectangle = 1,
    Banner = 2,

    /// <summary>As wide as the screen (adaptive), one standard banner high.</summary>
    Smart = 3,
}

/// <summary>
/// An ad-mediation network: consent and flags, initialisation with an app key, a banner that is
/// loaded hidden and then displayed, hidden or destroyed, interstitials and rewarded videos.
/// Every event is raised on the main thread, from the frame loop, never inside the call that
/// asked for it. Loads asked for before <see cref="Init"/> are ignored, as a network that is not
/// initialised has nothing to load them with.
/// </summary>
public interface IAdMediation
{
    /// <summary>A banner has loaded; it stays as the network left it until displayed or hidden.</summary>
    event Action? BannerLoaded;

    /// <summary>A banner could not be loaded; the text says why.</summary>
    event Action<string>? BannerLoadFailed;

    event Action? InterstitialReady;

    /// <summary>The interstitial on screen was closed.</summary>
    event Action? InterstitialClosed;

    /// <summary>Whether a rewarded video can be shown changed (raised with the new value).</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;

    /// <summary>A rewarded video was watched to the end; the argument names its placement.</summary>
    event Action<string>? RewardedVideoRewarded;

    /// <summary>The rewarded video on screen was closed, with or without its reward.</summary>
    event Action? RewardedVideoClosed;

    bool IsInitialized { get; }

    void SetConsent(bool consent);

    /// <summary>Sets a named flag (for example "do_not_sell") to a text value.</summary>
    void SetMetaData(string key, string value);

    /// <summary>Writes a short report on the integration to the log.</summary>
    void ValidateIntegration();

    /// <summary>Initialises every ad unit with the app's key.</summary>
    void Init(string appKey);

    /// <summary>Loads a banner at the top (1) or the bottom (2, and any other value) of the screen.</summary>
    void LoadBanner(AdBannerSize size, int position);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    void LoadInterstitial();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void OnApplicationPause(bool isPaused);
}

/// <summary>
/// Remembers every call, and raises the network's events only when a test asks it to
/// (<see cref="RaiseBannerLoaded"/> and the others), so each step of an ad cycle can be checked.
/// </summary>
public sealed class RecordingAdMediation : IAdMediation
{
    private readonly List<string> _calls = [];

    public event Action? BannerLoaded;

    public event Action<string>? BannerLoadFailed;

    public event Action? InterstitialReady;

    public event Action? InterstitialClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action<string>? RewardedVideoRewarded;

    public event Action? RewardedVideoClosed;

    /// <summary>Every call, in order, written as "Name(arguments)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public bool IsInitialized { get; private set; }

    /// <summary>What <see cref="IsRewardedVideoAvailable"/> answers.</summary>
    public bool RewardedAvailable { get; set; }

    public bool? Consent { get; private set; }

    /// <summary>The flags, in the order they were first set.</summary>
    public List<KeyValuePair<string, string>> Flags { get; } = [];

    public int Count(string call) => _calls.Count(c => c == call);

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Record($"SetConsent({(consent ? "true" : "false")})");
    }

    public void SetMetaData(string key, string value)
    {
        Flags.Add(new(key, value));
        Record($"SetMetaData({key}={value})");
    }

    public void ValidateIntegration() => Record("ValidateIntegration()");

    public void Init(string appKey)
    {
        IsInitialized = true;
        Record($"Init({appKey})");
    }

    public void LoadBanner(AdBannerSize size, int position) => Record($"LoadBanner({size},{position})");

    public void DisplayBanner() => Record("DisplayBanner()");

    public void HideBanner() => Record("HideBanner()");

    public void DestroyBanner() => Record("DestroyBanner()");

    public void LoadInterstitial() => Record("LoadInterstitial()");

    public void ShowInterstitial() => Record("ShowInterstitial()");

    public bool IsRewardedVideoAvailable() => RewardedAvailable;

    public void ShowRewardedVideo() => Record("ShowRewardedVideo()");

    public void OnApplicationPause(bool isPaused) => Record($"OnApplicationPause({(isPaused ? "true" : "false")})");

    public void RaiseBannerLoaded() => BannerLoaded?.Invoke();

    public void RaiseBannerLoadFailed(string error) => BannerLoadFailed?.Invoke(error);

    public void RaiseInterstitialReady() => InterstitialReady?.Invoke();

    public void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();

    public void RaiseRewardedVideoAvailability(bool available)
    {
        RewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public void RaiseRewardedVideoRewarded(string placement) => RewardedVideoRewarded?.Invoke(placement);

    public void RaiseRewardedVideoClosed() => RewardedVideoClosed?.Invoke();

    private void Record(string call)
    {
        _calls.Add(call);
        Log.Info("Ad network: " + call);
    }
}
