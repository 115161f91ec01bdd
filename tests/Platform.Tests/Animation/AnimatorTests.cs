/*
 * Checks the animator: transitions on bools, triggers and exit times, clip events, poses,
 * cross-fades and the warnings for bad names. RunnerController builds the state machine and Runner
 * puts it on an object with an arm and an event counter; the tests then set parameters and advance
 * frames through the host. Parameters take effect at the next step, and the frame that enters a
 * state already plays its clip, so a state's time runs one frame ahead of the following RunFor.
 * The expected values allow for frames of 1/60 s.
 */
using System.Numerics;
using ArmoryDash.Platform.Animation;

namespace ArmoryDash.Platform.Tests.Animation;

/// <summary>Counts the clip events it receives (one public and one private handler).</summary>
public sealed class EventCounter : Component
{
    public int Releases { get; private set; }

    public int Steps { get; private set; }

    /// <summary>
    /// Game times of the releases, so that a test can check when an event fired and not just how
    /// often.
    /// </summary>
    public List<float> ReleaseTimes { get; } = [];

    /// <summary>
    /// Clips reach this method through the string in their AnimationEvent, so renaming it means
    /// changing those strings as well.
    /// </summary>
    public void WeaponRelease()
    {
        Releases++;
        ReleaseTimes.Add(Time.GameTime);
    }

    /// <summary>
    /// Private on purpose, and without a caller in code: the run clip finds it by name, which
    /// proves that events reach private handlers.
    /// </summary>
    private void Footstep() => Steps++;
}

/// <summary>Counts beats; its method is called by no other test, so its first call here is its first in the process.</summary>
public sealed class BeatCounter : Component
{
    public int Beats { get; private set; }

    public void Beat() => Beats++;
}

public sealed class AnimatorTests : RuntimeTest
{
    // The runner's machine: idle <-> running on a bool, fallen from any state, a one-shot throw
    // on a trigger that goes back to idle when its clip ends.
    private static AnimatorController RunnerController(float throwLength = 1f, float fade = 0f) => new()
    {
        Name = "Runner",
        DefaultState = "Idle",
        States =
        [
            new AnimatorState { Name = "Idle", Clip = new AnimationClip { Name = "idle", Length = 1f, Loop = true } },
            new AnimatorState
            {
                Name = "Run",
                Clip = new AnimationClip
                {
                    Name = "run",
                    Length = 0.5f,
                    Loop = true,
                    Events = [new AnimationEvent(0.25f, "Footstep")],
                    Pose = (o, t) => o.Transform.GetChild(0).LocalEulerAngles = new Vector3(90f * t / 0.5f, 0f, 0f),
                },
            },
            new AnimatorState { Name = "Fallen", Clip = new AnimationClip { Name = "fall", Length = 0.5f } },
            new AnimatorState
            {
                Name = "Throw",
                Clip = new AnimationClip
                {
                    Name = "throw",
                    Length = throwLength,
                    Events = [new AnimationEvent(0.5f, "WeaponRelease")],
                    Pose = (o, t) => o.Transform.GetChild(0).LocalPosition = new Vector3(0f, t, 0f),
                },
            },
        ],
        Transitions =
        [
            new AnimatorTransition { From = "Idle", To = "Run", Conditions = [new("isRunning", ConditionMode.If)], Duration = fade },
            new AnimatorTransition { From = "Run", To = "Idle", Conditions = [new("isRunning", ConditionMode.IfNot)] },
            new AnimatorTransition { From = null, To = "Fallen", Conditions = [new("hasFallen", ConditionMode.If)] },
            new AnimatorTransition { From = "Fallen", To = "Idle", Conditions = [new("hasFallen", ConditionMode.IfNot)] },
            new AnimatorTransition { From = "Idle", To = "Throw", Conditions = [new("throw", ConditionMode.Trigger)] },
            new AnimatorTransition { From = "Throw", To = "Idle", HasExitTime = true, ExitTime = 1f },
        ],
    };

    /// <summary>
    /// The arm has to be the first child, because the poses of the run and throw clips move
    /// GetChild(0).
    /// </summary>
    private (Animator Animator, EventCounter Events, Transform Arm) Runner(AnimatorController controller)
    {
        var o = new SceneObject("Runner");
        var arm = Child(o, "Arm");
        var events = Add(o, new EventCounter());
        var animator = Add(o, new Animator { Controller = controller });
        return (animator, events, arm.Transform);
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_any_state_wins_without_reentering_itself()
    {
        var (animator, _, _) = Runner(RunnerController());
        Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        // A parameter that was never set reads as false rather than failing.
        Assert.False(animator.GetBool("isRunning"));

        animator.SetBool("isRunning", true);
        Host.Step();
        Assert.Equal("Run", animator.CurrentStateName);

        // Both "Run -> Idle" and "any -> Fallen" hold: the any-state transition goes first.
        animator.SetBool("isRunning", false);
        animator.SetBool("hasFallen", true);
        Host.Step();
        Assert.Equal("Fallen", animator.CurrentStateName);

        // Still fallen: the any-state transition does not restart the state.
        Host.RunFor(0.3);
        // About 0.317 s of a 0.5 s clip have played, which gives 0.63. Had the state been
        // re-entered in each frame, the normalised time would have stayed near zero.
        Assert.Equal("Fallen", animator.CurrentStateName);
        Assert.InRange(animator.NormalizedTime, 0.6f, 0.7f);

        animator.SetBool("hasFallen", false);
        Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_and_the_one_shot_returns_on_exit_time()
    {
        var (animator, _, _) = Runner(RunnerController(throwLength: 0.5f));
        Host.Step();

        animator.SetTrigger("throw");
        Host.Step();
        Assert.Equal("Throw", animator.CurrentStateName);
        // GetBool also reads triggers; false shows that the transition used this one up.
        Assert.False(animator.GetBool("throw"));

        Host.RunFor(0.55);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Longer than the whole throw clip would need to start again, so a trigger that was left
        // set would be noticed.
        Host.RunFor(0.5);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("throw");
        // Set and reset happen before the next step, so the animator never gets to act on the
        // trigger.
        animator.ResetTrigger("throw");
        Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Clip_events_allocate_nothing_from_their_first_call_and_a_component_added_later_is_called_too()
    {
        var controller = new AnimatorController
        {
            Name = "Drum",
            DefaultState = "Beat",
            States = [new AnimatorState { Name = "Beat", Clip = new AnimationClip { Name = "beat", Length = 0.5f, Loop = true, Events = [new AnimationEvent(0.25f, "Beat")] } }],
        };
        var o = new SceneObject("Drummer");
        var first = Add(o, new BeatCounter());
        Add(o, new Animator { Controller = controller });
        // Enters the state before the measurement, so that setup costs are not counted. The first
        // event, at 0.25 s, still falls inside the measured run.
        Host.Step();

        // Counts allocations of the calling thread alone. Nothing but the run belongs between the
        // two readings, since any allocation there would be added to the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFor(1.1);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // About 1.12 s have played, so the events at 0.25 s and 0.75 s have fired and the one at
        // 1.25 s has not.
        Assert.Equal(2, first.Beats);
        Assert.Equal(0, bytes);

        var later = Add(o, new BeatCounter());
        // The clip passes 1.25 s in this run: the first counter gets its third beat and the new
        // one its first, so the receivers are not fixed when the first event fires.
        Host.RunFor(0.5);
        Assert.Equal((3, 1), (first.Beats, later.Beats));
    }

    [Fact]
    public void Clip_event_fires_once_at_its_time_the_clip_clamps_and_reentry_fires_it_again()
    {
        var controller = RunnerController(throwLength: 1f);
        // Relies on the exit-time transition being the last in RunnerController's list; a
        // transition appended there would be removed in its place.
        controller.Transitions.RemoveAt(controller.Transitions.Count - 1); // stay in the throw
        controller.Transitions.Add(new AnimatorTransition { From = "Throw", To = "Idle", Conditions = [new("again", ConditionMode.Trigger)] });
        var (animator, events, arm) = Runner(controller);
        Host.Step();
        animator.SetTrigger("throw");
        Host.Step();
        var entered = Time.GameTime - Time.DeltaTime; // the entering frame already plays

        // With the entering frame the clip is at about 0.467 s, just before the event at 0.5 s;
        // the next run takes it to about 0.567 s.
        Host.RunFor(0.45);
        Assert.Equal(0, events.Releases);
        Host.RunFor(0.1);
        Assert.Equal(1, events.Releases);
        // The event can fire up to one frame late, never early; the extra thousandth on either
        // side is for rounding.
        Assert.InRange(events.ReleaseTimes[0] - entered, 0.499f, 0.5f + (1f / 60f) + 0.001f);

        // Runs well past the clip's end at 1 s. A clip that does not loop stays on its last pose,
        // with the arm at height 1, and does not repeat its event.
        Host.RunFor(1.5);
        Assert.Equal(1, events.Releases);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.Equal(new Vector3(0f, 1f, 0f), arm.LocalPosition);

        // Leaves the throw and enters it again, which rewinds the clip, so its event is due a
        // second time within 0.6 s.
        animator.SetTrigger("again");
        Host.Step();
        animator.SetTrigger("throw");
        Host.RunFor(0.6);
        Assert.Equal(2, events.Releases);
    }

    /// <summary>
    /// The clip lasts 1 s and does not loop. An event at 0 fires within the first frames, one at 1
    /// is still pending after 0.9 s and has fired after 1.1 s, and 3 s show that neither repeats
    /// while the clip is held at its end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.02, 1)]
    [InlineData(0f, 3.0, 1)]
    [InlineData(1f, 0.9, 0)]
    [InlineData(1f, 1.1, 1)]
    [InlineData(1f, 3.0, 1)]
    public void Events_at_the_start_fire_on_entry_and_those_at_the_end_once_when_it_is_reached(float at, double seconds, int expected)
    {
        var clip = new AnimationClip { Name = "wave", Length = 1f, Events = [new AnimationEvent(at, "WeaponRelease")] };
        var controller = new AnimatorController { DefaultState = "Wave", States = [new AnimatorState { Name = "Wave", Clip = clip }] };
        var (_, events, _) = Runner(controller);

        Host.RunFor(seconds);

        Assert.Equal(expected, events.Releases);
    }

    [Fact]
    public void Looping_clip_poses_children_and_fires_its_event_every_cycle()
    {
        var (animator, events, arm) = Runner(RunnerController());
        Host.Step();
        animator.SetBool("isRunning", true);
        Host.Step();

        Host.RunFor(0.125);
        // The run clip swings the arm 90 degrees over its 0.5 s.
        Assert.InRange(animator.NormalizedTime, 0.25f, 0.35f);
        // Ties the pose to the reported time: at 0.28 of the clip the arm should stand at about 25
        // degrees.
        Assert.Equal(90f * animator.NormalizedTime, arm.LocalEulerAngles.X, 0.01f);

        // Brings the run to about 2.02 s, or four cycles of 0.5 s, with steps at 0.25, 0.75, 1.25
        // and 1.75 s.
        Host.RunFor(1.875);
        Assert.Equal(4, events.Steps);
    }

    [Fact]
    public void Cross_fade_blends_the_children_from_the_pose_at_the_transition_start()
    {
        var (animator, _, arm) = Runner(RunnerController(fade: 0.5f));
        // Fixes the pose from which the fade starts, so that the blended angle can be worked out.
        arm.LocalEulerAngles = new Vector3(0f, 0f, 0f);
        Host.Step();
        animator.SetBool("isRunning", true);
        Host.Step();
        Assert.True(animator.IsInTransition);

        // A quarter second in: the run pose is 45 degrees, blended halfway from 0.
        Host.RunFor(0.25 - (1.0 / 60.0));
        // Halfway through the 0.5 s fade the weight is 0.5, so the expected angle is about 22.5
        // degrees; 45 would mean that no blending took place.
        Assert.InRange(arm.LocalEulerAngles.X, 20f, 25f);

        // Takes the fade to about 0.55 s, past its length of 0.5 s.
        Host.RunFor(0.3);
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void Instances_of_one_template_share_the_controller_but_not_their_parameters_or_state()
    {
        var controller = RunnerController();
        // The controller is captured from outside, so both instances refer to the same one, while
        // the arm, the counter and the animator belong to each instance.
        var template = Template.Create("Runner", root =>
        {
            Child(root, "Arm");
            Add(root, new EventCounter());
            Add(root, new Animator { Controller = controller });
        });
        var a = template.Instantiate().GetComponent<Animator>()!;
        var b = template.Instantiate().GetComponent<Animator>()!;
        Host.Step();

        a.SetBool("isRunning", true);
        Host.Step();

        Assert.Same(a.Controller, b.Controller);
        // A parameter set on one animator must move that one alone, although both read the same
        // states and transitions.
        Assert.Equal(("Run", "Idle"), (a.CurrentStateName, b.CurrentStateName));
        Assert.False(b.GetBool("isRunning"));
    }

    [Fact]
    public void Event_without_a_handler_and_unknown_states_are_reported_once()
    {
        // The event is passed about five times in the second that follows, so repeated warnings
        // would show in the count.
        var clip = new AnimationClip { Name = "loop", Length = 0.2f, Loop = true, Events = [new AnimationEvent(0.1f, "Missing")] };
        var controller = new AnimatorController
        {
            DefaultState = "Nowhere",
            States = [new AnimatorState { Name = "Loop", Clip = clip }],
            Transitions = [new AnimatorTransition { From = "Loop", To = "Gone", Conditions = [new("go", ConditionMode.If)] }],
        };
        var (animator, _, _) = Runner(controller);
        // The bool stays true, so the transition to the unknown state remains due after the first
        // attempt; it too may warn just once.
        animator.SetBool("go", true);

        Host.RunFor(1);

        // Despite the unknown default state and the unknown target, the animator plays the
        // controller's one real state.
        Assert.Equal("Loop", animator.CurrentStateName);
        var warnings = LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        // One warning each for the handler, the transition target and the default state; the exact
        // count rules out repeats and unrelated warnings.
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'Missing()'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Gone'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Nowhere'", StringComparison.Ordinal));
    }
}
