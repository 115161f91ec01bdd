using System.Numerics;
using ArmoryDash.Platform.Desktop;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Desktop.Tests;

/// <summary>Shapes gathered into one draw: world-space vertices, per-vertex colour, indices, order, and the view test.</summary>
public class MeshBatchTests
{
    private static readonly MeshData Cube = PrimitiveMeshes.Build(PrimitiveShape.Cube);

    public static TheoryData<string, float, float, float, bool> Placements => new()
    {
        // case, x, y, z of a unit cube, seen by a camera at the origin looking along +Z
        { "straight ahead", 0, 0, 10, true },
        { "behind the camera", 0, 0, -10, false },
        { "far off to the right", 60, 0, 10, false },
        { "beyond the far plane", 0, 0, 3000, false },
        { "just off the left edge but overlapping it", -6.2f, 0, 10, true },
    };

    [Fact]
    public void Appended_shapes_are_in_world_space_with_their_colour_and_offset_indices()
    {
        var batch = new MeshBatch(MeshBatch.MaxVertices * 6);
        var red = new Color(200, 10, 20, 255);
        var blue = new Color(10, 20, 200, 128);
        var first = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var second = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 5, 0);

        Assert.True(batch.TryAppend(Cube, first, red));
        Assert.True(batch.TryAppend(Cube, second, blue));

        var n = Cube.VertexCount;
        Assert.Equal(2 * n, batch.VertexCount);
        Assert.Equal(2 * Cube.Indices.Length, batch.IndexCount);
        for (var v = 0; v < n; v++)
        {
            AssertClose(Vector3.Transform(Cube.Position(v), first), At(batch.Positions, v));
            AssertClose(Vector3.Transform(Cube.Position(v), second), At(batch.Positions, n + v));

            // A stretched cube's faces keep facing the way they did: normals stay unit axes.
            var normal = Vector3.Normalize(At(batch.Normals, v));
            AssertClose(Cube.Normal(v), normal);
            Assert.Equal(red, new Color(batch.Colors[v * 4], batch.Colors[(v * 4) + 1], batch.Colors[(v * 4) + 2], batch.Colors[(v * 4) + 3]));
            Assert.Equal(blue.A, batch.Colors[((n + v) * 4) + 3]);
        }

        for (var k = 0; k < Cube.Indices.Length; k++)
        {
            Assert.Equal(Cube.Indices[k], batch.Indices[k]);
            Assert.Equal(Cube.Indices[k] + n, batch.Indices[Cube.Indices.Length + k]);
        }
    }

    [Fact]
    public void A_sheared_shape_gets_normals_perpendicular_to_its_faces()
    {
        var batch = new MeshBatch(1024);
        var shear = Matrix4x4.Identity;
        shear.M21 = 1.5f; // y leans into x
        Assert.True(batch.TryAppend(Cube, shear, Color.White));

        // Every triangle's (world) normal must agree with the normals its corners carry.
        for (var k = 0; k < batch.IndexCount; k += 3)
        {
            var a = At(batch.Positions, batch.Indices[k]);
            var b = At(batch.Positions, batch.Indices[k + 1]);
            var c = At(batch.Positions, batch.Indices[k + 2]);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            AssertClose(face, Vector3.Normalize(At(batch.Normals, batch.Indices[k])));
        }
    }

    [Fact]
    public void A_full_batch_refuses_a_shape_whole_and_takes_it_again_after_clearing()
    {
        var batch = new MeshBatch(Cube.Indices.Length * 2);
        Assert.True(batch.TryAppend(Cube, Matrix4x4.Identity, Color.White));
        Assert.True(batch.TryAppend(Cube, Matrix4x4.Identity, Color.White));
        Assert.False(batch.TryAppend(Cube, Matrix4x4.Identity, Color.White));
        Assert.Equal(2, batch.ShapeCount);
        Assert.Equal(Cube.VertexCount * 2, batch.VertexCount);

        batch.Clear();
        Assert.True(batch.IsEmpty);
        Assert.True(batch.TryAppend(Cube, Matrix4x4.Identity, Color.White));
    }

    [Fact]
    public void The_vertex_limit_of_16_bit_indices_is_kept()
    {
        var sphere = PrimitiveMeshes.Build(PrimitiveShape.Sphere);
        var batch = new MeshBatch(MeshBatch.MaxVertices * 6);
        var taken = 0;
        while (batch.TryAppend(sphere, Matrix4x4.Identity, Color.White))
        {
            taken++;
        }

        Assert.Equal(MeshBatch.MaxVertices / sphere.VertexCount, taken);
        Assert.All(batch.Indices.AsSpan(0, batch.IndexCount).ToArray(), i => Assert.InRange(i, 0, batch.VertexCount - 1));
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_view_test_skips_only_shapes_wholly_outside(string place, float x, float y, float z, bool visible)
    {
        var camera = new CameraView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Color.Black, -Vector3.UnitY, Color.Black);
        var frustum = new ViewFrustum(RaylibRenderer.ViewMatrix(camera) * RaylibRenderer.ProjectionMatrix(60f, 16f / 9f, 0.05f, 2000f));

        // At z = 10 a 60° view with 16:9 reaches x = ±10.26; the cube's bounding sphere reaches 0.87 from its centre.
        Assert.True(visible == frustum.MayContain(Matrix4x4.CreateTranslation(x, y, z)), place);
    }

    [Fact]
    public void A_large_shape_around_the_camera_is_kept()
    {
        var camera = new CameraView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Color.Black, -Vector3.UnitY, Color.Black);
        var frustum = new ViewFrustum(RaylibRenderer.ViewMatrix(camera) * RaylibRenderer.ProjectionMatrix(60f, 16f / 9f, 0.05f, 2000f));
        Assert.True(frustum.MayContain(Matrix4x4.CreateScale(400f, 1f, 400f) * Matrix4x4.CreateTranslation(0, -2, -150)));
    }

    private static Vector3 At(float[] xyz, int vertex) => new(xyz[vertex * 3], xyz[(vertex * 3) + 1], xyz[(vertex * 3) + 2]);

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
