using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The first scene's component: shows the brand logo, asks for 60 frames per second, starts the
/// game (which creates the game state, the fader and the mediation object and loads the progress
/// record) and, <see cref="WaitTime"/> seconds of game time later, fades into "GamePlay". When
/// the splash goes, so does the logo's texture.
/// </summary>
public sealed class TMR_SplashScreen : Component
{
    public float WaitTime = 3f;
    public RawImage? BrandLogo;

    protected override void OnStart()
    {
        if (BrandLogo != null)
        {
            BrandLogo.Texture = TMRSettings.GetBrandLogo();
        }

        Time.TargetFrameRate = 60;
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.GameSplash);
        }
    }

    protected override void OnDestroy()
    {
        if (BrandLogo != null)
        {
            BrandLogo.Texture = null;
        }

        TMRSettings.ReleaseBrandLogos();
    }

    private void InitializeController()
    {
        StartRoutine(StartGame());
        GameManager.Instance.OnGameInitialized -= InitializeController;
    }

    /// <summary>Always through the fader, whatever the fade setting says.</summary>
    private IEnumerator<Wait> StartGame()
    {
        yield return Wait.GameSeconds(WaitTime);
        if (FadeSystem.Instance != null && IsAlive(FadeSystem.Instance))
        {
            FadeSystem.Instance.LoadScene(nameof(Scenes.GamePlay));
        }
        else
        {
            Log.Warning("The fader is gone; the splash opens \"GamePlay\" without a fade.");
            SceneManager.LoadScene(nameof(Scenes.GamePlay));
        }
    }
}
