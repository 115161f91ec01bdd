namespace ArmoryDash.Platform;

/// <summary>
/// The shared random source. Integer ranges include the lower bound and exclude the upper one;
/// float ranges include both bounds. Seed it once at start (the command line's --seed) to make
/// a run reproducible.
/// </summary>
public static class GameRandom
{
#pragma warning disable CA5394 // game randomness, not security
    private static Random _random = CreateDefault();

    public static int Seed { get; private set; }

    public static void Initialize(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Float in [min, max], both inclusive.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // NextDouble is [0, 1); stretch by the next representable step so that max is reachable.
        var t = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)Math.Clamp(min + ((max - min) * t), min, max);
    }

    /// <summary>Float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    private static Random CreateDefault()
    {
        Seed = Environment.TickCount;
        return new Random(Seed);
    }
#pragma warning restore CA5394
}
