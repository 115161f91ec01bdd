/*
 * Builds the game's UI as scene objects in code, with the colours its screens share. Canvas makes
 * a parentless root; Group, Rect and the widgets built on them hang under a given parent through
 * Child, which adds no layout, so each caller adds its own UIRect. Box instead adds a background
 * to an object that already exists. Nothing is cached here, so every call makes new objects or
 * components.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Content;

/// <summary>The house style of the game's screens, and small builders for its widgets.</summary>
internal static class Ui
{
    public static readonly Color PanelColor = new(24, 28, 44, 235);
    public static readonly Color DimColor = new(8, 10, 20, 170);
    public static readonly Color Accent = new(255, 170, 30);
    public static readonly Color AccentDark = new(200, 110, 10);
    public static readonly Color Positive = new(70, 190, 90);
    public static readonly Color Negative = new(220, 70, 60);
    public static readonly Color Neutral = new(70, 110, 200);
    public static readonly Color TextLight = new(250, 246, 235);
    public static readonly Color Gold = new(255, 205, 60);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty element that fills its parent.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    public static SceneObject Rect(SceneObject parent, string name, float ax, float ay, float w, float h, float ox = 0, float oy = 0)
    {
        var o = Child(parent, name);
        o.AddComponent<UIRect>().At(ax, ay, w, h, ox, oy);
        return o;
    }

    /// <summary>A full-screen dimmer that also blocks presses to what lies beneath.</summary>
    public static SceneObject Dimmer(SceneObject parent, string name)
    {
        var o = Group(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = DimColor;
        return o;
    }

    /// <summary>
    /// Adds the Image to the object passed in, not to a child, so position and size come from that
    /// object's own UIRect. With a null outline, the Image's outline settings are left as they
    /// were.
    /// </summary>
    public static Image Box(SceneObject o, Color color, float radius = 28f, Color? outline = null)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (outline.HasValue)
        {
            img.OutlineColor = outline.Value;
            img.OutlineThickness = 4f;
        }

        return img;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, Color color, float ax, float ay, float w, float h, float ox = 0, float oy = 0, TextAlign align = TextAlign.Center)
    {
        var o = Rect(parent, name, ax, ay, w, h, ox, oy);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// The background and the Button component share one object, while the caption sits on a child
    /// stretched over it, so a 300 by 100 button gets a caption area of the same size. The
    /// caption's Text is not returned; later changes must reach it through the child named "Label".
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Color color, float ax, float ay, float w, float h, Action onClick, float ox = 0, float oy = 0, float fontSize = 48f)
    {
        var o = Rect(parent, name, ax, ay, w, h, ox, oy);
        Box(o, color, 26f, new Color(255, 255, 255, 90));
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var label = Child(o, "Label");
        label.AddComponent<UIRect>().Stretch();
        var t = label.AddComponent<Text>();
        // Unlike Label, no alignment is set here, so the caption keeps the Text component's own
        // default.
        t.Value = caption;
        t.FontSize = fontSize;
        t.Color = TextLight;
        return b;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // With keepWorld false the new object's local values stand relative to the parent, rather
        // than being recalculated to hold its world position.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
