/*
 * Puts static state of the platform, kit, ads and runner code back to its starting values in one
 * straight pass, each holder by its own statement. A static holder added elsewhere needs a
 * statement here too, or its value survives the reset.
 */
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
        Application.UrlOpener = new LoggingUrlOpener();
        Preferences.Reset();
        NativeServices.Reset();
        FrameRateCounter.Instance = null;
        // Drops only the reference; the next read of Instance runs the constructor again, which
        // creates a new fader object.
        GameManager.ResetInstance();
        // InitializeGame loads progress only while this is null, so clearing it makes the next
        // initialisation load the record again.
        SaveData.Instance = null;
        TMRSettings.ResetInstance();
        Vantix.VXSettings.ResetInstance();
        Vantix.BrandPages.ResetInstance();
        SharedUtils.Reset();
        FadeSystem.ResetInstance();
        TMR_InterfaceController.ResetInstance();
        TMR_SFXController.ResetInstance();
        TMR_StoreManager.ResetInstance();
        Vantix.Vantix.ResetInstance();
        BrindleAds.BrindleAds.ResetEvents();
        // While this is null, a granted revive finds no run to continue and the loss stands.
        RunnerGame.Game_Manager.instance = null;
        RunnerGame.Animation_Controller.instance = null;
        RunnerGame.Camera_Controller.instance = null;
        RunnerGame.Monster_Instantiation.randomIndex = 0;
        RunnerGame.Game_Manager.NullingData();
        RunnerGame.Run_Events.Reset();
        ArmoryDash.Content.Armory.Forget();
        ArmoryDash.Content.AutoPlayer.Requested = false;
        ArmoryDash.Content.Behaviours.AutoAdAnswers.ResetInstance();
        ServerSettings.ResetInstance();
        TMR_Initializer.ResetInstance();
        TMR_NotificationManager.ResetInstance();
    }
}
