/*
 * Backs the menu's buttons: panel changes go to TMR_InterfaceController, links to the browser,
 * sharing and rating to native services, while the settings and exit screens are toggled directly.
 * OnEnable subscribes InitializeController to GameManager.OnGameInitialized and then calls
 * InitializeGame; the handler removes itself when it runs, so it has to be subscribed again at
 * each opening. InitializeController only hides buttons and does not show any again. Most steps
 * skip a scene object or controller that is absent, so a scene may leave some of them out.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.GamePlay;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The main-menu panel of the "GamePlay" scene. Each opening restores normal game speed, joins
/// the initialisation handshake (which hides the buttons the settings or the store platform do
/// not support), asks for the menu's ads and starts the menu music. Its operations serve the
/// menu's buttons.
/// </summary>
public sealed class TMR_MainMenu : Component
{
    public const string ShareLine = " Get this game now , It is awesome !";

    public SceneObject? SettingsScreen;
    public MainMenu_UI MainMenuUI = new();

    public void PlayGame()
    {
        ButtonSound();
        TMR_InterfaceController.Instance?.StartGamePlay();
    }

    public void PlayerSelection()
    {
        ButtonSound();
        TMR_InterfaceController.Instance?.StartPlayerSelection();
    }

    public void ShareGame()
    {
        var sheet = new ShareSheet();
        sheet.AddText(Application.ProductName + "\n" + ShareLine);
        sheet.AddURL(TMRSettings.GetRateUsURL());
        // The callback is set before the sheet is shown. Only the Done result brings the thank-you
        // alert; any other code ends silently.
        sheet.SetCompletionCallback(code =>
        {
            if (code == ShareResultCode.Done)
            {
                NativeServices.Alerts.Show("Share Successfull", "Thank you for sharing our game.", new AlertButton("Ok", null));
            }
        });
        sheet.Show();
    }

    public void OpenSettingsScreen()
    {
        ButtonSound();
        // A missing settings screen is reported with a message, whereas the exit screen's
        // operations skip a missing object silently.
        if (SettingsScreen == null)
        {
            SharedUtils.ShowMessage_TMR("The settings screen is not present in the scene: OpenSettingsScreen()");
            return;
        }

        SettingsScreen.SetActive(true);
    }

    public void CloseSettingsScreen()
    {
        ButtonSound();
        SettingsScreen?.SetActive(false);
    }

    public void OpenExitScreen()
    {
        ButtonSound();
        MainMenuUI.ExitScreen?.SetActive(true);
    }

    public void CloseExitScreen()
    {
        ButtonSound();
        MainMenuUI.ExitScreen?.SetActive(false);
    }

    public void ExitGame() => Application.Quit();

    public void PrivacyDialogue() => Vantix.Vantix.Instance?.ShowConsentDialogue();

    public void OpenMoreGames()
    {
        ButtonSound();
        Application.OpenURL(TMRSettings.GetMoreGamesURL());
    }

    public void RateGame()
    {
        // Google and Apple get the review prompt inside the app, Amazon gets its page opened by
        // address. Other platforms do nothing here; for UDP, InitializeController hides the
        // button.
        switch (TMRSettings.GetPlatform())
        {
            case Platforms.Google:
            case Platforms.Apple:
                NativeServices.StoreReview.RequestReview();
                break;
            case Platforms.Amazon:
                Application.OpenURL(TMRSettings.GetRateUsURL());
                break;
        }
    }

    public void OpenGameStore()
    {
        ButtonSound();
        // The static reference can be non-null after its component was destroyed, so IsAlive is
        // asked as well before the store is opened.
        if (TMR_StoreManager.Instance != null && IsAlive(TMR_StoreManager.Instance))
        {
            TMR_StoreManager.Instance.OpenStore(false);
        }
        else
        {
            SharedUtils.ShowMessage_TMR("TMR_StoreManager is not present in the scene or it is disabled: OpenGameStore()");
        }
    }

    public void Facebook() => Application.OpenURL(TMRSettings.GetFacebookURL());

    public void Youtube() => Application.OpenURL(TMRSettings.GetYoutubeURL());

    public void Instagram() => Application.OpenURL(TMRSettings.GetInstagramURL());

    /// <summary>Deletes the save file and starts a fresh one; the menu and the process state stay as they are.</summary>
    public void ResetGame()
    {
        // The order matters: the file is deleted first, then a blank record is put in place, and
        // LoadProgress, finding no file, writes that record out as the new save. If the deletion
        // fails, the error is logged and LoadProgress reads the old file back into the record.
        SaveData.Instance = null;
        TMR_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        TMR_SaveSystem.LoadProgress();
    }

    public void InitializeController()
    {
        // Removing the handler first keeps repeated openings from piling up subscriptions.
        // Removing one that is not subscribed does nothing, so a direct call works too.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SettingsScreen?.SetActive(false);
        HideWhenNot(MainMenuUI.Facebook, TMRSettings.GetFacebookURL());
        HideWhenNot(MainMenuUI.Youtube, TMRSettings.GetYoutubeURL());
        HideWhenNot(MainMenuUI.Instagram, TMRSettings.GetInstagramURL());
        if (TMRSettings.GetPlatform() == Platforms.UDP)
        {
            MainMenuUI.GameStore?.SetActive(false);
            MainMenuUI.RateUs?.SetActive(false);
            MainMenuUI.MoreGames?.SetActive(false);
        }

        // ResetGame wipes the player's progress, so its button stays only in stages other than
        // production.
        if (TMRSettings.GetProjectStage() == Stage.PRODUCTION)
        {
            MainMenuUI.Reset?.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        Time.TimeScale = TMRSettings.GetDefaultTimeScale();
        // Subscribing must come before InitializeGame: if the event is raised during that call, a
        // handler added afterwards would miss it.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.MainMenu);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoVideo();
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        }
    }

    protected override void OnDisable()
    {
        // Takes down only the cross-promotion icon and video; the banner requested in OnEnable is
        // left as it is.
        AdsManager.HideCrosspromoIcon();
        AdsManager.HideCrosspromoVideo();
    }

    /// <summary>A social link still unset ("Not Fetched", or anything else with "Not") hides its button.</summary>
    private static void HideWhenNot(SceneObject? button, string? url)
    {
        // The match is case-sensitive: "Not Fetched" hides the button, "not fetched" would leave
        // it, and so does a null address.
        if (url != null && url.Contains("Not", StringComparison.Ordinal))
        {
            button?.SetActive(false);
        }
    }

    private static void ButtonSound()
    {
        // This check is what permits the null-forgiving access below; without a sound controller
        // the press is simply silent.
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }
}
