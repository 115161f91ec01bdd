/*
 * Checks the course of a level and the lasting objects behind it, frame by frame on the headless
 * host. Tests of the level build a LevelFixture, adjust its switches through the callback, call
 * StartLevel and then run the host for a set time before reading texts, active flags and counters.
 * GameManager.Instance links the parts: reading it creates the companions, and it carries the
 * score, the chosen character and the events that the tests count. The base class resets the
 * process state around each test, so singletons and handlers do not carry over.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests;

public sealed class GamePlayTests : GameTestBase
{
    [Fact]
    public void FirstReadOfGameManagerCreatesThePersistentCompanions()
    {
        // This read is what creates the fader and the Vantix object; both land in the scene that
        // outlives scene loads.
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.NotNull(FadeSystem.Instance);
        Assert.NotNull(Vantix.Instance);
        Assert.Equal("DontDestroyOnLoad", FadeSystem.Instance!.SceneObject.Scene.Name);
        Assert.Equal("DontDestroyOnLoad", Vantix.Instance!.SceneObject.Scene.Name);
    }

    [Fact]
    public void ExistingFacadeMeansOnlyTheFaderIsCreated()
    {
        // The object has to exist before the first read of GameManager.Instance, because that read
        // decides whether to create one.
        var existing = new SceneObject("Vantix").AddComponent<Vantix>();
        _ = GameManager.Instance;
        Assert.Same(existing, Vantix.Instance);
        var facades = SceneManager.LoadedScenes().SelectMany(s => s.RootObjects).Count(o => o.GetComponent<Vantix>() != null);
        Assert.Equal(1, facades);
    }

    [Fact]
    public void InitializeGameLoadsOnceAndRunsEachHandlerOnce()
    {
        var calls = 0;
        void Handler()
        {
            // The handler takes itself off the event during the call, so the second of the two
            // calls below finds nothing to run.
            GameManager.Instance.OnGameInitialized -= Handler;
            calls++;
        }

        GameManager.Instance.InitializeGame();
        var first = SaveData.Instance;
        Assert.NotNull(first);
        GameManager.Instance.OnGameInitialized += Handler;
        // The record was already loaded before the handler was added, so this call must still
        // raise the event without loading again.
        GameManager.Instance.InitializeGame();
        GameManager.Instance.InitializeGame();
        Assert.Equal(1, calls);
        Assert.Same(first, SaveData.Instance);
    }

    [Fact]
    public void LevelStartResetsStateHidesDialoguesAndActivatesTheChosenCharacter()
    {
        var level = new LevelFixture(p => p.DeactivateOnStart = true);
        // CurrentPlayer is a zero-based index, so 1 picks Players[1]. The next two lines leave the
        // wrong character and a dialogue showing, for the level start to clear away.
        GameManager.Instance.CurrentPlayer = 1;
        level.Play.Players[0].PlayerObject!.SetActive(true);
        level.Play.PauseDialogue!.SetActive(true);
        level.StartLevel();

        var p = level.Play;
        Assert.Same(p, GameManager.Instance.GC);
        Assert.False(p.Players[0].PlayerObject!.ActiveSelf);
        Assert.True(p.Players[1].PlayerObject!.ActiveSelf);
        Assert.Same(p.Players[1].PlayerObject, p.currentPlayerObj);
        Assert.False(p.PauseDialogue.ActiveSelf);
        Assert.False(p.GameWinDialogue!.ActiveSelf);
        Assert.False(p.ReviveButton!.SceneObject.ActiveSelf);
        Assert.False(p.SubLevelPanel!.ActiveSelf);
        Assert.True(p.GameWinNextButton!.ActiveSelf);
        Assert.True(p.ScorePanel!.ActiveSelf);
        Assert.Equal("3", p.StartCounterText!.Value);
        Assert.Equal((1, 0, 0, false), (p.currentLevel, p.currentSublevel, GameManager.Instance.Score, p.GameEnded));
    }

    [Fact]
    public void CountdownRunsInRealTimeEvenWhilePaused()
    {
        var level = new LevelFixture();
        var completed = 0;
        GameManager.Instance.OnStartCounterCompleted += () => completed++;
        level.StartLevel();
        // Pausing sets the scale to 0.01, not 0. On game time each count would last 100 seconds,
        // so the one-second samples below show that the countdown ignores the scale.
        level.Play.PauseGame();
        Assert.Equal(0.01f, Time.TimeScale);

        var seen = new List<string>();
        for (var second = 0; second < 4; second++)
        {
            // Read at the start of each second, before time advances: 3, 2, 1 and GO each stay for
            // one second, and only after the fourth is the counter hidden and the event raised.
            seen.Add(level.Play.StartCounterText!.Value);
            Assert.True(level.Play.StartCounterObject!.ActiveSelf);
            Host.RunFor(1.0);
        }

        Assert.Equal(["3", "2", "1", "GO"], seen);
        Assert.False(level.Play.StartCounterObject!.ActiveSelf);
        Assert.Equal(1, completed);
        Assert.True(level.Play.PauseDialogue!.ActiveSelf);

        level.Play.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(level.Play.PauseDialogue.ActiveSelf);
    }

    [Fact]
    public void WithoutTheCounterTheNotificationNeverFires()
    {
        var level = new LevelFixture(p => p.EnableStartCounter = false);
        var completed = 0;
        GameManager.Instance.OnStartCounterCompleted += () => completed++;
        level.StartLevel();
        // Six seconds is longer than the four that the full countdown takes, so a late
        // notification would be caught as well.
        Host.RunFor(6);
        Assert.Equal(0, completed);
        Assert.False(level.Play.StartCounterObject!.ActiveSelf);
    }

    [Fact]
    public void ReEnablingThePanelStartsAFreshLevelAndKeepsTheAdCounters()
    {
        var level = new LevelFixture();
        level.StartLevel();
        GameManager.Instance.UpdateScore(12);
        Assert.Equal("12", level.Play.ScoreText!.Value);
        level.Play.GameWin();
        // The win gets 1.5 seconds to play out before its counter is read.
        Host.RunFor(1.5);
        Assert.Equal(1, level.Play.currentWinCounter);

        // The reload starts the level anew, so the score of 12, the ended flag and the dialogue
        // are cleared. The win counter stays at 1 because it counts across levels.
        level.Controller.ReloadGamePlay(false);
        Assert.Equal(0, GameManager.Instance.Score);
        Assert.False(level.Play.GameEnded);
        Assert.Equal("3", level.Play.StartCounterText!.Value);
        Assert.Equal(1, level.Play.currentWinCounter);
        Assert.False(level.Play.GameWinDialogue!.ActiveSelf);
    }

    [Fact]
    public void SwitchingAwayEndsTheCountdownRoutine()
    {
        var level = new LevelFixture();
        var completed = 0;
        GameManager.Instance.OnStartCounterCompleted += () => completed++;
        level.StartLevel();
        Host.RunFor(1.5);
        // At 1.5 seconds the text shows 2. Hiding the panel ends the routine, so five seconds
        // later the text is unchanged and the event has not been raised.
        level.Panel.SetActive(false);
        Host.RunFor(5);
        Assert.Equal(0, completed);
        Assert.Equal("2", level.Play.StartCounterText!.Value);
    }

    [Fact]
    public void NoCharactersIsLoggedAndTheLevelStillStarts()
    {
        // With an empty character list the start logs a line and goes on: there is no current
        // character, yet the counter is set.
        var level = new LevelFixture(players: 0);
        level.StartLevel();
        Assert.True(Logged("No Players have been assigned in the inspector !"));
        Assert.Null(level.Play.currentPlayerObj);
        Assert.Equal("3", level.Play.StartCounterText!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SpawnAndDeactivationFollowTheDesignersSwitches(bool randomSpawn)
    {
        var level = new LevelFixture(p =>
        {
            p.RandomSpawn = randomSpawn;
            // With this switch off the level start leaves the other character active, in both
            // cases of the theory.
            p.DeactivateOnStart = false;
        });
        var other = level.Play.Players[1].PlayerObject!;
        other.SetActive(true);
        level.StartLevel();

        var chosen = level.Play.Players[0].PlayerObject!;
        Assert.True(other.ActiveSelf);
        // With random spawn the chosen character is moved to the spawn place at (4, 0, 9) and
        // turned by 90 degrees; without it, it stays at the origin, unturned.
        var expected = randomSpawn ? new System.Numerics.Vector3(4, 0, 9) : System.Numerics.Vector3.Zero;
        Assert.True(System.Numerics.Vector3.Distance(expected, chosen.Transform.Position) < 1e-4f);
        Assert.Equal(randomSpawn ? 90f : 0f, chosen.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void LeavingFromThePauseDialogueRestoresTheTimeScale()
    {
        var level = new LevelFixture();
        level.Controller.DontOverrideActivation = false;
        level.StartLevel();
        level.Play.PauseGame();
        // ResumeGame is not called on this way out, so LoadMainMenu has to restore the time scale
        // itself, or the menu would run at 0.01.
        level.Play.LoadMainMenu();
        Assert.Equal(TMRSettings.GetDefaultTimeScale(), Time.TimeScale);
        Assert.False(level.Panel.ActiveSelf);
        Assert.True(level.Controller.MainMenu!.ActiveSelf);
    }

    [Fact]
    public void DemoStoreWithoutAStoreWarns()
    {
        // With no store in the scene, OpenStore must return normally and leave only a log line.
        new SceneObject("Demo").AddComponent<TMR_Demo>().OpenStore();
        Assert.True(Logged("StoreManager Instace not found !"));
    }
}
