/*
 * Builds, from code alone, the object templates that the runner places in the world. Get runs
 * Build on its first call and hands out the same Templates set until Forget drops it. Build goes
 * from small parts to large: weapons, hurdles, walls, bursts and monsters, then the patches that
 * refer to them, and last the path manager that refers to the five patches. ChooseHurdles is the
 * step that depends on the level: it refills the shared Hurdles list that the hurdle patch holds,
 * so call it before hurdles for a new level are drawn.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Particles;
using ArmoryDash.Platform.Physics;
using ArmoryDash.Platform.Rendering;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>
/// The object templates of the runner: weapons, hurdles, walls, monsters, bursts and the five
/// patch kinds. Built once per process on first use and then instantiated by the run.
/// </summary>
internal static class Armory
{
    /// <summary>
    /// Distance between lane centres. The three lanes lie at x = -1.6, 0 and 1.6, and hurdles, wall
    /// points and weapon points multiply this by -1, 0 or 1, so a change moves them together; block
    /// widths are separate numbers and must still fit.
    /// </summary>
    public const float LaneSpacing = 1.6f;
    /// <summary>
    /// Half the width of the running band. The floor adds 1.2 to the full band (5.2 wide), the
    /// kerbs stand 0.75 outside it, and the boss patch's stop trigger adds 1 (5 wide).
    /// </summary>
    public const float BandHalfWidth = 2.0f;

    /// <summary>
    /// Null means not built yet, or forgotten; the next Get then builds a set.
    /// </summary>
    private static Templates? _built;

    public static Templates Get() => _built ??= Build();

    /// <summary>
    /// Templates already fetched by a caller stay as they are; the next Get returns a different
    /// set. That set starts with the level 1 hurdles again, so ChooseHurdles must be repeated for a
    /// higher level.
    /// </summary>
    public static void Forget() => _built = null;

    /// <summary>
    /// The lists have no setter, so a patch given one of them keeps seeing later changes to it. The
    /// single templates are null until Build assigns them; Get returns the set only after that, but
    /// code inside Build must respect the order.
    /// </summary>
    internal sealed class Templates
    {
        public List<Template> Weapons { get; } = [];

        /// <summary>The hurdle kinds of the current level (the list every hurdle patch draws from).</summary>
        public List<Template> Hurdles { get; } = [];

        /// <summary>Every hurdle kind, the narrow ones first.</summary>
        public List<Template> AllHurdles { get; } = [];

        public List<Template> Monsters { get; } = [];

        public Template Wall { get; set; } = null!;

        public Template BreakableWall { get; set; } = null!;

        public Template Dust { get; set; } = null!;

        public Template Strike { get; set; } = null!;

        public Template Spark { get; set; } = null!;

        public Template Explosion { get; set; } = null!;

        public Template Smoke { get; set; } = null!;

        public Template StartPatch { get; set; } = null!;

        public Template WeaponsPatch { get; set; } = null!;

        public Template HurdlePatch { get; set; } = null!;

        public Template WallPatch { get; set; } = null!;

        public Template BossPatch { get; set; } = null!;

        public Template PathManager { get; set; } = null!;
    }

    /// <summary>
    /// How many hurdle kinds a level uses: level 1 only the one-lane kinds (crates on either side,
    /// the spike block in the middle), levels 2 and 3 add the twin logs (the middle stays free),
    /// from level 4 on the barriers that close two lanes join.
    /// </summary>
    public static int HurdleKindsFor(int level) => level <= 1 ? 3 : level <= 3 ? 4 : 6;

    /// <summary>Forward speed of the runner: 6 units a second on level 1, a fifth more each level up to 8.</summary>
    public static float RunSpeedFor(int level) => MathF.Min(8f, 6f + (0.2f * (Math.Max(1, level) - 1)));

    /// <summary>Fills the hurdle list that the hurdle patches draw from with the kinds of <paramref name="level"/>.</summary>
    public static void ChooseHurdles(Templates t, int level)
    {
        // Emptied and refilled in place, because the hurdle patch was given this very list object;
        // a replacement list would not reach it.
        t.Hurdles.Clear();
        // The smaller of the wish and the stock, so the loop cannot run past AllHurdles. With the
        // six kinds that Build adds, level 1 gives 3, level 3 gives 4 and level 4 gives 6.
        var count = Math.Min(HurdleKindsFor(level), t.AllHurdles.Count);
        for (var i = 0; i < count; i++)
        {
            // A level takes the first kinds of AllHurdles, so the order in which Build adds them
            // decides which kinds appear early.
            t.Hurdles.Add(t.AllHurdles[i]);
        }
    }

    /// <summary>The weapon kinds, in the order both weapon lists use.</summary>
    public static readonly string[] WeaponNames = ["Sword", "Axe", "Hammer", "Spear", "Mace"];

    private static Templates Build()
    {
        // Filled step by step and read by the builders below through the captured variable.
        // Weapons, hurdles and walls are set before the patches that use them, and the patches
        // before the path manager; moving a step up could hand a builder a null template.
        var t = new Templates();
        // Same order as WeaponNames, so one index means the same weapon in both: index 2 is the
        // Hammer. Add or move a kind in both places.
        t.Weapons.Add(Weapon("Sword", SwordParts));
        t.Weapons.Add(Weapon("Axe", AxeParts));
        t.Weapons.Add(Weapon("Hammer", HammerParts));
        t.Weapons.Add(Weapon("Spear", SpearParts));
        t.Weapons.Add(Weapon("Mace", MaceParts));

        // The order is a rule here, not a matter of taste: levels use the first 3, 4 or 6 entries.
        // A two-lane barrier moved into the first three would turn up on level 1.
        t.AllHurdles.Add(Hurdle("Crate Left", root => Crates(root, -1)));
        t.AllHurdles.Add(Hurdle("Crate Right", root => Crates(root, 1)));
        t.AllHurdles.Add(Hurdle("Spike Block", SpikeBlock));
        t.AllHurdles.Add(Hurdle("Twin Logs", TwinLogs));
        t.AllHurdles.Add(Hurdle("Barrier Left", BarrierLeft));
        t.AllHurdles.Add(Hurdle("Barrier Right", BarrierRight));
        // Gives the shared list a valid content from the start, so a hurdle patch has kinds to
        // draw from even before a level has been chosen.
        ChooseHurdles(t, 1);

        // The solid wall for one lane. At 1.5 wide it is just under the lane spacing of 1.6, so
        // walls in neighbouring lanes stand 0.1 apart.
        t.Wall = Template.Create("Wall", root =>
        {
            root.Tag = "Hurdle";
            Figures.Shape(root, "Slab", PrimitiveShape.Cube, new Color(120, 112, 128), new Vector3(0, 1.1f, 0), new Vector3(1.5f, 2.2f, 0.5f));
            Figures.Shape(root, "Cap", PrimitiveShape.Cube, new Color(90, 84, 98), new Vector3(0, 2.28f, 0), new Vector3(1.6f, 0.16f, 0.6f));
            // One box on the root matches the slab: centre 1.1 and height 2.2 span y from 0 to
            // 2.2. The wider cap above it gets no box of its own here.
            var box = root.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 1.1f, 0);
            box.Size = new Vector3(1.5f, 2.2f, 0.5f);
        });
        t.BreakableWall = Template.Create("Breakable Wall", BreakableWall);

        // The numbers are particle count, lifetime, start speed, start size, cone angle and
        // gravity. Dust and Smoke have a positive y gravity and so drift upwards, while the other
        // three are pulled down. Each end colour has alpha 0, which lets the particles fade out.
        t.Dust = Burst("Dust", new Color(200, 180, 140), new Color(200, 180, 140, 0), 14, 0.7f, 1.6f, 0.16f, 90f, new Vector3(0, 1.5f, 0));
        t.Strike = Burst("Strike", new Color(255, 250, 200), new Color(255, 160, 40, 0), 26, 0.5f, 6f, 0.14f, 180f, new Vector3(0, -4, 0));
        t.Spark = Burst("Spark", new Color(255, 220, 90), new Color(255, 90, 20, 0), 18, 0.6f, 4f, 0.1f, 180f, new Vector3(0, -8, 0));
        t.Explosion = Burst("Explosion", new Color(255, 200, 60), new Color(220, 40, 20, 0), 60, 1.1f, 8f, 0.35f, 180f, new Vector3(0, -3, 0));
        t.Smoke = Burst("Smoke", new Color(90, 80, 80), new Color(60, 60, 60, 0), 30, 1.6f, 2.5f, 0.5f, 60f, new Vector3(0, 1.2f, 0));

        t.Monsters.Add(Monster("Ogre", OgreParts));
        t.Monsters.Add(Monster("Golem", GolemParts));
        t.Monsters.Add(Monster("Imp", ImpParts));

        // Nothing is added to the floor, grass and kerbs that Patch lays, so the opening stretch
        // is empty.
        t.StartPatch = Patch("Start Patch", 12f, new Color(196, 184, 162), (_, _) => { });
        t.WeaponsPatch = Patch("Weapons Patch", 24f, new Color(186, 174, 150), (root, len) => WeaponsPatchContent(root, len, t.Weapons));
        // The patch only carries a spawn point and the list to draw from; it contains no hurdle
        // itself.
        t.HurdlePatch = Patch("Hurdle Patch", 14f, new Color(176, 160, 140), (root, _) =>
        {
            var spawn = Ui.Child(root, "Spawn Point");
            // Halfway along the 14-unit patch, which leaves 7 units of free floor on either side
            // of the hurdle's origin. Adjust it together with the length.
            spawn.Transform.LocalPosition = new Vector3(0, 0, 7f);
            var patch = root.AddComponent<Hurdle_Patch>();
            patch.spawnPoint = spawn.Transform;
            // The list itself, not a selection from it: ChooseHurdles changes its content later.
            patch.hurdlesList = t.Hurdles;
        });
        t.WallPatch = Patch("Wall Patch", 10f, new Color(150, 140, 130), (root, _) =>
        {
            var row = Ui.Child(root, "Wall Row");
            var hurdle = row.AddComponent<Destination_Hurdle>();
            // The row knows both kinds of wall, the solid one and the one that breaks apart, and
            // has one spawn point per lane to put them on.
            hurdle.wall = t.Wall;
            hurdle.playerWall = t.BreakableWall;
            // Goes from left to right, so wallSpawnPoints holds the lanes in that order. Lane -1
            // becomes "Wall Point 1" at x = -1.6, and lane 1 becomes "Wall Point 3" at x = 1.6.
            for (var lane = -1; lane <= 1; lane++)
            {
                var p = Ui.Child(root, "Wall Point " + (lane + 2));
                p.Transform.LocalPosition = new Vector3(lane * LaneSpacing, 0, 6f);
                hurdle.wallSpawnPoints.Add(p.Transform);
            }
        });
        t.BossPatch = Patch("Boss Patch", 22f, new Color(120, 100, 110), (root, _) => BossPatchContent(root, t));

        t.PathManager = Template.Create("Path Manager", root =>
        {
            var pm = root.AddComponent<Path_Manager>();
            pm.startPatch = t.StartPatch;
            pm.weaponsPatch = t.WeaponsPatch;
            pm.hurdlePatch = t.HurdlePatch;
            pm.wallPatch = t.WallPatch;
            pm.bossPatch = t.BossPatch;
            var spawn = Ui.Child(root, "Spawn Initiater");
            // Four units behind the origin. Patches extend from their own origin towards +z, so
            // the 12-unit start patch placed here would cover z from -4 to 8 and put floor under
            // and behind the origin.
            spawn.Transform.LocalPosition = new Vector3(0, 0, -4f);
            pm.spawnInitiater = spawn.Transform;
        });
        return t;
    }

    // ----- Weapons: each kind has its own silhouette and colour; the first part is the one that flashes. -----
    private static Template Weapon(string name, Action<SceneObject> parts) => Template.Create(name, root =>
    {
        // Two nested objects keep the transforms apart: Shape carries the enlargement, while Model
        // stays unscaled and can be moved or turned without touching it.
        var model = Ui.Child(root, "Model");
        var shape = Ui.Child(model, "Shape");
        // Enlarges only the visible parts. The trigger below sits on the root and is therefore
        // given in unscaled units; changing this factor does not resize it.
        shape.Transform.LocalScale = new Vector3(1.45f);
        parts(shape);
        var trigger = root.AddComponent<BoxCollider>();
        // A trigger reports contact without blocking, so a weapon can be run through. It spans y
        // from -0.1 to 1.7 and is 1 unit wide, less than a lane, so it does not reach into the
        // next one.
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.8f, 0);
        trigger.Size = new Vector3(1.0f, 1.8f, 1.0f);
        var body = root.AddComponent<RigidBody>();
        // Kinematic and without gravity, the weapon stays where it is put until code moves it.
        body.IsKinematic = true;
        body.UseGravity = false;
        root.AddComponent<PickupSpin>();
    });

    private static void SwordParts(SceneObject m)
    {
        Figures.Shape(m, "Blade", PrimitiveShape.Cube, new Color(120, 220, 255), new Vector3(0, 0.62f, 0), new Vector3(0.12f, 0.9f, 0.04f));
        Figures.Shape(m, "Tip", PrimitiveShape.Cone, new Color(120, 220, 255), new Vector3(0, 1.14f, 0), new Vector3(0.12f, 0.16f, 0.04f));
        Figures.Shape(m, "Guard", PrimitiveShape.Cube, new Color(230, 190, 60), new Vector3(0, 0.16f, 0), new Vector3(0.4f, 0.07f, 0.1f));
        Figures.Shape(m, "Hilt", PrimitiveShape.Cylinder, new Color(90, 50, 30), new Vector3(0, 0.02f, 0), new Vector3(0.06f, 0.24f, 0.06f));
    }

    private static void AxeParts(SceneObject m)
    {
        Figures.Shape(m, "Head", PrimitiveShape.Cube, new Color(230, 60, 50), new Vector3(0.14f, 0.85f, 0), new Vector3(0.36f, 0.32f, 0.06f));
        Figures.Shape(m, "Edge", PrimitiveShape.Cube, new Color(240, 240, 240), new Vector3(0.33f, 0.85f, 0), new Vector3(0.05f, 0.36f, 0.07f));
        Figures.Shape(m, "Handle", PrimitiveShape.Cylinder, new Color(140, 90, 50), new Vector3(0, 0.5f, 0), new Vector3(0.07f, 1.0f, 0.07f));
    }

    private static void HammerParts(SceneObject m)
    {
        Figures.Shape(m, "Head", PrimitiveShape.Cube, new Color(255, 200, 40), new Vector3(0, 0.9f, 0), new Vector3(0.5f, 0.28f, 0.28f));
        Figures.Shape(m, "Band", PrimitiveShape.Cube, new Color(120, 90, 30), new Vector3(0, 0.9f, 0), new Vector3(0.14f, 0.3f, 0.3f));
        Figures.Shape(m, "Handle", PrimitiveShape.Cylinder, new Color(110, 70, 40), new Vector3(0, 0.42f, 0), new Vector3(0.08f, 0.9f, 0.08f));
    }

    private static void SpearParts(SceneObject m)
    {
        Figures.Shape(m, "Tip", PrimitiveShape.Cone, new Color(80, 220, 110), new Vector3(0, 1.28f, 0), new Vector3(0.16f, 0.34f, 0.16f));
        Figures.Shape(m, "Shaft", PrimitiveShape.Cylinder, new Color(170, 130, 80), new Vector3(0, 0.55f, 0), new Vector3(0.05f, 1.3f, 0.05f));
        Figures.Shape(m, "Ribbon", PrimitiveShape.Cube, new Color(40, 160, 70), new Vector3(0.06f, 1.05f, 0), new Vector3(0.1f, 0.14f, 0.02f));
    }

    private static void MaceParts(SceneObject m)
    {
        Figures.Shape(m, "Ball", PrimitiveShape.Sphere, new Color(170, 90, 230), new Vector3(0, 0.9f, 0), new Vector3(0.36f, 0.36f, 0.36f));
        for (var i = 0; i < 6; i++)
        {
            var a = i * 60f;
            // Six directions 60 degrees apart around the ball, alternately tilted up and down.
            // Normalising makes each spike sit exactly 0.2 from the ball's centre despite the
            // tilt: for i = 0, (1, 0.4, 0) becomes about (0.186, 0.074, 0), so that spike is at a
            // height of 0.974.
            var dir = new Vector3(MathF.Cos(a * MathUtil.Deg2Rad), (i % 2 == 0) ? 0.4f : -0.4f, MathF.Sin(a * MathUtil.Deg2Rad));
            Figures.Shape(m, "Spike", PrimitiveShape.Cube, new Color(230, 230, 240), new Vector3(0, 0.9f, 0) + (Vector3.Normalize(dir) * 0.2f), new Vector3(0.07f));
        }

        Figures.Shape(m, "Handle", PrimitiveShape.Cylinder, new Color(80, 60, 60), new Vector3(0, 0.38f, 0), new Vector3(0.07f, 0.8f, 0.07f));
    }

    // ----- Hurdles: each kind blocks different lanes, so every hurdle can be dodged. -----
    private static Template Hurdle(string name, Action<SceneObject> parts) => Template.Create(name, root =>
    {
        // The root is tagged here and Block tags its own part as well, because the collider sits
        // on the part and a contact may be judged by the tag of that object.
        root.Tag = "Hurdle";
        parts(root);
    });

    /// <summary>
    /// Adds a part that really blocks. Pieces made with Figures.Shape alone get neither the tag nor
    /// a box here and serve as decoration, so use this one for whatever must stop the runner.
    /// </summary>
    private static void Block(SceneObject root, string name, Color color, Vector3 center, Vector3 size, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var part = Figures.Shape(root, name, shape, color, center, size);
        part.Tag = "Hurdle";
        var box = part.AddComponent<BoxCollider>();
        // A unit box in the part's own space; the part's scale stretches it to the visible size,
        // so passing the size again would apply it twice.
        box.Size = Vector3.One;
    }

    private static void BarrierLeft(SceneObject root) => Barrier(root, -1);

    private static void BarrierRight(SceneObject root) => Barrier(root, 1);

    /// <summary>A striped barrier across two lanes: the outer lane on <paramref name="side"/> and the middle one.</summary>
    private static void Barrier(SceneObject root, int side)
    {
        // The midpoint between the middle lane and the outer one: 0.8 or -0.8.
        var cx = side * LaneSpacing * 0.5f;
        for (var i = 0; i < 5; i++)
        {
            // Five stripes, each 0.65 wide, stand edge to edge around cx, 3.25 in total. For the
            // right side they cover x from -0.825 to 2.425, which closes the lanes at 0 and 1.6
            // and leaves the one at -1.6 open.
            var x = cx - 1.3f + (i * 0.65f);
            Block(root, "Stripe", i % 2 == 0 ? new Color(230, 50, 40) : new Color(250, 250, 250), new Vector3(x, 0.75f, 0), new Vector3(0.65f, 0.5f, 0.25f));
        }

        Warn(root, cx, 3.2f);
        Figures.Shape(root, "PostA", PrimitiveShape.Cylinder, new Color(60, 60, 70), new Vector3(cx - 1.55f, 0.5f, 0), new Vector3(0.12f, 1f, 0.12f));
        Figures.Shape(root, "PostB", PrimitiveShape.Cylinder, new Color(60, 60, 70), new Vector3(cx + 1.55f, 0.5f, 0), new Vector3(0.12f, 1f, 0.12f));
    }

    /// <summary>A stack of crates in one outer lane.</summary>
    private static void Crates(SceneObject root, int side)
    {
        var x = side * LaneSpacing;
        // Only this lower crate blocks. In the right lane it covers x from 1.0 to 2.2, which
        // leaves the middle lane clear.
        Block(root, "Crate", new Color(170, 120, 60), new Vector3(x, 0.5f, 0), new Vector3(1.2f, 1f, 1f));
        // Decoration resting on the crate, whose top is at y = 1. It is shifted 0.1 towards the
        // middle on either side, since the sign of side is reversed.
        Figures.Shape(root, "Crate Top", PrimitiveShape.Cube, new Color(140, 95, 45), new Vector3(x + (side * -0.1f), 1.3f, 0.05f), new Vector3(0.8f, 0.6f, 0.8f));
        Warn(root, x, 1.2f);
    }

    /// <summary>Yellow and black chevrons on the floor before a blocked lane, so the hurdle is seen coming.</summary>
    private static void Warn(SceneObject root, float x, float width)
    {
        for (var i = 0; i < 3; i++)
        {
            // Strips at z = -2.2, -2.7 and -3.2, on the side the runner comes from, in yellow,
            // black and yellow. Each is 0.35 deep, so 0.15 of floor shows between them. They span
            // y from 0.01 to 0.03, just above the floor's top at 0, so the two surfaces do not
            // coincide.
            Figures.Shape(root, "Warning", PrimitiveShape.Cube, i % 2 == 0 ? new Color(250, 210, 40) : new Color(40, 40, 40), new Vector3(x, 0.02f, -2.2f - (i * 0.5f)), new Vector3(width, 0.02f, 0.35f));
        }
    }

    /// <summary>A spiked block in the middle lane.</summary>
    private static void SpikeBlock(SceneObject root)
    {
        Warn(root, 0, 1.3f);
        // Covers x from -0.65 to 0.65, so both outer lanes stay open. The cones on top are only
        // drawn.
        Block(root, "Block", new Color(70, 70, 80), new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.9f, 1.0f));
        for (var i = 0; i < 3; i++)
        {
            Figures.Shape(root, "Spike", PrimitiveShape.Cone, new Color(220, 220, 230), new Vector3(-0.4f + (i * 0.4f), 1.15f, 0), new Vector3(0.25f, 0.5f, 0.25f));
        }
    }

    /// <summary>Two logs on the outer lanes; the middle lane stays free.</summary>
    private static void TwinLogs(SceneObject root)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // The turn of 90 degrees about z lays the cylinder across the lane, so its 1.4 length
            // runs along x: from 0.9 to 2.3 on the right. Block takes no rotation, which is why
            // the tag and the box are added by hand below.
            var log = Figures.Shape(root, "Log", PrimitiveShape.Cylinder, new Color(130, 85, 45), new Vector3(side * LaneSpacing, 0.4f, 0), new Vector3(0.8f, 1.4f, 0.8f), new Vector3(0, 0, 90));
            log.Tag = "Hurdle";
            log.AddComponent<BoxCollider>().Size = Vector3.One;
            Warn(root, side * LaneSpacing, 1.4f);
            // A thin disc on the log's outer end: its centre at 1.6 + 0.71 = 2.31 lies just past
            // the end at 2.3, so the cut face is visible.
            Figures.Shape(root, "Ring", PrimitiveShape.Cylinder, new Color(200, 160, 110), new Vector3(side * LaneSpacing + (side * 0.71f), 0.4f, 0), new Vector3(0.7f, 0.02f, 0.7f), new Vector3(0, 0, 90));
        }
    }

    private static void BreakableWall(SceneObject root)
    {
        // The component collects the cubes that the loops below create; a cube left out of
        // cubesList would be unknown to it. The root gets no Hurdle tag here, unlike the solid
        // wall.
        var wall = root.AddComponent<Destination_Wall>();
        var colours = new[] { new Color(255, 170, 40), new Color(245, 140, 30) };
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Twelve cubes in a chequered pattern, bottom row first and left to right, so a
                // cube's place in the list is row * 3 + col. The steps of 0.5 and 0.55 are 0.02
                // more than the cube's size, which keeps neighbours from overlapping. The top edge
                // is at 2.19, nearly level with the solid wall.
                var cube = Figures.Shape(root, "Cube", PrimitiveShape.Cube, colours[(row + col) % 2], new Vector3(-0.5f + (col * 0.5f), 0.275f + (row * 0.55f), 0), new Vector3(0.48f, 0.53f, 0.48f));
                cube.AddComponent<BoxCollider>().Size = Vector3.One;
                var body = cube.AddComponent<RigidBody>();
                // Kinematic cubes hold their place as a standing wall; they can only fall once
                // this is switched off.
                body.IsKinematic = true;
                body.Mass = 0.3f;
                wall.cubesList.Add(cube);
            }
        }

        // Entering this volume in front of the wall releases the cubes.
        var trigger = root.AddComponent<BoxCollider>();
        // The volume reaches from z = -1.8 to -0.6, while the cubes' front is at -0.24. A point
        // moving at 6 units a second needs 0.26 seconds from the volume's edge to the cubes, and
        // at 8 about 0.2, so moving it closer shortens the time for the release.
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 1f, -1.2f);
        trigger.Size = new Vector3(1.5f, 2f, 1.2f);
    }

    // ----- Monsters -----
    private static Template Monster(string name, Action<SceneObject> parts) => Template.Create(name, root =>
    {
        // Each kind has the same tree: Model with the animator, Body below it, and Head, ArmL,
        // ArmR, LegL and LegR directly under Body. One controller serves them all, so keep these
        // names and levels equal when adding a kind.
        var model = Ui.Child(root, "Model");
        var body = Ui.Child(model, "Body");
        parts(body);
        var animator = model.AddComponent<Animator>();
        animator.Controller = Clips.Monster;
    });

    private static void OgreParts(SceneObject body)
    {
        var skin = new Color(110, 170, 80);
        Figures.Shape(body, "Belly", PrimitiveShape.Sphere, skin, new Vector3(0, 1.5f, 0), new Vector3(2.0f, 2.2f, 1.6f));
        Figures.Shape(body, "Loincloth", PrimitiveShape.Cube, new Color(120, 80, 40), new Vector3(0, 0.75f, 0), new Vector3(1.7f, 0.5f, 1.4f));
        var head = Figures.Shape(body, "Head", PrimitiveShape.Sphere, skin, new Vector3(0, 2.9f, 0.1f), new Vector3(1.1f, 1.0f, 1.0f));
        head.Name = "Head";
        // A child of the head, so positions and sizes are in the head's own scaled space: an x of
        // 0.35 in a head 1.1 wide ends up 0.385 from its centre. The horns also follow when the
        // head moves.
        Figures.Shape(head, "HornL", PrimitiveShape.Cone, new Color(240, 230, 200), new Vector3(-0.35f, 0.55f, 0), new Vector3(0.2f, 0.5f, 0.2f), new Vector3(0, 0, 20));
        Figures.Shape(head, "HornR", PrimitiveShape.Cone, new Color(240, 230, 200), new Vector3(0.35f, 0.55f, 0), new Vector3(0.2f, 0.5f, 0.2f), new Vector3(0, 0, -20));
        Figures.Shape(head, "EyeL", PrimitiveShape.Sphere, new Color(255, 240, 60), new Vector3(-0.2f, 0.1f, -0.45f), new Vector3(0.18f));
        Figures.Shape(head, "EyeR", PrimitiveShape.Sphere, new Color(255, 240, 60), new Vector3(0.2f, 0.1f, -0.45f), new Vector3(0.18f));
        Arms(body, skin, 1.15f, 2.2f, 1.3f, 0.35f);
        Figures.Shape(body, "LegL", PrimitiveShape.Cylinder, skin, new Vector3(-0.5f, 0.3f, 0), new Vector3(0.5f, 0.7f, 0.5f));
        Figures.Shape(body, "LegR", PrimitiveShape.Cylinder, skin, new Vector3(0.5f, 0.3f, 0), new Vector3(0.5f, 0.7f, 0.5f));
    }

    private static void GolemParts(SceneObject body)
    {
        var stone = new Color(130, 130, 145);
        Figures.Shape(body, "Torso", PrimitiveShape.Cube, stone, new Vector3(0, 1.7f, 0), new Vector3(1.9f, 1.6f, 1.2f));
        // Centred on the front face of the torso, which is 1.2 deep, so half of the sphere stands
        // out towards the runner.
        Figures.Shape(body, "Core", PrimitiveShape.Sphere, new Color(80, 220, 255), new Vector3(0, 1.8f, -0.6f), new Vector3(0.45f));
        Figures.Shape(body, "Hips", PrimitiveShape.Cube, new Color(105, 105, 120), new Vector3(0, 0.75f, 0), new Vector3(1.4f, 0.5f, 1.0f));
        var head = Figures.Shape(body, "Head", PrimitiveShape.Cube, stone, new Vector3(0, 2.85f, 0), new Vector3(0.8f, 0.7f, 0.8f));
        Figures.Shape(head, "Eyes", PrimitiveShape.Cube, new Color(80, 220, 255), new Vector3(0, 0.05f, -0.5f), new Vector3(0.7f, 0.15f, 0.05f));
        Arms(body, stone, 1.25f, 2.2f, 1.5f, 0.5f);
        Figures.Shape(body, "LegL", PrimitiveShape.Cube, stone, new Vector3(-0.45f, 0.3f, 0), new Vector3(0.55f, 0.7f, 0.6f));
        Figures.Shape(body, "LegR", PrimitiveShape.Cube, stone, new Vector3(0.45f, 0.3f, 0), new Vector3(0.55f, 0.7f, 0.6f));
    }

    private static void ImpParts(SceneObject body)
    {
        var skin = new Color(200, 50, 60);
        Figures.Shape(body, "Torso", PrimitiveShape.Capsule, skin, new Vector3(0, 1.4f, 0), new Vector3(1.2f, 1.6f, 1.0f));
        var head = Figures.Shape(body, "Head", PrimitiveShape.Sphere, skin, new Vector3(0, 2.55f, 0), new Vector3(0.95f));
        Figures.Shape(head, "HornL", PrimitiveShape.Cone, new Color(40, 30, 30), new Vector3(-0.3f, 0.55f, 0), new Vector3(0.16f, 0.6f, 0.16f), new Vector3(0, 0, 25));
        Figures.Shape(head, "HornR", PrimitiveShape.Cone, new Color(40, 30, 30), new Vector3(0.3f, 0.55f, 0), new Vector3(0.16f, 0.6f, 0.16f), new Vector3(0, 0, -25));
        Figures.Shape(head, "Grin", PrimitiveShape.Cube, new Color(255, 240, 200), new Vector3(0, -0.2f, -0.45f), new Vector3(0.5f, 0.08f, 0.05f));
        // The wings sit at positive z, behind the torso, because the monster faces -z. The right
        // wing mirrors the left by reversing x and the turns about y and z.
        Figures.Shape(body, "WingL", PrimitiveShape.Cube, new Color(120, 20, 40), new Vector3(-0.9f, 1.9f, 0.4f), new Vector3(1.1f, 0.8f, 0.06f), new Vector3(0, 30, 20));
        Figures.Shape(body, "WingR", PrimitiveShape.Cube, new Color(120, 20, 40), new Vector3(0.9f, 1.9f, 0.4f), new Vector3(1.1f, 0.8f, 0.06f), new Vector3(0, -30, -20));
        Arms(body, skin, 0.8f, 1.9f, 0.9f, 0.25f);
        Figures.Shape(body, "LegL", PrimitiveShape.Cylinder, skin, new Vector3(-0.3f, 0.35f, 0), new Vector3(0.3f, 0.7f, 0.3f));
        Figures.Shape(body, "LegR", PrimitiveShape.Cylinder, skin, new Vector3(0.3f, 0.35f, 0), new Vector3(0.3f, 0.7f, 0.3f));
    }

    private static void Arms(SceneObject body, Color skin, float x, float y, float length, float thickness)
    {
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            // An empty joint at shoulder height with the limb hanging below it, so turning the
            // joint swings the arm from the shoulder and not around its middle.
            var joint = Ui.Child(body, name);
            joint.Transform.LocalPosition = new Vector3(side * x, y, 0);
            // The arm is 0.9 of the length and its centre lies half of that down, so its top meets
            // the joint. For the ogre, with length 1.3 and shoulder at 2.2, the arm reaches down
            // to 1.03 and the fist's centre is at 0.965.
            Figures.Shape(joint, "Arm", PrimitiveShape.Capsule, skin, new Vector3(0, -length * 0.45f, 0), new Vector3(thickness, length * 0.9f, thickness));
            Figures.Shape(joint, "Fist", PrimitiveShape.Sphere, skin, new Vector3(0, -length * 0.95f, 0), new Vector3(thickness * 1.5f));
        }
    }

    // ----- Bursts -----
    private static Template Burst(string name, Color start, Color end, int count, float life, float speed, float size, float cone, Vector3 gravity) =>
        Template.Create(name, root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.BurstCount = count;
            ps.Lifetime = life;
            ps.StartSpeed = speed;
            ps.StartSize = size;
            // Particles shrink to a fifth over their life: the explosion's go from 0.35 to 0.07.
            ps.EndSize = size * 0.2f;
            ps.StartColor = start;
            ps.EndColor = end;
            ps.ConeAngle = cone;
            ps.Gravity = gravity;
        });

    // ----- Patches: the first child is the floor, whose length along z is the patch's extent. -----
    private static Template Patch(string name, float length, Color floor, Action<SceneObject, float> content) => Template.Create(name, root =>
    {
        // Centred at half the length, so the floor runs from the patch's origin to z = length. It
        // is 0.2 thick and centred at -0.1, which puts the running surface exactly at y = 0, the
        // height that the other parts assume.
        var floorPart = Figures.Shape(root, "Floor", PrimitiveShape.Cube, floor, new Vector3(0, -0.1f, length / 2f), new Vector3((BandHalfWidth * 2f) + 1.2f, 0.2f, length));
        floorPart.AddComponent<BoxCollider>().Size = Vector3.One; // what released wall cubes land on
        // Lies 0.05 below the running surface, so the floor hides it within the band and it shows
        // only at the sides.
        Figures.Shape(root, "Grass", PrimitiveShape.Plane, new Color(104, 168, 92), new Vector3(0, -0.05f, length / 2f), new Vector3(40f, 1f, length));
        foreach (var side in new[] { -1f, 1f })
        {
            // Pieces 4 units long are centred at z + 1, so the first covers 0 to 4; a length of 12
            // takes exactly three. Dividing z by 4 and cutting off the fraction gives 0, 1, 2 for
            // z = 1, 5, 9, which alternates the colours.
            for (var z = 1f; z < length; z += 4f)
            {
                Figures.Shape(root, "Kerb", PrimitiveShape.Cube, (int)(z / 4f) % 2 == 0 ? new Color(210, 60, 50) : new Color(245, 245, 245), new Vector3(side * (BandHalfWidth + 0.75f), 0.05f, z + 1f), new Vector3(0.3f, 0.3f, 4f));
            }
        }

        // Runs last, so that whatever the content adds comes after the floor, which has to remain
        // the first child.
        content(root, length);
    });

    private static void WeaponsPatchContent(SceneObject root, float length, List<Template> weapons)
    {
        var patch = root.AddComponent<Weapons_Patch>();
        patch.weaponList = weapons;
        const int points = 4;
        // Each row stands in the middle of its own quarter: with a length of 24 the rows are at z
        // = 3, 9, 15 and 21. The half step at both ends keeps the distance of 6 across the joint
        // between two such patches.
        var spacing = length / points;
        for (var i = 0; i < points; i++)
        {
            var z = (spacing * 0.5f) + (i * spacing);
            // The three lists grow together, so the same index in each means the same row across
            // the lanes.
            patch.rightSpawnList.Add(Point(root, "Right " + i, LaneSpacing, z));
            patch.midSpawnList.Add(Point(root, "Mid " + i, 0, z));
            patch.leftSpawnList.Add(Point(root, "Left " + i, -LaneSpacing, z));
        }
    }

    private static Transform Point(SceneObject root, string name, float x, float z)
    {
        var p = Ui.Child(root, name);
        // Raised by 0.15. A weapon's trigger starts 0.1 below its origin, so one placed here
        // clears the floor by 0.05.
        p.Transform.LocalPosition = new Vector3(x, 0.15f, z);
        return p.Transform;
    }

    private static void BossPatchContent(SceneObject root, Templates t)
    {
        var stop = Ui.Child(root, "Stop");
        stop.Tag = "Stop";
        // The trigger is a thin gate across the track, from z = 2.7 to 3.3 and 5 units wide. It
        // reaches past the outer lanes at 1.6, so the runner meets it in whichever lane he is.
        stop.Transform.LocalPosition = new Vector3(0, 1f, 3f);
        var stopTrigger = stop.AddComponent<BoxCollider>();
        stopTrigger.IsTrigger = true;
        stopTrigger.Size = new Vector3(BandHalfWidth * 2f + 1f, 2f, 0.6f);

        var spawner = Ui.Child(root, "Monster Spawner");
        // The monster's place is 12 units beyond the stop gate, which is the distance a thrown
        // weapon has to cover.
        spawner.Transform.LocalPosition = new Vector3(0, 0, 15f);

        // The monsters' faces look down -z in their own space: unturned, they face the runner.

        var target = Ui.Child(root, "Target");
        // The target is slightly in front of the monster at chest height. With its radius of 1.1
        // the sphere begins at z = 13.5, as seen from the runner.
        target.Transform.LocalPosition = new Vector3(0, 1.8f, 14.6f);
        var targetTrigger = target.AddComponent<SphereCollider>();
        targetTrigger.IsTrigger = true;
        targetTrigger.Radius = 1.1f;
        var placer = Ui.Child(target, "Weapon Placer");
        // In the target's space, so it lies at z = 14.4 in the patch, a little on the runner's
        // side of the target's centre.
        placer.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
        placer.Transform.ReserveChildren(1); // the thrown weapon sticks here
        target.AddComponent<Attack_Monster>().weaponPlacer = placer.Transform;

        var final = Ui.Child(root, "Final Throw Pos");
        // The end of the throw is at the target's height and 0.2 behind its centre, well inside
        // the sphere, so a weapon flying here from the front enters the trigger before it arrives.
        // Keep the two positions in step.
        final.Transform.LocalPosition = new Vector3(0, 1.8f, 14.8f);

        var mi = root.AddComponent<Monster_Instantiation>();
        mi.monsterSpawner = spawner.Transform;
        mi.finalThrowPos = final.Transform;

        // The arena: banners and torches.
        foreach (var side in new[] { -1f, 1f })
        {
            // Scenery only: at x = 4.5 it stands outside the kerbs, whose outer edge is at 2.9,
            // and no collider is added here. The flame sits on the pillar's top at y = 3, and the
            // banner hangs just in front of the pillar, on the runner's side.
            Figures.Shape(root, "Pillar", PrimitiveShape.Cylinder, new Color(90, 80, 100), new Vector3(side * 4.5f, 1.5f, 17f), new Vector3(0.6f, 3f, 0.6f));
            Figures.Shape(root, "Flame", PrimitiveShape.Sphere, new Color(255, 150, 40), new Vector3(side * 4.5f, 3.2f, 17f), new Vector3(0.5f, 0.7f, 0.5f));
            Figures.Shape(root, "Banner", PrimitiveShape.Cube, new Color(160, 30, 50), new Vector3(side * 4.5f, 2.2f, 16.6f), new Vector3(0.9f, 1.6f, 0.05f));
        }
    }
}
