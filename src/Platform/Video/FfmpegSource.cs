/*
 * Open runs ffprobe once and turns its one-line answer into a source of fixed size, rate and frame
 * count. Decode then pulls raw frames from the standard output of an ffmpeg process that the first
 * call starts. A pipe cannot be rewound, so _next holds the number of the frame whose bytes come
 * next and has to stay in step with what was read; Restart renews the process and the counter
 * together. There is no locking, so one thread at a time may use a source, and Dispose ends the
 * process.
 */
using System.Diagnostics;
using System.Globalization;

namespace ArmoryDash.Platform.Video;

/// <summary>
/// Frames of any container the system's <c>ffmpeg</c> reads: <c>ffprobe</c> gives the size, rate and
/// frame count, and one <c>ffmpeg</c> process streams raw RGBA frames in order. Frames are read
/// forward; asking for an earlier frame starts the stream again from the beginning.
/// </summary>
internal sealed class FfmpegSource : IFrameSource
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);
    private readonly string _path;
    private Process? _stream;
    private int _next;

    private FfmpegSource(string path, int width, int height, double fps, int frames)
    {
        _path = path;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        FrameCount = frames;
    }

    public int Width { get; }

    public int Height { get; }

    public double FramesPerSecond { get; }

    public int FrameCount { get; }

    /// <summary>Whether an <c>ffmpeg</c> and an <c>ffprobe</c> are on the search path.</summary>
    public static bool IsInstalled => FindOnPath("ffmpeg") != null && FindOnPath("ffprobe") != null;

    /// <summary>Probes <paramref name="path"/>; throws <see cref="InvalidDataException"/> when it holds no video stream.</summary>
    public static FfmpegSource Open(string path)
    {
        // Callers check IsInstalled first, since a missing ffprobe would leave no tool to run.
        // With "p=0" the answer carries no section name and looks like "1920,1080,30000/1001,250";
        // the packet count at the end is used as the frame count.
        var probe = Run(FindOnPath("ffprobe")!, ["-v", "error", "-select_streams", "v:0", "-count_packets", "-show_entries", "stream=width,height,r_frame_rate,nb_read_packets", "-of", "csv=p=0", path]);
        var fields = probe.Trim().Split(',');
        // The side limit also keeps a frame's byte count within an int: 8192 × 8192 × 4 is
        // 268,435,456.
        if (fields.Length < 4
            || !int.TryParse(fields[0], CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(fields[1], CultureInfo.InvariantCulture, out var height)
            || !TryRate(fields[2], out var fps)
            || !int.TryParse(fields[3], CultureInfo.InvariantCulture, out var frames)
            || width <= 0 || height <= 0 || width > 8192 || height > 8192 || frames <= 0)
        {
            throw new InvalidDataException("ffprobe found no playable video stream");
        }

        return new FfmpegSource(path, width, height, fps, frames);
    }

    public bool Decode(int index, byte[] rgba)
    {
        if (_stream == null || index < _next)
        {
            Restart();
        }

        var output = _stream!.StandardOutput.BaseStream;
        try
        {
            // Each read takes rgba.Length bytes as one frame, so a buffer of any size but Width ×
            // Height × 4 would shift the frame boundaries. Skipped frames land in the same buffer
            // and are overwritten: with _next at 5, asking for 7 reads 5, 6 and 7 and leaves _next
            // at 8.
            while (_next <= index)
            {
                output.ReadExactly(rgba, 0, rgba.Length);
                _next++;
            }
        }
        catch (EndOfStreamException)
        {
            // _next has not moved past the frame that failed, so it and later ones keep failing
            // until an earlier index starts a new process.
            return false;
        }

        return true;
    }

    public void Dispose() => StopStream();

    internal static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private void Restart()
    {
        StopStream();
        var start = new ProcessStartInfo(FindOnPath("ffmpeg") ?? "ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // Arguments go in one by one, so a path with spaces needs no quoting. The final "-" sends
        // the frames to standard output.
        foreach (var a in (string[])["-v", "quiet", "-i", _path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
        {
            start.ArgumentList.Add(a);
        }

        _stream = Process.Start(start) ?? throw new InvalidDataException("ffmpeg did not start");
        _next = 0;
    }

    /// <summary>
    /// Clearing the field makes a second call do nothing, and makes the next Decode start a new
    /// process.
    /// </summary>
    private void StopStream()
    {
        if (_stream == null)
        {
            return;
        }

        try
        {
            if (!_stream.HasExited)
            {
                _stream.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // It ended by itself in the meantime.
        }

        _stream.Dispose();
        _stream = null;
    }

    /// <summary>
    /// A zero divisor leaves fps at 0, so the range test refuses "0/0"; "30000/1001" gives about
    /// 29.97.
    /// </summary>
    private static bool TryRate(string text, out double fps)
    {
        var parts = text.Split('/');
        fps = 0;
        if (parts.Length == 2
            && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var d) && d > 0)
        {
            fps = n / d;
        }

        return fps > 0 && fps < 1000;
    }

    private static string Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start) ?? throw new InvalidDataException(tool + " did not start");
        // Both pipes are drained while the tool runs; otherwise it could block on a full pipe and
        // not exit before the timeout.
        var text = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ProbeTimeout))
        {
            p.Kill();
            throw new InvalidDataException(tool + " took too long");
        }

        return p.ExitCode == 0 && text.IsCompleted ? text.GetAwaiter().GetResult() : throw new InvalidDataException(tool + " could not read the file");
    }
}
