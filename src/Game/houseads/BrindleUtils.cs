using System.Globalization;
using ArmoryDash.Platform;

namespace BrindleInteractive.BrindleAds;

/// <summary>
/// The house ads' small helpers: the seeded shuffle of the rotation lists, and the star rating
/// drawn as decoration on every filled view.
/// </summary>
public static class BrindleUtils
{
    /// <summary>
    /// Forward Fisher–Yates with a fresh generator seeded by <paramref name="seed"/>: for each i,
    /// a j drawn from [i, count) swaps with i. The generator is defined here, not borrowed, so
    /// the same seed gives the same order on every machine and every runtime version.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, int seed)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = new SubtractiveRandom(seed);
        for (var i = 0; i < list.Count; i++)
        {
            Swap(list, i, random.Next(i, list.Count));
        }
    }

    public static void Swap<T>(IList<T> list, int i, int j)
    {
        ArgumentNullException.ThrowIfNull(list);
        (list[i], list[j]) = (list[j], list[i]);
    }

    /// <summary>How full the rating stars are: uniform in [0.85, 0.95], both ends included.</summary>
    public static float GetAppRatingFill() => GameRandom.Range(0.85f, 0.95f);

    /// <summary>A rating count such as "(45.6K)", from a draw in [1000, 100000).</summary>
    public static string GetAppRatingValue() => RatingText(GameRandom.Range(1000, 100000));

    /// <summary>The count r / 1000 cut (not rounded) to one decimal: 45678 reads "(45.6K)".</summary>
    internal static string RatingText(int draw)
    {
        var tenths = draw / 100;
        return string.Format(CultureInfo.InvariantCulture, "({0:0.0}K)", tenths / 10.0);
    }
}

/// <summary>
/// Knuth's subtractive generator in its common seeded form: the seed's absolute value (the most
/// negative integer taken as the largest positive one) is subtracted from 161803398 to start a
/// 55-entry state, filled in the order (21·k) mod 55 and mixed in four passes; each draw
/// subtracts the entry 21 places ahead, modulo 2^31 − 1.
/// </summary>
internal sealed class SubtractiveRandom
{
    private const int Modulus = int.MaxValue;
    private const int Start = 161803398;
    private readonly int[] _state = new int[56];
    private int _next;
    private int _ahead = 21;

    public SubtractiveRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = Start - subtraction;
        _state[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _state[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += Modulus;
            }

            mj = _state[ii];
        }

        for (var pass = 1; pass < 5; pass++)
        {
            for (var i = 1; i < 56; i++)
            {
                _state[i] -= _state[1 + ((i + 30) % 55)];
                if (_state[i] < 0)
                {
                    _state[i] += Modulus;
                }
            }
        }
    }

    /// <summary>The next raw output, in [0, 2^31 − 1).</summary>
    public int Sample()
    {
        if (++_next >= 56)
        {
            _next = 1;
        }

        if (++_ahead >= 56)
        {
            _ahead = 1;
        }

        var value = _state[_next] - _state[_ahead];
        if (value == Modulus)
        {
            value--;
        }

        if (value < 0)
        {
            value += Modulus;
        }

        _state[_next] = value;
        return value;
    }

    /// <summary>min plus the integer part of (output / (2^31 − 1)) × (max − min); max excluded.</summary>
    public int Next(int min, int max) => min + (int)(Sample() * (1.0 / Modulus) * ((long)max - min));
}
