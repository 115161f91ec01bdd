/*
 * Drives the character selection panel the way a player would and checks three results together:
 * the save data in memory, the save file on disk and the widgets on screen. Every test starts from
 * a scene whose panel is built but inactive, so it can first change the save, the roster or the
 * settings and then call Open() to make the panel read them. After that, Browse() moves through
 * the roster by method calls, while Tap() goes through a real widget. Dialogs end up in a
 * recorder, so a test can count them and read their text.
 */
using System.Text.Json.Nodes;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

public sealed class PlayerSelectionTests : GameTestBase
{
    private readonly RecordingAlertDialogs _alerts = new();
    /// <summary>
    /// Filled by the scene builder in the constructor together with _panel, so both are null until
    /// LoadSceneNow has run that builder.
    /// </summary>
    private TMR_PlayerSelection _sel = null!;
    private SceneObject _panel = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this set-up runs before every one. The
    /// scene must be registered before it is loaded, and loading it runs the builder that assigns
    /// _panel and _sel. The panel is switched off as soon as it is built, which leaves the first
    /// activation to the test.
    /// </summary>
    public PlayerSelectionTests()
    {
        TMRSettings.OverrideSharedData(); // logs on, as authored
        NativeServices.Alerts = _alerts;
        SceneManager.Register("Selection", _ =>
        {
            _panel = PlayerSelectionPanel.Build(Ui.Canvas("Canvas"));
            _panel.SetActive(false);
            _sel = _panel.GetComponent<TMR_PlayerSelection>()!;
        });
        SceneManager.LoadSceneNow("Selection");
        GameManager.Instance.InitializeGame();
    }

    private SaveData Save => SaveData.Instance!;

    private bool[] Stored => [.. Save.PlayersData.Select(p => p.isUnlocked)];

    /// <summary>
    /// Parses the save file again on each read, so a comparison with it fails if the code changed
    /// the save in memory but did not write it out.
    /// </summary>
    private bool[] StoredOnDisk => [.. JsonNode.Parse(File.ReadAllText(SavePath))!["PlayersData"]!.AsArray().Select(p => p!["isUnlocked"]!.GetValue<bool>())];

    private bool Visible(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>
    /// The roster holds four characters. A shorter stored list is padded with locked entries: {
    /// false, true } becomes { false, true, false, false }, and the first character is not forced
    /// open. An empty list gains an unlocked first entry. A list longer than the roster keeps its
    /// extra entries, as the six-entry row shows, while the total stays at 4.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], new[] { true, false, false, false })]
    [InlineData(new[] { true }, new[] { true, false, false, false })]
    [InlineData(new[] { false, true }, new[] { false, true, false, false })]
    [InlineData(new[] { true, true, false, true, true, true }, new[] { true, true, false, true, true, true })]
    public void Opening_keeps_the_stored_unlocks_in_step_with_the_roster_and_saves_them(bool[] stored, bool[] expected)
    {
        Save.PlayersData = [.. stored.Select(u => new PlayerData(u))];

        Open();

        Assert.Equal(expected, Stored);
        Assert.Equal(expected, StoredOnDisk);
        Assert.Equal(4, TMRSettings.GetTotalPlayers());
    }

    /// <summary>
    /// Each row isolates one rule. The required level is 5 and inclusive, so 4 stays locked and 5
    /// opens. A character sold for coins ignores the level, so level 9 does not help, and its
    /// stored flag decides. Type None is open even with the flag unset.
    /// </summary>
    [Theory]
    [InlineData(ItemPurchaseTypes.LevelBased, 4, false, false)]
    [InlineData(ItemPurchaseTypes.LevelBased, 5, false, true)]
    [InlineData(ItemPurchaseTypes.VirtualItem, 9, false, false)]
    [InlineData(ItemPurchaseTypes.VirtualItem, 1, true, true)]
    [InlineData(ItemPurchaseTypes.None, 1, false, true)]
    public void Unlock_rules_decide_what_the_panel_offers(ItemPurchaseTypes type, int level, bool storedFlag, bool unlocked)
    {
        // Level, price and text are set the same in each case, so the purchase type, the player's
        // level and the stored flag are the only things that can change the outcome.
        var p = _sel.Players[1];
        (p.PurchaseType, p.LevelRequired, p.VirtualItemPrice, p.PlayerInfo) = (type, 5, 120, "Reach level 5 or pay");
        Save.Level = level;
        Save.PlayersData = [new PlayerData(true), new PlayerData(storedFlag)];
        Open();

        Browse(1);

        Assert.Equal(unlocked, _sel.IsPlayerUnlocked());
        Assert.Equal("Frost", _sel.PlayerName!.Value);
        Assert.True(Visible(_sel.Players[1].PlayerObject));
        Assert.False(Visible(_sel.Players[0].PlayerObject));
        Assert.Equal(unlocked, Visible(_sel.ChoosePlayer));
        // The coin button needs both conditions: a locked level-based character shows its info
        // text but offers nothing to buy.
        Assert.Equal(!unlocked && type == ItemPurchaseTypes.VirtualItem, Visible(_sel.PurchaseButton_Virtual!.SceneObject));
        Assert.Equal(unlocked ? string.Empty : "Reach level 5 or pay", _sel.PlayerInfoText!.Value);
        if (!unlocked && type == ItemPurchaseTypes.VirtualItem)
        {
            Assert.Equal("120", _sel.PurchaseAmount_Virtual!.Value);
        }

        // A level-based unlock never touches the stored flag.
        Assert.Equal(storedFlag, Save.PlayersData[1].isUnlocked);
        Host.Step();
        Assert.Equal(unlocked ? Color.White : SelectionStage.LockedTint, _sel.Players[1].PlayerObject!.Find("Pelvis/Torso")!.GetComponent<MeshRenderer>()!.Tint);
    }

    /// <summary>
    /// Moss costs 100, so 100 coins are just enough and leave 0, 250 leave 150, and 99 are refused
    /// with the balance untouched.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(250, true)]
    [InlineData(99, false)]
    [InlineData(0, false)]
    public void Buying_the_browsed_character_with_coins(int coins, bool bought)
    {
        Save.Coins = coins;
        Open();
        Browse(2); // Moss: 100 coins
        // Collects the coin balance found in the save file at the moment each dialog appears. A
        // single entry of coins - 100 therefore proves that the purchase was written to disk
        // before the player was told about it.
        var savedWhenTold = new List<int>();
        NativeServices.Alerts = new SpyAlerts(_alerts, () => savedWhenTold.Add(JsonNode.Parse(File.ReadAllText(SavePath))!["Coins"]!.GetValue<int>()));

        Tap(_sel.PurchaseButton_Virtual!.SceneObject);

        var shown = Assert.Single(_alerts.Shown);
        Assert.Equal(["Ok"], shown.Labels);
        if (bought)
        {
            Assert.Equal(("Player Unlocked", "You have unlocked Moss."), (shown.Title, shown.Message));
            Assert.Equal(coins - 100, Save.Coins);
            Assert.Equal([coins - 100], savedWhenTold);
            // Entry 0 was unlocked by opening the panel with its default save, and entry 2 by this
            // purchase.
            Assert.Equal([true, false, true, false], StoredOnDisk);
            Assert.False(Visible(_sel.PurchaseButton_Virtual.SceneObject));
            Assert.True(Visible(_sel.ChoosePlayer));
        }
        else
        {
            Assert.Equal(("Purchase Failed", "You need 100 coins to buy this item."), (shown.Title, shown.Message));
            Assert.Equal(coins, Save.Coins);
            Assert.Equal([coins], savedWhenTold);
            Assert.Equal([true, false, false, false], StoredOnDisk);
            Assert.True(Visible(_sel.PurchaseButton_Virtual.SceneObject));
        }

        Assert.Equal(Save.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), _sel.CoinsAmount!.Value);
    }

    /// <summary>
    /// 1000 coins would cover the price, so an unchanged balance cannot be put down to a lack of
    /// funds. Characters 0 and 2 are already owned, 1 is not sold for coins, and 3 is requested
    /// with the level-based type. The empty dialog list shows that these requests are dropped
    /// silently, without even the failure message.
    /// </summary>
    [Fact]
    public void A_purchase_request_for_a_character_that_is_not_for_sale_or_already_owned_charges_nothing()
    {
        Save.Coins = 1000;
        Save.PlayersData = [new PlayerData(true), new PlayerData(false), new PlayerData(true), new PlayerData(false)];
        Open();

        foreach (var index in new[] { 0, 1, 2 })
        {
            Browse(index);
            // Called directly because the coin button is hidden for an owned character or one not
            // sold for coins, so no tap could send this request.
            _sel.PurchasePlayer((int)ItemPurchaseTypes.VirtualItem);
        }

        Browse(3);
        _sel.PurchasePlayer((int)ItemPurchaseTypes.LevelBased);

        Assert.Equal(1000, Save.Coins);
        Assert.Empty(_alerts.Shown);
        Assert.Equal([true, false, true, false], StoredOnDisk);
    }

    [Fact]
    public void Navigation_stays_within_the_roster()
    {
        Open();
        Assert.False(_sel.PreviousPlayer!.Interactable);
        Assert.True(_sel.NextPlayer!.Interactable);

        // Three taps from index 0 reach index 3, the last of four. The counter text is one-based,
        // hence "4 / 4".
        for (var i = 0; i < 3; i++)
        {
            Tap(_sel.NextPlayer.SceneObject);
        }

        Assert.Equal(3, _sel.currentPlayer);
        Assert.Equal("Dusk", _sel.PlayerName!.Value);
        Assert.Equal("4 / 4", _panel.Find("Counter")!.GetComponent<Text>()!.Value);
        Assert.False(_sel.NextPlayer.Interactable);
        Assert.True(_sel.PreviousPlayer.Interactable);

        // Calls past either end (no button allows them) leave the browsed character in range.
        _sel.SelectNext();
        Assert.Equal(3, _sel.currentPlayer);
        // Two more steps than the three needed to get from 3 back to 0, so the lower end is
        // overrun as well.
        for (var i = 0; i < 5; i++)
        {
            _sel.SelectPrevious();
        }

        Assert.Equal(0, _sel.currentPlayer);
        Assert.True(Visible(_sel.Players[0].PlayerObject));
        // Exactly one preview model may be visible; one left on by an earlier step would make this
        // 2.
        Assert.Equal(1, _sel.Players.Count(p => Visible(p.PlayerObject)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_one_character_or_none_both_navigation_buttons_are_disabled(int count)
    {
        // Keeps the first count characters. The roster is cut before Open() because the button
        // states are checked right after opening, with no navigation in between.
        _sel.Players.RemoveRange(count, _sel.Players.Count - count);
        Open();

        Assert.False(_sel.PreviousPlayer!.Interactable);
        Assert.False(_sel.NextPlayer!.Interactable);
        Assert.Equal(count == 0, Logged("no characters have been assigned"));
    }

    [Fact]
    public void Choosing_hides_the_choose_button_while_the_chosen_character_is_browsed()
    {
        // Level 3 is enough to unlock character 1, which the test chooses below.
        Save.Level = 3;
        Open();
        Assert.False(Visible(_sel.ChoosePlayer)); // character 0 is the one in use
        Host.Step();
        Assert.True(Visible(_panel.Find("InUseBadge")));

        Browse(1);
        Assert.True(Visible(_sel.ChoosePlayer));
        Tap(_sel.ChoosePlayer!);

        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
        Assert.False(Visible(_sel.ChoosePlayer));
        Browse(0);
        Assert.True(Visible(_sel.ChoosePlayer));

        // Reopening shows the last browsed character.
        _panel.SetActive(false);
        Open();
        // Character 1 is the chosen one while 0 was browsed last, so a 0 here shows that reopening
        // follows the browsing and not the choice.
        Assert.Equal(0, _sel.currentPlayer);
    }

    /// <summary>
    /// Character 0 is in use, yet its choose button is visible on opening, unlike with locking on.
    /// Choosing 3 hides the button, and browsing to 2 does not bring it back.
    /// </summary>
    [Fact]
    public void With_locking_off_every_character_is_playable_and_the_refresh_leaves_the_choose_button_alone()
    {
        TMRSettings.Instance.LockPlayers = false;
        Open();
        Assert.True(Visible(_sel.ChoosePlayer));
        Browse(3);
        Assert.False(Visible(_sel.PurchaseButton_Virtual!.SceneObject));
        _sel.SelectPlayer();

        Browse(2);
        Assert.False(Visible(_sel.ChoosePlayer));
        Assert.Equal(3, GameManager.Instance.CurrentPlayer);
    }

    /// <summary>
    /// With a counter of 3 the ad is asked for on openings 1, 4 and 7. With a counter of 1 the
    /// expected list holds the first opening alone.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 4, 7 })]
    [InlineData(1, new[] { 1 })]
    public void The_selection_ad_is_asked_for_on_the_first_opening_and_then_every_counter_openings(int adCounter, int[] adOpenings)
    {
        _sel.AdCounter = adCounter;
        BrindleInteractive.Vantix.Vantix.Instance!.IsInitialized = true;
        var asked = new List<int>();
        for (var opening = 1; opening <= 7; opening++)
        {
            // The log keeps growing over the seven openings, so a request is recognised by a rise
            // in the count, not by the line being present.
            var before = CountLogged("Placement Name : PlayerSelection");
            Open();
            if (CountLogged("Placement Name : PlayerSelection") > before)
            {
                asked.Add(opening);
            }

            _panel.SetActive(false);
        }

        Assert.Equal(adOpenings, asked);
    }

    [Fact]
    public void The_preview_models_match_the_runners_and_the_choice_plays_in_the_gameplay_scene()
    {
        Save.Level = 3;
        TMR_SaveSystem.SaveProgress();
        SceneManager.LoadSceneNow("GamePlay");
        Host.RunFor(0.5);
        var controller = TMR_InterfaceController.Instance!;
        var selection = controller.PlayerSelection!.GetComponent<TMR_PlayerSelection>()!;
        var runnerBody = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Runner").Find("Body")!;
        // The child order matters as well as the names: the choice is stored as an index, so index
        // 1 must mean Frost in both the preview roster and the runner's body.
        var names = Enumerable.Range(0, runnerBody.Transform.ChildCount).Select(i => runnerBody.Transform.GetChild(i).SceneObject.Name).ToArray();

        Assert.Equal(names, selection.Players.Select(p => p.PlayerName));
        foreach (var p in selection.Players)
        {
            foreach (var part in new[] { "Pelvis/Torso", "Pelvis/Head", "Pelvis/Belt", "Pelvis/LegL/Upper" })
            {
                Assert.Equal(Colour(runnerBody.Find(p.PlayerName)!, part), Colour(p.PlayerObject!, part));
            }
        }

        controller.StartPlayerSelection();
        Host.RunFor(3);
        Assert.True(controller.PlayerSelection.ActiveInHierarchy);
        Assert.True(selection.Players[0].PlayerObject!.ActiveInHierarchy);
        var preview = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "PlayerPreview");
        Assert.True(preview.Find("PreviewCamera")!.ActiveInHierarchy);

        Tap(selection.NextPlayer!.SceneObject);
        Tap(selection.ChoosePlayer!);
        Tap(controller.PlayerSelection.Find("BackButton")!);
        Host.RunFor(3);
        Assert.False(preview.ActiveSelf);
        controller.StartGamePlay();
        Host.RunFor(3);

        // The choice made on the panel must survive the return to the menu and then switch the
        // matching child of the runner's body on and the former one off.
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
        Assert.True(runnerBody.Find("Frost")!.ActiveSelf);
        Assert.False(runnerBody.Find("Blaze")!.ActiveSelf);
    }

    /// <summary>Lays out the current state, then presses and releases on the widget.</summary>
    private void Tap(SceneObject widget)
    {
        Host.Step();
        Host.Tap(widget.GetComponent<Image>()!);
    }

    /// <summary>
    /// Reads Color and not Tint, since the locked look changes the tint of a preview model and
    /// would upset the comparison with the runner.
    /// </summary>
    private static Color Colour(SceneObject model, string part) => model.Find(part)!.GetComponent<MeshRenderer>()!.Color;

    /// <summary>
    /// The panel has to be inactive beforehand for this to count as an opening, so tests that
    /// reopen it switch it off first.
    /// </summary>
    private void Open()
    {
        _panel.SetActive(true);
        Host.Step();
    }

    /// <summary>
    /// Moves one character at a time, so the panel refreshes at each step. The index must lie
    /// within the roster: SelectNext() stops at the last character, and asking for index 4 of four
    /// would loop forever.
    /// </summary>
    private void Browse(int index)
    {
        while (_sel.currentPlayer < index)
        {
            _sel.SelectNext();
        }

        while (_sel.currentPlayer > index)
        {
            _sel.SelectPrevious();
        }
    }

    /// <summary>Passes dialogs on to the recorder, noting what was on disk when each was shown.</summary>
    private sealed class SpyAlerts(RecordingAlertDialogs inner, Action onShow) : IAlertDialogs
    {
        public bool IsShowing => inner.IsShowing;

        public void Show(string title, string message, params AlertButton[] buttons)
        {
            // Runs before the dialog is passed on, so the snapshot shows the disk as it was when
            // the call arrived.
            onShow();
            inner.Show(title, message, buttons);
        }
    }
}
