/*
 * Checks the sound side of the game by reading state instead of listening: clip samples, the clip,
 * volume and position of the two audio sources, and the mixer parameters. Most tests build a
 * controller, call it, then advance the headless host by a set time and look at what the sources
 * hold. Music runs on BGAudioSource and cues on SFXAudioSource, so the two are checked apart. The
 * settings tests follow a volume from slider to mixer to save file and back.
 */
using ArmoryDash.Content;
using ArmoryDash.Content.Audio;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Game.Tests;

/// <summary>The game's clips, the sound controller and the volume settings panel, without a sound device.</summary>
public sealed class AudioTests : GameTestBase
{
    /// <summary>
    /// Steps one frame after the build, so the controller has been through a frame before a test
    /// calls it.
    /// </summary>
    private TMR_SFXController Controller()
    {
        var c = SoundSetup.Build();
        Host.Step();
        return c;
    }

    /// <summary>
    /// GetFloat returns false for a parameter the mixer does not have, so a misspelt name fails
    /// here and not as a puzzling value later.
    /// </summary>
    private static float Mixer(TMR_SFXController c, string parameter)
    {
        Assert.True(c.SoundMixer!.GetFloat(parameter, out var v));
        return v;
    }

    [Fact]
    public void Every_clip_is_made_from_its_wav_file_and_the_loops_join_without_a_seam()
    {
        (string Name, double Min, double Max)[] expected =
        [
            (GameClips.SplashSting, 1.5, 3), (GameClips.MenuLoop, 6, 12), (GameClips.GamePlayLoop, 6, 12),
            (GameClips.LevelComplete, 1.5, 3), (GameClips.LevelFailed, 1.5, 3), (GameClips.CountDown, 0.1, 0.5),
            (GameClips.ButtonPress, 0.05, 0.2), (GameClips.Purchase, 0.2, 1),
            (GameClips.PickUp, 0.1, 0.5), (GameClips.WrongPickUp, 0.1, 0.5), (GameClips.HurdleHit, 0.2, 0.6),
            (GameClips.WallBurst, 0.4, 1), (GameClips.Throw, 0.2, 0.7), (GameClips.MonsterHit, 0.3, 0.8), (GameClips.MonsterDeath, 0.8, 1.6),
        ];
        // The comparison includes the order, so a new clip needs its row here at the same position
        // as in GameClips.Names.
        Assert.Equal(expected.Select(e => e.Name), GameClips.Names);
        foreach (var (name, min, max) in expected)
        {
            var clip = Resources.Load<AudioClip>("Armory/Audio/" + name)!;
            Assert.Equal(name, clip.Name);
            Assert.Equal(1, clip.Channels);
            Assert.InRange(clip.LengthSeconds, min, max);
            // The wave is rendered a second time and compared sample by sample, so RenderWav has
            // to give the same output on every call.
            Assert.Equal(AudioClip.FromWav(name, GameClips.RenderWav(name))!.Samples.ToArray(), clip.Samples.ToArray());
            // The cast to int comes first because Math.Abs on a short throws for -32768. As an int
            // that sample gives 32768, which the range check below then rejects.
            var peak = clip.Samples.ToArray().Max(s => Math.Abs((int)s));
            Assert.InRange(peak, 8000, short.MaxValue);
        }

        foreach (var loop in new[] { GameClips.MenuLoop, GameClips.GamePlayLoop })
        {
            var s = GameClips.Load(loop)!.Samples.ToArray();
            // The largest step between neighbouring samples is the measure for the seam. If the
            // steepest step inside the loop is 900, going from the last sample back to the first
            // may change by 900 at most, so the wrap is no sharper than the sound itself.
            var largestStep = Enumerable.Range(1, s.Length - 1).Max(i => Math.Abs(s[i] - s[i - 1]));
            Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"{loop} jumps where it wraps");
        }

        // One-shots end on silence.
        Assert.All(expected.Where(e => e.Name is not (GameClips.MenuLoop or GameClips.GamePlayLoop)), e => Assert.Equal(0, GameClips.Load(e.Name)!.Samples[^1]));
    }

    [Fact]
    public void Clips_made_in_the_background_are_the_loaded_ones_whichever_side_comes_first()
    {
        GameClips.PrepareInBackground();

        // From the end of the list, so that loads here meet the worker on its way.
        foreach (var name in GameClips.Names.Reverse())
        {
            var clip = GameClips.Load(name);
            Assert.NotNull(clip);
            // Whichever side made the clip, a later load has to return that same object and not a
            // second rendering.
            Assert.Same(clip, GameClips.Load(name));
            Assert.Equal(AudioClip.FromWav(name, GameClips.RenderWav(name))!.Samples.ToArray(), clip.Samples.ToArray());
        }
    }

    [Fact]
    public void The_controller_lives_from_the_first_scene_on_stays_single_and_applies_the_stored_volumes()
    {
        SceneManager.LoadSceneNow(GameContent.FirstScene);
        Host.Step(2);
        var first = TMR_SFXController.Instance!;
        Assert.True(GameManager.Instance.IsSFXControllerAvailable());

        // A new save record sets both parameters to 1.
        Assert.Equal(1f, Mixer(first, "MusicVolume"));
        Assert.Equal(1f, Mixer(first, "SFXVolume"));

        first.PlayMusicLoop(SoundType.MenusMusic);
        // The scene change happens while the music plays. The same instance, still playing, and a
        // single object of that name show that the controller was carried over and that the new
        // scene did not add another.
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step(2);

        Assert.Same(first, TMR_SFXController.Instance);
        Assert.True(first.BGAudioSource!.IsPlaying);
        var objects = SceneManager.LoadedScenes().SelectMany(s => s.RootObjects).Where(o => o.Name == SoundSetup.ObjectName);
        Assert.Single(objects);
        // The message about missing sound output may appear once for the whole run, not once per
        // scene.
        Assert.Single(Lines, l => l.Text == AudioSystem.SilentMessage);
    }

    [Fact]
    public void The_menu_music_starts_once_until_the_gameplay_music_replaces_it()
    {
        var c = Controller();
        c.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Same(c.MenusMusic, c.BGAudioSource!.Clip);
        Assert.Equal(SoundSetup.MenusMusicVolume, c.BGAudioSource.Volume);
        Host.RunFor(1);
        // Asking again for music that is already playing must not restart it: after one second the
        // position is still near 1, where a restart would put it at 0.
        c.PlayMusicLoop(SoundType.MenusMusic);
        Assert.InRange(c.BGAudioSource.Time, 0.95f, 1.05f);

        c.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        // The cross fade to the gameplay music clears Initialized at once. That is what lets the
        // next request for the menu music start it from the beginning, as the position near 0
        // below shows.
        Assert.False(c.Initialized);
        Host.RunFor(3);
        Assert.Same(c.GamePlayMusic, c.BGAudioSource.Clip);

        c.PlayMusicLoop(SoundType.MenusMusic);
        Assert.True(c.Initialized);
        Assert.Same(c.MenusMusic, c.BGAudioSource.Clip);
        Assert.InRange(c.BGAudioSource.Time, 0f, 0.001f);

        c.StopMusicLoop();
        Assert.False(c.Initialized);
        Assert.False(c.BGAudioSource.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_runs_on_real_time_while_the_game_is_paused_and_settles_on_the_gameplay_volume()
    {
        var c = Controller();
        c.PlayMusicLoop(SoundType.MenusMusic);
        // At this scale a one-second fade counted in game time would take 100 seconds, so the
        // short waits below pass only if the fade runs on real time.
        Time.TimeScale = 0.01f;
        c.CrossFadeMusicLoop(SoundType.GamePlayMusic);

        // Half a second in, the old clip is still fading out, so its volume lies between the
        // gameplay volume and full.
        Host.RunFor(0.5);
        Assert.Same(c.MenusMusic, c.BGAudioSource!.Clip);
        Assert.InRange(c.BGAudioSource.Volume, SoundSetup.GamePlayVolume, 0.99f);

        // Now 1.1 seconds in, the fade out is over, the clip has been swapped and the new one has
        // just begun to rise from silence.
        Host.RunFor(0.6);
        Assert.Same(c.GamePlayMusic, c.BGAudioSource.Clip);
        Assert.True(c.BGAudioSource.IsPlaying);
        Assert.InRange(c.BGAudioSource.Volume, 0f, 0.1f);

        // After 2.3 seconds both halves are done, and the volume must equal the target exactly,
        // not just come close.
        Host.RunFor(1.2);
        Assert.Equal(SoundSetup.GamePlayVolume, c.BGAudioSource.Volume);
    }

    [Fact]
    public void A_cross_fade_to_another_value_ends_with_the_music_source_playing_no_clip()
    {
        var c = Controller();
        c.PlayMusicLoop(SoundType.MenusMusic);
        // LevelComplete is a cue and not a music value, so the swap finds no clip for the music
        // source. Initialized is true afterwards, unlike after a fade to the gameplay music.
        c.CrossFadeMusicLoop(SoundType.LevelComplete);
        Host.RunFor(3);
        Assert.Null(c.BGAudioSource!.Clip);
        Assert.False(c.BGAudioSource.IsPlaying);
        Assert.True(c.Initialized);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Each_fade_asks_for_just_over_one_second_of_waiting_whatever_its_timer(float timer)
    {
        var c = Controller();
        c.GamePlayVolume = 0.42f;
        var fade = c.FadeSwitchAudio(timer, TMR_SFXController.FadeType.In, c.GamePlayMusic);
        var waited = 0.0;
        // The fade is driven by hand, without the scheduler, so that the waits it asks for can be
        // added up.
        while (fade.MoveNext())
        {
            waited += fade.Current.Seconds;
            Host.Step();
        }

        // The upper bound allows two extra steps of 1/(60 × timer) seconds: about 1.067 for a
        // timer of 0.5 and 1.017 for a timer of 2.
        Assert.InRange(waited, 1.0, 1.0 + (2.0 / timer / 60.0) + 1e-6);
        Assert.Equal(0.42f, c.BGAudioSource!.Volume);
    }

    [Theory]
    [InlineData(SoundType.GameSplash, GameClips.SplashSting)]
    [InlineData(SoundType.LevelComplete, GameClips.LevelComplete)]
    [InlineData(SoundType.LevelFailed, GameClips.LevelFailed)]
    [InlineData(SoundType.ButtonPressed, GameClips.ButtonPress)]
    [InlineData(SoundType.CountDown, GameClips.CountDown)]
    [InlineData(SoundType.VirtualItemPurchased, GameClips.Purchase)]
    public void A_cue_plays_its_clip_on_the_cue_source(SoundType cue, string clip)
    {
        var c = Controller();
        c.PlaySingleSFX(cue);
        Assert.Equal(clip, c.SFXAudioSource!.Clip!.Name);
        Assert.True(c.SFXAudioSource.IsPlaying);
        Assert.False(c.BGAudioSource!.IsPlaying);
    }

    [Fact]
    public void A_music_value_as_a_cue_plays_the_last_cue_again_from_its_start()
    {
        var c = Controller();
        c.PlaySingleSFX(SoundType.GameSplash);
        Host.RunFor(0.5);
        // A music value selects no cue clip, so the source keeps the splash clip and plays it from
        // the start. The position near 0 tells this from the first play, which had already reached
        // half a second.
        c.PlaySingleSFX(SoundType.GamePlayMusic);
        Assert.Same(c.SplashScreen, c.SFXAudioSource!.Clip);
        Assert.True(c.SFXAudioSource.IsPlaying);
        Assert.InRange(c.SFXAudioSource.Time, 0f, 0.001f);
        // No splash clip is longer than three seconds, so the source must have stopped by now
        // unless it loops.
        Host.RunFor(3);
        Assert.False(c.SFXAudioSource.IsPlaying);
    }

    [Fact]
    public void The_settings_sliders_preview_discard_and_save_and_the_volumes_come_back_from_the_save_file()
    {
        var c = Controller();
        var panel = SettingsPanel.Build(Ui.Canvas("Canvas"));
        var settings = panel.GetComponent<TMR_GameSettings>()!;
        // Set before the panel is shown, because the sliders take their values from the save
        // record when it becomes active.
        SaveData.Instance!.SFXVolume = 0.8f;
        panel.SetActive(true);
        Host.Step();
        Assert.Equal(1f, settings.MusicSlider!.Value);
        Assert.Equal(0.8f, settings.SFXSlider!.Value);

        // Dragging previews on the mixer only.
        var r = settings.MusicSlider.ScreenRect;
        // A tap a quarter of the way along the slider gives about 0.25; the tolerance covers
        // rounding of the position.
        Host.Tap(new System.Numerics.Vector2(r.X + (r.Width * 0.25f), r.Center.Y));
        Assert.InRange(Mixer(c, "MusicVolume"), 0.24f, 0.26f);
        Assert.Equal(1f, SaveData.Instance.MusicVolume);
        var stored = File.ReadAllText(SavePath);

        panel.Find("Box/CloseButton")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        // Closing without saving puts the stored volumes back on the mixer, undoing the preview of
        // 0.25, and leaves the file as it was.
        Assert.Equal(1f, Mixer(c, "MusicVolume"));
        Assert.Equal(0.8f, Mixer(c, "SFXVolume"));
        Assert.Equal(stored, File.ReadAllText(SavePath));

        panel.SetActive(true);
        settings.MusicSlider.Value = 0.3f;
        settings.SFXSlider.Value = 0.6f;
        panel.Find("Box/SaveButton")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0.3f, SaveData.Instance.MusicVolume);
        Assert.Equal(0.6f, SaveData.Instance.SFXVolume);

        // A new process reads them back from the file onto the mixer.
        ProcessState.Reset();
        Application.PersistentDataPath = DataDir;
        GameContent.Install();
        var next = Controller();
        Assert.Equal(0.3f, Mixer(next, "MusicVolume"));
        Assert.Equal(0.6f, Mixer(next, "SFXVolume"));
        // The gain heard is the source's own volume times the mixer parameter, compared to four
        // decimals.
        Assert.Equal(next.SFXAudioSource!.Volume * 0.6f, next.SFXAudioSource.EffectiveGain, 4);
    }

    [Fact]
    public void Without_a_controller_the_settings_panel_still_saves_and_nothing_sounds()
    {
        // Loads the save record that SaveSettings writes to, as no controller is built in this
        // test.
        GameManager.Instance.InitializeGame();
        var panel = SettingsPanel.Build(Ui.Canvas("Canvas"));
        var settings = panel.GetComponent<TMR_GameSettings>()!;
        panel.SetActive(true);
        settings.SFXSlider!.Value = 0.2f;
        settings.SaveSettings();
        Assert.Equal(0.2f, SaveData.Instance!.SFXVolume);
        Assert.False(GameManager.Instance.IsSFXControllerAvailable());
        Assert.Null(AudioSystem.Current);
    }
}
