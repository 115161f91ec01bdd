using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The persistent sound controller. Until the game carries music and cues, no controller object
/// is placed in any scene, so <see cref="GameManager.IsSFXControllerAvailable"/> is false and
/// every sound request is skipped.
/// </summary>
public sealed class TMR_SFXController : Component
{
    public static TMR_SFXController? Instance { get; private set; }

    public void PlaySingleSFX(SoundType sound) => _ = sound;

    public void CrossFadeMusicLoop(SoundType sound) => _ = sound;

    public void PauseBackgroundMusic()
    {
    }

    public void UnPauseBackgroundMusic()
    {
    }

    protected override void OnCreate()
    {
        if (Instance != null && IsAlive(Instance))
        {
            Engine.DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
        SceneManager.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetInstance() => Instance = null;
}

public enum SoundType
{
    GameSplash = 0,
    MenusMusic = 1,
    GamePlayMusic = 2,
    LevelComplete = 3,
    LevelFailed = 4,
    ButtonPressed = 5,
    CountDown = 6,
    VirtualItemPurchased = 7,
}
