using System.Buffers.Binary;

namespace ArmoryDash.Platform.Audio;

/// <summary>
/// A sound: 16-bit PCM samples, mono or stereo (interleaved), at a sample rate. Clips are
/// immutable; they keep the WAV form of their samples, which is what a device loads.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] _samples;
    private byte[]? _wav;

    private AudioClip(string name, short[] samples, int channels, int sampleRate, byte[]? wav)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        _wav = wav;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    public double LengthSeconds => Frames / (double)SampleRate;

    /// <summary>The clip as a canonical 16-bit PCM WAV file.</summary>
    public ReadOnlyMemory<byte> WavBytes => _wav ??= Wav.Write(_samples, Channels, SampleRate);

    /// <summary>A clip from samples (copied); the channel count must divide the sample count.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        Wav.CheckFormat(channels, sampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        }

        return new AudioClip(name, samples.ToArray(), channels, sampleRate, null);
    }

    /// <summary>
    /// Reads a WAV file (PCM, 8 or 16 bits, mono or stereo). Anything else, or a damaged file,
    /// gives none and a log line that names the clip and the fault.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> wav)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Wav.TryRead(wav, out var samples, out var channels, out var rate, out var error))
        {
            Log.Error($"Audio clip '{name}' could not be read: {error}.");
            return null;
        }

        return new AudioClip(name, samples, channels, rate, null);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {LengthSeconds:0.###} s)";
}

/// <summary>Our WAV reader and writer (RIFF "WAVE" with "fmt " and "data" chunks).</summary>
public static class Wav
{
    private const int HeaderSize = 44;

    /// <summary>A canonical 16-bit PCM file of the interleaved samples.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        CheckFormat(channels, sampleRate);
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + (i * 2))..], samples[i]);
        }

        return bytes;
    }

    /// <summary>Reads PCM samples as 16-bit; false with a reason for anything it cannot play.</summary>
    public static bool TryRead(ReadOnlySpan<byte> wav, out short[] samples, out int channels, out int sampleRate, out string error)
    {
        samples = [];
        channels = 0;
        sampleRate = 0;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }

        var bits = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            var available = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    error = "the format chunk is too short";
                    return false;
                }

                var f = wav.Slice(body, available);
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);

                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (tag == 0xFFFE && available >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }

                if (tag != 1)
                {
                    error = $"format {tag} is not PCM";
                    return false;
                }

                if (bits is not (8 or 16))
                {
                    error = $"{bits}-bit samples are not supported (8 or 16)";
                    return false;
                }

                if (channels is not (1 or 2) || sampleRate is < 1000 or > 384000)
                {
                    error = $"{channels} channels at {sampleRate} Hz are not supported";
                    return false;
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the data chunk comes before the format chunk";
                    return false;
                }

                var width = bits / 8;
                var frames = available / (width * channels);
                if (frames == 0)
                {
                    error = "the file holds no samples";
                    return false;
                }

                var data = wav.Slice(body, frames * width * channels);
                samples = new short[frames * channels];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = width == 2
                        ? BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..])
                        : (short)((data[i] - 128) << 8);
                }

                error = string.Empty;
                return true;
            }

            // Chunks are padded to an even size.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(wav.Length - body));
        }

        error = haveFormat ? "the file has no data chunk" : "the file has no format chunk";
        return false;
    }

    internal static void CheckFormat(int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        }

        if (sampleRate is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate is out of range.");
        }
    }
}
