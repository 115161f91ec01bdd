/*
 * Groups the main menu's optional scene objects as plain serializable references; any of them may
 * be null, so callers check before use.
 */
using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack.GamePlay;

/// <summary>The main menu's optional buttons and screens.</summary>
[Serializable]
public sealed class MainMenu_UI
{
    public SceneObject? ExitScreen;
    public SceneObject? RateUs;
    public SceneObject? MoreGames;
    public SceneObject? Reset;
    public SceneObject? GameStore;
    public SceneObject? Facebook;
    public SceneObject? Youtube;
    public SceneObject? Instagram;
}
