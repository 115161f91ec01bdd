using System.Globalization;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The texts of the small numbers the level's counters show (score, level, stage), made once with
/// the first level instead of the first time each value is shown in play; other values are formatted.
/// </summary>
internal static class NumberTexts
{
    /// <summary>Values below this have a kept text.</summary>
    public const int Kept = 300;

    private static string[]? _texts;

    public static void Prepare()
    {
        if (_texts != null)
        {
            return;
        }

        var texts = new string[Kept];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        _texts = texts;
    }

    public static string Of(int value) =>
        _texts != null && (uint)value < Kept ? _texts[value] : value.ToString(CultureInfo.InvariantCulture);
}
