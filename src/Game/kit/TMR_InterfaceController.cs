/*
 * Moves the player between the menu, character and gameplay panels by hiding one scene object and
 * showing another, or by loading a scene for a full restart. The navigation operations end in
 * SwitchPanels or LoadScene; both put the time scale back to the configured default, then go
 * through FadeSystem when fading is enabled and an instance exists, and act at once otherwise.
 * OnCreate arranges the first panel before it publishes the static Instance through which the
 * panels call back. GameManager.ReloadGame decides whether that first panel is gameplay or the
 * main menu.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>Switches the "GamePlay" scene's three panels and restarts by panel switch or scene reload.</summary>
public sealed class TMR_InterfaceController : Component
{
    /// <summary>
    /// When set, InitializeController leaves the panels as they are in the scene and returns before
    /// it reads or clears GameManager.ReloadGame.
    /// </summary>
    public bool DontOverrideActivation;
    public SceneObject? MainMenu;
    public SceneObject? PlayerSelection;
    public SceneObject? GamePlay;

    public static TMR_InterfaceController? Instance { get; private set; }

    public void StartMainMenu(Scenes scene)
    {
        // The argument names the panel being left, not the destination; a value without a case
        // changes nothing.
        switch (scene)
        {
            case Scenes.GamePlay:
                SwitchPanels(GamePlay, MainMenu);
                break;
            case Scenes.PlayerSelection:
                SwitchPanels(PlayerSelection, MainMenu);
                break;
        }
    }

    public void StartPlayerSelection() => SwitchPanels(MainMenu, PlayerSelection);

    public void StartGamePlay() => SwitchPanels(MainMenu, GamePlay);

    public void ReloadMainMenu(bool reload)
    {
        if (reload)
        {
            ReloadScene();
        }
        else
        {
            SwitchPanels(GamePlay, MainMenu);
        }
    }

    public void ReloadGamePlay(bool reload)
    {
        if (reload)
        {
            ReloadScene();
        }
        else
        {
            // Hiding and showing the same object switches the gameplay panel off and on again
            // while the scene stays loaded.
            SwitchPanels(GamePlay, GamePlay);
        }
    }

    public void ReloadScene() => LoadScene(SceneManager.ActiveScene.Name);

    /// <summary>
    /// Leaves this scene for the "LoadingScreen" scene, which then loads <paramref name="next"/> in
    /// the background behind its bar and its native ad.
    /// </summary>
    public void LoadThroughLoadingScreen(Scenes next)
    {
        // Stored before the load because TMR_LoadingScreen reads it there, after its delay, to
        // learn which scene to fetch.
        GameManager.Instance.NextSceneToLoad = next;
        LoadScene(nameof(Scenes.LoadingScreen));
    }

    private static void LoadScene(string name)
    {
        Time.TimeScale = TMRSettings.GetDefaultTimeScale();
        if (TMRSettings.EnableFadeTransition() && FadeSystem.Instance != null)
        {
            FadeSystem.Instance.LoadScene(name);
        }
        else
        {
            SceneManager.LoadScene(name);
        }
    }

    public void InitializeController()
    {
        if (DontOverrideActivation)
        {
            return;
        }

        if (GameManager.Instance.ReloadGame)
        {
            MainMenu?.SetActive(false);
            PlayerSelection?.SetActive(false);
            GamePlay?.SetActive(true);
            // The flag is used up here, so the next initialisation opens on the main menu unless
            // it is set again.
            GameManager.Instance.ReloadGame = false;
        }
        else
        {
            MainMenu?.SetActive(true);
            PlayerSelection?.SetActive(false);
            GamePlay?.SetActive(false);
        }
    }

    protected override void OnCreate()
    {
        // A second controller leaves the panels and Instance alone while the first one lives; a
        // reference to a destroyed one is replaced.
        if (Instance != null && IsAlive(Instance))
        {
            return;
        }

        InitializeController();
        Instance = this;
    }

    protected override void OnStart()
    {
        var counter = FrameRateCounter.Instance;
        if (counter != null)
        {
            counter.OperationMode = TMRSettings.GetProjectStage() == Stage.PRODUCTION ? FrameRateCounterMode.Off : FrameRateCounterMode.Normal;
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate that is destroyed must not clear the reference to the registered controller.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetInstance() => Instance = null;

    private void SwitchPanels(SceneObject? hide, SceneObject? show)
    {
        Time.TimeScale = TMRSettings.GetDefaultTimeScale();
        if (TMRSettings.EnableFadeTransition() && FadeSystem.Instance != null)
        {
            FadeSystem.Instance.LoadScene(hide, show);
        }
        else
        {
            hide?.SetActive(false);
            show?.SetActive(true);
        }
    }
}
