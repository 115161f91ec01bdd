using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>
/// The volume settings screen: a music slider and a sound slider that preview as they move,
/// SAVE to keep the values and CLOSE to go back to the stored ones. It is built hidden; the
/// main menu shows it by activating the returned object.
/// </summary>
internal static class SettingsPanel
{
    public const string Name = "SettingsPanel";

    internal static SceneObject Build(SceneObject canvas)
    {
        var panel = Ui.Dimmer(canvas, Name);
        var settings = panel.AddComponent<TMR_GameSettings>();
        var box = Ui.Rect(panel, "Box", 0.5f, 0.5f, 1000, 700);
        Ui.Box(box, Ui.PanelColor, 36f, Ui.Accent);
        Ui.Label(box, "Title", "SETTINGS", 88, Ui.Accent, 0.5f, 0.13f, 900, 120);

        settings.MusicSlider = Row(box, "Music", "MUSIC", 0.36f);
        settings.MusicSlider.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        settings.SFXSlider = Row(box, "Sound", "SOUND", 0.58f);
        settings.SFXSlider.OnValueChanged.AddListener(_ => settings.SetSFXVolume());

        Ui.Button(box, "SaveButton", "SAVE", Ui.Positive, 0.3f, 0.84f, 340, 120, settings.SaveSettings);
        Ui.Button(box, "CloseButton", "CLOSE", Ui.Neutral, 0.7f, 0.84f, 340, 120, settings.DiscardSettings);

        panel.SetActive(false);
        return panel;
    }

    /// <summary>A caption on the left and a slider from 0 to 1 (the mixer parameters' range) on the right.</summary>
    private static Slider Row(SceneObject box, string name, string caption, float y)
    {
        Ui.Label(box, name + "Label", caption, 52, Ui.TextLight, 0.08f, y, 260, 90, 130, 0, TextAlign.Left);
        var o = Ui.Rect(box, name + "Slider", 0.62f, y, 560, 64);
        var slider = o.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillColor = Ui.Accent;
        return slider;
    }
}
