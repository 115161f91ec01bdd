/*
 * Exercises sound playback and WAV parsing without real audio hardware. The source tests build a
 * silent clip and a source, advance the headless host by frames, and read state, position or gain
 * from the source. Where calls to the device matter, a RecordingDevice is assigned to
 * AudioSystem.Device and its log is compared. The WAV tests assemble files byte by byte, a format
 * body inside chunks inside a RIFF wrapper, and check the decoded samples or the logged reason for
 * refusal.
 */
using System.Buffers.Binary;
using ArmoryDash.Platform.Audio;

namespace ArmoryDash.Platform.Tests.Audio;

/// <summary>Sources, mixer and device on the headless runtime; the clock is stepped by hand.</summary>
public sealed class AudioSourceTests : RuntimeTest
{
    /// <summary>
    /// The samples are all zero, since only the length matters: 0.5 seconds at 8000 Hz gives 4000
    /// mono samples.
    /// </summary>
    private static AudioClip Clip(double seconds, string name = "tone", int rate = 8000) =>
        AudioClip.FromSamples(name, new short[(int)(seconds * rate)], 1, rate);

    private static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Positions are checked within 0.02 seconds because time advances in whole frames. They add up
    /// only the time spent playing: 1 second, 1 more with the time scale at zero, none while
    /// paused, then 0.5, which makes 2.5.
    /// </summary>
    [Fact]
    public void A_source_without_a_device_plays_pauses_resumes_and_stops_on_real_time()
    {
        var s = Source(Clip(10));
        s.Play();
        Host.RunFor(1.0);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.98f, 1.02f);

        // The time scale does not slow sound.
        Time.TimeScale = 0f;
        Host.RunFor(1.0);
        Assert.InRange(s.Time, 1.98f, 2.02f);

        s.Pause();
        Host.RunFor(1.0);
        Assert.Equal(AudioSourceState.Paused, s.State);
        Assert.False(s.IsPlaying);
        Assert.InRange(s.Time, 1.98f, 2.02f);

        s.UnPause();
        Host.RunFor(0.5);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 2.48f, 2.52f);

        // Play starts over, also from a pause.
        s.Pause();
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Stop();
        Assert.Equal(AudioSourceState.Stopped, s.State);
        Assert.Equal(0f, s.Time);
        s.UnPause();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// The source ends up stopped by several routes: Play with no clip, a clip swapped in mid-play,
    /// and a deactivated object. The last Play shows that an inactive object cannot start sound
    /// either.
    /// </summary>
    [Fact]
    public void Without_a_clip_or_with_a_new_clip_or_disabled_a_source_is_stopped()
    {
        var s = Source();
        s.Play();
        Assert.False(s.IsPlaying);

        s.Clip = Clip(3);
        s.Play();
        Host.Step(5);
        s.Clip = Clip(3, "other");
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_clip_ends_by_itself_unless_it_loops()
    {
        var once = Source(Clip(0.5));
        var looped = Source(Clip(0.5), loop: true);
        once.Play();
        looped.Play();

        Host.RunFor(0.45);
        Assert.True(once.IsPlaying);
        Host.RunFor(0.1);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);

        // The total is now 1.2 seconds; two full rounds of 0.5 leave the looped source at 0.2. The
        // finished source no longer counts as playing, hence the count of 1.
        Host.RunFor(0.65);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0.18f, 0.22f);
        Assert.Equal(1, AudioSystem.Current!.PlayingCount);
    }

    /// <summary>
    /// Decibels turn into gain as 10^(dB/20), so -6.0206 gives 0.5 and 20 gives 10, while the -80
    /// row expects silence. Negative linear values count as 0. The group's gain is then multiplied
    /// by the master's 0.5 and the source's 0.8: a linear 0.25 ends as 0.1.
    /// </summary>
    [Theory]
    [InlineData(MixerParameterUnit.Linear, 1f, 1f)]
    [InlineData(MixerParameterUnit.Linear, 0.25f, 0.25f)]
    [InlineData(MixerParameterUnit.Linear, -3f, 0f)]
    [InlineData(MixerParameterUnit.Decibels, 0f, 1f)]
    [InlineData(MixerParameterUnit.Decibels, -6.0206f, 0.5f)]
    [InlineData(MixerParameterUnit.Decibels, 20f, 10f)]
    [InlineData(MixerParameterUnit.Decibels, -80f, 0f)]
    public void An_exposed_parameter_sets_the_gain_of_the_sources_routed_to_its_group(MixerParameterUnit unit, float value, float gain)
    {
        var mixer = new AudioMixer("Mix");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music, unit, 0f);
        mixer.Master.Volume = 0.5f;
        var s = Source(Clip(1));
        s.Output = music;
        s.Volume = 0.8f;

        Assert.True(mixer.SetFloat("MusicVolume", value));
        Assert.True(mixer.GetFloat("MusicVolume", out var stored));
        // The value reads back as it was set, not as it is applied: -3 stays -3 although its gain
        // is 0.
        Assert.Equal(value, stored);
        Assert.Equal(gain * 0.5f * 0.8f, s.EffectiveGain, 3);
    }

    [Fact]
    public void Unknown_parameters_and_values_that_are_not_numbers_change_nothing_and_say_so()
    {
        var mixer = new AudioMixer("Mix");
        mixer.ExposeVolume("SFXVolume", mixer.AddGroup("SFX"), MixerParameterUnit.Linear, 0.6f);

        Assert.False(mixer.SetFloat("Volume", 1f));
        Assert.False(mixer.SetFloat("SFXVolume", float.NaN));
        Assert.False(mixer.GetFloat("Volume", out _));
        Assert.True(mixer.GetFloat("SFXVolume", out var v));
        Assert.Equal(0.6f, v);
        Assert.Equal(0.6f, mixer.FindGroup("SFX")!.Gain);
        Assert.Contains(LogLines, l => l.Text == "Mixer 'Mix' has no exposed parameter 'Volume'.");
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The expected list is exact, so a redundant call to the device fails the test as much as a
    /// missing one. The first frame changes no gain and must send none; halving the group's gain
    /// then turns 0.50 into 0.25.
    /// </summary>
    [Fact]
    public void The_device_hears_every_change_and_gains_follow_the_mixer()
    {
        var device = new RecordingDevice();
        AudioSystem.Device = device;
        var mixer = new AudioMixer("Mix");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("SFXVolume", sfx, MixerParameterUnit.Linear, 1f);
        var clip = Clip(0.3);
        var s = Source(clip);
        s.Output = sfx;
        s.Volume = 0.5f;

        s.Play();
        Host.Step();
        mixer.SetFloat("SFXVolume", 0.5f);
        Host.Step();
        s.Pause();
        s.UnPause();
        // The 0.3 second clip runs out here. No stop call is expected for that, so the log goes
        // straight from resume to the second play, which starts at the gain then in force.
        Host.RunFor(0.4);
        s.Play();
        s.Stop();
        Engine.DestroyImmediate(s.SceneObject);

        var v = s.Voice;
        Assert.Equal(
            [$"play {v} tone 0.50 once", $"gain {v} 0.25", $"pause {v}", $"resume {v}", $"play {v} tone 0.25 once", $"stop {v}", $"release {v}"],
            device.Calls);
        Assert.True(device.Updates > 20);
        Assert.DoesNotContain(LogLines, l => l.Text == AudioSystem.SilentMessage);
    }

    [Fact]
    public void A_device_opened_late_takes_over_the_sources_that_play()
    {
        var s = Source(Clip(5), loop: true);
        s.Play();
        Host.Step();
        var device = new RecordingDevice();
        AudioSystem.Device = device;
        // No frame runs between assigning the device and this check, so the assignment itself has
        // to start the playing voices, with their current gain and loop flag.
        Assert.Equal([$"play {s.Voice} tone 1.00 loop"], device.Calls);
    }

    [Fact]
    public void With_no_device_the_game_says_once_that_it_runs_silent()
    {
        var s = Source(Clip(0.2), loop: true);
        s.Play();
        Host.RunFor(2);
        Source(Clip(1)).Play();
        Host.RunFor(1);

        Assert.Single(LogLines, l => l.Text == "No audio device: the game runs silent.");
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Steady_playback_allocates_nothing_per_frame()
    {
        var mixer = new AudioMixer("Mix");
        var music = mixer.AddGroup("Music");
        var looped = Source(Clip(0.3), loop: true);
        looped.Output = music;
        looped.Play();
        var cue = Source(Clip(60));
        cue.Play();
        Host.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            // A new volume in every frame makes the gain path run as well; otherwise the
            // measurement would cover only sources whose gain stands still.
            music.Volume = (i % 10) / 10f;
            Host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(looped.IsPlaying && cue.IsPlaying);
    }

    /// <summary>
    /// Writes each call as one line of text, so that order, voice and arguments can be compared in
    /// a single assertion. Gains use the invariant culture, which keeps the decimal point whatever
    /// the machine's locale. Update is only counted, which keeps per-frame calls out of the log.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];

        public int Updates { get; private set; }

        public string Name => "recording";

        public void Play(int voice, AudioClip clip, float gain, bool loop) =>
            Calls.Add(FormattableString.Invariant($"play {voice} {clip.Name} {gain:0.00} {(loop ? "loop" : "once")}"));

        public void Pause(int voice) => Calls.Add($"pause {voice}");

        public void Resume(int voice) => Calls.Add($"resume {voice}");

        public void Stop(int voice) => Calls.Add($"stop {voice}");

        public void SetGain(int voice, float gain) => Calls.Add(FormattableString.Invariant($"gain {voice} {gain:0.00}"));

        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");

        public void Release(int voice) => Calls.Add($"release {voice}");

        public void Update() => Updates++;
    }
}

/// <summary>Our WAV reader and writer.</summary>
public sealed class WavTests : RuntimeTest
{
    [Fact]
    public void A_clip_goes_through_its_wav_file_unchanged()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 77];
        var clip = AudioClip.FromSamples("stereo", samples, 2, 44100);
        var back = AudioClip.FromWav("back", clip.WavBytes.Span)!;

        Assert.Equal(samples, back.Samples.ToArray());
        Assert.Equal(2, back.Channels);
        Assert.Equal(44100, back.SampleRate);
        Assert.Equal(4, back.Frames);
        Assert.Equal(4 / 44100.0, back.LengthSeconds, 9);
    }

    /// <summary>
    /// The LIST and data chunks both hold three bytes, so each is followed by a pad byte that must
    /// not be taken for content. Eight-bit samples are unsigned around 128: (255 - 128) &lt;&lt; 8
    /// is 32512 and (0 - 128) &lt;&lt; 8 is -32768.
    /// </summary>
    [Fact]
    public void Extra_chunks_with_odd_sizes_and_eight_bit_samples_are_read()
    {
        var fmt = Chunk("fmt ", Format(tag: 1, channels: 1, rate: 8000, bits: 8));
        var wav = Riff([.. fmt, .. Chunk("LIST", [1, 2, 3]), .. Chunk("data", [128, 255, 0])]);

        var clip = AudioClip.FromWav("bytes", wav)!;

        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8 }, clip.Samples.ToArray());
    }

    /// <summary>
    /// Each row holds a clip name, the file's bytes and the reason expected in the log. In the last
    /// row the data chunk claims 100 bytes but only 2 follow; a stereo 16-bit frame takes 4, so not
    /// one whole frame is left.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", [], "not a RIFF WAVE file" },
        { "float", Riff([.. Chunk("fmt ", Format(3, 1, 8000, 32)), .. Chunk("data", new byte[8])]), "format 3 is not PCM" },
        { "24-bit", Riff([.. Chunk("fmt ", Format(1, 1, 8000, 24)), .. Chunk("data", new byte[9])]), "24-bit samples are not supported (8 or 16)" },
        { "six channels", Riff([.. Chunk("fmt ", Format(1, 6, 8000, 16)), .. Chunk("data", new byte[12])]), "6 channels at 8000 Hz are not supported" },
        { "data first", Riff([.. Chunk("data", new byte[4]), .. Chunk("fmt ", Format(1, 1, 8000, 16))]), "the data chunk comes before the format chunk" },
        { "no data", Riff(Chunk("fmt ", Format(1, 1, 8000, 16))), "the file has no data chunk" },
        { "short format", Riff(Chunk("fmt ", new byte[10])), "the format chunk is too short" },
        { "cut off", Riff([.. Chunk("fmt ", Format(1, 2, 8000, 16)), .. "data"u8.ToArray(), 100, 0, 0, 0, 1, 2]), "the file holds no samples" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_cannot_be_played_gives_no_clip_and_a_line_that_names_it(string name, byte[] wav, string reason)
    {
        Assert.Null(AudioClip.FromWav(name, wav));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text == $"Audio clip '{name}' could not be read: {reason}.");
    }

    /// <summary>
    /// Lays out the 16-byte format body in little-endian order. Bytes per second and bytes per
    /// frame are derived from the arguments: stereo 16-bit at 8000 Hz gives 32000 and 4.
    /// </summary>
    private static byte[] Format(int tag, int channels, int rate, int bits)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(f, (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(14), (short)bits);
        return f;
    }

    /// <summary>
    /// The id must be four ASCII characters, because the length goes at offset 4 and the body at 8.
    /// A body of odd length gets one zero pad byte that the length field leaves out: 3 bytes make a
    /// 12-byte chunk whose field says 3.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var c = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    private static byte[] Riff(byte[] chunks)
    {
        var r = new byte[12 + chunks.Length];
        "RIFF"u8.CopyTo(r);
        // The size field counts what comes after it, the 4 bytes of WAVE plus the chunks: 24 bytes
        // of chunks give a 36-byte file with 28 in the field.
        BinaryPrimitives.WriteInt32LittleEndian(r.AsSpan(4), 4 + chunks.Length);
        "WAVE"u8.CopyTo(r.AsSpan(8));
        chunks.CopyTo(r, 12);
        return r;
    }
}
