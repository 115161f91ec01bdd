using System.Buffers.Binary;
using System.Text;

namespace ArmoryDash.PublisherServer.Media;

/// <summary>
/// Writes a Motion-JPEG AVI: RIFF "AVI " with the header list (main header, one video stream
/// header with handler MJPG and a bitmap header with compression MJPG), the "movi" list with
/// one "00dc" chunk per JPEG frame, and an "idx1" index whose offsets count from the "movi"
/// four-character code, every frame a key frame.
/// </summary>
public static class AviWriter
{
    private const uint HasIndex = 0x10;
    private const uint KeyFrame = 0x10;

    public static byte[] Write(IReadOnlyList<byte[]> jpegFrames, int width, int height, int framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(jpegFrames);
        if (jpegFrames.Count == 0)
            throw new ArgumentException("A video needs at least one frame.", nameof(jpegFrames));
        if (width <= 0 || height <= 0 || framesPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Size and frame rate must be positive.");

        var largest = jpegFrames.Max(f => f.Length);
        var totalBytes = jpegFrames.Sum(f => (long)f.Length);
        var seconds = (double)jpegFrames.Count / framesPerSecond;

        using var output = new MemoryStream();
        var riff = BeginChunk(output, "RIFF", "AVI ");

        var hdrl = BeginChunk(output, "LIST", "hdrl");
        var avih = new byte[56];
        Put(avih, 0, (uint)(1_000_000 / framesPerSecond)); // microseconds per frame
        Put(avih, 4, (uint)Math.Ceiling(totalBytes / seconds)); // max bytes per second
        Put(avih, 8, 0);                                     // padding granularity
        Put(avih, 12, HasIndex);                             // flags
        Put(avih, 16, (uint)jpegFrames.Count);               // total frames
        Put(avih, 20, 0);                                    // initial frames
        Put(avih, 24, 1);                                    // streams
        Put(avih, 28, (uint)largest);                        // suggested buffer size
        Put(avih, 32, (uint)width);
        Put(avih, 36, (uint)height);
        WriteChunk(output, "avih", avih);

        var strl = BeginChunk(output, "LIST", "strl");
        var strh = new byte[56];
        FourCc(strh, 0, "vids");
        FourCc(strh, 4, "MJPG");
        Put(strh, 8, 0);                         // flags
        Put(strh, 12, 0);                        // priority, language
        Put(strh, 16, 0);                        // initial frames
        Put(strh, 20, 1);                        // scale
        Put(strh, 24, (uint)framesPerSecond);    // rate: rate / scale = frames per second
        Put(strh, 28, 0);                        // start
        Put(strh, 32, (uint)jpegFrames.Count);   // length in frames
        Put(strh, 36, (uint)largest);            // suggested buffer size
        Put(strh, 40, uint.MaxValue);            // quality: default
        Put(strh, 44, 0);                        // sample size: varies
        BinaryPrimitives.WriteInt16LittleEndian(strh.AsSpan(48), 0);
        BinaryPrimitives.WriteInt16LittleEndian(strh.AsSpan(50), 0);
        BinaryPrimitives.WriteInt16LittleEndian(strh.AsSpan(52), (short)width);
        BinaryPrimitives.WriteInt16LittleEndian(strh.AsSpan(54), (short)height);
        WriteChunk(output, "strh", strh);

        var strf = new byte[40];
        Put(strf, 0, 40);                        // header size
        Put(strf, 4, (uint)width);
        Put(strf, 8, (uint)height);
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(12), 1);  // planes
        BinaryPrimitives.WriteUInt16LittleEndian(strf.AsSpan(14), 24); // bits per pixel
        FourCc(strf, 16, "MJPG");                // compression
        Put(strf, 20, (uint)(width * height * 3)); // image size
        WriteChunk(output, "strf", strf);
        EndChunk(output, strl);
        EndChunk(output, hdrl);

        var movi = BeginChunk(output, "LIST", "movi");
        var moviFourCc = movi + 8;
        var index = new List<(uint Offset, uint Length)>(jpegFrames.Count);
        foreach (var frame in jpegFrames)
        {
            index.Add(((uint)(output.Position - moviFourCc), (uint)frame.Length));
            WriteChunk(output, "00dc", frame);
        }

        EndChunk(output, movi);

        var idx1 = new byte[16 * index.Count];
        for (var i = 0; i < index.Count; i++)
        {
            FourCc(idx1, i * 16, "00dc");
            Put(idx1, (i * 16) + 4, KeyFrame);
            Put(idx1, (i * 16) + 8, index[i].Offset);
            Put(idx1, (i * 16) + 12, index[i].Length);
        }

        WriteChunk(output, "idx1", idx1);
        EndChunk(output, riff);
        return output.ToArray();
    }

    private static long BeginChunk(Stream output, string id, string listType)
    {
        var start = output.Position;
        output.Write(Encoding.ASCII.GetBytes(id));
        output.Write(new byte[4]); // size, patched by EndChunk
        output.Write(Encoding.ASCII.GetBytes(listType));
        return start;
    }

    private static void EndChunk(Stream output, long start)
    {
        var end = output.Position;
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(end - start - 8));
        output.Position = start + 4;
        output.Write(size);
        output.Position = end;
    }

    private static void WriteChunk(Stream output, string id, ReadOnlySpan<byte> data)
    {
        output.Write(Encoding.ASCII.GetBytes(id));
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)data.Length);
        output.Write(size);
        output.Write(data);
        if ((data.Length & 1) != 0)
            output.WriteByte(0); // chunks start on even offsets
    }

    private static void Put(byte[] buffer, int offset, uint value) =>
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(offset), value);

    private static void FourCc(byte[] buffer, int offset, string code) =>
        Encoding.ASCII.GetBytes(code, buffer.AsSpan(offset, 4));
}
