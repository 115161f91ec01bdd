/*
 * Open turns the chunk tree of an AVI into a table of JPEG positions; Decode looks a frame up
 * there, reads its bytes and expands them to RGBA. ReadStructure drives the parsing: the header
 * list yields the size, the rate and the stream number, and that number forms the chunk names by
 * which ReadIndex or WalkMovi picks out frames. A chunk is stepped over as an eight-byte header
 * plus its data, padded to an even length. Reads move the position of one shared file stream,
 * which the reader owns until Dispose, so it serves one thread at a time.
 */
using System.Buffers.Binary;
using StbImageSharp;

namespace ArmoryDash.Platform.Video;

/// <summary>
/// Reads a Motion-JPEG AVI: the RIFF "AVI " header list (main header, the first video stream
/// with its bitmap header), then the frame chunks of that stream ("NNdc" or "NNdb") from the
/// "idx1" index, or by walking the "movi" list when there is no index. Only the table of frame
/// offsets is held; each frame's JPEG is read from the file when it is decoded. Audio and other
/// streams are skipped.
/// </summary>
internal sealed class MjpegAviReader : IFrameSource
{
    private const int MaxFrames = 1_000_000;
    private const int MaxFrameBytes = 16 * 1024 * 1024;
    private const int MaxSide = 8192;

    private readonly FileStream _file;
    private readonly List<(long Offset, int Length)> _frames = [];
    /// <summary>
    /// Grows to the largest frame met so far and is reused, so its tail may hold bytes of an
    /// earlier frame.
    /// </summary>
    private byte[] _jpeg = [];

    private MjpegAviReader(FileStream file)
    {
        _file = file;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FramesPerSecond { get; private set; }

    public int FrameCount => _frames.Count;

    /// <summary>Opens and checks <paramref name="path"/>; throws <see cref="InvalidDataException"/> when it is not a Motion-JPEG AVI we can play.</summary>
    public static MjpegAviReader Open(string path)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so frame reads go straight into
        // the reader's array.
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.RandomAccess);
        var reader = new MjpegAviReader(file);
        try
        {
            reader.ReadStructure();
            return reader;
        }
        catch
        {
            // No reader reaches the caller when parsing fails, so the file has to be closed here
            // or it would stay open.
            file.Dispose();
            throw;
        }
    }

    /// <summary>Whether the file starts like an AVI (RIFF with the "AVI " form type).</summary>
    public static bool LooksLikeAvi(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("AVI "u8);

    /// <summary>
    /// The index must lie within 0 to FrameCount - 1. A JPEG the decoder rejects gives false, while
    /// a failed file read is thrown to the caller.
    /// </summary>
    public bool Decode(int index, byte[] rgba)
    {
        var (offset, length) = _frames[index];
        if (_jpeg.Length < length)
        {
            _jpeg = new byte[length];
        }

        _file.Position = offset;
        _file.ReadExactly(_jpeg, 0, length);
        ImageResult image;
        try
        {
            // The decoder takes a whole array, so a frame shorter than the buffer is copied out at
            // its exact length to keep stale bytes away from it.
            image = ImageResult.FromMemory(length == _jpeg.Length ? _jpeg : _jpeg[..length], ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }

        // A picture may differ from the size in the header; checking before the copy leaves rgba
        // untouched in that case.
        if (image.Width != Width || image.Height != Height || image.Data.Length != rgba.Length)
        {
            return false;
        }

        Buffer.BlockCopy(image.Data, 0, rgba, 0, rgba.Length);
        return true;
    }

    public void Dispose() => _file.Dispose();

    private void ReadStructure()
    {
        Span<byte> head = stackalloc byte[12];
        _file.ReadExactly(head);
        if (!LooksLikeAvi(head))
        {
            throw new InvalidDataException("not an AVI file (no RIFF 'AVI ' header)");
        }

        // The RIFF size does not count its own eight-byte header, hence the 8. Taking the smaller
        // value keeps the walk inside a file that was cut short.
        var end = Math.Min(_file.Length, 8L + BinaryPrimitives.ReadUInt32LittleEndian(head[4..]));
        long moviData = -1, moviEnd = -1, idx1 = -1, idx1Size = 0;
        var streamNumber = -1;
        for (var at = 12L; at + 8 <= end;)
        {
            var (id, size) = ChunkAt(at);
            if (id == "LIST")
            {
                var type = FourCcAt(at + 8);
                if (type == "hdrl")
                {
                    streamNumber = ReadHeaderList(at + 12, at + 8 + size);
                }
                else if (type == "movi")
                {
                    moviData = at + 12;
                    moviEnd = Math.Min(end, at + 8 + size);
                }
            }
            else if (id == "idx1")
            {
                idx1 = at + 8;
                idx1Size = size;
            }

            // Chunk data is padded to an even length, but the size field leaves the pad byte out:
            // a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }

        if (streamNumber < 0 || Width == 0)
        {
            throw new InvalidDataException("no Motion-JPEG video stream in the header list");
        }

        if (moviData < 0)
        {
            throw new InvalidDataException("no 'movi' list");
        }

        // Chunk names begin with the two-digit stream number, so a video that is the second stream
        // has "01dc" and "01db".
        var dc = $"{streamNumber:00}dc";
        var db = $"{streamNumber:00}db";
        if (idx1 >= 0)
        {
            // moviData lies just past the "movi" code, so subtracting 4 gives the position of the
            // code itself, from which index offsets are counted.
            ReadIndex(idx1, Math.Min(idx1Size, _file.Length - idx1), moviData - 4, moviEnd, dc, db);
        }

        // This covers a missing index as well as one with no usable entry for this stream.
        if (_frames.Count == 0)
        {
            WalkMovi(moviData, moviEnd, dc, db);
        }

        if (_frames.Count == 0)
        {
            throw new InvalidDataException("the video stream holds no frames");
        }
    }

    /// <summary>Reads the main header and the first video stream; returns its stream number.</summary>
    private int ReadHeaderList(long from, long to)
    {
        var stream = -1;
        var video = -1;
        for (var at = from; at + 8 <= to;)
        {
            var (id, size) = ChunkAt(at);
            if (id == "LIST" && FourCcAt(at + 8) == "strl")
            {
                // Streams of other kinds are counted too, because the number in the chunk names is
                // the position among all streams.
                stream++;
                if (video < 0 && ReadStreamList(at + 12, at + 8 + size))
                {
                    video = stream;
                }
            }

            at += 8 + size + (size & 1);
        }

        return video;
    }

    /// <summary>
    /// Reads one stream's headers and returns whether it is video with a known size. The "strh"
    /// chunk has to come before "strf", since the format data is read as a bitmap header only after
    /// the stream has proved to be video.
    /// </summary>
    private bool ReadStreamList(long from, long to)
    {
        var isVideo = false;
        for (var at = from; at + 8 <= to;)
        {
            var (id, size) = ChunkAt(at);
            if (id == "strh" && size >= 36)
            {
                var strh = ReadBytes(at + 8, 36);
                if (!strh.AsSpan(0, 4).SequenceEqual("vids"u8))
                {
                    return false;
                }

                var scale = BinaryPrimitives.ReadUInt32LittleEndian(strh.AsSpan(20));
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(strh.AsSpan(24));
                if (scale == 0 || rate == 0)
                {
                    throw new InvalidDataException("the video stream has no frame rate");
                }

                // The rate is stored as a fraction: rate 30000 with scale 1001 gives about 29.97
                // frames a second.
                FramesPerSecond = rate / (double)scale;
                isVideo = true;
            }
            else if (id == "strf" && isVideo && size >= 20)
            {
                var strf = ReadBytes(at + 8, 20);
                var width = BinaryPrimitives.ReadInt32LittleEndian(strf.AsSpan(4));
                // A bitmap header uses a negative height to mark rows stored top first; the
                // magnitude is the picture height.
                var height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(strf.AsSpan(8)));
                var compression = System.Text.Encoding.ASCII.GetString(strf, 16, 4);
                if (!compression.Equals("MJPG", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidDataException($"the video is compressed as '{compression}', not Motion-JPEG");
                }

                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    throw new InvalidDataException($"the picture size {width}x{height} is not playable");
                }

                Width = width;
                Height = height;
            }

            at += 8 + size + (size & 1);
        }

        return isVideo && Width > 0;
    }

    private void ReadIndex(long from, long size, long moviFourCc, long moviEnd, string dc, string db)
    {
        // The cap bounds the index at 16,000,000 bytes, 16 for each entry, which also keeps the
        // cast to int in range.
        var index = ReadBytes(from, (int)Math.Min(size, 16L * MaxFrames));
        for (var i = 0; i + 16 <= index.Length; i += 16)
        {
            var id = System.Text.Encoding.ASCII.GetString(index, i, 4);
            if (id != dc && id != db)
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt32LittleEndian(index.AsSpan(i + 8));
            var length = BinaryPrimitives.ReadInt32LittleEndian(index.AsSpan(i + 12));

            // Offsets count from the "movi" four-character code in most files, from the file start in some.
            var data = moviFourCc + offset + 8;
            if (!FrameFits(data, length, moviEnd))
            {
                data = offset + 8L;
            }

            if (!FrameFits(data, length, moviEnd))
            {
                throw new InvalidDataException($"index entry {i / 16} points outside the frame data");
            }

            // Empty entries add no frame, so frame numbers count the entries that hold data.
            if (length > 0)
            {
                _frames.Add((data, length));
            }
        }
    }

    private void WalkMovi(long from, long to, string dc, string db)
    {
        for (var at = from; at + 8 <= to && _frames.Count < MaxFrames;)
        {
            var (id, size) = ChunkAt(at);
            if (id == "LIST")
            {
                // "rec " lists group chunks; walk into them.
                at += 12;
                continue;
            }

            if ((id == dc || id == db) && size > 0)
            {
                // Clamping before the cast stops a huge size from turning negative. FrameFits then
                // refuses anything above MaxFrameBytes, so the plain cast below loses nothing.
                if (!FrameFits(at + 8, (int)Math.Min(size, int.MaxValue), to))
                {
                    // A frame running past the end stops the walk, and the frames found before it
                    // stay playable.
                    break;
                }

                _frames.Add((at + 8, (int)size));
            }

            at += 8 + size + (size & 1);
        }
    }

    private static bool FrameFits(long data, int length, long end) =>
        length >= 0 && length <= MaxFrameBytes && data >= 0 && data + length <= end;

    /// <summary>
    /// The size is widened from 32 unsigned bits to a long, so position sums in the callers do not
    /// overflow.
    /// </summary>
    private (string Id, long Size) ChunkAt(long at)
    {
        var header = ReadBytes(at, 8);
        return (System.Text.Encoding.ASCII.GetString(header, 0, 4), BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)));
    }

    private string FourCcAt(long at) => System.Text.Encoding.ASCII.GetString(ReadBytes(at, 4));

    private byte[] ReadBytes(long at, int count)
    {
        // The range is checked before the array is made, so a size claimed by the file cannot
        // cause an allocation larger than the file.
        if (at < 0 || at + count > _file.Length)
        {
            throw new InvalidDataException("the file ends inside a chunk header");
        }

        var bytes = new byte[count];
        _file.Position = at;
        _file.ReadExactly(bytes);
        return bytes;
    }
}
