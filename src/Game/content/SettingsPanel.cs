using ArmoryDash.Content.Behaviours;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>
/// The settings screen. Sound: a music slider and a sound slider that preview as they move, SAVE
/// to keep the values and CLOSE to go back to the stored ones. Display: window or fullscreen,
/// vertical sync, a frame-rate cap and the frame-time counter. Keys: two keys for each of run,
/// steer left, steer right and pause (click one, then press the new key) and DEFAULT KEYS. Display
/// and key choices take effect and are kept at once. It is built hidden; the main menu shows it
/// by activating the returned object.
/// </summary>
internal static class SettingsPanel
{
    public const string Name = "SettingsPanel";

    internal static SceneObject Build(SceneObject canvas)
    {
        var panel = Ui.Dimmer(canvas, Name);
        var settings = panel.AddComponent<TMR_GameSettings>();
        var shell = panel.AddComponent<ShellSettings>();
        var box = Ui.Rect(panel, "Box", 0.5f, 0.5f, 1600, 1000);
        Ui.Box(box, Ui.PanelColor, 36f, Ui.Accent);
        Ui.Label(box, "Title", "SETTINGS", 80, Ui.Accent, 0.5f, 0.07f, 900, 100);

        // Left column: sound, then display.
        Ui.Label(box, "SoundHeading", "SOUND", 40, Ui.Accent, 0.13f, 0.17f, 300, 60, 0, 0, TextAlign.Left);
        settings.MusicSlider = Row(box, "Music", "MUSIC", 0.25f);
        settings.MusicSlider.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        settings.SFXSlider = Row(box, "Sound", "SOUND", 0.34f);
        settings.SFXSlider.OnValueChanged.AddListener(_ => settings.SetSFXVolume());

        Ui.Label(box, "DisplayHeading", "DISPLAY", 40, Ui.Accent, 0.13f, 0.45f, 300, 60, 0, 0, TextAlign.Left);
        shell.DisplayMode = Toggle(box, "DisplayMode", "MODE", 0.53f, shell.ToggleFullscreen);
        shell.VSync = Toggle(box, "VSync", "VSYNC", 0.62f, shell.ToggleVSync);
        shell.FrameCap = Toggle(box, "FrameCap", "FPS CAP", 0.71f, shell.NextFrameCap);
        shell.FrameTime = Toggle(box, "FrameTime", "FRAME TIME", 0.80f, shell.ToggleFrameTime);

        // Right column: keys.
        Ui.Label(box, "KeysHeading", "KEYS", 40, Ui.Accent, 0.61f, 0.17f, 300, 60, 0, 0, TextAlign.Left);
        var actions = KeyBindings.AllActions;
        for (var a = 0; a < actions.Count; a++)
        {
            var action = actions[a];
            var y = 0.25f + (a * 0.09f);
            Ui.Label(box, "Action" + action, KeyBindings.Describe(action), 34, Ui.TextLight, 0.61f, y, 300, 60, 0, 0, TextAlign.Left);
            for (var slot = 0; slot < KeyBindings.Slots; slot++)
            {
                var s = slot;
                var button = Ui.Button(box, $"Key{action}{slot}", "—", Ui.Neutral, 0.775f + (slot * 0.13f), y, 190, 72, () => shell.StartRebind(action, s), 0, 0, 32);
                shell.KeyButtons.Add(new KeyButton(action, slot, button, button.SceneObject.Find("Label")!.GetComponent<Text>()!));
            }
        }

        shell.Hint = Ui.Label(box, "KeysHint", "click a key, then press the new one", 28, new Color(200, 200, 210), 0.76f, 0.62f, 700, 50);
        Ui.Button(box, "DefaultKeysButton", "DEFAULT KEYS", Ui.AccentDark, 0.76f, 0.71f, 420, 80, shell.DefaultKeys, 0, 0, 34);

        Ui.Button(box, "SaveButton", "SAVE", Ui.Positive, 0.3f, 0.92f, 340, 100, settings.SaveSettings);
        Ui.Button(box, "CloseButton", "CLOSE", Ui.Neutral, 0.7f, 0.92f, 340, 100, settings.DiscardSettings).IsCancel = true;

        panel.SetActive(false);
        return panel;
    }

    /// <summary>A caption on the left and a slider from 0 to 1 (the mixer parameters' range) on the right.</summary>
    private static Slider Row(SceneObject box, string name, string caption, float y)
    {
        Ui.Label(box, name + "Label", caption, 36, Ui.TextLight, 0.13f, y, 300, 60, 0, 0, TextAlign.Left);
        var o = Ui.Rect(box, name + "Slider", 0.37f, y, 420, 50);
        var slider = o.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillColor = Ui.Accent;
        return slider;
    }

    /// <summary>A caption and a button that shows the current value and changes it when pressed.</summary>
    private static Text Toggle(SceneObject box, string name, string caption, float y, Action onClick)
    {
        Ui.Label(box, name + "Label", caption, 36, Ui.TextLight, 0.13f, y, 300, 60, 0, 0, TextAlign.Left);
        var button = Ui.Button(box, name + "Button", string.Empty, Ui.Neutral, 0.37f, y, 420, 72, onClick, 0, 0, 34);
        return button.SceneObject.GetComponentInChildren<Text>()!;
    }
}
