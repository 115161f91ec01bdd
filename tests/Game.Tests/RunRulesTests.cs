/*
 * Checks track building, scoring, the fight's result, camera shake, steering and the throw curve.
 * Most tests call Start, which loads the scene at a chosen level and seed, then call the manager's
 * methods or set its fields directly and advance the host by frames or seconds. The weapon total
 * and the hurdle pool are static, so they outlive a scene; several tests check that they are
 * cleared or refilled at the right moment. The parabola and track length tests call static
 * functions and need no scene.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Cameras;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Game.Tests;

/// <summary>The run's rules on the real "GamePlay" scene with a seeded random source.</summary>
public sealed class RunRulesTests : GameTestBase
{
    /// <summary>
    /// Builds a run ready for testing and returns its manager. The order matters: InitializeGame
    /// provides the save record, so the level is set after it, and both level and seed must be in
    /// place before the scene loads and the track is drawn from them.
    /// </summary>
    private Game_Manager Start(int level = 1, int seed = 7)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.Step(3); // manager, track builder and patches start over the first frames
        return Game_Manager.instance!;
    }

    [Theory]
    [InlineData(1, new[] { 1, 2 })]
    [InlineData(4, new[] { 1, 2 })]
    [InlineData(5, new[] { 1, 2, 3 })]
    [InlineData(9, new[] { 1, 2, 3 })]
    [InlineData(10, new[] { 2, 3 })]
    [InlineData(40, new[] { 2, 3 })]
    public void TrackLengthFollowsTheLevel(int level, int[] allowed)
    {
        // The length is drawn at random, so 400 draws are collected to make missing an allowed
        // value practically impossible. The set is sorted before comparing, so the expected arrays
        // must be in ascending order.
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            seen.Add(Game_Manager.TrackLengthFor(level));
        }

        Assert.Equal(allowed, seen.Order().ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheTrackIsLaidEndToEnd(int seed)
    {
        var gm = Start(level: 12, seed: seed);
        var path = SceneManager.FindAny<Path_Manager>()!;
        // Start, wall and boss patches make the fixed three, and each unit of track length adds
        // two more: length 2 gives 7 patches, length 3 gives 9.
        Assert.Equal((2 * gm.trackLenrgth) + 3, path.Patches.Count);
        var names = path.Patches.Select(p => p.Name).ToList();
        Assert.Equal("Start Patch", names[0]);
        Assert.Equal(["Wall Patch", "Boss Patch"], names[^2..]);
        for (var i = 1; i < path.Patches.Count; i++)
        {
            // The far edge of one floor must meet the near edge of the next to three decimals; a
            // gap or an overlap fails here.
            var prev = Path_Manager.FloorBounds(path.Patches[i - 1]);
            var next = Path_Manager.FloorBounds(path.Patches[i]);
            Assert.Equal(prev.Max.Z, next.Min.Z, 3);
            Assert.Equal(0f, path.Patches[i].Transform.Position.X);
        }
    }

    [Fact]
    public void EveryWeaponsPatchHasOneRightKindPerLaneHalfAndCountsIt()
    {
        var layouts = new HashSet<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            // The weapon total and hurdle pool are static, so each seed starts from cleared
            // process state.
            ProcessStateReset();
            var gm = Start(level: 12, seed: seed);
            var right = gm.randomWeaponIndex;
            var patches = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Weapons_Patch>()).ToList();
            var totalRight = 0;
            foreach (var patch in patches)
            {
                var weapons = patch.SceneObject.Transform.Children.Select(c => c.SceneObject).Where(o => o.Tag is "Weapon" or "PlayerWeapon").ToList();
                Assert.Equal(12, weapons.Count);
                var rightHere = weapons.Count(w => w.Tag == "PlayerWeapon");
                // The tag and the name must agree both ways: a weapon is tagged as the player's
                // exactly when its name starts with the kind chosen for this run.
                Assert.All(weapons, w => Assert.Equal(w.Tag == "PlayerWeapon", w.Name.StartsWith(ArmoryDash.Content.Armory.WeaponNames[right], StringComparison.Ordinal)));
                var wrongKinds = weapons.Where(w => w.Tag == "Weapon").Select(w => w.Name).Distinct().Count();
                // Twelve weapons split in one of two ways: 4 right and 8 wrong of two kinds, or 6
                // right and 6 wrong of three kinds.
                if (rightHere == 4)
                {
                    layouts.Add("single");
                    Assert.Equal(2, wrongKinds);
                }
                else
                {
                    layouts.Add("multiple");
                    Assert.Equal(6, rightHere);
                    Assert.Equal(3, wrongKinds);
                }

                totalRight += rightHere;
            }

            Assert.Equal(totalRight, Weapons_Patch.totalWeapons);
        }

        // Both layouts must have turned up over the twelve seeds, or one branch above was never
        // tested.
        Assert.Equal(["multiple", "single"], layouts.Order().ToArray());
    }

    [Fact]
    public void HurdlesDoNotRepeatUntilThePoolIsUsedAndTheWallRowHasOneBreakableWall()
    {
        var gm = Start(level: 12, seed: 5);
        var kinds = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Hurdle_Patch>()).Select(h => h.randomHurdleIndex).ToList();
        Assert.Equal(gm.trackLenrgth, kinds.Count);
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        // Same order as well as same content: the static list records the draws in the order the
        // patches stand in the scene.
        Assert.Equal(kinds, Hurdle_Patch.addedHurdlesindexList);

        var walls = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Destination_Wall>()).ToList();
        Assert.Single(walls);
        // Kinematic bodies are not moved by physics, so the wall stands still at the start of the
        // run.
        Assert.All(walls[0].cubeRigidbody, b => Assert.True(b.IsKinematic));
    }

    [Fact]
    public void HurdleRefillStartsFromAFullPool()
    {
        var patch = new SceneObject("Test Hurdles");
        // Imitates a pool of three hurdles that has been used up. The next patch must empty the
        // list before drawing, which leaves a counter of 1 and only its own index.
        Hurdle_Patch.hurdlesCounter = 3;
        Hurdle_Patch.addedHurdlesindexList.AddRange([0, 1, 2]);
        var h = patch.AddComponent<Hurdle_Patch>();
        // Set after the component is added but before the first step, since the draw happens
        // during that step.
        h.hurdlesList = ArmoryDash.Content.Armory.Get().Hurdles.Take(3).ToList();
        Host.Step();
        Assert.Equal(1, Hurdle_Patch.hurdlesCounter);
        Assert.Equal([h.randomHurdleIndex], Hurdle_Patch.addedHurdlesindexList);
    }

    [Fact]
    public void PickUpsAndPenaltiesMoveTheScoreAndTheWeaponSize()
    {
        var gm = Start();
        var weapon = gm.tempWeapon!.Transform;
        Assert.Equal("AttckWeapon", gm.tempWeapon.Tag);

        gm.WrongWeaponCollision(); // score 1 → 0, size kept
        Assert.Equal((0, 1f), (gm.score, weapon.LocalScale.X));
        gm.ScoreUp();
        // Back to 1 and one growth step of 0.1, from 1.0 to 1.1.
        Assert.Equal(1, gm.score);
        Assert.Equal(1.1f, weapon.LocalScale.X, 4);

        for (var i = 0; i < 30; i++)
        {
            gm.ScoreUp();
        }

        // Growth stops after the step that passes the bound (about 3.1 from 1.0).
        Assert.InRange(weapon.LocalScale.X, 3.0f, 3.15f);
        // The score has no such bound: 1 plus 30 pick-ups gives 31 although the weapon stopped
        // growing.
        Assert.Equal("31", GameManager.Instance.GC!.ScoreText!.Value);

        gm.HurdleCollision();
        // A hurdle costs three points, 31 to 28, and takes about 0.3 off the weapon's scale.
        Assert.Equal(28, gm.score);
        Assert.InRange(weapon.LocalScale.X, 2.7f, 2.85f);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void AHurdleAtThreeOrLessLosesTheRun(int score, bool loses)
    {
        var gm = Start();
        gm.score = score;
        gm.HurdleCollision();
        // With 4 points the hit leaves 1 and the run survives; with 3 nothing is left and it ends.
        Assert.Equal(loses ? 0 : 1, gm.score);
        Assert.Equal(loses, GameManager.Instance.GC!.GameEnded);
        Assert.True(gm.playerController!.notRunning && !gm.playerMovement!.canMove); // down either way
        if (loses)
        {
            Assert.Equal(0, Weapons_Patch.totalWeapons);
        }
    }

    [Fact]
    public void TwoWrongPickUpsShowOneWarningAndCostTwoPoints()
    {
        var gm = Start();
        gm.score = 5;
        gm.WrongWeaponCollision();
        Host.RunFor(0.1);
        // This hit comes while the first warning still shows: it costs its point, 5 to 3 in all,
        // but wrongWeaponInteract stays false until the warning is over and the tint is white
        // again.
        gm.WrongWeaponCollision();
        Assert.Equal(3, gm.score);
        Assert.False(gm.wrongWeaponInteract);
        Assert.Equal(ArmoryDash.Platform.Rendering.Color.Red, gm.weaponRenderer!.Tint);
        Host.RunFor(0.25);
        Assert.True(gm.wrongWeaponInteract);
        Assert.Equal(ArmoryDash.Platform.Rendering.Color.White, gm.weaponRenderer.Tint);
    }

    /// <summary>
    /// The share is a whole number, rounded down: 6 of 11 is 54.5 and gives 54. Nothing or less
    /// collected counts as one, so 0 of 10 gives 10, and a total of 0 gives 0 instead of a division
    /// by zero. Exactly 50 is still a hit; 54 kills.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10, "Hit")]
    [InlineData(-2, 10, 10, "Hit")]
    [InlineData(5, 10, 50, "Hit")]
    [InlineData(6, 11, 54, "Death")]
    [InlineData(3, 0, 0, "Hit")]
    public void The_share_at_the_monster_counts_a_run_that_collected_nothing_as_one(int collected, int total, int percent, string result)
    {
        var gm = Start();
        gm.itemsCollected = collected;
        Weapons_Patch.totalWeapons = total;
        gm.PlayerProgress(gm.initialThrowPos!);
        Assert.Equal(percent, gm.playerPercentage);
        Assert.True(Logged("Percentage : " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Host.RunFor(0.2);
        Assert.Equal(result, Animation_Controller.instance!.monsterAnimator[Monster_Instantiation.randomIndex]!.CurrentStateName);
    }

    [Theory]
    [InlineData(0, 10, new[] { "Strike", "Spark" })]
    [InlineData(6, 11, new[] { "Explosion", "Smoke", "Spark" })]
    public void The_result_bursts_come_out_at_the_monster_one_after_another(int collected, int total, string[] bursts)
    {
        var gm = Start();
        gm.itemsCollected = collected;
        Weapons_Patch.totalWeapons = total;
        var at = gm.initialThrowPos!;
        gm.PlayerProgress(at);
        for (var i = 0; i < bursts.Length; i++)
        {
            var shown = SceneManager.ActiveScene.RootObjects.Where(o => o.ActiveInHierarchy && bursts.Contains(o.Name)).ToList();
            // After i waits exactly i + 1 bursts exist, in the listed order, the first one already
            // there when PlayerProgress returns.
            Assert.Equal(bursts[..(i + 1)], shown.Select(o => o.Name));
            Assert.All(shown, o => Assert.Equal(at.Position, o.Transform.Position));
            var particles = shown[i].GetComponent<ArmoryDash.Platform.Particles.ParticleSystem>()!;
            // A new burst has no particles until time passes; the 0.27 seconds lets it emit and
            // also brings out the next one.
            Assert.Equal(0, particles.AliveCount);
            Host.RunFor(0.27);
            Assert.True(particles.AliveCount > 0, $"{bursts[i]} did not play");
        }
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("menu")]
    public void A_run_left_from_the_pause_dialogue_leaks_nothing_into_the_next_run(string leave)
    {
        var gm = Start(level: 12, seed: 4);
        // Leaves a collected count and a weapon total above zero behind, so that anything carried
        // over would show in the next run.
        gm.itemsCollected = 5;
        Assert.True(Weapons_Patch.totalWeapons > 0);
        var play = GameManager.Instance.GC!;
        play.PauseGame();
        if (leave == "restart")
        {
            play.ReloadGame();
            FinishFade();
        }
        else
        {
            play.LoadMainMenu();
            FinishFade();
            TMR_InterfaceController.Instance!.StartGamePlay();
            FinishFade();
        }

        Host.Step(3);
        var next = Game_Manager.instance!;
        Assert.NotSame(gm, next);
        var rightOnTrack = SceneManager.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Weapons_Patch>())
            .Sum(p => p.SceneObject.Transform.Children.Count(c => c.SceneObject.Tag == "PlayerWeapon"));
        Assert.Equal(rightOnTrack, Weapons_Patch.totalWeapons);
        // Each hurdle patch of the new track has drawn once; a counter kept from the old run would
        // be higher.
        Assert.Equal(next.trackLenrgth, Hurdle_Patch.hurdlesCounter);
        Assert.Equal(0, next.itemsCollected);

        // Collecting all but one right weapon of this track is judged against this track alone.
        next.itemsCollected = rightOnTrack - 1;
        next.PlayerProgress(next.initialThrowPos!);
        // With 8 right weapons, 7 collected give 700 / 8 = 87. Had the old run's total been added,
        // say another 8, the result would drop to 43.
        Assert.Equal((rightOnTrack - 1) * 100 / rightOnTrack, next.playerPercentage);
    }

    /// <summary>
    /// The height is an arc of 4 × height × (t − t²) added to the straight line between the ends.
    /// Past t = 1 the position along Z stays at the end while the arc goes on falling: at 1.1 it is
    /// 4 × (1.1 − 1.21) = −0.44.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 5f)]
    [InlineData(1f, 0f, 0f, 10f)]
    [InlineData(1.1f, 0f, -0.44f, 10f)]
    public void ParabolaFlat(float t, float x, float y, float z) =>
        AssertNear(new Vector3(x, y, z), MathParabola.Parabola(Vector3.Zero, new Vector3(0, 0, 10), 1f, t));

    /// <summary>
    /// Halfway down from 2 to 0 the straight line is at 1, and the full arc height of 1 lifts it to
    /// 2.
    /// </summary>
    [Fact]
    public void ParabolaDownhill() =>
        AssertNear(new Vector3(0, 2, 2), MathParabola.Parabola(new Vector3(0, 2, 0), new Vector3(0, 0, 4), 1f, 0.5f));

    [Theory]
    [InlineData(49, 4, 5)]
    [InlineData(50, 10, 10)]
    [InlineData(80, 10, 10)]
    public void HealthBarDrainsToItsEndValue(int share, int minSteps, int maxSteps)
    {
        var gm = Start();
        gm.playerPercentage = share;
        var bar = gm.enemyHealthBar!.GetComponent<HealthBar>()!;
        gm.enemyHealthBar.SetActive(true);
        Host.Step();
        Assert.Equal(1f, bar.fill!.FillAmount);
        Host.RunFor(0.7);
        // The bar holds full for at least this first 0.7 seconds before it starts to drain.
        Assert.Equal(1f, bar.fill.FillAmount);
        Host.RunFor(2);
        // The number of 0.1 steps is recovered from how far maxValue fell below 1, rounded because
        // repeated float subtraction is not exact.
        var steps = (int)MathF.Round((1f - bar.maxValue) / 0.1f);
        Assert.InRange(steps, minSteps, maxSteps);
        // A share of 50 or more empties the bar in ten steps. Below that it stops at 0.5 or 0.6,
        // after five or four steps, depending on desiredValue. Max hides a tiny undershoot below
        // zero.
        Assert.Equal(share >= 50 ? 0f : bar.desiredValue < 0.6f ? 0.5f : 0.6f, MathF.Max(0f, bar.fill.FillAmount), 3);
    }

    [Fact]
    public void ShakeDecaysLinearlyToZero()
    {
        Start();
        var cams = Camera_Controller.instance!;
        cams.intensity = 2f;
        cams.time = 0.5f;
        cams.ShakeCamera();
        Host.RunFor(0.25);
        // Half of the 0.5 seconds has passed, so half of the intensity of 2 is left, give or take
        // a frame.
        Assert.InRange(cams.shakeNoise!.AmplitudeGain, 0.9f, 1.1f);
        Host.RunFor(0.3);
        Assert.Equal(0f, cams.shakeNoise.AmplitudeGain);

        cams.BossShakeCamera();
        Assert.Same(cams.virtualCamera02!.GetComponent<VirtualCamera>(), cams.shakenCamera);
        // The boss shake starts at its own gain of 5, whatever intensity was set above.
        Assert.Equal(5f, cams.shakeNoise!.AmplitudeGain);
    }

    /// <summary>
    /// Beyond the dead zone of 0.5 the body turns ten degrees per unit of input: 0.6 gives 6. An
    /// input of 6 would give 60 and is held at 45.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.6f, 6f)]
    [InlineData(-0.6f, -6f)]
    [InlineData(6f, 45f)]
    public void BodyTurnsWithTheSteeringBeyondTheDeadZone(float input, float yaw)
    {
        var gm = Start();
        var c = gm.playerController!;
        Host.RunFor(4.1); // the countdown
        SceneManager.FindAny<ArmoryDash.Content.RunnerInput>()!.BotSteer = input;
        Host.RunFor(1.5); // a fresh 0.25 s tween every frame closes in on the target angle
        // Measured as a signed difference from 0, since a turn of −6 may be read back as 354.
        Assert.Equal(yaw, MathUtil.DeltaAngle(0, c.playerBody!.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void SteeringIsClampedToTheBand()
    {
        var gm = Start();
        var move = gm.playerMovement!;
        move.canMove = true;
        var input = SceneManager.FindAny<ArmoryDash.Content.RunnerInput>()!;
        input.BotSteer = 5f;
        input.BotHeld = true;
        // Long enough at this strong input to reach the edge of the band, so the final X must
        // equal the clamp itself.
        Host.RunFor(5.5);
        Assert.Equal(move.rightMoveClamp, gm.player!.Transform.Position.X, 3);
    }

    /// <summary>
    /// Clears process-wide state between seeds within one test. The data path and the content must
    /// be set again afterwards, before the next Start, so that saves stay in this test's folder.
    /// </summary>
    private void ProcessStateReset()
    {
        ProcessState.Reset();
        Application.PersistentDataPath = DataDir;
        ArmoryDash.Content.GameContent.Install();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

}
