namespace ArmoryDash.Platform;

internal enum WaitKind
{
    NextFrame = 0,
    GameSeconds = 1,
    RealSeconds = 2,
    Until = 3,
    Operation = 4,
}

/// <summary>Something a routine can wait for that completes on its own (a web request, a scene load).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine waits for before it goes on: the next frame, seconds of game time (scaled),
/// seconds of real time, a condition, or an operation such as a web request. A routine never
/// resumes in the frame in which it yielded.
/// </summary>
public readonly struct Wait
{
    internal Wait(WaitKind kind, double seconds, Func<bool>? condition, IAwaitable? operation)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
        Operation = operation;
    }

    internal WaitKind Kind { get; }

    /// <summary>The seconds asked for by a game-time or real-time wait; 0 for the other kinds.</summary>
    public double Seconds { get; }

    internal Func<bool>? Condition { get; }

    internal IAwaitable? Operation { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after <paramref name="seconds"/> of game time (slowed by the time scale).</summary>
    public static Wait GameSeconds(float seconds) => new(WaitKind.GameSeconds, seconds, null, null);

    /// <summary>Resume after <paramref name="seconds"/> of real time (the time scale does not matter).</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume when <paramref name="operation"/> has completed.</summary>
    public static Wait For(IAwaitable operation) => new(WaitKind.Operation, 0, null, operation ?? throw new ArgumentNullException(nameof(operation)));
}
