using System.Numerics;

namespace ArmoryDash.Platform.Rendering;

/// <summary>Draws one primitive shape with the object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;

    public Color Color = Color.White;

    /// <summary>Multiplied with <see cref="Color"/> when drawn; white shows the colour as it is.</summary>
    public Color Tint = Color.White;

    // Most shapes have no offset; one that has keeps it in a box of its own, so a renderer without
    // one is 64 bytes smaller (scenes make thousands of renderers).
    private OffsetBox? _shapeOffset;

    /// <summary>Extra local transform of the shape (for example to lay a cylinder down).</summary>
    public Matrix4x4 ShapeOffset
    {
        get => _shapeOffset?.Value ?? Matrix4x4.Identity;
        set => _shapeOffset = value.IsIdentity ? null : new OffsetBox(value);
    }

    /// <summary>
    /// The world-space box around the shape. Every primitive spans -0.5..0.5 on each axis before
    /// the object's transform (a plane has no thickness), so the box follows from the corners.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            var world = ShapeOffset * Transform.WorldMatrix;
            var halfY = Shape == PrimitiveShape.Plane ? 0f : 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -halfY : halfY, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return new Bounds(min, max);
        }
    }
}

/// <summary>A shape offset, never changed once made (copies of a renderer may share it).</summary>
internal sealed class OffsetBox(Matrix4x4 value)
{
    public Matrix4x4 Value { get; } = value;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;
}

/// <summary>A perspective camera. The first active one with the highest priority draws the 3D world.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;

    public Color ClearColor = new(135, 190, 235);

    public int Priority;

    /// <summary>Point the camera looks at; none looks along the transform's forward.</summary>
    public Transform? LookAtTarget;

    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public Color Ambient = new(110, 110, 120);

    public CameraView View
    {
        get
        {
            var pos = Transform.Position;
            var target = LookAtTarget != null && LookAtTarget.SceneObject.ActiveInHierarchy ? LookAtTarget.Position : pos + Transform.Forward;
            return new CameraView(pos, target, Transform.Up, FieldOfView, ClearColor, LightDirection, Ambient);
        }
    }
}
