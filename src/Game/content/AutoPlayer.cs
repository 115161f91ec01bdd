using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>
/// A bot for unattended sessions (--autoplay): it holds to run, steers toward the lane of right
/// weapons ahead and away from hurdles, with a reaction delay and mistakes so that runs end both
/// ways, and answers the win and loss dialogues after a pause.
/// </summary>
internal sealed class AutoPlayer : Component
{
    /// <summary>Turned on by the command line; the scene adds the bot only when it is set.</summary>
    public static bool Requested { get; set; }

    /// <summary>Chance per decision of picking a random lane instead of the best one.</summary>
    public float MistakeRate = 0.3f;

    public RunnerInput? Input;
    public TMR_GamePlay? GamePlay;
    public Transform? Runner;
    public Button? PlayButton;

    /// <summary>Real seconds the bot looks at a screen before it presses on.</summary>
    public float LookTime = 1.2f;

    private static readonly float[] Lanes = [-Armory.LaneSpacing, 0f, Armory.LaneSpacing];
    private float _screenSince = -1f;
    private Button? _modal;
    private TMR_PlayerSelection? _selection;
    private int _tourSteps;
    private object? _screen;

    private float _targetX;
    private float _nextDecision;
    private float _dialogueSince = -1f;
    private readonly List<SceneObject> _scratch = [];
    private readonly List<Button> _buttons = [];
    private float _houseAdSince = -1f;
    private bool _reviveDecided;
    private float _reviveSeen = -1f;

    /// <summary>Chance of taking the revive offer of a loss.</summary>
    public float ReviveRate = 0.5f;

    protected override void OnUpdate()
    {
        if (Input == null || GamePlay == null || Runner == null)
        {
            return;
        }

        // A full-screen test ad covers the game: the bot waits for it to go (AutoAdAnswers closes it).
        if (NativeServices.Ads is TestAdNetwork { IsInterstitialShowing: true } or TestAdNetwork { IsRewardedVideoShowing: true })
        {
            Input.BotHeld = false;
            Input.BotSteer = 0f;
            return;
        }

        // A modal dialogue of the platform (drawn on a canvas above the game) comes first; it is
        // looked for a few times a second, which is as fast as a person would notice it.
        if (Time.FrameCount % 15 == 0)
        {
            _modal = FindModalButton();
        }

        var modal = _modal != null && _modal.IsActiveAndEnabled ? _modal : null;
        if (modal != null)
        {
            if (Looked(modal))
            {
                modal.Click();
            }

            return;
        }

        if (AnswerHouseAd())
        {
            return;
        }

        if (TourStore())
        {
            return;
        }

        if (TourCharacters())
        {
            return;
        }

        if (PlayButton != null && PlayButton.IsActiveAndEnabled)
        {
            MenuChoice();
            return;
        }

        if (!GamePlay.IsActiveAndEnabled)
        {
            return;
        }

        if (AnswerDialogues())
        {
            Input.BotHeld = false;
            Input.BotSteer = 0f;
            return;
        }

        Input.BotHeld = true;
        if (Time.GameTime >= _nextDecision)
        {
            _nextDecision = Time.GameTime + GameRandom.Range(0.25f, 0.6f);
            _targetX = ChooseLane();
        }

        var dx = _targetX - Runner.Position.X;
        Input.BotSteer = MathF.Abs(dx) < 0.08f ? 0f : Math.Clamp(dx * 1.6f, -1.5f, 1.5f);
    }

    private float ChooseLane()
    {
        var here = Runner!.Position;
        if (GameRandom.Value < MistakeRate)
        {
            return Lanes[GameRandom.Range(0, 3)];
        }

        var best = 0f;
        var bestScore = float.MinValue;

        // What lies on the track is gathered once a decision and weighed for each lane.
        var roots = SceneManager.ActiveScene.RootObjects;
        _scratch.Clear();
        for (var r = 0; r < roots.Count; r++)
        {
            Collect(roots[r], _scratch);
        }

        foreach (var x in Lanes)
        {
            var score = 0f;
            foreach (var o in _scratch)
            {
                var p = o.Transform.Position;
                var ahead = p.Z - here.Z;
                if (ahead < -0.3f || ahead > 14f || MathF.Abs(p.X - x) > 0.9f)
                {
                    continue;
                }

                var weight = 1f / (1f + (ahead * 0.15f));
                score += o.Tag switch
                {
                    "PlayerWeapon" => 2f * weight,
                    "Weapon" => -1f * weight,
                    "Hurdle" => -6f * weight,
                    _ => 0f,
                };
            }

            score -= MathF.Abs(x - here.X) * 0.05f;
            if (score > bestScore)
            {
                bestScore = score;
                best = x;
            }
        }

        _scratch.Clear();
        return best;
    }

    /// <summary>Pick-ups, and the parts of hurdles that really block (those with a collider).</summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Tag is "PlayerWeapon" or "Weapon")
        {
            into.Add(o);
            return;
        }

        if (o.Tag == "Hurdle" && o.GetComponent<Collider>() != null)
        {
            into.Add(o);
        }

        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, into);
        }
    }

    /// <summary>
    /// On the main menu the bot sometimes looks at the runners (buying one it can afford) or the
    /// store (buying an item it can afford) before it presses Play.
    /// </summary>
    private void MenuChoice()
    {
        if (!Looked(PlayButton!))
        {
            return;
        }

        var roll = GameRandom.Value;
        var menu = PlayButton!.SceneObject.Transform.Parent?.SceneObject;
        if (roll < 0.25f && Press(menu?.Find("CharactersButton")))
        {
            _tourSteps = 0;
            return;
        }

        if (roll < 0.5f && Press(menu?.Find("GameStore")))
        {
            _tourSteps = 0;
            return;
        }

        PlayButton.Click();
    }

    /// <summary>In the store: buys the dearest item it can afford once, then closes it.</summary>
    private bool TourStore()
    {
        var store = TMR_StoreManager.Instance;
        if (store?.StorePanel == null || !store.StorePanel.ActiveInHierarchy)
        {
            return false;
        }

        if (!Looked(store))
        {
            return true;
        }

        var coins = SaveData.Instance?.Coins ?? 0;
        TMR_StoreManager.VirtualItem? best = null;
        foreach (var item in store.VirtualItems)
        {
            if (item.Currency == CurrencyTypes.Coins && coins >= item.Price && (best == null || item.Price > best.Price))
            {
                best = item;
            }
        }

        if (best?.ItemButton != null && _tourSteps == 0 && best.ItemButton.Click())
        {
            _tourSteps++;
            return true;
        }

        Press(store.StorePanel.Find("Box/CloseButton"));
        return true;
    }

    /// <summary>In character selection: looks through the runners, buys one it can afford, chooses it, goes back.</summary>
    private bool TourCharacters()
    {
        // Looked for as the modal dialogues are: a few times a second, kept while it stays active.
        if (Time.FrameCount % 15 == 0 || (_selection != null && !_selection.IsActiveAndEnabled))
        {
            _selection = SceneManager.FindFirstActive<TMR_PlayerSelection>();
        }

        var selection = _selection;
        if (selection == null || !selection.IsActiveAndEnabled)
        {
            return false;
        }

        if (!Looked(selection))
        {
            return true;
        }

        var panel = selection.SceneObject;
        var current = selection.currentPlayer < selection.Players.Count ? selection.Players[selection.currentPlayer] : null;
        var purchase = panel.Find("PurchaseButton")?.GetComponent<Button>();
        if (current != null && purchase is { } p && p.IsActiveAndEnabled && (SaveData.Instance?.Coins ?? 0) >= current.VirtualItemPrice)
        {
            p.Click();
            return true;
        }

        var choose = panel.Find("ChooseButton")?.GetComponent<Button>();
        if (choose is { } c && c.IsActiveAndEnabled && GameRandom.Value < 0.5f)
        {
            c.Click();
            return true;
        }

        if (_tourSteps++ < selection.Players.Count && Press(panel.Find("NextButton")))
        {
            return true;
        }

        Press(panel.Find("BackButton"));
        return true;
    }

    private static bool Press(SceneObject? o)
    {
        var b = o?.GetComponent<Button>();
        return b != null && b.Click();
    }

    /// <summary>True once the bot has looked at <paramref name="screen"/> for <see cref="LookTime"/>.</summary>
    private bool Looked(object screen)
    {
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _screenSince = Time.RealTime;
        }

        if (Time.RealTime - _screenSince < LookTime)
        {
            return false;
        }

        _screen = null;
        return true;
    }

    /// <summary>
    /// A house interstitial on screen: wait for its close button, now and then press its download
    /// button first, then close it. True while one is up (for at most a quarter of a minute, so
    /// a video that never loads does not hold the bot).
    /// </summary>
    private bool AnswerHouseAd()
    {
        var still = SceneManager.FindFirstActive<BrindleInteractive.BrindleAds.BrindleAdsInterstitial>()?.Components;
        var ad = still ?? SceneManager.FindFirstActive<BrindleInteractive.BrindleAds.BrindleAdsInterstitialVideo>()?.Components;
        if (ad?.CloseBtn == null)
        {
            _houseAdSince = -1f;
            return false;
        }

        if (_houseAdSince < 0f)
        {
            _houseAdSince = Time.RealTime;
        }

        var close = ad.CloseBtn;
        if (!close.IsActiveAndEnabled || !close.Interactable)
        {
            return Time.RealTime - _houseAdSince < 15f;
        }

        if (!Looked(close))
        {
            return true;
        }

        if (GameRandom.Value < 0.25f)
        {
            ad.DownloadBtn?.Click();
        }

        close.Click();
        return true;
    }

    /// <summary>The first button of a dialogue shown on a canvas above the game's own, if any.</summary>
    private Button? FindModalButton()
    {
        foreach (var scene in SceneManager.LoadedScenes())
        {
            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                // Test ads have answers of their own (AutoAdAnswers): a video is watched to the end.
                var root = roots[r];
                var canvas = root.GetComponent<Canvas>();
                if (canvas == null || !canvas.IsActiveAndEnabled || canvas.SortOrder < 1000 || root.Name == TestAdNetwork.RootName)
                {
                    continue;
                }

                _buttons.Clear();
                foreach (var b in root.GetComponentsInChildren(into: _buttons))
                {
                    if (b.Interactable && b.IsActiveAndEnabled)
                    {
                        _buttons.Clear();
                        return b;
                    }
                }
            }
        }

        _buttons.Clear();
        return null;
    }

    /// <summary>Decides once per loss whether to take the revive offer, and presses it after a short look; true while it does.</summary>
    private bool TakeRevive()
    {
        var gp = GamePlay!;
        if (!gp.GameEnded)
        {
            _reviveDecided = false;
            _reviveSeen = -1f;
            return false;
        }

        if (gp.IsReviving)
        {
            return true;
        }

        var offer = gp.ReviveButton;
        if (_reviveDecided || offer == null || !offer.IsActiveAndEnabled)
        {
            return false;
        }

        if (_reviveSeen < 0f)
        {
            _reviveSeen = Time.RealTime;
        }

        if (Time.RealTime - _reviveSeen < LookTime * 0.5f)
        {
            return true;
        }

        _reviveDecided = true;
        if (GameRandom.Value < ReviveRate)
        {
            Log.Info("Autoplay: the revive offer is taken.");
            offer.Click();
            return true;
        }

        return false;
    }

    /// <summary>Presses the dialogue's way on after a short look; true while a dialogue is up.</summary>
    private bool AnswerDialogues()
    {
        if (TakeRevive())
        {
            return true;
        }

        var win = GamePlay!.GameWinDialogue is { ActiveSelf: true };
        var loss = GamePlay.GameLooseDialogue is { ActiveSelf: true };
        if (!win && !loss)
        {
            _dialogueSince = -1f;
            return GamePlay.GameEnded;
        }

        if (_dialogueSince < 0f)
        {
            _dialogueSince = Time.RealTime;
        }

        if (Time.RealTime - _dialogueSince < LookTime + 0.3f)
        {
            return true;
        }

        _dialogueSince = -1f;
        var dialogue = win ? GamePlay.GameWinDialogue! : GamePlay.GameLooseDialogue!;
        // Now and then it goes back to the menu instead, to look at the runners or the store.
        var way = GameRandom.Value < 0.3f ? "Box/MenuButton" : win ? "Box/NextButton" : "Box/RestartButton";
        var next = dialogue.Find(way)?.GetComponent<Button>();
        if (next == null || !next.Click())
        {
            GamePlay.ReloadGame();
        }

        return true;
    }
}
