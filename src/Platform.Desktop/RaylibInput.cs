using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>Feeds raylib's mouse, keyboard and first gamepad into the runtime's <see cref="InputState"/> once per frame.</summary>
internal static class RaylibInput
{
    private static readonly Key[] Keys = BuildKeyList();
    private static readonly KeyboardKey[] RaylibKeys = Array.ConvertAll(Keys, Map);
    private static readonly Key[] ByRaylibKey = BuildReverseMap();

    /// <summary>The raylib key for one of the runtime's keys (<see cref="KeyboardKey.Null"/> for none).</summary>
    internal static KeyboardKey Map(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        Key.W => KeyboardKey.W,
        Key.S => KeyboardKey.S,
        Key.P => KeyboardKey.P,
        Key.R => KeyboardKey.R,
        Key.M => KeyboardKey.M,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F12 => KeyboardKey.F12,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.F3 => KeyboardKey.F3,
        Key.F11 => KeyboardKey.F11,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        >= Key.B and <= Key.Z => Letter(key),
        _ => KeyboardKey.Null,
    };

    /// <summary>The raylib button for one of the runtime's gamepad buttons (<see cref="GamepadButton"/> names follow the Xbox layout).</summary>
    internal static Raylib_cs.GamepadButton Map(GamepadButton button) => button switch
    {
        GamepadButton.A => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.B => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.X => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.Y => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        GamepadButton.Back => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.DPadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DPadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DPadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        GamepadButton.DPadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        GamepadButton.RightTrigger => Raylib_cs.GamepadButton.RightTrigger2,
        _ => Raylib_cs.GamepadButton.Unknown,
    };

    /// <summary>Stick values below this count as centred.</summary>
    internal const float StickDeadZone = 0.2f;

    /// <summary>A stick axis with the dead zone removed and the rest rescaled to [-1, 1].</summary>
    internal static float DeadZone(float value) =>
        MathF.Abs(value) < StickDeadZone ? 0f : MathF.Sign(value) * (MathF.Abs(value) - StickDeadZone) / (1f - StickDeadZone);

    /// <summary>The runtime's keys that have a raylib key.</summary>
    internal static IReadOnlyList<Key> MappedKeys => Keys;

    public static void Feed(InputState input)
    {
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            var down = Raylib.IsKeyDown(RaylibKeys[i]) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            input.SetKey(key, down);
        }

        // A key pressed and released between two polls leaves no trace in the key states, only in
        // raylib's queue of pressed keys: feed such a press as a press and a release in this frame.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = code > 0 && code < ByRaylibKey.Length ? ByRaylibKey[code] : Key.None;
            if (key != Key.None && !input.IsKeyHeld(key) && !input.IsKeyPressed(key))
            {
                input.SetKey(key, true);
                input.SetKey(key, false);
            }
        }

        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        var stick = connected
            ? new System.Numerics.Vector2(
                DeadZone(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)),
                DeadZone(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)))
            : System.Numerics.Vector2.Zero;
        input.SetGamepad(connected, stick);
        for (var b = GamepadButton.A; b < GamepadButton.Count; b++)
        {
            input.SetGamepadButton(b, connected && Raylib.IsGamepadButtonDown(pad, Map(b)));
        }
    }

    /// <summary>raylib numbers the letter keys by their ASCII capitals.</summary>
    private static KeyboardKey Letter(Key key) => (KeyboardKey)key.ToString()[0];

    private static Key[] BuildReverseMap()
    {
        var map = new Key[512];
        for (var i = 0; i < Keys.Length; i++)
        {
            var code = (int)RaylibKeys[i];
            if (code > 0 && code < map.Length)
            {
                map[code] = Keys[i];
            }
        }

        return map;
    }

    private static Key[] BuildKeyList()
    {
        var list = new List<Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is not Key.None and not Key.Count && Map(key) != KeyboardKey.Null)
            {
                list.Add(key);
            }
        }

        return [.. list];
    }
}
