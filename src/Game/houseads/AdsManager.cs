using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The single door through which the kit asks for advertising and reports level events.
/// No ad network or house-ad engine is wired into the game yet, so every request answers
/// "no ad" and the events only reach the kit log.
/// </summary>
public static class AdsManager
{
    public static void ShowAds(PlacementNames placement) =>
        SharedUtils.ShowMessage_TMR("No advertising available for placement " + placement);

    public static void HideBanner()
    {
    }

    public static void ShowBanner(PlacementNames placement) => _ = placement;

    public static void ShowCrosspromoIcon()
    {
    }

    public static void HideCrosspromoIcon()
    {
    }

    public static void ShowCrosspromoVideo()
    {
    }

    public static void HideCrosspromoVideo()
    {
    }

    public static void ShowCrosspromoNativeAd()
    {
    }

    public static void HideCrosspromoNativeAd()
    {
    }

    public static bool IsRewardVideoAvailable() => false;

    public static void LevelStartEvent(int level) => SharedUtils.ShowMessage_TMR("Level started: " + level);

    public static void LevelCompletedEvent(int level) => SharedUtils.ShowMessage_TMR("Level completed: " + level);

    public static void LevelFailedEvent(int level) => SharedUtils.ShowMessage_TMR("Level failed: " + level);

    public static void SceneLoadEvent(string sceneName, int level) =>
        SharedUtils.ShowMessage_TMR("Scene loaded: " + sceneName + " at level " + level);
}
