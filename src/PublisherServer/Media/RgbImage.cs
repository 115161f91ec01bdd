/*
 * Keeps a picture in one flat byte array and draws on it pixel by pixel, with a small colour type
 * for the arithmetic. Set, Get and Blend all turn x and y into the same offset, ((y * Width) + x)
 * * 3. Writes outside the picture are dropped, while reads outside it return the nearest edge
 * pixel.
 */
namespace ArmoryDash.PublisherServer.Media;

/// <summary>An 8-bit RGB picture, rows top to bottom, three bytes per pixel.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height)
    {
        // The product is taken as long so it cannot overflow before the test; the limit also keeps
        // width * height * 3 within int.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), "The picture size must be positive and reasonable.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>R, G, B of each pixel, row by row.</summary>
    public byte[] Pixels { get; }

    public void Set(int x, int y, Rgb color)
    {
        // As uint a negative coordinate becomes huge, so one comparison rejects both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var i = ((y * Width) + x) * 3;
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
    }

    public Rgb Get(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((y * Width) + x) * 3;
        return new Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>Mixes <paramref name="color"/> over the pixel with coverage 0..1.</summary>
    public void Blend(int x, int y, Rgb color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0)
            return;
        if (coverage >= 1)
        {
            Set(x, y, color);
            return;
        }

        var i = ((y * Width) + x) * 3;
        // Coverage becomes 0..256 rather than 0..255, so Mix can divide by shifting: 0.5 gives
        // 128, and 0 mixed with 255 then gives 128.
        var t = (int)((coverage * 256) + 0.5f);
        Pixels[i] = Mix(Pixels[i], color.R, t);
        Pixels[i + 1] = Mix(Pixels[i + 1], color.G, t);
        Pixels[i + 2] = Mix(Pixels[i + 2], color.B, t);
    }

    /// <summary>under + (over − under)·t/256, rounded.</summary>
    private static byte Mix(byte under, byte over, int t) => (byte)(under + ((((over - under) * t) + 128) >> 8));
}

/// <summary>An 8-bit RGB colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Lerp(Rgb a, Rgb b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgb(
            (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
            (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
            (byte)MathF.Round(a.B + ((b.B - a.B) * t)));
    }

    /// <summary>
    /// Fractions are cut off, and the clamp stops a byte from wrapping: 200 scaled by 1.5 gives
    /// 255, not 44.
    /// </summary>
    public Rgb Scale(float factor) => new(
        (byte)Math.Clamp((int)(R * factor), 0, 255),
        (byte)Math.Clamp((int)(G * factor), 0, 255),
        (byte)Math.Clamp((int)(B * factor), 0, 255));

    /// <summary>A colour from hue (degrees), saturation and value in 0..1.</summary>
    public static Rgb FromHsv(float hue, float saturation, float value)
    {
        // C# remainders keep the sign, so 360 is added and reduced again: -30 becomes 330.
        hue = ((hue % 360) + 360) % 360;
        var c = value * saturation;
        var x = c * (1 - MathF.Abs((hue / 60 % 2) - 1));
        var m = value - c;
        // Each 60-degree sector decides which channels get c, x and zero: hue 90 falls in sector
        // 1, with x half of c.
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgb((byte)MathF.Round((r + m) * 255), (byte)MathF.Round((g + m) * 255), (byte)MathF.Round((b + m) * 255));
    }
}
