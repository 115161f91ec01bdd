/*
 * An immutable four-channel colour whose operations return new values, so a shared colour can't
 * change under its users. Equality compares all four channels, which lets SceneRenderer skip
 * tinting when the tint equals White. Multiply does the tinting itself.
 */
namespace ArmoryDash.Platform.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(220, 50, 47);

    public static Color Green => new(76, 175, 80);

    public static Color Yellow => new(255, 204, 0);

    public static Color Gray => new(128, 128, 128);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Takes a 0..1 fraction, clamped after rounding. The literal's type picks the overload: 1f
    /// gives 255, but a plain 1 binds to byte and gives alpha 1.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255) };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");
        }

        // The last pair lands in the lowest byte: "#4CAF50" gives 76, 175, 80 with alpha 255.
        var v = Convert.ToUInt32(s, 16);
        return s.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each channel between its two ends, so the truncating byte casts can't overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>
    /// Dividing by 255 makes white the identity; fractions drop, so 128 times 128 gives 64.
    /// </summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255),
        (byte)(G * other.G / 255),
        (byte)(B * other.B / 255),
        (byte)(A * other.A / 255));
}
