/*
 * Turns the frame's pointer state into hover, press, click and drag on buttons and sliders.
 * Process lays the scene out first, then hit-tests the pointer and updates hover, press, drag and
 * release in that order. The static fields carry the hovered button, pressed button and dragged
 * slider from one frame to the next; Reset drops these references without touching the Hovered or
 * Pressed flags.
 */
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// Routes the pointer to the UI at the start of each frame: the topmost element that takes
/// presses receives it. A button clicks when a press that started on it is released on it;
/// a slider follows the pointer while the press lasts.
/// </summary>
internal static class UIInput
{
    private static Button? _pressedButton;
    private static Slider? _dragSlider;
    private static Button? _hovered;

    public static void Process(InputState input, IRenderer renderer)
    {
        SceneRenderer.Layout(renderer);
        var top = TopmostUnder(input);
        input.PointerOverUI = top != null;
        var button = top == null ? null : FindButton(top.SceneObject);

        if (_hovered != null && _hovered != button)
        {
            _hovered.Hovered = false;
        }

        _hovered = button;
        if (button != null)
        {
            button.Hovered = true;
        }

        if (input.PointerPressed)
        {
            input.PressStartedOverUI = top != null;
            // A press on a disabled button is not remembered, so enabling the button before
            // release gives no click.
            _pressedButton = button is { Interactable: true } ? button : null;
            if (_pressedButton != null)
            {
                _pressedButton.Pressed = true;
            }

            _dragSlider = top as Slider is { Interactable: true } s && s.IsActiveAndEnabled ? s : null;
        }

        if (_dragSlider != null)
        {
            // The drag needs no hit test, so the slider keeps following a pointer that has left
            // it. If it goes inactive mid-press it stops moving, but stays the drag target until
            // the pointer is up.
            if (_dragSlider.IsActiveAndEnabled && input.PointerHeld)
            {
                _dragSlider.DragTo(input.PointerPosition.X);
            }
            else if (!input.PointerHeld)
            {
                _dragSlider = null;
            }
        }

        if (input.PointerReleased)
        {
            var pressed = _pressedButton;
            // Cleared before Click runs, so handlers never see a stale press here.
            _pressedButton = null;
            if (pressed != null)
            {
                pressed.Pressed = false;
                if (pressed == button && Component.IsAlive(pressed))
                {
                    pressed.Click();
                }
            }

            input.PressStartedOverUI = false;
        }
    }

    public static void Reset()
    {
        _pressedButton = null;
        _dragSlider = null;
        _hovered = null;
    }

    private static Graphic? TopmostUnder(InputState input)
    {
        var targets = SceneRenderer.HitTargets;
        // Later targets draw on top, so the search runs backwards and the first hit wins.
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var g = targets[i];
            if (g.IsActiveAndEnabled && g.ScreenRect.Contains(input.PointerPosition))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>The button on the element or on its nearest ancestor.</summary>
    private static Button? FindButton(SceneObject o)
    {
        // Walking up lets a graphic inside a button press it. Inactive buttons are passed over,
        // and the walk ends at the nearest Canvas, after checking that object itself.
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled)
            {
                return b;
            }

            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }
}
