namespace ArmoryDash.Platform;

/// <summary>
/// A timed routine owned by a component. It advances once per frame at most, between the
/// every-frame hooks and the tweens, and ends when it runs out, when it is stopped, or when its
/// owner's scene object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private const double Epsilon = 1e-6;
    private readonly IEnumerator<Wait> _body;
    private Wait _wait;
    private double _deadline;
    private long _yieldFrame;

    internal Routine(Component owner, IEnumerator<Wait> body, string name)
    {
        Owner = owner;
        _body = body;
        Name = name;
    }

    public Component Owner { get; }

    public string Name { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Runs the body up to its first wait (called by the owner on start).</summary>
    internal void Begin() => Advance();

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
        _body.Dispose();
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

    private void Advance()
    {
        bool more;
        try
        {
            more = _body.MoveNext();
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

        _wait = _body.Current;
        _yieldFrame = Time.FrameCount;
        _deadline = _wait.Kind switch
        {
            WaitKind.GameSeconds => Time.TimeAsDouble + _wait.Seconds,
            WaitKind.RealSeconds => Time.RealTimeAsDouble + _wait.Seconds,
            _ => 0,
        };
    }
}
