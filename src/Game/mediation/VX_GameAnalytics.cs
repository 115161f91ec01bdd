using System.Globalization;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Vantix;

/// <summary>
/// Turns the kit's level and scene notifications and the house ads' impressions and clicks into
/// events of the analytics service (<see cref="NativeServices.Analytics"/>), one mediation log
/// line per event, written after the event went out. Attached by the facade three game seconds
/// after mediation initialisation; the facade drops what comes before.
/// </summary>
public sealed class VX_GameAnalytics : Component
{
    /// <summary>The analytics service's own object template.</summary>
    public const string TemplatePath = "GameAnalytics/GameAnalytics";

    public Template? GAPrefab;

    // The log lines of the level events, kept for the level they were last made for.
    private readonly LevelLine _levelStartLines = new("GameAnalytics: Level Start -> Level : ");
    private readonly LevelLine _levelWinLines = new("GameAnalytics: Level Win -> Level : ");
    private readonly LevelLine _levelFailedLines = new("GameAnalytics: Level Fail -> Level : ");

    /// <summary>The analytics ad type of a house-ad format; none for the rewarded format, which has no analytics event.</summary>
    public static AnalyticsAdType? AdTypeOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON or AdTypes.BANNER => AnalyticsAdType.Banner,
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => AnalyticsAdType.Interstitial,
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => AnalyticsAdType.OfferWall,
        AdTypes.VIDEO => AnalyticsAdType.Video,
        _ => null,
    };

    public void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_VX("Setting up GameAnalytics !");
        GAPrefab = Resources.Load<Template>(TemplatePath);
        if (GAPrefab == null)
        {
            Log.Warning($"VX_GameAnalytics: the analytics object template '{TemplatePath}' is missing; the service starts without it.");
        }
        else
        {
            GAPrefab.Instantiate(Transform);
        }

        NativeServices.Analytics.Initialize();
    }

    public void SceneLoadEvent(string LevelName)
    {
        NativeServices.Analytics.ProgressionEvent(ProgressionStatus.Start, LevelName);
        SharedUtils.ShowMessage_VX("GameAnalytics: Scene Started -> Scene Name : " + LevelName);
    }

    public void SceneLoadEvent(string LevelName, int LevelIndex)
    {
        var index = LevelIndex.ToString(CultureInfo.InvariantCulture);
        NativeServices.Analytics.ProgressionEvent(ProgressionStatus.Start, LevelName, index);
        SharedUtils.ShowMessage_VX("GameAnalytics: Scene Started -> Scene Name : " + LevelName + " | Level : " + index);
    }

    public void LevelStartEvent(string LevelIndex)
    {
        NativeServices.Analytics.ProgressionEvent(ProgressionStatus.Start, LevelIndex);
        SharedUtils.ShowMediationLine(_levelStartLines.For(LevelIndex));

        // The level's win and loss lines are made with its start, not in the frame the run ends.
        PrepareLevelLines(LevelIndex);
    }

    public void PrepareLevelLines(string LevelIndex)
    {
        _levelWinLines.Prepare(LevelIndex);
        _levelFailedLines.Prepare(LevelIndex);
    }

    public void LevelWinEvent(string LevelIndex)
    {
        NativeServices.Analytics.ProgressionEvent(ProgressionStatus.Complete, LevelIndex);
        SharedUtils.ShowMediationLine(_levelWinLines.For(LevelIndex));
    }

    public void LevelFailedEvent(string LevelIndex)
    {
        NativeServices.Analytics.ProgressionEvent(ProgressionStatus.Fail, LevelIndex);
        SharedUtils.ShowMediationLine(_levelFailedLines.For(LevelIndex));
    }

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) =>
        AdEvent(AnalyticsAdAction.Show, adType, ApplicationName, "Displayed");

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) =>
        AdEvent(AnalyticsAdAction.Clicked, adType, ApplicationName, "Clicked");

    private static void AdEvent(AnalyticsAdAction action, AdTypes adType, string applicationName, string verb)
    {
        var type = AdTypeOf(adType);
        if (type.HasValue)
        {
            NativeServices.Analytics.AdEvent(action, type.Value, "brindlead" + adType.ToString().ToLowerInvariant(), applicationName);
        }

        SharedUtils.ShowMessage_VX("GameAnalytics: BrindleAds [" + adType + "] : " + verb + " -> Application Name : " + applicationName + " Platform: " + SharedUtils.Platform);
    }

    /// <summary>One event's mediation log line for a level; made again only when the level changes.</summary>
    private sealed class LevelLine(string message)
    {
        private string? _level;
        private string _line = string.Empty;

        public string For(string level)
        {
            if (!string.Equals(level, _level, StringComparison.Ordinal))
            {
                _level = level;
                _line = SharedUtils.MediationLine(message + level);
            }

            return _line;
        }

        public void Prepare(string level) => For(level);
    }
}
