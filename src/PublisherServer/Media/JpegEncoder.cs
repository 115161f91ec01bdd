/*
 * Compresses an RGB picture into a complete JPEG file in memory. Encode scales the two
 * quantisation tables, then WriteHeaders stores them with the picture size and Huffman tables, and
 * WriteScan produces the compressed data. For each 16×16 area the scan takes four luma blocks, one
 * Cb and one Cr through Load, Transform and EncodeBlock, which sends its codes to a BitWriter. The
 * headers must describe exactly the tables and block order the scan uses, or a decoder reads
 * nonsense. The static tables are only read after initialisation, and working state belongs to a
 * single call.
 */
using System.Buffers.Binary;

namespace ArmoryDash.PublisherServer.Media;

/// <summary>
/// A small baseline JPEG encoder: JFIF, YCbCr with 4:2:0 chroma subsampling, the example
/// quantisation tables scaled by quality, and the example Huffman tables written into every
/// picture, so each frame of a Motion-JPEG stream decodes on its own.
/// </summary>
public static class JpegEncoder
{
    /// <summary>Zig-zag position k → natural (row-major) index in an 8×8 block.</summary>
    internal static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Kept in natural row-major order, matching the coefficients in Transform. Only WriteHeaders
    /// reorders it to zig-zag. Larger divisors towards the end discard more of the high
    /// frequencies.
    /// </summary>
    private static readonly byte[] LuminanceQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>
    /// Serves both Cb and Cr, in natural order as well.
    /// </summary>
    private static readonly byte[] ChrominanceQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// In the DC tables a symbol is the bit size of the difference between neighbouring DC values,
    /// 0 to 11.
    /// </summary>
    private static readonly HuffmanTable DcLuminance = new(
        [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0],
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);

    private static readonly HuffmanTable DcChrominance = new(
        [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0],
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);

    /// <summary>
    /// In the AC tables a symbol packs the number of preceding zeros in its high four bits and the
    /// value's bit size in the low four. 0x00 ends a block and 0xF0 stands for sixteen zeros. The
    /// sixteen counts add up to the 162 symbols listed, and must keep doing so if either array
    /// changes.
    /// </summary>
    private static readonly HuffmanTable AcLuminance = new(
        [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d],
        [
            0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
            0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
            0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
            0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
            0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
            0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
            0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
            0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
            0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
            0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        ]);

    /// <summary>
    /// Holds the same kind of symbols as the luma table, with the shorter codes assigned
    /// differently for chroma.
    /// </summary>
    private static readonly HuffmanTable AcChrominance = new(
        [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77],
        [
            0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
            0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
            0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
            0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
            0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
            0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
            0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
            0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
            0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
            0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        ]);

    /// <summary>DCT basis: Basis[u·8 + x] = C(u)/2 · cos((2x+1)uπ/16).</summary>
    private static readonly float[] Basis = BuildBasis();

    /// <summary>Encodes a picture; <paramref name="quality"/> 1..100 as in the common encoders.</summary>
    public static byte[] Encode(RgbImage image, int quality = 85)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The frame header stores each side in 16 bits, so a larger value would be cut off by the
        // ushort casts in WriteHeaders.
        if (image.Width > 65535 || image.Height > 65535)
            throw new ArgumentOutOfRangeException(nameof(image), "JPEG pictures are at most 65535 pixels on a side.");
        // Out-of-range qualities are pulled to the nearest limit instead of rejected. This also
        // keeps zero away from the division in ScaleQuant.
        quality = Math.Clamp(quality, 1, 100);
        var lumaQ = ScaleQuant(LuminanceQuant, quality);
        var chromaQ = ScaleQuant(ChrominanceQuant, quality);

        // The size is just a starting capacity; the stream grows when the picture needs more.
        using var output = new MemoryStream(image.Width * image.Height / 4);
        WriteHeaders(output, image, lumaQ, chromaQ);
        WriteScan(output, image, lumaQ, chromaQ);
        output.WriteByte(0xFF);
        output.WriteByte(0xD9); // EOI
        return output.ToArray();
    }

    /// <summary>
    /// Derives the divisors for one quality; the same result is both written to the file and used
    /// by Transform. Quality 50 gives scale 100 and leaves the table unchanged. At 85 the scale is
    /// 30, so 16 becomes (480 + 50) / 100 = 5. At 100 the scale is 0 and each entry is raised to 1,
    /// since a divisor of 0 is unusable, while the upper limit of 255 fits the 8-bit table format.
    /// </summary>
    private static byte[] ScaleQuant(byte[] table, int quality)
    {
        var scale = quality < 50 ? 5000 / quality : 200 - (quality * 2);
        var result = new byte[64];
        for (var i = 0; i < 64; i++)
            result[i] = (byte)Math.Clamp(((table[i] * scale) + 50) / 100, 1, 255);
        return result;
    }

    private static void WriteHeaders(Stream output, RgbImage image, byte[] lumaQ, byte[] chromaQ)
    {
        output.Write([0xFF, 0xD8]); // SOI
        // APP0 JFIF 1.01, no density, no thumbnail.
        output.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);

        // DQT: both tables, 8-bit precision, values in zig-zag order.
        output.Write([0xFF, 0xDB, 0, 132]);
        // The byte before each table is its id: 0 for luma, 1 for chroma. The segment length 132
        // is 2 length bytes plus twice 1 + 64.
        output.WriteByte(0);
        foreach (var k in ZigZag)
            output.WriteByte(lumaQ[k]);
        output.WriteByte(1);
        foreach (var k in ZigZag)
            output.WriteByte(chromaQ[k]);

        // SOF0: 8-bit, three components; Y sampled 2×2, Cb and Cr 1×1.
        Span<byte> sof = [0xFF, 0xC0, 0, 17, 8, 0, 0, 0, 0, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1];
        // Height comes before width in this segment, both big-endian. They are the true sizes, not
        // the padded ones, so a decoder crops the padding that WriteScan adds.
        BinaryPrimitives.WriteUInt16BigEndian(sof[5..], (ushort)image.Height);
        BinaryPrimitives.WriteUInt16BigEndian(sof[7..], (ushort)image.Width);
        output.Write(sof);

        // The second argument holds the class in the high four bits (0 DC, 1 AC) and the table id
        // in the low four. The ids must agree with the selectors in the SOS segment below.
        WriteHuffman(output, 0x00, DcLuminance);
        WriteHuffman(output, 0x10, AcLuminance);
        WriteHuffman(output, 0x01, DcChrominance);
        WriteHuffman(output, 0x11, AcChrominance);

        // SOS: Y with tables 0/0, Cb and Cr with 1/1, full spectral range.
        output.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    private static void WriteHuffman(Stream output, byte classAndId, HuffmanTable table)
    {
        // The length counts its own 2 bytes, the class byte, the 16 counts and the symbols, but
        // not the marker. An AC table with 162 symbols gives 181.
        var length = 2 + 1 + 16 + table.Values.Length;
        output.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length, classAndId]);
        output.Write(table.Counts);
        output.Write(table.Values);
    }

    /// <summary>
    /// Works in two passes: first the whole picture is converted to three float planes, then the
    /// blocks are coded in the order the sampling factors demand, four Y, one Cb, one Cr.
    /// </summary>
    private static void WriteScan(Stream output, RgbImage image, byte[] lumaQ, byte[] chromaQ)
    {
        var width = image.Width;
        var height = image.Height;
        // Rounds up to whole 16-pixel units: a width of 17 gives 2 columns and a padded width of
        // 32.
        var mcuColumns = (width + 15) / 16;
        var mcuRows = (height + 15) / 16;

        // Colour conversion over the padded size, edges repeated.
        var paddedWidth = mcuColumns * 16;
        var paddedHeight = mcuRows * 16;
        var y = new float[paddedWidth * paddedHeight];
        var cb = new float[(paddedWidth / 2) * (paddedHeight / 2)];
        var cr = new float[cb.Length];
        var pixels = image.Pixels;
        for (var py = 0; py < paddedHeight; py += 2)
        {
            for (var px = 0; px < paddedWidth; px += 2)
            {
                float sumCb = 0, sumCr = 0;
                for (var dy = 0; dy < 2; dy++)
                {
                    for (var dx = 0; dx < 2; dx++)
                    {
                        // Clamping to the last column and row repeats the edge pixels into the
                        // padding, which avoids a sharp artificial edge that would cost bits and
                        // ring into the visible part.
                        var sx = Math.Min(px + dx, width - 1);
                        var sy = Math.Min(py + dy, height - 1);
                        var i = ((sy * width) + sx) * 3;
                        float r = pixels[i], g = pixels[i + 1], b = pixels[i + 2];
                        // Subtracting 128 centres luma on zero, as the transform expects. Chroma
                        // needs no shift here, because the 128 that JFIF adds to it would be
                        // subtracted again.
                        y[((py + dy) * paddedWidth) + px + dx] = (0.299f * r) + (0.587f * g) + (0.114f * b) - 128f;
                        sumCb += (-0.168736f * r) - (0.331264f * g) + (0.5f * b);
                        sumCr += (0.5f * r) - (0.418688f * g) - (0.081312f * b);
                    }
                }

                // One chroma sample covers the 2×2 pixels just visited, hence the halved
                // coordinates and the division by 4.
                var c = ((py / 2) * (paddedWidth / 2)) + (px / 2);
                cb[c] = sumCb / 4;
                cr[c] = sumCr / 4;
            }
        }

        var bits = new BitWriter(output);
        // Both arrays are reused for every block. That works because Load and Transform overwrite
        // all 64 entries.
        var block = new float[64];
        var coefficients = new int[64];
        // DC values are coded as differences from the previous block of the same component. The
        // predictors start at 0 and run through the entire scan, since no restart markers are
        // written.
        int previousY = 0, previousCb = 0, previousCr = 0;
        for (var my = 0; my < mcuRows; my++)
        {
            for (var mx = 0; mx < mcuColumns; mx++)
            {
                for (var b = 0; b < 4; b++)
                {
                    // Bit 0 of b picks the right half and bit 1 the lower half, so the order is
                    // top left, top right, bottom left, bottom right. Block 2, for example, starts
                    // at x + 0, y + 8.
                    Load(y, paddedWidth, (mx * 16) + ((b & 1) * 8), (my * 16) + ((b >> 1) * 8), block);
                    Transform(block, lumaQ, coefficients);
                    previousY = EncodeBlock(bits, coefficients, previousY, DcLuminance, AcLuminance);
                }

                Load(cb, paddedWidth / 2, mx * 8, my * 8, block);
                Transform(block, chromaQ, coefficients);
                previousCb = EncodeBlock(bits, coefficients, previousCb, DcChrominance, AcChrominance);

                Load(cr, paddedWidth / 2, mx * 8, my * 8, block);
                Transform(block, chromaQ, coefficients);
                previousCr = EncodeBlock(bits, coefficients, previousCr, DcChrominance, AcChrominance);
            }
        }

        // Up to seven bits may still be pending, and they must reach the stream before Encode
        // appends the end marker.
        bits.Flush();
    }

    /// <summary>
    /// Copies an 8×8 block out of a plane. No edge handling is needed because the planes are padded
    /// to whole units.
    /// </summary>
    private static void Load(float[] plane, int stride, int x0, int y0, float[] block)
    {
        for (var row = 0; row < 8; row++)
            Array.Copy(plane, ((y0 + row) * stride) + x0, block, row * 8, 8);
    }

    /// <summary>Forward DCT of a level-shifted block, then quantisation, in natural order.</summary>
    private static void Transform(float[] block, byte[] quant, int[] result)
    {
        // The 2-D transform is split into a pass over rows and one over columns, 16
        // multiplications per coefficient instead of 64.
        Span<float> temp = stackalloc float[64];
        ReadOnlySpan<float> basis = Basis;
        ReadOnlySpan<float> input = block;

        // Rows: temp[y, u] = Σx block[y, x] · Basis[u, x]
        for (var row = 0; row < 8; row++)
        {
            var line = input.Slice(row * 8, 8);
            for (var u = 0; u < 8; u++)
            {
                var b = basis.Slice(u * 8, 8);
                temp[(row * 8) + u] = (line[0] * b[0]) + (line[1] * b[1]) + (line[2] * b[2]) + (line[3] * b[3])
                    + (line[4] * b[4]) + (line[5] * b[5]) + (line[6] * b[6]) + (line[7] * b[7]);
            }
        }

        // Columns: F[v, u] = Σy temp[y, u] · Basis[v, y]
        for (var v = 0; v < 8; v++)
        {
            var b = basis.Slice(v * 8, 8);
            for (var u = 0; u < 8; u++)
            {
                var sum = (temp[u] * b[0]) + (temp[8 + u] * b[1]) + (temp[16 + u] * b[2]) + (temp[24 + u] * b[3])
                    + (temp[32 + u] * b[4]) + (temp[40 + u] * b[5]) + (temp[48 + u] * b[6]) + (temp[56 + u] * b[7]);
                var index = (v * 8) + u;
                // This division is the lossy step. For a flat block only index 0 survives, with
                // eight times the level: all samples at -128 give -1024 before quantisation.
                result[index] = (int)MathF.Round(sum / quant[index]);
            }
        }
    }

    /// <summary>
    /// Codes one block as its DC difference followed by zero-run and value pairs, and returns the
    /// DC value. The caller must pass that back for the next block of the same component.
    /// </summary>
    private static int EncodeBlock(BitWriter bits, int[] coefficients, int previousDc, HuffmanTable dc, HuffmanTable ac)
    {
        var dcValue = coefficients[0];
        var diff = dcValue - previousDc;
        var size = BitSize(diff);
        bits.Write(dc.Codes[size], dc.Lengths[size]);
        if (size > 0)
            bits.Write(ExtraBits(diff, size), size);

        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            var value = coefficients[ZigZag[k]];
            if (value == 0)
            {
                run++;
                continue;
            }

            // A symbol has room for a run of at most 15, so longer runs are split: 18 zeros become
            // one 0xF0 symbol and a remaining run of 2. Splitting waits for a non-zero value, so
            // trailing zeros cost only the end-of-block code.
            while (run > 15)
            {
                bits.Write(ac.Codes[0xF0], ac.Lengths[0xF0]); // sixteen zeros
                run -= 16;
            }

            size = BitSize(value);
            // After two zeros the value -3 has size 2, giving symbol 0x22, followed by the two
            // extra bits 00.
            var symbol = (run << 4) | size;
            bits.Write(ac.Codes[symbol], ac.Lengths[symbol]);
            bits.Write(ExtraBits(value, size), size);
            run = 0;
        }

        // If position 63 holds a non-zero value the block is already full, and an end-of-block
        // code would be read as part of the next block.
        if (run > 0)
            bits.Write(ac.Codes[0x00], ac.Lengths[0x00]); // end of block
        return dcValue;
    }

    /// <summary>
    /// Counts the bits of the magnitude: 0 gives 0, 1 gives 1, -5 gives 3.
    /// </summary>
    private static int BitSize(int value)
    {
        value = Math.Abs(value);
        var size = 0;
        while (value != 0)
        {
            size++;
            value >>= 1;
        }

        return size;
    }

    /// <summary>
    /// Negative values are shifted into the lower half of the size's range, so a leading 0 bit
    /// marks them: with size 3, 5 is 101 and -5 becomes -5 + 8 - 1 = 2, or 010.
    /// </summary>
    private static int ExtraBits(int value, int size) => value >= 0 ? value : value + (1 << size) - 1;

    private static float[] BuildBasis()
    {
        var basis = new float[64];
        for (var u = 0; u < 8; u++)
        {
            // The smaller factor for u = 0 gives all eight basis rows unit length, so the
            // transform does not change the overall scale.
            var c = u == 0 ? 1 / MathF.Sqrt(2) : 1f;
            for (var x = 0; x < 8; x++)
                basis[(u * 8) + x] = c / 2 * MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16);
        }

        return basis;
    }

    /// <summary>A Huffman table in the file's form (counts per length, symbols) with its codes.</summary>
    private sealed class HuffmanTable
    {
        /// <summary>
        /// Assigns canonical codes: consecutive numbers within a length, with a zero bit appended
        /// when moving to the next length. A decoder rebuilds the same codes from counts and
        /// symbols alone. For DcLuminance, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and
        /// symbol 6 gets 1110.
        /// </summary>
        public HuffmanTable(byte[] counts, byte[] values)
        {
            Counts = counts;
            Values = values;
            Codes = new int[256];
            Lengths = new int[256];
            var code = 0;
            var k = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var i = 0; i < counts[length - 1]; i++)
                {
                    Codes[values[k]] = code;
                    Lengths[values[k]] = length;
                    code++;
                    k++;
                }

                code <<= 1;
            }
        }

        public byte[] Counts { get; }

        public byte[] Values { get; }

        /// <summary>
        /// Codes and Lengths are indexed by symbol, not by position in Values. An unlisted symbol
        /// keeps length 0, for which BitWriter writes nothing.
        /// </summary>
        public int[] Codes { get; }

        public int[] Lengths { get; }
    }

    /// <summary>Writes entropy-coded bits most significant first, stuffing a zero after 0xFF.</summary>
    private sealed class BitWriter(Stream output)
    {
        /// <summary>
        /// Between calls this holds only the pending bits, right-aligned, and _count is at most 7.
        /// Adding a 16-bit code, the longest possible, therefore needs 23 of the 32 bits.
        /// </summary>
        private uint _buffer;
        private int _count;

        public void Write(int value, int length)
        {
            if (length == 0)
                return;
            _buffer = (_buffer << length) | ((uint)value & ((1u << length) - 1));
            _count += length;
            while (_count >= 8)
            {
                _count -= 8;
                var b = (byte)(_buffer >> _count);
                output.WriteByte(b);
                // A bare 0xFF in the scan would be taken for the start of a marker, so a decoder
                // expects the zero and drops it.
                if (b == 0xFF)
                    output.WriteByte(0);
            }

            _buffer &= (1u << _count) - 1;
        }

        /// <summary>Pads the last byte with one-bits.</summary>
        public void Flush()
        {
            // With 3 bits pending this writes five ones. Going through Write keeps the zero
            // stuffing in force for the final byte too.
            if (_count > 0)
                Write((1 << (8 - _count)) - 1, 8 - _count);
        }
    }
}
