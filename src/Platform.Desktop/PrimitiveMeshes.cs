using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.Desktop;

/// <summary>Vertex data of one shape, ready to upload: positions, normals and texture coordinates (3, 3 and 2 floats per vertex) and triangles.</summary>
public sealed class MeshData
{
    internal MeshData(float[] positions, float[] normals, float[] texCoords, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
    }

    public float[] Positions { get; }

    public float[] Normals { get; }

    public float[] TexCoords { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;

    public Vector3 Position(int vertex) => new(Positions[vertex * 3], Positions[(vertex * 3) + 1], Positions[(vertex * 3) + 2]);

    public Vector3 Normal(int vertex) => new(Normals[vertex * 3], Normals[(vertex * 3) + 1], Normals[(vertex * 3) + 2]);
}

/// <summary>
/// The primitive shapes' geometry, built in managed code (so it is testable without a GPU).
/// Every shape is centred on the origin with its axis along +Y and spans −0.5..0.5 on each axis
/// (as <see cref="MeshRenderer.WorldBounds"/> assumes), so its size is its scale:
/// <list type="bullet">
/// <item>Cube: 1 × 1 × 1.</item>
/// <item>Sphere: diameter 1.</item>
/// <item>Cylinder: diameter 1, height 1, with caps.</item>
/// <item>Capsule: diameter 1, height 1: a cylinder from y −0.25 to 0.25 with rounded ends
/// (half-ellipsoids 0.25 high), that is the usual physics capsule (1 wide, 2 tall) at half height.</item>
/// <item>Plane: 1 × 1 in the XZ plane at y = 0, facing +Y (one-sided).</item>
/// <item>Cone: base diameter 1 at y = −0.5, apex at y = 0.5, with a base cap.</item>
/// </list>
/// Triangles wind counter-clockwise seen from outside by the right-hand rule
/// (cross(b − a, c − a) points out of the shape), as raylib's generators do.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Slices = 32;
    private const int SphereRings = 16;

    public static MeshData Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Cone => Cone(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown primitive shape."),
    };

    private static MeshData Cube()
    {
        var b = new Builder();

        // One quad per face: normal, and two in-face axes u, v with cross(u, v) == normal.
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];

        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            var i0 = b.Vertex(c - (u * 0.5f) - (v * 0.5f), n, new Vector2(0, 1));
            var i1 = b.Vertex(c + (u * 0.5f) - (v * 0.5f), n, new Vector2(1, 1));
            var i2 = b.Vertex(c + (u * 0.5f) + (v * 0.5f), n, new Vector2(1, 0));
            var i3 = b.Vertex(c - (u * 0.5f) + (v * 0.5f), n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }

        return b.ToMeshData();
    }

    private static MeshData Sphere()
    {
        var b = new Builder();
        AddSphereBand(b, Vector3.Zero, 0.5f, 0f, MathF.PI, SphereRings);
        return b.ToMeshData();
    }

    private static MeshData Capsule()
    {
        var b = new Builder();
        const int halfRings = SphereRings / 2;
        AddSphereBand(b, new Vector3(0, 0.25f, 0), 0.5f, 0f, MathF.PI / 2f, halfRings, heightScale: 0.5f);
        AddSide(b, 0.5f, 0.5f, -0.25f, 0.25f);
        AddSphereBand(b, new Vector3(0, -0.25f, 0), 0.5f, MathF.PI / 2f, MathF.PI, halfRings, heightScale: 0.5f);
        return b.ToMeshData();
    }

    private static MeshData Cylinder()
    {
        var b = new Builder();
        AddSide(b, 0.5f, 0.5f, -0.5f, 0.5f);
        AddCap(b, 0.5f, 0.5f, up: true);
        AddCap(b, -0.5f, 0.5f, up: false);
        return b.ToMeshData();
    }

    private static MeshData Cone()
    {
        var b = new Builder();
        AddSide(b, 0.5f, 0f, -0.5f, 0.5f);
        AddCap(b, -0.5f, 0.5f, up: false);
        return b.ToMeshData();
    }

    private static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;

        // Seen from above (+Y): x right, z away; counter-clockwise about +Y.
        var i0 = b.Vertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        var i1 = b.Vertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        var i2 = b.Vertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        var i3 = b.Vertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.ToMeshData();
    }

    /// <summary>Point on the unit circle at slice <paramref name="s"/>, going counter-clockwise seen from +Y.</summary>
    private static Vector2 Around(int s)
    {
        // Seen from +Y (x right, z down the page) counter-clockwise means from +X towards −Z.
        var a = 2f * MathF.PI * s / Slices;
        return new Vector2(MathF.Cos(a), -MathF.Sin(a));
    }

    /// <summary>
    /// A band of a sphere between polar angles (0 is +Y) with smooth normals; a
    /// <paramref name="heightScale"/> below 1 squashes it along Y into an ellipsoid.
    /// </summary>
    private static void AddSphereBand(Builder b, Vector3 center, float radius, float polarFrom, float polarTo, int rings, float heightScale = 1f)
    {
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var polar = polarFrom + ((polarTo - polarFrom) * r / rings);
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            for (var s = 0; s <= Slices; s++)
            {
                var c = Around(s);
                var onSphere = new Vector3(c.X * ring, y, c.Y * ring);
                var p = onSphere * radius;
                p.Y *= heightScale;

                // The normal of an ellipsoid with semi-axes (r, r·h, r) is the sphere's divided by the axes.
                var n = Vector3.Normalize(new Vector3(onSphere.X, onSphere.Y / heightScale, onSphere.Z));
                b.Vertex(center + p, n, new Vector2(s / (float)Slices, r / (float)rings));
            }
        }

        const int stride = Slices + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < Slices; s++)
            {
                var top0 = start + (r * stride) + s;
                var top1 = top0 + 1;
                var bottom0 = top0 + stride;
                var bottom1 = bottom0 + 1;

                // Skip the degenerate triangles at the poles.
                if (MathF.Sin(polarFrom + ((polarTo - polarFrom) * r / rings)) > 1e-6f)
                {
                    b.Triangle(top0, bottom0, top1);
                }

                if (MathF.Sin(polarFrom + ((polarTo - polarFrom) * (r + 1) / rings)) > 1e-6f)
                {
                    b.Triangle(top1, bottom0, bottom1);
                }
            }
        }
    }

    /// <summary>The side of a (possibly tapered) cylinder from <paramref name="bottomY"/> to <paramref name="topY"/>.</summary>
    private static void AddSide(Builder b, float bottomRadius, float topRadius, float bottomY, float topY)
    {
        var start = b.Count;
        var height = topY - bottomY;
        var slope = (bottomRadius - topRadius) / height;
        for (var s = 0; s <= Slices; s++)
        {
            var c = Around(s);
            var n = Vector3.Normalize(new Vector3(c.X, slope, c.Y));
            b.Vertex(new Vector3(c.X * bottomRadius, bottomY, c.Y * bottomRadius), n, new Vector2(s / (float)Slices, 1));
            b.Vertex(new Vector3(c.X * topRadius, topY, c.Y * topRadius), n, new Vector2(s / (float)Slices, 0));
        }

        for (var s = 0; s < Slices; s++)
        {
            var bottom0 = start + (s * 2);
            var top0 = bottom0 + 1;
            var bottom1 = bottom0 + 2;
            var top1 = bottom0 + 3;
            b.Triangle(bottom0, bottom1, top1);
            if (topRadius > 0f)
            {
                b.Triangle(bottom0, top1, top0);
            }
        }
    }

    private static void AddCap(Builder b, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var s = 0; s <= Slices; s++)
        {
            var c = Around(s);
            b.Vertex(new Vector3(c.X * radius, y, c.Y * radius), n, new Vector2(0.5f + (c.X * 0.5f), 0.5f + (c.Y * 0.5f)));
        }

        for (var s = 0; s < Slices; s++)
        {
            if (up)
            {
                b.Triangle(center, first + s, first + s + 1);
            }
            else
            {
                b.Triangle(center, first + s + 1, first + s);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<float> _positions = [];
        private readonly List<float> _normals = [];
        private readonly List<float> _uvs = [];
        private readonly List<ushort> _indices = [];

        public int Count => _positions.Count / 3;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p.X);
            _positions.Add(p.Y);
            _positions.Add(p.Z);
            _normals.Add(n.X);
            _normals.Add(n.Y);
            _normals.Add(n.Z);
            _uvs.Add(uv.X);
            _uvs.Add(uv.Y);
            return Count - 1;
        }

        public void Triangle(int a, int c, int d)
        {
            _indices.Add(checked((ushort)a));
            _indices.Add(checked((ushort)c));
            _indices.Add(checked((ushort)d));
        }

        public void Quad(int a, int c, int d, int e)
        {
            Triangle(a, c, d);
            Triangle(a, d, e);
        }

        public MeshData ToMeshData() => new([.. _positions], [.. _normals], [.. _uvs], [.. _indices]);
    }
}
