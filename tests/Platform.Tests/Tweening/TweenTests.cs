/*
 * Checks the tween engine by starting tweens on scene objects or rigid bodies, running the host
 * for a known game time and comparing where the targets end up. A tween moves from the value its
 * target has at the start towards the given end, shaped by an easing curve, and leaves the active
 * count when it finishes, is killed or loses its target. Several tests measure allocated bytes on
 * the current thread, so their warm-up frames must come before the first reading. The body test
 * uses its own host, whose frame equals one physics step.
 */
using System.Numerics;
using ArmoryDash.Platform.Physics;
using ArmoryDash.Platform.Tweening;

namespace ArmoryDash.Platform.Tests.Tweening;

public sealed class TweenTests : RuntimeTest
{
    /// <summary>
    /// All rows move from 0 to 10 in one second. OutQuad at 0.25 gives 1 - 0.75² = 0.4375, hence
    /// 4.375; InOutQuad at 0.25 gives 2 × 0.25² = 0.125, hence 1.25, and at 0.75 it gives 1 - 2 ×
    /// 0.25² = 0.875, hence 8.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5, 7.5f)]
    [InlineData(Ease.OutQuad, 0.25, 4.375f)]
    [InlineData(Ease.Linear, 0.5, 5f)]
    [InlineData(Ease.InQuad, 0.5, 2.5f)]
    [InlineData(Ease.InOutQuad, 0.25, 1.25f)]
    [InlineData(Ease.InOutQuad, 0.75, 8.75f)]
    public void Progress_follows_the_easing_curve_of_game_time(Ease ease, double seconds, float expectedX)
    {
        var slider = new SceneObject("Slider");
        slider.Transform.Position = new Vector3(0f, 2f, 3f);
        Tween.MoveX(slider.Transform, 10f, 1f, ease);

        Host.RunFor(seconds);

        Assert.Equal(expectedX, slider.Transform.Position.X, 0.01f);
        // X is blanked out to show that the tween leaves the other two axes alone.
        Assert.Equal(new Vector3(0f, 2f, 3f), slider.Transform.Position with { X = 0f });
    }

    [Fact]
    public void Rotation_goes_the_short_way_and_ends_exactly_on_the_target()
    {
        var parent = new SceneObject("Runner");
        // The turned parent makes local and world rotation differ, so a tween that mixed them up
        // would miss the expected yaws.
        parent.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var body = Child(parent, "Body");
        body.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        // From 350 to 10 degrees is 20 degrees across zero, so quarter steps give -5, 0, 5 and 10.
        // The long way round would be 340 degrees and would show about -95 at the first step.
        Tween.RotateLocal(body.Transform, new Vector3(0f, 10f, 0f), 1f, Ease.Linear);

        var yaws = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            Host.RunFor(0.25);
            // DeltaAngle turns the yaw into a signed angle, so 355 is recorded as -5 and the
            // values can be compared across zero.
            yaws.Add(MathUtil.DeltaAngle(0f, body.Transform.LocalEulerAngles.Y));
        }

        Assert.Equal(-5f, yaws[0], 0.2f);
        Assert.Equal(0f, yaws[1], 0.2f);
        Assert.Equal(5f, yaws[2], 0.2f);
        // No tolerance here: the last frame has to set the target rotation itself, not a value
        // interpolated close to it.
        Assert.Equal(MathUtil.FromEuler(0f, 10f, 0f), body.Transform.LocalRotation);

        Tween.RotateLocal(body.Transform, new Vector3(30f, -120f, 15f), 0.5f);
        Host.RunFor(0.6);
        Assert.Equal(MathUtil.FromEuler(30f, -120f, 15f), body.Transform.LocalRotation);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// Half a second of host time becomes 0.5, 0.25 or 0 s of game time. On the out-quad curve that
    /// is 7.5, 4.375 and 0, and at scale 0 the tween stays active without moving.
    /// </summary>
    [Theory]
    [InlineData(1f, 7.5f)]
    [InlineData(0.5f, 4.375f)]
    [InlineData(0f, 0f)]
    public void Time_scale_slows_tweens_down(float timeScale, float expectedX)
    {
        var slider = new SceneObject("Slider");
        Tween.MoveX(slider.Transform, 10f, 1f); // default easing: out-quad
        Time.TimeScale = timeScale;

        Host.RunFor(0.5);

        Assert.Equal(expectedX, slider.Transform.Position.X, 0.01f);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void Tweens_on_one_target_apply_in_start_order_and_KillAll_stops_them_where_they_are()
    {
        var slider = new SceneObject("Slider");
        var other = new SceneObject("Other");
        Tween.MoveX(slider.Transform, 10f, 1f, Ease.Linear);
        // Both X tweens write in every frame, and the one started later writes last. Halfway the
        // first sets 5 and the second -5, so -5 remains; the Z tween is independent and reaches 5.
        Tween.MoveX(slider.Transform, -10f, 1f, Ease.Linear);
        Tween.MoveZ(slider.Transform, 10f, 1f, Ease.Linear);
        Tween.MoveX(other.Transform, 10f, 1f, Ease.Linear);

        Host.RunFor(0.5);
        Assert.Equal(new Vector3(-5f, 0f, 5f), slider.Transform.Position, new Vector3Near(0.01f));

        Tween.KillAll(slider.Transform);
        // Only the tween on the other object is left; it must go on and reach 10 in the second
        // half.
        Assert.Equal(1, Tween.ActiveCount);
        var held = slider.Transform.Position;
        Host.RunFor(0.5);
        Assert.Equal(held, slider.Transform.Position);
        Assert.Equal(10f, other.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_new_tween_every_frame_on_one_transform_stays_bounded_and_makes_no_garbage()
    {
        var body = new SceneObject("Body");
        var maxActive = 0;
        var frame = 0;
        Add(body, new Scripted
        {
            WhenUpdated = s =>
            {
                // New tweens start for 1000 frames. The 200 warm-up and 790 measured frames stay
                // below that, so each measured frame starts one; the closing 60 frames start the
                // last 10 and leave time for them to run out.
                if (frame++ < 1000)
                {
                    Tween.RotateLocal(s.Transform, new Vector3(0f, (frame % 90) - 45f, 0f), 0.25f);
                }

                maxActive = Math.Max(maxActive, Tween.ActiveCount);
            },
        });

        // These frames let any reusable storage grow to its working size before the allocation
        // count begins.
        Host.Step(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(790);
        var garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Host.Step(60);

        // 0.25 s at 60 frames per second: about 15 overlapping tweens, never an unbounded pile.
        Assert.InRange(maxActive, 14, 17);
        Assert.Equal(0, garbage);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_restarted_every_frame_toward_one_angle_still_turns_its_target()
    {
        // Steering starts a fresh short tween each frame; the newest one is applied last, so it
        // must already count the frame it started in or the target would never move.
        var body = new SceneObject("Body");
        Add(body, new Scripted { WhenUpdated = s => Tween.RotateLocal(s.Transform, new Vector3(0f, 30f, 0f), 0.25f) });

        Host.Step(6);
        var early = MathUtil.DeltaAngle(0f, body.Transform.LocalEulerAngles.Y);
        Host.Step(60);

        // The lower bound proves that the target turns at all, the upper one that it eases towards
        // 30 degrees instead of jumping there.
        Assert.InRange(early, 5f, 29f);
        Assert.Equal(30f, MathUtil.DeltaAngle(0f, body.Transform.LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void Tween_on_a_destroyed_object_ends_silently_and_a_stale_handle_is_harmless()
    {
        var doomed = new SceneObject("Doomed");
        var first = Tween.MoveX(doomed.Transform, 10f, 1f);
        // One frame lets the tween run before its target is destroyed; the step after the
        // destruction is where it must end without a warning.
        Host.Step();
        Engine.DestroyImmediate(doomed);
        Host.Step();
        Assert.False(first.IsActive);
        Assert.Equal(0, Tween.ActiveCount);

        var slider = new SceneObject("Slider");
        var second = Tween.MoveX(slider.Transform, 10f, 1f);
        // The handle belongs to a tween that has already ended, so killing it must not stop the
        // newer one.
        first.Kill();
        Assert.True(second.IsActive);
        Host.RunFor(1.1);
        Assert.Equal(10f, slider.Transform.Position.X);
        Assert.DoesNotContain(LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_first_tweens_of_each_kind_in_play_allocate_nothing_a_burst_of_them_included()
    {
        var crate = new SceneObject("Crate");
        Add(crate, new BoxCollider());
        var body = Add(crate, new RigidBody { UseGravity = false });
        var parts = Enumerable.Range(0, 40).Select(i => new SceneObject("Part " + i).Transform).ToArray();
        // Settles the new objects and the body first, so their own setup is not counted as tween
        // garbage.
        Host.Step(2);

        // After a reset no runner is in the frame: the first tween of each kind puts its runner in.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var part in parts)
        {
            Tween.MoveX(part, 3f, 0.5f);
        }

        Tween.MoveBodyZ(body, -1f, 0.5f);
        Host.Step(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All 40 part tweens and the body tween are still running: 5 frames are well short of
        // their half second.
        Assert.Equal(parts.Length + 1, Tween.ActiveCount);
        Host.Step(60);
        Assert.Equal(3f, parts[^1].Position.X);
        Assert.Equal(-1f, crate.Transform.Position.Z);
    }

    [Fact]
    public void Body_tween_moves_the_body_through_the_physics_step()
    {
        var crate = new SceneObject("Crate");
        Add(crate, new BoxCollider());
        var body = Add(crate, new RigidBody { UseGravity = false });
        // With a frame as long as the fixed step, every Step runs one physics step. The expected
        // -0.5 after 25 steps of a one second tween corresponds to a step of 0.02 s.
        var step = new Hosting.HeadlessHost(Time.FixedDeltaTime);
        Tween.MoveBodyZ(body, -1f, 1f, Ease.Linear);

        step.Step(25);
        Assert.Equal(-0.5f, body.Position.Z, 0.001f);
        Assert.Equal(-0.5f, crate.Transform.Position.Z, 0.001f);
        // The body is carried along without being given a velocity, so it would not drift on when
        // the tween ends.
        Assert.Equal(Vector3.Zero, body.Velocity);

        step.Step(30);
        Assert.Equal(-1f, crate.Transform.Position.Z);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// A NaN target is refused and leaves X at 0, while a negative duration puts Z on its target at
    /// once. Neither handle is active, and each call logs one warning.
    /// </summary>
    [Fact]
    public void Bad_input_is_reported_and_starts_nothing_harmful()
    {
        var slider = new SceneObject("Slider");
        var none = Tween.MoveX(slider.Transform, float.NaN, 1f);
        var instant = Tween.MoveZ(slider.Transform, 3f, -1f);
        Host.Step();

        Assert.False(none.IsActive);
        Assert.False(instant.IsActive);
        Assert.Equal(new Vector3(0f, 0f, 3f), slider.Transform.Position);
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Compares by distance between the points, not per component, so the tolerance covers the
    /// combined error of all three axes.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so need equal hashes; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
