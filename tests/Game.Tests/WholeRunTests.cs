using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Physics;
using BrindleInteractive.Tamrack;
using RunnerGame;
using Xunit.Abstractions;

namespace ArmoryDash.Game.Tests;

/// <summary>Whole runs and the runner's contacts on the real "GamePlay" scene, headless.</summary>
public sealed class WholeRunTests(ITestOutputHelper output) : GameTestBase
{
    private RunnerInput StartRun(int level, int seed, bool bot = false)
    {
        AutoPlayer.Requested = bot;
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.RunFor(4.1); // the countdown
        return SceneManager.FindAny<RunnerInput>()!;
    }

    private void Dump()
    {
        foreach (var l in Lines.TakeLast(40))
        {
            output.WriteLine(l.Text);
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(7, 21)]
    [InlineData(12, 8)]
    public void ABotRunReachesTheMonsterAndWinsTheLevel(int level, int seed)
    {
        StartRun(level, seed, bot: true);
        var bot = SceneManager.FindAny<AutoPlayer>()!;
        bot.MistakeRate = 0f;
        var gm = Game_Manager.instance!;
        var play = GameManager.Instance.GC!;
        var total = Weapons_Patch.totalWeapons;

        var resolved = Host.RunUntil(() => play.GameEnded, 120);
        Dump();
        Assert.True(resolved, "the run never ended");
        Assert.True(Logged("Percentage : " + gm.playerPercentage), "no share was reported: the run was lost");
        Assert.Equal(Game_Manager.SharePercent(Math.Max(1, gm.itemsCollected), total), gm.playerPercentage);

        // The result: the monster plays hit or death, the health bar shows, the dialogue follows.
        var monster = Animation_Controller.instance!.monsterAnimator[Monster_Instantiation.randomIndex]!;
        Host.RunFor(0.2);
        Assert.Equal(gm.playerPercentage > 50 ? "Death" : "Hit", monster.CurrentStateName);
        Assert.True(gm.enemyHealthBar!.ActiveInHierarchy);
        Assert.Equal("AttckWeapon", gm.tempWeapon!.Tag);
        Assert.Equal("Weapon Placer", gm.tempWeapon.Transform.Parent!.SceneObject.Name);
        Host.RunFor(play.GameWinDelay);
        Assert.True(play.GameWinDialogue!.ActiveSelf);
        Assert.Equal(0, Weapons_Patch.totalWeapons); // cleared for the next run
    }

    [Fact]
    public void AHurdleAtTheStartScoreEndsTheRunAsLost()
    {
        var input = StartRun(level: 12, seed: 11);
        var gm = Game_Manager.instance!;
        var runner = gm.player!.Transform;
        input.BotHeld = true;
        var lost = Host.RunUntil(() =>
        {
            // Steer onto the nearest blocking hurdle part ahead.
            var target = SceneManager.ActiveScene.RootObjects
                .SelectMany(r => r.GetComponentsInChildren<BoxCollider>())
                .Select(c => c.SceneObject)
                .Where(o => o.Tag == "Hurdle" && o.Transform.Position.Z > runner.Position.Z)
                .OrderBy(o => o.Transform.Position.Z)
                .FirstOrDefault();
            if (target != null)
            {
                input.BotSteer = Math.Clamp((target.Transform.Position.X - runner.Position.X) * 2f, -2f, 2f);
            }

            return GameManager.Instance.GC!.GameEnded;
        }, 60);

        Assert.True(lost);
        Assert.Equal(0, gm.score);
        Assert.True(Logged("In Animator FallenState()"));
        Assert.Equal("Fallen", Animation_Controller.instance!.playerAnimator!.CurrentStateName);
        Host.RunFor(3);
        Assert.True(GameManager.Instance.GC!.GameLooseDialogue!.ActiveSelf);
        Assert.False(Logged("Percentage : "));
    }

    [Fact]
    public void ASecondHurdleContactWithinASecondIsIgnored()
    {
        StartRun(level: 1, seed: 4);
        var gm = Game_Manager.instance!;
        gm.score = 10;
        var runner = gm.player!.Transform;
        var hurdle = new SceneObject("Test Hurdle") { Tag = "Hurdle" };
        hurdle.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.4f);
        var away = new Vector3(30, 0, -30);
        hurdle.Transform.Position = away;
        Host.Step(2);

        void Touch()
        {
            hurdle.Transform.Position = runner.Position + new Vector3(0, 1f, 0.25f);
            Host.Step(3);
            hurdle.Transform.Position = away;
            Host.Step(2);
        }

        Touch();
        Assert.Equal(7, gm.score);
        Assert.True(gm.playerController!.hurdleCollide);
        Host.RunFor(0.4);
        Touch();
        Assert.Equal(7, gm.score);
        Host.RunFor(1.1);
        Assert.False(gm.playerController.hurdleCollide);
        Touch();
        Assert.Equal(4, gm.score);
    }

    [Fact]
    public void TheStopTriggerLinesTheRunnerUpAndTheThrowFollows()
    {
        StartRun(level: 1, seed: 9, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        var gm = Game_Manager.instance!;
        var stop = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<BoxCollider>()).First(c => c.SceneObject.Tag == "Stop").Transform;

        Assert.True(Host.RunUntil(() => gm.tempWeapon!.Transform.Parent == gm.weaponHoldSpawner, 90));
        Assert.True(gm.playerController!.notRunning);
        Assert.False(gm.playerMovement!.canMove);
        var animator = Animation_Controller.instance!.playerAnimator!;
        Assert.Same(gm.weaponHoldSpawner, gm.tempWeapon!.Transform.Parent);
        Assert.True(Vector3.Distance(gm.weaponHoldSpawner!.Position, gm.tempWeapon.Transform.Position) < 1e-3f);

        Host.RunFor(0.95);
        Assert.NotEqual("Throwing", animator.CurrentStateName);
        Host.RunFor(0.1);
        Assert.Equal(stop.Position.X, gm.player!.Transform.Position.X, 2);
        Assert.Equal(stop.Position.Z, gm.player.Transform.Position.Z, 2);
        Assert.Equal("Throwing", animator.CurrentStateName);

        // The release event sends the weapon along its arc; the weapon camera takes over.
        Assert.True(Host.RunUntil(() => gm.tempWeapon.GetComponent<Parabola_Item>() is { CanMove: true }, 2));
        Assert.True(gm.tempWeapon.Transform.Parent == null);
        Assert.True(SceneManager.FindAny<Camera_Controller>()!.cameraAnimator!.GetBool("weaponThrow"));
    }
}
