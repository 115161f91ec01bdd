using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The kit's single, scene-surviving sound player: one music loop at a time on
/// <see cref="BGAudioSource"/> (menu or gameplay music, switched with a fade out and a fade in
/// on real time), one-shot cues on <see cref="SFXAudioSource"/>, and the music and effects
/// volumes as the mixer parameters "MusicVolume" and "SFXVolume", taken from the save record.
/// </summary>
public sealed class TMR_SFXController : Component
{
    public const string MusicVolumeParameter = "MusicVolume";
    public const string SFXVolumeParameter = "SFXVolume";

    public float SoundFadeDuration = 0.5f;
    public AudioClip? SplashScreen;
    public AudioClip? MenusMusic;
    public AudioClip? GamePlayMusic;
    public float MenusMusicVolume;
    public float GamePlayVolume;
    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? CountDown;
    public AudioClip? ButtonPress;
    public AudioClip? VirtualItemPurchase;
    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;
    public AudioMixer? SoundMixer;

    /// <summary>True while the menu music started by <see cref="PlayMusicLoop"/> plays and was not stopped or replaced.</summary>
    public bool Initialized;

    public enum FadeType
    {
        In = 0,
        Out = 1,
    }

    public static TMR_SFXController? Instance { get; private set; }

    /// <summary>Starts a music loop at once: the gameplay music at the current volume, or the menu music once.</summary>
    public void PlayMusicLoop(SoundType audioType)
    {
        if (audioType == SoundType.GamePlayMusic)
        {
            if (BGAudioSource != null)
            {
                BGAudioSource.Clip = GamePlayMusic;
                BGAudioSource.Play();
            }
        }
        else if (audioType == SoundType.MenusMusic && !Initialized)
        {
            Initialized = true;
            if (BGAudioSource != null)
            {
                BGAudioSource.Volume = MenusMusicVolume;
                BGAudioSource.Clip = MenusMusic;
                BGAudioSource.Play();
            }
        }
    }

    public void PauseMusicLoop() => BGAudioSource?.Pause();

    public void ResumMusicLoop() => BGAudioSource?.UnPause();

    public void StopMusicLoop()
    {
        Initialized = false;
        BGAudioSource?.Stop();
    }

    /// <summary>Fades the current music out and the new loop in; a value other than the two music loops fades to no clip.</summary>
    public void CrossFadeMusicLoop(SoundType audioType)
    {
        AudioClip? clip = null;
        if (audioType == SoundType.GamePlayMusic)
        {
            clip = GamePlayMusic;
            Initialized = false;
        }
        else if (audioType == SoundType.MenusMusic)
        {
            clip = MenusMusic;
        }

        StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, clip), nameof(FadeSwitchAudio));
    }

    /// <summary>Plays a cue; the music values and unknown values replay whatever clip the cue source holds.</summary>
    public void PlaySingleSFX(SoundType audioType)
    {
        if (SFXAudioSource == null)
        {
            return;
        }

        var clip = audioType switch
        {
            SoundType.GameSplash => SplashScreen,
            SoundType.LevelComplete => LevelComplete,
            SoundType.LevelFailed => LevelFailed,
            SoundType.ButtonPressed => ButtonPress,
            SoundType.CountDown => CountDown,
            SoundType.VirtualItemPurchased => VirtualItemPurchase,
            _ => SFXAudioSource.Clip,
        };

        SFXAudioSource.Clip = clip;
        SFXAudioSource.Play();
    }

    public void SetMusicVolume(float volume) => SoundMixer?.SetFloat(MusicVolumeParameter, volume);

    public void SetSFXVolume(float volume) => SoundMixer?.SetFloat(SFXVolumeParameter, volume);

    /// <summary>Both mixer parameters from the save record.</summary>
    public void LoadDefaultVolumes()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }

        SetMusicVolume(save.MusicVolume);
        SetSFXVolume(save.SFXVolume);
    }

    public void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        LoadDefaultVolumes();
    }

    /// <summary>
    /// Moves the music volume toward <see cref="GamePlayVolume"/> (from 1 going out, from 0 coming
    /// in) on real time. Each wait is as long as the progress it adds, so a leg takes just over
    /// one second of requested waiting whatever <paramref name="timer"/> is. Going out ends by
    /// switching to <paramref name="audio"/> and fading it in.
    /// </summary>
    internal IEnumerator<Wait> FadeSwitchAudio(float timer, FadeType fadeType, AudioClip? audio)
    {
        var start = fadeType == FadeType.In ? 0f : 1f;
        var step = 1f / timer;
        var progress = 0f;
        if (!(timer > 0f))
        {
            Log.Warning($"Sound fade duration {timer} is not positive; the music volume is set at once.");
            step = 0f;
            progress = 2f;
            if (BGAudioSource != null)
            {
                BGAudioSource.Volume = GamePlayVolume;
            }
        }

        while (progress <= 1f)
        {
            progress += step * Time.RealDeltaTime;
            if (BGAudioSource != null)
            {
                BGAudioSource.Volume = start + ((GamePlayVolume - start) * Math.Clamp(progress, 0f, 1f));
            }

            yield return Wait.RealSeconds(step * Time.RealDeltaTime);
        }

        if (fadeType == FadeType.Out)
        {
            if (BGAudioSource != null)
            {
                BGAudioSource.Clip = audio;
                BGAudioSource.Play();
            }

            StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, audio), nameof(FadeSwitchAudio));
        }
    }

    protected override void OnCreate()
    {
        if (PersistentSingle.Claim(Instance, this))
        {
            Instance = this;
        }
    }

    protected override void OnStart()
    {
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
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
