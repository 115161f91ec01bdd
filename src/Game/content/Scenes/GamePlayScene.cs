using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.GamePlay;

namespace ArmoryDash.Content.Scenes;

/// <summary>The "GamePlay" scene: the world, the characters, and the main menu, character selection and gameplay panels.</summary>
internal static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        StartupObjects.Build();
        var players = BuildWorld();

        var canvas = Ui.Canvas("Canvas");
        var mainMenu = BuildMainMenu(canvas);
        var selection = BuildPlayerSelection(canvas);
        var gameplay = BuildGamePlayPanel(canvas, players);

        var controllerObj = new SceneObject("InterfaceController");
        var controller = controllerObj.AddComponent<TMR_InterfaceController>();
        controller.MainMenu = mainMenu;
        controller.PlayerSelection = selection;
        controller.GamePlay = gameplay;

        // The game opens straight on a level; the menu is reached from the pause dialogue.
        controller.DontOverrideActivation = true;
        mainMenu.SetActive(false);
        selection.SetActive(false);
        gameplay.SetActive(true);
    }

    private static List<SceneObject> BuildWorld()
    {
        var world = new SceneObject("World");
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 4.2f, -7.5f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        var target = new SceneObject("Camera Target");
        target.Transform.SetParent(world.Transform, keepWorld: false);
        target.Transform.Position = new Vector3(0, 1.2f, 4f);
        cam.LookAtTarget = target.Transform;

        Figures.Shape(world, "Ground", PrimitiveShape.Plane, new Color(104, 168, 92), new Vector3(0, -0.02f, 30), new Vector3(80, 1, 120));
        Figures.Shape(world, "Track", PrimitiveShape.Cube, new Color(196, 184, 162), new Vector3(0, -0.1f, 30), new Vector3(6.6f, 0.2f, 100));
        for (var i = 0; i < 24; i++)
        {
            var z = -4f + (i * 4f);
            Figures.Shape(world, "LaneMark", PrimitiveShape.Cube, new Color(240, 236, 224), new Vector3(-1.1f, 0.01f, z), new Vector3(0.08f, 0.02f, 1.6f));
            Figures.Shape(world, "LaneMark", PrimitiveShape.Cube, new Color(240, 236, 224), new Vector3(1.1f, 0.01f, z), new Vector3(0.08f, 0.02f, 1.6f));
            Figures.Shape(world, "Kerb", PrimitiveShape.Cube, i % 2 == 0 ? new Color(210, 60, 50) : new Color(245, 245, 245), new Vector3(-3.4f, 0.05f, z), new Vector3(0.25f, 0.3f, 4f));
            Figures.Shape(world, "Kerb", PrimitiveShape.Cube, i % 2 == 0 ? new Color(210, 60, 50) : new Color(245, 245, 245), new Vector3(3.4f, 0.05f, z), new Vector3(0.25f, 0.3f, 4f));
        }

        for (var i = 0; i < 10; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var z = 6f + (i * 9f);
            var tree = new SceneObject("Tree");
            tree.Transform.SetParent(world.Transform, keepWorld: false);
            tree.Transform.LocalPosition = new Vector3(side * (7f + (i % 3)), 0, z);
            Figures.Shape(tree, "Trunk", PrimitiveShape.Cylinder, new Color(120, 80, 50), new Vector3(0, 0.8f, 0), new Vector3(0.35f, 1.6f, 0.35f));
            Figures.Shape(tree, "Crown", PrimitiveShape.Cone, new Color(46, 125, 60), new Vector3(0, 2.6f, 0), new Vector3(1.8f, 2.6f, 1.8f));
        }

        var playersRoot = new SceneObject("Players");
        var list = new List<SceneObject>
        {
            Figures.Runner("Runner Blaze", new Color(230, 90, 40), new Color(240, 200, 160), new Color(50, 60, 110), new Color(255, 210, 40)),
            Figures.Runner("Runner Frost", new Color(60, 140, 230), new Color(225, 185, 150), new Color(40, 40, 60), new Color(240, 240, 255)),
            Figures.Runner("Runner Moss", new Color(80, 170, 80), new Color(200, 150, 110), new Color(90, 70, 50), new Color(30, 90, 40)),
            Figures.Runner("Runner Dusk", new Color(140, 80, 200), new Color(235, 195, 165), new Color(30, 30, 40), new Color(250, 120, 200)),
        };
        foreach (var p in list)
        {
            p.Transform.SetParent(playersRoot.Transform, keepWorld: false);
            p.SetActive(false);
        }

        return list;
    }

    private static SceneObject BuildMainMenu(SceneObject canvas)
    {
        var panel = Ui.Group(canvas, "MainMenu");
        Ui.Dimmer(panel, "Backdrop").GetComponent<Image>()!.Color = new Color(10, 14, 30, 150);
        Ui.Label(panel, "Title", "ARMORY DASH", 150, Ui.Accent, 0.5f, 0.22f, 1400, 200);
        Ui.Label(panel, "Tagline", "Grab the right weapons. Dodge the hurdles. Take down the monster.", 44, Ui.TextLight, 0.5f, 0.36f, 1600, 80);
        Ui.Button(panel, "PlayButton", "PLAY", Ui.Positive, 0.5f, 0.6f, 480, 150, () => TMR_InterfaceController.Instance?.StartGamePlay(), fontSize: 72);
        Ui.Button(panel, "CharactersButton", "RUNNERS", Ui.Neutral, 0.5f, 0.78f, 420, 110, () => TMR_InterfaceController.Instance?.StartPlayerSelection());
        return panel;
    }

    private static SceneObject BuildPlayerSelection(SceneObject canvas)
    {
        var panel = Ui.Group(canvas, "PlayerSelection");
        var box = Ui.Rect(panel, "Box", 0.5f, 0.5f, 1100, 640);
        Ui.Box(box, Ui.PanelColor, 36f, Ui.Accent);
        Ui.Label(box, "Title", "CHOOSE YOUR RUNNER", 72, Ui.Accent, 0.5f, 0.15f, 1000, 110);
        Ui.Label(box, "Hint", "More runners arrive soon.", 44, Ui.TextLight, 0.5f, 0.45f, 1000, 80);
        Ui.Button(box, "BackButton", "BACK", Ui.Neutral, 0.5f, 0.82f, 360, 110, () => TMR_InterfaceController.Instance?.StartMainMenu(BrindleInteractive.Tamrack.Scenes.PlayerSelection));
        return panel;
    }

    private static SceneObject BuildGamePlayPanel(SceneObject canvas, List<SceneObject> players)
    {
        var panel = Ui.Group(canvas, "GamePlay");
        panel.SetActive(false);
        var gp = panel.AddComponent<TMR_GamePlay>();
        var demo = panel.AddComponent<TMR_Demo>();
        panel.AddComponent<PauseKeys>();
        var hud = panel.AddComponent<LevelHud>();

        gp.DeactivateOnStart = true;
        foreach (var p in players)
        {
            gp.Players.Add(new PlayerAttributes { PlayerObject = p });
        }

        gp.EnableStartCounter = true;
        gp.EnableScoring = true;
        gp.EnableSceneReload = false;
        gp.EnableSublevelSystem = true;
        gp.TotalSubLevels = 3;
        gp.EnableRewardSystem = true;
        gp.GameReward = new RewardData { BaseAmount = 10, MultiplierCondition = BrindleInteractive.Tamrack.RewardMultipliers.Level };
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

        Ui.Button(panel, "PauseButton", "II", Ui.Neutral, 1f, 0f, 110, 110, gp.PauseGame, -30, 26, 56);

        // Countdown.
        var counter = Ui.Rect(panel, "StartCounter", 0.5f, 0.45f, 600, 300);
        gp.StartCounterObject = counter;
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

        // The demo controls stand in for the runner until the track exists.
        var demoBar = Ui.Rect(panel, "DemoControls", 0.5f, 1f, 1100, 150, 0, -30);
        Ui.Box(demoBar, new Color(24, 28, 44, 190), 30f);
        Ui.Button(demoBar, "ScoreButton", "+1 SCORE", Ui.Neutral, 0.18f, 0.5f, 300, 110, () => demo.UpdateScore(GameManager.Instance.Score + 1));
        Ui.Button(demoBar, "WinButton", "WIN", Ui.Positive, 0.5f, 0.5f, 300, 110, demo.GameWin);
        Ui.Button(demoBar, "LoseButton", "LOSE", Ui.Negative, 0.82f, 0.5f, 300, 110, demo.GameLoose);

        BuildPauseDialogue(panel, gp);
        BuildWinDialogue(panel, gp);
        BuildLooseDialogue(panel, gp);
        BuildRewardPanel(panel, gp);
        return panel;
    }

    private static void BuildPauseDialogue(SceneObject panel, TMR_GamePlay gp)
    {
        var pause = Ui.Dimmer(panel, "PauseDialogue");
        gp.PauseDialogue = pause;
        var box = Ui.Rect(pause, "Box", 0.5f, 0.5f, 760, 720);
        Ui.Box(box, Ui.PanelColor, 36f, Ui.Accent);
        Ui.Label(box, "Title", "PAUSED", 96, Ui.Accent, 0.5f, 0.14f, 700, 130);
        Ui.Button(box, "ResumeButton", "RESUME", Ui.Positive, 0.5f, 0.38f, 480, 120, gp.ResumeGame);
        Ui.Button(box, "RestartButton", "RESTART", Ui.Neutral, 0.5f, 0.6f, 480, 120, gp.ReloadGame);

        var exit = Ui.Dimmer(panel, "ExitDialogue");
        gp.ExitDialogue = exit;
        Ui.Button(box, "MenuButton", "MAIN MENU", Ui.AccentDark, 0.5f, 0.82f, 480, 120, () => exit.SetActive(true));
        var exitBox = Ui.Rect(exit, "Box", 0.5f, 0.5f, 900, 460);
        Ui.Box(exitBox, Ui.PanelColor, 36f, Ui.Negative);
        Ui.Label(exitBox, "Title", "LEAVE THIS LEVEL?", 72, Ui.TextLight, 0.5f, 0.22f, 860, 110);
        Ui.Label(exitBox, "Body", "Progress in this level will be lost.", 40, new Color(200, 200, 210), 0.5f, 0.44f, 860, 70);
        Ui.Button(exitBox, "YesButton", "LEAVE", Ui.Negative, 0.28f, 0.76f, 320, 110, gp.LoadMainMenu);
        Ui.Button(exitBox, "NoButton", "STAY", Ui.Positive, 0.72f, 0.76f, 320, 110, () => exit.SetActive(false));
    }

    private static void BuildWinDialogue(SceneObject panel, TMR_GamePlay gp)
    {
        var win = Ui.Dimmer(panel, "GameWinDialogue");
        gp.GameWinDialogue = win;
        var box = Ui.Rect(win, "Box", 0.5f, 0.5f, 980, 760);
        Ui.Box(box, Ui.PanelColor, 40f, Ui.Positive);
        gp.GameWinTitleObject = Ui.Label(box, "LevelTitle", "LEVEL COMPLETE!", 96, Ui.Positive, 0.5f, 0.14f, 940, 130).SceneObject;
        gp.SubLevelWinTitleObject = Ui.Label(box, "StageTitle", "STAGE CLEARED!", 96, Ui.Accent, 0.5f, 0.14f, 940, 130).SceneObject;
        gp.GameWinMenuButton = Ui.Button(box, "MenuButton", "MENU", Ui.Neutral, 0.28f, 0.85f, 340, 120, gp.LoadMainMenu).SceneObject;
        gp.GameWinNextButton = Ui.Button(box, "NextButton", "NEXT", Ui.Positive, 0.72f, 0.85f, 340, 120, gp.ReloadGame).SceneObject;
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

        var revive = Ui.Button(panel, "ReviveButton", "REVIVE", Ui.Accent, 0.5f, 0.5f, 420, 130, () => Log.Info("Revive needs a rewarded video; none is available."), 0, 250);
        gp.ReviveButton = revive;
        var fillBack = Ui.Rect(revive.SceneObject, "FillBack", 0.5f, 1f, 380, 16, 0, 26);
        Ui.Box(fillBack, new Color(0, 0, 0, 120), 8f);
        var fillObj = Ui.Child(fillBack, "Fill");
        fillObj.AddComponent<UIRect>().Stretch();
        gp.ReviveFill = Ui.Box(fillObj, Ui.TextLight, 8f);
        gp.ReviveFill.FillMethod = FillMethod.Horizontal;
    }

    private static void BuildRewardPanel(SceneObject panel, TMR_GamePlay gp)
    {
        var reward = Ui.Rect(panel, "RewardPanel", 0.5f, 0.5f, 600, 200, 0, -20);
        Ui.Box(reward, new Color(255, 255, 255, 28), 30f, Ui.Gold);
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

    internal static string Format(int v) => v.ToString(CultureInfo.InvariantCulture);
}
