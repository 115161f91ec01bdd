using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace ArmoryDash.Platform;

/// <summary>
/// The analytics service of this platform: each event becomes one JSON object on one line of
/// "analytics/events.jsonl" in the data folder, with a UTC timestamp and the game key in use.
/// Threading: an event is stamped (time, sequence number, game key) on the main thread and put
/// on a bounded queue as a value, so reporting allocates nothing there; one writer thread turns
/// the events into text, appends them and hands them to the operating system at least every
/// <see cref="FlushInterval"/>, so a crash of the game loses at most that much. A full queue drops
/// new events (counted, logged once per overflow) rather than stall a frame. When the file would
/// pass <see cref="RotateBytes"/> it becomes "events.1.jsonl" (replacing an older one) and a new
/// file begins. <see cref="Dispose"/> writes what is queued and stops the writer; the host calls it
/// on quit. A folder that cannot be written is logged once and the events are dropped.
/// </summary>
public sealed class FileGameAnalytics : GameAnalyticsBase, IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const string RotatedFileName = "events.1.jsonl";

    private readonly ConcurrentQueue<Stamped> _queue = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly TimeProvider _clock;
    private readonly Thread _writer;
    private readonly int _capacity;
    private int _queued;
    private long _dropped;
    private long _sequence;
    private volatile bool _stopping;
    private bool _disposed;
    private FileStream? _file;
    private bool _writeFailed;

    public FileGameAnalytics(string dataFolder, TimeProvider? clock = null, long rotateBytes = 4L * 1024 * 1024, int capacity = 4096, TimeSpan? flushInterval = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(rotateBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Folder = Path.Combine(dataFolder, FolderName);
        _clock = clock ?? TimeProvider.System;
        RotateBytes = rotateBytes;
        _capacity = capacity;
        FlushInterval = flushInterval ?? TimeSpan.FromSeconds(0.25);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
        _writer.Start();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public long RotateBytes { get; }

    public TimeSpan FlushInterval { get; }

    /// <summary>Events dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Events waiting for the writer.</summary>
    public int Queued => Volatile.Read(ref _queued);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stopping = true;
        _wake.Set();
        if (!_writer.Join(TimeSpan.FromSeconds(5)))
        {
            Log.Warning($"Analytics: the writer did not finish within 5 s; {Queued} events may be lost.");
        }

        _wake.Dispose();
    }

    protected override void OnInitialized() => Log.Info($"Analytics: events go to {FilePath}.");

    protected override void Deliver(in AnalyticsEvent e)
    {
        if (_disposed)
        {
            return;
        }

        if (Interlocked.Increment(ref _queued) > _capacity)
        {
            Interlocked.Decrement(ref _queued);
            if (Interlocked.Increment(ref _dropped) == 1 || Dropped % 1000 == 0)
            {
                Log.Warning($"Analytics: the event queue is full ({_capacity}); {Dropped} events dropped so far.");
            }

            return;
        }

        _queue.Enqueue(new Stamped(e, _clock.GetUtcNow(), ++_sequence, Settings.ActiveGameKey));
    }

    // Writer thread only.
    private static string Line(in Stamped stamped)
    {
        var e = stamped.Event;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("ts", stamped.At.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteNumber("seq", stamped.Sequence);
            w.WriteString("game_key", stamped.GameKey);
            w.WriteString("category", e.Category);
            if (e.Status.HasValue)
            {
                w.WriteString("status", e.Status.Value.ToString());
                w.WriteString("progression01", e.Progression01);
                if (e.Progression02.Length > 0)
                {
                    w.WriteString("progression02", e.Progression02);
                }
            }

            if (e.AdAction.HasValue)
            {
                w.WriteString("action", e.AdAction.Value.ToString());
                w.WriteString("ad_type", e.AdType?.ToString() ?? string.Empty);
                w.WriteString("ad_sdk_name", e.AdSdkName);
                w.WriteString("ad_placement", e.AdPlacement);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void WriteLoop()
    {
        while (true)
        {
            _wake.WaitOne(FlushInterval);
            var stopping = _stopping;
            Drain();
            if (stopping)
            {
                break;
            }
        }

        _file?.Dispose();
        _file = null;
    }

    private void Drain()
    {
        if (_queue.IsEmpty)
        {
            return;
        }

        var text = new StringBuilder();
        while (_queue.TryDequeue(out var stamped))
        {
            Interlocked.Decrement(ref _queued);
            text.Append(Line(stamped)).Append('\n');
        }

        if (_writeFailed)
        {
            return;
        }

        try
        {
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            var file = Open();
            if (file.Length > 0 && file.Length + bytes.Length > RotateBytes)
            {
                file.Dispose();
                _file = null;
                File.Move(FilePath, Path.Combine(Folder, RotatedFileName), overwrite: true);
                file = Open();
            }

            file.Write(bytes);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _file?.Dispose();
            _file = null;
            Log.Error($"Analytics: {FilePath} cannot be written ({e.Message}); events from now on are dropped.");
        }
    }

    private FileStream Open()
    {
        if (_file != null)
        {
            return _file;
        }

        Directory.CreateDirectory(Folder);
        _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return _file;
    }

    /// <summary>An event as it was reported: when, its number in this session and the game key then in use.</summary>
    private readonly record struct Stamped(AnalyticsEvent Event, DateTimeOffset At, long Sequence, string GameKey);
}
