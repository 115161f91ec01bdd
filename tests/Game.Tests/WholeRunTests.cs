using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using RunnerGame;
using Xunit.Abstractions;

namespace ArmoryDash.Game.Tests;

/// <summary>Whole runs of the real "GamePlay" scene on the headless host.</summary>
public sealed class WholeRunTests(ITestOutputHelper output) : GameTestBase
{
    private RunnerInput StartRun(int level, int seed)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        Host.RunFor(4.1); // the countdown
        return SceneManager.FindAny<RunnerInput>()!;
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
                .SelectMany(r => r.GetComponentsInChildren<ArmoryDash.Platform.Physics.BoxCollider>())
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
        Host.RunFor(3);
        Assert.True(GameManager.Instance.GC!.GameLooseDialogue!.ActiveSelf);
        Assert.False(Logged("Percentage : "));
    }
}
