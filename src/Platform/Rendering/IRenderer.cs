using System.Numerics;

namespace ArmoryDash.Platform.Rendering;

public enum PrimitiveShape
{
    Cube = 0,
    Sphere = 1,
    Cylinder = 2,
    Capsule = 3,
    Plane = 4,
    Cone = 5,
}

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>A rectangle in screen pixels, origin top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>What the camera sees with: pose, field of view and clear colour.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, Color Clear, Vector3 LightDirection, Color Ambient);

/// <summary>
/// The drawing surface a host gives the runtime. The headless host draws nothing; the desktop
/// backend draws with the graphics library it wraps.
/// </summary>
public interface IRenderer
{
    /// <summary>The window's drawable size in pixels.</summary>
    Vector2 ScreenSize { get; }

    void BeginFrame(Color clear);

    void Begin3D(in CameraView camera);

    void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Color color);

    void End3D();

    void DrawRect(RectF rect, Color color, float cornerRadius = 0f);

    void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f);

    /// <summary>Draws <paramref name="source"/> (in texture pixels) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint);

    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(string text, float size);

    void DrawCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color);

    void EndFrame();
}

/// <summary>Draws nothing; measures text with a fixed advance. Used headless and in tests.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public Vector2 ScreenSize { get; set; } = new(960, 540);

    public void BeginFrame(Color clear)
    {
    }

    public void Begin3D(in CameraView camera)
    {
    }

    public void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Color color)
    {
    }

    public void End3D()
    {
    }

    public void DrawRect(RectF rect, Color color, float cornerRadius = 0f)
    {
    }

    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f)
    {
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void DrawCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color)
    {
    }

    public void EndFrame()
    {
    }
}
