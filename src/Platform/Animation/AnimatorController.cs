namespace ArmoryDash.Platform.Animation;

/// <summary>A call made when playback passes <see cref="Time"/> (clip seconds): <see cref="FunctionName"/> on the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// A clip: a length, whether it loops, a procedural pose and timed events. <see cref="Pose"/> gets
/// the animator's object and the time in the clip (0 to <see cref="Length"/>) and poses the
/// object's children. Clips are shared data; keep no per-object state in them.
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";

    /// <summary>Seconds; a clip of length 0 has no duration (its events fire on entry).</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public Action<SceneObject, float>? Pose { get; set; }

    public List<AnimationEvent> Events { get; set; } = [];
}

/// <summary>A state of a state machine: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;
}

public enum ConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    If = 0,

    /// <summary>The bool parameter is false.</summary>
    IfNot = 1,

    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    Trigger = 2,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode);

/// <summary>
/// A transition between states. All conditions must hold; with <see cref="HasExitTime"/> it also
/// waits until the state's normalized time reaches <see cref="ExitTime"/> (and with no
/// conditions it is taken then). <see cref="From"/> null makes it an any-state transition.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; set; }

    public string To { get; set; } = "";

    public List<AnimatorCondition> Conditions { get; set; } = [];

    /// <summary>Cross-fade in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state (1 = the end of its clip).</summary>
    public float ExitTime { get; set; } = 1f;
}

/// <summary>
/// A state machine: states, transitions and the state it starts in. A controller is shared by
/// every animator that uses it (one per kind of object); each animator keeps its own parameters
/// and playback.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";

    public List<AnimatorState> States { get; set; } = [];

    public List<AnimatorTransition> Transitions { get; set; } = [];

    /// <summary>The state entered first; empty or unknown falls back to the first state.</summary>
    public string DefaultState { get; set; } = "";

    public AnimatorState? FindState(string? name)
    {
        if (name == null)
        {
            return null;
        }

        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}
