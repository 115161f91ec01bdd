namespace ArmoryDash.Platform;

/// <summary>
/// The one clock. Game time advances by the real frame duration times <see cref="TimeScale"/>;
/// real time is unscaled. Times are kept as doubles so that long sessions and hand-stepped
/// tests do not drift; the float properties are for game code.
/// </summary>
public static class Time
{
    /// <summary>The physics step, in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest game-time step of one frame; a stall does not fling objects.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private static float _timeScale = 1f;

    public static double TimeAsDouble { get; private set; }

    public static double RealTimeAsDouble { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public static float GameTime => (float)TimeAsDouble;

    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)RealTimeAsDouble;

    /// <summary>Game-time duration of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame.</summary>
    public static float RealDeltaTime { get; private set; }

    public static double FixedTimeAsDouble { get; internal set; }

    public static long FrameCount { get; private set; }

    /// <summary>Requested frames per second; 0 or less means the host's default (60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Advances both clocks by one frame of <paramref name="realSeconds"/>.</summary>
    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        FrameCount++;
        RealDeltaTime = (float)realSeconds;
        RealTimeAsDouble += realSeconds;
        var scaled = Math.Min(realSeconds, MaximumDeltaTime) * _timeScale;
        DeltaTime = (float)scaled;
        TimeAsDouble += scaled;
    }

    internal static void Reset()
    {
        TimeAsDouble = 0;
        RealTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        DeltaTime = 0;
        RealDeltaTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        TargetFrameRate = 60;
    }
}
