/*
 * Checks the desktop backend by calling its static functions and comparing the returned numbers,
 * arrays and strings with expected ones. The mesh tests build each primitive shape and walk its
 * vertices and triangles for size, winding and normals. The camera tests send points through the
 * view and projection matrices with the Project helper at the end of the class, then look at where
 * they land. The rest check tables and small rules: font sizes and symbols, keys, display
 * detection and frame rate text.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The desktop backend's pure parts: geometry, matrices, font choice, key map, display check, frame rate.</summary>
public class BackendTests
{
    /// <summary>
    /// These rows are written by hand, so a new shape needs its own row here, while
    /// Every_shape_has_a_mesh picks it up from the enum. The plane is flat, so its lowest and
    /// highest y are both 0.
    /// </summary>
    public static TheoryData<PrimitiveShape, float, float, float> ShapeBounds => new()
    {
        // shape, half width (x and z), lowest y, highest y
        { PrimitiveShape.Cube, 0.5f, -0.5f, 0.5f },
        { PrimitiveShape.Sphere, 0.5f, -0.5f, 0.5f },
        { PrimitiveShape.Cylinder, 0.5f, -0.5f, 0.5f },
        { PrimitiveShape.Capsule, 0.5f, -0.5f, 0.5f },
        { PrimitiveShape.Plane, 0.5f, 0f, 0f },
        { PrimitiveShape.Cone, 0.5f, -0.5f, 0.5f },
    };

    [Fact]
    public void Every_shape_has_a_mesh()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var mesh = PrimitiveMeshes.Build(shape);
            Assert.True(mesh.TriangleCount > 0, $"{shape} has no triangles");
            // The arrays are flat: three floats per vertex for normals and two for texture
            // coordinates.
            Assert.Equal(mesh.VertexCount * 3, mesh.Normals.Length);
            Assert.Equal(mesh.VertexCount * 2, mesh.TexCoords.Length);
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        }
    }

    [Theory]
    [MemberData(nameof(ShapeBounds))]
    public void Shapes_are_centred_with_their_documented_size(PrimitiveShape shape, float halfWidth, float minY, float maxY)
    {
        var mesh = PrimitiveMeshes.Build(shape);
        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            min = Vector3.Min(min, mesh.Position(v));
            max = Vector3.Max(max, mesh.Position(v));
        }

        // The last argument is decimal places, so round shapes need vertices practically on the X
        // and Z axes. A ring of six segments starting on +X would reach only 0.433 in Z and fail.
        Assert.Equal(-halfWidth, min.X, 3);
        Assert.Equal(halfWidth, max.X, 3);
        Assert.Equal(-halfWidth, min.Z, 3);
        Assert.Equal(halfWidth, max.Z, 3);
        Assert.Equal(minY, min.Y, 3);
        Assert.Equal(maxY, max.Y, 3);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Cone)]
    public void Triangles_face_outwards_and_agree_with_their_unit_normals(PrimitiveShape shape)
    {
        var mesh = PrimitiveMeshes.Build(shape);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            Assert.Equal(1f, mesh.Normal(v).Length(), 3);
        }

        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Indices[t * 3];
            var b = mesh.Indices[(t * 3) + 1];
            var c = mesh.Indices[(t * 3) + 2];
            var pa = mesh.Position(a);
            // The cross product of two edges points to the side from which a, b, c run
            // counter-clockwise, and its length is twice the triangle's area. Near zero means the
            // corners coincide or lie on a line, which gets its own message before the direction
            // checks.
            var face = Vector3.Cross(mesh.Position(b) - pa, mesh.Position(c) - pa);
            Assert.True(face.Length() > 1e-7f, $"{shape} triangle {t} is degenerate");
            var centroid = (pa + mesh.Position(b) + mesh.Position(c)) / 3f;

            // Every shape but the plane is convex around the origin; the plane faces +Y.
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {t} winds inwards");
            // Only the sign of the dot product counts, so smooth normals may lean away from the
            // flat face as long as their sum stays within 90° of it.
            var normal = mesh.Normal(a) + mesh.Normal(b) + mesh.Normal(c);
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape} triangle {t} disagrees with its normals");
        }
    }

    [Fact]
    public void The_camera_shows_the_runtime_left_handed_world_with_x_right_and_y_up()
    {
        // Behind the origin looking along +Z, as a runner's camera does.
        var camera = new CameraView(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 60f, Color.Black, -Vector3.UnitY, Color.Gray);
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second; swapping them would give a different matrix.
        var viewProjection = RaylibRenderer.ViewMatrix(camera) * RaylibRenderer.ProjectionMatrix(60f, 16f / 9f, 0.05f, 2000f);

        // With the camera 10 units away, x = 1 lands at 1 / (10 × tan 30° × 16/9), about 0.097,
        // and y = 1 at about 0.173. A mirrored world would turn the first one negative.
        var right = Project(new Vector3(1, 0, 0), viewProjection);
        var up = Project(new Vector3(0, 1, 0), viewProjection);
        var centre = Project(Vector3.Zero, viewProjection);
        var farther = Project(new Vector3(0, 0, 10), viewProjection);

        Assert.True(right.X > 0.01f, $"+X is at {right.X}, expected right of centre");
        Assert.Equal(0f, right.Y, 4);
        Assert.True(up.Y > 0.01f, $"+Y is at {up.Y}, expected above centre");
        Assert.Equal(0f, centre.X, 4);
        Assert.InRange(centre.Z, -1f, 1f);
        Assert.True(farther.Z > centre.Z, "depth must grow away from the camera");
    }

    [Fact]
    public void The_projection_maps_near_and_far_to_the_OpenGL_depth_range()
    {
        // Used without a view matrix, so the points are already in camera space, where positive z
        // lies ahead. Depth must run from -1 at the near plane to 1 at the far plane, not from 0
        // to 1.
        var p = RaylibRenderer.ProjectionMatrix(60f, 1f, 0.5f, 100f);

        Assert.Equal(-1f, Project(new Vector3(0, 0, 0.5f), p).Z, 4);
        Assert.Equal(1f, Project(new Vector3(0, 0, 100f), p).Z, 4);

        // Vertical field of view: a point on the top edge of a 60° view at distance 1.
        Assert.Equal(1f, Project(new Vector3(0, MathF.Tan(MathF.PI / 6f), 1f), p).Y, 4);
    }

    [Fact]
    public void A_degenerate_camera_still_gives_a_finite_view()
    {
        // The first camera sits on its own target with a zero up vector, so it has no direction to
        // look in; the second looks along its up vector, so their cross product is zero.
        // Normalising such a zero vector would give NaN.
        var same = new CameraView(Vector3.One, Vector3.One, Vector3.Zero, 60f, Color.Black, Vector3.Zero, Color.Gray);
        var straightDown = new CameraView(new Vector3(0, 10, 0), Vector3.Zero, Vector3.UnitY, 60f, Color.Black, Vector3.Zero, Color.Gray);

        foreach (var camera in new[] { same, straightDown })
        {
            var m = RaylibRenderer.ViewMatrix(camera);
            // NaN carries through addition, so one look at the sum covers the six elements.
            Assert.False(float.IsNaN(m.M11 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43), $"NaN in the view of {camera}");
        }
    }

    /// <summary>
    /// Roundness is twice the radius over the shorter side, capped at 1: 10 on a 100 by 50 box
    /// gives 20 / 50 = 0.4, and 25 already gives 1. A radius of 0.2 would come to 0.008, but the
    /// expected result is a square corner, exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 0f)]
    [InlineData(10f, 100f, 50f, 0.4f)]
    [InlineData(25f, 100f, 50f, 1f)]
    [InlineData(500f, 100f, 50f, 1f)]
    [InlineData(0.2f, 100f, 50f, 0f)]
    public void Corner_radius_becomes_raylib_roundness(float radius, float width, float height, float roundness) =>
        Assert.Equal(roundness, RaylibRenderer.Roundness(radius, width, height), 4);

    [Fact]
    public void Text_is_drawn_from_an_atlas_at_most_a_third_larger_than_it()
    {
        // Half-pixel steps also try sizes that fall between atlases. 24 px text, for example, must
        // get an atlas from 23.5 to 32.5 px; text smaller than the first atlas is exempt from the
        // upper limit, as nothing smaller exists.
        for (var size = 8f; size <= FontSet.Sizes[^1]; size += 0.5f)
        {
            var atlas = FontSet.Sizes[FontSet.PickIndex(size)];
            Assert.True(atlas >= size - 0.5f, $"{size} px text from a {atlas} px atlas would be blurred up");
            Assert.True(size < FontSet.Sizes[0] || atlas <= (size * 4f / 3f) + 0.5f, $"{size} px text from a {atlas} px atlas");
        }

        // A size past the largest atlas gets the last index instead of running off the array.
        Assert.Equal(FontSet.Sizes.Length - 1, FontSet.PickIndex(500f));
    }

    [Fact]
    public void The_font_has_the_symbols_the_texts_use()
    {
        var codePoints = FontSet.CodePoints();
        foreach (var c in "Az09 ×•…★é€✓←→")
        {
            Assert.Contains(c, codePoints);
        }

        // Each code point may be listed only once.
        Assert.Equal(codePoints.Length, codePoints.Distinct().Count());
    }

    [Fact]
    public void Every_runtime_key_has_a_raylib_key()
    {
        // None and Count are enum members but not keys, so they must have no mapping.
        var keys = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToArray();

        Assert.Equal(keys, RaylibInput.MappedKeys);
        // Two runtime keys sharing one raylib key would both react to a single press.
        Assert.Equal(keys.Length, keys.Select(RaylibInput.Map).Distinct().Count());
    }

    /// <summary>
    /// Either variable is enough, and an empty one counts as unset. Off Linux the answer is true
    /// even with neither set.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, false)]
    [InlineData(true, "", "", false)]
    [InlineData(true, ":99", null, true)]
    [InlineData(true, null, "wayland-0", true)]
    [InlineData(false, null, null, true)]
    public void A_display_is_needed_on_Linux_only(bool linux, string? display, string? wayland, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        // The lookup is passed in as a function, so the test process's own environment is neither
        // read nor changed.
        Assert.Equal(expected, DisplayCheck.HasDisplay(linux, name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// A positive request wins even over a faster monitor (30 on 144 stays 30). Zero or less falls
    /// to the monitor's rate, and a monitor rate of 0 falls to 60.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 60)]
    [InlineData(30, 144, 30)]
    [InlineData(0, 0, 60)]
    [InlineData(-1, 0, 60)]
    [InlineData(0, 75, 75)]
    public void The_frame_rate_falls_back_to_the_monitor_then_60(int requested, int monitor, int expected) =>
        Assert.Equal(expected, DesktopHost.EffectiveFrameRate(requested, monitor));

    /// <summary>
    /// Frames are shown whole and milliseconds to one decimal, so 144.4 reads 144 and 16.666 reads
    /// 16.7. NaN and infinity read as 0.
    /// </summary>
    [Theory]
    [InlineData(60f, 16.666f, "60 FPS 16.7 ms")]
    [InlineData(144.4f, 6.93f, "144 FPS 6.9 ms")]
    [InlineData(0f, 0f, "0 FPS 0.0 ms")]
    [InlineData(float.NaN, float.PositiveInfinity, "0 FPS 0.0 ms")]
    public void The_frame_rate_counter_reads_fps_and_milliseconds(float fps, float ms, string expected)
    {
        Span<char> buffer = stackalloc char[48];
        // The formatter writes into the caller's buffer and returns the length used; characters
        // past n are not part of the text.
        var n = DesktopHost.FormatFrameRate(fps, ms, buffer);

        Assert.Equal(expected, buffer[..n].ToString());
    }

    /// <summary>
    /// Transforms a point as a row vector and divides by W, which gives normalised device
    /// coordinates: x right, y up, each from -1 to 1 inside the view. A point with W of 0, level
    /// with the camera, has no finite result.
    /// </summary>
    private static Vector3 Project(Vector3 p, Matrix4x4 m)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
