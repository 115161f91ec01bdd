/*
 * Builds small menus on a canvas and plays key, gamepad and pointer input through the host to see
 * where UIFocus puts the focus and which buttons get clicked. Make creates a button that writes
 * its name to _clicks, while Press and Pad play one full press over two frames. A step after
 * building the menu lets the new elements be seen before input arrives. No element starts focused:
 * the first navigation input only reveals the focus, and later ones move or press it.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.UI;

/// <summary>Keyboard and gamepad focus over a small menu: a row of three buttons, a slider below, and a dialog layer.</summary>
public sealed class UIFocusTests : RuntimeTest
{
    private readonly SceneObject _canvas;
    private readonly List<string> _clicks = [];

    public UIFocusTests()
    {
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(960, 540) };
        _canvas = new SceneObject("Canvas");
        Add(_canvas, new Canvas { ReferenceResolution = new Vector2(1920, 1080) });
    }

    /// <summary>
    /// Places a 200 by 100 button at an offset from the canvas centre, where a larger y lies
    /// further down. The name serves both as the object's name and as the entry in the click log.
    /// </summary>
    private Button Make(SceneObject parent, string name, float x, float y, bool navigable = true, bool cancel = false)
    {
        var o = Child(parent, name);
        Add(o, new UIRect()).At(0.5f, 0.5f, 200, 100, x, y);
        Add(o, new Image());
        var b = Add(o, new Button { Navigable = navigable, IsCancel = cancel });
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// The held key goes down first, so a modifier is already in effect in the frame that sees the
    /// main key. The second frame, with everything released, makes a repeated press count as new.
    /// </summary>
    private void Press(Key key, Key held = Key.None)
    {
        if (held != Key.None)
        {
            Engine.Input.SetKey(held, true);
        }

        Engine.Input.SetKey(key, true);
        Host.Step();
        Engine.Input.SetKey(key, false);
        Engine.Input.SetKey(held, false);
        Host.Step();
    }

    private void Pad(GamepadButton button)
    {
        // Connects the gamepad with a centred stick, so only the button can cause a move.
        Engine.Input.SetGamepad(true, Vector2.Zero);
        Engine.Input.SetGamepadButton(button, true);
        Host.Step();
        Engine.Input.SetGamepadButton(button, false);
        Host.Step();
    }

    private static string? FocusedName => UIFocus.Focused?.SceneObject.Name;

    [Fact]
    public void Arrows_and_tab_move_the_focus_and_enter_presses_it()
    {
        Make(_canvas, "Left", -400, 0);
        Make(_canvas, "Middle", 0, 0);
        Make(_canvas, "Right", 400, 0);
        Make(_canvas, "Below", 0, 300);
        // Not navigable, so neither the arrows nor Tab may stop on it, though it lies on the same
        // canvas.
        Make(_canvas, "Pause", 600, -400, navigable: false);
        Host.Step();
        Assert.Null(UIFocus.Focused);

        Press(Key.Right);
        Assert.Equal("Left", FocusedName); // the first move shows the focus on the first element
        Press(Key.Right);
        Assert.Equal("Middle", FocusedName);
        Press(Key.Down);
        Assert.Equal("Below", FocusedName);
        Press(Key.Up);
        Assert.Equal("Middle", FocusedName);
        Press(Key.Right);
        Press(Key.Right); // nothing further right: the focus stays
        Assert.Equal("Right", FocusedName);
        // Unlike the arrows, Tab follows a fixed order: it goes on from Right to Below, although
        // nothing lies further right.
        Press(Key.Tab);
        Assert.Equal("Below", FocusedName);
        Press(Key.Tab);
        Assert.Equal("Left", FocusedName); // wraps round, skipping the pause button
        Press(Key.Tab, Key.LeftShift);
        Assert.Equal("Below", FocusedName);

        Press(Key.Enter);
        Assert.Equal(["Below"], _clicks);
        Press(Key.Enter, Key.LeftAlt); // Alt+Enter is the fullscreen key, not a press
        Assert.Equal(["Below"], _clicks);
    }

    [Fact]
    public void The_gamepad_navigates_with_the_d_pad_and_the_stick_and_presses_with_a()
    {
        Make(_canvas, "Left", -400, 0);
        Make(_canvas, "Right", 400, 0);
        Host.Step();

        // With nothing focused yet, A only shows the focus on the first element and must not click
        // it.
        Pad(GamepadButton.A);
        Assert.Equal("Left", FocusedName);
        Assert.Empty(_clicks);
        Pad(GamepadButton.DPadRight);
        Assert.Equal("Right", FocusedName);

        // A full tilt to the left moves the focus within a single frame, like one press of the
        // d-pad.
        Engine.Input.SetGamepad(true, new Vector2(-1f, 0f));
        Host.Step();
        Assert.Equal("Left", FocusedName);
        Engine.Input.SetGamepad(true, Vector2.Zero);
        Host.Step();
        Pad(GamepadButton.A);
        Assert.Equal(["Left"], _clicks);
    }

    [Fact]
    public void A_dialog_above_a_dimmer_takes_the_focus_and_esc_or_b_presses_its_cancel_button()
    {
        Make(_canvas, "Play", 0, 0);
        var dialog = Child(_canvas, "Dialog");
        // Stretched over the whole canvas with an image, the dialog covers Play and takes it out
        // of the reachable elements.
        Add(dialog, new UIRect()).Stretch();
        Add(dialog, new Image());
        Make(dialog, "Yes", -200, 0);
        Make(dialog, "No", 200, 0, cancel: true);
        Host.Step();

        Assert.Equal(["Yes", "No"], UIFocus.Reachable.Select(c => c.SceneObject.Name));
        Press(Key.Escape);
        Assert.Equal(["No"], _clicks);
        // Clicking No only writes to the log here, so the test hides the dialog itself; Play
        // becomes reachable again after the next frame.
        dialog.SetActive(false);
        Host.Step();
        Assert.Equal(["Play"], UIFocus.Reachable.Select(c => c.SceneObject.Name));

        dialog.SetActive(true);
        Host.Step();
        Pad(GamepadButton.B);
        Assert.Equal(["No", "No"], _clicks);
    }

    [Fact]
    public void A_focused_slider_moves_with_left_and_right_and_the_mouse_hides_the_focus()
    {
        var o = Child(_canvas, "Volume");
        Add(o, new UIRect()).At(0.5f, 0.5f, 400, 60);
        var slider = Add(o, new Slider { MinValue = 0f, MaxValue = 1f });
        slider.Value = 0.5f;
        Host.Step();

        // The first key only focuses the slider. After that Right and Left change it by a tenth of
        // its range: 0.5 to 0.6, then back through 0.5 to 0.4.
        Press(Key.Down);
        Assert.Same(slider, UIFocus.Focused);
        Press(Key.Right);
        Assert.Equal(0.6f, slider.Value, 3);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(0.4f, slider.Value, 3);

        // Moving the mouse is enough to hide the focus; no button is held.
        Engine.Input.SetPointer(new Vector2(100, 100), held: false);
        Host.Step();
        Assert.Null(UIFocus.Focused);
    }

    [Fact]
    public void While_the_keyboard_is_taken_the_keys_do_not_navigate()
    {
        Make(_canvas, "Left", -400, 0);
        Make(_canvas, "Right", 400, 0);
        Host.Step();
        UIFocus.KeyboardTaken = true;
        Press(Key.Right);
        Press(Key.Enter);
        // Right would have shown the focus on Left and Enter would have clicked it, so both checks
        // fail if either key gets through.
        Assert.Null(UIFocus.Focused);
        Assert.Empty(_clicks);
    }
}
