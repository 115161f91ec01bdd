/*
 * Reads the pictures and videos the server generates and checks them byte by byte against the PNG,
 * JPEG and AVI layouts, and with StbImageSharp as a decoder that shares no code with the encoder.
 * Two tests encode a picture from TestPicture in memory and compare the decoded pixels. The other
 * two open files that the shared demo server has seeded, straight from its data folder and not
 * over HTTP.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using ArmoryDash.PublisherServer.Media;
using StbImageSharp;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The generated creatives are well-formed files that an independent decoder reads.</summary>
[Collection(DemoServerCollection.Name)]
public sealed class MediaTests(DemoServerFixture fixture)
{
    /// <summary>
    /// Shared with the other tests of the collection, so the files here are only read.
    /// </summary>
    private readonly string _creatives = Path.Combine(fixture.Server.DataDirectory, "creatives");

    /// <summary>Gradients with a hard-edged checker in blue: exact for PNG, a fair test for JPEG's luma.</summary>
    private static RgbImage TestPicture(int width, int height, bool checker = true)
    {
        var image = new RgbImage(width, height);
        for (var y = 0; y < height; y++)
        {
            // Red runs from 0 to 255 across and green from 0 to 255 down; Math.Max keeps a side of
            // one pixel from dividing by zero. Blue is either 0 or 200 in squares of 8 pixels, or
            // a smooth diagonal ramp.
            for (var x = 0; x < width; x++)
                image.Set(x, y, new Rgb((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), checker ? (byte)((x / 8 + y / 8) % 2 * 200) : (byte)((x + y) * 255 / Math.Max(1, width + height - 2))));
        }

        return image;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void Png_round_trips_exactly_through_an_independent_decoder(int width, int height)
    {
        var picture = TestPicture(width, height);

        var decoded = ImageResult.FromMemory(ImageEncoder.Png(picture), ColorComponents.RedGreenBlue);

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // PNG is lossless, so each byte must match. This also catches swapped colour channels or
        // rows.
        Assert.Equal(picture.Pixels, decoded.Data);
    }

    [Theory]
    [InlineData("2101/icon.png", 256, 256)]
    [InlineData("1207/interstitial-1.png", 1280, 720)]
    [InlineData("2104/banner.png", 640, 100)]
    public async Task Seeded_png_files_have_valid_chunks_and_decode(string link, int width, int height)
    {
        var bytes = await File.ReadAllBytesAsync(Path.Combine(_creatives, link));

        Assert.Equal(ImageEncoder.PngSignature.ToArray(), bytes[..8]);
        var chunks = new List<string>();
        var idat = new MemoryStream();
        // Each chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so the next one
        // starts 12 + length bytes further on. The first follows the 8-byte signature.
        for (var offset = 8; offset < bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var typeAndData = bytes.AsSpan(offset + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset + 8 + length));
            // The CRC covers type and data but not the length field, which is why the span starts
            // at offset + 4.
            Assert.Equal(Crc32.HashToUInt32(typeAndData), crc);
            var type = Encoding.ASCII.GetString(typeAndData[..4]);
            chunks.Add(type);
            if (type == "IHDR")
            {
                Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]));
                Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]));
                // In PNG terms: 8 bits per channel, colour type 2 (RGB without alpha), then the
                // standard compression and filter methods and no interlacing.
                Assert.Equal([8, 2, 0, 0, 0], typeAndData[12..17].ToArray());
            }

            if (type == "IDAT")
                idat.Write(typeAndData[4..]);
            offset += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        idat.Position = 0;
        using var inflated = new MemoryStream();
        await using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
            await zlib.CopyToAsync(inflated);
        // Each row is one filter byte and three bytes per pixel: a 256 x 256 icon inflates to 256
        // * 769 = 196864 bytes.
        Assert.Equal(height * (1 + (width * 3)), inflated.Length);
        var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.True(decoded.Data.Distinct().Count() > 50, "a creative is a picture, not a flat fill");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 9)]
    [InlineData(320, 180)]
    public void Jpeg_decodes_close_to_the_original(int width, int height)
    {
        // The smooth blue is used because JPEG is lossy and hard edges would raise the error.
        // Sizes such as 17 x 9 leave blocks only partly filled at the edges.
        var picture = TestPicture(width, height, checker: false);

        var jpeg = ImageEncoder.Jpeg(picture, 90);
        var decoded = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlue);

        // A JPEG stream begins with the start-of-image marker FF D8 and ends with the end-of-image
        // marker FF D9.
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // The average difference over all channel bytes, on a scale of 0 to 255; bytes are widened
        // to int before subtracting, so a negative difference does not wrap.
        var meanError = picture.Pixels.Zip(decoded.Data, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(meanError < 4, $"mean error {meanError:0.00}");
    }

    [Theory]
    [InlineData("2101/video.avi", 60)]
    [InlineData("2106/interstitial-video.avi", 75)]
    public async Task Seeded_videos_are_motion_jpeg_avi_with_an_index(string link, int frames)
    {
        var avi = await File.ReadAllBytesAsync(Path.Combine(_creatives, link));
        string FourCc(int at) => Encoding.ASCII.GetString(avi, at, 4);
        int U32(int at) => BinaryPrimitives.ReadInt32LittleEndian(avi.AsSpan(at));

        Assert.Equal("RIFF", FourCc(0));
        // The RIFF size leaves out its own 8 bytes of tag and length.
        Assert.Equal(avi.Length - 8, U32(4));
        Assert.Equal("AVI ", FourCc(8));

        // Top level: LIST hdrl, LIST movi, idx1.
        var top = new Dictionary<string, (int Data, int Size)>();
        // Chunks start on even offsets, so an odd size is followed by one padding byte that the
        // size does not count. A LIST is stored under its list type, and its Data points at that
        // type; for idx1 it points at the first entry.
        for (var at = 12; at < avi.Length; at += 8 + U32(at + 4) + (U32(at + 4) & 1))
            top[FourCc(at) == "LIST" ? FourCc(at + 8) : FourCc(at)] = (at + 8, U32(at + 4));
        Assert.Equal(["hdrl", "movi", "idx1"], top.Keys);

        var hdrl = top["hdrl"].Data;
        Assert.Equal("avih", FourCc(hdrl + 4));
        // Skips the 4-byte list type and the 8-byte header of the avih chunk.
        var avih = hdrl + 12;
        // Microseconds per frame: 15 frames a second give 66666 after integer division.
        Assert.Equal(1_000_000 / 15, U32(avih));
        // Flag 0x10 says that the file has an index, which must agree with the idx1 chunk found
        // above.
        Assert.Equal(0x10, U32(avih + 12) & 0x10);
        Assert.Equal(frames, U32(avih + 16));
        Assert.Equal((320, 180), (U32(avih + 32), U32(avih + 36)));
        // The avih data is 56 bytes long, and so is the strh data below, so the next header
        // follows directly.
        var strl = avih + 56;
        Assert.Equal(("LIST", "strl", "strh"), (FourCc(strl), FourCc(strl + 8), FourCc(strl + 12)));
        var strh = strl + 20;
        Assert.Equal(("vids", "MJPG"), (FourCc(strh), FourCc(strh + 4)));
        // Scale, rate and length in frames: rate / scale is 15 frames a second, so 60 frames last
        // 4 seconds.
        Assert.Equal((1, 15, frames), (U32(strh + 20), U32(strh + 24), U32(strh + 32)));
        var strf = strh + 56;
        Assert.Equal("strf", FourCc(strf));
        Assert.Equal((320, 180, "MJPG"), (U32(strf + 12), U32(strf + 16), FourCc(strf + 24)));

        var moviFourCc = top["movi"].Data;
        var (idx1, idx1Size) = top["idx1"];
        Assert.Equal(frames * 16, idx1Size);
        for (var i = 0; i < frames; i++)
        {
            // An index entry is 16 bytes: chunk name, flags, offset and size. Flag 0x10 marks a
            // key frame, which holds for each frame because each is a complete JPEG.
            var entry = idx1 + (i * 16);
            Assert.Equal("00dc", FourCc(entry));
            Assert.Equal(0x10, U32(entry + 4));
            // Offsets count from the "movi" type and not from the start of the file, so adding
            // them to its position must land on the frame's own header.
            var chunk = moviFourCc + U32(entry + 8);
            Assert.Equal("00dc", FourCc(chunk));
            Assert.Equal(U32(entry + 12), U32(chunk + 4));
            var jpeg = avi.AsSpan(chunk + 8, U32(chunk + 4));
            Assert.Equal([0xFF, 0xD8], jpeg[..2].ToArray());
            Assert.Equal([0xFF, 0xD9], jpeg[^2..].ToArray());
            // The markers are checked on each frame, but only the middle one is decoded, frame 30
            // of 60 or 37 of 75, which keeps the test quick.
            if (i == frames / 2)
            {
                var decoded = ImageResult.FromMemory(jpeg.ToArray(), ColorComponents.RedGreenBlue);
                Assert.Equal((320, 180), (decoded.Width, decoded.Height));
            }
        }
    }
}
