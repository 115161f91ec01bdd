/*
 * Builds the screen for choosing a runner and the 3D stage behind it. Build puts a
 * TMR_PlayerSelection and a SelectionStage on the same panel and fills their fields with the
 * texts, buttons and models it makes; BuildStage turns the roster into the selection's player
 * list. From then on the selection holds the current index, and SelectionStage reads it each
 * update to bring badge, padlock, counter and tint into line. The stage is not a child of the
 * panel, so SelectionStage shows and hides it as the panel is enabled and disabled.
 */
using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Content;

/// <summary>
/// The character-selection panel of the "GamePlay" scene and its preview stage: a turntable with
/// one model per runner, seen by its own camera while the panel is open.
/// </summary>
internal static class PlayerSelectionPanel
{
    /// <summary>Where the preview stage stands: behind the start line, out of the run cameras' view.</summary>
    public static readonly Vector3 StagePosition = new(0, 0, -40);

    /// <summary>
    /// The roster, in the order of the runner's character models (same names and colours):
    /// body, skin, legs, accent; then how each one is unlocked.
    /// </summary>
    internal static readonly Runner[] Roster =
    [
        new("Blaze", new Color(230, 90, 40), new Color(240, 200, 160), new Color(50, 60, 110), new Color(255, 210, 40), ItemPurchaseTypes.None, 0, 0, string.Empty),
        new("Frost", new Color(60, 140, 230), new Color(225, 185, 150), new Color(40, 40, 60), new Color(240, 240, 255), ItemPurchaseTypes.LevelBased, 0, 3, "LOCKED · reach level 3 to unlock Frost"),
        new("Moss", new Color(80, 170, 80), new Color(200, 150, 110), new Color(90, 70, 50), new Color(30, 90, 40), ItemPurchaseTypes.VirtualItem, 100, 0, "LOCKED · unlock Moss with coins"),
        new("Dusk", new Color(140, 80, 200), new Color(235, 195, 165), new Color(30, 30, 40), new Color(250, 120, 200), ItemPurchaseTypes.VirtualItem, 250, 0, "LOCKED · unlock Dusk with coins"),
    ];

    /// <summary>
    /// The selection comes first because the stage, the buttons' handlers and the player list all
    /// refer to it.
    /// </summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var panel = Ui.Group(canvas, "PlayerSelection");
        var selection = panel.AddComponent<TMR_PlayerSelection>();
        var stage = panel.AddComponent<SelectionStage>();
        stage.Selection = selection;
        BuildStage(selection, stage);

        // Bands at the top and bottom keep the texts readable over the stage.
        var top = Ui.Rect(panel, "TopBand", 0.5f, 0f, 4000, 300);
        Ui.Box(top, new Color(10, 14, 30, 150), 0f);
        var bottom = Ui.Rect(panel, "BottomBand", 0.5f, 1f, 4000, 250);
        Ui.Box(bottom, new Color(10, 14, 30, 150), 0f);

        Ui.Label(panel, "Title", "CHOOSE YOUR RUNNER", 64, Ui.Accent, 0.5f, 0f, 1200, 90, 0, 30);
        // The first roster name is only a starting text; the label is handed to the selection as
        // PlayerName.
        selection.PlayerName = Ui.Label(panel, "PlayerName", Roster[0].Name, 96, Ui.TextLight, 0.5f, 0f, 1000, 120, 0, 118);
        stage.Counter = Ui.Label(panel, "Counter", string.Empty, 34, new Color(200, 200, 215), 0.5f, 0f, 400, 50, 0, 236);

        var coinBox = Ui.Rect(panel, "CoinBox", 1f, 0f, 300, 90, -40, 36);
        Ui.Box(coinBox, Ui.PanelColor, 24f);
        Coin(coinBox, "Coin", 0f, 56, 20);
        selection.CoinsAmount = Ui.Label(coinBox, "CoinsAmount", "0", 48, Ui.Gold, 0f, 0.5f, 200, 70, 90, 0, TextAlign.Left);

        selection.PreviousPlayer = Ui.Button(panel, "PreviousButton", "<", Ui.Neutral, 0.22f, 0.5f, 150, 150, selection.SelectPrevious, fontSize: 90);
        selection.NextPlayer = Ui.Button(panel, "NextButton", ">", Ui.Neutral, 0.78f, 0.5f, 150, 150, selection.SelectNext, fontSize: 90);

        var info = Ui.Rect(panel, "PlayerInfo", 0.5f, 1f, 1200, 70, 0, -170);
        selection.EnablePlayerInfo = true;
        selection.PlayerInfoObject = info;
        selection.PlayerInfoText = Ui.Label(info, "InfoText", string.Empty, 40, Ui.Gold, 0.5f, 0.5f, 1200, 70);

        // The choose button, the purchase button and the "in use" badge share the bottom centre.
        var choose = Ui.Button(panel, "ChooseButton", "CHOOSE", Ui.Positive, 0.5f, 1f, 420, 120, selection.SelectPlayer, 0, -36, 56);
        selection.ChoosePlayer = choose.SceneObject;

        // The handler passed here does nothing; the button itself is given to the selection as
        // PurchaseButton_Virtual.
        var purchase = Ui.Button(panel, "PurchaseButton", string.Empty, Ui.Accent, 0.5f, 1f, 460, 120, () => { }, 0, -36);
        // The button's own caption is moved to the left to make room for the coin and the price.
        // This relies on Ui.Button naming that child "Label"; under another name the lookup would
        // fail with a null reference.
        var caption = purchase.SceneObject.Find("Label")!.GetComponent<UIRect>()!;
        caption.At(0f, 0.5f, 200, 100, 30, 0);
        caption.GetComponent<Text>()!.Value = "UNLOCK";
        Coin(purchase.SceneObject, "Coin", 0.5f, 54, 50);
        selection.PurchaseAmount_Virtual = Ui.Label(purchase.SceneObject, "Amount", "0", 52, Ui.TextLight, 1f, 0.5f, 150, 100, -26, 0, TextAlign.Right);
        selection.PurchaseButton_Virtual = purchase;
        purchase.SceneObject.SetActive(false);

        // The badge has the same place and size as the choose button, so the two must not show
        // together; SelectionStage.Refresh sees to that.
        stage.Badge = Ui.Label(panel, "InUseBadge", "IN USE", 52, Ui.Positive, 0.5f, 1f, 420, 120, 0, -36);
        stage.Padlock = Padlock(panel);

        Ui.Button(panel, "BackButton", "BACK", Ui.Neutral, 0f, 1f, 300, 110, selection.BackButton, 40, -40).IsCancel = true;
        return panel;
    }

    /// <summary>A padlock beside a locked runner: a shackle over a gold body with a keyhole.</summary>
    private static SceneObject Padlock(SceneObject panel)
    {
        // The padlock is built once and starts hidden; Refresh switches it on for a locked runner.
        var lockObj = Ui.Rect(panel, "Padlock", 0.5f, 0.5f, 130, 160, 210, -60);
        var shackle = Ui.Rect(lockObj, "Shackle", 0.5f, 0.3f, 84, 100);
        var ring = shackle.AddComponent<Image>();
        // The fill is fully transparent, so only the outline shows as a ring. The corner radius of
        // 42 is half the width of 84, which rounds the top into a half circle.
        ring.Color = new Color(0, 0, 0, 0);
        ring.CornerRadius = 42f;
        ring.OutlineColor = new Color(210, 210, 225);
        ring.OutlineThickness = 14f;
        ring.RaycastTarget = false;
        var body = Ui.Rect(lockObj, "Body", 0.5f, 0.7f, 130, 96);
        Ui.Box(body, Ui.Gold, 18f, new Color(150, 100, 20)).RaycastTarget = false;
        var hole = Ui.Rect(body, "Keyhole", 0.5f, 0.45f, 22, 22);
        var holeImage = hole.AddComponent<Image>();
        holeImage.Color = new Color(90, 60, 20);
        holeImage.FillMethod = FillMethod.Radial360;
        holeImage.RaycastTarget = false;
        lockObj.SetActive(false);
        return lockObj;
    }

    /// <summary>
    /// The coin is centred vertically in its parent; ax is the horizontal anchor as a fraction of
    /// the parent's width and ox the offset from it. It ignores raycasts, so a press on it still
    /// reaches the purchase button.
    /// </summary>
    private static void Coin(SceneObject parent, string name, float ax, float size, float ox)
    {
        var coin = Ui.Rect(parent, name, ax, 0.5f, size, size, ox, 0);
        var img = coin.AddComponent<Image>();
        img.Color = Ui.Gold;
        img.FillMethod = FillMethod.Radial360;
        img.RaycastTarget = false;
    }

    /// <summary>The preview stage: backdrop, turntable with the four models, and a camera that wins while it is shown.</summary>
    private static void BuildStage(TMR_PlayerSelection selection, SelectionStage stage)
    {
        var root = new SceneObject("PlayerPreview");
        root.Transform.Position = StagePosition;
        // The floor is 0.1 thick and centred at -0.05, which puts its surface at the stage's
        // height zero.
        Figures.Shape(root, "Floor", PrimitiveShape.Cube, new Color(46, 52, 82), new Vector3(0, -0.05f, -2f), new Vector3(40, 0.1f, 16));
        Figures.Shape(root, "Backdrop", PrimitiveShape.Cube, new Color(30, 36, 62), new Vector3(0, 6f, -8f), new Vector3(40, 14f, 0.5f));

        var turntable = new SceneObject("Turntable");
        turntable.Transform.SetParent(root.Transform, keepWorld: false);
        Figures.Shape(turntable, "Pedestal", PrimitiveShape.Cylinder, new Color(60, 66, 96), new Vector3(0, 0.12f, 0), new Vector3(2.4f, 0.24f, 2.4f));
        Figures.Shape(turntable, "Rim", PrimitiveShape.Cylinder, Ui.Accent, new Vector3(0, 0.2f, 0), new Vector3(2.5f, 0.06f, 2.5f));

        // A runner's place in the roster becomes its index in Players, the number that
        // currentPlayer and GameManager.CurrentPlayer are compared by, so reordering the roster
        // changes which runner a number means.
        foreach (var r in Roster)
        {
            var model = Figures.Runner(r.Name, r.Body, r.Skin, r.Legs, r.Accent);
            model.Transform.SetParent(turntable.Transform, keepWorld: false);
            // The pedestal is 0.24 high and centred at 0.12, so its top is at 0.24, where the
            // runner's root is placed. All models share this spot and start inactive, so that they
            // don't overlap.
            model.Transform.LocalPosition = new Vector3(0, 0.24f, 0);
            model.SetActive(false);
            selection.Players.Add(new TMR_PlayerSelection.PlayerAttributes
            {
                PlayerName = r.Name,
                PlayerObject = model,
                PlayerInfo = r.Info,
                PurchaseType = r.PurchaseType,
                VirtualItemPrice = r.Price,
                LevelRequired = r.LevelRequired,
            });
        }

        var focus = new SceneObject("Focus");
        focus.Transform.SetParent(root.Transform, keepWorld: false);
        focus.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        // The camera stands on the positive z side, the way the figures face, so an unturned
        // runner looks towards it. As a child of the stage root it goes out of use when the stage
        // is hidden.
        var camObj = new SceneObject("PreviewCamera");
        camObj.Transform.SetParent(root.Transform, keepWorld: false);
        camObj.Transform.LocalPosition = new Vector3(0, 2.5f, 6.8f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Priority = 10;
        cam.LookAtTarget = focus.Transform;
        cam.ClearColor = new Color(30, 36, 62);
        cam.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, -0.6f));
        // Bright enough that the dark runners (Moss, Dusk) read against the backdrop.
        cam.Ambient = new Color(165, 165, 178);

        // The stage stays hidden until SelectionStage.OnEnable shows it, which works only once the
        // Stage field below is set.
        root.SetActive(false);
        stage.Stage = root;
        stage.Turntable = turntable.Transform;
    }

    /// <summary>
    /// Price matters for VirtualItem runners and LevelRequired for LevelBased ones; the other is 0.
    /// Info is fixed text, so the level named in Frost's line has to be changed together with its
    /// LevelRequired of 3.
    /// </summary>
    internal sealed record Runner(string Name, Color Body, Color Skin, Color Legs, Color Accent, ItemPurchaseTypes PurchaseType, int Price, int LevelRequired, string Info);
}

/// <summary>
/// Shows the preview stage while the selection panel is open, turns the turntable, darkens a
/// locked runner, and keeps the counter and the "in use" badge up to date.
/// </summary>
internal sealed class SelectionStage : Component
{
    /// <summary>
    /// At 40 degrees a second a full turn takes 9 seconds.
    /// </summary>
    public const float TurnDegreesPerSecond = 40f;

    /// <summary>A locked runner is greyed a little (its colours still show) and a padlock stands beside it.</summary>
    public static readonly Color LockedTint = new(150, 150, 170);

    /// <summary>
    /// These fields are filled in by the panel's Build and BuildStage. Each is checked for null
    /// before use, so the component does nothing harmful if it runs before they are set.
    /// </summary>
    public TMR_PlayerSelection? Selection;
    public SceneObject? Stage;
    public Transform? Turntable;
    public Text? Counter;
    public Text? Badge;
    public SceneObject? Padlock;

    /// <summary>
    /// A scratch list reused by Refresh to avoid a new one each time; it is empty between calls.
    /// </summary>
    private readonly List<MeshRenderer> _meshes = [];
    /// <summary>
    /// The index and lock state last drawn, compared in Refresh to skip work; -1 means nothing has
    /// been drawn since the panel opened.
    /// </summary>
    private int _shownIndex = -1;
    private bool _shownLocked;
    private float _angle;

    /// <summary>
    /// Resetting the index forces a full redraw on opening, even if the same runner is selected as
    /// when the panel was last closed.
    /// </summary>
    protected override void OnEnable()
    {
        Stage?.SetActive(true);
        _shownIndex = -1;
        Refresh();
    }

    protected override void OnDisable() => Stage?.SetActive(false);

    protected override void OnUpdate()
    {
        // Real time: the turntable keeps turning while the game is slowed.
        _angle = (_angle + (TurnDegreesPerSecond * Time.RealDeltaTime)) % 360f;
        // The angle is kept below 360 so that it doesn't grow and lose precision: 359.5 plus a
        // step of 0.8 becomes 0.3.
        if (Turntable != null)
        {
            Turntable.LocalEulerAngles = new Vector3(0, _angle, 0);
        }

        Refresh();
    }

    /// <summary>
    /// Runs on opening and at every update. The badge is worked out each time; the rest only when
    /// the index or the lock state has changed. With no selection or an empty player list
    /// everything is left as it is.
    /// </summary>
    private void Refresh()
    {
        var s = Selection;
        if (s == null || s.Players.Count == 0)
        {
            return;
        }

        var index = s.currentPlayer;
        // If the settings don't lock players, no runner counts as locked and the selection isn't
        // asked.
        var locked = TMRSettings.GetLockPlayers() && !s.IsPlayerUnlocked();
        // This comes before the early return because the badge also depends on the runner in use
        // and on the two buttons, which can change while index and lock state stay the same, as
        // when the shown runner is chosen.
        if (Badge != null)
        {
            var choose = s.ChoosePlayer;
            var purchase = s.PurchaseButton_Virtual;
            Badge.SceneObject.SetActive(!locked && index == GameManager.Instance.CurrentPlayer &&
                (choose == null || !choose.ActiveSelf) && (purchase == null || !purchase.SceneObject.ActiveSelf));
        }

        // Both values are compared, since unlocking the shown runner changes its lock state but
        // not its index.
        if (index == _shownIndex && locked == _shownLocked)
        {
            return;
        }

        _shownIndex = index;
        _shownLocked = locked;
        Padlock?.SetActive(locked);
        if (Counter != null)
        {
            // The index counts from 0 and the text from 1, so index 1 of four runners reads "2 /
            // 4".
            Counter.Value = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + s.Players.Count.ToString(CultureInfo.InvariantCulture);
        }

        // Gathers the meshes of all runners into the one list, inactive models included, because
        // the runner left behind may already be hidden and still carry the locked tint.
        foreach (var p in s.Players)
        {
            p.PlayerObject?.GetComponentsInChildren(includeInactive: true, into: _meshes);
        }

        foreach (var m in _meshes)
        {
            m.Tint = Color.White;
        }

        // The list must be emptied before it is filled again; otherwise the locked tint below
        // would reach every runner and not just the current one.
        _meshes.Clear();
        // An index outside the list gives no model, and then nothing is tinted.
        var model = index >= 0 && index < s.Players.Count ? s.Players[index].PlayerObject : null;
        if (model != null && locked)
        {
            model.GetComponentsInChildren(includeInactive: true, into: _meshes);
            foreach (var m in _meshes)
            {
                m.Tint = LockedTint;
            }

            _meshes.Clear();
        }
    }
}
