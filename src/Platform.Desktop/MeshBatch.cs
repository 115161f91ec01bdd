using System.Numerics;
using System.Runtime.InteropServices;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// Shapes gathered into one vertex buffer so that many of them go to the GPU in one draw call:
/// each appended shape is transformed to world space here (positions by its world matrix,
/// normals by the inverse transpose) and carries its colour per vertex. Shapes keep the order
/// they were appended in, so blending and depth come out as if each had been drawn on its own.
/// Indices are 16-bit: a batch holds at most <see cref="MaxVertices"/> vertices.
/// </summary>
internal sealed class MeshBatch
{
    public const int MaxVertices = ushort.MaxValue;

    public MeshBatch(int maxIndices)
    {
        Positions = new float[MaxVertices * 3];
        Normals = new float[MaxVertices * 3];
        Colors = new byte[MaxVertices * 4];
        Indices = new ushort[maxIndices];
    }

    public float[] Positions { get; }

    public float[] Normals { get; }

    public byte[] Colors { get; }

    public ushort[] Indices { get; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Shapes appended since the last <see cref="Clear"/>.</summary>
    public int ShapeCount { get; private set; }

    public bool IsEmpty => VertexCount == 0;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        ShapeCount = 0;
    }

    /// <summary>Whether a shape of this size fits after what is already in the batch.</summary>
    public bool Fits(MeshData shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return VertexCount + shape.VertexCount <= MaxVertices && IndexCount + shape.Indices.Length <= Indices.Length;
    }

    /// <summary>Appends a shape in world space; false (and nothing appended) when it does not fit.</summary>
    public bool TryAppend(MeshData shape, in Matrix4x4 world, Color color)
    {
        if (!Fits(shape))
        {
            return false;
        }

        // Normals follow the inverse transpose; a flattened shape (no inverse) keeps its normals
        // turned by the world matrix, which the shader normalises.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var first = VertexCount;
        var count = shape.VertexCount;
        var from = MemoryMarshal.Cast<float, Vector3>(shape.Positions.AsSpan(0, count * 3));
        var fromNormals = MemoryMarshal.Cast<float, Vector3>(shape.Normals.AsSpan(0, count * 3));
        var to = MemoryMarshal.Cast<float, Vector3>(Positions.AsSpan(first * 3, count * 3));
        var toNormals = MemoryMarshal.Cast<float, Vector3>(Normals.AsSpan(first * 3, count * 3));
        for (var v = 0; v < from.Length && v < to.Length; v++)
        {
            to[v] = Vector3.Transform(from[v], world);
        }

        for (var v = 0; v < fromNormals.Length && v < toNormals.Length; v++)
        {
            toNormals[v] = Vector3.TransformNormal(fromNormals[v], normalMatrix);
        }

        MemoryMarshal.Cast<byte, Color>(Colors.AsSpan(first * 4, count * 4)).Fill(color);

        var indices = shape.Indices;
        for (var k = 0; k < indices.Length; k++)
        {
            Indices[IndexCount + k] = (ushort)(first + indices[k]);
        }

        VertexCount += count;
        IndexCount += indices.Length;
        ShapeCount++;
        return true;
    }
}

/// <summary>
/// The six planes of a camera's view volume, for skipping shapes it cannot see. A shape is
/// tested by a sphere around its −0.5..0.5 box (every primitive fits that box), so a shape is
/// only skipped when it is wholly outside.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    /// <summary>From a view-projection matrix (row vectors, OpenGL clip range −w..w).</summary>
    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c4 + c3);
        _far = Normalise(c4 - c3);
    }

    /// <summary>Whether any part of the unit shape placed by <paramref name="world"/> may be in view.</summary>
    public bool MayContain(in Matrix4x4 world)
    {
        var center = new Vector4(world.M41, world.M42, world.M43, 1f);
        var radius = 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length()
            + new Vector3(world.M21, world.M22, world.M23).Length()
            + new Vector3(world.M31, world.M32, world.M33).Length());
        if (!float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return true; // let the GPU decide
        }

        return Vector4.Dot(_left, center) >= -radius
            && Vector4.Dot(_right, center) >= -radius
            && Vector4.Dot(_bottom, center) >= -radius
            && Vector4.Dot(_top, center) >= -radius
            && Vector4.Dot(_near, center) >= -radius
            && Vector4.Dot(_far, center) >= -radius;
    }

    private static Vector4 Normalise(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
