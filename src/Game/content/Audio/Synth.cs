namespace ArmoryDash.Content.Audio;

/// <summary>Tone colours of the synthesiser.</summary>
internal enum Tone
{
    /// <summary>A pure tone.</summary>
    Sine = 0,

    /// <summary>Soft and round, for pads.</summary>
    Triangle = 1,

    /// <summary>A warm saw whose upper harmonics die away first (plucked strings, bass).</summary>
    Pluck = 2,

    /// <summary>Odd harmonics only: a hollow, reedy lead.</summary>
    Reed = 3,

    /// <summary>Two-operator FM: a bell or an electric piano.</summary>
    Bell = 4,
}

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0 to 1).</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Pad = new(0.35, 0.4, 0.8, 0.7);
    public static readonly Envelope Pluck = new(0.004, 0.35, 0.0, 0.08);
    public static readonly Envelope Keys = new(0.006, 0.5, 0.35, 0.25);
    public static readonly Envelope Lead = new(0.01, 0.12, 0.75, 0.12);
    public static readonly Envelope Blip = new(0.002, 0.08, 0.0, 0.03);

    /// <summary>The level <paramref name="t"/> seconds after the note starts, for a note held <paramref name="gate"/> seconds.</summary>
    public double At(double t, double gate)
    {
        if (t < 0)
        {
            return 0;
        }

        var held = Held(Math.Min(t, gate));
        return t <= gate ? held : Release <= 0 ? 0 : held * Math.Max(0, 1 - ((t - gate) / Release));
    }

    private double Held(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        return t < Decay ? 1 - ((1 - Sustain) * (t / Decay)) : Sustain;
    }
}

/// <summary>
/// A small synthesiser that writes notes and drum hits into a mono buffer. A loop's buffer wraps
/// around, so tails that run past its end sound at its start and the loop joins without a seam.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] _buffer;
    private readonly bool _loop;
    private uint _noise = 0x9E3779B9u;

    public Synth(double seconds, bool loop)
    {
        _buffer = new float[(int)Math.Round(seconds * SampleRate)];
        _loop = loop;
    }

    public double Seconds => _buffer.Length / (double)SampleRate;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public void Note(double at, double gate, int midi, Tone tone, double amp, Envelope env, double vibrato = 0) =>
        Tone(at, gate, Hz(midi), tone, amp, env, vibrato, 0);

    public void Chord(double at, double gate, int[] notes, Tone tone, double amp, Envelope env)
    {
        foreach (var n in notes)
        {
            Note(at, gate, n, tone, amp, env);
        }
    }

    /// <summary>A tone; <paramref name="glide"/> bends the pitch by that many octaves over the note.</summary>
    public void Tone(double at, double gate, double freq, Tone tone, double amp, Envelope env, double vibrato, double glide)
    {
        var length = (int)((gate + env.Release) * SampleRate);
        var start = (int)Math.Round(at * SampleRate);
        var phase = 0.0;
        var nyquist = SampleRate / 2.0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)SampleRate;
            var level = env.At(t, gate);
            if (level <= 0 && t > gate)
            {
                break;
            }

            var f = freq * Math.Pow(2, glide * (t / (gate + env.Release)));
            if (vibrato > 0)
            {
                f *= 1 + (vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.3));
            }

            phase += f / SampleRate;
            var p = phase - Math.Floor(phase);
            double v;
            switch (tone)
            {
                case Audio.Tone.Triangle:
                    v = p < 0.5 ? (4 * p) - 1 : 3 - (4 * p);
                    break;
                case Audio.Tone.Pluck:
                    v = Harmonics(phase, f, nyquist, Math.Exp(-t * 9), step: 1);
                    break;
                case Audio.Tone.Reed:
                    v = Harmonics(phase, f, nyquist, 0.8, step: 2);
                    break;
                case Audio.Tone.Bell:
                    var index = 2.2 * Math.Exp(-t * 5);
                    v = Math.Sin((2 * Math.PI * phase) + (index * Math.Sin(2 * Math.PI * phase * 3.5)));
                    break;
                default:
                    v = Math.Sin(2 * Math.PI * p);
                    break;
            }

            Add(start + n, v * level * amp);
        }
    }

    /// <summary>A bass drum: a sine falling from 150 Hz to 45 Hz with a fast decay.</summary>
    public void Kick(double at, double amp)
    {
        var start = (int)Math.Round(at * SampleRate);
        var phase = 0.0;
        var length = (int)(0.32 * SampleRate);
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)SampleRate;
            var f = 45 + (105 * Math.Exp(-t * 28));
            phase += f / SampleRate;
            Add(start + n, Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 11) * amp);
        }
    }

    /// <summary>A snare: a short tone under a burst of bright noise.</summary>
    public void Snare(double at, double amp)
    {
        var start = (int)Math.Round(at * SampleRate);
        var length = (int)(0.22 * SampleRate);
        var last = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)SampleRate;
            var white = Noise();
            var bright = white - last;
            last = white;
            var body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 30);
            Add(start + n, ((bright * 0.6 * Math.Exp(-t * 18)) + (body * 0.5)) * amp);
        }
    }

    /// <summary>A closed hi-hat: high-passed noise of a few tens of milliseconds.</summary>
    public void Hat(double at, double amp, double decay = 60)
    {
        var start = (int)Math.Round(at * SampleRate);
        var length = (int)(0.08 * SampleRate);
        var last = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)SampleRate;
            var white = Noise();
            Add(start + n, (white - last) * Math.Exp(-t * decay) * amp);
            last = white;
        }
    }

    /// <summary>Scales to <paramref name="peak"/>, rounds the top softly and converts to 16-bit samples.</summary>
    public short[] Render(double peak = 0.85)
    {
        var max = 1e-9;
        foreach (var v in _buffer)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        var gain = 1.2 * peak / max;
        var samples = new short[_buffer.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = Math.Tanh(_buffer[i] * gain) / Math.Tanh(1.2);
            samples[i] = (short)Math.Round(Math.Clamp(v * peak, -1, 1) * short.MaxValue);
        }

        if (!_loop)
        {
            // A one-shot ends on silence, whatever its last note did.
            var fade = Math.Min(samples.Length, SampleRate / 200);
            for (var i = 0; i < fade; i++)
            {
                var k = samples.Length - 1 - i;
                samples[k] = (short)(samples[k] * (i / (double)fade));
            }
        }

        return samples;
    }

    private static double Harmonics(double phase, double f, double nyquist, double brightness, int step)
    {
        var sum = 0.0;
        var weight = 1.0;
        for (var h = 1; h * f < nyquist && h <= 15; h += step)
        {
            sum += Math.Sin(2 * Math.PI * phase * h) * weight / h;
            weight *= brightness;
        }

        return sum * 0.6;
    }

    private double Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (double)uint.MaxValue * 2) - 1;
    }

    private void Add(int index, double value)
    {
        if (_loop)
        {
            index %= _buffer.Length;
        }
        else if (index >= _buffer.Length)
        {
            return;
        }

        _buffer[index] += (float)value;
    }
}
