/*
 * Drives the game's scenes on a host that is stepped by hand, and checks the panels, texts, clock
 * and save file after each button press. A path such as Canvas/MainMenu/PlayButton goes through
 * Find to an object and through Press to a tap on its Image. OpenLevel loads the level scene and
 * presses Play; two tests start another way, from a small registered scene and from the splash
 * screen. The tests read GameManager, SaveData and the interface controller through static
 * instances. A scene load replaces the objects behind them, so references are fetched again after
 * a reload.
 */
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Game.Tests;

/// <summary>The real "GamePlay" scene on the headless host, played by pressing its buttons.</summary>
public sealed class WholeLevelTests : GameTestBase
{
    /// <summary>
    /// The first part of the path picks the root and the remainder goes to that root's own Find:
    /// "Canvas/MainMenu/PlayButton" looks for "MainMenu/PlayButton" under "Canvas". The first root
    /// with a matching name decides, so a second root of that name is not searched.
    /// </summary>
    private SceneObject Find(string path)
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            if (root.Name == path.Split('/')[0])
            {
                var rest = path.Contains('/', StringComparison.Ordinal) ? path[(path.IndexOf('/', StringComparison.Ordinal) + 1)..] : null;
                // The ?? binds tighter than the conditional, so the throw belongs to the child
                // lookup only; a path without a slash returns the root itself.
                return rest == null ? root : root.Find(rest) ?? throw new InvalidOperationException("No " + path);
            }
        }

        throw new InvalidOperationException("No " + path);
    }

    private void Press(string path)
    {
        var target = Find(path);
        // ActiveInHierarchy also needs each parent to be active, so a button inside a closed
        // dialogue fails here with its path instead of being tapped without effect.
        Assert.True(target.ActiveInHierarchy, path + " is not shown");
        Host.Step();
        // The tap is aimed at the object's Image, so a path given to Press has to end at an object
        // that carries one.
        Host.Tap(target.GetComponent<Image>()!);
        FinishFade();
    }

    /// <summary>Loads the scene on its main menu and presses Play.</summary>
    private TMR_GamePlay OpenLevel()
    {
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        Assert.True(Find("Canvas/MainMenu").ActiveSelf);
        Assert.False(Find("Canvas/GamePlay").ActiveSelf);
        Press("Canvas/MainMenu/PlayButton");
        // Fetched only after the press, so the caller gets the level's component as it stands once
        // play has begun.
        return GameManager.Instance.GC!;
    }

    [Fact]
    public void ALevelIsPlayedWonAndAdvancedThroughItsButtons()
    {
        var play = OpenLevel();
        Assert.NotNull(play);
        var counter = play.StartCounterText!;
        Assert.Equal("3", counter.Value);
        Assert.True(play.Players[0].PlayerObject!.ActiveSelf);

        // The countdown takes three seconds from "3" to "GO", and the extra 0.05 steps past the
        // change. One second more, 4.05 in all, and the counter is hidden; other tests run 4.1 or
        // 4.2 to get beyond it.
        Host.RunFor(3.05);
        Assert.Equal("GO", counter.Value);
        Host.RunFor(1);
        Assert.False(play.StartCounterObject!.ActiveInHierarchy);

        GameManager.Instance.UpdateScore(3);
        Assert.Equal("3", play.ScoreText!.Value);

        // Three stage wins make one level.
        for (var stage = 1; stage <= 3; stage++)
        {
            GameManager.Instance.GameWin();
            // The win dialogue opens GameWinDelay seconds after GameWin, so the run has to outlast
            // that delay by a little.
            Host.RunFor(play.GameWinDelay + 0.1);
            Assert.True(play.GameWinDialogue!.ActiveSelf);
            // The title object belongs to a finished level: it stays hidden on stages 1 and 2 and
            // shows on stage 3.
            Assert.Equal(stage == 3, play.GameWinTitleObject!.ActiveSelf);
            Assert.Equal((5 * GameManager.Instance.Score).ToString(System.Globalization.CultureInfo.InvariantCulture), play.RewardText!.Value); // 5 coins a point
            Press("Canvas/GamePlay/GameWinDialogue/Box/NextButton");
            if (stage == 3)
            {
                // A whole level won: the next one loads behind the loading screen.
                Assert.Equal("LoadingScreen", SceneManager.ActiveScene.Name);
                // The loading screen hands over by itself, so the host is run until the level
                // scene is active, for at most 10 seconds.
                Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == "GamePlay", 10));
                FinishFade();
            }

            // Next restarts by reloading the scene, straight into a fresh level.
            play = GameManager.Instance.GC!;
            // The old play and counter belong to the scene that was just replaced; checks against
            // them would say nothing about the new level.
            counter = play.StartCounterText!;
            Assert.True(Find("Canvas/GamePlay").ActiveSelf);
            Assert.False(Find("Canvas/MainMenu").ActiveSelf);
            Assert.False(play.GameWinDialogue!.ActiveSelf);
            Assert.Equal("3", counter.Value);
            Host.RunFor(4.1);
        }

        // The third stage win raises Level from 1 to 2 and puts SubLevel back to 0, so the
        // expected values hold only for a save that began at level 1.
        Assert.Equal((2, 0, 3 * 5 * 1), (SaveData.Instance!.Level, SaveData.Instance.SubLevel, SaveData.Instance.Coins)); // three stage wins at score 1, 5 coins a point
        // Reading the file shows that the progress was written out and does not merely sit in
        // SaveData.
        var file = File.ReadAllText(SavePath);
        Assert.Contains("\"Level\": 2", file, StringComparison.Ordinal);
        Assert.Contains("\"Coins\": 15", file, StringComparison.Ordinal);

        // A lost level pays the base reward; retry starts again.
        GameManager.Instance.GameLoose();
        Host.RunFor(play.GameLooseDelay + 0.1);
        Assert.True(play.GameLooseDialogue!.ActiveSelf);
        // The 15 coins from the three wins stay and the loss adds 5, which makes 20.
        Assert.Equal(15 + 5, SaveData.Instance.Coins);
        Press("Canvas/GamePlay/GameLooseDialogue/Box/RestartButton");
        play = GameManager.Instance.GC!;
        Assert.False(play.GameLooseDialogue!.ActiveSelf);
        Assert.False(play.GameEnded);
    }

    [Fact]
    public void PauseFreezesGameTimeAndTheMenuRoundTripStartsANewLevel()
    {
        var play = OpenLevel();
        Host.RunFor(4.2);
        Press("Canvas/GamePlay/PauseButton");
        Assert.True(play.PauseDialogue!.ActiveSelf);
        // Pausing slows game time to a hundredth and does not stop it, which is why the check
        // below allows a small advance.
        Assert.Equal(0.01f, Time.TimeScale);

        var gameBefore = Time.TimeAsDouble;
        Host.RunFor(2);
        // Two seconds of running at scale 0.01 give about 0.02 seconds of game time; at full speed
        // the difference would be near 2 and fail.
        Assert.InRange(Time.TimeAsDouble - gameBefore, 0.0, 0.05);

        Press("Canvas/GamePlay/PauseDialogue/Box/MenuButton");
        // MenuButton only opens the exit dialogue; the level is left when YesButton confirms it.
        Press("Canvas/GamePlay/ExitDialogue/Box/YesButton");
        Host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Find("Canvas/GamePlay").ActiveSelf);
        Assert.True(Find("Canvas/MainMenu").ActiveSelf);

        Press("Canvas/MainMenu/PlayButton");
        Assert.True(Find("Canvas/GamePlay").ActiveSelf);
        Assert.Equal("3", GameManager.Instance.GC!.StartCounterText!.Value);
    }

    [Fact]
    public void EscapeTogglesThePause()
    {
        var play = OpenLevel();
        Host.Step();
        Engine.Input.SetKey(Key.Escape, true);
        Host.Step();
        // The key is let go between the two presses, so that the second SetKey is a new press and
        // not the same one still held.
        Engine.Input.SetKey(Key.Escape, false);
        Host.Step();
        Assert.True(play.PauseDialogue!.ActiveSelf);
        Engine.Input.SetKey(Key.Escape, true);
        Host.Step();
        Engine.Input.SetKey(Key.Escape, false);
        // Checked with no step after the release, so the dialogue must already have closed in the
        // frame that saw the key go down.
        Assert.False(play.PauseDialogue.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RestartByReloadOpensTheGameplayPanelDirectlyAndALaterReloadOpensTheMenu()
    {
        // A small scene of three bare panels, one controller and EnableSceneReload switched on is
        // enough here, as the test calls the controller directly and needs no buttons.
        SceneManager.Register("Reloading", _ =>
        {
            var menu = new SceneObject("MainMenu");
            var select = new SceneObject("PlayerSelection");
            var panel = new SceneObject("GamePlay");
            var gp = panel.AddComponent<TMR_GamePlay>();
            gp.EnableSceneReload = true;
            var c = new SceneObject("Controller").AddComponent<TMR_InterfaceController>();
            c.MainMenu = menu;
            c.PlayerSelection = select;
            c.GamePlay = panel;
        });
        SceneManager.LoadSceneNow("Reloading");
        Assert.True(TMR_InterfaceController.Instance!.MainMenu!.ActiveSelf);
        Assert.False(TMR_InterfaceController.Instance.GamePlay!.ActiveSelf);

        TMR_InterfaceController.Instance.StartGamePlay();
        FinishFade();
        var first = TMR_InterfaceController.Instance;
        GameManager.Instance.GC!.ReloadGame();
        FinishFade();
        // A different controller instance proves that the scene was really built anew and that the
        // panels were not just switched.
        Assert.NotSame(first, TMR_InterfaceController.Instance);
        Assert.True(TMR_InterfaceController.Instance!.GamePlay!.ActiveSelf);
        Assert.False(TMR_InterfaceController.Instance.MainMenu!.ActiveSelf);
        // The request to reopen gameplay has to be used up by this load, because the ReloadScene
        // below is expected to end at the menu.
        Assert.False(GameManager.Instance.ReloadGame);

        TMR_InterfaceController.Instance.ReloadScene();
        FinishFade();
        Assert.True(TMR_InterfaceController.Instance!.MainMenu!.ActiveSelf);
    }

    [Fact]
    public void FromTheSplashThroughARunToTheWinAndBackToTheMenu()
    {
        SceneManager.LoadSceneNow("SplashScreen");
        Assert.True(Host.RunUntil(() => SceneManager.ActiveScene.Name == "GamePlay", 5));
        FinishFade();
        Press("Canvas/MainMenu/PlayButton");
        FinishFade();
        var play = GameManager.Instance.GC!;
        Host.RunFor(4.1);

        // The runner runs and picks up what lies in its lane; the level then ends as the runner reports it.
        var input = SceneManager.FindAny<RunnerInput>()!;
        // BotHeld stands in for a held finger, so the runner moves without any touch on the host.
        input.BotHeld = true;
        Host.RunFor(1.5);
        Assert.True(RunnerGame.Game_Manager.instance!.player!.Transform.Position.Z > 5f);
        // Taken before GameWin, so the saved coins are compared with the score the run had when it
        // was won.
        var paid = 5 * GameManager.Instance.Score; // 5 coins a point of the run's score
        GameManager.Instance.GameWin();
        Host.RunFor(play.GameWinDelay + 0.1);
        Assert.True(play.GameWinDialogue!.ActiveSelf);

        Press("Canvas/GamePlay/GameWinDialogue/Box/MenuButton");
        // The instance and its menu may be missing while scenes change, so the condition treats
        // null as "not yet" and goes on waiting.
        Assert.True(Host.RunUntil(() => TMR_InterfaceController.Instance?.MainMenu?.ActiveSelf == true, 3));
        FinishFade();
        Assert.False(TMR_InterfaceController.Instance!.GamePlay!.ActiveSelf);
        Assert.Contains("\"SubLevel\": 1", File.ReadAllText(SavePath), StringComparison.Ordinal);
        Assert.Contains($"\"Coins\": {paid}", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }
}
