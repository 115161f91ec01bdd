namespace ArmoryDash.Platform.Audio;

/// <summary>
/// Advances the playing sources once a frame on the real clock (after the cameras, before
/// drawing), keeps their gains current on the device, and lets the device do its frame work.
/// With no device the game runs silent and says so once.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    public const string SilentMessage = "No audio device: the game runs silent.";

    private static int _lastVoice;
    private static bool _reported;
    private readonly List<AudioSource> _playing = [];

    private AudioSystem()
    {
    }

    private static IAudioDevice? _device;

    /// <summary>The sound output the host opened; none runs silent. Sources already playing start on a new device.</summary>
    public static IAudioDevice? Device
    {
        get => _device;
        set
        {
            if (ReferenceEquals(value, _device))
            {
                return;
            }

            _device = value;
            if (value == null || Current == null)
            {
                return;
            }

            foreach (var s in Current._playing)
            {
                s.DeviceGain = s.EffectiveGain;
                value.Play(s.Voice, s.Clip!, s.DeviceGain, s.Loop);
            }
        }
    }

    /// <summary>The system, installing it into the frame on first use.</summary>
    public static AudioSystem Instance => EnsureInstalled();

    public static AudioSystem? Current { get; private set; }

    public FramePhase Phase => FramePhase.Cameras;

    public int Order => 1000;

    /// <summary>Sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    public static AudioSystem EnsureInstalled()
    {
        if (Current == null)
        {
            Current = new AudioSystem();
            Engine.AddSystem(Current);
        }

        return Current;
    }

    /// <summary>Returns to process start (the runtime's reset calls this).</summary>
    public static void Reset()
    {
        Current = null;
        _device = null;
        _reported = false;
        _lastVoice = 0;
    }

    public void Step()
    {
        var device = Device;
        if (device == null && !_reported)
        {
            _reported = true;
            Log.Info(SilentMessage);
        }

        var dt = Time.RealDeltaTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.Advance(dt))
            {
                Untrack(s);
                continue;
            }

            var gain = s.EffectiveGain;
            if (gain != s.DeviceGain)
            {
                s.DeviceGain = gain;
                device?.SetGain(s.Voice, gain);
            }
        }

        device?.Update();
    }

    internal static int NextVoice() => ++_lastVoice;

    internal void Track(AudioSource source)
    {
        if (source.PlayingSlot >= 0)
        {
            return;
        }

        source.PlayingSlot = _playing.Count;
        _playing.Add(source);
    }

    internal void Untrack(AudioSource source)
    {
        var slot = source.PlayingSlot;
        if (slot < 0 || slot >= _playing.Count || _playing[slot] != source)
        {
            return;
        }

        var last = _playing.Count - 1;
        if (slot != last)
        {
            _playing[slot] = _playing[last];
            _playing[slot].PlayingSlot = slot;
        }

        _playing.RemoveAt(last);
        source.PlayingSlot = -1;
    }
}
