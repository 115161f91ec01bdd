using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>The one entry point that returns all process-wide state, runtime included, to process start.</summary>
public static class ProcessState
{
    public static void Reset()
    {
        Engine.Reset();
        Resources.Clear();
        Application.ResetQuit();
        Preferences.Reset();
        NativeServices.Reset();
        FrameRateCounter.Instance = null;
        GameManager.ResetInstance();
        SaveData.Instance = null;
        TMRSettings.ResetInstance();
        Vantix.VXSettings.ResetInstance();
        SharedUtils.Reset();
        FadeSystem.ResetInstance();
        TMR_InterfaceController.ResetInstance();
        TMR_SFXController.ResetInstance();
        TMR_StoreManager.ResetInstance();
        Vantix.Vantix.ResetInstance();
        ServerSettings.ResetInstance();
        TMR_Initializer.ResetInstance();
        TMR_NotificationManager.ResetInstance();
    }
}
