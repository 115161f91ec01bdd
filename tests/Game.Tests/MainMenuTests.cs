using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

/// <summary>The main menu of the real "GamePlay" scene, driven through its buttons.</summary>
public sealed class MainMenuTests : GameTestBase
{
    /// <summary>
    /// The rate link expected for the Google store, which the sharing test relies on without
    /// choosing a platform itself.
    /// </summary>
    private const string RateUrl = "https://games.brindleinteractive.example/armorydash/rate?store=google";

    private RecordingAlertDialogs Alerts => (RecordingAlertDialogs)NativeServices.Alerts;

    private RecordingShareService Share => (RecordingShareService)NativeServices.Share;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list of opened links
    /// starts empty every time.
    /// </summary>
    private LoggingUrlOpener Opener { get; } = new();

    private SceneObject Menu => TMR_InterfaceController.Instance!.MainMenu!;

    private TMR_MainMenu OpenMenu()
    {
        // The link recorder and logging are in place before the scene loads, so nothing the menu
        // does at start-up is missed.
        Application.UrlOpener = Opener;
        SharedUtils.EnableLogs = true;
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        Assert.True(Menu.ActiveSelf);
        return Menu.GetComponent<TMR_MainMenu>()!;
    }

    /// <summary>
    /// Goes through a real tap on the button's image instead of calling its handler, so the wiring
    /// in the scene is tested too. A hidden or disabled button fails the check first, with its path
    /// in the message.
    /// </summary>
    private void Press(string path)
    {
        var button = Menu.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("No " + path);
        Assert.True(button.IsActiveAndEnabled, path + " is not shown");
        Host.Step();
        Host.Tap(button.GetComponent<Image>()!);
    }

    /// <summary>
    /// Looks only at the object's own active flag, not at its parents. A name that does not exist
    /// fails the test with a null reference.
    /// </summary>
    private bool Shown(string name) => Menu.Find(name)!.ActiveSelf;

    /// <summary>
    /// UDP hides the three store buttons, and PRODUCTION hides Reset. The Facebook button goes when
    /// its link is no usable address, such as "Not Fetched" or "Nothing here", but a real address
    /// that merely contains "not-found" keeps it.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, Stage.TESTING, "https://social.example/fb", true, true, true)]
    [InlineData(Platforms.UDP, Stage.TESTING, "https://social.example/fb", false, true, true)]
    [InlineData(Platforms.Amazon, Stage.PRODUCTION, "https://social.example/fb", true, false, true)]
    [InlineData(Platforms.Google, Stage.TESTING, "Not Fetched", true, true, false)]
    [InlineData(Platforms.Apple, Stage.TESTING, "Nothing here", true, true, false)]
    [InlineData(Platforms.Google, Stage.TESTING, "https://social.example/not-found", true, true, true)]
    public void ButtonsFollowThePlatformTheStageAndTheLinks(Platforms platform, Stage stage, string facebook, bool storeButtons, bool reset, bool facebookShown)
    {
        var s = TMRSettings.Instance;
        s.Platform = platform;
        s.ProjectStage = stage;
        s.SocialMedia_Facebook = facebook;
        OpenMenu();

        Assert.Equal(storeButtons, Shown("GameStore"));
        Assert.Equal(storeButtons, Shown("RateUs"));
        Assert.Equal(storeButtons, Shown("MoreGames"));
        Assert.Equal(reset, Shown("Reset"));
        Assert.Equal(facebookShown, Shown("Facebook"));
        Assert.True(Shown("Youtube"));
        Assert.True(Shown("ShareButton"));
        Assert.False(Shown("ExitScreen"));
        Assert.False(Menu.Find("SettingsPanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData(ShareResultCode.Done, true)]
    [InlineData(ShareResultCode.Cancelled, false)]
    [InlineData(ShareResultCode.Unknown, false)]
    public void SharingSendsTheProductLineAndTheRateLinkAndThanksOnlyWhenDone(ShareResultCode result, bool thanked)
    {
        OpenMenu();
        Press("ShareButton");

        var shared = Assert.Single(Share.Shared);
        Assert.Equal("Armory Dash\n Get this game now , It is awesome !", shared.Text);
        Assert.Equal(new Uri(RateUrl), shared.Url);
        // No thanks may appear while the share sheet is still open; the alert depends on the
        // result that Finish reports.
        Assert.Empty(Alerts.Shown);

        Share.Finish(result);
        if (thanked)
        {
            var alert = Assert.Single(Alerts.Shown);
            Assert.Equal(("Share Successfull", "Thank you for sharing our game."), (alert.Title, alert.Message));
            Assert.Equal(["Ok"], alert.Labels);
        }
        else
        {
            Assert.Empty(Alerts.Shown);
        }
    }

    /// <summary>
    /// The share still goes out with its text; only the address is dropped, and the log says why.
    /// </summary>
    [Fact]
    public void AnUnfetchedRateLinkIsLeftOutOfTheShare()
    {
        TMRSettings.Instance.RateUs_Google = "Not Fetched";
        OpenMenu().ShareGame();

        Assert.Null(Assert.Single(Share.Shared).Url);
        Assert.True(Logged("Share: 'Not Fetched' is not an http or https address"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetAsksFirstThenStartsAFreshSaveFile(bool confirm)
    {
        OpenMenu();
        SaveData.Instance!.Coins = 500;
        SaveData.Instance.Level = 7;
        // Saving first puts 500 coins in the file, so the cancel case can show that the file was
        // left alone.
        TMR_SaveSystem.SaveProgress();

        // The menu refreshes its texts during a frame, so one has to pass before the new standing
        // can be read.
        Host.Step();
        Assert.Equal(("LEVEL 7", "500"), (Menu.Find("Standing/Level")!.GetComponent<Text>()!.Value, Menu.Find("Standing/Coins")!.GetComponent<Text>()!.Value));

        // Opening the menu may already have created a save file, so only the increase after this
        // point counts: one on confirm, none on cancel.
        var created = CountLogged("Game save file successfully created at: " + SavePath);
        Press("Reset");
        Assert.Equal("Reset progress?", Alerts.Current!.Title);
        Alerts.Press(confirm ? "Reset" : "Cancel");

        // A confirmed reset gives the starting values of 0 coins and level 1 in memory at once;
        // cancelling keeps 500 and 7.
        Assert.Equal(confirm ? (0, 1) : (500, 7), (SaveData.Instance!.Coins, SaveData.Instance.Level));
        Assert.Equal(created + (confirm ? 1 : 0), CountLogged("Game save file successfully created at: " + SavePath));
        var file = File.ReadAllText(SavePath);
        Assert.Contains(confirm ? "\"Coins\": 0" : "\"Coins\": 500", file, StringComparison.Ordinal);
        Assert.True(Menu.ActiveSelf);

        // A reset says what it did; the menu shows the fresh standing.
        Assert.Equal(confirm ? "Progress reset" : null, Alerts.Current?.Title);
        Host.Step();
        Assert.Equal(confirm ? "LEVEL 1" : "LEVEL 7", Menu.Find("Standing/Level")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Stay closes the exit screen again. Quit requests the end of the application and leaves the
    /// screen up.
    /// </summary>
    [Theory]
    [InlineData("Stay", false)]
    [InlineData("Quit", true)]
    public void TheExitScreenAsksWhetherToQuit(string answer, bool quits)
    {
        OpenMenu();
        Press("ExitButton");
        Assert.True(Shown("ExitScreen"));
        Assert.Equal(["Quit", "Stay"], Alerts.Current!.Labels);

        Alerts.Press(answer);

        Assert.Equal(quits, Application.QuitRequested);
        Assert.Equal(quits, Shown("ExitScreen"));
    }

    /// <summary>
    /// Google and Apple use the store's own review prompt and open no link. Amazon opens its rate
    /// link without a prompt, and UDP does neither.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, 1, null)]
    [InlineData(Platforms.Apple, 1, null)]
    [InlineData(Platforms.Amazon, 0, "https://games.brindleinteractive.example/armorydash/rate?store=amazon")]
    [InlineData(Platforms.UDP, 0, null)]
    public void RatingGoesToTheStorePromptOrTheRateLinkByPlatform(Platforms platform, int prompts, string? opened)
    {
        TMRSettings.Instance.Platform = platform;
        var menu = OpenMenu();
        var review = (RecordingStoreReviewPrompt)NativeServices.StoreReview;

        menu.RateGame();

        Assert.Equal(prompts, review.Requests);
        Assert.Equal(opened == null ? [] : [new Uri(opened)], Opener.Opened);
    }

    [Fact]
    public void SocialAndMoreGamesButtonsOpenTheirLinks()
    {
        OpenMenu();
        Press("Facebook");
        Press("Youtube");
        Press("Instagram");
        Press("MoreGames");

        // The comparison includes the order, so each press must open exactly one link, in the
        // sequence of the taps.
        Assert.Equal(
            ["https://social.brindleinteractive.example/facebook", "https://social.brindleinteractive.example/youtube", "https://social.brindleinteractive.example/instagram", "https://games.brindleinteractive.example/more?store=google"],
            Opener.Opened.Select(u => u.ToString()));
    }

    [Fact]
    public void SettingsOpenAndCloseAndPlayStartsALevel()
    {
        OpenMenu();
        Press("SettingsButton");
        Assert.True(Menu.Find("SettingsPanel")!.ActiveSelf);
        Press("SettingsPanel/Box/CloseButton");
        Assert.False(Menu.Find("SettingsPanel")!.ActiveSelf);

        Press("PlayButton");
        // The change from menu to level runs through a fade, so the result can only be checked
        // once that has finished.
        FinishFade();
        Assert.False(Menu.ActiveSelf);
        Assert.NotNull(GameManager.Instance.GC);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheStoreButtonWithoutAStoreLogsIt()
    {
        var menu = OpenMenu();
        if (TMR_StoreManager.Instance is { } store)
        {
            // Immediate destruction makes sure the store manager is gone before the call below,
            // not only at the end of the frame.
            Engine.DestroyImmediate(store.SceneObject);
        }

        menu.OpenGameStore();

        Assert.True(Logged("Tamrack: TMR_StoreManager is not present in the scene or it is disabled: OpenGameStore()"));
    }
}
