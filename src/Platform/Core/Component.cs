using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ArmoryDash.Platform;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls its hooks at fixed points:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a live scene (at once for
/// objects added at run time; after the whole scene or template copy is built otherwise);</item>
/// <item><see cref="OnEnable"/> after create and every time the component becomes enabled and active;</item>
/// <item><see cref="OnStart"/> once, at the start of the next frame's update phase, before the first <see cref="OnUpdate"/>;</item>
/// <item>each frame, in order: input, then <see cref="OnFixedUpdate"/> for every 0.02 s physics step
/// (with the solver and <see cref="OnTriggerEntry"/> / <see cref="OnCollisionEntry"/> after it),
/// then <see cref="OnUpdate"/>, then routines, then tweens, then <see cref="OnLateUpdate"/>, then
/// cameras and drawing;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> last.</item>
/// </list>
/// Only components that override an every-frame or physics-step hook are visited per frame.
/// Routines end when the object is deactivated or destroyed. Structural changes (destroy, scene
/// loads) made during a frame are committed after the late-update hooks; objects and components
/// created during a frame are live at once. Touching a destroyed object throws, naming it.
/// Every component type keeps its methods and fields in a trimmed or ahead-of-time build (the
/// hook scan, animation events and template copies read them by reflection).
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What reflection reads of each component type; the annotation keeps it on every type derived from this one.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly ConcurrentDictionary<Type, HookMask> Hooks = new();
    private SceneObject? _owner;
    private bool _enabled = true;
    private List<Routine>? _routines;
    private bool _steppingRoutines;

    /// <summary>Routine lists of destroyed components, for components made later (each scene load makes its own).</summary>
    private static readonly Stack<List<Routine>> RoutineLists = new();

    [Flags]
    internal enum HookMask
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            ThrowIfDestroyed();
            _enabled = value;
            if (!Created || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Engine.EnableComponent(this);
            }
            else
            {
                Engine.DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _owner != null && _owner.ActiveInHierarchy && Created;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>The frame in which the start was queued; the start runs in a later frame.</summary>
    internal long StartQueuedFrame { get; set; }

    /// <summary>OnEnable was sent and OnDisable not yet.</summary>
    internal bool EnableHookSent { get; set; }

    internal bool IsLive { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal int RoutineSlot { get; set; } = -1;

    /// <summary>Place in <see cref="LiveComponents"/> while alive, else -1.</summary>
    internal int LiveSlot { get; set; } = -1;

    // Delayed calls this component asked room for in the shared pool (given back when it is destroyed).
    private int _reservedDelayedCalls;

    /// <summary>Added to its object and counted in its type's room in the live sets, not alive yet.</summary>
    internal bool LivePending { get; set; }

    internal HookMask Mask => Hooks.GetOrAdd(GetType(), ScanHooks);

    internal bool HasRoutines => _routines is { Count: > 0 };

    /// <summary>True when <paramref name="component"/> exists and was not destroyed.</summary>
    public static bool IsAlive(Component? component) => component != null && !component.IsDestroyed;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfDestroyed();
        var routine = new Routine(this, body, name ?? body.GetType().Name);
        if (!SceneObject.ActiveInHierarchy || !IsLive)
        {
            Log.Warning($"Routine '{routine.Name}' not started: '{SceneObject.Name}' is inactive.");
            routine.Stop();
            return routine;
        }

        _routines ??= RoutineLists.Count > 0 ? RoutineLists.Pop() : [];
        _routines.Add(routine);
        Engine.TrackRoutines(this);
        routine.Begin();
        if (!routine.IsRunning)
        {
            _routines.Remove(routine);
        }

        return routine;
    }

    /// <summary>
    /// Calls <paramref name="call"/> once <paramref name="gameSeconds"/> of game time have passed,
    /// in the routine pass, exactly as a routine that waits that long and then calls it (it is
    /// stopped like one, too). Nothing is allocated once warm when the delegate is kept in a field.
    /// </summary>
    public void CallAfter(float gameSeconds, Action call, string name)
    {
        ArgumentNullException.ThrowIfNull(call);
        Delay(gameSeconds, call, null, name);
    }

    /// <summary>
    /// <see cref="CallAfter(float, Action, string)"/> with a call that is handed its owner: a static
    /// lambda (<c>static c => ((MyComponent)c).Method()</c>) is made once for all components, so a
    /// component made with each scene does not make a delegate of its own.
    /// </summary>
    public void CallAfter(float gameSeconds, Action<Component> call, string name)
    {
        ArgumentNullException.ThrowIfNull(call);
        Delay(gameSeconds, null, call, name);
    }

    private void Delay(float gameSeconds, Action? call, Action<Component>? ownerCall, string name)
    {
        ThrowIfDestroyed();
        if (!SceneObject.ActiveInHierarchy || !IsLive)
        {
            Log.Warning($"Routine '{name}' not started: '{SceneObject.Name}' is inactive.");
            return;
        }

        var routine = Routine.Delayed(this, gameSeconds, call, ownerCall, name);
        _routines ??= RoutineLists.Count > 0 ? RoutineLists.Pop() : [];
        _routines.Add(routine);
        Engine.TrackRoutines(this);
        routine.Begin();
    }

    /// <summary>
    /// Makes room, now, for <paramref name="count"/> delayed calls of this component waiting at the
    /// same time: its routine list and the shared pool of delayed calls get the room, so that the
    /// calls made later in play (one per contact, say) allocate nothing. Call it when the component
    /// starts, with the scene.
    /// </summary>
    public void ReserveDelayedCalls(int count)
    {
        ThrowIfDestroyed();
        if (count <= 0)
        {
            return;
        }

        _routines ??= RoutineLists.Count > 0 ? RoutineLists.Pop() : new List<Routine>(count);
        if (_routines.Capacity < count)
        {
            _routines.Capacity = count;
        }

        // The pool holds the room of every live component that asked for some, added up.
        if (count > _reservedDelayedCalls)
        {
            Routine.Reserve(count - _reservedDelayedCalls);
            _reservedDelayedCalls = count;
        }
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || _routines == null)
        {
            return;
        }

        routine.Stop();
        _routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines == null)
        {
            return;
        }

        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            _routines[i].Stop();
        }

        foreach (var r in _routines)
        {
            r.Recycle();
        }

        _routines.Clear();
    }

    internal void StepRoutines()
    {
        if (_routines == null)
        {
            return;
        }

        // Routines started during this pass are already at their first wait; they are stepped
        // from the next frame on (Step checks the frame of the last yield).
        _steppingRoutines = true;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Step())
            {
                if (i < _routines.Count && _routines[i] == r)
                {
                    _routines.RemoveAt(i);
                    r.Recycle();
                    i--;
                }
            }

            if (IsDestroyed || _routines.Count == 0)
            {
                break;
            }
        }

        _steppingRoutines = false;
        if (IsDestroyed)
        {
            ReleaseRoutines();
        }
    }

    /// <summary>Called once the component is destroyed and its routines stopped: its list goes to the next component.</summary>
    internal void ReleaseRoutines()
    {
        if (_reservedDelayedCalls > 0)
        {
            Routine.Reserve(-_reservedDelayedCalls);
            _reservedDelayedCalls = 0;
        }

        if (_routines is { Count: 0 } && !_steppingRoutines)
        {
            RoutineLists.Push(_routines);
            _routines = null;
        }
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{GetType().Name} on '{_owner?.Name}' was destroyed and cannot be used.");
        }
    }

    internal void CallCreate() => OnCreate();

    internal void CallEnable() => OnEnable();

    internal void CallDisable() => OnDisable();

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallFixedUpdate() => OnFixedUpdate();

    internal void CallTriggerEntry(Collider other) => OnTriggerEntry(other);

    internal void CallCollisionEntry(Collision collision) => OnCollisionEntry(collision);

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallDestroy() => OnDestroy();

    /// <summary>Called once when the component comes alive.</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnTriggerEntry(Collider other)
    {
    }

    protected virtual void OnCollisionEntry(Collision collision)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Copies this component for a template instance; references are remapped afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy._routines = null;
        copy.Created = false;
        copy.Started = false;
        copy.StartQueued = false;
        copy.EnableHookSent = false;
        copy.IsLive = false;
        copy.IsDestroyed = false;
        copy.LivePending = false;
        copy._reservedDelayedCalls = 0;
        copy.UpdateSlot = copy.LateSlot = copy.FixedSlot = copy.RoutineSlot = copy.LiveSlot = -1;
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only ever given GetType() of a component: the class annotation, and the executable keeping our own assemblies whole, keep every method of each component type.")]
    private static HookMask ScanHooks(Type type)
    {
        var mask = HookMask.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod(nameof(OnUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component))
        {
            mask |= HookMask.Update;
        }

        if (type.GetMethod(nameof(OnLateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component))
        {
            mask |= HookMask.LateUpdate;
        }

        if (type.GetMethod(nameof(OnFixedUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component))
        {
            mask |= HookMask.FixedUpdate;
        }

        return mask;
    }
}

/// <summary>
/// A collision volume on a scene object (box, sphere or capsule, in <see cref="Physics"/>). A
/// collider on an object or below one with a <see cref="Physics.RigidBody"/> moves with that
/// body; one with no body above it is static. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>The nearest enabled rigid body on this object or an ancestor; none for a static collider.</summary>
    public Physics.RigidBody? AttachedRigidBody => Physics.PhysicsWorld.FindBody(Transform);

    /// <summary>Registration with the physics world while enabled; recreated on every enable.</summary>
    internal Physics.ColliderState? State { get; set; }

    /// <summary>The shape's kind and its unscaled dimensions, read every physics step.</summary>
    internal abstract Physics.ShapeParameters Parameters { get; }

    protected sealed override void OnCreate()
    {
        State = null;
        Physics.PhysicsWorld.EnsureInstalled();
    }

    protected sealed override void OnEnable() => Physics.PhysicsWorld.Instance.Register(this);

    protected sealed override void OnDisable() => Physics.PhysicsWorld.Current?.Unregister(this);
}

/// <summary>A collision contact as seen from one of the two sides (a value: a contact allocates nothing).</summary>
public readonly struct Collision(Collider collider, System.Numerics.Vector3 point, System.Numerics.Vector3 relativeVelocity)
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; } = collider;

    /// <summary>The other side's object: its rigid body's object, else the collider's own object.</summary>
    public SceneObject SceneObject => Collider.AttachedRigidBody?.SceneObject ?? Collider.SceneObject;

    /// <summary>The other side's rigid body; none when it is static.</summary>
    public Physics.RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>World point between the two surfaces where they met.</summary>
    public System.Numerics.Vector3 Point { get; } = point;

    /// <summary>This side's velocity minus the other side's, at the start of the step of contact.</summary>
    public System.Numerics.Vector3 RelativeVelocity { get; } = relativeVelocity;
}
