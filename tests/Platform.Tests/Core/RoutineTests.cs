/*
 * Pins down when routines and delayed calls run, and what ends them, by stepping the Host frame by
 * frame or for a span of real seconds. Most routines here use Steps, which logs the frame number
 * before and after a single wait, so a test can compare the exact frames. Delayed calls made with
 * CallAfter are held to the same timing and lifetime as routines, and also to allocating nothing
 * once warm. Allocation tests therefore do a first round, or reserve room, before they read the
 * thread's byte counter.
 */
namespace ArmoryDash.Platform.Tests.Core;

public sealed class RoutineTests : RuntimeTest
{
    [Theory]
    [InlineData("next frame")]
    [InlineData("0 game seconds")]
    [InlineData("0 real seconds")]
    [InlineData("condition that holds")]
    [InlineData("finished operation")]
    public void Routine_runs_at_once_to_its_first_wait_and_never_resumes_in_the_frame_it_yielded(string waitFor)
    {
        // Apart from the next-frame wait, each of these is already satisfied when it is yielded,
        // which would expose a scheduler that resumes in the same frame.
        var wait = waitFor switch
        {
            "next frame" => Wait.NextFrame,
            "0 game seconds" => Wait.GameSeconds(0),
            "0 real seconds" => Wait.RealSeconds(0),
            "condition that holds" => Wait.Until(() => true),
            "finished operation" => Wait.For(new Operation { IsDone = true }),
            _ => throw new ArgumentOutOfRangeException(nameof(waitFor)),
        };
        var log = new List<string>();
        Routine? routine = null;
        // The update hook yields null until frame 3, then starts the routine; from then on ??=
        // keeps the first one, so it starts only once.
        Add(new SceneObject("Owner"), new Scripted
        {
            WhenUpdated = s => routine ??= Time.FrameCount == 3 ? s.StartRoutine(Steps(log, wait)) : null,
        });

        Host.Step(3);
        // StartRoutine itself runs the body up to its first yield, hence an entry from frame 3 and
        // nothing after it.
        Assert.Equal(["before@3"], log);

        Host.Step();
        Assert.Equal(["before@3", "after@4"], log);
        Assert.False(routine!.IsRunning);
    }

    [Theory]
    [InlineData(1f, "game", 0.95, false)]
    [InlineData(1f, "game", 1.0, true)]
    [InlineData(0.5f, "game", 1.95, false)]
    [InlineData(0.5f, "game", 2.0, true)]
    [InlineData(0.01f, "game", 2.0, false)]
    [InlineData(0f, "game", 5.0, false)]
    [InlineData(0.01f, "real", 0.95, false)]
    [InlineData(0.01f, "real", 1.0, true)]
    public void One_second_wait_counts_game_time_under_the_time_scale_or_real_time_without_it(float timeScale, string clock, double realSecondsRun, bool finished)
    {
        // Game time is real time multiplied by the scale: at 0.5, 1.95 real seconds make 0.975
        // game seconds, which is too few, and 2.0 make exactly 1. At scale 0 the game clock stands
        // still, while a real-time wait ignores the scale.
        Time.TimeScale = timeScale;
        var owner = Add(new SceneObject("Owner"), new Probe(Journal));
        var log = new List<string>();
        var routine = owner.StartRoutine(Steps(log, clock == "game" ? Wait.GameSeconds(1) : Wait.RealSeconds(1)));

        Host.RunFor(realSecondsRun);

        Assert.Equal(finished, !routine.IsRunning);
    }

    [Theory]
    [InlineData("condition")]
    [InlineData("operation")]
    public void Waiting_on_a_condition_or_an_operation_resumes_in_the_first_frame_after_it_holds(string waitFor)
    {
        var ready = false;
        var operation = new Operation();
        var owner = Add(new SceneObject("Owner"), new Probe(Journal));
        var log = new List<string>();
        owner.StartRoutine(Steps(log, waitFor == "condition" ? Wait.Until(() => ready) : Wait.For(operation)));

        Host.Step(5);
        Assert.Equal(["before@0"], log);

        // Both are set between frames 5 and 6, so the case in use resumes in frame 6, with no
        // extra frame of delay.
        ready = true;
        operation.IsDone = true;
        Host.Step();
        Assert.Equal(["before@0", "after@6"], log);
    }

    [Theory]
    [InlineData("deactivate the object")]
    [InlineData("deactivate its parent")]
    [InlineData("the routine deactivates its object")]
    [InlineData("destroy")]
    [InlineData("destroy immediately")]
    [InlineData("destroy its parent")]
    public void Routine_ends_when_its_object_is_deactivated_or_destroyed_and_does_not_resume_on_reactivation(string how)
    {
        var parent = new SceneObject("Parent");
        var obj = Child(parent, "Owner");
        var owner = Add(obj, new Probe(Journal));
        var ticks = 0;
        var deactivateFromInside = false;
        var routine = owner.StartRoutine(Ticking());
        Host.Step(3);
        // One tick comes from StartRoutine and one from each of the three steps.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "deactivate the object":
                obj.SetActive(false);
                break;
            case "deactivate its parent":
                parent.SetActive(false);
                break;
            case "the routine deactivates its object":
                // Nothing changes yet; the routine reads this flag in the next step and switches
                // its own object off from within.
                deactivateFromInside = true;
                break;
            case "destroy":
                Engine.Destroy(obj);
                break;
            case "destroy immediately":
                Engine.DestroyImmediate(obj);
                break;
            case "destroy its parent":
                Engine.Destroy(parent);
                break;
        }

        Host.Step();
        Assert.False(routine.IsRunning);
        // Taken after the step because the routine that deactivates its object still ticks once
        // more in it, giving 5 instead of 4.
        var ticksAtEnd = ticks;

        if (!obj.IsDestroyed)
        {
            // Either object may be the one switched off, so both are switched on. The owner must
            // be active again, otherwise a silent routine would prove nothing about reactivation.
            parent.SetActive(true);
            obj.SetActive(true);
            Assert.True(owner.IsActiveAndEnabled);
        }

        Host.Step(5);
        Assert.Equal(ticksAtEnd, ticks);

        IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                // The loop has no exit of its own, so the routine can only end from outside.
                ticks++;
                if (deactivateFromInside)
                {
                    obj.SetActive(false);
                }

                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        var owner = Add(new SceneObject("Gunner"), new Probe(Journal));
        var late = Add(new SceneObject("Bystander"), new LateCounter());
        var ticks = 0;
        // Failing(0) throws before any yield, inside StartRoutine, and the exception must not
        // reach this caller. Failing(1) survives the start and throws in the first step.
        var failsAtOnce = owner.StartRoutine(Failing(0), "Aim");
        var failsLater = owner.StartRoutine(Failing(1), "Reload");
        var healthy = owner.StartRoutine(Ticking());

        Assert.False(failsAtOnce.IsRunning);
        Host.Step(3);

        Assert.False(failsLater.IsRunning);
        Assert.True(healthy.IsRunning);
        // The healthy routine ticked at its start and in all three frames, so neither failure cost
        // it a turn.
        Assert.Equal(4, ticks);
        // The other component was also called in each frame, so the failure did not cut the frame
        // short.
        Assert.Equal(3, late.Calls);
        var errors = LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("'Gunner'", e, StringComparison.Ordinal));
        // Errors are in order of failure: Aim during StartRoutine, Reload a frame later. Each
        // names the owning object and the routine.
        Assert.Contains("Aim", errors[0], StringComparison.Ordinal);
        Assert.Contains("Reload", errors[1], StringComparison.Ordinal);
        Assert.Contains("magazine jammed", errors[1], StringComparison.Ordinal);

        IEnumerator<Wait> Failing(int framesFirst)
        {
            for (var i = 0; i < framesFirst; i++)
            {
                yield return Wait.NextFrame;
            }

            throw new InvalidOperationException("magazine jammed");
        }

        IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0f, 1f)]
    public void Delayed_call_runs_in_the_frame_a_routine_waiting_as_long_resumes(float seconds, float timeScale)
    {
        // The scale stretches both waits alike: 0.3 game seconds at 0.5 take 0.6 real seconds,
        // well inside the 3 seconds run below.
        Time.TimeScale = timeScale;
        var log = new List<string>();
        Add(new SceneObject("Owner"), new Scripted
        {
            // Started from a physics step, as the contact hooks start them.
            WhenFixed = s =>
            {
                // StartRoutine logs its "before" entry at once, so the count check stops later
                // physics steps from starting a second pair.
                if (Time.FrameCount >= 2 && log.Count == 0)
                {
                    s.StartRoutine(Steps(log, Wait.GameSeconds(seconds)));
                    // Scheduled after the routine, and the assertions rely on that order: the
                    // routine's entry is log[1] and the call's is log[2].
                    s.CallAfter(seconds, () => log.Add($"call@{Time.FrameCount}"), "Later");
                }
            },
        });

        Host.RunFor(3);

        Assert.Equal(3, log.Count);
        // Swapping the word leaves the frame number to compare, so "after@9" must be matched by
        // "call@9".
        Assert.Equal(log[1].Replace("after", "call", StringComparison.Ordinal), log[2]);
        // The resume frame differs from the start frame even for a wait of 0 seconds.
        Assert.NotEqual(log[0].Replace("before", "after", StringComparison.Ordinal), log[1]);
    }

    [Theory]
    [InlineData("deactivate the object")]
    [InlineData("destroy")]
    [InlineData("stop all routines")]
    public void Delayed_call_ends_with_its_object_like_a_routine(string how)
    {
        var calls = 0;
        var owner = Add(new SceneObject("Owner"), new Probe(Journal));
        owner.CallAfter(0.5f, () => calls++, "Later");
        // The half-second delay must still be pending here, or the call would have run before its
        // object is touched.
        Host.Step(3);
        switch (how)
        {
            case "deactivate the object":
                owner.SceneObject.SetActive(false);
                break;
            case "destroy":
                Engine.Destroy(owner.SceneObject);
                break;
            case "stop all routines":
                owner.StopAllRoutines();
                break;
        }

        Host.RunFor(1);
        if (!owner.IsDestroyed)
        {
            // Switching the object back on and running past the delay shows that the call was
            // dropped, not merely paused.
            owner.SceneObject.SetActive(true);
            Host.RunFor(1);
        }

        Assert.Equal(0, calls);
    }

    [Fact]
    public void Delayed_calls_allocate_nothing_once_warm_while_several_overlap()
    {
        var calls = 0;
        var owner = Add(new SceneObject("Owner"), new Probe(Journal));
        // The delegate is created once, outside the measured part, so that only CallAfter and the
        // stepping are counted.
        Action count = () => calls++;
        // The first round warms up whatever storage the calls need; the second, identical one is
        // measured.
        Overlapping();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Overlapping();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12, calls);

        void Overlapping()
        {
            for (var i = 0; i < 6; i++)
            {
                // Delays run from 0 to 0.5 seconds and start a step apart, so several are pending
                // together. The full second afterwards lets all six finish, which gives 12 calls
                // over two rounds.
                owner.CallAfter(0.1f * i, count, "Later");
                Host.Step();
            }

            Host.RunFor(1);
        }
    }

    [Fact]
    public void A_delayed_call_handed_its_owner_reaches_that_owner_and_allocates_nothing_once_warm()
    {
        var first = Add(new SceneObject("First"), new Counter());
        var second = Add(new SceneObject("Second"), new Counter());
        first.Later(0.2f);
        second.Later(0.5f);
        // 0.35 seconds lies between the two delays, so only the first owner has been called; the
        // next 0.3 bring the total to 0.65 and release the second.
        Host.RunFor(0.35);
        Assert.Equal((1, 0), (first.Calls, second.Calls));
        Host.RunFor(0.3);
        Assert.Equal((1, 1), (first.Calls, second.Calls));

        var before = GC.GetAllocatedBytesForCurrentThread();
        first.Later(0.1f);
        second.Later(0.1f);
        Host.RunFor(0.3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((2, 2), (first.Calls, second.Calls));
    }

    [Fact]
    public void Delayed_calls_reserved_when_a_component_starts_allocate_nothing_the_first_time_a_burst_overlaps()
    {
        const int burst = 200; // more than any other test keeps waiting at once
        var owner = Add(new SceneObject("Owner"), new Counter());
        // One call is scheduled and run first, so one-time costs are paid and the measurement is
        // left with the storage for the burst.
        owner.Later(0f);
        Host.Step(2);

        owner.ReserveDelayedCalls(burst);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < burst; i++)
        {
            owner.Later(0.5f);
        }

        // Read before the host runs, so the figure covers only the scheduling of the 200 calls.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Host.RunFor(0.4);
        // At 0.4 of 0.5 seconds the sole call counted is the warm-up one, which proves the whole
        // burst was waiting at once.
        Assert.Equal(1, owner.Calls);
        Host.RunFor(0.3);
        Assert.Equal(0, bytes);
        Assert.Equal(burst + 1, owner.Calls);
    }

    private sealed class Counter : Component
    {
        public int Calls { get; private set; }

        /// <summary>
        /// The static lambda captures nothing and gets its component as an argument, so one cached
        /// delegate serves every instance and no closure is allocated per call.
        /// </summary>
        public void Later(float seconds) => CallAfter(seconds, static c => ((Counter)c).Calls++, "Later");
    }

    private static IEnumerator<Wait> Steps(List<string> log, Wait wait)
    {
        // An iterator body does not run when the method is called, only when it is first advanced,
        // so this records the frame of StartRoutine.
        log.Add($"before@{Time.FrameCount}");
        yield return wait;
        log.Add($"after@{Time.FrameCount}");
    }

    private sealed class Operation : IAwaitable
    {
        /// <summary>
        /// Settable so that a test decides the exact frame in which the operation finishes.
        /// </summary>
        public bool IsDone { get; set; }
    }
}
