using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The persistent virtual store: one per process, kept across scene loads, selling virtual items
/// for the save file's coins, each after a confirmation dialog. Each item has its own button in
/// <see cref="StorePanel"/> with the children "Name" (text), "Price" (text) and "Icon" (image).
/// </summary>
public sealed class TMR_StoreManager : Component
{
    public const string ConfirmTitle = "Confirm your purchase";
    public const string CannotPurchaseTitle = "Cannot Purchase";
    public const string PurchasedTitle = "Item Purchased";
    public const string PurchaseButton = "Purchase";
    public const string CancelButton = "Cancel";
    public const string OkButton = "Ok";
    public const string DemoItem = "onehundred_bullets";

    public List<VirtualItem> VirtualItems = [];
    public SceneObject? StorePanel;
    public Text? Coins;

    /// <summary>Index of the item being bought.</summary>
    public int tempID;

    /// <summary>Identifier of the item being bought; none until a purchase was started.</summary>
    public string? tempIdentifer;

    public CurrencyTypes tempCurrency;

    private bool _initialized;

    public static TMR_StoreManager? Instance { get; private set; }

    /// <summary>The progress record; read from disk first when nothing has loaded it yet, never a blank one that would be saved over the file.</summary>
    private static SaveData Progress
    {
        get
        {
            if (SaveData.Instance == null)
            {
                GameManager.Instance.InitializeGame();
            }

            return SaveData.Instance!;
        }
    }

    /// <summary>Fills and wires the item buttons and hides the panel.</summary>
    public void Initialize()
    {
        _initialized = true;
        StorePanel?.SetActive(false);
        UpdateCoins();
        for (var i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            var button = item?.ItemButton;
            if (button == null)
            {
                Log.Warning($"Store: item {i} ({item?.Name ?? "none"}) has no button.");
                continue;
            }

            SetText(button, "Name", item!.Name);
            SetText(button, "Price", item.Price.ToString(CultureInfo.InvariantCulture));
            var icon = button.SceneObject.Find("Icon")?.GetComponent<Image>();
            if (icon != null)
            {
                icon.Texture = item.Icon;
            }

            button.OnClick.RemoveAllListeners();
            var id = i;
            button.OnClick.AddListener(() => QueuePurchaseVirtualItem(id));
        }
    }

    public void OpenStore(bool StopTime)
    {
        EnsureReady();
        UpdateCoins();
        StorePanel?.SetActive(true);
        ButtonPressed();
        if (StopTime)
        {
            Time.TimeScale = TMRSettings.GetPauseTimeScale();
        }
    }

    public void CloseStore()
    {
        EnsureReady();
        UpdateCoins();
        StorePanel?.SetActive(false);
        Time.TimeScale = TMRSettings.GetDefaultTimeScale();
        ButtonPressed();
    }

    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count || VirtualItems[id] == null)
        {
            Log.Warning($"Store: there is no item {id} to buy (the store has {VirtualItems.Count}).");
            return;
        }

        EnsureReady();
        var item = VirtualItems[id];
        if (CurrencyCheck(item.Price, item.Currency))
        {
            tempID = id;
            ShowItemPurchasePrompt(item.Name, item.Price.ToString(CultureInfo.InvariantCulture), item.Identifier, item.Currency);
        }
        else
        {
            ShowDismissPrompt(CannotPurchaseTitle, "You don't have enough " + item.Currency + ".");
        }
    }

    internal void PurchaseVirtualItem()
    {
        if (string.IsNullOrEmpty(tempIdentifer))
        {
            return;
        }

        if (tempID < 0 || tempID >= VirtualItems.Count || VirtualItems[tempID] == null)
        {
            Log.Warning($"Store: the item being bought ({tempIdentifer}) is no longer in the store; nothing bought.");
            return;
        }

        var item = VirtualItems[tempID];

        // Coins may have been spent since the confirmation was shown: never go below zero.
        if (!CurrencyCheck(item.Price, tempCurrency))
        {
            ShowDismissPrompt(CannotPurchaseTitle, "You don't have enough " + tempCurrency + ".");
            return;
        }

        if (tempCurrency == CurrencyTypes.Coins)
        {
            Progress.Coins -= item.Price;
        }

        if (tempIdentifer == DemoItem)
        {
            Log.Info("One Hundred Bullets");
        }

        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.VirtualItemPurchased);
        }

        TMR_SaveSystem.SaveProgress();
        ShowDismissPrompt(PurchasedTitle, item.Name + " Added to Your Inventory !");
        UpdateCoins();
    }

    internal static bool CurrencyCheck(int amount, CurrencyTypes currency) =>
        currency == CurrencyTypes.Coins && Progress.CanAfford(amount);

    internal void ShowItemPurchasePrompt(string itemName, string itemPrice, string identifier, CurrencyTypes currency)
    {
        tempIdentifer = identifier;
        tempCurrency = currency;
        NativeServices.Alerts.Show(
            ConfirmTitle,
            "Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?",
            new AlertButton(PurchaseButton, PurchaseVirtualItem),
            new AlertButton(CancelButton, null));
    }

    internal static void ShowDismissPrompt(string title, string message) =>
        NativeServices.Alerts.Show(title, message, new AlertButton(OkButton, null));

    internal void UpdateCoins()
    {
        // Before the game has loaded its progress (the store is set up at start-up) there is nothing to show yet.
        if (Coins != null && SaveData.Instance is { } progress)
        {
            Coins.Value = progress.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    internal void ButtonPressed()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }

    internal static void ResetInstance() => Instance = null;

    protected override void OnCreate()
    {
        if (PersistentSingle.Claim(Instance, this))
        {
            Instance = this;
        }
    }

    protected override void OnStart()
    {
        if (Instance == this && !_initialized)
        {
            Initialize();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static void SetText(Button button, string child, string value)
    {
        var text = button.SceneObject.Find(child)?.GetComponent<Text>();
        if (text != null)
        {
            text.Value = value;
        }
    }

    /// <summary>Runs <see cref="Initialize"/> before first use, and reads the progress from disk before anything here saves over it.</summary>
    private void EnsureReady()
    {
        if (SaveData.Instance == null)
        {
            GameManager.Instance.InitializeGame();
        }

        if (!_initialized)
        {
            Initialize();
        }
    }

    /// <summary>An item the store sells.</summary>
    [Serializable]
    public sealed class VirtualItem
    {
        public string Name = string.Empty;
        public string Identifier = string.Empty;
        public CurrencyTypes Currency;
        public int Price;
        public Texture2D? Icon;
        public Button? ItemButton;
    }
}
