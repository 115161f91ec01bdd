namespace ArmoryDash.Platform.Video;

/// <summary>
/// Decodes a video's frames ahead of playback on a thread of its own, into a few buffers that
/// are reused for the whole playback: at most <see cref="BufferCount"/> decoded frames exist at
/// once. Frames are numbered by a playback sequence that keeps counting across loops (frame =
/// sequence mod frame count). The player takes the newest frame that is due; the decoder skips
/// frames the player has already passed, so a slow decoder drops frames instead of lagging.
/// </summary>
internal sealed class FrameFeed : IDisposable
{
    internal const int BufferCount = 3;

    private readonly IFrameSource _source;
    private readonly object _gate = new();
    private readonly byte[][] _buffers = new byte[BufferCount][];
    private readonly long[] _sequenceOf = new long[BufferCount];
    private readonly Queue<int> _ready = new(BufferCount);
    private readonly Stack<int> _free = new(BufferCount);
    private readonly Thread _thread;
    private long _next;
    private long _wanted;
    private int _generation;
    private bool _stopped;
    private bool _looping;
    private bool _reportedDamage;

    public FrameFeed(IFrameSource source, string name)
    {
        _source = source;
        for (var i = 0; i < BufferCount; i++)
        {
            _buffers[i] = new byte[source.Width * source.Height * 4];
            _free.Push(i);
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "Video " + name };
        _thread.Start();
    }

    public int Width => _source.Width;

    public int Height => _source.Height;

    public int FrameCount => _source.FrameCount;

    public double FramesPerSecond => _source.FramesPerSecond;

    /// <summary>Whether decoding wraps to the first frame after the last.</summary>
    public bool Looping
    {
        set
        {
            lock (_gate)
            {
                _looping = value;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Drops what is decoded and goes on from <paramref name="sequence"/>.</summary>
    public void Restart(long sequence)
    {
        lock (_gate)
        {
            while (_ready.Count > 0)
            {
                _free.Push(_ready.Dequeue());
            }

            _generation++;
            _next = _wanted = sequence;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Copies the newest decoded frame whose sequence is at most <paramref name="due"/> into
    /// <paramref name="rgba"/>; false when none is decoded yet. Allocates nothing.
    /// </summary>
    public bool TakeDue(long due, byte[] rgba, out long sequence)
    {
        sequence = -1;
        lock (_gate)
        {
            _wanted = due;
            var slot = -1;
            while (_ready.Count > 0 && _sequenceOf[_ready.Peek()] <= due)
            {
                if (slot >= 0)
                {
                    _free.Push(slot);
                }

                slot = _ready.Dequeue();
            }

            if (slot >= 0)
            {
                Buffer.BlockCopy(_buffers[slot], 0, rgba, 0, Math.Min(rgba.Length, _buffers[slot].Length));
                sequence = _sequenceOf[slot];
                _free.Push(slot);
            }

            Monitor.PulseAll(_gate);
            return slot >= 0;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }

        // The decoder owns the source while it runs; it disposes it on its way out.
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                int slot, generation;
                long sequence;
                lock (_gate)
                {
                    while (!_stopped && (_free.Count == 0 || (!_looping && Math.Max(_next, _wanted) >= _source.FrameCount)))
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_stopped)
                    {
                        return;
                    }

                    slot = _free.Pop();
                    _next = Math.Max(_next, _wanted);
                    sequence = _next++;
                    generation = _generation;
                }

                var ok = DecodeSafely((int)(sequence % _source.FrameCount), _buffers[slot]);
                lock (_gate)
                {
                    if (ok && generation == _generation)
                    {
                        _sequenceOf[slot] = sequence;
                        _ready.Enqueue(slot);
                    }
                    else
                    {
                        _free.Push(slot);
                    }
                }
            }
        }
        finally
        {
            _source.Dispose();
        }
    }

    private bool DecodeSafely(int frame, byte[] rgba)
    {
        try
        {
            if (_source.Decode(frame, rgba))
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or InvalidOperationException)
        {
            // Reported below like any damaged frame.
        }

        if (!_reportedDamage)
        {
            _reportedDamage = true;
            Log.Warning($"Video '{_thread.Name}': frame {frame} could not be decoded; damaged frames are skipped.");
        }

        return false;
    }
}
