/*
 * Pins down when the runtime calls component hooks and which operations must not allocate. The
 * hook tests build objects directly or through a registered scene, step the host, and compare what
 * the probes wrote to the Journal; Take also empties it, so each comparison covers only what
 * happened since the last. Active objects are created and enabled at once, or after the builder
 * returns in a scene load, started in the next frame before updates, and destroyed after the late
 * hooks unless immediately. The allocation tests read the thread's allocated byte count before and
 * after the measured work.
 */
using ArmoryDash.Platform.Hosting;

namespace ArmoryDash.Platform.Tests.Core;

public sealed class LifecycleTests : RuntimeTest
{
    [Fact]
    public void Switching_a_tree_off_and_on_and_destroying_in_it_allocate_nothing_once_warm()
    {
        SceneObject? parent = null;
        SceneManager.Register("Arena", _ =>
        {
            parent = new SceneObject("Parent");
            Add(parent, new Quiet());
            Add(parent, new Quiet());
            for (var i = 0; i < 3; i++)
            {
                Add(Child(parent, "Child" + i), new Quiet());
            }
        });
        SceneManager.LoadSceneNow("Arena");
        Host.Step();

        // Once to warm up (the runtime's reused lists grow to the tree's depth), then measured.
        long toggled = 0, destroyed = 0;
        SceneObject doomed = null!;
        // Both rounds do the same work and overwrite the figures, so those of the second are the
        // ones asserted. A new Doomed branch is built each time, before the count is taken,
        // because destroying needs a live object and creating one allocates.
        for (var round = 0; round < 2; round++)
        {
            doomed = Child(parent!, "Doomed");
            Add(Child(doomed, "Inner"), new Quiet());
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                parent!.SetActive(false);
                parent.SetActive(true);
            }

            toggled = GC.GetAllocatedBytesForCurrentThread() - before;
            Engine.Destroy(doomed);
            Host.Step();
            // The destruction is carried out in the step above, so this figure also covers a whole
            // frame. Toggling is subtracted because both figures share one starting count.
            destroyed = GC.GetAllocatedBytesForCurrentThread() - before - toggled;
        }

        Assert.Equal((0L, 0L), (toggled, destroyed));
        Assert.True(doomed.IsDestroyed);
    }

    // A type no other test makes alive: its first live instance in the process is the one measured.
    private sealed class FirstAliveInPlay : Component
    {
    }

    private sealed class Lamp : Component
    {
    }

    private sealed class Timer : Component
    {
        /// <summary>
        /// The callback is static and gets the component as an argument, so one delegate serves all
        /// timers and no booking has to create a closure.
        /// </summary>
        private static readonly Action<Component> Ring = static c => ((Timer)c).Rang++;

        public int Rang { get; private set; }

        public void Book() => CallAfter(1f, Ring, "Ring");

        /// <summary>
        /// Room for the one call is reserved at start, which is why the test runs frames before it
        /// books: before OnStart the reservation has not been made.
        /// </summary>
        protected override void OnStart() => ReserveDelayedCalls(1);
    }

    /// <summary>
    /// Declares both hooks with empty bodies, so the runtime has hooks to call while the component
    /// itself allocates nothing.
    /// </summary>
    private sealed class Quiet : Component
    {
        protected override void OnEnable()
        {
        }

        protected override void OnDisable()
        {
        }
    }

    [Fact]
    public void Object_built_in_a_scene_is_created_and_enabled_on_load_then_started_and_updated_next_frame()
    {
        // Starts at -1, so that a later 0 proves the builder ran and found the journal empty.
        var hooksDuringBuild = -1;
        SceneManager.Register("Arena", _ =>
        {
            Add(new SceneObject("Crate"), new UpdatingProbe(Journal));
            hooksDuringBuild = Journal.Count;
        });

        SceneManager.LoadSceneNow("Arena");
        Assert.Equal(0, hooksDuringBuild);
        Assert.Equal(["Crate:create", "Crate:enable"], Journal.Take());

        Host.Step();
        Assert.Equal(["Crate:start", "Crate:update"], Journal.Take());

        Host.Step();
        Assert.Equal(["Crate:update"], Journal.Take());
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("physics step")]
    [InlineData("update")]
    [InlineData("late update")]
    [InlineData("routine")]
    public void Component_added_at_run_time_is_created_and_enabled_at_once_and_started_next_frame(string addedFrom)
    {
        // One physics step per frame, so the physics-step hook runs in every frame.
        var host = new HeadlessHost(Time.FixedDeltaTime);
        var armed = false;
        // Disarms before adding, so one object is spawned although the hooks run in every frame.
        void SpawnIfArmed()
        {
            if (armed)
            {
                armed = false;
                Add(new SceneObject("Spawned"), new UpdatingProbe(Journal));
            }
        }

        var spawner = Add(new SceneObject("Spawner"), new Scripted
        {
            WhenFixed = _ => { if (addedFrom == "physics step") SpawnIfArmed(); },
            WhenUpdated = _ => { if (addedFrom == "update") SpawnIfArmed(); },
            WhenLate = _ => { if (addedFrom == "late update") SpawnIfArmed(); },
        });
        spawner.StartRoutine(SpawnFromRoutine());
        // Two frames let the spawner start and its routine reach the polling loop before the spawn
        // is armed.
        host.Step(2);

        if (addedFrom == "between frames")
        {
            armed = true;
            SpawnIfArmed();
        }
        else
        {
            armed = true;
            host.Step();
        }

        // Even an object added from inside a frame's hooks gets no start or update in that same
        // frame; both come with the next step.
        Assert.Equal(["Spawned:create", "Spawned:enable"], Journal.Take());
        host.Step();
        Assert.Equal(["Spawned:start", "Spawned:update"], Journal.Take());

        IEnumerator<Wait> SpawnFromRoutine()
        {
            while (true)
            {
                if (addedFrom == "routine")
                {
                    SpawnIfArmed();
                }

                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Disable_deactivate_and_destroy_run_their_hooks_and_destroy_waits_for_the_commit_point()
    {
        var crate = new SceneObject("Crate");
        var probe = Add(crate, new UpdatingProbe(Journal));
        var lid = Child(crate, "Lid");
        Add(lid, new Probe(Journal));
        Assert.Equal(["Crate:create", "Crate:enable", "Lid:create", "Lid:enable"], Journal.Take());

        Host.Step();
        // Both starts come before the first update. Lid has no update entry because a plain Probe
        // has no every-frame hook.
        Assert.Equal(["Crate:start", "Lid:start", "Crate:update"], Journal.Take());

        probe.Enabled = false;
        Assert.Equal(["Crate:disable"], Journal.Take());
        Host.Step();
        Assert.Empty(Journal.Take());

        probe.Enabled = true;
        Assert.Equal(["Crate:enable"], Journal.Take());
        Host.Step();
        Assert.Equal(["Crate:update"], Journal.Take());

        crate.SetActive(false);
        Assert.Equal(["Crate:disable", "Lid:disable"], Journal.Take());
        Host.Step();
        Assert.Empty(Journal.Take());

        // Coming back brings enable only; create and start happen once in a component's life.
        crate.SetActive(true);
        Assert.Equal(["Crate:enable", "Lid:enable"], Journal.Take());

        Engine.Destroy(crate);
        Assert.False(crate.IsDestroyed);
        Assert.Empty(Journal.Take());

        Host.Step();
        // Crate still gets its update in this frame, since the destruction waits for the commit
        // point. Teardown then goes child first, the reverse of the deactivation above, where the
        // parent's hook came first.
        Assert.Equal(["Crate:update", "Lid:disable", "Lid:destroy", "Crate:disable", "Crate:destroy"], Journal.Take());
        Assert.True(crate.IsDestroyed);
        Assert.True(lid.IsDestroyed);
        Assert.DoesNotContain(crate, SceneManager.ActiveScene.RootObjects);

        Host.Step();
        Assert.Empty(Journal.Take());
    }

    /// <summary>
    /// The second flag is what a late hook in the same frame must see. Deferred destruction is
    /// still pending then, while DestroyImmediate has already finished. By the end of the frame the
    /// journal is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Destroy_from_an_update_hook_is_seen_after_the_late_hooks_unless_immediate(bool immediate, bool destroyedInLateUpdate)
    {
        var target = new SceneObject("Target");
        Add(target, new Probe(Journal));
        bool? seenInLate = null;
        Add(new SceneObject("Killer"), new Scripted
        {
            WhenUpdated = _ =>
            {
                if (immediate)
                {
                    Engine.DestroyImmediate(target);
                }
                else
                {
                    Engine.Destroy(target);
                }
            },
        });
        Add(new SceneObject("Watcher"), new Scripted { WhenLate = _ => seenInLate ??= target.IsDestroyed });
        Journal.Take();

        Host.Step();

        Assert.Equal(destroyedInLateUpdate, seenInLate);
        Assert.True(target.IsDestroyed);
        Assert.Equal(["Target:start", "Target:disable", "Target:destroy"], Journal.Take());
    }

    /// <summary>
    /// Disable is missing from the expected journal because the component was never enabled: the
    /// two hooks go together, as create and destroy do. A deferred Destroy must hold back enable
    /// too, although the object is not yet destroyed when OnCreate returns.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Component_that_destroys_its_own_object_in_OnCreate_gets_no_enable_or_start(bool immediate)
    {
        SceneObject? duplicate = null;
        SceneManager.Register("Menu", _ =>
        {
            duplicate = new SceneObject("Duplicate");
            Add(duplicate, new UpdatingProbe(Journal)
            {
                WhenCreated = p =>
                {
                    if (immediate)
                    {
                        Engine.DestroyImmediate(p.SceneObject);
                    }
                    else
                    {
                        Engine.Destroy(p.SceneObject);
                    }
                },
            });
        });

        SceneManager.LoadSceneNow("Menu");
        Host.Step(2);

        Assert.Equal(["Duplicate:create", "Duplicate:destroy"], Journal.Take());
        Assert.True(duplicate!.IsDestroyed);
    }

    [Theory]
    [InlineData("add component")]
    [InlineData("set active")]
    [InlineData("enable component")]
    [InlineData("start routine")]
    [InlineData("set parent")]
    [InlineData("parent under it")]
    public void Using_a_destroyed_object_throws_naming_it(string use)
    {
        var crate = new SceneObject("Crate");
        var probe = Add(crate, new Probe(Journal));
        var other = new SceneObject("Other");
        // Switched off beforehand, so that setting Enabled to true later is a real change and not
        // a repeat of the current value.
        probe.Enabled = false;
        Engine.DestroyImmediate(crate);

        Action act = use switch
        {
            "add component" => () => crate.AddComponent(new Probe(Journal)),
            "set active" => () => crate.SetActive(false),
            "enable component" => () => probe.Enabled = true,
            "start routine" => () => probe.StartRoutine(Forever()),
            "set parent" => () => crate.Transform.SetParent(other.Transform),
            "parent under it" => () => other.Transform.SetParent(crate.Transform),
            _ => throw new ArgumentOutOfRangeException(nameof(use)),
        };

        var error = Assert.Throws<InvalidOperationException>(act);
        // The message must name the destroyed object also in the "parent under it" case, where the
        // call is made on Other. The checks after it show that a refused SetParent leaves no
        // half-made link.
        Assert.Contains("'Crate'", error.Message, StringComparison.Ordinal);
        Assert.Empty(other.Transform.Children);
        Assert.Null(other.Transform.Parent);

        static IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated()
    {
        SceneObject? shelf = null;
        SceneManager.Register("Store", _ =>
        {
            shelf = new SceneObject("Shelf");
            Add(shelf, new Probe(Journal));
            Add(Child(shelf, "Box"), new Probe(Journal));
            // Deactivated before the builder returns, so these components miss the creation pass
            // that follows the load.
            shelf.SetActive(false);
        });

        SceneManager.LoadSceneNow("Store");
        Host.Step(3);
        Assert.Empty(Journal.Take());

        var later = new SceneObject("Later");
        later.SetActive(false);
        Add(later, new Probe(Journal));
        Assert.Empty(Journal.Take());

        shelf!.SetActive(true);
        later.SetActive(true);
        Assert.Equal(["Shelf:create", "Shelf:enable", "Box:create", "Box:enable", "Later:create", "Later:enable"], Journal.Take());
        Host.Step();
        Assert.Equal(["Shelf:start", "Box:start", "Later:start"], Journal.Take());

        shelf.SetActive(false);
        shelf.SetActive(true);
        Host.Step();
        Assert.Equal(["Shelf:disable", "Box:disable", "Shelf:enable", "Box:enable"], Journal.Take());
    }

    /// <summary>
    /// With 0 the object is the first live one of its type; with 64 it is the 65th. Either is a
    /// moment when a list might have to be created or grown, and that cost must have been paid
    /// before play reaches the activation.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(64)] // its type's live set is full: the one coming alive needs the room kept for it
    public void An_object_kept_inactive_since_its_scene_was_built_comes_alive_in_play_without_allocating(int alreadyAlive)
    {
        SceneObject? gauge = null;
        SceneManager.Register("Dashboard", _ =>
        {
            var panel = new SceneObject("Panel");
            Add(panel, new Quiet());
            for (var i = 0; i < alreadyAlive; i++)
            {
                Add(Child(panel, "Lamp"), alreadyAlive == 0 ? new FirstAliveInPlay() : (Component)new Lamp());
            }

            gauge = Child(panel, "Gauge");
            // The row with 64 uses Lamp, so that FirstAliveInPlay has had no live instance when
            // the row with 0 measures it, whichever row runs first.
            Add(gauge, alreadyAlive == 0 ? new FirstAliveInPlay() : (Component)new Lamp());
            gauge.SetActive(false);
        });
        SceneManager.LoadSceneNow("Dashboard");
        Host.Step(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        gauge!.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(gauge.GetComponent<Component>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void More_components_waiting_on_delayed_calls_at_once_than_ever_before_book_them_without_allocating()
    {
        var timers = new List<Timer>();
        SceneManager.Register("Timers", _ =>
        {
            for (var i = 0; i < 100; i++)
            {
                timers.Add(Add(new SceneObject("Timer"), new Timer()));
            }
        });
        SceneManager.LoadSceneNow("Timers");
        Host.Step(2);

        timers[0].Book(); // the first booking in the process makes the shared delegate
        var before = GC.GetAllocatedBytesForCurrentThread();
        // No time passes during these 99 bookings, so none has fired and all of them are pending
        // at once.
        for (var i = 1; i < timers.Count; i++)
        {
            timers[i].Book();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This passes the 1 second delay, and a count of exactly 1 shows that no booking was lost
        // or fired twice.
        Host.RunFor(1.5);
        Assert.All(timers, t => Assert.Equal(1, t.Rang));
    }

    [Fact]
    public void Every_frame_hooks_run_once_per_frame_for_the_components_that_declare_them()
    {
        var runner = new SceneObject("Runner");
        var update = Add(runner, new UpdateCounter());
        var inherited = Add(runner, new InheritedUpdateCounter());
        var late = Add(runner, new LateCounter());
        var idle = Add(runner, new Probe(Journal));

        // Churn before and after start must not put a component into a list twice.
        update.Enabled = false;
        update.Enabled = true;
        Host.Step();
        update.Enabled = false;
        update.Enabled = true;
        runner.SetActive(false);
        runner.SetActive(true);
        // Together with the single step above this makes 60 frames. The switching happens between
        // frames, so no frame is missed, and a count above 60 would mean that a component was
        // listed twice.
        Host.Step(59);

        Assert.Equal(60, update.Calls);
        Assert.Equal(60, inherited.Calls);
        Assert.Equal(60, late.Calls);

        late.Enabled = false;
        Host.Step(10);
        Assert.Equal(60, late.Calls);
        Assert.Equal(70, update.Calls);

        // A component without every-frame hooks costs nothing per frame.
        Assert.Equal(-1, idle.UpdateSlot);
        Assert.Equal(-1, idle.LateSlot);
        Assert.Equal(-1, idle.FixedSlot);
    }
}
