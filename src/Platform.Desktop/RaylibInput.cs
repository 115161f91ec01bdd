using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>Feeds raylib's mouse and keyboard state into the runtime's <see cref="InputState"/> once per frame.</summary>
internal static class RaylibInput
{
    private static readonly Key[] Keys = BuildKeyList();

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
        _ => KeyboardKey.Null,
    };

    /// <summary>The runtime's keys that have a raylib key.</summary>
    internal static IReadOnlyList<Key> MappedKeys => Keys;

    public static void Feed(InputState input)
    {
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            var down = Raylib.IsKeyDown(Map(key)) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            input.SetKey(key, down);
        }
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
