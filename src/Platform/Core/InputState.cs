using System.Numerics;

namespace ArmoryDash.Platform;

public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    P,
    R,
    M,
    F1,
    F2,
    F12,
    Tab,
    Backspace,
    F3,
    F11,
    LeftShift,
    RightShift,
    LeftAlt,
    RightAlt,
    LeftControl,
    RightControl,
    B,
    C,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    N,
    O,
    Q,
    T,
    U,
    V,
    X,
    Y,
    Z,
    Count,
}

/// <summary>The buttons of a standard gamepad (the Xbox layout's names).</summary>
public enum GamepadButton
{
    None = 0,
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
    RightTrigger,
    Count,
}

/// <summary>
/// Pointer, keyboard and gamepad state of the current frame, fed by the host before each frame.
/// "Pressed" and "released" are true only in the frame in which the change happened; a press and
/// a release fed within one frame leave both true and "held" false, so a caller that wants every
/// press counted reads held-or-pressed.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padReleased = new bool[(int)GamepadButton.Count];

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>True when the pointer is over an element of the UI that takes presses.</summary>
    public bool PointerOverUI { get; internal set; }

    /// <summary>True when the press that is held now started over the UI.</summary>
    public bool PressStartedOverUI { get; internal set; }

    public bool QuitRequested { get; set; }

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The left stick, each axis in [-1, 1] (y positive down), with the dead zone already removed.</summary>
    public Vector2 GamepadStick { get; private set; }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!held && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (held && !_held[i])
        {
            _pressed[i] = true;
        }
        else if (!held && _held[i])
        {
            _released[i] = true;
        }

        _held[i] = held;
    }

    public void SetGamepad(bool connected, Vector2 stick)
    {
        GamepadConnected = connected;
        GamepadStick = connected ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
    }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        var i = (int)button;
        if (held && !_padHeld[i])
        {
            _padPressed[i] = true;
        }
        else if (!held && _padHeld[i])
        {
            _padReleased[i] = true;
        }

        _padHeld[i] = held;
    }

    public bool IsGamepadHeld(GamepadButton button) => _padHeld[(int)button];

    public bool IsGamepadPressed(GamepadButton button) => _padPressed[(int)button];

    public bool IsGamepadReleased(GamepadButton button) => _padReleased[(int)button];

    /// <summary>Any key or gamepad button went down this frame (the pointer not counted).</summary>
    public bool AnyKeyPressed => Array.IndexOf(_pressed, true) >= 0 || Array.IndexOf(_padPressed, true) >= 0;

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyPressed
    {
        get
        {
            var i = Array.IndexOf(_pressed, true);
            return i > 0 ? (Key)i : Key.None;
        }
    }

    public bool IsKeyHeld(Key key) => _held[(int)key];

    public bool IsKeyPressed(Key key) => _pressed[(int)key];

    public bool IsKeyReleased(Key key) => _released[(int)key];

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
    }

    internal void Reset()
    {
        EndFrame();
        Array.Clear(_held);
        Array.Clear(_padHeld);
        GamepadConnected = false;
        GamepadStick = Vector2.Zero;
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        PointerOverUI = false;
        PressStartedOverUI = false;
        QuitRequested = false;
    }
}
