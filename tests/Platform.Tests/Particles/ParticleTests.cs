/*
 * Checks particle systems through what they draw and how many particles they keep alive.
 * MeshRecorder stands in for the renderer and records meshes and texts, and the tests pick out the
 * spheres, which are the shape their emitters use. A typical test builds an emitter, plays it,
 * advances Host and then calls Sparks, which draws one frame and returns the recorded spheres. The
 * random generator is seeded in the constructor, so spread and counts repeat from run to run.
 * Several tests also measure allocated bytes, and these need the lists and the particle room to
 * have reached their size before measuring starts.
 */
using System.Numerics;
using ArmoryDash.Platform.Particles;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.Tests.Particles;

/// <summary>Keeps the meshes and texts of the last frame drawn.</summary>
public sealed class MeshRecorder : IRenderer
{
    public List<(PrimitiveShape Shape, Matrix4x4 World, Color Color)> Meshes { get; } = [];

    public List<(string Text, Vector2 Position, float Size)> Texts { get; } = [];

    public Vector2 ScreenSize => new(960, 540);

    public void BeginFrame(Color clear)
    {
        // Clearing keeps the list's capacity, so once it has grown, recording a frame of the same
        // size allocates nothing. The looping test depends on this.
        Meshes.Clear();
        Texts.Clear();
    }

    public void Begin3D(in CameraView camera)
    {
    }

    public void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Color color) => Meshes.Add((shape, world, color));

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

    public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add((text, position, size));

    /// <summary>
    /// A simple fixed-width measure: each character is half the text size wide, so 4 characters at
    /// size 20 measure 40 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void DrawCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color)
    {
    }

    public void EndFrame()
    {
    }
}

public sealed class ParticleTests : RuntimeTest
{
    private readonly MeshRecorder _renderer = new();

    public ParticleTests()
    {
        // Added before the tests draw, so that Draw has a view to render the particles through.
        Add(new SceneObject("Camera"), new Camera());
        Engine.Renderer = _renderer;
        // A fixed seed makes the random directions the same in each run, so the checks on angles
        // and counts cannot pass or fail by chance.
        GameRandom.Initialize(7);
    }

    private static ParticleSystem Emitter(Vector3 position, Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject("Sparks");
        o.Transform.Position = position;
        var p = new ParticleSystem { Shape = PrimitiveShape.Sphere, StartColor = new Color(255, 200, 0), EndColor = new Color(255, 0, 0, 55) };
        // Runs before the component is added to its object, so the settings are in place when the
        // system wakes and takes its room.
        setup?.Invoke(p);
        return Add(o, p);
    }

    private List<(PrimitiveShape Shape, Matrix4x4 World, Color Color)> Sparks()
    {
        Engine.Draw();
        // Copies the spheres into a new list, because the recorder clears its own at the start of
        // the next frame.
        return _renderer.Meshes.Where(m => m.Shape == PrimitiveShape.Sphere).ToList();
    }

    [Fact]
    public void Play_bursts_particles_that_are_drawn_fading_and_die_after_their_lifetime()
    {
        var sparks = Emitter(Vector3.Zero);
        Host.Step();
        Assert.Empty(Sparks());

        sparks.Play();
        Assert.True(sparks.IsPlaying);
        Assert.Equal(24, sparks.AliveCount);
        Host.RunFor(0.4);
        var drawn = Sparks();
        Assert.Equal(24, drawn.Count);

        // Halfway through their lives: half size, half way between the colours.
        var (_, world, color) = drawn[0];
        // The length of the matrix's first row is the scale along X whatever the rotation, so
        // 0.075 can be compared directly with half of a 0.15 start size.
        Assert.Equal(0.075f, new Vector3(world.M11, world.M12, world.M13).Length(), 0.004f);
        // Green goes from 200 to 0 and alpha from 255 to 55, so the midpoints are 100 and 155. The
        // tolerance of 4 covers frames that do not land exactly on the middle.
        Assert.Equal(new Color(255, 100, 0, 155), color, new ColorNear(4));

        Host.RunFor(0.35);
        // At 0.75 s the whole burst is still alive, and at 0.85 s it is gone, which brackets the
        // lifetime of 0.8 s.
        Assert.Equal(24, sparks.AliveCount);
        Host.RunFor(0.1);
        Assert.Equal(0, sparks.AliveCount);
        Assert.Empty(Sparks());
        Assert.False(sparks.IsPlaying);
    }

    [Fact]
    public void Particles_stay_where_they_were_emitted_when_the_emitter_moves()
    {
        var sparks = Emitter(new Vector3(1f, 2f, 3f), p =>
        {
            // Without speed or gravity the particles cannot move by themselves, so the positions
            // below can be compared exactly.
            p.StartSpeed = 0f;
            p.Gravity = Vector3.Zero;
            p.BurstCount = 5;
        });
        sparks.Play();
        sparks.Transform.Position = new Vector3(20f, 0f, 0f);
        // Shorter than a lifetime, so the first burst is still alive beside the second and ten
        // particles are drawn.
        Host.RunFor(0.2);
        sparks.Play();

        var at = Sparks().Select(m => m.World.Translation).ToList();
        Assert.Equal(10, at.Count);
        Assert.Equal(5, at.Count(p => p == new Vector3(1f, 2f, 3f)));
        Assert.Equal(5, at.Count(p => p == new Vector3(20f, 0f, 0f)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(180f)]
    public void Particles_leave_within_the_cone_around_the_emitters_up_axis(float cone)
    {
        var sparks = Emitter(Vector3.Zero, p =>
        {
            p.ConeAngle = cone;
            p.SpeedJitter = 0f;
            p.Gravity = Vector3.Zero;
            p.BurstCount = 200;
        });
        // Tilts the emitter so that its up axis is no longer the world's; directions taken from
        // world up would then fall outside the narrow cones.
        sparks.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 90f);
        var axis = sparks.Transform.Up;
        sparks.Play();
        Host.RunFor(0.25);

        var directions = Sparks().Select(m => m.World.Translation).ToList();
        Assert.Equal(200, directions.Count);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        var angles = directions.Select(d => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d), axis), -1f, 1f)) * MathUtil.Rad2Deg).ToList();
        Assert.All(directions, d => Assert.Equal(1f, d.Length(), 0.01f)); // 4 m/s for 0.25 s
        // The widest angle must stay inside the cone and also come near its edge. For 30 degrees
        // that means between 24 and 30.1, so a spread that is too narrow fails as well.
        Assert.InRange(angles.Max(), cone * 0.8f, cone + 0.1f);
        if (cone == 180f)
        {
            // A full sphere: about as many go down as up.
            Assert.InRange(angles.Count(a => a > 90f), 70, 130);
        }
    }

    [Fact]
    public void Bursts_from_code_within_the_reserved_room_allocate_nothing()
    {
        var sparks = Emitter(Vector3.Zero, p =>
        {
            p.BurstCount = 0;
            // The two bursts of 30 make 60 particles, which fit the reserved 64, so the storage
            // does not have to grow.
            p.ReservedCount = 64;
        });
        Host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        sparks.Emit(30);
        sparks.Emit(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, sparks.AliveCount);
    }

    [Fact]
    public void A_system_made_after_one_was_destroyed_takes_over_its_room_empty()
    {
        var first = Emitter(Vector3.Zero, p => p.BurstCount = 40);
        first.Play();
        // Lets the burst live for a frame, so the room handed back on destruction has held live
        // particles.
        Host.Step();
        Engine.DestroyImmediate(first.SceneObject);

        // As in the next scene of a reload: the same kind of system, woken later (a system of
        // another size is woken first, so that only the particle room is left to measure).
        Asleep(10).SetActive(true);
        var holder = Asleep(40);
        var second = holder.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        holder.SetActive(true);
        var woken = GC.GetAllocatedBytesForCurrentThread() - before;

        // The room it took over held 40 particles a moment ago; none of them may show up in the
        // new system.
        Assert.Equal(0, second.AliveCount);
        Assert.Empty(Sparks());
        second.Play();
        Assert.Equal((40, 40), (second.AliveCount, Sparks().Count));
        // Checked last but measured around SetActive alone: waking a system of the same size must
        // reuse the kept room.
        Assert.Equal(0, woken);

        // Builds the system under an inactive holder, so nothing wakes until the caller activates
        // the holder. That separates the cost of waking from the cost of making the objects.
        static SceneObject Asleep(int burst)
        {
            var holder = new SceneObject("Holder");
            holder.SetActive(false);
            var o = new SceneObject("Sparks");
            o.Transform.SetParent(holder.Transform, keepWorld: false);
            Add(o, new ParticleSystem { Shape = PrimitiveShape.Sphere, BurstCount = burst });
            return holder;
        }
    }

    [Fact]
    public void Looping_system_streams_at_its_rate_until_stopped_without_garbage()
    {
        var smoke = Emitter(Vector3.Zero, p =>
        {
            p.Loop = true;
            p.Rate = 50f;
            p.BurstCount = 0;
            p.Lifetime = 1f;
        });
        smoke.Play();
        // Longer than the 1 s lifetime, so births and deaths balance: 50 per second times 1 s
        // leaves about 50 alive.
        Host.RunFor(1.5);
        Assert.InRange(smoke.AliveCount, 48, 52);
        Engine.Draw(); // the recorder's list reaches its size

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            Engine.Draw();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(smoke.AliveCount, _renderer.Meshes.Count(m => m.Shape == PrimitiveShape.Sphere));

        smoke.Stop();
        // Stopping ends the stream but leaves living particles alone; after 1.1 s the last one has
        // passed its 1 s lifetime.
        Host.RunFor(1.1);
        Assert.Equal(0, smoke.AliveCount);
        Assert.False(smoke.IsPlaying);
    }

    [Fact]
    public void Template_instances_play_on_enable_with_their_own_particles()
    {
        var burst = Template.Create("Burst", root => Add(root, new ParticleSystem { PlayOnEnable = true, BurstCount = 6 }));
        Host.Step();
        var first = burst.Instantiate().GetComponent<ParticleSystem>()!;
        Host.RunFor(0.5);
        var second = burst.Instantiate().GetComponent<ParticleSystem>()!;

        Assert.Equal(0, burst.Root.GetComponent<ParticleSystem>()!.AliveCount);
        Assert.Equal((6, 6), (first.AliveCount, second.AliveCount));
        Host.RunFor(0.4);
        // The first instance is 0.9 s old and its particles are dead, while the second is 0.4 s
        // old and keeps all six. Shared storage or a shared clock would make the two agree.
        Assert.Equal((0, 6), (first.AliveCount, second.AliveCount));
    }

    [Fact]
    public void Unusable_settings_are_reported_and_emit_nothing()
    {
        var sparks = Emitter(Vector3.Zero, p => p.Lifetime = 0f);
        sparks.Play();
        // Played a second time to show that the warning is given once and not per call.
        sparks.Play();
        Host.Step();

        Assert.Equal(0, sparks.AliveCount);
        Assert.Single(LogLines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Treats two colours as equal when each channel differs by no more than the tolerance.
    /// </summary>
    private sealed class ColorNear(int tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color x, Color y) =>
            Math.Abs(x.R - y.R) <= tolerance && Math.Abs(x.G - y.G) <= tolerance && Math.Abs(x.B - y.B) <= tolerance && Math.Abs(x.A - y.A) <= tolerance;

        /// <summary>
        /// A constant, because colours that count as equal must have equal hash codes, and near
        /// values would otherwise hash apart.
        /// </summary>
        public int GetHashCode(Color obj) => 0;
    }
}
