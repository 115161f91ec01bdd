namespace ArmoryDash.Platform;

public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
    Fail = 2,
}

public enum AnalyticsAdAction
{
    Show = 0,
    Clicked = 1,
}

public enum AnalyticsAdType
{
    Banner = 0,
    Interstitial = 1,
    OfferWall = 2,
    Video = 3,
}

/// <summary>
/// One analytics event as the game reported it; progression parts and ad fields are empty where
/// they do not apply. A value, so that reporting one allocates nothing on the frame thread.
/// </summary>
public readonly record struct AnalyticsEvent(
    string Category,
    ProgressionStatus? Status,
    string Progression01,
    string Progression02,
    AnalyticsAdAction? AdAction,
    AnalyticsAdType? AdType,
    string AdSdkName,
    string AdPlacement);

/// <summary>
/// The analytics service's own settings: a game key and a secret key per platform entry (entry 0
/// serves the Google, Amazon and store-portal builds, entry 1 the Apple build). The game writes
/// them when its mediation ids arrive; <see cref="ActiveEntry"/> picks the pair in use.
/// </summary>
public sealed class AnalyticsSettings
{
    public const int Entries = 2;

    private readonly string[] _gameKeys = [string.Empty, string.Empty];
    private readonly string[] _secretKeys = [string.Empty, string.Empty];

    /// <summary>The platform entry whose keys are in use.</summary>
    public int ActiveEntry { get; set; }

    public string GameKey(int entry) => _gameKeys[Check(entry)];

    public string SecretKey(int entry) => _secretKeys[Check(entry)];

    /// <summary>The game key of <see cref="ActiveEntry"/>.</summary>
    public string ActiveGameKey => _gameKeys[Check(ActiveEntry)];

    public void SetGameKey(int entry, string gameKey) => _gameKeys[Check(entry)] = gameKey ?? string.Empty;

    public void SetSecretKey(int entry, string secretKey) => _secretKeys[Check(entry)] = secretKey ?? string.Empty;

    private static int Check(int entry) =>
        entry is >= 0 and < Entries ? entry : throw new ArgumentOutOfRangeException(nameof(entry), entry, "The analytics settings hold platform entries 0 and 1.");
}

/// <summary>The social network's app settings: app labels and app ids by index (the game sets index 0).</summary>
public sealed class SocialAppSettings
{
    private readonly List<string> _labels = [];
    private readonly List<string> _ids = [];

    public IReadOnlyList<string> AppLabels => _labels;

    public IReadOnlyList<string> AppIds => _ids;

    public void SetAppLabel(int index, string label) => Set(_labels, index, label);

    public void SetAppId(int index, string id) => Set(_ids, index, id);

    private static void Set(List<string> list, int index, string value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (list.Count <= index)
        {
            list.Add(string.Empty);
        }

        list[index] = value ?? string.Empty;
    }
}

/// <summary>
/// A game-analytics service: progression events (start, complete, fail with one or two parts)
/// and ad events (show, clicked). Events sent before <see cref="Initialize"/> are dropped, as the
/// service has no session to put them in; the first drop is logged once.
/// </summary>
public interface IGameAnalytics
{
    AnalyticsSettings Settings { get; }

    bool IsInitialized { get; }

    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null);

    void AdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement);
}

/// <summary>The rules every analytics service shares: the event records and the drop before initialisation.</summary>
public abstract class GameAnalyticsBase : IGameAnalytics
{
    private bool _dropLogged;

    public AnalyticsSettings Settings { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        OnInitialized();
    }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null) =>
        Submit(new AnalyticsEvent("progression", status, progression01 ?? string.Empty, progression02 ?? string.Empty, null, null, string.Empty, string.Empty));

    public void AdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement) =>
        Submit(new AnalyticsEvent("ad", null, string.Empty, string.Empty, action, adType, adSdkName ?? string.Empty, placement ?? string.Empty));

    protected virtual void OnInitialized()
    {
    }

    /// <summary>Delivers an event of an initialised service; called on the main thread.</summary>
    protected abstract void Deliver(in AnalyticsEvent e);

    private void Submit(in AnalyticsEvent e)
    {
        if (!IsInitialized)
        {
            if (!_dropLogged)
            {
                _dropLogged = true;
                Log.Warning($"Analytics: a {e.Category} event arrived before the service was initialised; it and any others before initialisation are dropped.");
            }

            return;
        }

        Deliver(e);
    }
}

/// <summary>Keeps the delivered events in memory, for tests.</summary>
public sealed class RecordingGameAnalytics : GameAnalyticsBase
{
    private readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    protected override void Deliver(in AnalyticsEvent e) => _events.Add(e);
}
