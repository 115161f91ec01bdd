/*
 * Drives panel switches, scene loads, the splash and the loading screen through a headless host,
 * and checks game time, cover alpha and active panels along the way. The panel tests build a small
 * scene through Panels, call a request on its controller, then run the host until a condition
 * holds or a limit passes. The loading screen theory goes through OpenLoadingScreen, which notes
 * the bar and the load progress at the moment the scene changes. Settings, manager and fader are
 * reached through static instances, so values that shape the fader or the scene have to be set
 * before the manager is first touched or the scene is loaded.
 */
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

/// <summary>The splash, the fader, the panel switches and the loading screen on the headless host.</summary>
public sealed class SceneFlowTests : GameTestBase
{
    /// <summary>Game seconds of one fade (out or in) with the designers' clips and speed.</summary>
    private static float FadeSeconds => Fader.FadeLength / TMRSettings.Instance.FadeSpeed;

    /// <summary>
    /// Counts activations. A panel that is switched off and on again ends in the state it began in,
    /// so ActiveSelf cannot show that a switch ran; the count can.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Registers and loads a scene with a controller and three panels, and returns the live
    /// controller. MainMenu and PlayerSelection start active and GamePlay inactive. The
    /// controller's fields are filled after AddComponent returns, so nothing that runs during the
    /// attach itself can see the panels or the flag.
    /// </summary>
    private static TMR_InterfaceController Panels(bool dontOverride = false, Action? build = null)
    {
        SceneManager.Register("Panels", _ =>
        {
            var c = new SceneObject("Controller").AddComponent<TMR_InterfaceController>();
            c.DontOverrideActivation = dontOverride;
            c.MainMenu = new SceneObject("MainMenu");
            c.PlayerSelection = new SceneObject("PlayerSelection");
            c.GamePlay = new SceneObject("GamePlay");
            c.GamePlay.AddComponent<EnableCounter>();
            c.GamePlay.SetActive(false);
            build?.Invoke();
        });
        // Read for its side effect: this access also brings the fader into being. It comes before
        // the load so that both exist when the panel scene is built.
        _ = GameManager.Instance;
        SceneManager.LoadSceneNow("Panels");
        return TMR_InterfaceController.Instance!;
    }

    /// <summary>
    /// The image on the fade animator's own object. Its alpha measures the fade, from 0 for a clear
    /// screen to 255 for a covered one, and it is looked up afresh on each read.
    /// </summary>
    private static Image Cover => FadeSystem.Instance!.fadeAnim!.GetComponent<Image>()!;

    [Fact]
    public void WithFadesOffAPanelSwitchIsImmediate()
    {
        TMRSettings.Instance.FadeTransition = false;
        var c = Panels();
        // A near-stopped clock, so that finding 1 afterwards proves the switch itself restored the
        // time scale.
        Time.TimeScale = 0.01f;

        // No frame is stepped between this call and the checks, so the whole switch has to happen
        // inside the call.
        c.StartGamePlay();

        Assert.False(c.MainMenu!.ActiveSelf);
        Assert.True(c.GamePlay!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(FadeSystem.Instance!.IsFading);
    }

    [Fact]
    public void WithFadesOnThePanelsSwitchWhenTheCoverIsFullThenItFadesAway()
    {
        var c = Panels();
        // One frame runs and the cover must then be clear, so the time measured below belongs to a
        // complete fade-out from alpha 0.
        Host.Step();
        Assert.Equal(0, Cover.Color.A);

        c.StartGamePlay();
        var start = Time.TimeAsDouble;
        Host.RunUntil(() => c.GamePlay!.ActiveSelf, 5);
        var covered = Time.TimeAsDouble - start;

        // The switch happens as the fade-out ends, with the screen fully covered and taking presses.
        Assert.InRange(covered, FadeSeconds - 0.02, FadeSeconds + 0.05);
        Assert.False(c.MainMenu!.ActiveSelf);
        Assert.Equal(255, Cover.Color.A);
        Assert.True(Cover.RaycastTarget);

        Assert.True(Host.RunUntil(() => !FadeSystem.Instance!.IsFading, 5));
        // Both fades are timed from the same start, hence twice the length of one. The upper slack
        // is wider than for the single fade, which leaves room for the frames around the turn.
        Assert.InRange(Time.TimeAsDouble - start, (2 * FadeSeconds) - 0.02, (2 * FadeSeconds) + 0.12);
        Assert.Equal(0, Cover.Color.A);
        Assert.False(Cover.RaycastTarget);
    }

    /// <summary>
    /// Both requests add a switch to run when the fade-out ends, but they share one stored pair of
    /// panels. The second request replaces main menu → character selection with gameplay →
    /// gameplay, so both switches act on the gameplay panel: the menu stays on, the selection is
    /// turned off at load and stays so, and the counter rises by 2.
    /// </summary>
    [Fact]
    public void TwoRequestsDuringOneFadeOutUseTheSecondPairAndRunItsSwitchTwice()
    {
        var c = Panels();
        var gameplay = c.GamePlay!;
        // The gameplay panel is turned on by hand beside the menu. That activation counts too, so
        // the baseline is read after it.
        gameplay.SetActive(true);
        var counter = gameplay.GetComponent<EnableCounter>()!;
        var before = counter.Enables;
        Host.Step();

        c.StartPlayerSelection();           // main menu → character selection
        Host.Step(3);
        c.ReloadGamePlay(false);            // gameplay → gameplay, during the same fade-out
        FinishFade();

        Assert.True(c.MainMenu!.ActiveSelf);          // the first pair was overwritten
        Assert.False(c.PlayerSelection!.ActiveSelf);
        Assert.True(gameplay.ActiveSelf);
        Assert.Equal(before + 2, counter.Enables);    // deactivated and activated twice
        // A handler left subscribed would run its switch again at the end of a later fade.
        Assert.False(FadeSystem.Instance!.HasSceneLoadedHandlers);
    }

    [Fact]
    public void TwoSceneRequestsDuringOneFadeOutLoadTheSecondSceneOnceAndCoverOnlyOnce()
    {
        var loads = new List<string>();
        SceneManager.Register("First", _ => loads.Add("First"));
        SceneManager.Register("Second", _ => loads.Add("Second"));
        Panels();
        Host.Step();

        FadeSystem.Instance!.LoadScene("First");
        Host.Step(2);
        FadeSystem.Instance.LoadScene("Second");
        // Timing starts at the second request, two frames into the fade-out. One cover and one
        // uncover fit within two fades plus 0.2 s; covering the screen again would add a further
        // pair of fades and break the limit.
        var start = Time.TimeAsDouble;
        FinishFade();

        Assert.Equal(["Second"], loads);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.True(Time.TimeAsDouble - start < (2 * FadeSeconds) + 0.2, "the screen was covered a second time");
    }

    [Fact]
    public void A_request_during_the_fade_in_darkens_the_cover_from_where_it_is()
    {
        var c = Panels();
        Host.Step();
        c.StartGamePlay();
        Assert.True(Host.RunUntil(() => c.GamePlay!.ActiveSelf, 5));
        // Waits for the middle of the fade-in. The check for more than 100 below makes sure the
        // cover is still dark enough for a restart from clear to stand out from a continued fade.
        Assert.True(Host.RunUntil(() => Cover.Color.A < 160, 5), "the cover never faded in");
        var from = Cover.Color.A;
        Assert.True(from > 100);

        c.StartMainMenu(Scenes.GamePlay);
        var lowest = from;
        // The condition doubles as a probe: whenever it is polled it also keeps the lowest alpha
        // seen. If the cover stood at 150, that minimum may not drop under 130, whereas a restart
        // from clear would bring it near 0.
        Assert.True(Host.RunUntil(() =>
        {
            lowest = Math.Min(lowest, Cover.Color.A);
            return c.MainMenu!.ActiveSelf;
        }, 5));

        // At most the frame before the fade-out takes over lightens it; it never restarts from clear.
        Assert.InRange(lowest, from - 20, 255);
        Assert.Equal(255, Cover.Color.A);
        FinishFade();
        Assert.Equal(0, Cover.Color.A);
    }

    [Fact]
    public void DontOverrideActivationKeepsTheScenesPanelsAndTheRestartFlag()
    {
        // With the override in force this flag opens the gameplay panel and is then cleared, as
        // the reload test below shows. Here the controller must leave both the flag and the panels
        // as the scene set them.
        GameManager.Instance.ReloadGame = true;
        var c = Panels(dontOverride: true);

        Assert.True(c.MainMenu!.ActiveSelf);
        Assert.True(c.PlayerSelection!.ActiveSelf);
        Assert.False(c.GamePlay!.ActiveSelf);
        Assert.True(GameManager.Instance.ReloadGame);
    }

    /// <summary>
    /// A panel restart keeps the same controller, and the flag is consumed when a controller starts
    /// up with a newly loaded scene. The flag therefore outlives the restart and decides the first
    /// panel of the next load.
    /// </summary>
    [Fact]
    public void APanelRestartLeavesTheFlagSoALaterLoadOpensTheGameplayPanel()
    {
        var c = Panels();
        GameManager.Instance.ReloadGame = true;   // as a restart request does
        c.ReloadGamePlay(false);
        FinishFade();
        Assert.True(GameManager.Instance.ReloadGame);

        // Unlike LoadSceneNow, this load is given a frame before its result is read. NotSame then
        // confirms that a new controller, not the old one, opened the gameplay panel.
        SceneManager.LoadScene("Panels");
        Host.Step();
        var reloaded = TMR_InterfaceController.Instance!;
        Assert.NotSame(c, reloaded);
        Assert.True(reloaded.GamePlay!.ActiveSelf);
        Assert.False(reloaded.MainMenu!.ActiveSelf);
        Assert.False(GameManager.Instance.ReloadGame);
    }

    [Theory]
    [InlineData(Stage.TESTING, FrameRateCounterMode.Normal)]
    [InlineData(Stage.PRODUCTION, FrameRateCounterMode.Off)]
    public void TheFrameRateCounterFollowsTheProjectStage(Stage stage, FrameRateCounterMode expected)
    {
        // Seeded with the opposite of the expected mode, so the test cannot pass if the project
        // stage is ignored: a row expecting Normal starts at Off.
        FrameRateCounter.Instance = new FrameRateCounter { OperationMode = expected == FrameRateCounterMode.Off ? FrameRateCounterMode.Normal : FrameRateCounterMode.Off };
        TMRSettings.Instance.ProjectStage = stage;
        Panels();
        Host.Step();
        Assert.Equal(expected, FrameRateCounter.Instance.OperationMode);
    }

    [Theory]
    [InlineData(Orientation.Landscape, 1920, 1080)]
    [InlineData(Orientation.Portrait, 1080, 1920)]
    public void TheFaderIsBuiltForTheOrientationAndRunsAtTheSettingsSpeed(Orientation orientation, int width, int height)
    {
        // Orientation and speed have to be in place before the manager is touched, because that
        // access builds the fader from them.
        SharedUtils.GameOrientation = orientation;
        TMRSettings.Instance.FadeSpeed = 2.5f;
        _ = GameManager.Instance;
        var fader = FadeSystem.Instance!;

        var canvas = fader.SceneObject.GetComponentInChildren<Canvas>()!;
        Assert.Equal(new System.Numerics.Vector2(width, height), canvas.ReferenceResolution);
        Assert.True(canvas.SortOrder >= 900);
        Assert.Same(fader.fadeAnim, fader.SceneObject.GetComponentInChildren<Animator>());
        Assert.Equal(2.5f, fader.fadeAnim!.Speed);
        // The fader must live outside the scene it covers, or the load in the middle of a fade
        // would destroy it.
        Assert.Equal("DontDestroyOnLoad", fader.SceneObject.Scene.Name);
    }

    [Fact]
    public void WithoutAFaderTemplateRequestsCompleteAtOnceAndTheGapIsLogged()
    {
        // Must precede Panels, which creates the fader from this template. Fades stay enabled, so
        // the immediate switch below comes from the missing template and not from the setting.
        Resources.Unregister(FadeSystem.LandscapeFaderPath);
        var c = Panels();

        c.StartGamePlay();

        Assert.True(c.GamePlay!.ActiveSelf);
        Assert.True(Logged("Fader template 'BrindleInteractive/FadeSystem/Fader (Landscape)' is missing"));
    }

    [Fact]
    public void TheSplashShowsTheBrandLogoStartsTheGameAndFadesIntoTheMainMenu()
    {
        // Set to a value other than 60, so the 60 checked below must come from the game's startup.
        Time.TargetFrameRate = 30;
        SceneManager.LoadSceneNow("SplashScreen");
        Host.Step();

        var logo = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "Canvas").Find("BrandLogo")!.GetComponent<RawImage>()!;
        Assert.Same(Resources.Load<Texture2D>("BrindleInteractive/BrandLogo/Tidecrest"), logo.Texture);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(File.Exists(SavePath));
        Assert.NotNull(FadeSystem.Instance);
        Assert.NotNull(TMR_Initializer.Instance);

        // Brackets the splash's length: still showing after 2.9 s and one frame, gone within
        // another 1.5 s.
        Host.RunFor(2.9);
        Assert.Equal("SplashScreen", SceneManager.ActiveScene.Name);
        // The texture is held here because its component disappears with the splash scene, and the
        // release check needs the object afterwards.
        var shown = logo.Texture!;
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == "GamePlay", 1.5));
        FinishFade();

        // The logo's texture went with the splash; a later load draws it afresh.
        Assert.True(shown.IsReleased, "the logo kept its pixels after the splash");
        var again = TMRSettings.GetBrandLogo()!;
        Assert.NotSame(shown, again);
        // Four bytes per pixel, so a redrawn logo of the same size must have its full buffer back.
        Assert.Equal(shown.Width * shown.Height * 4, again.Pixels.Length);

        var menu = TMR_InterfaceController.Instance!.MainMenu!;
        Assert.True(menu.ActiveSelf);
        Assert.True(menu.Find("PlayButton")!.ActiveInHierarchy);
        Assert.False(TMR_InterfaceController.Instance.GamePlay!.ActiveSelf);
        Assert.True(Component.IsAlive(TMR_Initializer.Instance));
        var sound = TMR_SFXController.Instance!;
        Assert.Same(sound.MenusMusic, sound.BGAudioSource!.Clip);   // the menu started its music
        Assert.True(sound.BGAudioSource.IsPlaying);
    }

    [Fact]
    public void EachBrandHasItsOwnDrawnLogo()
    {
        var logos = Enum.GetValues<Brands>().Select(b => Resources.Load<Texture2D>(TMRSettings.BrandLogoPath + b)!).ToList();

        // Pixels take four bytes with alpha last, so i % 4 == 3 picks the alpha bytes. Counting
        // those at 255 gives the number of fully opaque pixels.
        Assert.All(logos, t => Assert.True(t.Pixels.Where((_, i) => i % 4 == 3).Count(a => a == 255) > 40_000, t.Name + " is nearly empty"));
        for (var i = 0; i < logos.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a logo from being compared with
            // itself.
            for (var j = i + 1; j < logos.Count; j++)
            {
                // Compares shapes through alpha alone: pixel 2, for example, has its alpha at
                // index 2 × 4 + 3 = 11. The count follows the first logo's length, so the second
                // must be at least as large or the index runs out of range.
                var differing = Enumerable.Range(0, logos[i].Pixels.Length / 4).Count(p => logos[i].Pixels[(p * 4) + 3] != logos[j].Pixels[(p * 4) + 3]);
                Assert.True(differing > 20_000, $"{logos[i].Name} and {logos[j].Name} look alike");
            }
        }

        TMRSettings.Instance.ProjectData_Google!.Brand = Brands.Duskmere;
        // Loading the same path again must return the cached texture object, not a fresh drawing.
        Assert.Same(logos[3], TMRSettings.GetBrandLogo());
    }

    /// <summary>
    /// Opens the loading screen with its type and target set before the first frame, and returns it
    /// with a list that gains an entry when another scene takes over. The list is filled from
    /// inside the scene change, while the fill and the last progress can still be read.
    /// </summary>
    private (TMR_LoadingScreen Screen, List<(float Fill, float Progress)> AtActivation) OpenLoadingScreen(LoadingTypes type, Scenes next)
    {
        var activations = new List<(float, float)>();
        TMR_LoadingScreen? screen = null;
        SceneOperationWatch? watch = null;
        SceneManager.ActiveSceneChanged += (_, now) =>
        {
            // The handler is subscribed before the loading screen exists. Its own opening
            // therefore arrives here with screen still null and must not be recorded as an
            // activation.
            if (now.Name != "LoadingScreen" && screen != null)
            {
                activations.Add((screen.Fill, watch!.LastProgress));
            }
        };
        SceneManager.LoadSceneNow("LoadingScreen");
        screen = SceneManager.FindAny<TMR_LoadingScreen>()!;
        screen.LoadingType = type;
        GameManager.Instance.NextSceneToLoad = next;
        watch = screen.SceneObject.AddComponent<SceneOperationWatch>();
        watch.Screen = screen;
        return (screen, activations);
    }

    [Theory]
    [InlineData(LoadingTypes.Bar)]
    [InlineData(LoadingTypes.Icon)]
    public void TheLoadingScreenActivatesTheNextSceneOnlyWhenTheBarAndTheLoadAreNearlyDone(LoadingTypes type)
    {
        var (screen, activations) = OpenLoadingScreen(type, Scenes.MainMenu);
        SceneManager.Register("MainMenu", _ => new SceneObject("TargetMarker"));
        Host.Step();

        Assert.Equal(type == LoadingTypes.Bar, screen.LoadingBar!.ActiveSelf);
        Assert.Equal(type == LoadingTypes.Icon, screen.LoadingIcon!.ActiveSelf);
        Assert.Equal(0f, screen.LoadingBarFill!.FillAmount);

        // Nothing loads during the delay; the load itself is done within a few frames, held at 0.9.
        Host.RunFor(screen.DelayTime - 0.1);
        Assert.Null(screen.Async);
        Host.RunFor(0.3);
        Assert.NotNull(screen.Async);
        Host.Step(5);
        Assert.Equal(0.9f, screen.Async!.Progress);
        Assert.False(screen.Async.IsDone);

        // The bar still takes its eased time: about ln 9 s to 0.8, then a fifth of that pace's time to 0.98.
        Host.RunFor(1.5);
        Assert.Equal("LoadingScreen", SceneManager.ActiveScene.Name);
        // About 1.8 s of loading have passed by now. An ease towards 0.9 that reaches 0.8 after ln
        // 9 ≈ 2.2 s follows 0.9 × (1 − e^−t), which gives roughly 0.75 here, inside the range.
        Assert.InRange(screen.Fill, 0.55f, 0.8f);
        Assert.Equal(screen.Fill, screen.LoadingBarFill.FillAmount);

        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 5));
        // Single also proves that the scene changed once. Both thresholds are then checked on the
        // values from that moment.
        var (fill, progress) = Assert.Single(activations);
        Assert.True(fill >= 0.98f, $"activated with the bar at {fill}");
        Assert.True(progress >= 0.9f);
        Assert.Contains(SceneManager.ActiveScene.RootObjects, o => o.Name == "TargetMarker");
    }

    [Fact]
    public void ALoadingScreenWithNoNextSceneLoadsTheSplash()
    {
        // OpenLoadingScreen is bypassed so that NextSceneToLoad keeps its starting value and the
        // fallback is what gets tested.
        SceneManager.LoadSceneNow("LoadingScreen");
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == "SplashScreen", 12));
    }

    /// <summary>Remembers the background load's last progress before activation (the operation reports 1 once done).</summary>
    private sealed class SceneOperationWatch : Component
    {
        public TMR_LoadingScreen? Screen;

        public float LastProgress { get; private set; }

        protected override void OnLateUpdate()
        {
            // Skips the delay, when no operation exists, and the finished state. What remains is
            // the value of the last unfinished frame, such as 0.9.
            if (Screen?.Async is { IsDone: false } op)
            {
                LastProgress = op.Progress;
            }
        }
    }
}
