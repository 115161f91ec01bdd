/*
 * Builds and loads a one-level scene so that tests can play TMR_GamePlay without the real game
 * scenes. The constructor registers a scene builder and loads it at once; the builder creates the
 * panel, the interface controller, the players and the widgets, then lets the caller adjust the
 * result. The panel stays inactive until StartLevel switches it on, so saved progress and settings
 * that should affect the start must be in place before that call.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.GamePlay;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

/// <summary>A small scene with one gameplay panel (inactive until a test enables it) and its widgets.</summary>
internal sealed class LevelFixture
{
    public LevelFixture(Action<TMR_GamePlay>? configure = null, int players = 2)
    {
        // The level's rules are the subject here, not the fader: panel switches happen at once.
        TMRSettings.Instance.FadeTransition = false;
        // This only stores the builder. It runs inside LoadSceneNow below, and that is where the
        // three properties get their values, so they are null until the load has happened.
        SceneManager.Register("TestLevel", _ =>
        {
            Panel = new SceneObject("GamePlay");
            Panel.SetActive(false);
            Controller = new SceneObject("Interface").AddComponent<TMR_InterfaceController>();
            Controller.GamePlay = Panel;
            Controller.MainMenu = new SceneObject("MainMenu");
            Controller.PlayerSelection = new SceneObject("PlayerSelection");
            Controller.DontOverrideActivation = true;
            Play = Panel.AddComponent<TMR_GamePlay>();
            for (var i = 0; i < players; i++)
            {
                var p = new SceneObject("Player" + i);
                // Players start inactive too, so an active player later on shows that the level
                // switched it on.
                p.SetActive(false);
                Play.Players.Add(new PlayerAttributes { PlayerObject = p });
            }

            Play.EnableStartCounter = true;
            Play.EnableScoring = true;
            Play.EnableSublevelSystem = true;
            Play.TotalSubLevels = 3;
            Play.EnableRewardSystem = true;
            // A win pays 10 times the level number, so 40 on level 4, unless a test picks another
            // multiplier.
            Play.GameReward = new RewardData { BaseAmount = 10, MultiplierCondition = RewardMultipliers.Level };
            Play.GameWinDelay = 1f;
            Play.GameLooseDelay = 1f;
            Play.ScorePanel = Widget("ScorePanel");
            Play.ScoreText = Widget("ScoreText").AddComponent<Text>();
            Play.StartCounterObject = Widget("Counter");
            Play.StartCounterText = Play.StartCounterObject.AddComponent<Text>();
            Play.PauseDialogue = Widget("Pause");
            Play.ExitDialogue = Widget("Exit");
            Play.RewardPanel = Widget("Reward");
            Play.RewardText = Play.RewardPanel.AddComponent<Text>();
            Play.GameWinDialogue = Widget("Win");
            Play.GameWinTitleObject = Widget("WinTitle");
            Play.SubLevelWinTitleObject = Widget("SubTitle");
            Play.GameWinMenuButton = Widget("WinMenu");
            Play.GameWinNextButton = Widget("WinNext");
            Play.GameLooseDialogue = Widget("Loose");
            Play.ReviveButton = Widget("Revive").AddComponent<Button>();
            Play.ReviveFill = Widget("ReviveFill").AddComponent<Image>();
            Play.SubLevelPanel = Widget("SubPanel");
            Play.SubCurrentLevel = Widget("SubCurrent").AddComponent<Text>();
            Play.SubNextLevel = Widget("SubNext").AddComponent<Text>();
            Play.SubLevelProgress = Widget("SubProgress").AddComponent<Image>();
            var spawn = new SceneObject("Spawn");
            spawn.Transform.Position = new Vector3(4, 0, 9);
            spawn.Transform.EulerAngles = new Vector3(0, 90, 0);
            Play.SpawnPoints.Add(spawn.Transform);
            // The caller's changes run last, so they override every default above, and they still
            // come before the level starts.
            configure?.Invoke(Play);
        });
        SceneManager.LoadSceneNow("TestLevel");
    }

    public SceneObject Panel { get; private set; } = null!;

    public TMR_GamePlay Play { get; private set; } = null!;

    public TMR_InterfaceController Controller { get; private set; } = null!;

    public void StartLevel() => Panel.SetActive(true);

    private SceneObject Widget(string name)
    {
        var o = new SceneObject(name);
        // Widgets hang below the panel, so they are only visible in the scene while the panel is
        // active.
        o.Transform.SetParent(Panel.Transform, keepWorld: false);
        return o;
    }
}
