using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace ArmoryDash.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Every frame, on game time times
/// <see cref="Speed"/>: the any-state transitions are checked first, then those from the current
/// state (one transition per frame; triggers it used are consumed); the clip time advances; the
/// clip poses the children (during a cross-fade, blended from the pose at the transition's start);
/// then the clip events passed in this frame are called: at time 0 when a state is entered, at
/// the end of a clip that does not loop, and on every pass of a looping one. Playback starts in
/// the default state when the animator is enabled. Parameters are created on first use.
/// </summary>
public sealed class Animator : Component
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> EventMethods = new();

    public AnimatorController? Controller;

    /// <summary>Playback speed of the whole animator (1 = normal).</summary>
    public float Speed = 1f;

    private Dictionary<string, bool>? _parameters;
    private AnimatorController? _playing;
    private AnimatorState? _state;
    private double _stateTime;
    private bool _entering;
    private float _fadeDuration;
    private float _fadeElapsed;
    private List<Transform>? _fadeTargets;
    private Vector3[] _fadePositions = [];
    private Quaternion[] _fadeRotations = [];
    private HashSet<string>? _warned;

    // The clip events' methods on this object's components, bound to them when the animator is
    // enabled (with its scene); a call in play then costs a delegate call. A component added or
    // removed since then, or an event the controller did not have then, goes the reflective way.
    private List<EventBinding>? _bindings;
    private List<Component>? _boundComponents;
    private bool _bindingsIncomplete;
    private AnimatorController? _boundController;

    /// <summary>Name of the current state; empty before the first state is entered.</summary>
    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Time in the current state over its clip length (past 1 while a looping clip repeats; 1 at the end of one that does not).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = _state?.Clip;
            if (_state == null)
            {
                return 0f;
            }

            if (clip == null || clip.Length <= 0f)
            {
                return 1f;
            }

            var n = (float)(_stateTime / clip.Length);
            return clip.Loop ? n : MathF.Min(n, 1f);
        }
    }

    /// <summary>True while a cross-fade into the current state runs.</summary>
    public bool IsInTransition => _fadeElapsed < _fadeDuration;

    public void SetBool(string name, bool value)
    {
        if (CheckName(name))
        {
            Parameters[name] = value;
        }
    }

    public bool GetBool(string name)
    {
        if (!CheckName(name))
        {
            return false;
        }

        if (Parameters.TryGetValue(name, out var value))
        {
            return value;
        }

        Parameters[name] = false;
        return false;
    }

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    public void ResetTrigger(string name) => SetBool(name, false);

    /// <summary>Enters <paramref name="stateName"/> at once, from its start.</summary>
    public void Play(string stateName)
    {
        var state = Controller?.FindState(stateName);
        if (state == null)
        {
            WarnOnce($"state:{stateName}", $"Animator on '{SceneObject.Name}': no state '{stateName}' to play.");
            return;
        }

        _playing = Controller;
        Enter(state, 0f);
    }

    protected override void OnCreate()
    {
        // A copy of a template shares nothing with it: parameters and playback are per animator.
        // Room for every parameter the controller's transitions read, so setting one in play allocates nothing.
        var room = 0;
        if (Controller != null)
        {
            foreach (var t in Controller.Transitions)
            {
                room += t.Conditions.Count;
            }
        }

        var own = room > 0 || _parameters != null ? new Dictionary<string, bool>(Math.Max(room, _parameters?.Count ?? 0)) : null;
        if (_parameters != null)
        {
            foreach (var (name, value) in _parameters)
            {
                own![name] = value;
            }
        }

        _parameters = own;
        _fadeTargets = null;
        _bindings = null;
        _boundComponents = null;
        _boundController = null;
        _fadePositions = [];
        _fadeRotations = [];
        _warned = null;
        _state = null;
        _playing = null;
    }

    protected override void OnEnable()
    {
        _state = null;
        _playing = null;

        // Sizes the cross-fade buffers to the rig now, so a fade in play allocates nothing.
        CaptureFadeStart();
        BindEvents();
    }

    protected override void OnUpdate()
    {
        if (Controller != _playing || _state == null)
        {
            if (!EnterDefault())
            {
                return;
            }
        }

        var dt = Time.DeltaTime * (float.IsFinite(Speed) ? Speed : 0f);
        TryTransition();
        var state = _state!;
        var clip = state.Clip;
        var prev = _stateTime;
        var entering = _entering;
        _entering = false;
        _stateTime += dt * state.Speed;
        if (_stateTime < 0)
        {
            _stateTime = 0;
        }

        if (clip != null)
        {
            var length = clip.Length;
            var clipTime = length <= 0f ? 0f : clip.Loop ? (float)(_stateTime % length) : (float)Math.Min(_stateTime, length);
            PoseAndBlend(clip, clipTime, dt);
            FireEvents(clip, prev, _stateTime, entering);
        }
        else
        {
            _fadeElapsed = _fadeDuration;
        }
    }

    private Dictionary<string, bool> Parameters => _parameters ??= [];

    private bool EnterDefault()
    {
        _playing = Controller;
        _state = null;
        if (Controller == null)
        {
            return false;
        }

        var state = Controller.FindState(Controller.DefaultState);
        if (state == null)
        {
            if (Controller.States.Count == 0)
            {
                WarnOnce("empty", $"Animator on '{SceneObject.Name}': controller '{Controller.Name}' has no states.");
                return false;
            }

            state = Controller.States[0];
            WarnOnce("default", $"Animator on '{SceneObject.Name}': controller '{Controller.Name}' has no state '{Controller.DefaultState}'; starting in '{state.Name}'.");
        }

        Enter(state, 0f);
        return true;
    }

    private void Enter(AnimatorState state, float fade)
    {
        if (fade > 0f && _state != null)
        {
            CaptureFadeStart();
        }

        _fadeDuration = fade > 0f && _state != null ? fade : 0f;
        _fadeElapsed = 0f;
        _state = state;
        _stateTime = 0;
        _entering = true;
    }

    private void TryTransition()
    {
        var transitions = Controller!.Transitions;

        // Any-state transitions first; one into the current state is not taken from there.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                var fromAny = t.From == null;
                if (fromAny != (pass == 0))
                {
                    continue;
                }

                if (!fromAny && t.From != _state!.Name)
                {
                    continue;
                }

                if (fromAny && t.To == _state!.Name)
                {
                    continue;
                }

                if (!Holds(t))
                {
                    continue;
                }

                var target = Controller.FindState(t.To);
                if (target == null)
                {
                    WarnOnce($"to:{t.To}", $"Animator on '{SceneObject.Name}': transition to unknown state '{t.To}' skipped.");
                    continue;
                }

                foreach (var c in t.Conditions)
                {
                    if (c.Mode == ConditionMode.Trigger)
                    {
                        Parameters[c.Parameter] = false;
                    }
                }

                Enter(target, float.IsFinite(t.Duration) ? t.Duration : 0f);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime)
        {
            return false;
        }

        if (t.Conditions.Count == 0)
        {
            // A transition with neither conditions nor exit time would fire every frame.
            return t.HasExitTime;
        }

        foreach (var c in t.Conditions)
        {
            if (c.Parameter == null)
            {
                return false;
            }

            var value = Parameters.TryGetValue(c.Parameter, out var v) && v;
            if (c.Mode == ConditionMode.IfNot ? value : !value)
            {
                return false;
            }
        }

        return true;
    }

    private void PoseAndBlend(AnimationClip clip, float clipTime, float dt)
    {
        try
        {
            clip.Pose?.Invoke(SceneObject, clipTime);
        }
        catch (Exception e)
        {
            Log.Error($"Animator on '{SceneObject.Name}': pose of clip '{clip.Name}' failed: {e}");
        }

        if (_fadeElapsed >= _fadeDuration)
        {
            return;
        }

        _fadeElapsed += dt;
        var w = MathUtil.Clamp01(_fadeElapsed / _fadeDuration);
        var targets = _fadeTargets!;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.SceneObject.IsDestroyed)
            {
                continue;
            }

            t.LocalPosition = Vector3.Lerp(_fadePositions[i], t.LocalPosition, w);
            t.LocalRotation = Quaternion.Slerp(_fadeRotations[i], t.LocalRotation, w);
        }
    }

    private void CaptureFadeStart()
    {
        _fadeTargets ??= [];
        _fadeTargets.Clear();
        Collect(Transform, _fadeTargets);
        if (_fadePositions.Length < _fadeTargets.Count)
        {
            _fadePositions = new Vector3[_fadeTargets.Count];
            _fadeRotations = new Quaternion[_fadeTargets.Count];
        }

        for (var i = 0; i < _fadeTargets.Count; i++)
        {
            _fadePositions[i] = _fadeTargets[i].LocalPosition;
            _fadeRotations[i] = _fadeTargets[i].LocalRotation;
        }

        static void Collect(Transform t, List<Transform> into)
        {
            var children = t.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                into.Add(children[i]);
                Collect(children[i], into);
            }
        }
    }

    private void FireEvents(AnimationClip clip, double prev, double now, bool entering)
    {
        var events = clip.Events;
        var length = clip.Length;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = Math.Clamp(e.Time, 0f, MathF.Max(length, 0f));
            var times = Occurrences(at, now, length, clip.Loop) - (entering ? 0 : Occurrences(at, prev, length, clip.Loop));

            // A stalled frame never replays a looping clip's events more than a few times.
            for (var k = 0; k < Math.Min(times, 4); k++)
            {
                Call(e.FunctionName);
                if (!IsActiveAndEnabled || _state?.Clip != clip)
                {
                    return;
                }
            }
        }
    }

    /// <summary>How often an event at clip time <paramref name="at"/> is reached by state time <paramref name="t"/>.</summary>
    private static int Occurrences(float at, double t, float length, bool loop)
    {
        if (t < at)
        {
            return 0;
        }

        if (!loop || length <= 0f)
        {
            return 1;
        }

        return (int)Math.Min(((t - at) / length) + 1, int.MaxValue / 2);
    }

    private void BindEvents()
    {
        _bindings ??= [];
        _boundComponents ??= [];
        _bindings.Clear();
        _boundComponents.Clear();
        _bindingsIncomplete = false;
        _boundController = Controller;
        _boundComponents.AddRange(SceneObject.ComponentList);
        if (Controller == null)
        {
            return;
        }

        foreach (var state in Controller.States)
        {
            var events = state.Clip?.Events;
            for (var e = 0; events != null && e < events.Count; e++)
            {
                var name = events[e].FunctionName;
                if (HasBinding(name))
                {
                    continue;
                }

                foreach (var c in _boundComponents)
                {
                    var method = EventMethods.GetOrAdd((c.GetType(), name), static key => FindMethod(key.Type, key.Name));
                    if (method == null)
                    {
                        continue;
                    }

                    if (method.ReturnType == typeof(void))
                    {
                        _bindings.Add(new EventBinding(name, c, method.CreateDelegate<Action>(c)));
                    }
                    else
                    {
                        _bindingsIncomplete = true; // a method with a result is called the reflective way
                    }
                }
            }
        }
    }

    private bool HasBinding(string name)
    {
        foreach (var b in _bindings!)
        {
            if (b.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private bool BindingsAreCurrent(string functionName)
    {
        var comps = SceneObject.ComponentList;
        if (_bindings == null || _boundComponents == null || _bindingsIncomplete || Controller != _boundController || comps.Count != _boundComponents.Count)
        {
            return false;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] != _boundComponents[i])
            {
                return false;
            }
        }

        foreach (var b in _bindings)
        {
            if (b.Name == functionName)
            {
                return true;
            }
        }

        // Bound, and none of the components has the method: nothing to call, as the reflective walk would find.
        return IsBoundEvent(functionName);
    }

    private bool IsBoundEvent(string functionName)
    {
        if (Controller == null)
        {
            return false;
        }

        foreach (var state in Controller.States)
        {
            var events = state.Clip?.Events;
            for (var e = 0; events != null && e < events.Count; e++)
            {
                if (events[e].FunctionName == functionName)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Call(string functionName)
    {
        if (BindingsAreCurrent(functionName))
        {
            CallBound(functionName);
            return;
        }

        var found = false;
        var comps = SceneObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            var method = EventMethods.GetOrAdd((c.GetType(), functionName), static key => FindMethod(key.Type, key.Name));
            if (method == null)
            {
                continue;
            }

            found = true;
            try
            {
                method.Invoke(c, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"Animator on '{SceneObject.Name}': event {functionName} on {c.GetType().Name} failed: {e.InnerException}");
            }
        }

        if (!found)
        {
            WarnOnce($"event:{functionName}", $"Animator on '{SceneObject.Name}': no component has an event method '{functionName}()'.");
        }
    }

    private void CallBound(string functionName)
    {
        var found = false;
        var bindings = _bindings!;
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Name != functionName || b.Component.IsDestroyed)
            {
                continue;
            }

            found = true;
            try
            {
                b.Call();
            }
            catch (Exception e)
            {
                // Deliberately all: a failing event method is reported like a failing reflective call, and the others still run.
                Log.Error($"Animator on '{SceneObject.Name}': event {functionName} on {b.Component.GetType().Name} failed: {e}");
            }
        }

        if (!found)
        {
            WarnOnce($"event:{functionName}", $"Animator on '{SceneObject.Name}': no component has an event method '{functionName}()'.");
        }
    }

    private readonly record struct EventBinding(string Name, Component Component, Action Call);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only ever given GetType() of a component: the annotation on Component, and the executable keeping our own assemblies whole, keep every method of each component type.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stops at Component, so each base type it visits is a component type itself, annotated the same way.")]
    private static MethodInfo? FindMethod(Type type, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m != null && !m.ContainsGenericParameters)
            {
                return m;
            }
        }

        return null;
    }

    private bool CheckName(string name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            return true;
        }

        Log.Warning($"Animator on '{SceneObject.Name}': a parameter needs a name; ignored.");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        _warned ??= [];
        if (_warned.Add(key))
        {
            Log.Warning(text);
        }
    }
}
