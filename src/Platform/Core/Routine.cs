namespace ArmoryDash.Platform;

/// <summary>
/// A timed routine owned by a component. It advances once per frame at most, between the
/// every-frame hooks and the tweens, and ends when it runs out, when it is stopped, or when its
/// owner's scene object is deactivated or destroyed.
/// A routine is either a body of waits (<see cref="Component.StartRoutine"/>) or a single call
/// after a game-time wait (<see cref="Component.CallAfter"/>); the second kind hands out no
/// handle, so it is taken from a pool and goes back to it once its owner has let go of it.
/// </summary>
public sealed class Routine
{
    private const double Epsilon = 1e-6;
    private static readonly Stack<Routine> Recycled = new();

    // Delayed calls made so far (waiting or in the pool), and the room live components asked for.
    private static int _made;
    private static int _reserved;
    private IEnumerator<Wait>? _body;
    private Action? _call;
    private Action<Component>? _ownerCall;
    private Wait _wait;
    private double _deadline;
    private long _yieldFrame;

    internal Routine(Component owner, IEnumerator<Wait> body, string name)
    {
        Owner = owner;
        _body = body;
        Name = name;
    }

    private Routine()
    {
        Owner = null!;
        Name = string.Empty;
    }

    public Component Owner { get; private set; }

    public string Name { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>A pooled routine that waits <paramref name="gameSeconds"/> of game time, then calls <paramref name="call"/> and ends.</summary>
    internal static Routine Delayed(Component owner, float gameSeconds, Action? call, Action<Component>? ownerCall, string name)
    {
        Routine routine;
        if (Recycled.Count > 0)
        {
            routine = Recycled.Pop();
        }
        else
        {
            routine = new Routine();
            _made++;
        }

        routine.Owner = owner;
        routine.Name = name;
        routine._call = call;
        routine._ownerCall = ownerCall;
        routine._wait = Wait.GameSeconds(gameSeconds);
        routine.IsRunning = true;
        return routine;
    }

    /// <summary>The runtime was reset: no live component holds room any more; the free calls stay.</summary>
    internal static void ResetRoom()
    {
        _reserved = 0;
        _made = Recycled.Count;
    }

    /// <summary>
    /// Adds <paramref name="count"/> to the delayed calls asked for by live components (a negative
    /// count gives room back) and makes delayed calls until as many exist, waiting or free: the
    /// calls those components book later find one in the pool however they overlap.
    /// </summary>
    internal static void Reserve(int count)
    {
        _reserved = Math.Max(0, _reserved + count);
        while (_made < _reserved)
        {
            Recycled.Push(new Routine());
            _made++;
        }
    }

    /// <summary>Gives a delayed call back to the pool once its owner no longer lists it.</summary>
    internal void Recycle()
    {
        if (_body != null || !IsDelayedCall || IsRunning)
        {
            return;
        }

        _call = null;
        _ownerCall = null;
        Owner = null!;
        Recycled.Push(this);
    }

    /// <summary>Runs the body up to its first wait (called by the owner on start).</summary>
    internal void Begin()
    {
        if (IsDelayedCall)
        {
            Yielded();
            return;
        }

        Advance();
    }

    /// <summary>Goes on when the current wait is over; false once the routine has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning)
        {
            return false;
        }

        if (Time.FrameCount <= _yieldFrame || !WaitIsOver())
        {
            return true;
        }

        Advance();
        return IsRunning;
    }

    internal void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _body?.Dispose();
    }

    private bool WaitIsOver() => _wait.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameSeconds => Time.TimeAsDouble + Epsilon >= _deadline,
        WaitKind.RealSeconds => Time.RealTimeAsDouble + Epsilon >= _deadline,
        WaitKind.Until => _wait.Condition!(),
        WaitKind.Operation => _wait.Operation!.IsDone,
        _ => true,
    };

    private bool IsDelayedCall => _call != null || _ownerCall != null;

    private void Advance()
    {
        if (IsDelayedCall)
        {
            // A delayed call's one wait is over: call it, and the routine ends.
            IsRunning = false;
            try
            {
                if (_ownerCall != null)
                {
                    _ownerCall(Owner);
                }
                else
                {
                    _call!();
                }
            }
            catch (Exception e)
            {
                Log.Error($"Routine '{Name}' of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed: {e}");
            }

            return;
        }

        bool more;
        try
        {
            more = _body!.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Routine '{Name}' of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed: {e}");
            more = false;
        }

        if (!more)
        {
            IsRunning = false;
            return;
        }

        _wait = _body!.Current;
        Yielded();
    }

    private void Yielded()
    {
        _yieldFrame = Time.FrameCount;
        _deadline = _wait.Kind switch
        {
            WaitKind.GameSeconds => Time.TimeAsDouble + _wait.Seconds,
            WaitKind.RealSeconds => Time.RealTimeAsDouble + _wait.Seconds,
            _ => 0,
        };
    }
}
