namespace ArmoryDash.Platform.Audio;

/// <summary>How an exposed mixer parameter's value becomes a gain.</summary>
public enum MixerParameterUnit
{
    /// <summary>The value is the amplitude gain itself (0 silent, 1 as recorded); negative values are silent.</summary>
    Linear = 0,

    /// <summary>The value is in decibels (0 as recorded, -6 about half); -80 dB or less is silent.</summary>
    Decibels = 1,
}

/// <summary>
/// A mixer: a tree of groups under <see cref="Master"/>, and float parameters exposed by name,
/// each setting the volume of one group. A source routed to a group plays at its own volume
/// times the gains of its group and the group's parents.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDecibels = -80f;

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Master = new AudioMixerGroup(this, "Master", null);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    /// <summary>Names of the exposed parameters.</summary>
    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>Converts decibels to an amplitude gain (0 at <see cref="SilentDecibels"/> or below).</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>A new group below <paramref name="parent"/> (the master group when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.Mixer != this)
        {
            throw new ArgumentException($"Group '{parent.Name}' belongs to mixer '{parent.Mixer.Name}'.", nameof(parent));
        }

        return new AudioMixerGroup(this, name, parent ?? Master);
    }

    public AudioMixerGroup? FindGroup(string name) => Master.Find(name);

    /// <summary>Exposes <paramref name="name"/> as the volume of <paramref name="group"/> and sets it to <paramref name="value"/>.</summary>
    public void ExposeVolume(string name, AudioMixerGroup group, MixerParameterUnit unit, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
        {
            throw new ArgumentException($"Group '{group.Name}' belongs to mixer '{group.Mixer.Name}'.", nameof(group));
        }

        var p = new Parameter(group, unit);
        _parameters[name] = p;
        Apply(p, value);
    }

    /// <summary>Sets an exposed parameter; an unknown name or a value that is not a number is logged and changes nothing.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            Log.Warning($"Mixer '{Name}' has no exposed parameter '{name}'.");
            return false;
        }

        if (!float.IsFinite(value))
        {
            Log.Warning($"Mixer '{Name}': {value} is not a value for '{name}'.");
            return false;
        }

        Apply(p, value);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (_parameters.TryGetValue(name, out var p))
        {
            value = p.Value;
            return true;
        }

        value = 0f;
        return false;
    }

    private static void Apply(Parameter p, float value)
    {
        p.Value = value;
        p.Group.Volume = p.Unit == MixerParameterUnit.Decibels ? DecibelsToGain(value) : MathF.Max(0f, value);
    }

    private sealed class Parameter(AudioMixerGroup group, MixerParameterUnit unit)
    {
        public AudioMixerGroup Group { get; } = group;

        public MixerParameterUnit Unit { get; } = unit;

        public float Value { get; set; }
    }
}

/// <summary>A bus of a mixer that sources route their output to.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Parent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own amplitude gain (set through an exposed parameter or directly).</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>The gain a source routed here gets: this group's volume times its parents'.</summary>
    public float Gain
    {
        get
        {
            var g = Volume;
            for (var p = Parent; p != null; p = p.Parent)
            {
                g *= p.Volume;
            }

            return g;
        }
    }

    internal AudioMixerGroup? Find(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var c in _children)
        {
            var found = c.Find(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
