using System.Text;
using ArmoryDash.Platform.Rendering;
using static ArmoryDash.Platform.UI.UiBuild;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// Alert dialogs drawn in the game window with the runtime UI: a canvas above the game's own
/// (sort order <see cref="CanvasSortOrder"/>) in the persistent scene, a dimmer over the whole
/// window that takes every press, and a box with the title, the message and the buttons. The
/// canvas is built on the first dialog and again whenever the runtime was reset. Dialogs shown
/// while one is open wait their turn. The first button is the one the dialog suggests; the last
/// is its way back, pressed by Esc or B (a one-button dialog's only button).
/// </summary>
public sealed class WindowAlertDialogs : IAlertDialogs
{
    public const int CanvasSortOrder = 1100;

    public const string RootName = "AlertDialogs";

    private const float BoxWidth = 1120;
    private const float BoxHeight = 600;
    private const float MessageSize = 40;
    private const float MessageWidth = BoxWidth - 100;
    private const int MessageLines = 5;

    private static readonly Color Dim = new(8, 10, 20, 185);
    private static readonly Color Panel = new(24, 28, 44, 245);
    private static readonly Color Accent = new(255, 170, 30);
    private static readonly Color Light = new(250, 246, 235);
    private static readonly Color Soft = new(215, 215, 228);
    private static readonly Color[] ButtonColors = [new(70, 170, 235), new(90, 96, 120), new(90, 96, 120)];

    private readonly Queue<AlertRecord> _waiting = new();
    private readonly List<Button> _buttons = [];
    private SceneObject? _root;
    private SceneObject? _dialog;
    private Text? _title;
    private Text? _message;

    /// <summary>The dialog on screen, if any.</summary>
    public AlertRecord? Current { get; private set; }

    public bool IsShowing => Current != null && IsBuilt && _dialog!.ActiveSelf;

    /// <summary>The dimmer and box of the dialog (object path "AlertDialogs/Dialog").</summary>
    public SceneObject? Dialog => IsBuilt ? _dialog : null;

    public Text? TitleText => IsBuilt ? _title : null;

    public Text? MessageText => IsBuilt ? _message : null;

    /// <summary>The buttons of the dialog on screen, left to right ("AlertDialogs/Dialog/Box/Button1".."Button3").</summary>
    public IReadOnlyList<Button> Buttons => IsShowing ? _buttons.GetRange(0, Current!.Buttons.Count) : [];

    private bool IsBuilt => SceneObject.IsAlive(_root) && _root!.Scene == SceneManager.Persistent;

    public void Show(string title, string message, params AlertButton[] buttons)
    {
        var dialog = AlertRequest.From(title, message, buttons);
        Log.Info($"Alert shown: \"{dialog.Title}\" ({string.Join(" / ", dialog.Labels)}).");
        if (IsShowing)
        {
            _waiting.Enqueue(dialog);
            return;
        }

        // A reset runtime took the previous canvas (and whatever was waiting on it) along.
        if (!IsBuilt)
        {
            _waiting.Clear();
            Build();
        }

        Present(dialog);
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> reference pixels, keeping its own line breaks.</summary>
    internal static string Wrap(string text, float size, float width, int maxLines)
    {
        var renderer = Engine.Renderer;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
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

            lines.Add(line.ToString());
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] += "…";
        }

        return string.Join('\n', lines);
    }

    /// <summary>Distance between button centres as a fraction of the box width.</summary>
    private static float Spacing(int count) => count == 2 ? 0.38f : 0.31f;

    private static Text Label(SceneObject parent, string name, float size, Color color, float ay, float h)
    {
        var t = Rect(parent, name, 0.5f, ay, BoxWidth - 80, h).AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    private void Build()
    {
        // Built straight into the persistent scene, whatever scene is being loaded.
        var root = new SceneObject(RootName, SceneManager.Persistent);
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;

        var dialog = Child(root, "Dialog");
        dialog.AddComponent<UIRect>().Stretch();
        dialog.AddComponent<Image>().Color = Dim;

        var box = Rect(dialog, "Box", 0.5f, 0.5f, BoxWidth, BoxHeight);
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Panel;
        boxImage.CornerRadius = 36f;
        boxImage.OutlineColor = Accent;
        boxImage.OutlineThickness = 4f;

        _title = Label(box, "Title", 64, Accent, 0.15f, 100);
        _message = Label(box, "Message", MessageSize, Soft, 0.47f, 280);

        _buttons.Clear();
        for (var i = 0; i < AlertRequest.MaxButtons; i++)
        {
            var o = Rect(box, $"Button{i + 1}", 0.5f, 0.83f, 310, 110);
            var image = o.AddComponent<Image>();
            image.Color = ButtonColors[i];
            image.CornerRadius = 26f;
            image.OutlineColor = new Color(255, 255, 255, 90);
            image.OutlineThickness = 4f;
            var button = o.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => Pressed(index));
            var label = Child(o, "Label");
            label.AddComponent<UIRect>().Stretch();
            var text = label.AddComponent<Text>();
            text.FontSize = 46;
            text.Color = Light;
            _buttons.Add(button);
        }

        dialog.SetActive(false);
        PlayerDialogs.Register(dialog);
        _root = root;
        _dialog = dialog;
    }

    private void Present(AlertRecord dialog)
    {
        Current = dialog;
        _title!.Value = dialog.Title;
        _message!.Value = Wrap(dialog.Message, MessageSize, MessageWidth, MessageLines);
        var count = dialog.Buttons.Count;
        var width = count == 3 ? 310f : 360f;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var o = _buttons[i].SceneObject;
            var shown = i < count;
            o.SetActive(shown);
            _buttons[i].IsCancel = i == count - 1;
            if (shown)
            {
                o.GetComponent<UIRect>()!.At(count == 1 ? 0.5f : 0.5f + ((i - ((count - 1) / 2f)) * Spacing(count)), 0.83f, width, 110);
                o.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = dialog.Buttons[i].Label;
            }
        }

        _dialog!.SetActive(true);
    }

    private void Pressed(int index)
    {
        var dialog = Current;
        if (dialog == null || index >= dialog.Buttons.Count)
        {
            return;
        }

        // Close first: the action may show the next dialog.
        Current = null;
        _dialog!.SetActive(false);
        if (_waiting.Count > 0)
        {
            Present(_waiting.Dequeue());
        }

        AlertRequest.Run(dialog, dialog.Buttons[index]);
    }
}
