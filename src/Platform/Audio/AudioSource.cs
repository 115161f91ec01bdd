namespace ArmoryDash.Platform.Audio;

public enum AudioSourceState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

/// <summary>
/// Plays one clip at a time, at <see cref="Volume"/> times the gain of its mixer group
/// (<see cref="Output"/>). Its state advances on the real clock whether or not a device is
/// present: a clip that is not looped stops by itself at its end. Setting another clip stops
/// the source; disabling or deactivating it stops it too.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value)
            {
                return;
            }

            _loop = value;
            if (State != AudioSourceState.Stopped)
            {
                AudioSystem.Device?.SetLoop(Voice, value);
            }
        }
    }

    /// <summary>The mixer group the source plays through; none plays at its own volume.</summary>
    public AudioMixerGroup? Output { get; set; }

    public AudioSourceState State { get; private set; }

    /// <summary>True while playing; false when stopped or paused.</summary>
    public bool IsPlaying => State == AudioSourceState.Playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)Position;

    /// <summary>The gain the source plays at now: its volume times its group's gain.</summary>
    public float EffectiveGain => _volume * (Output?.Gain ?? 1f);

    internal double Position { get; set; }

    internal int Voice { get; private set; }

    internal int PlayingSlot { get; set; } = -1;

    /// <summary>The gain last handed to the device.</summary>
    internal float DeviceGain { get; set; } = -1f;

    /// <summary>Plays the clip from its beginning (also when paused or playing); without a clip nothing plays.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        if (_clip == null || !IsActiveAndEnabled)
        {
            Stop();
            return;
        }

        Position = 0;
        State = AudioSourceState.Playing;
        DeviceGain = EffectiveGain;
        AudioSystem.Instance.Track(this);
        AudioSystem.Device?.Play(Voice, _clip, DeviceGain, _loop);
    }

    public void Pause()
    {
        if (State != AudioSourceState.Playing)
        {
            return;
        }

        State = AudioSourceState.Paused;
        AudioSystem.Current?.Untrack(this);
        AudioSystem.Device?.Pause(Voice);
    }

    /// <summary>Goes on from where <see cref="Pause"/> left off.</summary>
    public void UnPause()
    {
        if (State != AudioSourceState.Paused || !IsActiveAndEnabled)
        {
            return;
        }

        State = AudioSourceState.Playing;
        AudioSystem.Instance.Track(this);
        AudioSystem.Device?.Resume(Voice);
    }

    public void Stop()
    {
        Position = 0;
        if (State == AudioSourceState.Stopped)
        {
            return;
        }

        State = AudioSourceState.Stopped;
        AudioSystem.Current?.Untrack(this);
        AudioSystem.Device?.Stop(Voice);
    }

    /// <summary>Moves the clip on by <paramref name="seconds"/>; false when a clip that is not looped ran out.</summary>
    internal bool Advance(double seconds)
    {
        var length = _clip?.LengthSeconds ?? 0;
        Position += seconds;
        if (Position < length)
        {
            return true;
        }

        if (_loop && length > 0)
        {
            Position %= length;
            return true;
        }

        // The device ends the sound by itself; the state follows without telling it again.
        Position = 0;
        State = AudioSourceState.Stopped;
        return false;
    }

    protected override void OnCreate()
    {
        Voice = AudioSystem.NextVoice();
        AudioSystem.EnsureInstalled();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        AudioSystem.Device?.Release(Voice);
    }
}
