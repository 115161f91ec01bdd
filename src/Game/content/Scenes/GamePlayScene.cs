/*
 * Builds the whole gameplay scene in code when SceneManager asks for it. Build prepares the
 * level's templates, has RunnerRig and Scenery make the world, then puts the menu, selection and
 * gameplay panels on one canvas and hands them to the interface controller. The gameplay panel
 * centres on a TMR_GamePlay component: helper methods create its dialogues, store them in its
 * fields and point the buttons back at its methods. The prompt and the monster's health bar go to
 * the run's manager instead, which is why the world must exist before the panel.
 */
using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using ArmoryDash.Content.Behaviours;
using BrindleInteractive.Tamrack.GamePlay;

namespace ArmoryDash.Content.Scenes;

/// <summary>The "GamePlay" scene: the world, the characters, and the main menu, character selection and gameplay panels.</summary>
internal static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>
    /// Registers the builder without running it, so the saved level is read when the scene is built
    /// and a later load picks up a new level.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var templates = Armory.Get();
        // Chosen before the rig is built, because RunnerRig passes the templates' path manager and
        // monsters on to the run's manager.
        Armory.ChooseHurdles(templates, SaveData.Instance?.Level ?? 1);
        var world = RunnerRig.Build(templates);
        // Needs the rig's camera for the sky colour. The set depends on the level: level 4 gives
        // (4 - 1) / 3 = 1, Autumn, and level 13 gives 12 / 3 = 4, which wraps round to 0, Meadow.
        Scenery.Build(Scenery.For(SaveData.Instance?.Level ?? 1), world.Camera);

        var canvas = Ui.Canvas("Canvas");
        var mainMenu = MainMenuPanel.Build(canvas);
        var selection = PlayerSelectionPanel.Build(canvas);
        var gameplay = BuildGamePlayPanel(canvas, world);

        if (AutoPlayer.Requested)
        {
            // Comes after the panels because it looks up their components. The bot drives the run
            // through RunnerInput's BotHeld and BotSteer, so it passes the same countdown and
            // pause checks as a player.
            var bot = new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
            bot.Input = gameplay.GetComponent<RunnerInput>();
            bot.GamePlay = gameplay.GetComponent<TMR_GamePlay>();
            bot.Runner = world.Runner.Transform;
            bot.PlayButton = mainMenu.Find("PlayButton")?.GetComponent<Button>();
        }

        var controllerObj = new SceneObject("InterfaceController");
        var controller = controllerObj.AddComponent<TMR_InterfaceController>();
        controller.MainMenu = mainMenu;
        controller.PlayerSelection = selection;
        controller.GamePlay = gameplay;

        // Panels start hidden; the interface controller opens the menu, or the level straight
        // away after a restart.
        mainMenu.SetActive(false);
        selection.SetActive(false);
        gameplay.SetActive(false);
    }

    private static SceneObject BuildGamePlayPanel(SceneObject canvas, RunnerWorld world)
    {
        var panel = Ui.Group(canvas, "GamePlay");
        // Switched off before components are added, so their OnEnable does not run with empty
        // fields. RunnerInput reads EnableStartCounter there, and with GamePlay still null it
        // would take the countdown as already over.
        panel.SetActive(false);
        var gp = panel.AddComponent<TMR_GamePlay>();
        panel.AddComponent<TMR_Demo>();
        panel.AddComponent<PauseKeys>();
        var input = panel.AddComponent<RunnerInput>();
        // RunnerInput needs this and GamePlay; if either is null it treats the run as not playing
        // and keeps the steering axis at 0.
        input.Controller = world.Controller;
        input.GamePlay = gp;
        var hud = panel.AddComponent<LevelHud>();

        gp.DeactivateOnStart = true;
        foreach (var p in world.Characters)
        {
            // Keeps the order of world.Characters, so an index into Players names the same model
            // as in that list.
            gp.Players.Add(new PlayerAttributes { PlayerObject = p });
        }

        // Makes RunnerInput ignore holding and steering until GameManager raises
        // OnStartCounterCompleted.
        gp.EnableStartCounter = true;
        gp.EnableScoring = true;
        gp.EnableSceneReload = true;
        gp.EnableSublevelSystem = true;
        gp.TotalSubLevels = 3;
        gp.EnableRewardSystem = true;
        // A win pays 5 coins per point of the run's score, a loss the bare 5: collecting pays.
        gp.GameReward = new RewardData { BaseAmount = 5, MultiplierCondition = BrindleInteractive.Tamrack.RewardMultipliers.Score };
        gp.EnableReviveSystem = true;
        gp.ReviveCountdown = 5;
        gp.RateCounter = 5;
        gp.FirstRateDisplayInterval = 2;
        gp.AfterRatingDisplayInterval = 10;
        gp.GameWinDelay = 1.5f;
        gp.GameLooseDelay = 1.5f;
        gp.LevelWinCounter = 3;
        gp.LevelLooseCounter = 3;

        // Top bar: level, score, coins, pause.
        var levelBox = Ui.Rect(panel, "LevelBox", 0f, 0f, 440, 110, 30, 70);
        Ui.Box(levelBox, Ui.PanelColor, 24f);
        hud.LevelText = Ui.Label(levelBox, "LevelText", "LEVEL 1", 44, Ui.TextLight, 0.5f, 0.32f, 400, 56);
        var stageBar = Ui.Rect(levelBox, "StageBar", 0.5f, 0.78f, 360, 18);
        Ui.Box(stageBar, new Color(255, 255, 255, 40), 9f);
        var stageFillObj = Ui.Child(stageBar, "Fill");
        // Stretched over the whole bar; progress is shown by the horizontal fill, so the rectangle
        // itself keeps its size.
        stageFillObj.AddComponent<UIRect>().Stretch();
        var stageFill = Ui.Box(stageFillObj, Ui.Accent, 9f);
        stageFill.FillMethod = FillMethod.Horizontal;
        stageFill.RaycastTarget = false;
        hud.StageFill = stageFill;

        var scorePanel = Ui.Rect(panel, "ScorePanel", 0.5f, 0f, 360, 140, 0, 24);
        Ui.Box(scorePanel, Ui.PanelColor, 28f, Ui.Accent);
        Ui.Label(scorePanel, "Caption", "SCORE", 32, Ui.Accent, 0.5f, 0.22f, 340, 40);
        gp.ScorePanel = scorePanel;
        gp.ScoreText = Ui.Label(scorePanel, "ScoreText", "0", 76, Ui.TextLight, 0.5f, 0.66f, 340, 90);

        var coinBox = Ui.Rect(panel, "CoinBox", 1f, 0f, 300, 90, -160, 36);
        Ui.Box(coinBox, Ui.PanelColor, 24f);
        var coinIcon = Ui.Rect(coinBox, "Coin", 0f, 0.5f, 56, 56, 20, 0);
        var coinImg = coinIcon.AddComponent<Image>();
        coinImg.Color = Ui.Gold;
        coinImg.FillMethod = FillMethod.Radial360;
        coinImg.RaycastTarget = false;
        hud.CoinsText = Ui.Label(coinBox, "CoinsText", "0", 48, Ui.Gold, 0f, 0.5f, 200, 70, 90, 0, TextAlign.Left);

        // Keys steer the run, so the pause button is left out of keyboard navigation (Esc, P or Start pause).
        Ui.Button(panel, "PauseButton", "II", Ui.Neutral, 1f, 0f, 110, 110, gp.PauseGame, -30, 26, 56).Navigable = false;

        // Countdown.
        var counter = Ui.Rect(panel, "StartCounter", 0.5f, 0.45f, 600, 300);
        gp.StartCounterObject = counter;
        // The text sits on the counter object itself, so switching that object on or off shows or
        // hides the number with it.
        gp.StartCounterText = counter.AddComponent<Text>();
        gp.StartCounterText.FontSize = 240;
        gp.StartCounterText.Color = Ui.Accent;
        gp.StartCounterText.ShadowOffset = 8f;

        // Sub-level panel (kept hidden at level start; the HUD shows stage progress).
        var sub = Ui.Rect(panel, "SubLevelPanel", 0.5f, 0f, 700, 100, 0, 180);
        Ui.Box(sub, Ui.PanelColor, 24f);
        gp.SubLevelPanel = sub;
        gp.SubCurrentLevel = Ui.Label(sub, "Current", "1", 48, Ui.TextLight, 0f, 0.5f, 100, 80, 20, 0);
        gp.SubNextLevel = Ui.Label(sub, "Next", "2", 48, Ui.TextLight, 1f, 0.5f, 100, 80, -20, 0);
        var subBar = Ui.Rect(sub, "Bar", 0.5f, 0.5f, 440, 26);
        Ui.Box(subBar, new Color(255, 255, 255, 40), 13f);
        var subFillObj = Ui.Child(subBar, "Fill");
        subFillObj.AddComponent<UIRect>().Stretch();
        gp.SubLevelProgress = Ui.Box(subFillObj, Ui.Positive, 13f);
        gp.SubLevelProgress.FillMethod = FillMethod.Horizontal;

        BuildTapToPlay(panel, world);
        BuildHealthBar(panel, world);
        // Has to stand between the score panel, whose rectangle and text it uses, and the win
        // dialogue, which receives the result for its coin display.
        var feedback = FeedbackLayer.Build(panel, world.Camera, scorePanel.GetComponent<UIRect>()!, gp.ScoreText);

        BuildPauseDialogue(panel, gp);
        BuildWinDialogue(panel, gp, feedback);
        BuildLooseDialogue(panel, gp);
        BuildRewardPanel(panel, gp);
        return panel;
    }

    private static void BuildPauseDialogue(SceneObject panel, TMR_GamePlay gp)
    {
        var pause = Ui.Dimmer(panel, "PauseDialogue");
        // RunnerInput reads this field: while the dialogue is active the run counts as paused, a
        // held run is stopped and steering returns to 0.
        gp.PauseDialogue = pause;
        var box = Ui.Rect(pause, "Box", 0.5f, 0.5f, 760, 720);
        Ui.Box(box, Ui.PanelColor, 36f, Ui.Accent);
        Ui.Label(box, "Title", "PAUSED", 96, Ui.Accent, 0.5f, 0.14f, 700, 130);
        Ui.Button(box, "ResumeButton", "RESUME", Ui.Positive, 0.5f, 0.38f, 480, 120, gp.ResumeGame);
        Ui.Button(box, "RestartButton", "RESTART", Ui.Neutral, 0.5f, 0.6f, 480, 120, gp.ReloadGame);

        // Created before the menu button because the button's handler captures it. It is a sibling
        // of the pause dialogue, and STAY just hides it again, which leaves the player back in the
        // pause menu.
        var exit = Ui.Dimmer(panel, "ExitDialogue");
        gp.ExitDialogue = exit;
        Ui.Button(box, "MenuButton", "MAIN MENU", Ui.AccentDark, 0.5f, 0.82f, 480, 120, () => exit.SetActive(true));
        var exitBox = Ui.Rect(exit, "Box", 0.5f, 0.5f, 900, 460);
        Ui.Box(exitBox, Ui.PanelColor, 36f, Ui.Negative);
        Ui.Label(exitBox, "Title", "LEAVE THIS LEVEL?", 72, Ui.TextLight, 0.5f, 0.22f, 860, 110);
        Ui.Label(exitBox, "Body", "Progress in this level will be lost.", 40, new Color(200, 200, 210), 0.5f, 0.44f, 860, 70);
        Ui.Button(exitBox, "YesButton", "LEAVE", Ui.Negative, 0.28f, 0.76f, 320, 110, gp.LoadMainMenu);
        Ui.Button(exitBox, "NoButton", "STAY", Ui.Positive, 0.72f, 0.76f, 320, 110, () => exit.SetActive(false)).IsCancel = true;
    }

    private static void BuildWinDialogue(SceneObject panel, TMR_GamePlay gp, RunFeedback feedback)
    {
        var win = Ui.Dimmer(panel, "GameWinDialogue");
        gp.GameWinDialogue = win;
        var box = Ui.Rect(win, "Box", 0.5f, 0.5f, 980, 760);
        Ui.Box(box, Ui.PanelColor, 40f, Ui.Positive);
        gp.GameWinTitleObject = Ui.Label(box, "LevelTitle", "LEVEL COMPLETE!", 96, Ui.Positive, 0.5f, 0.12f, 940, 130).SceneObject;
        // Shares its place with the level title above, so one of the two has to be hidden.
        // PlayNext reads which kind of win it was from whether the level title is active.
        gp.SubLevelWinTitleObject = Ui.Label(box, "StageTitle", "STAGE CLEARED!", 96, Ui.Accent, 0.5f, 0.12f, 940, 130).SceneObject;
        gp.GameWinMenuButton = Ui.Button(box, "MenuButton", "MENU", Ui.Neutral, 0.28f, 0.89f, 340, 120, gp.LoadMainMenu).SceneObject;
        gp.GameWinNextButton = Ui.Button(box, "NextButton", "NEXT", Ui.Positive, 0.72f, 0.89f, 340, 120, () => PlayNext(gp)).SceneObject;

        // The haul: what the run collected, the monster's fate, and the coins flying into the counter.
        var haul = win.AddComponent<WinHaul>();
        haul.Feedback = feedback;
        haul.GamePlay = gp;
        haul.WeaponsLine = Ui.Label(box, "WeaponsLine", string.Empty, 40, Ui.TextLight, 0.5f, 0.25f, 940, 56);
        haul.MonsterLine = Ui.Label(box, "MonsterLine", string.Empty, 36, Ui.Positive, 0.5f, 0.33f, 940, 50);
        var counter = Ui.Rect(box, "CoinCounter", 0.5f, 0.745f, 300, 70);
        Ui.Box(counter, new Color(0, 0, 0, 90), 35f).RaycastTarget = false;
        var counterCoin = Ui.Rect(counter, "Coin", 0f, 0.5f, 50, 50, 14, 0);
        var counterCoinImage = counterCoin.AddComponent<Image>();
        counterCoinImage.Color = Ui.Gold;
        counterCoinImage.FillMethod = FillMethod.Radial360;
        counterCoinImage.RaycastTarget = false;
        haul.CounterText = Ui.Label(counter, "Coins", "0", 48, Ui.Gold, 0.5f, 0.5f, 200, 64, 24, 0);
        // Lies on the reward panel's coin. That panel's centre is 40 below the middle and its coin
        // 30 lower (0.65 of 200 is 130, less 100), which gives 70, at the same -110 sideways. Move
        // the two together.
        haul.From = Ui.Rect(box, "CoinsFrom", 0.5f, 0.5f, 10, 10, -110, 70).GetComponent<UIRect>();
        // Lies on the counter's coin. Sideways, the counter's left edge is at -150, plus 14 of
        // offset and half the coin's 50, which gives -111. Downwards, 0.745 of 760 is about 566,
        // less 380, which gives 186. Changing the counter means recalculating this.
        haul.To = Ui.Rect(box, "CoinsTo", 0.5f, 0.5f, 10, 10, -111, 186).GetComponent<UIRect>();
        // The coins are made once and kept hidden in the haul's list, so showing a win needs no
        // new objects.
        for (var i = 0; i < 8; i++)
        {
            var coin = Ui.Rect(box, "FlyingCoin", 0.5f, 0.5f, 54, 54);
            var image = coin.AddComponent<Image>();
            image.Color = Ui.Gold;
            image.FillMethod = FillMethod.Radial360;
            image.RaycastTarget = false;
            coin.SetActive(false);
            haul.Coins.Add(coin.GetComponent<UIRect>()!);
        }
    }

    /// <summary>
    /// After a stage the next one starts at once; after a whole level the next level is loaded
    /// behind the loading screen, straight into its gameplay panel.
    /// </summary>
    private static void PlayNext(TMR_GamePlay gp)
    {
        var controller = TMR_InterfaceController.Instance;
        // Reloads when the level title is missing or hidden, as after a cleared stage, and also
        // when no interface controller exists to show the loading screen.
        if (gp.GameWinTitleObject is not { ActiveSelf: true } || controller == null)
        {
            gp.ReloadGame();
            return;
        }

        // Must be set before the load starts: the newly built scene's interface controller then
        // goes straight to the level instead of opening the menu.
        GameManager.Instance.ReloadGame = true;
        controller.LoadThroughLoadingScreen(BrindleInteractive.Tamrack.Scenes.GamePlay);
    }

    private static void BuildLooseDialogue(SceneObject panel, TMR_GamePlay gp)
    {
        var loose = Ui.Dimmer(panel, "GameLooseDialogue");
        gp.GameLooseDialogue = loose;
        var box = Ui.Rect(loose, "Box", 0.5f, 0.5f, 980, 760);
        Ui.Box(box, Ui.PanelColor, 40f, Ui.Negative);
        Ui.Label(box, "Title", "LEVEL FAILED", 96, Ui.Negative, 0.5f, 0.14f, 940, 130);
        Ui.Button(box, "MenuButton", "MENU", Ui.Neutral, 0.28f, 0.85f, 340, 120, gp.LoadMainMenu);
        Ui.Button(box, "RestartButton", "RETRY", Ui.Positive, 0.72f, 0.85f, 340, 120, gp.ReloadGame);

        // A child of the panel, not of the dialogue, so hiding the dialogue does not hide it and
        // it has to be switched through gp.ReviveButton.
        var revive = Ui.Button(panel, "ReviveButton", "REVIVE", Ui.Accent, 0.5f, 0.5f, 420, 130, gp.ReviveWithRewardedVideo, 0, 250);
        gp.ReviveButton = revive;
        // Anchored to the button's lower edge and pushed down by 26, so the 16 high bar lies from
        // 10 to 26 below the button.
        var fillBack = Ui.Rect(revive.SceneObject, "FillBack", 0.5f, 1f, 380, 16, 0, 26);
        Ui.Box(fillBack, new Color(0, 0, 0, 120), 8f);
        var fillObj = Ui.Child(fillBack, "Fill");
        fillObj.AddComponent<UIRect>().Stretch();
        gp.ReviveFill = Ui.Box(fillObj, Ui.TextLight, 8f);
        gp.ReviveFill.FillMethod = FillMethod.Horizontal;
    }

    private static void BuildRewardPanel(SceneObject panel, TMR_GamePlay gp)
    {
        var reward = Ui.Rect(panel, "RewardPanel", 0.5f, 0.5f, 600, 200, 0, 40);
        Ui.Box(reward, new Color(255, 255, 255, 28), 30f, Ui.Gold);
        // The panel is built after the dialogues and lies over their middle, so it must let the
        // pointer through to what is beneath.
        reward.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label(reward, "Caption", "REWARD", 40, Ui.Gold, 0.5f, 0.22f, 560, 60);
        var coin = Ui.Rect(reward, "Coin", 0.5f, 0.65f, 80, 80, -110, 0);
        var coinImg = coin.AddComponent<Image>();
        coinImg.Color = Ui.Gold;
        coinImg.FillMethod = FillMethod.Radial360;
        coinImg.RaycastTarget = false;
        gp.RewardPanel = reward;
        gp.RewardText = Ui.Label(reward, "RewardText", "0", 88, Ui.Gold, 0.5f, 0.65f, 300, 110, 60, 0);
    }

    /// <summary>The prompt before the run: hold to run, drag to steer, with a hand that shows the drag.</summary>
    private static void BuildTapToPlay(SceneObject panel, RunnerWorld world)
    {
        var prompt = Ui.Rect(panel, "TapToPlay", 0.5f, 0.72f, 900, 260);
        // Set here and not in RunnerRig, because the prompt does not exist yet when the manager is
        // built. From here on the manager holds the reference.
        world.Manager.tapToPlay = prompt;
        Ui.Label(prompt, "Title", "HOLD TO RUN", 84, Ui.TextLight, 0.5f, 0.2f, 900, 100);
        var hint = prompt.AddComponent<ControlsHint>();
        hint.Target = Ui.Label(prompt, "Hint", string.Empty, 30, new Color(255, 235, 180), 0.5f, 0.46f, 1100, 50);
        Ui.Label(prompt, "Goal", "grab your own weapon kind, dodge the rest", 30, new Color(255, 235, 180), 0.5f, 0.64f, 900, 50);
        var track = Ui.Rect(prompt, "SwipeTrack", 0.5f, 0.82f, 420, 10);
        // Takes no pointer input, because RunnerInput ignores a press that started over the UI; a
        // press on this strip should still start the run.
        Ui.Box(track, new Color(255, 255, 255, 90), 5f).RaycastTarget = false;
        var hand = Ui.Rect(prompt, "Hand", 0.5f, 0.82f, 64, 64);
        var handImg = hand.AddComponent<Image>();
        handImg.Color = Ui.Accent;
        handImg.FillMethod = FillMethod.Radial360;
        handImg.RaycastTarget = false;
        var swipe = prompt.AddComponent<SwipeHint>();
        swipe.Hand = hand.GetComponent<UIRect>();
        swipe.Range = 180f;
    }

    /// <summary>The monster's health bar, shown when the result is known.</summary>
    private static void BuildHealthBar(SceneObject panel, RunnerWorld world)
    {
        var bar = Ui.Rect(panel, "EnemyHealthBar", 0.5f, 0f, 760, 120, 0, 190);
        Ui.Box(bar, Ui.PanelColor, 24f, Ui.Negative);
        Ui.Label(bar, "Caption", "MONSTER", 36, Ui.Negative, 0.5f, 0.25f, 700, 50);
        var back = Ui.Rect(bar, "Back", 0.5f, 0.68f, 680, 34);
        Ui.Box(back, new Color(0, 0, 0, 140), 17f).RaycastTarget = false;
        var fillObj = Ui.Child(back, "Fill");
        fillObj.AddComponent<UIRect>().Stretch();
        var fill = Ui.Box(fillObj, new Color(230, 60, 50), 17f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // This is the Image that Ui.Box put on the bar, so the call to Box has to come first. The
        // frame, back and fill then let presses through to the run.
        bar.GetComponent<Image>()!.RaycastTarget = false;
        bar.AddComponent<RunnerGame.HealthBar>().fill = fill;
        // Handed to the manager, not to gp, since the bar belongs to the run's result.
        world.Manager.enemyHealthBar = bar;
    }

    /// <summary>
    /// Formats without regard to the machine's language settings and without group separators, so
    /// 1234 becomes "1234" everywhere.
    /// </summary>
    internal static string Format(int v) => v.ToString(CultureInfo.InvariantCulture);
}
