using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Content;

/// <summary>The look of the land around the track for a stretch of levels: colours, sky and what grows beside the track.</summary>
internal sealed record ScenerySet(string Name, Color Sky, Color Ground, Color Hill, Color Grass, Color Trunk, Color[] Crowns, PrimitiveShape Crown, Vector3 CrownSize);

/// <summary>Builds the scenery of the gameplay scene; the set changes every <see cref="LevelsPerSet"/> levels and then comes round again.</summary>
internal static class Scenery
{
    public const int LevelsPerSet = 3;

    public static readonly ScenerySet[] Sets =
    [
        new("Meadow", new Color(135, 190, 235), new Color(96, 160, 86), new Color(110, 170, 96), new Color(104, 168, 92), new Color(120, 80, 50),
            [new Color(60, 140, 70), new Color(46, 125, 60)], PrimitiveShape.Cone, new Vector3(1.8f, 2.6f, 1.8f)),
        new("Autumn", new Color(238, 190, 140), new Color(150, 130, 70), new Color(170, 120, 60), new Color(160, 138, 76), new Color(100, 60, 40),
            [new Color(220, 110, 40), new Color(200, 70, 40), new Color(235, 170, 50)], PrimitiveShape.Sphere, new Vector3(2.2f, 2.2f, 2.2f)),
        new("Desert", new Color(250, 215, 160), new Color(222, 190, 130), new Color(210, 170, 110), new Color(226, 196, 138), new Color(90, 150, 80),
            [new Color(80, 160, 90), new Color(60, 140, 80)], PrimitiveShape.Capsule, new Vector3(0.7f, 2.4f, 0.7f)),
        new("Frost", new Color(190, 215, 240), new Color(225, 235, 245), new Color(240, 245, 252), new Color(215, 228, 240), new Color(90, 70, 60),
            [new Color(40, 100, 90), new Color(220, 235, 245)], PrimitiveShape.Cone, new Vector3(1.6f, 2.9f, 1.6f)),
    ];

    public static ScenerySet For(int level) => Sets[((Math.Max(1, level) - 1) / LevelsPerSet) % Sets.Length];

    /// <summary>The land: ground, hills and trees (or cacti) along both sides, and the set's sky on the camera.</summary>
    public static void Build(ScenerySet set, Camera camera)
    {
        camera.ClearColor = set.Sky;
        var world = new SceneObject("Scenery");
        world.AddComponent<GrassTint>().Grass = set.Grass;
        Figures.Shape(world, "Ground", PrimitiveShape.Plane, set.Ground, new Vector3(0, -0.08f, 60), new Vector3(120, 1, 220));
        for (var i = 0; i < 28; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var z = -6f + (i * 6.5f);
            var tree = new SceneObject("Tree");
            tree.Transform.SetParent(world.Transform, keepWorld: false);
            tree.Transform.LocalPosition = new Vector3(side * (7.5f + ((i * 7) % 4)), 0, z);
            var scale = 0.8f + ((i * 13) % 5 * 0.12f);
            tree.Transform.LocalScale = new Vector3(scale);
            Figures.Shape(tree, "Trunk", PrimitiveShape.Cylinder, set.Trunk, new Vector3(0, 0.8f, 0), new Vector3(0.35f, 1.6f, 0.35f));
            Figures.Shape(tree, "Crown", set.Crown, set.Crowns[i % set.Crowns.Length], new Vector3(0, 1.4f + (set.CrownSize.Y * 0.5f), 0), set.CrownSize);
        }

        for (var i = 0; i < 8; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            Figures.Shape(world, "Hill", PrimitiveShape.Sphere, set.Hill, new Vector3(side * (22f + (i * 3 % 7)), -2f, 20f + (i * 24f)), new Vector3(18f, 9f, 22f));
        }
    }
}

/// <summary>Gives the grass strips of the track's patches the set's colour once the track has been laid (the patches are shared templates).</summary>
internal sealed class GrassTint : Component
{
    public Color Grass;

    private int _frames;

    protected override void OnUpdate()
    {
        // The patches fill themselves in the first frames of the scene; after that the work is done.
        if (++_frames > 4)
        {
            Enabled = false;
            return;
        }

        var roots = SceneManager.ActiveScene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Tint(roots[i]);
        }
    }

    private void Tint(SceneObject o)
    {
        if (o.Name == "Grass" && o.GetComponent<MeshRenderer>() is { } m)
        {
            m.Color = Grass;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Tint(t.GetChild(i).SceneObject);
        }
    }
}
