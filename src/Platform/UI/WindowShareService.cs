using ArmoryDash.Platform.Rendering;
using static ArmoryDash.Platform.UI.UiBuild;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// The desktop's share sheet, drawn in the game window: a sheet at the bottom with what would be
/// shared and two buttons. COPY puts the text and the address on the clipboard, shows a short
/// "Copied to the clipboard" confirmation and reports <see cref="ShareResultCode.Done"/>; CANCEL
/// dismisses it and reports <see cref="ShareResultCode.Cancelled"/>. It lives in the persistent
/// scene on a canvas above the game (sort order <see cref="CanvasSortOrder"/>).
/// </summary>
public sealed class WindowShareService : IShareService
{
    public const int CanvasSortOrder = 1050;

    public const string RootName = "ShareSheet";

    /// <summary>Above the alert dialogs (1100).</summary>
    public const int ConfirmationSortOrder = 1150;

    /// <summary>Real seconds the confirmation stays up.</summary>
    public const double ConfirmationSeconds = 2.5;

    private static readonly Color Dim = new(8, 10, 20, 160);
    private static readonly Color Panel = new(24, 28, 44, 245);
    private static readonly Color Accent = new(255, 170, 30);
    private static readonly Color Light = new(250, 246, 235);
    private static readonly Color Soft = new(205, 205, 218);
    private static readonly Color Link = new(120, 190, 255);

    private readonly Func<IClipboard> _clipboard;
    private SceneObject? _root;
    private SceneObject? _note;
    private SceneObject? _sheet;
    private SceneObject? _confirmation;
    private Text? _preview;
    private Text? _address;
    private ShareContent? _content;
    private Action<ShareResultCode>? _completion;

    /// <summary>A sheet that copies to <paramref name="clipboard"/> (by default the current <see cref="NativeServices.Clipboard"/>).</summary>
    public WindowShareService(Func<IClipboard>? clipboard = null)
    {
        _clipboard = clipboard ?? (() => NativeServices.Clipboard);
    }

    public bool IsShowing => IsBuilt && _completion != null && _sheet!.ActiveSelf;

    /// <summary>The sheet (object path "ShareSheet/Sheet"), its buttons ("Sheet/Box/CopyButton", "Sheet/Box/CancelButton") and the confirmation ("ShareSheetConfirmation/Confirmation").</summary>
    public SceneObject? Sheet => IsBuilt ? _sheet : null;

    public SceneObject? Confirmation => IsBuilt ? _confirmation : null;

    public Button? CopyButton => Sheet?.Find("Box/CopyButton")?.GetComponent<Button>();

    public Button? CancelButton => Sheet?.Find("Box/CancelButton")?.GetComponent<Button>();

    private bool IsBuilt => SceneObject.IsAlive(_root) && _root!.Scene == SceneManager.Persistent && SceneObject.IsAlive(_note);

    public void Share(ShareContent content, Action<ShareResultCode> completion)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(completion);
        if (!IsBuilt)
        {
            // A reset runtime took the previous sheet along; its share can no longer end.
            _completion = null;
            Build();
        }

        _content = content;
        _completion = completion;
        _preview!.Value = WindowAlertDialogs.Wrap(content.Text, 40, 1240, 3);
        _address!.Value = content.Url?.ToString() ?? string.Empty;
        _confirmation!.SetActive(false);
        _sheet!.SetActive(true);
        Log.Info("Share sheet shown.");
    }

    private static void Button(SceneObject parent, string name, string caption, Color color, float ax, Action onClick)
    {
        var o = Rect(parent, name, ax, 0.82f, 340, 110);
        Box(o, color, 26f, new Color(255, 255, 255, 90));
        o.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Child(o, "Label");
        label.AddComponent<UIRect>().Stretch();
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = 48;
        t.Color = Light;
    }

    private void Build()
    {
        var root = new SceneObject(RootName, SceneManager.Persistent);
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var view = root.AddComponent<ShareSheetView>();

        var sheet = Child(root, "Sheet");
        sheet.AddComponent<UIRect>().Stretch();
        sheet.AddComponent<Image>().Color = Dim;
        var box = Rect(sheet, "Box", 0.5f, 1f, 1360, 520, oy: -30);
        Box(box, Panel, 36f, Accent);
        Label(box, "Title", "SHARE", 64, Accent, 0.13f, 1300, 90);
        _preview = Label(box, "Preview", string.Empty, 40, Light, 0.38f, 1300, 160);
        _address = Label(box, "Address", string.Empty, 34, Link, 0.6f, 1300, 60);
        Button(box, "CopyButton", "COPY", new Color(70, 190, 90), 0.3f, Copy);
        Button(box, "CancelButton", "CANCEL", new Color(90, 96, 120), 0.7f, () => End(ShareResultCode.Cancelled));
        sheet.Find("Box/CancelButton")!.GetComponent<Button>()!.IsCancel = true;
        sheet.SetActive(false);

        // The confirmation has a canvas of its own above the alert dialogs, so a thank-you shown
        // right after the share does not dim it.
        var note = new SceneObject(RootName + "Confirmation", SceneManager.Persistent);
        note.AddComponent<Canvas>().SortOrder = ConfirmationSortOrder;
        var confirmation = Rect(note, "Confirmation", 0.5f, 0f, 760, 120, oy: 36);
        Box(confirmation, Panel, 30f, new Color(70, 190, 90));
        var text = Child(confirmation, "Label");
        text.AddComponent<UIRect>().Stretch();
        var t = text.AddComponent<Text>();
        t.Value = "Copied to the clipboard";
        t.FontSize = 44;
        t.Color = Light;
        confirmation.SetActive(false);
        view.Confirmation = confirmation;

        _root = root;
        _note = note;
        _sheet = sheet;
        _confirmation = confirmation;
    }

    private void Copy()
    {
        var content = _content;
        if (content == null)
        {
            return;
        }

        var text = content.Url == null ? content.Text : content.Text + "\n" + content.Url;
        _clipboard().SetText(text);
        Log.Info("Share: copied to the clipboard.");
        _confirmation!.SetActive(true);
        _root!.GetComponent<ShareSheetView>()!.HideAt = Time.RealTimeAsDouble + ConfirmationSeconds;
        End(ShareResultCode.Done);
    }

    private void End(ShareResultCode code)
    {
        var completion = _completion;
        _completion = null;
        _content = null;
        _sheet!.SetActive(false);
        completion?.Invoke(code);
    }

    /// <summary>Puts the confirmation away when its time is up.</summary>
    private sealed class ShareSheetView : Component
    {
        public SceneObject? Confirmation;

        public double HideAt;

        protected override void OnUpdate()
        {
            if (Confirmation != null && Confirmation.ActiveSelf && Time.RealTimeAsDouble >= HideAt)
            {
                Confirmation.SetActive(false);
            }
        }
    }
}
