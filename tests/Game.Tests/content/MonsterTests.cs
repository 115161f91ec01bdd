/*
 * Starts a run with a given seed, finds the active monster by its animation controller, and checks
 * its facing and its reaction to a hit. The seed is set before the scene loads so that each case
 * repeats the same track.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>The monster at the end of the track, as the runner sees it.</summary>
public sealed class MonsterTests : GameTestBase
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void The_monster_faces_the_runner_and_squashes_when_hit(int seed)
    {
        GameManager.Instance.InitializeGame();
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.Step(5);

        // Single also fails the test when no monster, or more than one, is active.
        var animator = SceneManager.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Animator>())
            .Single(a => a.Controller == Clips.Monster && a.SceneObject.ActiveInHierarchy);
        var model = animator.SceneObject.Transform;
        var head = animator.SceneObject.Find("Body/Head")!.Transform;
        var runner = Game_Manager.instance!.player!.Transform.Position;

        // The head's face parts lie toward the runner: the model's front (its -z) points back down the track.
        var front = Vector3.TransformNormal(-Vector3.UnitZ, model.WorldMatrix);
        var toRunner = Vector3.Normalize(runner - model.Position) with { Y = 0 };
        // Both directions are flattened to the ground, so a height difference does not matter. A
        // dot product above 0.9 allows about 25 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(front with { Y = 0 }), Vector3.Normalize(toRunner)) > 0.9f, $"the monster looks along {front}");
        Assert.True(head.Position.Z > runner.Z);

        var body = animator.SceneObject.Find("Body")!.Transform;
        // The hit is triggered through the animator alone, so the squash is tested without playing
        // the run to its end.
        animator.SetBool("gotHit", true);
        Host.Step(2);
        Assert.Equal("Hit", animator.CurrentStateName);
        // The body has to get flatter and wider together; shrinking on both axes would not pass.
        Assert.True(body.LocalScale.Y < 0.9f && body.LocalScale.X > 1.05f, $"no squash on the hit: {body.LocalScale}");
    }
}
