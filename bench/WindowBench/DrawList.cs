/*
 * Stands in for a renderer to capture the calls made through it and issue them again later. Record
 * picks the renderer to forward to and empties the list; from then on each drawing method appends
 * a Call with its arguments and passes the same arguments on. Replay walks that list and turns
 * each entry back into the matching method call on its target, leaving the list as it was, so one
 * recording can be replayed many times. ScreenSize and MeasureText are only forwarded, since they
 * return a value and draw nothing.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.WindowBench;

/// <summary>
/// The draw calls of one frame as the game issued them, kept so that they can be issued again,
/// call for call, through the same renderer. Recording passes every call on to the renderer it
/// wraps, so the recorded frame is also drawn.
/// </summary>
internal sealed class DrawList : IRenderer
{
    private readonly List<Call> _calls = [];
    /// <summary>
    /// Until Record is called, calls go to the null renderer but are still appended to the list;
    /// Record then discards them.
    /// </summary>
    private IRenderer _inner = NullRenderer.Instance;

    private enum Kind
    {
        BeginFrame,
        Begin3D,
        Mesh,
        End3D,
        Rect,
        RectOutline,
        Texture,
        Text,
        CircleSector,
        EndFrame,
    }

    public int Count => _calls.Count;

    /// <summary>
    /// Scans the whole list on each read.
    /// </summary>
    public int Meshes => _calls.Count(c => c.Kind == Kind.Mesh);

    public Vector2 ScreenSize => _inner.ScreenSize;

    /// <summary>Starts a new recording that forwards to <paramref name="inner"/>.</summary>
    public void Record(IRenderer inner)
    {
        // There is no matching stop: recording lasts as long as calls arrive here, and a second
        // frame is appended after the first unless Record is called again.
        _inner = inner;
        _calls.Clear();
    }

    /// <summary>Issues every recorded call, in order, to <paramref name="target"/>.</summary>
    public void Replay(IRenderer target)
    {
        // Walks the list's own storage by reference, so the large Call structs are not copied.
        // Nothing may be added to the list meanwhile, so the target must not be this object.
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls))
        {
            // There is no default case: a new Kind without a case here is recorded but silently
            // left out of the replay.
            switch (c.Kind)
            {
                case Kind.BeginFrame: target.BeginFrame(c.Color); break;
                case Kind.Begin3D: target.Begin3D(c.Camera); break;
                case Kind.Mesh: target.DrawMesh(c.Shape, c.World, c.Color); break;
                case Kind.End3D: target.End3D(); break;
                case Kind.Rect: target.DrawRect(c.Rect, c.Color, c.A); break;
                case Kind.RectOutline: target.DrawRectOutline(c.Rect, c.Color, c.A, c.B); break;
                case Kind.Texture: target.DrawTexture(c.Texture!, c.Source, c.Rect, c.Color); break;
                case Kind.Text: target.DrawText(c.Text!, c.Rect.Center, c.A, c.Color); break;
                case Kind.CircleSector: target.DrawCircleSector(c.Rect.Center, c.A, c.B, c.C, c.Color); break;
                case Kind.EndFrame: target.EndFrame(); break;
            }
        }
    }

    public void BeginFrame(Color clear)
    {
        _calls.Add(new Call { Kind = Kind.BeginFrame, Color = clear });
        _inner.BeginFrame(clear);
    }

    public void Begin3D(in CameraView camera)
    {
        _calls.Add(new Call { Kind = Kind.Begin3D, Camera = camera });
        _inner.Begin3D(camera);
    }

    public void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Color color)
    {
        _calls.Add(new Call { Kind = Kind.Mesh, Shape = shape, World = world, Color = color });
        _inner.DrawMesh(shape, world, color);
    }

    public void End3D()
    {
        _calls.Add(new Call { Kind = Kind.End3D });
        _inner.End3D();
    }

    public void DrawRect(RectF rect, Color color, float cornerRadius = 0)
    {
        _calls.Add(new Call { Kind = Kind.Rect, Rect = rect, Color = color, A = cornerRadius });
        _inner.DrawRect(rect, color, cornerRadius);
    }

    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0)
    {
        _calls.Add(new Call { Kind = Kind.RectOutline, Rect = rect, Color = color, A = thickness, B = cornerRadius });
        _inner.DrawRectOutline(rect, color, thickness, cornerRadius);
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
        _calls.Add(new Call { Kind = Kind.Texture, Texture = texture, Source = source, Rect = dest, Color = tint });
        _inner.DrawTexture(texture, source, dest, tint);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        // The position is kept as a rectangle of zero size, whose center is the same point: (100,
        // 40) is stored as (100, 40, 0, 0) and Replay reads back (100, 40).
        _calls.Add(new Call { Kind = Kind.Text, Text = text, Rect = new RectF(position.X, position.Y, 0, 0), A = size, Color = color });
        _inner.DrawText(text, position, size, color);
    }

    public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);

    public void DrawCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color)
    {
        _calls.Add(new Call { Kind = Kind.CircleSector, Rect = new RectF(center.X, center.Y, 0, 0), A = radius, B = startDegrees, C = endDegrees, Color = color });
        _inner.DrawCircleSector(center, radius, startDegrees, endDegrees, color);
    }

    public void EndFrame()
    {
        _calls.Add(new Call { Kind = Kind.EndFrame });
        _inner.EndFrame();
    }

    /// <summary>
    /// One flat layout serves every kind; fields a kind does not use keep their defaults, and
    /// Replay reads only those its kind has set.
    /// </summary>
    private struct Call
    {
        public Kind Kind;
        public PrimitiveShape Shape;
        public Matrix4x4 World;
        public Color Color;
        public CameraView Camera;
        public RectF Rect;
        public RectF Source;
        /// <summary>
        /// The meaning of A, B and C depends on Kind: A is the corner radius of a Rect but the
        /// thickness of a RectOutline, whose radius is in B.
        /// </summary>
        public float A;
        public float B;
        public float C;
        public string? Text;
        /// <summary>
        /// Holds a reference, not the pixels, so the texture must still be usable at replay.
        /// </summary>
        public Texture2D? Texture;
    }
}
