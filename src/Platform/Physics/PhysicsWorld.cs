using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ArmoryDash.Platform.Physics;

/// <summary>
/// The one physics world of the process, stepped once per physics step after the physics-step
/// hooks. A step is: read moved transforms and move targets into the solver → solve → write the
/// solver's poses back to the transforms → find the contact pairs that began in this step →
/// call the collision and trigger entry hooks. Installed on the first rigid body or collider;
/// <see cref="Engine.Reset"/> drops it.
/// </summary>
/// <remarks>
/// The solver only resolves contacts. Which pairs touch is decided here, for every collider that
/// was added or moved in the step (with its body or on its own) against everything near it, from
/// the pose at the start of the step to the pose at its end: a pair touches when the shapes
/// overlap (solid shapes within a small gap), and a pair that met only in between (a small object
/// crossing a trigger within one step) is swept, so it still reports its entry. A pair stays
/// touching until it separates by a larger gap, so resting contacts do not flicker; a pair
/// neither side of which moved keeps its state without a test. Cheap distance bounds
/// (<see cref="ShapeBounds"/>) settle most tests; the solver library's narrow phase decides the
/// rest and gives every entry its contact point.
/// </remarks>
public sealed class PhysicsWorld : IFrameSystem, IDisposable
{
    /// <summary>Gap (metres) at which two solid shapes start touching.</summary>
    private const float EnterGap = 0.005f;

    /// <summary>Gap at which two touching solid shapes let go.</summary>
    private const float ExitGap = 0.05f;

    /// <summary>Gap at which a trigger overlap ends (it begins at a real overlap).</summary>
    private const float TriggerExitGap = 0.01f;

    /// <summary>Smallest extent of a shape; smaller or invalid sizes are raised to it.</summary>
    private const float MinExtent = 0.001f;

    // Made with the class rather than at the first removal, which comes in play.
    private static readonly Action<BodyHandle, int> SetBodySlot = static (x, i) => x.Slot = i;
    private static readonly Action<ColliderState, int> SetColliderSlot = static (x, i) => x.Slot = i;

    private static PhysicsWorld? _current;

    private readonly World _world;
    // Room for a busy level (a burst wall's cubes piled on each other), so play allocates nothing here.
    private const int Room = 256;

    // Solver bodies made with the world, above the most a level holds at once, and how many of
    // them touch each other at once while it is made (see WarmUp).
    private const int WarmBodies = 96;
    private const int WarmPile = 32;

    private readonly List<BodyHandle> _bodies = new(Room);
    private readonly List<ColliderState> _colliders = new(Room);

    // Pairs touching at the end of a step, by pair key, with the step they were last tested in.
    private readonly Dictionary<long, TouchingPair> _touching = new(Room);
    private readonly HashSet<long> _testedPairs = new(Room);
    private readonly List<long> _stale = new(Room);
    private readonly List<IDynamicTreeProxy> _candidates = new(Room);
    private readonly List<ContactEvent> _events = new(Room);

    // Solver bodies let go of, kept for the next body or static collider: a new solver body's
    // contact lists grow when it first touches something, a kept one has the room already. A body
    // let go of waits for two solver steps before it is used again: the library puts a body made
    // static to sleep at the start of the second step after, and a body made dynamic again in
    // between stays asleep (it never wakes, since it was awake when it was woken).
    private readonly Stack<JBody> _spare = new(Room);
    private List<JBody> _released = new(Room);
    private List<JBody> _settling = new(Room);
    private int _nextColliderId;
    private long _step;
    private bool _disposed;

    private PhysicsWorld()
    {
        _world = new World
        {
            BroadPhaseFilter = new TriggerFilter(),
            SubstepCount = 2,

            // The extra contact points the library adds between flat faces coming to rest cost a
            // quarter of its step while a burst wall's cubes tumble; the kept contacts of the
            // steps before (its persistent manifolds) hold resting boxes as well without them.
            EnableAuxiliaryContactPoints = false,
        };
        PairTable.Shrink(_world.DynamicTree);
        WarmUp();
    }

    /// <summary>The world, created and added to the frame on first use.</summary>
    public static PhysicsWorld Instance => _current ?? Install();

    /// <summary>Gravity for dynamic bodies with <see cref="RigidBody.UseGravity"/>, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public FramePhase Phase => FramePhase.Physics;

    /// <summary>After the body tweens of the physics phase, which queue moves for this step.</summary>
    public int Order => 0;

    /// <summary>Rigid bodies registered (enabled on active objects).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders registered (enabled on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs of colliders touching or overlapping at the end of the last step.</summary>
    public int TouchingPairCount => _touching.Count;

    /// <summary>Physics steps taken since the world was installed.</summary>
    public long StepCount => _step;

    internal static PhysicsWorld? Current => _current;

    /// <summary>Solver bodies made so far (bodies and static colliders reuse the ones let go of).</summary>
    internal int SolverBodiesMade { get; private set; }

    /// <summary>Slots in the solver's table of overlapping box pairs, and the pairs in it.</summary>
    internal (int Slots, int Pairs) PairTableUse => _world.DynamicTree.HashSetInfo;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    public void Step()
    {
        if (_disposed)
        {
            return;
        }

        _step++;
        const float dt = Time.FixedDeltaTime;
        ReadTransforms();
        SyncColliders();
        ApplyBodyInputs(dt);
        _world.Gravity = Gravity;
        _world.Step(dt, multiThread: false);
        KeepReleased();
        WriteTransforms(dt);
        FindContacts();
        DropSeparatedPairs();
        ClearMoved();
        Dispatch();
    }

    internal static void EnsureInstalled() => _ = Instance;

    /// <summary>Drops the world and its solver memory (part of <see cref="Engine.Reset"/>).</summary>
    internal static void ResetInstance()
    {
        var world = _current;
        _current = null;
        if (world != null)
        {
            Engine.RemoveSystem(world);
            world.Dispose();
        }
    }

    /// <summary>The nearest enabled rigid body on <paramref name="t"/> or an ancestor.</summary>
    internal static RigidBody? FindBody(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { Enabled: true, IsDestroyed: false } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    internal void Register(RigidBody rb)
    {
        if (_disposed || (rb.Handle != null && rb.Handle.World == this))
        {
            return;
        }

        var body = TakeBody();
        body.Tag = rb;
        var h = new BodyHandle(this, rb, body);
        rb.Handle = h;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SetActivationState(true);
        h.Teleport(rb);
        h.StartPosition = body.Position;
        h.StartRotation = body.Orientation;
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity * MathUtil.Deg2Rad;
        }

        body.AffectedByGravity = rb.UseGravity;

        // No drag on linear motion (a velocity set by the game holds); a little on spin.
        body.Damping = (0f, 0.002f);
        h.ApplySleepThreshold(rb);
        h.Slot = _bodies.Count;
        h.Moved = true;
        _bodies.Add(h);
        ClaimColliders(rb.SceneObject, rb);
    }

    internal void Unregister(RigidBody rb)
    {
        var h = rb.Handle;
        rb.Handle = null;
        if (h == null || h.World != this || h.Slot < 0)
        {
            return;
        }

        // The shapes leave with the body; their colliders find a new home at the next step.
        foreach (var s in h.Colliders)
        {
            s.Shape = null;
            s.Owner = null;
        }

        h.Colliders.Clear();
        ReleaseBody(h.Body);
        RemoveAt(_bodies, h.Slot, SetBodySlot);
        h.Slot = -1;
    }

    internal void Register(Collider c)
    {
        if (_disposed || (c.State != null && c.State.World == this))
        {
            return;
        }

        var s = new ColliderState(this, c, ++_nextColliderId);
        c.State = s;
        s.Slot = _colliders.Count;
        _colliders.Add(s);
        var owner = FindRegisteredBody(c.Transform);
        if (owner == null && FindBody(c.Transform) != null)
        {
            // Its body is enabled but registers after it (a template's collider listed before
            // its body): the body takes it when it registers, or the next step homes it.
            return;
        }

        Home(s, owner);
    }

    internal void Unregister(Collider c)
    {
        var s = c.State;
        c.State = null;
        if (s == null || s.World != this || s.Slot < 0)
        {
            return;
        }

        Unhome(s);
        RemoveAt(_colliders, s.Slot, SetColliderSlot);
        s.Slot = -1;
    }

    private static PhysicsWorld Install()
    {
        var world = new PhysicsWorld();
        _current = world;
        Engine.AddSystem(world);
        return world;
    }

    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }

        list.RemoveAt(last);
    }

    private BodyHandle? FindRegisteredBody(Transform t)
    {
        var rb = FindBody(t);
        return rb?.Handle is { } h && h.World == this ? h : null;
    }

    /// <summary>Moves colliders below a newly registered body onto it.</summary>
    private void ClaimColliders(SceneObject o, RigidBody rb)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { State: { } s } && s.World == this && s.Owner?.Component != rb)
            {
                Unhome(s);
                Home(s, rb.Handle);
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy && child.GetComponent<RigidBody>() is not { Enabled: true })
            {
                ClaimColliders(child, rb);
            }
        }
    }

    private void Home(ColliderState s, BodyHandle? owner)
    {
        var c = s.Collider;
        var parameters = c.Parameters;
        var scale = c.Transform.LossyScale;
        Measure(s, parameters, scale, out var kind, out var half);
        var inner = Build(kind, half);
        s.BuiltKind = kind;
        s.BuiltHalf = half;
        s.BuiltParameters = parameters;
        s.BuiltScale = scale;
        s.IsTrigger = c.IsTrigger;
        s.Moved = true;
        if (owner != null)
        {
            LocalPlacement(s, owner, out var translation, out var rotation);
            s.LocalTranslation = translation;
            s.LocalRotation = rotation;
            var shape = new ColliderShape(s, inner, translation, JMatrix.CreateFromQuaternion(rotation));
            owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            s.Shape = shape;
            s.Owner = owner;
            owner.Colliders.Add(s);
            owner.MassDirty = true;
            owner.Body.SetActivationState(true);
            return;
        }

        var body = TakeBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        var offset = parameters.Center * scale;
        var staticShape = new ColliderShape(s, inner, offset, JMatrix.Identity);
        body.AddShape(staticShape, MassInertiaUpdateMode.Preserve);
        var p = c.Transform.Position;
        var q = c.Transform.Rotation;
        body.Position = p;
        body.Orientation = q;
        s.StaticBody = body;
        s.Shape = staticShape;
        s.LocalTranslation = offset;
        s.LocalRotation = Quaternion.Identity;
        s.StaticPosition = p;
        s.StaticRotation = q;
        s.StaticStart = body.Position;
    }

    private void Unhome(ColliderState s)
    {
        if (s.Owner != null)
        {
            if (s.Shape != null && s.Owner.Slot >= 0)
            {
                s.Owner.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
                s.Owner.Body.SetActivationState(true);
            }

            // By reference: the list's own removal makes the type's equality comparer the first time.
            var colliders = s.Owner.Colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                if (ReferenceEquals(colliders[i], s))
                {
                    colliders.RemoveAt(i);
                    break;
                }
            }

            s.Owner.MassDirty = true;
        }

        if (s.StaticBody != null)
        {
            ReleaseBody(s.StaticBody);
        }

        s.Owner = null;
        s.StaticBody = null;
        s.Shape = null;
    }

    /// <summary>The solver shape a collider of <paramref name="shape"/> at world scale <paramref name="scale"/> gets, as a kind and half sizes.</summary>
    private static void Measure(ColliderState s, ShapeParameters shape, Vector3 scale, out ShapeKind kind, out Vector3 half)
    {
        var a = Vector3.Abs(scale);
        var d = shape.Dimensions;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                kind = ShapeKind.Box;
                half = new Vector3(Extent(s, d.X * a.X), Extent(s, d.Y * a.Y), Extent(s, d.Z * a.Z)) * 0.5f;
                return;

            case ShapeKind.Sphere:
                kind = ShapeKind.Sphere;
                half = new Vector3(Extent(s, d.X * MathF.Max(a.X, MathF.Max(a.Y, a.Z))), 0f, 0f);
                return;

            default:
            {
                var radius = Extent(s, d.X * MathF.Max(a.X, a.Z));
                var height = d.Y * a.Y;
                if (!float.IsFinite(height) || height < 0f)
                {
                    Warn(s, $"height {d.Y}");
                    height = 0f;
                }

                // A capsule too short for its two caps is a sphere.
                var length = height - (2f * radius);
                kind = length > MinExtent ? ShapeKind.Capsule : ShapeKind.Sphere;
                half = new Vector3(radius, kind == ShapeKind.Capsule ? length * 0.5f : 0f, 0f);
                return;
            }
        }
    }

    /// <summary>
    /// Fills the solver's pools before play. The solver grows its pools and tables, and a body its
    /// lists of contacts and neighbours, whenever a pile holds more contacts at once than any
    /// before: in the middle of play, a few hundred bytes each time. The kept solver bodies are made
    /// here instead, a pile at a time, each body of a pile in contact with all the others of it for
    /// one solver step (contacts filed without a shape test, since only the room counts); then
    /// they are let go of as any other.
    /// </summary>
    private void WarmUp()
    {
        const float dt = Time.FixedDeltaTime;

        // Nothing is solved here: one pass of the solver is all the contacts need.
        var (substeps, iterations) = (_world.SubstepCount, _world.SolverIterations);
        _world.SubstepCount = 1;
        _world.SolverIterations = (1, 0);
        var bodies = new JBody[WarmBodies];
        for (var i = 0; i < bodies.Length; i++)
        {
            // Each with a box of its own, apart from the others and moving, so that the first step
            // re-files every box in the tree at once (its list of moved boxes gets the room).
            var body = _world.CreateRigidBody();
            body.AffectedByGravity = false;
            body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(i * 3f, 0f, 0f);
            body.Velocity = new JVector(0f, 0f, 5f);
            bodies[i] = body;
        }

        var (first, _) = World.RequestId(WarmBodies);
        for (var start = 0; start < bodies.Length; start += WarmPile)
        {
            var end = Math.Min(start + WarmPile, bodies.Length);
            for (var i = start; i < end; i++)
            {
                for (var j = i + 1; j < end; j++)
                {
                    _world.GetOrCreateArbiter(first + (ulong)i, first + (ulong)j, bodies[i], bodies[j], out _);
                }
            }

            // The first step files the contacts (one island of the pile); they hold no contact
            // point, so the solver lets them go again in the second.
            _world.Step(dt, multiThread: false);
            _world.Step(dt, multiThread: false);
        }

        foreach (var body in bodies)
        {
            ReleaseBody(body);
        }

        _world.Step(dt, multiThread: false);
        KeepReleased();
        _world.Step(dt, multiThread: false);
        KeepReleased();
        IslandRoom.Reserve(_world, WarmPile);
        _world.SubstepCount = substeps;
        _world.SolverIterations = iterations;
    }

    /// <summary>After a solver step: the bodies let go of before the step before it become spare.</summary>
    private void KeepReleased()
    {
        for (var i = 0; i < _settling.Count; i++)
        {
            _spare.Push(_settling[i]);
        }

        _settling.Clear();
        (_settling, _released) = (_released, _settling);
    }

    private JBody TakeBody()
    {
        if (_spare.Count > 0)
        {
            return _spare.Pop();
        }

        SolverBodiesMade++;
        return _world.CreateRigidBody();
    }

    /// <summary>Takes a solver body out of play (no shapes, no motion, static) and keeps it for <see cref="TakeBody"/>.</summary>
    private void ReleaseBody(JBody body)
    {
        var shapes = body.Shapes;
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }

        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }

        body.Tag = null;
        _released.Add(body);
    }

    private static RigidBodyShape Build(ShapeKind kind, Vector3 half) => kind switch
    {
        ShapeKind.Box => new BoxShape(half * 2f),
        ShapeKind.Sphere => new SphereShape(half.X),
        _ => new CapsuleShape(half.X, half.Y * 2f),
    };

    /// <summary>
    /// Gives a collider's solver shape new sizes in place (a weapon growing in the hand), when it
    /// stays the same kind on the same body; false when it must be built again.
    /// </summary>
    private bool Resize(ColliderState s, BodyHandle? owner, ShapeParameters parameters, Vector3 scale)
    {
        var shape = s.Shape!;
        Measure(s, parameters, scale, out var kind, out var half);
        if (owner != s.Owner || kind != s.BuiltKind || parameters.Kind != s.BuiltParameters.Kind)
        {
            return false;
        }

        switch (shape.OriginalShape)
        {
            case BoxShape box:
                box.Size = half * 2f;
                break;
            case SphereShape sphere:
                sphere.Radius = half.X;
                break;
            case CapsuleShape capsule:
                capsule.Radius = half.X;
                capsule.Length = half.Y * 2f;
                break;
            default:
                return false;
        }

        s.BuiltHalf = half;
        s.BuiltParameters = parameters;
        s.BuiltScale = scale;
        s.Moved = true;
        if (owner != null)
        {
            LocalPlacement(s, owner, out var translation, out var rotation);
            s.LocalTranslation = translation;
            s.LocalRotation = rotation;
            shape.Translation = translation;
            shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
            owner.MassDirty = true;
            owner.Body.SetActivationState(true);
        }
        else
        {
            s.LocalTranslation = parameters.Center * scale;
            shape.Translation = s.LocalTranslation;
        }

        shape.UpdateWorldBoundingBox(0f);
        _world.DynamicTree.Update(shape);
        return true;
    }

    private static float Extent(ColliderState s, float value)
    {
        if (float.IsFinite(value) && value >= MinExtent)
        {
            return value;
        }

        Warn(s, $"size {value}");
        return MinExtent;
    }

    private static void Warn(ColliderState s, string what)
    {
        if (s.Warned)
        {
            return;
        }

        s.Warned = true;
        Log.Warning($"{s.Collider.GetType().Name} on '{s.Collider.SceneObject.Name}': {what} is not a positive size; using {MinExtent} m.");
    }

    /// <summary>
    /// Where the collider's shape sits in its body's frame, composed from the local transforms
    /// between the two objects (so it is exactly the same every step while nothing moves).
    /// </summary>
    private static void LocalPlacement(ColliderState s, BodyHandle owner, out Vector3 translation, out Quaternion rotation)
    {
        var c = s.Collider;
        var bodyTransform = owner.Component.Transform;
        var shape = c.Parameters;
        if (c.Transform == bodyTransform)
        {
            translation = shape.Center * bodyTransform.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }

        var m = Matrix4x4.Identity;
        var r = Quaternion.Identity;
        for (var t = c.Transform; t != null && t != bodyTransform; t = t.Parent)
        {
            m *= t.LocalMatrix;
            r = t.LocalRotation * r;
        }

        m *= Matrix4x4.CreateScale(bodyTransform.LossyScale);
        translation = Vector3.Transform(shape.Center, m);
        rotation = Quaternion.Normalize(r);
    }

    private void ReadTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            var b = h.Body;
            h.StartPosition = b.Position;
            h.StartRotation = b.Orientation;
            h.MovedByCall = false;
            h.Drive = Vector3.Zero;

            // A transform moved by the game (or with its parent) teleports the body.
            var t = h.Component.Transform;
            var version = t.WorldVersion;
            if (version == h.SyncedVersion)
            {
                continue;
            }

            var p = t.Position;
            var q = t.Rotation;
            h.SyncedVersion = version;

            // Each of the library's pose setters re-files the body in its tree: set only what changed.
            if (p != h.SyncedPosition)
            {
                b.Position = p;
                h.SyncedPosition = p;
                h.Moved = true;
            }

            if (q != h.SyncedRotation)
            {
                b.Orientation = q;
                h.SyncedRotation = q;
                h.Moved = true;
            }
        }
    }

    private void SyncColliders()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            var c = s.Collider;
            var version = c.Transform.WorldVersion;
            if (version == s.SyncedVersion && s.Shape != null && c.IsTrigger == s.IsTrigger && c.Parameters == s.BuiltParameters)
            {
                // Nothing above it moved or changed parents since the last step. (A body taking
                // it over or letting it go rebuilds or drops its shape when it registers.)
                if (s.StaticBody != null)
                {
                    s.StaticStart = s.StaticBody.Position;
                }

                continue;
            }

            s.SyncedVersion = version;
            var owner = FindRegisteredBody(c.Transform);
            var parameters = c.Parameters;
            var scale = c.Transform.LossyScale;
            if (s.Shape == null || owner != s.Owner || c.IsTrigger != s.IsTrigger)
            {
                Unhome(s);
                Home(s, owner);
                continue;
            }

            if ((parameters != s.BuiltParameters || scale != s.BuiltScale) && !Resize(s, owner, parameters, scale))
            {
                Unhome(s);
                Home(s, owner);
                continue;
            }

            if (owner != null)
            {
                if (c.Transform == owner.Component.Transform)
                {
                    continue;
                }

                // A collider on a child that moved relative to its body.
                LocalPlacement(s, owner, out var translation, out var rotation);
                if (translation != s.LocalTranslation || rotation != s.LocalRotation)
                {
                    s.LocalTranslation = translation;
                    s.LocalRotation = rotation;
                    s.Shape.Translation = translation;
                    s.Shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
                    s.Shape.UpdateWorldBoundingBox(0f);
                    _world.DynamicTree.Update(s.Shape);
                    owner.MassDirty = true;
                    owner.Body.SetActivationState(true);
                    s.Moved = true;
                }

                continue;
            }

            var body = s.StaticBody!;
            s.StaticStart = body.Position;
            var p = c.Transform.Position;
            var q = c.Transform.Rotation;
            if (p != s.StaticPosition || q != s.StaticRotation)
            {
                body.Position = p;
                body.Orientation = q;
                s.StaticPosition = p;
                s.StaticRotation = q;
                s.Moved = true;
            }
        }
    }

    private void ApplyBodyInputs(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            var rb = h.Component;
            var b = h.Body;
            if (h.MassDirty || !rb.Mass.Equals(h.AppliedMass))
            {
                ApplyMass(h);
            }

            if (h.AppliedFreeze != rb.FreezeRotation)
            {
                h.AppliedFreeze = rb.FreezeRotation;
                b.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            }

            if (b.AffectedByGravity != rb.UseGravity)
            {
                b.AffectedByGravity = rb.UseGravity;
                b.SetActivationState(true);
            }

            if (h.HasRotateTarget)
            {
                h.HasRotateTarget = false;
                b.Orientation = h.RotateTarget;
                h.Moved = true;
                h.MovedByCall = true;
            }

            if (h.HasMoveTarget)
            {
                h.HasMoveTarget = false;
                h.Moved = true;
                h.MovedByCall = true;
                if (h.IsKinematic)
                {
                    // The kinematic body travels to the target during the step, pushing what it meets.
                    h.Drive = (h.MoveTarget - (Vector3)b.Position) / dt;
                    b.Velocity = (Vector3)b.Velocity + h.Drive;
                    b.SetActivationState(true);
                }
                else if (h.MoveTarget != (Vector3)b.Position)
                {
                    b.Position = h.MoveTarget;
                }
                else
                {
                    // Already there (a runner going straight): no re-filing in the tree, but awake.
                    b.SetActivationState(true);
                }
            }

            if (!h.IsKinematic && h.PendingVelocityChange != Vector3.Zero)
            {
                b.Velocity = (Vector3)b.Velocity + h.PendingVelocityChange;
                h.PendingVelocityChange = Vector3.Zero;
            }

            if (rb.SleepThreshold <= 0f && !b.IsActive)
            {
                b.SetActivationState(true);
            }

            h.StartVelocity = b.Velocity;
        }
    }

    private static void ApplyMass(BodyHandle h)
    {
        var rb = h.Component;
        if (!(rb.Mass > 0f && float.IsFinite(rb.Mass)) && !rb.Mass.Equals(h.AppliedMass))
        {
            Log.Warning($"RigidBody on '{rb.SceneObject.Name}': mass {rb.Mass} is not a positive number; using 1 kg.");
        }

        var mass = rb.EffectiveMass;
        var inertia = JSymmetricMatrix.Zero;
        var total = 0f;
        foreach (var s in h.Colliders)
        {
            if (s.Shape == null || s.IsTrigger)
            {
                continue;
            }

            s.Shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia += shapeInertia;
            total += shapeMass;
        }

        // Scale the shapes' unit-density inertia to the body's mass; a body with no solid shape
        // turns like a unit cube of that mass.
        inertia = total > 1e-9f ? inertia * (mass / total) : JSymmetricMatrix.Identity * (mass / 6f);
        h.Body.SetMassInertia(inertia, mass, false);
        h.AppliedMass = rb.Mass;
        h.MassDirty = false;
    }

    private void WriteTransforms(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            var b = h.Body;
            if (h.Drive != Vector3.Zero)
            {
                b.Velocity = (Vector3)b.Velocity - h.Drive;
            }

            var p = b.Position;
            var q = b.Orientation;
            var solverMoved = p != h.StartPosition || q != h.StartRotation;
            if (h.IsKinematic)
            {
                h.StartVelocity = ((Vector3)p - (Vector3)h.StartPosition) / dt;
            }

            if (!solverMoved && !h.Moved)
            {
                continue;
            }

            h.Moved = true;

            // A kinematic body that only followed its transform (moved by the game or by its
            // parent) leaves the transform alone: writing the step-start pose back would undo
            // whatever moved its parent during this step (the runner carrying its weapon).
            if (h.IsKinematic && !h.MovedByCall)
            {
                continue;
            }

            var t = h.Component.Transform;
            t.Position = p;
            t.Rotation = q;
            h.SyncedPosition = t.Position;
            h.SyncedRotation = t.Rotation;
            h.SyncedVersion = t.WorldVersion;
        }
    }

    private void FindContacts()
    {
        _testedPairs.Clear();

        // Only what moved needs testing: a pair neither side of which moved is as it was.
        for (var bi = 0; bi < _bodies.Count; bi++)
        {
            var h = _bodies[bi];
            for (var ci = 0; ci < h.Colliders.Count; ci++)
            {
                var a = h.Colliders[ci];
                if (a.Shape != null && (h.Moved || a.Moved))
                {
                    FindContacts(h, a);
                }
            }
        }

        // A static collider that was added or moved meets the bodies that stand still around it.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            if (s.Moved && s.Owner == null && s.Shape is { } shape)
            {
                FindContactsOfStatic(s, shape);
            }
        }
    }

    private void FindContacts(BodyHandle h, ColliderState a)
    {
        var shape = a.Shape!;
        shape.CalculateBoundingBox(h.StartRotation, h.StartPosition, out var startBox);
        shape.CalculateBoundingBox(h.Body.Orientation, h.Body.Position, out var endBox);
        Query(JBoundingBox.CreateMerged(startBox, endBox));
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is ColliderShape { State: var o } other && o != a && o.Owner != h && o.Shape == other)
            {
                TestPair(h, a, o);
            }
        }
    }

    private void FindContactsOfStatic(ColliderState s, ColliderShape shape)
    {
        shape.CalculateBoundingBox(s.StaticBody!.Orientation, s.StaticBody.Position, out var box);
        Query(box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is ColliderShape { State: { Owner: { } owner } a } other && a.Shape == other)
            {
                TestPair(owner, a, s);
            }
        }
    }

    private void Query(JBoundingBox box)
    {
        var margin = new JVector(ExitGap);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, new JBoundingBox(box.Min - margin, box.Max + margin));
    }

    /// <summary>Tests collider <paramref name="a"/> of body <paramref name="h"/> against <paramref name="o"/>, once per pair and step.</summary>
    private void TestPair(BodyHandle h, ColliderState a, ColliderState o)
    {
        var key = PairKey(a.Id, o.Id);
        if (!_testedPairs.Add(key))
        {
            return;
        }

        var aMoved = h.Moved || a.Moved;
        var oMoved = o.Moved || (o.Owner?.Moved ?? false);
        if (!aMoved && !oMoved)
        {
            return;
        }

        var was = _touching.ContainsKey(key);
        var shape = a.Shape!;
        var other = o.Shape!;
        var end = h.Body.Position;
        var endRot = h.Body.Orientation;
        var start = h.StartPosition;
        var trigger = a.IsTrigger || o.IsTrigger;
        var oEnd = o.Position;
        var oRot = o.Orientation;
        var gap = was ? (trigger ? TriggerExitGap : ExitGap) : (trigger ? 0f : EnterGap);

        // Most pairs are settled by cheap bounds; an entry always takes its point from the narrow phase.
        var quick = ShapeBounds.Classify(a.Place(end, endRot), o.Place(oEnd, oRot), gap, within: was);
        JVector pa = default, pb = default;
        var touching = quick switch
        {
            QuickContact.Apart => false,
            QuickContact.Within => true,
            _ => NarrowPhase.Collision(shape, other, endRot, oRot, end, oEnd, out pa, out pb, out _, out var penetration) && penetration >= -gap,
        };
        var entered = touching && !was;
        if (!touching && !was)
        {
            // Met in between? Sweep both shapes along their moves of this step.
            var oStart = o.StartPosition;
            var sweepA = end - start;
            var sweepO = oEnd - oStart;
            if ((sweepA - sweepO).LengthSquared() > 1e-12f
                && ShapeBounds.MayMeet(a.Place(start, endRot), sweepA, o.Place(oStart, oRot), sweepO)
                && NarrowPhase.Sweep(shape, other, endRot, oRot, start, oStart, sweepA, sweepO, out pa, out pb, out _, out var lambda)
                && lambda <= 1f)
            {
                entered = true;
            }
        }

        if (touching)
        {
            _touching[key] = new TouchingPair(a, o, _step);
        }
        else if (was)
        {
            _touching.Remove(key);
        }

        if (!entered)
        {
            return;
        }

        var dynamicSide = !h.IsKinematic || (o.Owner != null && !o.Owner.IsKinematic);
        var moved = h.MovedByCall || (o.Owner?.MovedByCall ?? false);
        if (trigger || dynamicSide || moved)
        {
            var point = ((Vector3)pa + (Vector3)pb) * 0.5f;
            var relative = h.StartVelocity - (o.Owner?.StartVelocity ?? Vector3.Zero);
            _events.Add(new ContactEvent(a, a.Id, o, o.Id, trigger, point, relative));
        }
    }

    /// <summary>What moved or was added in this step has been tested; the next step starts clean.</summary>
    private void ClearMoved()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Moved = false;
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Moved = false;
        }
    }

    /// <summary>
    /// Lets go of pairs whose collider left the world, and of pairs a side of which moved but
    /// that were not met again in this step (they are no longer near each other).
    /// </summary>
    private void DropSeparatedPairs()
    {
        _stale.Clear();
        foreach (var (key, pair) in _touching)
        {
            if (pair.Step != _step && (Gone(pair.A) || Gone(pair.B) || HasMoved(pair.A) || HasMoved(pair.B)))
            {
                _stale.Add(key);
            }
        }

        for (var i = 0; i < _stale.Count; i++)
        {
            _touching.Remove(_stale[i]);
        }
    }

    private static bool Gone(ColliderState s) => s.Slot < 0 || s.Shape == null || s.Collider.State != s;

    private static bool HasMoved(ColliderState s) => s.Moved || (s.Owner?.Moved ?? false);

    private void Dispatch()
    {
        // Hooks may register or remove colliders; the events of this step are fixed already.
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!IsCurrent(e.A, e.AId) || !IsCurrent(e.B, e.BId))
            {
                continue;
            }

            var a = e.A.Collider;
            var b = e.B.Collider;
            if (e.Trigger)
            {
                SendTrigger(a, b);
                if (IsCurrent(e.B, e.BId) && IsCurrent(e.A, e.AId))
                {
                    SendTrigger(b, a);
                }
            }
            else
            {
                SendCollision(a, new Collision(b, e.Point, e.RelativeVelocity));
                if (IsCurrent(e.B, e.BId) && IsCurrent(e.A, e.AId))
                {
                    SendCollision(b, new Collision(a, e.Point, -e.RelativeVelocity));
                }
            }
        }

        _events.Clear();
    }

    private static bool IsCurrent(ColliderState s, int id) =>
        s.Id == id && s.Collider.State == s && !s.Collider.IsDestroyed && !s.Collider.SceneObject.IsDestroyed;

    private static void SendTrigger(Collider self, Collider other)
    {
        var own = self.SceneObject;
        SendTrigger(own, other);
        var bodyObject = self.State?.Owner?.Component.SceneObject;
        if (bodyObject != null && bodyObject != own)
        {
            SendTrigger(bodyObject, other);
        }
    }

    private static void SendTrigger(SceneObject o, Collider other)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                c.CallTriggerEntry(other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{o.Name}' failed in trigger entry: {e}");
            }
        }
    }

    private static void SendCollision(Collider self, Collision collision)
    {
        var own = self.SceneObject;
        SendCollision(own, collision);
        var bodyObject = self.State?.Owner?.Component.SceneObject;
        if (bodyObject != null && bodyObject != own)
        {
            SendCollision(bodyObject, collision);
        }
    }

    private static void SendCollision(SceneObject o, Collision collision)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                c.CallCollisionEntry(collision);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{o.Name}' failed in collision entry: {e}");
            }
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly record struct TouchingPair(ColliderState A, ColliderState B, long Step);

    private readonly record struct ContactEvent(ColliderState A, int AId, ColliderState B, int BId, bool Trigger, Vector3 Point, Vector3 RelativeVelocity);

    /// <summary>Keeps trigger shapes out of the solver: they report overlaps and never push.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is ColliderShape { IsTrigger: true } || proxyB is ColliderShape { IsTrigger: true });
    }
}
