using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ArmoryDash.Platform.Physics;

/// <summary>A collider's registration with the physics world: its solver shape and where it lives.</summary>
internal sealed class ColliderState(PhysicsWorld world, Collider collider, int id)
{
    public PhysicsWorld World { get; } = world;

    public Collider Collider { get; } = collider;

    /// <summary>Unique per registration: a collider enabled again is a new contact partner.</summary>
    public int Id { get; } = id;

    /// <summary>Index in the world's collider list.</summary>
    public int Slot { get; set; } = -1;

    /// <summary>The solver shape while the collider is placed on a body; none while waiting for a home.</summary>
    public ColliderShape? Shape { get; set; }

    /// <summary>The rigid body carrying the shape; none for a static collider.</summary>
    public BodyHandle? Owner { get; set; }

    /// <summary>The collider's own solver body while it is static.</summary>
    public JBody? StaticBody { get; set; }

    public ShapeParameters BuiltParameters { get; set; }

    /// <summary>Kind of the solver shape built (a capsule too short for its caps is a sphere).</summary>
    public ShapeKind BuiltKind { get; set; }

    /// <summary>Half sizes of the solver shape built, as <see cref="PlacedShape"/> reads them.</summary>
    public Vector3 BuiltHalf { get; set; }

    public Vector3 BuiltScale { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Placement of the shape in its body's frame (compound colliders on children).</summary>
    public Vector3 LocalTranslation { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>World pose last given to a static collider's body.</summary>
    public Vector3 StaticPosition { get; set; }

    public Quaternion StaticRotation { get; set; } = Quaternion.Identity;

    /// <summary>The collider transform's <see cref="Transform.WorldVersion"/> when its shape was last brought up to date.</summary>
    public int SyncedVersion { get; set; } = -1;

    /// <summary>Pose of a static collider's body at the start of the step.</summary>
    public JVector StaticStart { get; set; }

    /// <summary>Added, reshaped or moved since the last contact test, so its contacts must be tested.</summary>
    public bool Moved { get; set; }

    /// <summary>A bad size was reported once already.</summary>
    public bool Warned { get; set; }

    public JVector Position => Owner != null ? Owner.Body.Position : StaticBody!.Position;

    public JQuaternion Orientation => Owner != null ? Owner.Body.Orientation : StaticBody!.Orientation;

    public JVector StartPosition => Owner != null ? Owner.StartPosition : StaticStart;

    public JQuaternion StartOrientation => Owner != null ? Owner.StartRotation : StaticBody!.Orientation;

    /// <summary>The shape where its body would be at <paramref name="position"/> turned by <paramref name="orientation"/>.</summary>
    public PlacedShape Place(JVector position, JQuaternion orientation)
    {
        var q = (Quaternion)orientation;
        return new PlacedShape(BuiltKind, (Vector3)position + Vector3.Transform(LocalTranslation, q), q * LocalRotation, BuiltHalf);
    }
}

/// <summary>A solver shape placed in its body's frame, knowing the collider it stands for.</summary>
internal sealed class ColliderShape(ColliderState state, RigidBodyShape inner, in JVector translation, in JMatrix transformation)
    : TransformedShape(inner, translation, transformation)
{
    public ColliderState State { get; } = state;

    public bool IsTrigger => State.IsTrigger;
}
