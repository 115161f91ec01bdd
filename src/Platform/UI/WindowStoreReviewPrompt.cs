using System.Numerics;
using ArmoryDash.Platform.Rendering;
using static ArmoryDash.Platform.UI.UiBuild;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// The desktop's store-review prompt, drawn in the game window: a dialog asking the player to
/// rate the game with five stars, NOT NOW or NO THANKS. Like the platforms' own prompts it decides
/// when to appear: a request while <see cref="HoldWhile"/> says the game is at a moment not to be
/// interrupted waits and shows once that moment is over; once the player has rated or said no
/// thanks, the answer is kept in the preferences ("StoreReview.Answer") and no request shows the
/// dialog again. A star lights the stars up to it, thanks the player and closes the dialog after
/// a moment; NOT NOW closes it at once and may be asked again later. A request while the dialog is
/// open or already waiting is ignored. The given ratings are kept (<see cref="Ratings"/>) and logged.
/// </summary>
public sealed class WindowStoreReviewPrompt : IStoreReviewPrompt
{
    public const int CanvasSortOrder = 1050;

    public const string RootName = "StoreReview";

    public const int Stars = 5;

    /// <summary>The preference that remembers a final answer: "rated" or "declined".</summary>
    public const string AnswerKey = "StoreReview.Answer";

    /// <summary>Real seconds the thanks stay up after a star was pressed.</summary>
    public const double ThanksSeconds = 1.5;

    private static readonly Color Dim = new(8, 10, 20, 185);
    private static readonly Color Panel = new(24, 28, 44, 245);
    private static readonly Color Accent = new(255, 170, 30);
    private static readonly Color Light = new(250, 246, 235);
    private static readonly Color Soft = new(205, 205, 218);
    private static readonly Color StarOff = new(90, 96, 120);
    private static readonly Color StarOn = new(255, 205, 60);

    private static Texture2D? _starTexture;

    private readonly List<Image> _stars = [];
    private SceneObject? _root;
    private SceneObject? _dialog;
    private Text? _message;
    private Button? _notNow;
    private Button? _noThanks;

    public bool IsShowing => IsBuilt && _dialog!.ActiveSelf;

    /// <summary>True while a request waits for the moment <see cref="HoldWhile"/> describes to pass.</summary>
    public bool IsWaiting => IsBuilt && _root!.GetComponent<RatingView>()!.Waiting;

    /// <summary>While this returns true a request waits instead of showing (the game's payoff moments).</summary>
    public Func<bool>? HoldWhile { get; init; }

    /// <summary>"rated", "declined", or empty while the player has given no final answer.</summary>
    public static string Answer => Preferences.GetString(AnswerKey);

    /// <summary>Every rating the player gave, in order (1 to 5).</summary>
    public List<int> Ratings { get; } = [];

    /// <summary>The dialog (object path "StoreReview/Dialog"; buttons "Dialog/Box/NotNowButton" and "Dialog/Box/Stars/Star1".."Star5").</summary>
    public SceneObject? Dialog => IsBuilt ? _dialog : null;

    public Button? NotNowButton => IsBuilt ? _notNow : null;

    public Button? NoThanksButton => IsBuilt ? _noThanks : null;

    public IReadOnlyList<Button> StarButtons => IsBuilt ? [.. _stars.Select(s => s.GetComponent<Button>()!)] : [];

    private bool IsBuilt => SceneObject.IsAlive(_root) && _root!.Scene == SceneManager.Persistent;

    public void RequestReview()
    {
        if (IsShowing || IsWaiting)
        {
            Log.Info("Store review requested while the rating dialog is open; ignored.");
            return;
        }

        var answer = Answer;
        if (answer.Length > 0)
        {
            Log.Info($"Store review requested: not shown, the player has {(answer == "rated" ? "already rated the game" : "declined for good")}.");
            return;
        }

        if (!IsBuilt)
        {
            Build();
        }

        if (HoldWhile?.Invoke() == true)
        {
            _root!.GetComponent<RatingView>()!.Waiting = true;
            Log.Info("Store review requested: waiting until the moment on screen is over.");
            return;
        }

        Show();
    }

    private void Show()
    {
        _message!.Value = "Click a star to rate it.";
        foreach (var star in _stars)
        {
            star.Color = StarOff;
            star.GetComponent<Button>()!.Interactable = true;
        }

        _notNow!.Interactable = true;
        _noThanks!.Interactable = true;
        _root!.GetComponent<RatingView>()!.CloseAt = double.PositiveInfinity;
        _dialog!.SetActive(true);
        Log.Info("Store review requested: rating dialog shown.");
    }

    private static void Remember(string answer)
    {
        Preferences.SetString(AnswerKey, answer);
        Preferences.Save();
    }

    /// <summary>A five-pointed star, white on transparent, to be tinted.</summary>
    internal static Texture2D StarTexture()
    {
        if (_starTexture != null)
        {
            return _starTexture;
        }

        const int size = 128;
        var tex = new Texture2D(size, size) { Name = "Star" };
        var outer = new Vector2[5];
        var inner = new Vector2[5];
        var c = new Vector2(size / 2f, (size / 2f) + 4f);
        for (var i = 0; i < 5; i++)
        {
            var a = (-MathF.PI / 2f) + (i * 2f * MathF.PI / 5f);
            outer[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60f);
            var b = a + (MathF.PI / 5f);
            inner[i] = c + (new Vector2(MathF.Cos(b), MathF.Sin(b)) * 25f);
        }

        var polygon = new Vector2[10];
        for (var i = 0; i < 5; i++)
        {
            polygon[2 * i] = outer[i];
            polygon[(2 * i) + 1] = inner[i];
        }

        // Four samples a pixel for a soft edge.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + (s % 2 * 0.5f), y + 0.25f + (s / 2 * 0.5f));
                    if (Inside(polygon, p))
                    {
                        hits++;
                    }
                }

                tex.SetPixel(x, y, new Color(255, 255, 255, (byte)(hits * 255 / 4)));
            }
        }

        tex.Apply();
        _starTexture = tex;
        return tex;
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static Text Label(SceneObject parent, string name, string value, float size, Color color, float ay, float h)
    {
        var t = Rect(parent, name, 0.5f, ay, 1000, h).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    private void Build()
    {
        var root = new SceneObject(RootName, SceneManager.Persistent);
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var view = root.AddComponent<RatingView>();

        var dialog = Child(root, "Dialog");
        dialog.AddComponent<UIRect>().Stretch();
        dialog.AddComponent<Image>().Color = Dim;
        var box = Rect(dialog, "Box", 0.5f, 0.5f, 1080, 600);
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Panel;
        boxImage.CornerRadius = 36f;
        boxImage.OutlineColor = Accent;
        boxImage.OutlineThickness = 4f;

        // Not now comes first, so it is the first button found in the dialog.
        _notNow = TextButton(box, "NotNowButton", "NOT NOW", 0.32f, NotNow);
        _notNow.IsCancel = true;
        _noThanks = TextButton(box, "NoThanksButton", "NO THANKS", 0.68f, NoThanks);

        Label(box, "Title", $"ENJOYING {Application.ProductName.ToUpperInvariant()}?", 60, Accent, 0.14f, 100);
        _message = Label(box, "Message", string.Empty, 40, Soft, 0.32f, 70);

        var row = Rect(box, "Stars", 0.5f, 0.58f, 5 * 150, 140);
        _stars.Clear();
        for (var i = 0; i < Stars; i++)
        {
            var star = Rect(row, $"Star{i + 1}", 0.5f, 0.5f, 130, 130, (i - 2) * 150f);
            var image = star.AddComponent<Image>();
            image.Texture = StarTexture();
            image.Color = StarOff;
            var button = star.AddComponent<Button>();
            var rating = i + 1;
            button.OnClick.AddListener(() => Rate(rating));
            _stars.Add(image);
        }

        dialog.SetActive(false);
        view.Dialog = dialog;
        view.Prompt = this;
        _root = root;
        _dialog = dialog;
    }

    private static Button TextButton(SceneObject box, string name, string caption, float ax, Action onClick)
    {
        var o = Rect(box, name, ax, 0.85f, 340, 100);
        var image = o.AddComponent<Image>();
        image.Color = new Color(90, 96, 120);
        image.CornerRadius = 26f;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = Child(o, "Label");
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 44;
        text.Color = Light;
        return button;
    }

    private void Rate(int rating)
    {
        Ratings.Add(rating);
        Remember("rated");
        Log.Info($"Store review: rated {rating} of {Stars} stars.");
        for (var i = 0; i < _stars.Count; i++)
        {
            _stars[i].Color = i < rating ? StarOn : StarOff;
            _stars[i].GetComponent<Button>()!.Interactable = false;
        }

        _notNow!.Interactable = false;
        _noThanks!.Interactable = false;
        _message!.Value = "Thank you for rating us!";
        _root!.GetComponent<RatingView>()!.CloseAt = Time.RealTimeAsDouble + ThanksSeconds;
    }

    private void NotNow()
    {
        Log.Info("Store review: not now.");
        _dialog!.SetActive(false);
    }

    private void NoThanks()
    {
        Remember("declined");
        Log.Info("Store review: no thanks; the game will not ask again.");
        _dialog!.SetActive(false);
    }

    /// <summary>Shows a waiting request once the moment has passed; closes the dialog once the thanks have been seen.</summary>
    private sealed class RatingView : Component
    {
        public SceneObject? Dialog;

        public WindowStoreReviewPrompt? Prompt;

        public double CloseAt = double.PositiveInfinity;

        public bool Waiting;

        protected override void OnUpdate()
        {
            if (Waiting && Prompt != null && Prompt.HoldWhile?.Invoke() != true)
            {
                Waiting = false;
                Prompt.Show();
            }

            if (Dialog != null && Dialog.ActiveSelf && Time.RealTimeAsDouble >= CloseAt)
            {
                CloseAt = double.PositiveInfinity;
                Dialog.SetActive(false);
            }
        }
    }
}
