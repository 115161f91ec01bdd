using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;

namespace ArmoryDash.Content.Audio;

/// <summary>
/// The game's music and sound cues, composed here and rendered by <see cref="Synth"/> the first
/// time each is loaded: the samples are written as a WAV file and read back as the clip, the
/// same way a recorded clip comes in. Rendering is deterministic, so the clips are kept for
/// the whole process once made. A host may start <see cref="PrepareInBackground"/> at start-up:
/// one worker thread then renders every clip in list order (the splash sting first) while the
/// window opens; a load that comes first renders its clip itself, and a load of the clip the
/// worker is rendering waits for it. Each clip is rendered once either way.
/// </summary>
internal static class GameClips
{
    public const string Folder = "Armory/Audio/";
    public const string SplashSting = "SplashSting";
    public const string MenuLoop = "MenuLoop";
    public const string GamePlayLoop = "GamePlayLoop";
    public const string LevelComplete = "LevelComplete";
    public const string LevelFailed = "LevelFailed";
    public const string CountDown = "CountDown";
    public const string ButtonPress = "ButtonPress";
    public const string Purchase = "Purchase";
    public const string PickUp = "PickUp";
    public const string WrongPickUp = "WrongPickUp";
    public const string HurdleHit = "HurdleHit";
    public const string WallBurst = "WallBurst";
    public const string Throw = "Throw";
    public const string MonsterHit = "MonsterHit";
    public const string MonsterDeath = "MonsterDeath";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Lazy<AudioClip?>> Made = new(StringComparer.Ordinal);
    private static Thread? _preparing;

    private static readonly (string Name, Func<Synth> Compose)[] All =
    [
        (SplashSting, ComposeSplash),
        (MenuLoop, ComposeMenuLoop),
        (GamePlayLoop, ComposeGamePlayLoop),
        (LevelComplete, ComposeLevelComplete),
        (LevelFailed, ComposeLevelFailed),
        (CountDown, ComposeCountDown),
        (ButtonPress, ComposeButtonPress),
        (Purchase, ComposePurchase),
        (PickUp, ComposePickUp),
        (WrongPickUp, ComposeWrongPickUp),
        (HurdleHit, ComposeHurdleHit),
        (WallBurst, ComposeWallBurst),
        (Throw, ComposeThrow),
        (MonsterHit, ComposeMonsterHit),
        (MonsterDeath, ComposeMonsterDeath),
    ];

    public static IEnumerable<string> Names => All.Select(c => c.Name);

    public static string PathOf(string name) => Folder + name;

    /// <summary>Registers every clip as a resource that is made on its first load.</summary>
    public static void Register()
    {
        foreach (var (name, compose) in All)
        {
            Resources.RegisterFactory(PathOf(name), () => Make(name, compose));
        }
    }

    public static AudioClip? Load(string name) => Resources.Load<AudioClip>(PathOf(name));

    /// <summary>The WAV file of a freshly composed clip (what the resource is read from).</summary>
    internal static byte[] RenderWav(string name)
    {
        foreach (var (n, compose) in All)
        {
            if (n == name)
            {
                return Wav.Write(compose().Render(), 1, Synth.SampleRate);
            }
        }

        throw new ArgumentException($"There is no clip '{name}'.", nameof(name));
    }

    /// <summary>Starts rendering every clip on a worker thread (once per process; see the class comment).</summary>
    public static void PrepareInBackground()
    {
        lock (Gate)
        {
            if (_preparing != null)
            {
                return;
            }

            _preparing = new Thread(
                static () =>
                {
                    foreach (var (name, compose) in All)
                    {
                        _ = Entry(name, compose).Value;
                    }
                })
            {
                IsBackground = true,
                Name = "Clip synthesis",
                Priority = ThreadPriority.BelowNormal,
            };
            _preparing.Start();
        }
    }

    private static AudioClip? Make(string name, Func<Synth> compose) => Entry(name, compose).Value;

    private static Lazy<AudioClip?> Entry(string name, Func<Synth> compose)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out var clip))
            {
                clip = new Lazy<AudioClip?>(() => AudioClip.FromWav(name, Wav.Write(compose().Render(), 1, Synth.SampleRate)), LazyThreadSafetyMode.ExecutionAndPublication);
                Made[name] = clip;
            }

            return clip;
        }
    }

    // MIDI note numbers.
    private const int C3 = 48;
    private const int C4 = 60;
    private const int C5 = 72;

    /// <summary>A bright rising arpeggio that opens onto a C major chord: about 2.4 s.</summary>
    private static Synth ComposeSplash()
    {
        var s = new Synth(2.6, loop: false);
        int[] rise = [C4, C4 + 4, C4 + 7, C5, C5 + 4, C5 + 7];
        for (var i = 0; i < rise.Length; i++)
        {
            s.Note(i * 0.075, 0.12, rise[i], Tone.Bell, 0.32, Envelope.Keys);
        }

        s.Chord(0.45, 1.2, [C3, C4, C4 + 4, C4 + 7], Tone.Triangle, 0.16, new Envelope(0.05, 0.5, 0.6, 0.8));
        s.Chord(0.45, 0.4, [C5, C5 + 4, C5 + 7], Tone.Bell, 0.2, new Envelope(0.003, 1.4, 0.0, 0.6));
        s.Note(0.45, 1.3, C5 + 12, Tone.Sine, 0.06, new Envelope(0.2, 0.5, 0.5, 0.6));
        s.Hat(0.45, 0.25, decay: 12);
        return s;
    }

    /// <summary>An easy-going C - Am - F - G loop at 96 beats a minute: pads, bass, a bell arpeggio and a soft shaker; 10 s.</summary>
    private static Synth ComposeMenuLoop()
    {
        const double beat = 60.0 / 96.0;
        var s = new Synth(16 * beat, loop: true);
        int[][] chords = [[C4, C4 + 4, C4 + 7], [C4 - 3, C4, C4 + 4], [C4 - 7, C4 - 3, C4], [C4 - 5, C4 - 1, C4 + 2]];
        int[] roots = [C3, C3 - 3, C3 - 7, C3 - 5];
        int[] arp = [0, 1, 2, 1, 0, 2, 1, 2];
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * beat;
            s.Chord(at, 4 * beat, chords[bar], Tone.Triangle, 0.09, Envelope.Pad);
            s.Note(at, 1.8 * beat, roots[bar] - 12, Tone.Pluck, 0.3, new Envelope(0.01, 0.8, 0.5, 0.3));
            s.Note(at + (2 * beat), 1.8 * beat, roots[bar] - 12, Tone.Pluck, 0.26, new Envelope(0.01, 0.8, 0.5, 0.3));
            for (var i = 0; i < 8; i++)
            {
                var note = chords[bar][arp[i]] + 12;
                s.Note(at + (i * beat / 2), beat / 2, note, Tone.Bell, i % 2 == 0 ? 0.13 : 0.09, Envelope.Keys);
                s.Hat(at + (i * beat / 2) + (beat / 4), 0.035, decay: 45);
            }
        }

        // A short melody over the last two bars, so the loop has a shape.
        int[] tune = [C5 + 4, C5 + 2, C5, C5 + 2, C5 - 1, C5 - 3, C5 - 1, C5 + 2];
        for (var i = 0; i < tune.Length; i++)
        {
            s.Note((8 * beat) + (i * beat), beat * 0.9, tune[i], Tone.Sine, 0.11, new Envelope(0.03, 0.3, 0.6, 0.3), vibrato: 0.004);
        }

        return s;
    }

    /// <summary>A driving Am - F - C - G loop at 124 beats a minute: four-on-the-floor, eighth-note bass and a reed arpeggio; about 7.7 s.</summary>
    private static Synth ComposeGamePlayLoop()
    {
        const double beat = 60.0 / 124.0;
        var s = new Synth(16 * beat, loop: true);
        int[][] chords = [[C4 - 3, C4, C4 + 4], [C4 - 7, C4 - 3, C4], [C4, C4 + 4, C4 + 7], [C4 - 5, C4 - 1, C4 + 2]];
        int[] roots = [C3 - 3, C3 - 7, C3, C3 - 5];
        int[] arp = [0, 1, 2, 1, 2, 0, 1, 2];
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * beat;
            s.Chord(at, 4 * beat, chords[bar], Tone.Triangle, 0.05, Envelope.Pad);
            for (var b = 0; b < 4; b++)
            {
                var t = at + (b * beat);
                s.Kick(t, 0.55);
                if (b % 2 == 1)
                {
                    s.Snare(t, 0.32);
                }

                s.Hat(t + (beat / 2), 0.1);
                s.Hat(t + (beat / 4), 0.035);
                s.Hat(t + (3 * beat / 4), 0.035);
            }

            for (var i = 0; i < 8; i++)
            {
                var octave = i % 4 == 3 ? 12 : 0;
                s.Note(at + (i * beat / 2), beat * 0.4, roots[bar] - 12 + octave, Tone.Pluck, 0.3, Envelope.Pluck);
                s.Note(at + (i * beat / 2), beat * 0.3, chords[bar][arp[i]] + 12, Tone.Reed, 0.07, Envelope.Lead);
            }
        }

        // A hook in the second half.
        int[] hook = [C5 + 4, C5 + 7, C5 + 9, C5 + 7, C5 + 4, C5 + 2, C5, C5 + 2];
        for (var i = 0; i < hook.Length; i++)
        {
            s.Note((8 * beat) + (i * beat), beat * 0.7, hook[i], Tone.Bell, 0.12, Envelope.Keys);
        }

        return s;
    }

    /// <summary>A fanfare: a quick G - C - E - G run and a held C major chord with a bell on top; about 2.4 s.</summary>
    private static Synth ComposeLevelComplete()
    {
        var s = new Synth(2.5, loop: false);
        int[] run = [C4 + 7, C5, C5 + 4];
        for (var i = 0; i < run.Length; i++)
        {
            s.Note(i * 0.11, 0.09, run[i], Tone.Reed, 0.22, Envelope.Lead);
        }

        s.Note(0.33, 0.3, C5 + 7, Tone.Reed, 0.24, Envelope.Lead);
        s.Note(0.7, 0.08, C5 + 4, Tone.Reed, 0.2, Envelope.Lead);
        s.Note(0.82, 1.0, C5 + 7, Tone.Reed, 0.24, Envelope.Lead, vibrato: 0.006);
        s.Chord(0.82, 1.0, [C3, C4, C4 + 4, C4 + 7], Tone.Triangle, 0.13, new Envelope(0.02, 0.4, 0.7, 0.5));
        s.Note(0.82, 0.2, C5 + 12, Tone.Bell, 0.18, new Envelope(0.003, 1.2, 0.0, 0.4));
        s.Kick(0.82, 0.35);
        s.Hat(0.82, 0.25, decay: 10);
        return s;
    }

    /// <summary>A slow, sagging G - F# - F - E descent over a minor chord; about 2.3 s.</summary>
    private static Synth ComposeLevelFailed()
    {
        var s = new Synth(2.4, loop: false);
        int[] fall = [C4 + 7, C4 + 6, C4 + 5];
        for (var i = 0; i < fall.Length; i++)
        {
            s.Note(i * 0.32, 0.26, fall[i], Tone.Reed, 0.22, Envelope.Lead);
        }

        s.Tone(0.96, 0.9, Synth.Hz(C4 + 4), Tone.Reed, 0.22, Envelope.Lead, vibrato: 0.012, glide: -0.08);
        s.Chord(0.96, 0.9, [C3 + 4, C3 + 7, C4], Tone.Triangle, 0.12, new Envelope(0.05, 0.4, 0.7, 0.45));
        s.Note(0.96, 0.9, C3 - 8, Tone.Pluck, 0.25, new Envelope(0.01, 0.6, 0.4, 0.4));
        return s;
    }

    /// <summary>A countdown beep: a clear A5 with its octave; 0.25 s.</summary>
    private static Synth ComposeCountDown()
    {
        var s = new Synth(0.3, loop: false);
        s.Note(0, 0.14, 81, Tone.Sine, 0.4, new Envelope(0.003, 0.14, 0.3, 0.08));
        s.Note(0, 0.1, 93, Tone.Sine, 0.12, new Envelope(0.003, 0.1, 0.0, 0.05));
        return s;
    }

    /// <summary>A short, soft pop for buttons; under a tenth of a second.</summary>
    private static Synth ComposeButtonPress()
    {
        var s = new Synth(0.1, loop: false);
        s.Tone(0, 0.05, 900, Tone.Sine, 0.5, new Envelope(0.001, 0.05, 0.0, 0.02), vibrato: 0, glide: -0.9);
        s.Hat(0, 0.08, decay: 200);
        return s;
    }

    /// <summary>A coin: B5 then a ringing E6, with a sparkle above; about 0.6 s.</summary>
    private static Synth ComposePurchase()
    {
        var s = new Synth(0.65, loop: false);
        s.Note(0, 0.06, 83, Tone.Reed, 0.25, Envelope.Lead);
        s.Note(0.07, 0.05, 88, Tone.Reed, 0.28, new Envelope(0.003, 0.4, 0.0, 0.1));
        s.Note(0.07, 0.05, 100, Tone.Bell, 0.1, new Envelope(0.003, 0.35, 0.0, 0.1));
        return s;
    }

    /// <summary>A right pick-up: a bright upward E6 - B6 chirp with a bell sparkle; 0.25 s.</summary>
    private static Synth ComposePickUp()
    {
        var s = new Synth(0.3, loop: false);
        s.Note(0, 0.05, 88, Tone.Bell, 0.26, Envelope.Blip);
        s.Note(0.05, 0.08, 95, Tone.Bell, 0.3, new Envelope(0.002, 0.2, 0.0, 0.06));
        s.Note(0.05, 0.08, 107, Tone.Sine, 0.06, new Envelope(0.002, 0.15, 0.0, 0.05));
        return s;
    }

    /// <summary>A wrong pick-up: a short falling buzz; 0.25 s.</summary>
    private static Synth ComposeWrongPickUp()
    {
        var s = new Synth(0.28, loop: false);
        s.Tone(0, 0.2, Synth.Hz(C3 + 10), Tone.Reed, 0.3, new Envelope(0.004, 0.15, 0.5, 0.05), vibrato: 0.03, glide: -0.3);
        s.Tone(0, 0.2, Synth.Hz(C3 + 11), Tone.Reed, 0.2, new Envelope(0.004, 0.15, 0.5, 0.05), vibrato: 0.03, glide: -0.3);
        return s;
    }

    /// <summary>A hurdle hit: a deep thud with a crack on top; 0.4 s.</summary>
    private static Synth ComposeHurdleHit()
    {
        var s = new Synth(0.45, loop: false);
        s.Kick(0, 0.8);
        s.Snare(0, 0.35);
        s.Tone(0, 0.25, Synth.Hz(C3 - 5), Tone.Pluck, 0.3, new Envelope(0.002, 0.25, 0.0, 0.1), vibrato: 0, glide: -0.5);
        return s;
    }

    /// <summary>The wall breaking: a crash of noise over a kick, with tumbling hits after; 0.7 s.</summary>
    private static Synth ComposeWallBurst()
    {
        var s = new Synth(0.75, loop: false);
        s.Kick(0, 0.7);
        s.Snare(0, 0.45);
        s.Hat(0, 0.4, decay: 6);
        for (var i = 1; i <= 4; i++)
        {
            s.Snare(i * 0.09, 0.18 / i);
        }

        return s;
    }

    /// <summary>The throw: a rising whoosh; 0.45 s.</summary>
    private static Synth ComposeThrow()
    {
        var s = new Synth(0.5, loop: false);
        s.Hat(0, 0.25, decay: 5);
        s.Tone(0, 0.35, 300, Tone.Sine, 0.2, new Envelope(0.15, 0.2, 0.3, 0.1), vibrato: 0, glide: 1.2);
        return s;
    }

    /// <summary>The weapon hits the monster: a punch and a grunt-like low fall; 0.5 s.</summary>
    private static Synth ComposeMonsterHit()
    {
        var s = new Synth(0.55, loop: false);
        s.Kick(0, 0.9);
        s.Snare(0, 0.4);
        s.Tone(0.02, 0.35, Synth.Hz(C3 - 3), Tone.Reed, 0.28, Envelope.Lead, vibrato: 0.02, glide: -0.4);
        return s;
    }

    /// <summary>The monster's end: a boom and a rising triumphant C - E - G - C; 1.2 s.</summary>
    private static Synth ComposeMonsterDeath()
    {
        var s = new Synth(1.3, loop: false);
        s.Kick(0, 1.0);
        s.Hat(0, 0.45, decay: 4);
        s.Tone(0, 0.6, Synth.Hz(C3 - 12), Tone.Pluck, 0.35, new Envelope(0.002, 0.6, 0.0, 0.2), vibrato: 0, glide: -0.6);
        int[] rise = [C5, C5 + 4, C5 + 7, C5 + 12];
        for (var i = 0; i < rise.Length; i++)
        {
            s.Note(0.25 + (i * 0.09), i == 3 ? 0.5 : 0.08, rise[i], Tone.Bell, 0.22, Envelope.Keys);
        }

        return s;
    }
}
