using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Content.Behaviours;

/// <summary>One key button of the settings screen: which action and which of its two keys.</summary>
internal sealed record KeyButton(InputAction Action, int Slot, Button Button, Text Label);

/// <summary>
/// The display and key half of the settings screen. Each display button shows its value and
/// changes it at once (kept in the preferences). A key button waits for the next key press and
/// binds it; Esc gives up waiting, a key that cannot be bound (a function key) says so and keeps
/// waiting. While it waits, the keyboard belongs to it, not to the focus navigation.
/// </summary>
internal sealed class ShellSettings : Component
{
    public const string DefaultHint = "click a key, then press the new one";

    public Text? DisplayMode;
    public Text? VSync;
    public Text? FrameCap;
    public Text? FrameTime;
    public Text? Hint;
    public List<KeyButton> KeyButtons = [];

    private KeyButton? _waiting;
    private long _waitingSince;

    /// <summary>True while a key button waits for its new key.</summary>
    public bool IsRebinding => _waiting != null;

    public void ToggleFullscreen()
    {
        var d = DisplaySettings.Current;
        d.SetFullscreen(!d.Fullscreen);
        Refresh();
    }

    public void ToggleVSync()
    {
        var d = DisplaySettings.Current;
        d.SetVSync(!d.VSync);
        Refresh();
    }

    public void NextFrameCap()
    {
        DisplaySettings.Current.NextFrameCap();
        Refresh();
    }

    public void ToggleFrameTime()
    {
        var d = DisplaySettings.Current;
        d.SetFrameTime(!d.FrameTimeShown(FrameRateCounter.Instance?.OperationMode));
        Refresh();
    }

    public void StartRebind(InputAction action, int slot)
    {
        _waiting = KeyButtons.Find(k => k.Action == action && k.Slot == slot);
        _waitingSince = Time.FrameCount;
        UIFocus.KeyboardTaken = _waiting != null;
        Refresh();
    }

    public void DefaultKeys()
    {
        KeyBindings.Current.RestoreDefaults();
        Refresh();
    }

    protected override void OnEnable()
    {
        _waiting = null;
        Refresh();
    }

    protected override void OnDisable()
    {
        _waiting = null;
        UIFocus.KeyboardTaken = false;
    }

    protected override void OnUpdate()
    {
        // The Enter that pressed the key button is not its new key.
        if (_waiting == null || Time.FrameCount == _waitingSince)
        {
            return;
        }

        var input = Engine.Input;
        if (input.IsKeyPressed(Key.Escape))
        {
            StopWaiting(DefaultHint);
            return;
        }

        var key = input.FirstKeyPressed;
        if (key == Key.None)
        {
            return;
        }

        if (KeyBindings.Current.Bind(_waiting.Action, _waiting.Slot, key))
        {
            StopWaiting(DefaultHint);
        }
        else if (Hint != null)
        {
            Hint.Value = KeyBindings.Describe(key) + " is kept for the game itself; press another key";
        }
    }

    private void StopWaiting(string hint)
    {
        _waiting = null;
        UIFocus.KeyboardTaken = false;
        Refresh();
        if (Hint != null)
        {
            Hint.Value = hint;
        }
    }

    private void Refresh()
    {
        var d = DisplaySettings.Current;
        Set(DisplayMode, d.Fullscreen ? "FULLSCREEN" : "WINDOW");
        Set(VSync, d.VSync ? "ON" : "OFF");
        Set(FrameCap, DisplaySettings.Describe(d.FrameCap));
        Set(FrameTime, d.FrameTimeShown(FrameRateCounter.Instance?.OperationMode) ? "SHOWN" : "HIDDEN");
        var keys = KeyBindings.Current;
        foreach (var k in KeyButtons)
        {
            Set(k.Label, k == _waiting ? "…" : KeyBindings.Describe(keys.Get(k.Action, k.Slot)));
        }

        if (_waiting != null && Hint != null)
        {
            Hint.Value = "press a key for " + KeyBindings.Describe(_waiting.Action) + "  ·  Esc to cancel";
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
