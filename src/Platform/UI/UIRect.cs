using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// The layout of a UI element inside its parent's rectangle, in the canvas's reference pixels
/// (origin top left, y down). Anchors are fractions of the parent; with equal anchors the element
/// has <see cref="Size"/>, with spread anchors it stretches and <see cref="Size"/> adds to the span.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point.</summary>
    public Vector2 Position;

    public Vector2 Size = new(100, 100);

    /// <summary>The element's rectangle in reference pixels.</summary>
    public RectF LocalRect(RectF parent)
    {
        var amin = new Vector2(parent.X + (AnchorMin.X * parent.Width), parent.Y + (AnchorMin.Y * parent.Height));
        var amax = new Vector2(parent.X + (AnchorMax.X * parent.Width), parent.Y + (AnchorMax.Y * parent.Height));
        var size = (amax - amin) + Size;
        var pivotPoint = amin + ((amax - amin) * Pivot) + Position;
        var topLeft = pivotPoint - (size * Pivot);
        return new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    private static float EdgePivot(float anchor) => anchor <= 0f ? 0f : anchor >= 1f ? 1f : 0.5f;

    /// <summary>Fills the parent completely.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
        return this;
    }

    /// <summary>
    /// Anchored at a point of the parent (0..1 each), with a size and an offset. An element anchored
    /// to an edge hangs inside it; one anchored inside is centred on its anchor.
    /// </summary>
    public UIRect At(float anchorX, float anchorY, float width, float height, float offsetX = 0f, float offsetY = 0f)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(EdgePivot(anchorX), EdgePivot(anchorY));
        Size = new Vector2(width, height);
        Position = new Vector2(offsetX, offsetY);
        return this;
    }
}

/// <summary>
/// The root of a UI tree. Its reference resolution is scaled to fit the window: the scale is the
/// smaller of the width and height ratios, so a layout made for the reference resolution stays
/// whole at any window shape (portrait, very wide, tiny); edge-anchored elements follow the
/// window's edges and the spare room lies between them.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>Higher orders draw later (on top) and take clicks first.</summary>
    public int SortOrder;

    public float ScaleFor(Vector2 screen)
    {
        var sx = screen.X / ReferenceResolution.X;
        var sy = screen.Y / ReferenceResolution.Y;
        return MathF.Min(sx, sy);
    }

    /// <summary>The canvas area in reference pixels, matched to the screen's aspect ratio.</summary>
    public RectF ReferenceRect(Vector2 screen)
    {
        var scale = ScaleFor(screen);
        return new RectF(0, 0, screen.X / scale, screen.Y / scale);
    }
}

/// <summary>Base of the drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the element takes pointer presses (and so blocks what lies beneath).</summary>
    public bool RaycastTarget = true;

    /// <summary>The rectangle on screen in the last layout pass.</summary>
    public RectF ScreenRect { get; internal set; }

    internal abstract void Draw(IRenderer renderer, RectF screen, float scale);
}
