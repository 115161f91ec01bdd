using System.Numerics;

namespace ArmoryDash.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local axes) around <see cref="Center"/>, scaled by the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    internal override ShapeParameters Parameters => new(ShapeKind.Box, Center, Size);
}

/// <summary>A sphere around <see cref="Center"/>; the radius is scaled by the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;

    public float Radius = 0.5f;

    internal override ShapeParameters Parameters => new(ShapeKind.Sphere, Center, new Vector3(Radius, 0f, 0f));
}

/// <summary>
/// A capsule along the local Y axis: <see cref="Height"/> is the full length including both caps.
/// The radius is scaled by the larger of the X and Z world scale, the height by the Y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;

    public float Radius = 0.5f;

    public float Height = 2f;

    internal override ShapeParameters Parameters => new(ShapeKind.Capsule, Center, new Vector3(Radius, Height, 0f));
}

internal enum ShapeKind
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
}

/// <summary>A collider's kind and unscaled dimensions (box: size; sphere: radius in X; capsule: radius, height).</summary>
internal readonly record struct ShapeParameters(ShapeKind Kind, Vector3 Center, Vector3 Dimensions);
