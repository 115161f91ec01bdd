/*
 * Runs the character panel around one index, currentPlayer. Opening the panel brings the stored
 * unlock list up to the length of Players and then draws the browsed character; browsing moves the
 * index, SelectPlayer hands it to GameManager, and PurchasePlayer changes coins and the unlock
 * flag in the save record. GetPlayerInfo redraws after browsing and buying, and through ShowLocked
 * wires the purchase button for a locked coin character. A character's position in Players is its
 * key in the stored list, so reordering Players would hand the saved unlocks to other characters.
 */
using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The character-selection panel: browse the characters one at a time, buy locked ones with
/// coins, choose the one to play. The choice goes to <see cref="GameManager.CurrentPlayer"/>;
/// unlock states live in <see cref="SaveData.PlayersData"/>, one entry per character in the same
/// order.
/// </summary>
public sealed class TMR_PlayerSelection : Component
{
    public const string PurchaseFailedTitle = "Purchase Failed";
    public const string PlayerUnlockedTitle = "Player Unlocked";
    public const string OkButton = "Ok";

    public bool EnablePlayerInfo;
    public List<PlayerAttributes> Players = [];
    public Text? PlayerName;
    public SceneObject? PlayerInfoObject;
    public Text? PlayerInfoText;
    public Text? CoinsAmount;
    public Button? PurchaseButton_Virtual;
    public Text? PurchaseAmount_Virtual;
    public Button? NextPlayer;
    public Button? PreviousPlayer;
    public SceneObject? ChoosePlayer;
    public int AdCounter = 3;

    /// <summary>The browsed character.</summary>
    public int currentPlayer;

    /// <summary>Openings of the panel counted for the ad rule.</summary>
    public int currentCounter;

    /// <summary>The progress record; read from disk first when nothing has loaded it yet, never a blank one that would be saved over the file.</summary>
    private static SaveData Progress
    {
        get
        {
            if (SaveData.Instance == null)
            {
                GameManager.Instance.InitializeGame();
            }

            // The null-forgiving return relies on InitializeGame having set the instance.
            return SaveData.Instance!;
        }
    }

    public void SelectNext()
    {
        ButtonPressed();
        // With 4 characters, index 3 gives 4 >= 4 and stays; an empty list stays at 0. The panel
        // is redrawn either way.
        if (currentPlayer + 1 >= Players.Count)
        {
            Log.Warning($"Character selection: there is no character after {currentPlayer}; staying.");
        }
        else
        {
            currentPlayer++;
        }

        GetPlayerInfo();
    }

    public void SelectPrevious()
    {
        ButtonPressed();
        if (currentPlayer <= 0)
        {
            Log.Warning("Character selection: there is no character before the first; staying.");
        }
        else
        {
            currentPlayer--;
        }

        GetPlayerInfo();
    }

    public void SelectPlayer()
    {
        ButtonPressed();
        // The lock is not checked here; ShowLocked hides the choose object for a locked character.
        // The choice is only kept in GameManager, as nothing is saved in this method.
        GameManager.Instance.CurrentPlayer = currentPlayer;
        ChoosePlayer?.SetActive(false);
    }

    public void PurchasePlayer(int purchaseType)
    {
        string? title = null;
        string? message = null;
        // Any other purchase type, or an index outside Players, buys nothing, but the save and the
        // redraw below still run.
        if (purchaseType == (int)ItemPurchaseTypes.VirtualItem && Browsed is { } player)
        {
            var price = player.VirtualItemPrice;
            if (player.PurchaseType != ItemPurchaseTypes.VirtualItem)
            {
                Log.Warning($"Character selection: {player.PlayerName} is not sold for coins; nothing bought.");
            }
            else if (IsPlayerUnlocked())
            {
                // Tested before the price, so a character that is already unlocked cannot be
                // charged for again.
                Log.Warning($"Character selection: {player.PlayerName} is already unlocked; nothing bought.");
            }
            else if (!Progress.CanAfford(price))
            {
                title = PurchaseFailedTitle;
                message = "You need " + price.ToString(CultureInfo.InvariantCulture) + " coins to buy this item.";
            }
            else
            {
                // Coins and flag both change before the single save below, so they reach the file
                // together. With 500 coins and a price of 300, 200 remain.
                Progress.Coins -= price;
                StoredEntry(currentPlayer).isUnlocked = true;
                if (GameManager.Instance.IsSFXControllerAvailable())
                {
                    TMR_SFXController.Instance!.PlaySingleSFX(SoundType.VirtualItemPurchased);
                }

                title = PlayerUnlockedTitle;
                message = "You have unlocked " + player.PlayerName + ".";
            }
        }

        // The purchase is on disk before the player is told about it.
        TMR_SaveSystem.SaveProgress();
        UpdateCoinsText();
        GetPlayerInfo();
        // The title stays null for refusals that are only logged, so the player is told just about
        // missing coins or a completed unlock.
        if (title != null)
        {
            NativeServices.Alerts.Show(title, message!, new AlertButton(OkButton, null));
        }
    }

    public void BackButton()
    {
        ButtonPressed();
        TMR_InterfaceController.Instance?.StartMainMenu(Scenes.PlayerSelection);
    }

    internal void InitializeController()
    {
        UpdateCoinsText();
        // Must run before GetPlayerInfo, whose unlock check reads the stored list that is filled
        // here.
        InitializePlayers();
        GetPlayerInfo();
    }

    internal void InitializePlayers()
    {
        TMRSettings.SetTotalPlayers(Players.Count);
        var stored = Progress.PlayersData;
        // An empty record for 3 characters becomes unlocked, locked, locked, so there is one to
        // play from the start. A record of 2 entries for 5 characters keeps both and gains 3
        // locked ones; a longer record is not shortened.
        if (stored.Count == 0)
        {
            for (var i = 0; i < Players.Count; i++)
            {
                stored.Add(new PlayerData(i == 0));
            }
        }
        else
        {
            while (stored.Count < Players.Count)
            {
                stored.Add(new PlayerData(false));
            }
        }

        TMR_SaveSystem.SaveProgress();
    }

    /// <summary>Whether the browsed character can be played.</summary>
    internal bool IsPlayerUnlocked()
    {
        var player = Browsed;
        if (player == null)
        {
            return false;
        }

        // A coin character depends on its stored flag, and an index past the stored list counts as
        // locked. A level character ignores the flag and opens once the saved level reaches the
        // requirement: level 5 is enough for a requirement of 5. Any other purchase type is
        // playable at once.
        return player.PurchaseType switch
        {
            ItemPurchaseTypes.VirtualItem => currentPlayer < Progress.PlayersData.Count && Progress.PlayersData[currentPlayer].isUnlocked,
            ItemPurchaseTypes.LevelBased => Progress.Level >= player.LevelRequired,
            _ => true,
        };
    }

    /// <summary>Shows the browsed character and its lock, purchase and choose state.</summary>
    internal void GetPlayerInfo()
    {
        PlayerInfoObject?.SetActive(EnablePlayerInfo);
        for (var i = 0; i < Players.Count; i++)
        {
            var shown = i == currentPlayer;
            Players[i].PlayerObject?.SetActive(shown);
            if (shown && PlayerName != null)
            {
                PlayerName.Value = Players[i].PlayerName;
            }
        }

        if (PurchaseButton_Virtual != null)
        {
            PurchaseButton_Virtual.SceneObject.SetActive(false);
            // ShowLocked adds a listener on each redraw of a locked coin character. Without this
            // removal they would add up, and one click would run PurchasePlayer several times.
            PurchaseButton_Virtual.OnClick.RemoveAllListeners();
        }

        var player = Browsed;
        if (player == null)
        {
            Log.Error("Character selection: no characters have been assigned to the panel.");
        }
        else if (TMRSettings.GetLockPlayers())
        {
            if (IsPlayerUnlocked())
            {
                // The character already in play needs no choosing, so the choose object appears
                // only for a different one.
                ChoosePlayer?.SetActive(GameManager.Instance.CurrentPlayer != currentPlayer);

                // The hint belongs to locked characters; an unlocked one shows none.
                if (PlayerInfoText != null)
                {
                    PlayerInfoText.Value = string.Empty;
                }
            }
            else
            {
                ShowLocked(player);
            }
        }

        SetSelectionButtonsState();
    }

    internal void SetSelectionButtonsState()
    {
        if (PreviousPlayer != null)
        {
            // These two conditions mirror the bounds in SelectPrevious and SelectNext. With 4
            // characters, index 0 disables the previous button and index 3 the next one; an empty
            // list disables both.
            PreviousPlayer.Interactable = currentPlayer > 0;
        }

        if (NextPlayer != null)
        {
            NextPlayer.Interactable = currentPlayer + 1 < Players.Count;
        }
    }

    internal void UpdateCoinsText()
    {
        if (CoinsAmount != null)
        {
            // The invariant culture keeps the number's format independent of the device's
            // language.
            CoinsAmount.Value = Progress.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    internal void ButtonPressed()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }

    protected override void OnEnable()
    {
        // The progress record must be the one on disk before anything here saves over it.
        if (SaveData.Instance == null)
        {
            GameManager.Instance.InitializeGame();
        }

        var c = currentCounter;
        currentCounter = c + 1;
        // The ad is requested when a cycle starts. With AdCounter at 3 the count goes 1, 2, 0, so
        // openings 1, 4 and 7 ask for one.
        if (c == 0)
        {
            AdsManager.ShowAds(PlacementNames.PlayerSelection);
        }
        else if (c + 1 == AdCounter)
        {
            currentCounter = 0;
        }

        InitializeController();
    }

    /// <summary>
    /// Null when the index is outside Players, as with an empty list; callers treat that as nothing
    /// to show or buy.
    /// </summary>
    private PlayerAttributes? Browsed => currentPlayer >= 0 && currentPlayer < Players.Count ? Players[currentPlayer] : null;

    private static PlayerData StoredEntry(int index)
    {
        var stored = Progress.PlayersData;
        // Fills any gap with locked entries so the index exists: asking for index 4 in a list of 2
        // adds three.
        while (stored.Count <= index)
        {
            stored.Add(new PlayerData(false));
        }

        return stored[index];
    }

    private void ShowLocked(PlayerAttributes player)
    {
        ChoosePlayer?.SetActive(false);
        if (EnablePlayerInfo)
        {
            PlayerInfoObject?.SetActive(true);
        }

        if (PlayerInfoText != null)
        {
            PlayerInfoText.Value = player.PlayerInfo;
        }

        // Characters locked by level get the hint text but no purchase button or price.
        if (player.PurchaseType != ItemPurchaseTypes.VirtualItem)
        {
            return;
        }

        if (PurchaseButton_Virtual != null)
        {
            // The listener carries no index and buys whichever character is browsed at the click.
            // That matches the price shown, because SelectNext and SelectPrevious redraw the
            // panel.
            PurchaseButton_Virtual.OnClick.AddListener(() => PurchasePlayer((int)ItemPurchaseTypes.VirtualItem));
            PurchaseButton_Virtual.SceneObject.SetActive(true);
        }

        if (PurchaseAmount_Virtual != null)
        {
            PurchaseAmount_Virtual.Value = player.VirtualItemPrice.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>One playable character of the panel, in the order of the gameplay controller's list.</summary>
    [Serializable]
    public sealed class PlayerAttributes
    {
        public string PlayerName = string.Empty;
        public SceneObject? PlayerObject;
        public string PlayerInfo = string.Empty;
        public ItemPurchaseTypes PurchaseType;
        /// <summary>
        /// Matters only when PurchaseType is VirtualItem; the price in coins.
        /// </summary>
        public int VirtualItemPrice;
        /// <summary>
        /// Matters only when PurchaseType is LevelBased; compared with the saved Level.
        /// </summary>
        public int LevelRequired;
    }
}
