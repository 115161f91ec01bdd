using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content.Audio;

/// <summary>
/// The sound controller's object: the music source (looped) and the cue source, each routed to
/// its group of the sound mixer, whose "MusicVolume" and "SFXVolume" parameters are linear
/// volumes from 0 to 1 (the sliders' range), and the game's clips. The controller keeps itself
/// across scene loads and stays single; a copy built by a later scene removes itself.
/// </summary>
internal static class SoundSetup
{
    public const string ObjectName = "TMR_SFXController";

    /// <summary>The menu music plays at full volume; the gameplay music settles a little lower, under the cues.</summary>
    public const float MenusMusicVolume = 1f;

    public const float GamePlayVolume = 0.7f;

    public static AudioMixer BuildMixer()
    {
        var mixer = new AudioMixer("SoundMixer");
        mixer.ExposeVolume(TMR_SFXController.MusicVolumeParameter, mixer.AddGroup("Music"), MixerParameterUnit.Linear, 1f);
        mixer.ExposeVolume(TMR_SFXController.SFXVolumeParameter, mixer.AddGroup("SFX"), MixerParameterUnit.Linear, 1f);
        return mixer;
    }

    public static TMR_SFXController Build()
    {
        var o = new SceneObject(ObjectName);

        // The controller comes first, so that a copy removes itself before its sources come alive.
        var controller = o.AddComponent<TMR_SFXController>();
        if (o.IsDestroyed)
        {
            return TMR_SFXController.Instance!;
        }

        var mixer = BuildMixer();
        var music = o.AddComponent<AudioSource>();
        music.Loop = true;
        music.Output = mixer.FindGroup("Music");
        var cues = o.AddComponent<AudioSource>();
        cues.Output = mixer.FindGroup("SFX");

        controller.SoundMixer = mixer;
        controller.BGAudioSource = music;
        controller.SFXAudioSource = cues;
        controller.MenusMusicVolume = MenusMusicVolume;
        controller.GamePlayVolume = GamePlayVolume;
        controller.SplashScreen = GameClips.Load(GameClips.SplashSting);
        controller.MenusMusic = GameClips.Load(GameClips.MenuLoop);
        controller.GamePlayMusic = GameClips.Load(GameClips.GamePlayLoop);
        controller.LevelComplete = GameClips.Load(GameClips.LevelComplete);
        controller.LevelFailed = GameClips.Load(GameClips.LevelFailed);
        controller.CountDown = GameClips.Load(GameClips.CountDown);
        controller.ButtonPress = GameClips.Load(GameClips.ButtonPress);
        controller.VirtualItemPurchase = GameClips.Load(GameClips.Purchase);
        return controller;
    }
}
