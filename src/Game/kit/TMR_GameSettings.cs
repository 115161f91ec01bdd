using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The volume settings panel: two sliders that preview the music and effects volumes on the
/// mixer while they move; save stores them in the save record, discard returns to the stored
/// values. Both hide the panel.
/// </summary>
public sealed class TMR_GameSettings : Component
{
    public Slider? MusicSlider;
    public Slider? SFXSlider;

    /// <summary>Previews the music slider's value (bound to its value changes); nothing is stored.</summary>
    public void SetMusicVolume()
    {
        if (MusicSlider != null && GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.SetMusicVolume(MusicSlider.Value);
        }
    }

    /// <summary>Previews the sound slider's value (bound to its value changes); nothing is stored.</summary>
    public void SetSFXVolume()
    {
        if (SFXSlider != null && GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.SetSFXVolume(SFXSlider.Value);
        }
    }

    /// <summary>Stores both slider values in the save record, writes it, and hides the panel.</summary>
    public void SaveSettings()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            Log.Warning("Volume settings not saved: the game is not initialised.");
        }
        else
        {
            if (MusicSlider != null)
            {
                save.MusicVolume = MusicSlider.Value;
            }

            if (SFXSlider != null)
            {
                save.SFXVolume = SFXSlider.Value;
            }

            TMR_SaveSystem.SaveProgress();
        }

        SceneObject.SetActive(false);
    }

    /// <summary>Puts the sliders and the mixer back to the stored volumes and hides the panel.</summary>
    public void DiscardSettings()
    {
        LoadSliders();
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.LoadDefaultVolumes();
        }

        SceneObject.SetActive(false);
    }

    protected override void OnEnable() => LoadSliders();

    private void LoadSliders()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }

        if (MusicSlider != null)
        {
            MusicSlider.Value = save.MusicVolume;
        }

        if (SFXSlider != null)
        {
            SFXSlider.Value = save.SFXVolume;
        }
    }
}
