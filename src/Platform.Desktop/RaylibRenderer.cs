using System.Numerics;
using ArmoryDash.Platform.Rendering;
using Raylib_cs;
using Color = ArmoryDash.Platform.Rendering.Color;
using ManagedTexture = ArmoryDash.Platform.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// The runtime's drawing surface on raylib. Shapes are built once per
/// <see cref="PrimitiveShape"/> (see <see cref="PrimitiveMeshes"/> for their sizes); each drawn
/// shape the camera can see is transformed into a <see cref="MeshBatch"/>, and a batch goes to
/// the GPU as one draw call with a directional-light shader when it is full or 3D drawing ends,
/// so a frame's few hundred shapes cost a handful of draw calls. Shapes wholly outside the view
/// are skipped. The UI is raylib's 2D drawing.
/// <para>
/// Conventions: the runtime's world is left-handed like its transforms (+X right, +Y up, +Z
/// forward), so the view and projection are built left-handed here, with OpenGL's depth range.
/// System.Numerics matrices multiply row vectors (world = scale · rotation · translation); a
/// matrix handed to raylib as a <c>Matrix</c> is transposed, and one handed to rlgl as a float
/// array is passed as it is (row-major row-vector memory is column-major column-vector memory).
/// The left-handed view mirrors the picture, so outward faces reach the screen clockwise: while
/// drawing 3D the front faces are the clockwise ones (rlgl culls the other side).
/// </para>
/// <para>
/// Main thread only; create it after the window is open (<see cref="Load"/>) and dispose it
/// before closing the window. <see cref="EndFrame"/> ends the scene's drawing; the host adds
/// its overlay and then shows the frame with <see cref="Present"/>.
/// </para>
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    internal const float NearPlane = 0.05f;
    internal const float FarPlane = 2000f;

    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    // raylib's vertex buffer slots of a mesh.
    private const int VertexBufferPositions = 0;
    private const int VertexBufferNormals = 2;
    private const int VertexBufferColors = 3;
    private const int VertexBufferIndices = 6;

    private static readonly PrimitiveShape[] Shapes = Enum.GetValues<PrimitiveShape>();

    /// <summary>Index room of a batch: the vertex limit times the most indices per vertex of any shape.</summary>
    private const int BatchIndices = MeshBatch.MaxVertices * 6;

    private readonly MeshData[] _shapes = new MeshData[Shapes.Length];
    private readonly MeshBatch _batch = new(BatchIndices);
    private Mesh _batchMesh;
    private Material _material;
    private ViewFrustum _frustum;
    private bool _batchOpaque = true;
    private readonly FontSet _fonts = new();
    private readonly TextureCache _textures = new();
    private readonly Utf8Scratch _utf8 = new();
    private Shader _shader;
    private int _lightLoc = -1;
    private int _ambientLoc = -1;
    private bool _loaded;
    private bool _inFrame;
    private bool _in3D;
    private int _drawCalls;
    private uint _texture2D;

    /// <summary>Shapes drawn since the frame began, not counting those outside the view (for benchmarks and the overlay).</summary>
    public int MeshesDrawnThisFrame { get; private set; }

    /// <summary>
    /// OpenGL draw calls of the last shown frame: one per batch of shapes, plus one per run of 2D
    /// drawing on the same texture (rlgl starts a new draw whenever the texture changes).
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Where the UI font came from (a file path, or raylib's built-in font).</summary>
    public string FontSource => _fonts.Source;

    /// <summary>Textures currently uploaded.</summary>
    public int UploadedTextures => _textures.Count;

    public Vector2 ScreenSize => new(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    /// <summary>Compiles the shader, uploads the shapes and loads the font. Needs an open window.</summary>
    public void Load()
    {
        if (_loaded)
        {
            return;
        }

        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The lighting shader did not compile; shapes are drawn unlit.");
        }

        _lightLoc = Raylib.GetShaderLocation(_shader, LitShader.LightDirectionUniform);
        _ambientLoc = Raylib.GetShaderLocation(_shader, LitShader.AmbientUniform);

        foreach (var shape in Shapes)
        {
            _shapes[(int)shape] = PrimitiveMeshes.Build(shape);
        }

        _batchMesh = UploadBatchMesh();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;

        _fonts.Load();
        _loaded = true;
        Log.Info($"Renderer ready: lit shapes, font {_fonts.Source}.");
    }

    public void BeginFrame(Color clear)
    {
        if (_inFrame)
        {
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(clear));
        _inFrame = true;
        MeshesDrawnThisFrame = 0;
        _drawCalls = 0;
        _texture2D = 0;
    }

    public void Begin3D(in CameraView camera)
    {
        if (_in3D)
        {
            return;
        }

        var screen = ScreenSize;
        var view = ViewMatrix(camera);
        var projection = ProjectionMatrix(camera.FieldOfView, screen.X / screen.Y, NearPlane, FarPlane);

        // As raylib's BeginMode3D, with our own left-handed matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);
        _frustum = new ViewFrustum(view * projection);
        _batch.Clear();

        var light = camera.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(camera.LightDirection) : new Vector3(0, -1, 0);
        var ambient = new Vector3(camera.Ambient.R / 255f, camera.Ambient.G / 255f, camera.Ambient.B / 255f);
        Raylib.SetShaderValue(_shader, _lightLoc, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
        _in3D = true;
    }

    public void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Color color)
    {
        var index = (int)shape;
        if (!_in3D || (uint)index >= (uint)_shapes.Length || !_frustum.MayContain(world))
        {
            return;
        }

        // Opaque shapes are drawn without blending (the same picture, less work per pixel), so
        // a batch holds either opaque shapes or see-through ones, in the order they came.
        var opaque = color.A == 255;
        if (opaque != _batchOpaque)
        {
            FlushBatch();
            _batchOpaque = opaque;
        }

        var data = _shapes[index];
        if (!_batch.TryAppend(data, world, color))
        {
            FlushBatch();
            _batch.TryAppend(data, world, color);
        }

        MeshesDrawnThisFrame++;
    }

    public void End3D()
    {
        if (!_in3D)
        {
            return;
        }

        FlushBatch();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullFaceBack);
        _in3D = false;
    }

    public void DrawRect(RectF rect, Color color, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0)
        {
            return;
        }

        var r = ToRl(rect);
        Note2D(Raylib.GetShapesTexture().Id);
        var roundness = Roundness(cornerRadius, rect.Width, rect.Height);
        if (roundness <= 0f)
        {
            Raylib.DrawRectangleRec(r, ToRl(color));
        }
        else
        {
            Raylib.DrawRectangleRounded(r, roundness, 0, ToRl(color));
        }
    }

    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A == 0)
        {
            return;
        }

        Note2D(Raylib.GetShapesTexture().Id);
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f);
        if (Roundness(cornerRadius, rect.Width, rect.Height) <= 0f)
        {
            Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));
            return;
        }

        // raylib draws a rounded outline outside its rectangle: inset it so the line lies inside
        // the rectangle, as the square outline does, with the outer corner at the given radius.
        var inner = new RectF(rect.X + thickness, rect.Y + thickness, rect.Width - (2 * thickness), rect.Height - (2 * thickness));
        var innerRadius = MathF.Max(cornerRadius - thickness, 0.01f);
        var roundness = MathF.Max(Roundness(innerRadius, inner.Width, inner.Height), 1e-4f);
        Raylib.DrawRectangleRoundedLinesEx(ToRl(inner), roundness, 0, thickness, ToRl(color));
    }

    public void DrawTexture(ManagedTexture texture, RectF source, RectF dest, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A == 0 || texture.IsReleased)
        {
            return;
        }

        var native = _textures.Get(texture);
        Note2D(native.Id);
        Raylib.DrawTexturePro(native, ToRl(source), ToRl(dest), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text.AsSpan(), position, size, color);

    /// <summary>Draws text without allocating (the host's overlay formats into a reused buffer).</summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        if (text.IsEmpty || size <= 0 || color.A == 0)
        {
            return;
        }

        var (font, spacing) = _fonts.Pick(size);
        Note2D(font.Texture.Id);
        var bytes = _utf8.Encode(text);
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        fixed (byte* p = bytes)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, ToRl(color));
        }
    }

    public Vector2 MeasureText(string text, float size) => MeasureText(text.AsSpan(), size);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0)
        {
            return new Vector2(0, MathF.Max(size, 0));
        }

        var (font, spacing) = _fonts.Pick(size);
        var bytes = _utf8.Encode(text);
        fixed (byte* p = bytes)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
        }
    }

    public void DrawCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color)
    {
        if (radius <= 0 || color.A == 0 || startDegrees == endDegrees)
        {
            return;
        }

        Note2D(Raylib.GetShapesTexture().Id);
        Raylib.DrawCircleSector(center, radius, startDegrees, endDegrees, 0, ToRl(color));
    }

    /// <summary>Ends the scene's drawing; the frame is shown by <see cref="Present"/>.</summary>
    public void EndFrame() => End3D();

    /// <summary>Shows the frame (and waits for the target frame rate, and polls input).</summary>
    public void Present()
    {
        End3D();
        if (!_inFrame)
        {
            Raylib.BeginDrawing();
        }

        Raylib.EndDrawing();
        DrawCallsLastFrame = _drawCalls;
        _inFrame = false;
        _textures.EndFrame();
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }

        _textures.Dispose();
        _fonts.Dispose();
        Raylib.UnloadMesh(_batchMesh);
        _batchMesh = default;

        // The material's shader is unloaded below, and its maps are raylib's defaults.
        Raylib.MemFree(_material.Maps);
        _material = default;

        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(_shader);
        }

        _loaded = false;
    }

    /// <summary>Left-handed look-at view (row vectors); a degenerate pose looks along +Z.</summary>
    internal static Matrix4x4 ViewMatrix(in CameraView camera)
    {
        var eye = camera.Position;
        var forward = camera.Target - eye;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var up = camera.Up.LengthSquared() > 1e-12f ? Vector3.Normalize(camera.Up) : Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(forward, up)) > 0.9999f)
        {
            up = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        }

        return Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, up);
    }

    /// <summary>
    /// Left-handed perspective (row vectors) with OpenGL's clip range: view-space z from
    /// <paramref name="near"/> to <paramref name="far"/> maps to depth −1 to 1.
    /// </summary>
    internal static Matrix4x4 ProjectionMatrix(float fovyDegrees, float aspect, float near, float far)
    {
        var fovy = Math.Clamp(fovyDegrees, 1f, 179f) * MathF.PI / 180f;
        var f = 1f / MathF.Tan(fovy / 2f);
        if (!(aspect > 0f) || float.IsInfinity(aspect))
        {
            aspect = 16f / 9f;
        }

        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>raylib's roundness (corner diameter over the shorter side) for a corner radius in pixels.</summary>
    internal static float Roundness(float radius, float width, float height)
    {
        var shorter = MathF.Min(width, height);
        if (radius < 0.5f || shorter <= 0f)
        {
            return 0f;
        }

        return MathF.Min(1f, 2f * radius / shorter);
    }

    private void Note2D(uint texture)
    {
        if (texture != _texture2D)
        {
            _texture2D = texture;
            _drawCalls++;
        }
    }

    /// <summary>
    /// A mesh with room for a whole batch, in dynamic GPU buffers; each flush overwrites its start
    /// from the batch's own arrays, so the mesh keeps no copy in main memory once its buffers exist.
    /// </summary>
    private static Mesh UploadBatchMesh()
    {
        var mesh = new Mesh(MeshBatch.MaxVertices, BatchIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;

        // The index array stays: a mesh without one is drawn as a plain vertex list, its index
        // buffer unused, which scatters the batch's triangles across the screen.
        return mesh;
    }

    /// <summary>Sends the batch to the GPU as one draw call (already in world space, so with an identity model matrix).</summary>
    private void FlushBatch()
    {
        if (_batch.IsEmpty)
        {
            return;
        }

        var vertices = _batch.VertexCount;
        fixed (float* positions = _batch.Positions)
        fixed (float* normals = _batch.Normals)
        fixed (byte* colors = _batch.Colors)
        fixed (ushort* indices = _batch.Indices)
        {
            Raylib.UpdateMeshBuffer(_batchMesh, VertexBufferPositions, positions, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_batchMesh, VertexBufferNormals, normals, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_batchMesh, VertexBufferColors, colors, vertices * 4, 0);
            Raylib.UpdateMeshBuffer(_batchMesh, VertexBufferIndices, indices, _batch.IndexCount * sizeof(ushort), 0);
        }

        var mesh = _batchMesh;
        mesh.VertexCount = vertices;
        mesh.TriangleCount = _batch.IndexCount / 3;
        if (_batchOpaque)
        {
            Rlgl.DisableColorBlend();
        }

        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        if (_batchOpaque)
        {
            Rlgl.EnableColorBlend();
        }

        _drawCalls++;
        _batch.Clear();
    }

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
