using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ArmoryDash.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,

    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity in metres per second (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>
/// Makes its object a physical body: dynamic (moved by gravity, forces and contacts) or
/// kinematic (moved by the game through <see cref="MovePosition"/>, its transform or its
/// velocity, pushing dynamic bodies but never pushed). Every collider on the object, and on
/// children that have no body of their own, belongs to it. While the body is dynamic the solver
/// owns its transform; moving the transform directly teleports the body at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Whether gravity pulls the body (dynamic bodies only).</summary>
    public bool UseGravity = true;

    /// <summary>Mass in kilograms; zero, negative or non-finite values are reported and treated as 1.</summary>
    public float Mass = 1f;

    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool FreezeRotation;

    private bool _kinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _sleepThreshold = DefaultSleepThreshold;

    /// <summary>Default <see cref="SleepThreshold"/>: energy per kilogram below which a resting body may sleep.</summary>
    public const float DefaultSleepThreshold = 0.005f;

    /// <summary>Moved only by the game; switching at run time keeps the pose (and releases a held body).</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
            {
                return;
            }

            _kinematic = value;
            Handle?.ApplyMotionType(this);
        }
    }

    /// <summary>Linear velocity in metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => Handle != null ? (Vector3)Handle.Body.Velocity : _velocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{Label}: velocity {value} is not finite; ignored.");
                return;
            }

            _velocity = value;
            if (Handle != null)
            {
                Handle.Body.Velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in degrees per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle != null ? (Vector3)Handle.Body.AngularVelocity * MathUtil.Rad2Deg : _angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{Label}: angular velocity {value} is not finite; ignored.");
                return;
            }

            _angularVelocity = value;
            if (Handle != null)
            {
                Handle.Body.AngularVelocity = value * MathUtil.Deg2Rad;
            }
        }
    }

    /// <summary>
    /// Kinetic energy per kilogram (m²/s²) below which a body that rested for a second goes to
    /// sleep until something touches it; 0 keeps it awake for good.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Warning($"{Label}: sleep threshold {value} is invalid; using 0 (never sleeps).");
                value = 0f;
            }

            _sleepThreshold = value;
            Handle?.ApplySleepThreshold(this);
        }
    }

    /// <summary>True while the solver has put the body to sleep.</summary>
    public bool IsSleeping => Handle != null && !Handle.Body.IsActive;

    /// <summary>World position of the body; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Handle != null ? (Vector3)Handle.Body.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            Handle?.Teleport(this);
        }
    }

    /// <summary>World rotation of the body; setting it teleports the body and its transform.</summary>
    public Quaternion Rotation
    {
        get => Handle != null ? (Quaternion)Handle.Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Handle?.Teleport(this);
        }
    }

    /// <summary>The body's registration with the physics world while enabled; recreated on every enable.</summary>
    internal BodyHandle? Handle { get; set; }

    /// <summary>
    /// Moves the body to <paramref name="worldPosition"/> within the next physics step. Contacts
    /// met on the way are reported. A kinematic body travels there (pushing dynamic bodies); a
    /// dynamic one is placed there and its velocity carries on from that point.
    /// </summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (!IsFinite(worldPosition))
        {
            Log.Warning($"{Label}: move target {worldPosition} is not finite; ignored.");
            return;
        }

        if (Handle == null)
        {
            Transform.Position = worldPosition;
            return;
        }

        Handle.MoveTarget = worldPosition;
        Handle.HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="worldRotation"/> within the next physics step.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        var length = worldRotation.Length();
        if (!float.IsFinite(length) || length < 1e-6f)
        {
            Log.Warning($"{Label}: rotation target {worldRotation} is not a rotation; ignored.");
            return;
        }

        worldRotation = Quaternion.Normalize(worldRotation);
        if (Handle == null)
        {
            Transform.Rotation = worldRotation;
            return;
        }

        Handle.RotateTarget = worldRotation;
        Handle.HasRotateTarget = true;
    }

    /// <summary>Pushes a dynamic body; kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            Log.Warning($"{Label}: force {force} is not finite; ignored.");
            return;
        }

        if (_kinematic)
        {
            return;
        }

        var mass = EffectiveMass;
        var change = mode switch
        {
            ForceMode.Force => force / mass * Time.FixedDeltaTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };

        if (mode == ForceMode.Force && Handle != null)
        {
            // Applied in the next step, so the force acts over exactly one step.
            Handle.PendingVelocityChange += change;
            return;
        }

        Velocity += change;
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Handle?.Body.SetActivationState(true);

    /// <summary>Mass the solver uses: <see cref="Mass"/>, or 1 when it is not a positive number.</summary>
    internal float EffectiveMass => Mass > 0f && float.IsFinite(Mass) ? Mass : 1f;

    /// <summary>Where the body will be put at the next step: the move target if one is set, else its position.</summary>
    internal Vector3 PendingPosition => Handle is { HasMoveTarget: true } h ? h.MoveTarget : Position;

    /// <summary>Velocity the body had while it was not registered (applied when it registers).</summary>
    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected override void OnCreate()
    {
        Handle = null;
        PhysicsWorld.EnsureInstalled();
    }

    protected override void OnEnable() => PhysicsWorld.Instance.Register(this);

    protected override void OnDisable()
    {
        if (Handle != null)
        {
            _velocity = Handle.Body.Velocity;
            _angularVelocity = (Vector3)Handle.Body.AngularVelocity * MathUtil.Rad2Deg;
        }

        PhysicsWorld.Current?.Unregister(this);
    }

    /// <summary>How log lines name this body (it may not be attached yet when set up in an initialiser).</summary>
    private string Label => Handle != null ? $"RigidBody on '{SceneObject.Name}'" : "RigidBody";

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A rigid body's solver body and the per-step state the physics world keeps for it.</summary>
internal sealed class BodyHandle(PhysicsWorld world, RigidBody component, JBody body)
{
    public PhysicsWorld World { get; } = world;

    public RigidBody Component { get; } = component;

    public JBody Body { get; } = body;

    /// <summary>Index in the world's body list.</summary>
    public int Slot { get; set; } = -1;

    /// <summary>The colliders whose shapes this body carries.</summary>
    public List<ColliderState> Colliders { get; } = [];

    /// <summary>World pose the transform had when the world last read or wrote it.</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; }

    /// <summary>The transform's <see cref="Transform.WorldVersion"/> when the synced pose was read from it.</summary>
    public int SyncedVersion { get; set; } = -1;

    public Vector3 MoveTarget { get; set; }

    public bool HasMoveTarget { get; set; }

    public Quaternion RotateTarget { get; set; }

    public bool HasRotateTarget { get; set; }

    /// <summary>Velocity added for one step to carry a kinematic body to its move target.</summary>
    public Vector3 Drive { get; set; }

    /// <summary>Moved by <see cref="RigidBody.MovePosition"/> in the current step.</summary>
    public bool MovedByCall { get; set; }

    public Vector3 PendingVelocityChange { get; set; }

    public Jitter2.LinearMath.JVector StartPosition { get; set; }

    public Jitter2.LinearMath.JQuaternion StartRotation { get; set; }

    /// <summary>Velocity at the start of the step (before the solver), for contact reports.</summary>
    public Vector3 StartVelocity { get; set; }

    /// <summary>The body was added or its pose changed in the current step (solver, teleport or move).</summary>
    public bool Moved { get; set; }

    public bool MassDirty { get; set; } = true;

    public float AppliedMass { get; set; } = float.NaN;

    public bool? AppliedFreeze { get; set; }

    public bool IsKinematic => Body.MotionType == Jitter2.Dynamics.MotionType.Kinematic;

    public void ApplyMotionType(RigidBody owner)
    {
        var kinematic = owner.IsKinematic;
        Body.MotionType = kinematic ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
        if (kinematic)
        {
            Body.Velocity = Jitter2.LinearMath.JVector.Zero;
            Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }

        MassDirty = true;
        Body.SetActivationState(true);
    }

    public void ApplySleepThreshold(RigidBody owner)
    {
        // Energy per kilogram E = v² / 2, so the speed threshold is sqrt(2E); spin uses the same number in rad/s.
        var speed = MathF.Sqrt(2f * owner.SleepThreshold);
        Body.DeactivationThreshold = (speed, speed);
        if (owner.SleepThreshold <= 0f)
        {
            Body.SetActivationState(true);
        }
    }

    /// <summary>Puts the solver body where the transform is now.</summary>
    public void Teleport(RigidBody owner)
    {
        var t = owner.Transform;
        var p = t.Position;
        var q = t.Rotation;
        Body.Position = p;
        Body.Orientation = q;
        SyncedPosition = p;
        SyncedRotation = q;
        SyncedVersion = t.WorldVersion;
        Moved = true;
    }
}
