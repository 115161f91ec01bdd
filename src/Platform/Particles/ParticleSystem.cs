using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.Particles;

/// <summary>
/// Bursts of small primitives: <see cref="Play"/> throws out <see cref="BurstCount"/> particles
/// from the object's position, in a cone of <see cref="ConeAngle"/> degrees around the object's
/// up axis (180 = every direction), at <see cref="StartSpeed"/> give or take
/// <see cref="SpeedJitter"/>. A looping system also emits <see cref="Rate"/> particles per second
/// until <see cref="Stop"/>. Particles live in world space (moving the emitter does not move
/// them), fall with <see cref="Gravity"/>, shrink or grow from <see cref="StartSize"/> to
/// <see cref="EndSize"/> and fade from <see cref="StartColor"/> to <see cref="EndColor"/> over
/// <see cref="Lifetime"/> seconds of game time. Spread comes from the shared random source.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const int MaxParticles = 4096;

    private static readonly List<ParticleSystem> Live = [];

    public int BurstCount = 24;

    /// <summary>Room made up front for particles emitted from code (<see cref="Emit"/>), so such bursts in play allocate nothing.</summary>
    public int ReservedCount;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 0.8f;

    /// <summary>Metres per second at emission.</summary>
    public float StartSpeed = 4f;

    /// <summary>Fraction of <see cref="StartSpeed"/> by which a particle's speed varies either way.</summary>
    public float SpeedJitter = 0.5f;

    public float StartSize = 0.15f;

    public float EndSize = 0f;

    public Color StartColor = Color.White;

    public Color EndColor = Color.White.WithAlpha((byte)0);

    public Vector3 Gravity = new(0f, -6f, 0f);

    /// <summary>Half-angle in degrees of the emission cone around the object's +Y.</summary>
    public float ConeAngle = 180f;

    public PrimitiveShape Shape = PrimitiveShape.Cube;

    public bool PlayOnEnable;

    public bool Loop;

    /// <summary>Particles per second while a looping system plays.</summary>
    public float Rate;

    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private Quaternion[] _rotations = [];
    private float[] _ages = [];
    private int _count;
    private bool _playing;
    private float _emitCarry;
    private bool _warned;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until the last particle of a burst has died.</summary>
    public bool IsPlaying => _playing;

    public int AliveCount => _count;

    /// <summary>Starts playing: a burst now and, when looping, a steady stream.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"ParticleSystem on '{SceneObject.Name}' cannot play while inactive.");
            return;
        }

        _playing = true;
        _emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (!Valid() || count <= 0)
        {
            return;
        }

        EnsureCapacity(_count + count);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var cone = Math.Clamp(float.IsFinite(ConeAngle) ? ConeAngle : 180f, 0f, 180f) * MathUtil.Deg2Rad;
        var minCos = MathF.Cos(cone);
        var jitter = float.IsFinite(SpeedJitter) ? Math.Clamp(SpeedJitter, 0f, 1f) : 0f;
        for (var i = 0; i < count && _count < _positions.Length; i++)
        {
            // Uniform over the spherical cap around +Y: cos(theta) uniform in [cos(cone), 1].
            var cosTheta = GameRandom.Range(minCos, 1f);
            var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
            var phi = GameRandom.Range(0f, 2f * MathF.PI);
            var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            var speed = StartSpeed * (1f + (jitter * GameRandom.Range(-1f, 1f)));
            var n = _count++;
            _positions[n] = origin;
            _velocities[n] = Vector3.Transform(local, rotation) * speed;
            _rotations[n] = Quaternion.CreateFromYawPitchRoll(GameRandom.Range(0f, MathF.Tau), GameRandom.Range(0f, MathF.Tau), 0f);
            _ages[n] = 0f;
        }
    }

    /// <summary>Draws the particles of every live system (the particle pass of the scene renderer).</summary>
    internal static void DrawAll(IRenderer renderer)
    {
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            var p = Live[i];
            var scene = p.IsDestroyed ? null : p.SceneObject.Scene;
            if (scene != SceneManager.ActiveScene && scene != SceneManager.Persistent)
            {
                // Left behind by a reset of the runtime: not part of any scene drawn now.
                Live.RemoveAt(i);
                continue;
            }

            if (p.IsActiveAndEnabled)
            {
                p.Draw(renderer);
            }
        }
    }

    protected override void OnCreate()
    {
        // Particles belong to this instance alone, never to the template it was copied from.
        _positions = [];
        _velocities = [];
        _rotations = [];
        _ages = [];
        _count = 0;
        _playing = false;
        _warned = false;
    }

    protected override void OnEnable()
    {
        EnsureCapacity(ExpectedCount());
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }

        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        _playing = false;
        _count = 0;
    }

    /// <summary>The particle room goes back to the shared store, for the systems of the next scene.</summary>
    protected override void OnDestroy()
    {
        ParticleBuffers.Return(_positions, _velocities, _rotations, _ages);
        _positions = [];
        _velocities = [];
        _rotations = [];
        _ages = [];
        _count = 0;
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (_count > 0 && dt > 0f)
        {
            Simulate(dt);
        }

        if (_playing && Loop && Rate > 0f && float.IsFinite(Rate))
        {
            _emitCarry += Rate * dt;
            var n = (int)_emitCarry;
            if (n > 0)
            {
                _emitCarry -= n;
                Emit(n);
            }
        }

        if (_playing && !Loop && _count == 0)
        {
            _playing = false;
        }
    }

    private void Simulate(float dt)
    {
        var life = Lifetime;
        var g = Gravity * dt;
        for (var i = 0; i < _count; i++)
        {
            var age = _ages[i] + dt;
            if (age >= life)
            {
                // Swap the last one in and look at this slot again.
                var last = --_count;
                _positions[i] = _positions[last];
                _velocities[i] = _velocities[last];
                _rotations[i] = _rotations[last];
                _ages[i] = _ages[last];
                i--;
                continue;
            }

            _ages[i] = age;
            _velocities[i] += g;
            _positions[i] += _velocities[i] * dt;
        }
    }

    private void Draw(IRenderer renderer)
    {
        var life = Lifetime;
        for (var i = 0; i < _count; i++)
        {
            var t = _ages[i] / life;
            var size = MathUtil.Lerp(StartSize, EndSize, t);
            if (!(size > 0f))
            {
                continue;
            }

            var color = Color.Lerp(StartColor, EndColor, t);
            if (color.A == 0)
            {
                continue;
            }

            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(_rotations[i]) * Matrix4x4.CreateTranslation(_positions[i]);
            renderer.DrawMesh(Shape, world, color);
        }
    }

    private bool Valid()
    {
        if (Lifetime > 0f && float.IsFinite(Lifetime) && float.IsFinite(StartSpeed))
        {
            return true;
        }

        if (!_warned)
        {
            _warned = true;
            Log.Warning($"ParticleSystem on '{SceneObject.Name}': lifetime {Lifetime} or speed {StartSpeed} is not usable; nothing is emitted.");
        }

        return false;
    }

    /// <summary>Most particles alive at once when playing as authored: a burst plus a lifetime of steady emission.</summary>
    private int ExpectedCount()
    {
        var steady = Loop && Rate > 0f && float.IsFinite(Rate) && Lifetime > 0f && float.IsFinite(Lifetime) ? Rate * Lifetime : 0f;
        return (int)Math.Min(MaxParticles, Math.Max(Math.Max(0, BurstCount) + MathF.Ceiling(steady) + 1, ReservedCount));
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _positions.Length)
        {
            return;
        }

        if (needed > MaxParticles && !_warned)
        {
            _warned = true;
            Log.Warning($"ParticleSystem on '{SceneObject.Name}': more than {MaxParticles} particles at once; the rest are dropped.");
        }

        var size = Math.Min(MaxParticles, Math.Max(needed, Math.Max(_positions.Length * 2, ExpectedCount())));
        var (positions, velocities, rotations, ages) = ParticleBuffers.Rent(size);
        _positions.AsSpan(0, _count).CopyTo(positions);
        _velocities.AsSpan(0, _count).CopyTo(velocities);
        _rotations.AsSpan(0, _count).CopyTo(rotations);
        _ages.AsSpan(0, _count).CopyTo(ages);
        ParticleBuffers.Return(_positions, _velocities, _rotations, _ages);
        _positions = positions;
        _velocities = velocities;
        _rotations = rotations;
        _ages = ages;
    }
}

/// <summary>
/// Particle room of systems that were destroyed, kept by size for systems made later (every
/// scene load makes its systems anew, with the same sizes). Main thread only.
/// </summary>
internal static class ParticleBuffers
{
    /// <summary>Sets kept for each size at most; more are left to the collector.</summary>
    private const int KeptPerSize = 64;

    private static readonly Dictionary<int, Stack<(Vector3[] Positions, Vector3[] Velocities, Quaternion[] Rotations, float[] Ages)>> Free = [];

    public static (Vector3[] Positions, Vector3[] Velocities, Quaternion[] Rotations, float[] Ages) Rent(int size) =>
        Free.TryGetValue(size, out var sets) && sets.Count > 0
            ? sets.Pop()
            : (new Vector3[size], new Vector3[size], new Quaternion[size], new float[size]);

    public static void Return(Vector3[] positions, Vector3[] velocities, Quaternion[] rotations, float[] ages)
    {
        var size = positions.Length;
        if (size == 0 || velocities.Length != size || rotations.Length != size || ages.Length != size)
        {
            return;
        }

        if (!Free.TryGetValue(size, out var sets))
        {
            sets = new Stack<(Vector3[], Vector3[], Quaternion[], float[])>();
            Free[size] = sets;
        }

        if (sets.Count < KeptPerSize)
        {
            sets.Push((positions, velocities, rotations, ages));
        }
    }
}
