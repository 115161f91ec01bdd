using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArmoryDash.Platform.Audio;
using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// The raylib sound output. Each clip is loaded once, from its WAV bytes in memory, as a sound;
/// each voice plays an alias of its clip's sound, so sources sharing a clip play independently.
/// A looped voice is started again when its sound ends. Every call is guarded on the device
/// being ready; a clip raylib cannot load stays silent after one error line.
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _unloadable = new(ReferenceEqualityComparer.Instance);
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
            UnloadAlias(v);
            if (SoundFor(clip) is { } sound)
            {
                v.Alias = Raylib.LoadSoundAlias(sound);
                v.HasAlias = Raylib.IsSoundValid(v.Alias);
            }

            v.Clip = clip;
        }

        v.Loop = loop;
        v.Active = true;
        v.Paused = false;
        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, gain);
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Pause(int voice)
    {
        if (Ready && _voices.TryGetValue(voice, out var v) && v.HasAlias)
        {
            v.Paused = true;
            Raylib.PauseSound(v.Alias);
        }
    }

    public void Resume(int voice)
    {
        if (Ready && _voices.TryGetValue(voice, out var v) && v.HasAlias)
        {
            v.Paused = false;
            Raylib.ResumeSound(v.Alias);
        }
    }

    public void Stop(int voice)
    {
        if (Ready && _voices.TryGetValue(voice, out var v))
        {
            v.Active = false;
            v.Paused = false;
            if (v.HasAlias)
            {
                Raylib.StopSound(v.Alias);
            }
        }
    }

    public void SetGain(int voice, float gain)
    {
        if (Ready && _voices.TryGetValue(voice, out var v) && v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, gain);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
        }
    }

    public void Release(int voice)
    {
        if (_voices.Remove(voice, out var v) && Ready)
        {
            UnloadAlias(v);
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
            if (v is { Active: true, Loop: true, Paused: false, HasAlias: true } && !Raylib.IsSoundPlaying(v.Alias))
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
                UnloadAlias(v);
            }

            foreach (var s in _sounds.Values)
            {
                Raylib.UnloadSound(s);
            }

            Raylib.CloseAudioDevice();
        }

        _voices.Clear();
        _sounds.Clear();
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

    private static void UnloadAlias(VoiceState v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }

        v.Clip = null;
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
        public AudioClip? Clip { get; set; }

        public Sound Alias;

        public bool HasAlias { get; set; }

        public bool Active { get; set; }

        public bool Loop { get; set; }

        public bool Paused { get; set; }
    }
}
