/*
 * Builds a complete PNG file in memory from an RGB picture. Encode writes the signature and then
 * three chunks in the order the format requires, each through WriteChunk, which adds length and
 * checksum. The image data comes from Compress, which runs every row through all five filters,
 * keeps the cheapest result and feeds it to one zlib stream. Filtering is lossless: it only
 * replaces bytes with differences that tend to compress better.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ArmoryDash.PublisherServer.Media;

/// <summary>
/// Writes 8-bit truecolour PNG files: signature, IHDR, one IDAT holding the zlib stream of the
/// filtered rows, IEND; every chunk closed by its CRC-32. Each row takes the filter (none, sub,
/// up, average, Paeth) with the smallest sum of absolute residuals, the usual heuristic.
/// </summary>
public static class PngEncoder
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(RgbImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;  // bit depth
        header[9] = 2;  // colour type: truecolour
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(image));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(RgbImage image)
    {
        var stride = image.Width * 3;
        // The row above the first one counts as all zeros in PNG, which a new array already
        // provides.
        var previous = new byte[stride];
        var candidates = new byte[5][];
        for (var f = 0; f < 5; f++)
            candidates[f] = new byte[stride];

        using var compressed = new MemoryStream();
        // The zlib stream must be disposed before the bytes are collected, because closing it
        // writes the last compressed data and the checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < image.Height; y++)
            {
                var row = image.Pixels.AsSpan(y * stride, stride);
                var best = 0;
                var bestCost = long.MaxValue;
                for (var f = 0; f < 5; f++)
                {
                    var cost = Filter(f, row, previous, candidates[f]);
                    // The strict comparison lets the lower filter number win a tie.
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        best = f;
                    }
                }

                // Every row starts with its filter number, which the decoder needs to undo the
                // right one.
                zlib.WriteByte((byte)best);
                zlib.Write(candidates[best]);
                // The next row is predicted from the original bytes, not the filtered ones,
                // because a decoder has the restored row at that point.
                row.CopyTo(previous);
            }
        }

        return compressed.ToArray();
    }

    /// <summary>Filters one row with filter type <paramref name="type"/> and returns its cost.</summary>
    private static long Filter(int type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> result)
    {
        const int bpp = 3;
        switch (type)
        {
            case 0:
                row.CopyTo(result);
                break;
            case 1:
                for (var i = 0; i < row.Length; i++)
                    result[i] = (byte)(row[i] - (i >= bpp ? row[i - bpp] : 0));
                break;
            case 2:
                for (var i = 0; i < row.Length; i++)
                    result[i] = (byte)(row[i] - above[i]);
                break;
            case 3:
                // The sum is formed as int, so two large neighbours cannot overflow before
                // halving; the result is rounded down as PNG demands.
                for (var i = 0; i < row.Length; i++)
                    result[i] = (byte)(row[i] - (((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1));
                break;
            default:
                for (var i = 0; i < row.Length; i++)
                {
                    var a = i >= bpp ? row[i - bpp] : 0;
                    var c = i >= bpp ? above[i - bpp] : 0;
                    result[i] = (byte)(row[i] - Paeth(a, above[i], c));
                }

                break;
        }

        // Residuals wrap modulo 256 and are weighed as signed distances: 3 - 5 is stored as 254
        // and costs 2.
        long cost = 0;
        foreach (var value in result)
            cost += value < 128 ? value : 256 - value;
        return cost;
    }

    /// <summary>
    /// Predicts from left (a), above (b) and upper left (c), choosing the one closest to a + b - c.
    /// For 10, 20 and 12 the estimate is 18, so 20 wins. Ties must resolve in the order a, b, c, or
    /// decoders restore different pixels.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
            return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The running value passes from the type to the data, so the checksum covers both but not
        // the length field.
        var crc = Crc32.Update(0xFFFFFFFFu, typeBytes);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
