using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// Keyboard and gamepad navigation of the UI. The elements that can take focus are the buttons
/// and sliders of the topmost layer: those drawn above the last full-screen element that takes
/// presses (a dialog's dimmer), or all of them when there is none. Arrows, the d-pad or the left
/// stick move the focus to the nearest element in that direction, Tab and Shift+Tab through them in
/// reading order; Enter or the gamepad's A presses the focused button, left and right move a
/// focused slider; Esc or B presses the layer's cancel button (<see cref="Button.IsCancel"/>). The
/// focus appears with the first navigation key, is drawn as a bright ring, and goes away when the
/// mouse is used. Buttons marked not <see cref="Button.Navigable"/> (a HUD's pause button, whose
/// keys steer the run) are never focused. Runs in the input phase, after the pointer.
/// </summary>
public static class UIFocus
{
    /// <summary>Seconds the stick or a held arrow waits before it repeats a move.</summary>
    public const float RepeatDelay = 0.35f;

    public const float RepeatInterval = 0.12f;

    private static readonly List<Component> Candidates = [];
    private static readonly Color Ring = new(255, 235, 120);

    private static Component? _focused;
    private static Vector2 _heldDirection;
    private static double _nextRepeat;
    private static Vector2 _lastPointer;

    /// <summary>The focused button or slider, or none while the focus is hidden.</summary>
    public static Component? Focused => _focused != null && IsUsable(_focused) ? _focused : null;

    /// <summary>Set while something else reads the keyboard (a key rebinding waits for its key): navigation is off.</summary>
    public static bool KeyboardTaken { get; set; }

    /// <summary>True in a frame in which Esc or B pressed a cancel button (so a pause key does not act on it as well).</summary>
    public static bool BackHandledThisFrame { get; private set; }

    /// <summary>True in a frame in which Enter or A pressed the focused button.</summary>
    public static bool SubmitHandledThisFrame { get; private set; }

    public static void Reset()
    {
        Candidates.Clear();
        _focused = null;
        _heldDirection = Vector2.Zero;
        _nextRepeat = 0;
        _lastPointer = Vector2.Zero;
        KeyboardTaken = false;
        BackHandledThisFrame = false;
        SubmitHandledThisFrame = false;
    }

    /// <summary>Moves the focus to <paramref name="target"/> (a button or slider), making it visible.</summary>
    public static void Focus(Component? target) => _focused = target;

    internal static void Process(InputState input)
    {
        BackHandledThisFrame = false;
        SubmitHandledThisFrame = false;
        if (input.PointerPressed || input.PointerPosition != _lastPointer)
        {
            // The mouse took over.
            if (input.PointerPressed || Vector2.DistanceSquared(input.PointerPosition, _lastPointer) > 4f)
            {
                _focused = null;
            }

            _lastPointer = input.PointerPosition;
        }

        if (KeyboardTaken)
        {
            return;
        }

        Gather();
        if (_focused != null && !Candidates.Contains(_focused))
        {
            _focused = null;
        }

        var back = input.IsKeyPressed(Key.Escape) || input.IsGamepadPressed(GamepadButton.B);
        if (back && Cancel() is { } cancel && cancel.Click())
        {
            BackHandledThisFrame = true;
            _focused = null;
            return;
        }

        if (Candidates.Count == 0)
        {
            return;
        }

        var alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        var submit = (input.IsKeyPressed(Key.Enter) && !alt) || input.IsGamepadPressed(GamepadButton.A);
        if (submit && _focused is Button focusedButton)
        {
            SubmitHandledThisFrame = focusedButton.Click();
            return;
        }

        if (submit && _focused == null)
        {
            // The first press shows where the focus is.
            _focused = Candidates[0];
            SubmitHandledThisFrame = true;
            return;
        }

        if (input.IsKeyPressed(Key.Tab))
        {
            var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
            Step(shift ? -1 : 1);
            return;
        }

        var direction = Direction(input);
        if (direction == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return;
        }

        var now = Time.RealTimeAsDouble;
        if (direction == _heldDirection && now < _nextRepeat)
        {
            return;
        }

        _nextRepeat = now + (direction == _heldDirection ? RepeatInterval : RepeatDelay);
        _heldDirection = direction;
        Move(direction);
    }

    /// <summary>Draws the ring around the focused element (after the UI).</summary>
    internal static void Draw(IRenderer renderer)
    {
        var focused = Focused;
        if (focused == null)
        {
            return;
        }

        var rect = RectOf(focused);
        var pad = MathF.Max(4f, rect.Height * 0.08f);
        var ring = new RectF(rect.X - pad, rect.Y - pad, rect.Width + (2 * pad), rect.Height + (2 * pad));
        var pulse = 0.75f + (0.25f * MathF.Sin((float)Time.RealTimeAsDouble * 6f));
        renderer.DrawRectOutline(ring, Ring.WithAlpha(pulse), MathF.Max(3f, pad * 0.6f), MathF.Min(ring.Height, ring.Width) * 0.3f);
    }

    /// <summary>The elements the focus can reach now, in reading order (for tests and the layout checks).</summary>
    public static IReadOnlyList<Component> Reachable
    {
        get
        {
            Gather();
            return Candidates;
        }
    }

    private static Vector2 Direction(InputState input)
    {
        var x = 0f;
        var y = 0f;
        if (input.IsKeyHeld(Key.Left) || input.IsGamepadHeld(GamepadButton.DPadLeft) || input.GamepadStick.X < -0.5f)
        {
            x = -1f;
        }
        else if (input.IsKeyHeld(Key.Right) || input.IsGamepadHeld(GamepadButton.DPadRight) || input.GamepadStick.X > 0.5f)
        {
            x = 1f;
        }

        if (input.IsKeyHeld(Key.Up) || input.IsGamepadHeld(GamepadButton.DPadUp) || input.GamepadStick.Y < -0.5f)
        {
            y = -1f;
        }
        else if (input.IsKeyHeld(Key.Down) || input.IsGamepadHeld(GamepadButton.DPadDown) || input.GamepadStick.Y > 0.5f)
        {
            y = 1f;
        }

        // Pressed-and-released within a frame still moves once.
        if (x == 0f && y == 0f)
        {
            x = input.IsKeyPressed(Key.Left) ? -1f : input.IsKeyPressed(Key.Right) ? 1f : 0f;
            y = input.IsKeyPressed(Key.Up) ? -1f : input.IsKeyPressed(Key.Down) ? 1f : 0f;
        }

        return x != 0f ? new Vector2(x, 0f) : new Vector2(0f, y);
    }

    private static void Move(Vector2 direction)
    {
        if (_focused is Slider slider && direction.Y == 0f)
        {
            var step = (slider.MaxValue - slider.MinValue) * 0.1f;
            slider.Value = Math.Clamp(slider.Value + (direction.X * step), slider.MinValue, slider.MaxValue);
            return;
        }

        if (_focused == null)
        {
            _focused = Candidates[0];
            return;
        }

        var from = RectOf(_focused).Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in Candidates)
        {
            if (c == _focused)
            {
                continue;
            }

            var d = RectOf(c).Center - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (across * 2.5f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        if (best != null)
        {
            _focused = best;
        }
    }

    private static void Step(int by)
    {
        if (_focused == null)
        {
            _focused = by > 0 ? Candidates[0] : Candidates[^1];
            return;
        }

        var i = Candidates.IndexOf(_focused);
        _focused = Candidates[(i + by + Candidates.Count) % Candidates.Count];
    }

    private static Button? Cancel()
    {
        foreach (var c in Candidates)
        {
            if (c is Button { IsCancel: true } b)
            {
                return b;
            }
        }

        // A cancel button that is not navigable still answers Esc.
        return _cancelOutsideCandidates;
    }

    private static Button? _cancelOutsideCandidates;

    /// <summary>The buttons and sliders above the topmost full-screen blocker, in reading order.</summary>
    private static void Gather()
    {
        Candidates.Clear();
        _cancelOutsideCandidates = null;
        var targets = SceneRenderer.HitTargets;
        var screen = Engine.Renderer.ScreenSize;
        var start = 0;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var g = targets[i];
            var r = g.ScreenRect;
            if (g.IsActiveAndEnabled && r.X <= 1f && r.Y <= 1f && r.X + r.Width >= screen.X - 1f && r.Y + r.Height >= screen.Y - 1f)
            {
                start = i + 1;
                break;
            }
        }

        for (var i = start; i < targets.Count; i++)
        {
            var g = targets[i];
            if (!g.IsActiveAndEnabled)
            {
                continue;
            }

            Component? c = g is Slider s ? s : g.SceneObject.GetComponent<Button>();
            if (c == null || !IsUsable(c) || Candidates.Contains(c))
            {
                continue;
            }

            if (c is Button { Navigable: false } hidden)
            {
                _cancelOutsideCandidates ??= hidden.IsCancel ? hidden : null;
                continue;
            }

            Candidates.Add(c);
        }

        Candidates.Sort(static (a, b) =>
        {
            var ra = RectOf(a);
            var rb = RectOf(b);
            var rowA = MathF.Round(ra.Center.Y / 24f);
            var rowB = MathF.Round(rb.Center.Y / 24f);
            return rowA != rowB ? rowA.CompareTo(rowB) : ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    private static bool IsUsable(Component c) => c switch
    {
        Button b => b.IsActiveAndEnabled && b.Interactable,
        Slider s => s.IsActiveAndEnabled && s.Interactable,
        _ => false,
    };

    private static RectF RectOf(Component c) => c switch
    {
        Slider s => s.ScreenRect,
        _ => c.SceneObject.GetComponent<Graphic>()?.ScreenRect ?? default,
    };
}
