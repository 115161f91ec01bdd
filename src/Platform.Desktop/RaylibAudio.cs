using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArmoryDash.Platform.Audio;
using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// The raylib sound output. Each clip is loaded once, from its WAV bytes in memory, as a sound;
/// a voice that plays once plays an alias of its clip's sound, so sources sharing a clip play
/// independently. A looped voice streams its clip from the same bytes (kept in native memory)
/// with raylib's own seamless looping. Every call is guarded on the device being ready; a clip
/// raylib cannot load stays silent after one error line.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _unloadable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (nint Data, int Length)> _wavData = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceState> _voices = [];
    private bool _open = true;

    private RaylibAudio()
    {
    }

    public string Name => "raylib";

    private bool Ready => _open && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default playback device; none when there is no sound card (nothing is logged here).</summary>
    public static RaylibAudio? TryOpen()
    {
        // raylib and ALSA report a missing device in many lines of their own; the runtime says it
        // once in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var alsaQuiet = QuietAlsa(true);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        if (alsaQuiet)
        {
            QuietAlsa(false);
        }

        Log.Info("Audio device open.");
        return new RaylibAudio();
    }

    public void Play(int voice, AudioClip clip, float gain, bool loop)
    {
        if (!Ready)
        {
            return;
        }

        var v = VoiceFor(voice);
        if (!ReferenceEquals(v.Clip, clip))
        {
            UnloadVoice(v);
            v.Clip = clip;
        }

        v.Loop = loop;
        v.Active = true;
        v.Paused = false;
        v.Streaming = loop && EnsureStream(v, clip);
        if (loop)
        {
            StopAlias(v);
            if (v.Streaming)
            {
                Raylib.StopMusicStream(v.Stream);
                Raylib.SetMusicVolume(v.Stream, gain);
                Raylib.PlayMusicStream(v.Stream);
            }
        }
        else
        {
            if (v.HasStream)
            {
                Raylib.StopMusicStream(v.Stream);
            }

            if (EnsureAlias(v, clip))
            {
                Raylib.SetSoundVolume(v.Alias, gain);
                Raylib.PlaySound(v.Alias);
            }
        }
    }

    public void Pause(int voice)
    {
        if (Ready && _voices.TryGetValue(voice, out var v) && v.Active)
        {
            v.Paused = true;
            if (v.Streaming)
            {
                Raylib.PauseMusicStream(v.Stream);
            }
            else if (v.HasAlias)
            {
                Raylib.PauseSound(v.Alias);
            }
        }
    }

    public void Resume(int voice)
    {
        if (Ready && _voices.TryGetValue(voice, out var v) && v.Active)
        {
            v.Paused = false;
            if (v.Streaming)
            {
                Raylib.ResumeMusicStream(v.Stream);
            }
            else if (v.HasAlias)
            {
                Raylib.ResumeSound(v.Alias);
            }
        }
    }

    public void Stop(int voice)
    {
        if (Ready && _voices.TryGetValue(voice, out var v))
        {
            v.Active = false;
            v.Paused = false;
            if (v.HasStream)
            {
                Raylib.StopMusicStream(v.Stream);
            }

            StopAlias(v);
        }
    }

    /// <summary>Whether the device is sounding the voice now (false once it ended, paused, stopped or released).</summary>
    internal bool IsPlaying(int voice)
    {
        if (!Ready || !_voices.TryGetValue(voice, out var v) || !v.Active)
        {
            return false;
        }

        return v.Streaming ? Raylib.IsMusicStreamPlaying(v.Stream) : v.HasAlias && Raylib.IsSoundPlaying(v.Alias);
    }

    public void SetGain(int voice, float gain)
    {
        if (!Ready || !_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.HasStream)
        {
            Raylib.SetMusicVolume(v.Stream, gain);
        }

        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, gain);
        }
    }

    /// <summary>A stream keeps looping or ends at the clip's end; a sound that plays once is restarted at its end while looped.</summary>
    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
            if (v.HasStream)
            {
                v.Stream.Looping = loop;
            }
        }
    }

    public void Release(int voice)
    {
        if (_voices.Remove(voice, out var v) && Ready)
        {
            UnloadVoice(v);
        }
    }

    public void Update()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            if (!v.Active || v.Paused)
            {
                continue;
            }

            if (v.Streaming)
            {
                Raylib.UpdateMusicStream(v.Stream);
            }
            else if (v is { Loop: true, HasAlias: true } && !Raylib.IsSoundPlaying(v.Alias))
            {
                Raylib.PlaySound(v.Alias);
            }
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in _voices.Values)
            {
                UnloadVoice(v);
            }

            foreach (var s in _sounds.Values)
            {
                Raylib.UnloadSound(s);
            }

            Raylib.CloseAudioDevice();
        }

        unsafe
        {
            foreach (var (data, _) in _wavData.Values)
            {
                NativeMemory.Free((void*)data);
            }
        }

        _voices.Clear();
        _sounds.Clear();
        _wavData.Clear();
        _open = false;
    }

    /// <summary>Sets ALSA's error printer to one that prints nothing, or back to its default; false where there is no ALSA.</summary>
    private static unsafe bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }

        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> ignore = &IgnoreAlsaError;
        return ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)(quiet ? (nint)ignore : 0) == 0;
    }

    /// <summary>ALSA's error printer is variadic; the fixed arguments are all that reach it here, and none is used.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private static void StopAlias(VoiceState v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
        }
    }

    private static void UnloadVoice(VoiceState v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }

        if (v.HasStream)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
            v.HasStream = false;
        }

        v.Streaming = false;
        v.Clip = null;
    }

    private bool EnsureAlias(VoiceState v, AudioClip clip)
    {
        if (!v.HasAlias && SoundFor(clip) is { } sound)
        {
            v.Alias = Raylib.LoadSoundAlias(sound);
            v.HasAlias = Raylib.IsSoundValid(v.Alias);
        }

        return v.HasAlias;
    }

    /// <summary>A stream of the clip for the voice; the WAV bytes stay in native memory, as the stream reads them while it plays.</summary>
    private unsafe bool EnsureStream(VoiceState v, AudioClip clip)
    {
        if (v.HasStream)
        {
            return true;
        }

        if (_unloadable.Contains(clip))
        {
            return false;
        }

        if (!_wavData.TryGetValue(clip, out var wav))
        {
            var bytes = clip.WavBytes.Span;
            var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            wav = ((nint)data, bytes.Length);
            _wavData[clip] = wav;
        }

        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, (byte*)wav.Data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            _unloadable.Add(clip);
            Log.Error($"Audio clip '{clip.Name}' could not be loaded by the sound device; it stays silent.");
            return false;
        }

        music.Looping = true;
        v.Stream = music;
        v.HasStream = true;
        return true;
    }

    private VoiceState VoiceFor(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            v = new VoiceState();
            _voices[voice] = v;
        }

        return v;
    }

    private Sound? SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        if (_unloadable.Contains(clip))
        {
            return null;
        }

        var wave = Raylib.LoadWaveFromMemory(".wav", clip.WavBytes.ToArray());
        if (!Raylib.IsWaveValid(wave))
        {
            _unloadable.Add(clip);
            Log.Error($"Audio clip '{clip.Name}' could not be loaded by the sound device; it stays silent.");
            return null;
        }

        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            _unloadable.Add(clip);
            Log.Error($"Audio clip '{clip.Name}' could not be loaded by the sound device; it stays silent.");
            return null;
        }

        _sounds[clip] = sound;
        return sound;
    }

    private sealed class VoiceState
    {
        public Sound Alias;

        public Music Stream;

        public AudioClip? Clip { get; set; }

        public bool HasAlias { get; set; }

        public bool HasStream { get; set; }

        /// <summary>Playing through the stream (started looped) rather than the sound alias.</summary>
        public bool Streaming { get; set; }

        public bool Active { get; set; }

        public bool Loop { get; set; }

        public bool Paused { get; set; }
    }
}
