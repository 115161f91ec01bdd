/*
 * Assembles figures from scaled primitives under a tree of scene objects. Shape adds one coloured
 * primitive to a parent, Limb pairs two of them under a joint, and Runner combines both into a
 * body that faces positive z.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Content;

/// <summary>Builds the simple articulated figures and props of the world from primitive shapes.</summary>
internal static class Figures
{
    /// <summary>
    /// Position, scale and rotation are relative to the parent, whose scale also applies. The cap,
    /// at 1.04 on a head of 0.42, ends up about 0.437 wide. Without euler the rotation stays at its
    /// default.
    /// </summary>
    public static SceneObject Shape(SceneObject parent, string name, PrimitiveShape shape, Color color, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (euler.HasValue)
        {
            o.Transform.LocalEulerAngles = euler.Value;
        }

        var m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = color;
        return o;
    }

    /// <summary>A runner: body, head, arms and legs, each its own object so that poses can move them.</summary>
    public static SceneObject Runner(string name, Color body, Color skin, Color legs, Color accent)
    {
        var root = new SceneObject(name);
        // The pelvis carries the whole body, so moving it bobs or leans the figure while the root
        // stays at ground level. Legs of 0.9 from a height of 0.95 end 0.05 above the root.
        var pelvis = new SceneObject("Pelvis");
        pelvis.Transform.SetParent(root.Transform, keepWorld: false);
        pelvis.Transform.LocalPosition = new Vector3(0, 0.95f, 0);

        Shape(pelvis, "Torso", PrimitiveShape.Capsule, body, new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.75f, 0.36f));
        Shape(pelvis, "Belt", PrimitiveShape.Cube, accent, new Vector3(0, 0.08f, 0), new Vector3(0.56f, 0.1f, 0.38f));
        // The head is kept because cap and eyes are its children and turn with it; their offsets
        // are in head units, so 0.45 forward is 0.189.
        var head = Shape(pelvis, "Head", PrimitiveShape.Sphere, skin, new Vector3(0, 1.08f, 0), new Vector3(0.42f, 0.42f, 0.42f));
        Shape(head, "Cap", PrimitiveShape.Sphere, accent, new Vector3(0, 0.22f, -0.02f), new Vector3(1.04f, 0.55f, 1.04f));
        Shape(head, "EyeL", PrimitiveShape.Sphere, Color.Black, new Vector3(-0.16f, 0.05f, 0.45f), new Vector3(0.12f, 0.14f, 0.06f));
        Shape(head, "EyeR", PrimitiveShape.Sphere, Color.Black, new Vector3(0.16f, 0.05f, 0.45f), new Vector3(0.12f, 0.14f, 0.06f));

        Limb(pelvis, "ArmL", new Vector3(-0.36f, 0.78f, 0), body, skin, 0.62f, 0.15f);
        Limb(pelvis, "ArmR", new Vector3(0.36f, 0.78f, 0), body, skin, 0.62f, 0.15f);
        Limb(pelvis, "LegL", new Vector3(-0.15f, 0.0f, 0), legs, new Color(40, 40, 48), 0.9f, 0.2f);
        Limb(pelvis, "LegR", new Vector3(0.15f, 0.0f, 0), legs, new Color(40, 40, 48), 0.9f, 0.2f);
        return root;
    }

    /// <summary>A limb hanging down from its joint, with a differently coloured end (hand or shoe).</summary>
    private static void Limb(SceneObject parent, string name, Vector3 joint, Color color, Color end, float length, float thickness)
    {
        // The joint itself has no scale, so rotating it swings the limb about its top without
        // distorting it.
        var j = new SceneObject(name);
        j.Transform.SetParent(parent.Transform, keepWorld: false);
        j.Transform.LocalPosition = joint;
        // Upper part and end meet at 84% of the length: the first covers 0 to 0.84, the second is
        // centred at 0.92 and 0.16 tall, reaching exactly 1. The end is shifted forward so that it
        // sticks out at the front and stays flush at the back, like a shoe.
        Shape(j, "Upper", PrimitiveShape.Cube, color, new Vector3(0, -length * 0.42f, 0), new Vector3(thickness, length * 0.84f, thickness));
        Shape(j, "End", PrimitiveShape.Cube, end, new Vector3(0, -length * 0.92f, thickness * 0.25f), new Vector3(thickness * 1.15f, length * 0.16f, thickness * 1.5f));
    }
}
