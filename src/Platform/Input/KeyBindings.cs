namespace ArmoryDash.Platform;

/// <summary>What the player's keys do in a run; each action has two keys.</summary>
public enum InputAction
{
    Run = 0,
    SteerLeft = 1,
    SteerRight = 2,
    Pause = 3,
}

/// <summary>
/// The player's key for each action, two per action, kept in the preferences as
/// "Input.&lt;Action&gt;" = "Key,Key". A key belongs to one action at most: binding it to another
/// action takes it away from the first. Esc (back and pause) and the function keys (display and
/// screenshots) stay fixed and cannot be bound. A stored value that does not parse falls back to
/// that action's defaults with a log line. Reached through <see cref="Current"/>, loaded on first use.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private static KeyBindings? _current;

    private readonly Key[,] _keys = new Key[Actions.Length, Slots];

    private KeyBindings()
    {
        ResetToDefaults();
    }

    public static KeyBindings Current => _current ??= Load();

    public static IReadOnlyList<InputAction> AllActions => Actions;

    /// <summary>The player-facing name of an action.</summary>
    public static string Describe(InputAction action) => action switch
    {
        InputAction.Run => "RUN",
        InputAction.SteerLeft => "STEER LEFT",
        InputAction.SteerRight => "STEER RIGHT",
        InputAction.Pause => "PAUSE",
        _ => action.ToString().ToUpperInvariant(),
    };

    /// <summary>The player-facing name of a key ("SPACE", "LEFT", "A"; "—" for none).</summary>
    public static string Describe(Key key) => key switch
    {
        Key.None => "—",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>Keys the player may bind: everything but Esc and the function keys.</summary>
    public static bool CanBind(Key key) =>
        key is not (Key.None or Key.Count or Key.Escape or Key.F1 or Key.F2 or Key.F3 or Key.F11 or Key.F12);

    public Key Get(InputAction action, int slot) => _keys[(int)action, slot];

    /// <summary>Binds <paramref name="key"/> to the action's slot, takes it from wherever it was bound and stores the bindings.</summary>
    /// <returns>False when the key cannot be bound; nothing changes then.</returns>
    public bool Bind(InputAction action, int slot, Key key)
    {
        if (!CanBind(key) || slot is < 0 or >= Slots)
        {
            return false;
        }

        for (var a = 0; a < Actions.Length; a++)
        {
            for (var s = 0; s < Slots; s++)
            {
                if (_keys[a, s] == key)
                {
                    _keys[a, s] = Key.None;
                }
            }
        }

        _keys[(int)action, slot] = key;
        Store();
        return true;
    }

    /// <summary>True while one of the action's keys is down, or went down and up within this frame.</summary>
    public bool IsHeld(InputState input, InputAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var s = 0; s < Slots; s++)
        {
            var key = _keys[(int)action, s];
            if (key != Key.None && (input.IsKeyHeld(key) || input.IsKeyPressed(key)))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsPressed(InputState input, InputAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var s = 0; s < Slots; s++)
        {
            var key = _keys[(int)action, s];
            if (key != Key.None && input.IsKeyPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Run: Space or Up; steer: Left/A and Right/D; pause: P (Esc always pauses).</summary>
    public void ResetToDefaults()
    {
        Set(InputAction.Run, Key.Space, Key.Up);
        Set(InputAction.SteerLeft, Key.Left, Key.A);
        Set(InputAction.SteerRight, Key.Right, Key.D);
        Set(InputAction.Pause, Key.P, Key.None);
    }

    /// <summary>Defaults for every action, stored.</summary>
    public void RestoreDefaults()
    {
        ResetToDefaults();
        Store();
    }

    /// <summary>Forgets the loaded bindings; the next use reads the preferences again.</summary>
    public static void Reset() => _current = null;

    private static KeyBindings Load()
    {
        var bindings = new KeyBindings();
        foreach (var action in Actions)
        {
            var stored = Preferences.GetString(PreferenceKey(action));
            if (stored.Length == 0)
            {
                continue;
            }

            if (TryParse(stored, out var first, out var second))
            {
                bindings.Set(action, first, second);
            }
            else
            {
                Log.Warning($"Key binding {PreferenceKey(action)} = \"{stored}\" is not a pair of bindable keys; {action} keeps its default keys.");
            }
        }

        // A key stored for two actions (an edited file) stays with the first of them.
        for (var a = 0; a < Actions.Length; a++)
        {
            for (var s = 0; s < Slots; s++)
            {
                var key = bindings._keys[a, s];
                if (key != Key.None && bindings.IsBoundBefore(key, a, s))
                {
                    bindings._keys[a, s] = Key.None;
                }
            }
        }

        return bindings;
    }

    private static bool TryParse(string stored, out Key first, out Key second)
    {
        first = second = Key.None;
        var parts = stored.Split(',');
        return parts.Length == Slots
            && TryKey(parts[0], out first)
            && TryKey(parts[1], out second);
    }

    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text.Trim(), ignoreCase: false, out key)
        && Enum.IsDefined(key)
        && (key == Key.None || CanBind(key));

    private static string PreferenceKey(InputAction action) => "Input." + action;

    private bool IsBoundBefore(Key key, int action, int slot)
    {
        for (var a = 0; a <= action; a++)
        {
            for (var s = 0; s < Slots; s++)
            {
                if (a == action && s >= slot)
                {
                    return false;
                }

                if (_keys[a, s] == key)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Set(InputAction action, Key first, Key second)
    {
        _keys[(int)action, 0] = first;
        _keys[(int)action, 1] = second;
    }

    private void Store()
    {
        foreach (var action in Actions)
        {
            Preferences.SetString(PreferenceKey(action), Get(action, 0) + "," + Get(action, 1));
        }

        Preferences.Save();
    }
}
