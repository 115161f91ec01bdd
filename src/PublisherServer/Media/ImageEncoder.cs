using StbImageWriteSharp;

namespace ArmoryDash.PublisherServer.Media;

/// <summary>
/// PNG and baseline JPEG files of an <see cref="RgbImage"/>, written by the stb image writer.
/// Every JPEG carries its own Huffman tables, so each frame of a Motion-JPEG stream decodes alone.
/// </summary>
public static class ImageEncoder
{
    public static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Png(RgbImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }

    /// <summary>A JPEG at <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] Jpeg(RgbImage image, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlue, output, quality);
        return output.ToArray();
    }
}
