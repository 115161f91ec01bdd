namespace ArmoryDash.Platform.Audio;

/// <summary>
/// A sound output. Each <see cref="AudioSource"/> owns one voice, named by a number; the runtime
/// keeps every source's state itself and tells the device what to play. All calls come from the
/// main thread.
/// </summary>
public interface IAudioDevice
{
    string Name { get; }

    /// <summary>Plays <paramref name="clip"/> on the voice from its beginning, replacing what it played.</summary>
    void Play(int voice, AudioClip clip, float gain, bool loop);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    void SetGain(int voice, float gain);

    void SetLoop(int voice, bool loop);

    /// <summary>The voice's source is gone; free what the voice holds.</summary>
    void Release(int voice);

    /// <summary>Once a frame, after the sources advanced.</summary>
    void Update();
}
