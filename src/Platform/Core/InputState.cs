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
    Count,
}

/// <summary>
/// Pointer and keyboard state of the current frame, fed by the host before each frame. "Pressed"
/// and "released" are true only in the frame in which the change happened.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];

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
    }

    internal void Reset()
    {
        EndFrame();
        Array.Clear(_held);
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        PointerOverUI = false;
        PressStartedOverUI = false;
        QuitRequested = false;
    }
}
