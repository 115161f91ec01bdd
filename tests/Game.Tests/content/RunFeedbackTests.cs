/*
 * Provokes single run events on a started level and checks the flash, score, pops, sparkles and
 * sounds that answer them. StartRun brings the game to the running state and then records raised
 * events in _raised; Collect or a hand-placed hurdle causes one event, and the test inspects
 * RunFeedback right after it. One further test lets the auto player finish a level and compares
 * the recorded events with the answers counted by RunFeedback.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Content.Audio;
using ArmoryDash.Content.Behaviours;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Physics;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>What the player sees and hears in the frame of each run event, on the real "GamePlay" scene.</summary>
public sealed class RunFeedbackTests : GameTestBase
{
    /// <summary>
    /// Filled by the handler that StartRun attaches as its last step, so events from loading and
    /// the opening of the run are not in it.
    /// </summary>
    private readonly List<RunEvent> _raised = [];

    private RunFeedback Feedback => SceneManager.FindAny<RunFeedback>()!;

    private Transform Runner => Game_Manager.instance!.player!.Transform;

    [Fact]
    public void A_right_pick_up_pops_sparkles_punches_the_weapon_and_bumps_the_score_in_its_frame()
    {
        StartRun(level: 1, seed: 3);
        var fb = Feedback;
        // The punch is read from the weapon's first child. The tests expect that scale to return
        // to 1 while the power gauge keeps its growth.
        var model = Game_Manager.instance!.tempWeapon!.Transform.GetChild(0);
        var scoreSize = fb.ScoreText!.FontSize;

        Collect("PlayerWeapon");

        // Comparing the whole list also proves that the pick-up raised no second event.
        Assert.Equal([RunEvent.RightPickUp], _raised);
        Assert.True(model.LocalScale.X > 1.3f, $"the held weapon was not punched: {model.LocalScale.X}");
        Assert.True(fb.ScoreText.FontSize > scoreSize * 1.2f, "the score did not bump");
        var pop = Assert.Single(fb.Pops, p => p.SceneObject.ActiveSelf);
        Assert.Equal("+1", pop.Value);
        Assert.True(fb.Sparkle!.AliveCount > 0);
        Assert.True(fb.PowerFill!.FillAmount > 0f, "the power gauge does not show the growth");
        Assert.Contains(fb.Voices, v => v.IsPlaying && v.Clip?.Name == GameClips.PickUp);
        Assert.False(fb.Flash!.Enabled);

        // A moment later everything is back at rest; the growth stays.
        var grown = fb.PowerFill.FillAmount;
        Host.RunFor(1.0);
        Assert.Equal(1f, model.LocalScale.X, 3);
        Assert.Equal(scoreSize, fb.ScoreText.FontSize, 3);
        Assert.DoesNotContain(fb.Pops, p => p.SceneObject.ActiveSelf);
        Assert.Equal(grown, fb.PowerFill.FillAmount, 3);
    }

    [Fact]
    public void A_wrong_pick_up_flashes_red_and_shakes_the_score_box()
    {
        StartRun(level: 1, seed: 3);
        // Starting from 5 keeps the score above zero after the -1, so the event stays a wrong
        // pick-up.
        Game_Manager.instance!.score = 5;
        var fb = Feedback;
        var home = fb.ScorePanel!.Position;
        Assert.False(float.IsNaN(home.X));

        Collect("Weapon");
        // One more frame is stepped so that the score box has moved from home when its position is
        // compared.
        Host.Step();

        Assert.Equal([RunEvent.WrongPickUp], _raised);
        Assert.True(fb.Flash!.Enabled);
        Assert.True(fb.Flash.Color.R > 200 && fb.Flash.Color.G < 80 && fb.Flash.Color.A > 0);
        Assert.NotEqual(home, fb.ScorePanel.Position);
        Assert.Equal("-1", Assert.Single(fb.Pops, p => p.SceneObject.ActiveSelf).Value);
        Assert.Contains(fb.Voices, v => v.IsPlaying && v.Clip?.Name == GameClips.WrongPickUp);

        Host.RunFor(0.6);
        Assert.False(fb.Flash.Enabled);
        Assert.Equal(home, fb.ScorePanel.Position);
    }

    /// <summary>
    /// The penalty is 3 in both cases: 10 leaves 7 and the run goes on, while 2 cannot cover it and
    /// the run is lost.
    /// </summary>
    [Theory]
    [InlineData(10, RunEvent.HurdleHit)]
    [InlineData(2, RunEvent.RunLost)]
    public void A_hurdle_hit_flashes_and_pops_its_penalty_and_a_losing_one_says_the_run_is_lost(int score, RunEvent expected)
    {
        StartRun(level: 1, seed: 4);
        Game_Manager.instance!.score = score;
        var hurdle = new SceneObject("Test Hurdle") { Tag = "Hurdle" };
        hurdle.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.4f);
        // The box is 0.4 deep and centred 0.25 ahead, so its near face lies 0.05 in front of the
        // runner's position and they touch without any running.
        hurdle.Transform.Position = Runner.Position + new Vector3(0, 1f, 0.25f);
        Assert.True(Host.RunUntil(() => _raised.Count > 0, 1));

        Assert.Equal([expected], _raised);
        Assert.True(Feedback.Flash!.Enabled);
        Assert.Equal("-3", Assert.Single(Feedback.Pops, p => p.SceneObject.ActiveSelf).Value);
        Assert.Contains(Feedback.Voices, v => v.IsPlaying && v.Clip?.Name == GameClips.HurdleHit);
    }

    [Fact]
    public void A_whole_run_answers_the_wall_the_throw_and_the_monsters_end_once_each()
    {
        // The auto player steers, and with a mistake rate of 0 it is not made to err on purpose,
        // so the run should reach the monster.
        StartRun(level: 7, seed: 21, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        var fb = Feedback;
        var sawBanner = string.Empty;
        var confetti = 0;
        // The condition also takes samples while the run plays, because the banner and confetti
        // are short-lived and could be gone by the time the run has ended.
        Assert.True(Host.RunUntil(() =>
        {
            // "SMASH!" is skipped so that sawBanner ends up holding the text for the monster's
            // end.
            if (fb.Banner!.Enabled && fb.Banner.Value != "SMASH!")
            {
                sawBanner = fb.Banner.Value;
                confetti = Math.Max(confetti, fb.Confetti.Sum(c => c.AliveCount));
            }

            return GameManager.Instance.GC!.GameEnded && sawBanner.Length > 0;
        }, 120));

        Assert.Equal(1, _raised.Count(e => e == RunEvent.WallBurst));
        Assert.Equal(1, _raised.Count(e => e == RunEvent.WeaponThrown));
        // Exactly one of the two endings must occur. Which one is left open, and the expected
        // banner follows from it.
        var end = Assert.Single(_raised, e => e is RunEvent.MonsterHit or RunEvent.MonsterDeath);
        Assert.Equal(end == RunEvent.MonsterDeath ? "K.O.!" : "HIT!", sawBanner);
        Assert.True(confetti > 0);
        // Three counts must agree: events raised, events answered and items the game says were
        // collected. A missed or doubled answer breaks the match.
        Assert.Equal(_raised.Count(e => e == RunEvent.RightPickUp), fb.Answered(RunEvent.RightPickUp));
        Assert.Equal(Game_Manager.instance!.itemsCollected, fb.Answered(RunEvent.RightPickUp));
    }

    /// <summary>Moves the nearest pick-up with the tag into the runner's pick-up trigger and steps until it is taken.</summary>
    private void Collect(string tag)
    {
        // Takes the first object with the tag in scene order, without comparing distances; the
        // position it had does not matter, since it is moved next.
        var pickUp = SceneManager.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<BoxCollider>())
            .Select(c => c.SceneObject)
            .First(o => o.Tag == tag);
        // Detached from its parent first, so that later movement of the track piece cannot carry
        // it away from the runner.
        pickUp.Transform.SetParent(null, keepWorld: true);
        pickUp.Transform.Position = Runner.Position + new Vector3(0, 0, 0.1f);
        // Waits for any event, so _raised must be empty on entry, or the wait would end before the
        // pick-up is taken.
        Assert.True(Host.RunUntil(() => _raised.Count > 0, 1), "the pick-up was never taken");
    }

    /// <summary>
    /// The order matters: the auto player flag, the level and the seed are set before the scene
    /// loads, and the level only after InitializeGame, because it is written to the SaveData
    /// instance.
    /// </summary>
    private void StartRun(int level, int seed, bool bot = false)
    {
        AutoPlayer.Requested = bot;
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.RunFor(4.1);
        Run_Events.Raised += (e, _) => _raised.Add(e);
    }
}
