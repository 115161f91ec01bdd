using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform;

/// <summary>A runtime service stepped at a fixed point of every frame (physics, tweens, cameras).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    /// <summary>Lower values run first within a phase.</summary>
    int Order { get; }

    void Step();
}

public enum FramePhase
{
    /// <summary>Once per physics step, after the physics-step hooks.</summary>
    Physics = 0,

    /// <summary>After the routines.</summary>
    Tweens = 1,

    /// <summary>After the late-update hooks and the commit point, before drawing.</summary>
    Cameras = 2,
}

/// <summary>
/// The runtime: one frame function shared by every host. A frame is: input → physics steps
/// (fixed 0.02 s: physics-step hooks, solver, contacts) → start of new components → every-frame
/// hooks → routines → tweens → late hooks → commit (destroys, scene loads) → cameras → draw.
/// </summary>
public static class Engine
{
    // Enough steps to cover the longest frame the clock lets through (Time.MaximumDeltaTime), so
    // physics keeps pace with game time at low frame rates; the clamp already bounds the work.
    private static readonly int MaxPhysicsStepsPerFrame = (int)Math.Ceiling(Time.MaximumDeltaTime / Time.FixedDeltaTime);

    private static readonly ComponentList UpdateList = new(c => c.UpdateSlot, (c, i) => c.UpdateSlot = i);
    private static readonly ComponentList LateList = new(c => c.LateSlot, (c, i) => c.LateSlot = i);
    private static readonly ComponentList FixedList = new(c => c.FixedSlot, (c, i) => c.FixedSlot = i);
    private static readonly ComponentList RoutineOwners = new(c => c.RoutineSlot, (c, i) => c.RoutineSlot = i);
    private static readonly List<Component> StartQueue = new(256);
    private static readonly List<Component> StartBatch = new(256);
    // Destroys queued in play and the batch being carried out; made with room at start, so the
    // first pick-up destroyed in a session allocates nothing for them.
    private static readonly List<SceneObject> DestroyQueue = new(64);
    private static readonly List<SceneObject> DestroyBatch = new(64);
    // Room for every system: one installed in play (the first tween of a kind, say) allocates nothing.
    private static readonly List<IFrameSystem> Systems = new(32);
    private static readonly Stack<Scene> BuildStack = new();
    private static readonly Action<Component> CallUpdate = static c => Guard(c, static x => x.CallUpdate());
    private static readonly Action<Component> CallLate = static c => Guard(c, static x => x.CallLateUpdate());
    private static readonly Action<Component> CallFixed = static c => Guard(c, static x => x.CallFixedUpdate());
    private static readonly Action<Component> CallRoutines = static c =>
    {
        c.StepRoutines();
        if (!c.HasRoutines)
        {
            RoutineOwners.Remove(c);
        }
    };

    private static long _nextId;
    private static double _physicsAccumulator;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    public static Scene CreationScene => BuildStack.Count > 0 ? BuildStack.Peek() : SceneManager.ActiveScene;

    public static IRenderer Renderer { get; set; } = NullRenderer.Instance;

    public static InputState Input { get; } = new();

    /// <summary>Physics steps taken in the last frame (0 when no step was due).</summary>
    public static int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Objects and components created or destroyed through the runtime since start.</summary>
    public static long ObjectsCreated => _nextId;

    public static void AddSystem(IFrameSystem system)
    {
        if (Systems.Contains(system))
        {
            return;
        }

        // In phase and order, after those of the same phase and order (the order they were added in).
        var at = Systems.Count;
        while (at > 0 && (Systems[at - 1].Phase > system.Phase || (Systems[at - 1].Phase == system.Phase && Systems[at - 1].Order > system.Order)))
        {
            at--;
        }

        Systems.Insert(at, system);
    }

    public static void RemoveSystem(IFrameSystem system) => Systems.Remove(system);

    public static T? GetSystem<T>()
        where T : class, IFrameSystem
    {
        foreach (var s in Systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>; input must have been fed before.</summary>
    public static void Frame(double realSeconds)
    {
        Time.Advance(realSeconds);
        UI.UIInput.Process(Input, Renderer);
        UI.UIFocus.Process(Input);

        // Physics steps on the game clock.
        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            Time.FixedTimeAsDouble += Time.FixedDeltaTime;
            FixedList.ForEach(CallFixed);
            RunSystems(FramePhase.Physics);
            steps++;
        }

        if (steps == MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator = 0;
        }

        PhysicsStepsLastFrame = steps;

        RunStarts();
        UpdateList.ForEach(CallUpdate);
        RoutineOwners.ForEach(CallRoutines);
        RunSystems(FramePhase.Tweens);
        LateList.ForEach(CallLate);
        Commit();
        RunSystems(FramePhase.Cameras);
        Input.EndFrame();
    }

    /// <summary>Draws the live scenes through <see cref="Renderer"/>.</summary>
    public static void Draw() => SceneRenderer.Draw(Renderer);

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public static void ApplicationPause(bool paused)
    {
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var c in root.GetComponentsInChildren<Component>())
                {
                    if (c.IsActiveAndEnabled)
                    {
                        Guard(c, x => x.CallApplicationPause(paused));
                    }
                }
            }
        }
    }

    /// <summary>Destroys the object and its children at the frame's commit point.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        DestroyQueue.Add(obj);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        DestroyNow(obj);
    }

    /// <summary>Returns the whole runtime to process-start state (tests, and hosts that restart).</summary>
    public static void Reset()
    {
        UpdateList.Clear();
        LateList.Clear();
        FixedList.Clear();
        RoutineOwners.Clear();
        Routine.ResetRoom();
        LiveComponents.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        DestroyBatch.Clear();
        Systems.Clear();
        BuildStack.Clear();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        TouchControls.Reset();
        KeyBindings.Reset();
        DisplaySettings.Reset();
        UI.UIInput.Reset();
        UI.UIFocus.Reset();
        UI.PlayerDialogs.Reset();
        Physics.PhysicsWorld.ResetInstance();
        Tweening.Tween.Reset();
        Cameras.CameraSystem.Reset();
        Audio.AudioSystem.Reset();
        _physicsAccumulator = 0;
        Renderer = NullRenderer.Instance;
    }

    internal static long NextObjectId() => ++_nextId;

    internal static IDisposable BuildInto(Scene scene)
    {
        BuildStack.Push(scene);
        return new BuildScope(scene);
    }

    /// <summary>Brings a built scene alive: create and enable hooks in creation order.</summary>
    internal static void Wake(Scene scene)
    {
        scene.IsLive = true;
        foreach (var root in scene.RootObjects.ToArray())
        {
            root.RecomputeDormant(parentActive: true);
        }

        foreach (var root in scene.RootObjects.ToArray())
        {
            WakeTree(root);
        }
    }

    internal static void WakeTree(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        // Hooks may add or remove components and children: walk snapshots (reused lists, no copies).
        var components = ScratchList<Component>.Copy(o.ComponentList);
        foreach (var c in components)
        {
            if (!c.Created && !c.IsDestroyed && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                CreateComponent(c);
            }
        }

        ScratchList<Component>.Return(components);
        var children = ScratchList<Transform>.Copy(o.Transform.ChildList);
        foreach (var child in children)
        {
            WakeTree(child.SceneObject);
        }

        ScratchList<Transform>.Return(children);
    }

    internal static void Unload(Scene scene)
    {
        scene.IsUnloaded = true;
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (!root.IsDestroyed)
            {
                DestroyNow(root);
            }
        }
    }

    internal static void CreateComponent(Component c)
    {
        c.Created = true;
        c.IsLive = true;
        LiveComponents.Add(c);
        Guard(c, static x => x.CallCreate());

        // A component that destroyed its own object while being created is never enabled or started.
        if (c.IsDestroyed || c.SceneObject.IsDestroyPending || !c.SceneObject.ActiveInHierarchy || !c.Enabled)
        {
            return;
        }

        EnableComponent(c);
    }

    internal static void EnableComponent(Component c)
    {
        c.EnableHookSent = true;
        Guard(c, static x => x.CallEnable());
        if (c.IsDestroyed || !c.IsActiveAndEnabled)
        {
            return;
        }

        if (!c.Started)
        {
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                c.StartQueuedFrame = Time.FrameCount;
                StartQueue.Add(c);
            }
        }
        else
        {
            Register(c);
        }
    }

    internal static void DisableComponent(Component c)
    {
        Unregister(c);
        SendDisable(c);
    }

    internal static void TrackRoutines(Component c) => RoutineOwners.Add(c);

    private static void Register(Component c)
    {
        var mask = c.Mask;
        if ((mask & Component.HookMask.Update) != 0)
        {
            UpdateList.Add(c);
        }

        if ((mask & Component.HookMask.LateUpdate) != 0)
        {
            LateList.Add(c);
        }

        if ((mask & Component.HookMask.FixedUpdate) != 0)
        {
            FixedList.Add(c);
        }
    }

    private static void Unregister(Component c)
    {
        UpdateList.Remove(c);
        LateList.Remove(c);
        FixedList.Remove(c);
    }

    private static void RunStarts()
    {
        if (StartQueue.Count == 0)
        {
            return;
        }

        StartBatch.Clear();
        StartBatch.AddRange(StartQueue);
        StartQueue.Clear();
        foreach (var c in StartBatch)
        {
            if (c.StartQueuedFrame == Time.FrameCount && !c.Started && c.IsActiveAndEnabled)
            {
                // Enabled earlier in this frame (input, physics step): it starts next frame.
                StartQueue.Add(c);
                continue;
            }

            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Guard(c, static x => x.CallStart());
            if (c.IsActiveAndEnabled)
            {
                Register(c);
            }
        }

        StartBatch.Clear();
    }

    private static void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            if (s.Phase == phase)
            {
                s.Step();
            }
        }
    }

    private static void Commit()
    {
        // Destroy callbacks may queue more destroys or loads; drain until quiet.
        for (var guard = 0; guard < 16 && DestroyQueue.Count > 0; guard++)
        {
            DestroyBatch.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            foreach (var o in DestroyBatch)
            {
                if (!o.IsDestroyed)
                {
                    DestroyNow(o);
                }
            }

            DestroyBatch.Clear();
        }

        SceneManager.CommitLoads();
    }

    private static void DestroyNow(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        var children = ScratchList<Transform>.Copy(obj.Transform.ChildList);
        foreach (var child in children)
        {
            DestroyNow(child.SceneObject);
        }

        ScratchList<Transform>.Return(children);
        var components = ScratchList<Component>.Copy(obj.ComponentList);
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            c.StopAllRoutines();
            Unregister(c);
            RoutineOwners.Remove(c);
            if (obj.Scene.IsLive)
            {
                SendDisable(c);
            }

            if (c.Created && obj.Scene.IsLive)
            {
                Guard(c, static x => x.CallDestroy());
            }

            c.IsDestroyed = true;
            c.ReleaseRoutines();
            LiveComponents.Remove(c);
        }

        ScratchList<Component>.Return(components);
        obj.IsDestroyed = true;
        if (obj.Transform.Parent != null)
        {
            obj.Transform.DetachFromParentSilently();
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
    }

    /// <summary>OnDisable, only for a component whose OnEnable was sent (the two always pair).</summary>
    private static void SendDisable(Component c)
    {
        if (!c.EnableHookSent)
        {
            return;
        }

        c.EnableHookSent = false;
        Guard(c, static x => x.CallDisable());
    }

    /// <summary>Runs a hook; an exception is logged with the component and object, and play goes on.</summary>
    private static void Guard(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed: {e}");
        }
    }

    private sealed class BuildScope(Scene scene) : IDisposable
    {
        public void Dispose()
        {
            if (BuildStack.Count > 0 && BuildStack.Peek() == scene)
            {
                BuildStack.Pop();
            }
        }
    }
}
