/*
 * Assembles dialog elements in layers: Child creates and parents an object, Rect gives it a
 * UIRect, and Label puts Text on such a rectangle, while Box adds an Image to an object the caller
 * already has.
 */
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.UI;

/// <summary>Small builders the runtime's own in-window dialogs share (reminders, alerts, sharing, rating).</summary>
internal static class UiBuild
{
    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    public static SceneObject Rect(SceneObject parent, string name, float ax, float ay, float w, float h, float ox = 0, float oy = 0)
    {
        var o = Child(parent, name);
        o.AddComponent<UIRect>().At(ax, ay, w, h, ox, oy);
        return o;
    }

    public static Image Box(SceneObject o, Color color, float radius, Color outline)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.OutlineColor = outline;
        // In reference pixels, scaled when drawn; a fully transparent outline colour draws no
        // outline.
        image.OutlineThickness = 4f;
        return image;
    }

    /// <summary>A centred line of text across the parent at height <paramref name="ay"/>.</summary>
    public static Text Label(SceneObject parent, string name, string value, float size, Color color, float ay, float w, float h)
    {
        // The height also sets the pivot: 0 hangs the label from the parent's top edge, 1 rests it
        // on the bottom, 0.3 centres it there.
        var t = Rect(parent, name, 0.5f, ay, w, h).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        return t;
    }
}
