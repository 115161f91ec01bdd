/*
 * Runs the coin store from opening to payment and compares the balance in memory with the one in
 * the save file. The constructor puts a recording dialog service in place, builds the store as a
 * scene and loads the progress. A purchase starts from a button tap or QueuePurchaseVirtualItem,
 * waits on a confirmation, and goes on when the test presses a label. The last test swaps the
 * recorder for on-screen dialogs and presses through real widgets.
 */
using System.Text.Json.Nodes;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

public sealed class StoreTests : GameTestBase
{
    private readonly RecordingAlertDialogs _alerts = new();
    private TMR_StoreManager _store = null!;

    /// <summary>
    /// The order matters: the recorder is installed before the store exists, loading the scene
    /// fills _store through the registered builder, and InitializeGame provides the SaveData that
    /// the tests edit.
    /// </summary>
    public StoreTests()
    {
        NativeServices.Alerts = _alerts;
        SceneManager.Register("Shop", _ => _store = StoreFront.Build());
        SceneManager.LoadSceneNow("Shop");
        GameManager.Instance.InitializeGame();
        Host.Step();
    }

    /// <summary>
    /// Read through the static on each use, because the progress can be dropped and loaded again
    /// during a test.
    /// </summary>
    private SaveData Save => SaveData.Instance!;

    /// <summary>
    /// Parses the file itself, so a match proves the balance was saved and not merely changed in
    /// memory. It throws if the file or the Coins entry is missing.
    /// </summary>
    private int CoinsOnDisk => JsonNode.Parse(File.ReadAllText(SavePath))!["Coins"]!.GetValue<int>();

    /// <summary>
    /// The first two rows hold exactly the price and must end at 0, so an exact balance is enough.
    /// The third goes from 1000 to 600. The demo flag marks the one item whose purchase also writes
    /// a log line.
    /// </summary>
    [Theory]
    [InlineData(0, 50, "100 Bullets", "50", true)]
    [InlineData(1, 150, "Iron Shield", "150", false)]
    [InlineData(2, 1000, "Golden Blade", "400", false)]
    public void Buying_an_item_asks_first_then_takes_the_coins_saves_and_says_so(int item, int coins, string name, string price, bool demo)
    {
        Save.Coins = coins;
        _store.OpenStore(false);

        Tap(_store.VirtualItems[item].ItemButton!.SceneObject);

        var confirm = Assert.Single(_alerts.Shown);
        Assert.Equal(("Confirm your purchase", $"Do you want to buy {name} for {price} Coins?"), (confirm.Title, confirm.Message));
        Assert.Equal(["Purchase", "Cancel"], confirm.Labels);
        // Asking must not cost anything: the coins stay untouched until the confirmation is
        // answered.
        Assert.Equal(coins, Save.Coins);

        _alerts.Press("Purchase");

        var left = coins - int.Parse(price, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(left, Save.Coins);
        Assert.Equal(left, CoinsOnDisk);
        var done = _alerts.Current!;
        Assert.Equal(("Item Purchased", name + " Added to Your Inventory !"), (done.Title, done.Message));
        Assert.Equal(["Ok"], done.Labels);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), _store.Coins!.Value);
        Assert.Equal(demo, Logged("One Hundred Bullets"));
        Assert.Equal(item, _store.tempID);
    }

    /// <summary>
    /// The rows cover one coin short, an empty purse, and a negative balance against a price of 0.
    /// With price -10 and balance -5 a plain comparison would allow the sale, since -5 is above
    /// -10, so negative amounts need a refusal of their own. The last row shows that coins do not
    /// pay for another currency, however many there are.
    /// </summary>
    [Theory]
    [InlineData(CurrencyTypes.Coins, 51, 50, "You don't have enough Coins.")]
    [InlineData(CurrencyTypes.Coins, 1, 0, "You don't have enough Coins.")]
    [InlineData(CurrencyTypes.Coins, 0, -1, "You don't have enough Coins.")]
    [InlineData(CurrencyTypes.Coins, -10, -5, "You don't have enough Coins.")]
    [InlineData(CurrencyTypes.Other, 1, 1000, "You don't have enough Other.")]
    public void An_item_the_player_cannot_pay_for_is_refused_and_nothing_changes(CurrencyTypes currency, int price, int coins, string message)
    {
        var item = _store.VirtualItems[1];
        (item.Currency, item.Price) = (currency, price);
        Save.Coins = coins;
        // Saved first, so the file already holds this balance and the text comparison below would
        // reveal any later write.
        TMR_SaveSystem.SaveProgress();
        var before = File.ReadAllText(SavePath);

        _store.QueuePurchaseVirtualItem(1);

        var refused = Assert.Single(_alerts.Shown);
        Assert.Equal(("Cannot Purchase", message), (refused.Title, refused.Message));
        Assert.Equal(["Ok"], refused.Labels);
        Assert.Equal(coins, Save.Coins);
        Assert.Equal(before, File.ReadAllText(SavePath));
        // A refused request must leave no pending purchase behind.
        Assert.Null(_store.tempIdentifer);
    }

    [Fact]
    public void A_cancelled_confirmation_changes_nothing()
    {
        Save.Coins = 500;
        TMR_SaveSystem.SaveProgress();
        var before = File.ReadAllText(SavePath);

        _store.QueuePurchaseVirtualItem(0);
        _alerts.Press("Cancel");

        Assert.False(_alerts.IsShowing);
        Assert.Single(_alerts.Shown);
        Assert.Equal(500, Save.Coins);
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.False(Logged("One Hundred Bullets"));
    }

    [Fact]
    public void Coins_spent_while_the_confirmation_was_open_are_not_spent_twice()
    {
        Save.Coins = 60;
        _store.QueuePurchaseVirtualItem(0);
        // The balance is checked again when Purchase is pressed. At 60 the item costing 50 could
        // be offered; at 20 the press must be refused, or the balance would end at -30.
        Save.Coins = 20;

        _alerts.Press("Purchase");

        Assert.Equal(20, Save.Coins);
        Assert.Equal("Cannot Purchase", _alerts.Current!.Title);
        Assert.False(Logged("One Hundred Bullets"));
    }

    /// <summary>
    /// The nearest indexes on either side of the three items, 0 to 2. There are coins enough for
    /// all of them, so the missing dialog cannot be due to the price.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_unknown_item_index_is_logged_and_ignored(int id)
    {
        Save.Coins = 1000;
        _store.QueuePurchaseVirtualItem(id);

        Assert.Empty(_alerts.Shown);
        Assert.True(Logged($"there is no item {id} to buy"));
    }

    [Fact]
    public void Opening_with_time_stopped_freezes_the_game_and_closing_always_restores_the_default()
    {
        Assert.False(_store.StorePanel!.ActiveSelf);
        Save.Coins = 77;

        _store.OpenStore(true);
        Assert.True(_store.StorePanel.ActiveInHierarchy);
        // Passing true applies the pause scale from the settings, and closing puts back the
        // default.
        Assert.Equal(TMRSettings.GetPauseTimeScale(), Time.TimeScale);
        Assert.Equal("77", _store.Coins!.Value);
        _store.CloseStore();
        Assert.False(_store.StorePanel.ActiveSelf);
        Assert.Equal(TMRSettings.GetDefaultTimeScale(), Time.TimeScale);

        // Passing false leaves the running scale alone. Closing still sets the default and does
        // not return to the 0.5 found on opening.
        Time.TimeScale = 0.5f;
        _store.OpenStore(false);
        Assert.Equal(0.5f, Time.TimeScale);
        Tap(_store.StorePanel.Find("Box/CloseButton")!);
        Assert.False(_store.StorePanel.ActiveSelf);
        Assert.Equal(TMRSettings.GetDefaultTimeScale(), Time.TimeScale);
    }

    [Fact]
    public void Initialize_fills_each_button_and_replaces_the_scene_handlers()
    {
        var button = _store.VirtualItems[2].ItemButton!;
        var stale = 0;
        // Stands for a handler wired in the scene. Initialize has to remove it, or one click would
        // run it alongside the store's own.
        button.OnClick.AddListener(() => stale++);
        _store.VirtualItems[2].Name = "Bronze Blade";
        Save.Coins = 1000;

        _store.Initialize();
        Assert.False(_store.StorePanel!.ActiveSelf);
        _store.OpenStore(false);
        // The price and name shown come from the edited item, and the single dialog below shows
        // that the click reached one purchase handler even though Initialize ran a second time.
        Assert.True(button.Click());

        Assert.Equal(0, stale);
        Assert.Equal("Bronze Blade", button.SceneObject.Find("Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("400", button.SceneObject.Find("Price")!.GetComponent<Text>()!.Value);
        Assert.Same(_store.VirtualItems[2].Icon, button.SceneObject.Find("Icon")!.GetComponent<Image>()!.Texture);
        Assert.Equal("Do you want to buy Bronze Blade for 400 Coins?", Assert.Single(_alerts.Shown).Message);
    }

    [Fact]
    public void Setting_up_the_store_before_the_game_loaded_its_progress_leaves_the_file_alone()
    {
        Save.Coins = 321;
        TMR_SaveSystem.SaveProgress();
        // Puts the store in the position of starting before the progress is loaded. If Initialize
        // created an empty record here, a later save could overwrite the 321 coins on disk, so
        // Instance must remain null.
        SaveData.Instance = null;

        _store.Initialize();
        Host.Step();
        Assert.Null(SaveData.Instance);

        // Opening is the point where the missing progress is read from the file, so the counter
        // shows 321.
        _store.OpenStore(false);
        Assert.Equal("321", _store.Coins!.Value);
        Assert.Equal(321, CoinsOnDisk);
    }

    [Fact]
    public void The_store_is_single_and_outlives_scene_loads()
    {
        Assert.Same(_store, TMR_StoreManager.Instance);
        Assert.Equal("DontDestroyOnLoad", _store.SceneObject.Scene.Name);

        // A second store on its own object must give way and be destroyed with that object.
        // Loading the shop scene again also runs the builder once more, which has to return the
        // existing store.
        var copy = new SceneObject("Second store").AddComponent<TMR_StoreManager>();
        SceneManager.LoadSceneNow("Shop");
        Host.Step();

        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Same(_store, TMR_StoreManager.Instance);
        Assert.Same(_store, StoreFront.Build());
        Assert.Single(SceneManager.LoadedScenes().SelectMany(s => s.RootObjects), o => o.GetComponent<TMR_StoreManager>() != null);
    }

    [Fact]
    public void In_the_window_the_whole_purchase_is_pressed_through_modal_screens()
    {
        var window = new WindowAlertDialogs();
        NativeServices.Alerts = window;
        var beneath = 0;
        var canvas = Ui.Canvas("Game");
        // A button over the full reference size, lying under the store and the dialogs. Its
        // counter rises if a press passes through them.
        Ui.Button(canvas, "Under", "UNDER", Ui.Neutral, 0.5f, 0.5f, 1920, 1080, () => beneath++);
        Save.Coins = 50;
        _store.OpenStore(false);

        Tap(_store.VirtualItems[0].ItemButton!.SceneObject);
        Assert.True(window.IsShowing);
        Assert.Equal("Confirm your purchase", window.TitleText!.Value);
        // The first button is Purchase. The same window then shows the result, whose first button
        // is Ok.
        Tap(window.Buttons[0].SceneObject);
        Assert.Equal("Item Purchased", window.TitleText.Value);
        Tap(window.Buttons[0].SceneObject);
        // With the dialogs answered, the store is still open and must itself catch a press near
        // the corner.
        Host.Tap(new System.Numerics.Vector2(5, 5));

        Assert.False(window.IsShowing);
        Assert.Equal(0, Save.Coins);
        Assert.Equal(0, CoinsOnDisk);
        Assert.Equal(0, beneath);
        Assert.True(_store.StorePanel!.ActiveSelf);
    }

    /// <summary>Lays out the current state, then presses and releases on the widget.</summary>
    private void Tap(SceneObject widget)
    {
        // A frame has to run first because the press is aimed at the widget's image, whose place
        // on screen may have changed since the last layout. The widget must carry an Image itself.
        Host.Step();
        Host.Tap(widget.GetComponent<Image>()!);
    }
}
