using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>
/// The main-menu panel of the "GamePlay" scene: title, PLAY and RUNNERS in the middle, settings
/// and quit at the top, the social links down the left, and rate, more games, store, share,
/// privacy and reset along the bottom. Quitting and resetting ask first, in an alert dialog.
/// </summary>
internal static class MainMenuPanel
{
    private static readonly Color Social = new(60, 80, 150);
    private static readonly Color Small = new(52, 60, 96);

    public static SceneObject Build(SceneObject canvas)
    {
        var panel = Ui.Group(canvas, "MainMenu");
        var menu = panel.AddComponent<TMR_MainMenu>();
        var ui = menu.MainMenuUI;
        Ui.Dimmer(panel, "Backdrop").GetComponent<Image>()!.Color = new Color(10, 14, 30, 150);
        Ui.Label(panel, "Title", "ARMORY DASH", 150, Ui.Accent, 0.5f, 0.22f, 1400, 200);
        Ui.Label(panel, "Tagline", "Grab the right weapons. Dodge the hurdles. Take down the monster.", 44, Ui.TextLight, 0.5f, 0.36f, 1600, 80);
        Ui.Button(panel, "PlayButton", "PLAY", Ui.Positive, 0.5f, 0.56f, 480, 150, menu.PlayGame, fontSize: 72);
        Ui.Button(panel, "CharactersButton", "RUNNERS", Ui.Neutral, 0.5f, 0.72f, 420, 110, menu.PlayerSelection);

        // Top corners.
        Ui.Button(panel, "SettingsButton", "SETTINGS", Small, 0f, 0f, 300, 96, menu.OpenSettingsScreen, 36, 36, 40);
        Ui.Button(panel, "ExitButton", "QUIT", Ui.Negative, 1f, 0f, 220, 96, menu.OpenExitScreen, -36, 36, 40);

        // Social links down the left side.
        ui.Facebook = Ui.Button(panel, "Facebook", "FACEBOOK", Social, 0f, 0.5f, 300, 86, menu.Facebook, 36, -50, 36).SceneObject;
        ui.Youtube = Ui.Button(panel, "Youtube", "YOUTUBE", new Color(170, 50, 50), 0f, 0.5f, 300, 86, menu.Youtube, 36, 60, 36).SceneObject;
        ui.Instagram = Ui.Button(panel, "Instagram", "INSTAGRAM", new Color(150, 60, 130), 0f, 0.5f, 300, 86, menu.Instagram, 36, 170, 36).SceneObject;

        // The bottom row, raised clear of an adaptive banner along the bottom edge (112 reference
        // pixels tall), so an ad never covers a menu button.
        const float y = -130f;
        ui.RateUs = Ui.Button(panel, "RateUs", "RATE US", Ui.AccentDark, 0.5f, 1f, 280, 96, menu.RateGame, -620, y, 40).SceneObject;
        ui.MoreGames = Ui.Button(panel, "MoreGames", "MORE GAMES", Small, 0.5f, 1f, 300, 96, menu.OpenMoreGames, -310, y, 40).SceneObject;
        ui.GameStore = Ui.Button(panel, "GameStore", "STORE", new Color(30, 140, 140), 0.5f, 1f, 260, 96, menu.OpenGameStore, 0, y, 40).SceneObject;
        Ui.Button(panel, "ShareButton", "SHARE", Small, 0.5f, 1f, 260, 96, menu.ShareGame, 290, y, 40);
        Ui.Button(panel, "PrivacyButton", "PRIVACY", Small, 0.5f, 1f, 260, 96, menu.PrivacyDialogue, 570, y, 40);
        // Destructive: the warning red with a bright red edge, and it asks first.
        var reset = Ui.Button(panel, "Reset", "RESET", Ui.Negative, 1f, 1f, 220, 96, () => ConfirmReset(menu), -36, y, 36);
        reset.GetComponent<Image>()!.OutlineColor = new Color(255, 150, 140);
        reset.GetComponent<Image>()!.OutlineThickness = 5f;
        ui.Reset = reset.SceneObject;

        // The player's standing, between the top corners.
        var standing = Ui.Rect(panel, "Standing", 0.5f, 0f, 560, 96, 0, 36);
        Ui.Box(standing, Ui.PanelColor, 24f);
        var hud = standing.AddComponent<MenuStanding>();
        hud.Level = Ui.Label(standing, "Level", "LEVEL 1", 44, Ui.TextLight, 0f, 0.5f, 260, 70, 30, 0, TextAlign.Left);
        var coin = Ui.Rect(standing, "Coin", 1f, 0.5f, 52, 52, -200, 0);
        var coinImage = coin.AddComponent<Image>();
        coinImage.Color = Ui.Gold;
        coinImage.FillMethod = FillMethod.Radial360;
        coinImage.RaycastTarget = false;
        hud.Coins = Ui.Label(standing, "Coins", "0", 44, Ui.Gold, 1f, 0.5f, 160, 70, -24, 0, TextAlign.Left);

        // The volume settings, above the menu while they are open.
        menu.SettingsScreen = SettingsPanel.Build(panel);

        // The exit screen: while it is open the quit question is up.
        var exit = Ui.Group(panel, "ExitScreen");
        exit.AddComponent<ExitQuestion>().Menu = menu;
        exit.SetActive(false);
        ui.ExitScreen = exit;
        return panel;
    }

    private static void ConfirmReset(TMR_MainMenu menu) => NativeServices.Alerts.Show(
        "Reset progress?",
        "Your levels, coins and runners go back to the start. This cannot be undone.",
        new AlertButton("Reset", () =>
        {
            menu.ResetGame();
            NativeServices.Alerts.Show("Progress reset", "You start again at level 1 with no coins and the first runner.", new AlertButton("OK", null));
        }),
        new AlertButton("Cancel", null));
}

/// <summary>The main menu's level and coin balance, rewritten only when they change.</summary>
internal sealed class MenuStanding : Component
{
    public Text? Level;
    public Text? Coins;

    private int _level = -1;
    private int _coins = -1;

    protected override void OnUpdate()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }

        if (save.Level != _level && Level != null)
        {
            _level = save.Level;
            Level.Value = "LEVEL " + _level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (save.Coins != _coins && Coins != null)
        {
            _coins = save.Coins;
            Coins.Value = _coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The main menu's exit screen: opening it asks whether to quit; staying closes it again.</summary>
internal sealed class ExitQuestion : Component
{
    public TMR_MainMenu? Menu;

    protected override void OnEnable()
    {
        var menu = Menu;
        if (menu == null)
        {
            return;
        }

        NativeServices.Alerts.Show(
            "Leave " + Application.ProductName + "?",
            "Your progress is saved.",
            new AlertButton("Quit", menu.ExitGame),
            new AlertButton("Stay", menu.CloseExitScreen));
    }
}
