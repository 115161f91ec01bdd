using System.Numerics;
using ArmoryDash.Platform.Physics;

namespace ArmoryDash.Platform.Tweening;

/// <summary>
/// A started tween. Handles are small values; one kept after its tween ended (or after the slot
/// was reused by another tween) is simply inactive.
/// </summary>
public readonly struct TweenHandle
{
    internal TweenHandle(int slot, int version)
    {
        Slot = slot;
        Version = version;
    }

    /// <summary>True while the tween runs.</summary>
    public bool IsActive => Tween.IsRunning(this);

    internal int Slot { get; }

    /// <summary>0 for a handle that never had a tween.</summary>
    internal int Version { get; }

    /// <summary>Stops the tween where it is (the target keeps its current value).</summary>
    public void Kill() => Tween.Kill(this);
}

/// <summary>
/// Tweens: a transform or rigid body value moved from where it is to a target over a duration of
/// game time, on an easing curve (out-quad unless told otherwise). Each tween stores its start
/// time and duration, so its progress is a pure function of the clock, and the pause time scale
/// slows it. Any number may run on one target; each frame they are applied in the order they
/// were started (the latest one wins where they overlap). Transform tweens run after the
/// routines; rigid body tweens run in every physics step, before the solver, through
/// <see cref="RigidBody.MovePosition"/>. A tween whose target is destroyed ends silently.
/// Tweens are pooled: starting one every frame makes no garbage.
/// </summary>
public static class Tween
{
    private static readonly Runner Transforms = new(FramePhase.Tweens, order: 0, physics: false);

    // Before the physics world (order 0), so the moves land in the same step.
    private static readonly Runner Bodies = new(FramePhase.Physics, order: -100, physics: true);

    private static TweenData[] _data = new TweenData[64];
    private static int[] _free = new int[64];
    private static int _freeCount;
    private static int _slotsUsed;
    private static int _nextVersion;
    private static int _active;

    private enum Kind
    {
        RotateLocal = 0,
        MoveX = 1,
        MoveZ = 2,
        BodyZ = 3,
    }

    /// <summary>Tweens running now (on transforms and bodies).</summary>
    public static int ActiveCount => _active;

    /// <summary>Turns the local rotation to <paramref name="eulerDegrees"/> the shortest way; it ends exactly on that rotation.</summary>
    public static TweenHandle RotateLocal(Transform t, Vector3 eulerDegrees, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!IsFinite(eulerDegrees))
        {
            Log.Warning($"Tween.RotateLocal on '{t.SceneObject.Name}': angles {eulerDegrees} are not finite; no tween.");
            return default;
        }

        var slot = Begin(Kind.RotateLocal, t, null, duration, ease, Transforms);
        ref var d = ref _data[slot];
        d.FromRotation = t.LocalRotation;
        d.ToRotation = MathUtil.FromEuler(eulerDegrees);
        return Finish(slot, Transforms);
    }

    /// <summary>Moves the world x of the transform to <paramref name="worldX"/>.</summary>
    public static TweenHandle MoveX(Transform t, float worldX, float duration, Ease ease = Ease.OutQuad) =>
        Move(Kind.MoveX, t, worldX, duration, ease);

    /// <summary>Moves the world z of the transform to <paramref name="worldZ"/>.</summary>
    public static TweenHandle MoveZ(Transform t, float worldZ, float duration, Ease ease = Ease.OutQuad) =>
        Move(Kind.MoveZ, t, worldZ, duration, ease);

    /// <summary>Moves the body's world z to <paramref name="z"/>, one <see cref="RigidBody.MovePosition"/> per physics step.</summary>
    public static TweenHandle MoveBodyZ(RigidBody body, float z, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!float.IsFinite(z))
        {
            Log.Warning($"Tween.MoveBodyZ on '{body.SceneObject.Name}': z {z} is not finite; no tween.");
            return default;
        }

        var slot = Begin(Kind.BodyZ, body.Transform, body, duration, ease, Bodies);
        ref var d = ref _data[slot];
        d.From = body.Position.Z;
        d.To = z;
        return Finish(slot, Bodies);
    }

    /// <summary>Stops every tween on <paramref name="t"/> (and on a rigid body of its object) where it is.</summary>
    public static void KillAll(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        Transforms.KillAll(t);
        Bodies.KillAll(t);
    }

    internal static bool IsRunning(TweenHandle h) =>
        h.Version != 0 && h.Slot < _slotsUsed && _data[h.Slot].Version == h.Version && _data[h.Slot].Running;

    internal static void Kill(TweenHandle h)
    {
        if (IsRunning(h))
        {
            Stop(ref _data[h.Slot]);
        }
    }

    /// <summary>Drops every tween and takes the runners out of the frame (part of <see cref="Engine.Reset"/>).</summary>
    internal static void Reset()
    {
        Transforms.Clear();
        Bodies.Clear();
        Array.Clear(_data);
        _freeCount = 0;
        _slotsUsed = 0;
        _active = 0;
    }

    private static TweenHandle Move(Kind kind, Transform t, float value, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!float.IsFinite(value))
        {
            Log.Warning($"Tween.{kind} on '{t.SceneObject.Name}': target {value} is not finite; no tween.");
            return default;
        }

        var slot = Begin(kind, t, null, duration, ease, Transforms);
        ref var d = ref _data[slot];
        var p = t.Position;
        d.From = kind == Kind.MoveX ? p.X : p.Z;
        d.To = value;
        return Finish(slot, Transforms);
    }

    private static int Begin(Kind kind, Transform t, RigidBody? body, float duration, Ease ease, Runner runner)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            Log.Warning($"Tween.{kind} on '{t.SceneObject.Name}': duration {duration} is invalid; it ends at its first update.");
            duration = 0f;
        }

        runner.Install();
        var slot = Allocate();
        ref var d = ref _data[slot];
        d = default;
        d.Version = ++_nextVersion == 0 ? ++_nextVersion : _nextVersion;
        d.Kind = kind;
        d.Target = t;
        d.Body = body;
        d.Duration = duration;
        d.Ease = ease;
        d.Start = runner.Now;
        d.Running = true;
        return slot;
    }

    private static TweenHandle Finish(int slot, Runner runner)
    {
        _active++;
        runner.Add(slot);
        return new TweenHandle(slot, _data[slot].Version);
    }

    private static int Allocate()
    {
        if (_freeCount > 0)
        {
            return _free[--_freeCount];
        }

        if (_slotsUsed == _data.Length)
        {
            Array.Resize(ref _data, _data.Length * 2);
            Array.Resize(ref _free, _data.Length);
        }

        return _slotsUsed++;
    }

    private static void Release(int slot)
    {
        _data[slot].Target = null;
        _data[slot].Body = null;
        _free[_freeCount++] = slot;
    }

    private static void Stop(ref TweenData d)
    {
        d.Running = false;
        _active--;
    }

    /// <summary>Applies one tween at the clock <paramref name="now"/>; false once it has ended.</summary>
    private static bool Apply(ref TweenData d, double now)
    {
        var t = d.Target!;
        if (t.SceneObject.IsDestroyed || (d.Body != null && d.Body.IsDestroyed))
        {
            Stop(ref d);
            return false;
        }

        if (d.Body == null && now <= d.Start)
        {
            // Started earlier in this frame: the frame's own time counts, so a tween restarted
            // every frame still moves its target (a new tween is applied after the older ones).
            d.Start = now - Time.DeltaTime;
        }

        var progress = d.Duration <= 0f ? 1f : (float)((now - d.Start) / d.Duration);
        var done = progress >= 1f;
        var k = done ? 1f : Easing.Evaluate(d.Ease, progress);
        switch (d.Kind)
        {
            case Kind.RotateLocal:
                t.LocalRotation = done ? d.ToRotation : Quaternion.Slerp(d.FromRotation, d.ToRotation, k);
                break;
            case Kind.MoveX:
            {
                var p = t.Position;
                p.X = done ? d.To : MathUtil.Lerp(d.From, d.To, k);
                t.Position = p;
                break;
            }

            case Kind.MoveZ:
            {
                var p = t.Position;
                p.Z = done ? d.To : MathUtil.Lerp(d.From, d.To, k);
                t.Position = p;
                break;
            }

            case Kind.BodyZ:
            {
                var p = d.Body!.PendingPosition;
                p.Z = done ? d.To : MathUtil.Lerp(d.From, d.To, k);
                d.Body.MovePosition(p);
                break;
            }
        }

        if (done)
        {
            Stop(ref d);
        }

        return !done;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private struct TweenData
    {
        public int Version;
        public bool Running;
        public Kind Kind;
        public Ease Ease;
        public Transform? Target;
        public RigidBody? Body;
        public double Start;
        public float Duration;
        public Quaternion FromRotation;
        public Quaternion ToRotation;
        public float From;
        public float To;
    }

    /// <summary>Steps the tweens of one kind of target, in the order they were started.</summary>
    private sealed class Runner(FramePhase phase, int order, bool physics) : IFrameSystem
    {
        private readonly List<int> _slots = new(64); // room made with the runner, not with its first tweens
        private bool _installed;

        public FramePhase Phase => phase;

        public int Order => order;

        /// <summary>Transform tweens run on game time; body tweens on the physics clock, which follows it step by step.</summary>
        public double Now => physics ? Time.FixedTimeAsDouble : Time.TimeAsDouble;

        public void Install()
        {
            if (!_installed)
            {
                _installed = true;
                Engine.AddSystem(this);
            }
        }

        public void Add(int slot) => _slots.Add(slot);

        public void Step()
        {
            var now = Now;
            var kept = 0;
            for (var i = 0; i < _slots.Count; i++)
            {
                var slot = _slots[i];
                ref var d = ref _data[slot];
                if (d.Running && Apply(ref d, now))
                {
                    _slots[kept++] = slot;
                }
                else
                {
                    Release(slot);
                }
            }

            _slots.RemoveRange(kept, _slots.Count - kept);
        }

        public void KillAll(Transform t)
        {
            for (var i = 0; i < _slots.Count; i++)
            {
                ref var d = ref _data[_slots[i]];
                if (d.Running && d.Target == t)
                {
                    Stop(ref d);
                }
            }
        }

        public void Clear()
        {
            _slots.Clear();
            if (_installed)
            {
                _installed = false;
                Engine.RemoveSystem(this);
            }
        }
    }
}
