using System.Text;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using static ArmoryDash.Platform.UI.UiBuild;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// The notification service's presence in the game window: a canvas above everything else with
/// the permission dialog (Yes / No) and the reminder toast, and the every-frame hook that hands
/// out the service's answers. It lives across scene loads. The permission question waits while
/// another dialogue covers the window (the privacy consent on a first start, an alert) and comes
/// up once that one is answered.
/// </summary>
internal sealed class NotificationCenter : Component
{
    public const int CanvasSortOrder = 1000;

    /// <summary>Real seconds a toast stays up.</summary>
    public const double ToastSeconds = 7;

    private const float ToastWidth = 1100;
    private const float BodySize = 34;

    private static readonly Color Panel = new(24, 28, 44, 240);
    private static readonly Color Accent = new(255, 170, 30);
    private static readonly Color Light = new(250, 246, 235);
    private static readonly Color Soft = new(205, 205, 218);

    private DesktopNotificationService? _service;
    private double _toastUntil;
    private bool _questionAsked;

    public SceneObject? Dialog { get; private set; }

    public Text? DialogExplanation { get; private set; }

    public Button? YesButton { get; private set; }

    public Button? NoButton { get; private set; }

    public SceneObject? Toast { get; private set; }

    public Text? ToastTitle { get; private set; }

    public Text? ToastBody { get; private set; }

    public static NotificationCenter Create(DesktopNotificationService service)
    {
        var root = new SceneObject("NotificationCenter");
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var center = new NotificationCenter { _service = service };
        center.Build(root);
        root.AddComponent(center);
        SceneManager.DontDestroyOnLoad(root);
        return center;
    }

    public void ShowPermissionDialog(bool explainFirst)
    {
        var product = Application.ProductName;
        DialogExplanation!.Value = explainFirst
            ? $"{product} can remind you now and then\nwhen a fresh track and new weapons are waiting.\nAllow reminders?"
            : $"Allow {product} to send you reminders?";
        _questionAsked = true;
        ShowQuestionWhenClear();
    }

    public void ShowToast(string title, string body)
    {
        ToastTitle!.Value = title;
        ToastBody!.Value = Wrap(body, BodySize, ToastWidth - 80, maxLines: 3);
        Toast!.SetActive(true);
        _toastUntil = Time.RealTimeAsDouble + ToastSeconds;
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> reference pixels.</summary>
    internal static string Wrap(string text, float size, float width, int maxLines)
    {
        var renderer = Engine.Renderer;
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && renderer.MeasureText(candidate, size).X > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] += "…";
        }

        return string.Join('\n', lines);
    }

    protected override void OnUpdate()
    {
        _service?.Pump();
        ShowQuestionWhenClear();
        if (Toast != null && Toast.ActiveSelf && Time.RealTimeAsDouble >= _toastUntil)
        {
            Toast.SetActive(false);
        }
    }

    private static Button Button(SceneObject parent, string name, string caption, Color color, float ax, Action onClick)
    {
        var o = Rect(parent, name, ax, 0.8f, 320, 110);
        Box(o, color, 26f, new Color(255, 255, 255, 90));
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var label = Child(o, "Label");
        label.AddComponent<UIRect>().Stretch();
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = 52;
        t.Color = Light;
        return b;
    }

    private void Build(SceneObject root)
    {
        // The dialog: a dimmer over the whole window (it takes every press) and a box.
        var dialog = Child(root, "PermissionDialog");
        dialog.AddComponent<UIRect>().Stretch();
        dialog.AddComponent<Image>().Color = new Color(8, 10, 20, 180);
        var box = Rect(dialog, "Box", 0.5f, 0.5f, 1080, 560);
        Box(box, Panel, 36f, Accent);
        Label(box, "Title", "REMINDERS", 76, Accent, 0.16f, 1000, 110);
        DialogExplanation = Label(box, "Explanation", string.Empty, 40, Light, 0.45f, 1000, 200);
        YesButton = Button(box, "YesButton", "YES", new Color(70, 190, 90), 0.3f, () => Answer(true));
        NoButton = Button(box, "NoButton", "NO", new Color(220, 70, 60), 0.7f, () => Answer(false));
        dialog.SetActive(false);
        Dialog = dialog;

        // The toast: a banner at the top; a press on it puts it away.
        var toast = Rect(root, "Toast", 0.5f, 0f, ToastWidth, 210, 0, 36);
        Box(toast, Panel, 30f, Accent);
        toast.AddComponent<Button>().OnClick.AddListener(() => toast.SetActive(false));
        ToastTitle = Label(toast, "Title", string.Empty, 42, Accent, 0.2f, ToastWidth - 80, 56);
        ToastBody = Label(toast, "Body", string.Empty, BodySize, Soft, 0.64f, ToastWidth - 80, 130);
        toast.SetActive(false);
        Toast = toast;
    }

    /// <summary>The permission dialog is up while it is asked and no other dialogue covers the window.</summary>
    private void ShowQuestionWhenClear()
    {
        if (Dialog == null)
        {
            return;
        }

        var show = _questionAsked && !PlayerDialogs.IsAnyShownBesides(Dialog);
        if (Dialog.ActiveSelf != show)
        {
            Dialog.SetActive(show);
        }
    }

    private void Answer(bool allowed)
    {
        _questionAsked = false;
        Dialog!.SetActive(false);
        _service?.Decide(allowed);
    }
}
