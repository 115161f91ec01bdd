/*
 * Checks the alert dialogs in two forms: one drawn on a canvas and tapped on screen, and one that
 * records requests and is pressed by label. Tests that take a kind run the same steps against
 * both, through Make to create the dialogs and Press to answer them. Buttons built by Act write
 * their label to a shared list, so the list shows which actions ran and in what order. The window
 * form needs a frame between showing a dialog and tapping it, which the tests or the helpers
 * supply with Host.Step.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.Services;

public sealed class AlertDialogTests : RuntimeTest
{
    /// <summary>
    /// Labels of the actions that ran, oldest first. xUnit makes a new instance of the class for
    /// each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _ran = [];

    public AlertDialogTests()
    {
        // A fixed screen size keeps tap points such as (40, 40) meaningful and gives the same
        // layout on each run.
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(1280, 720) };
    }

    /// <summary>
    /// The kinds are plain strings, which Make turns into a new object inside the test, so no
    /// dialog is shared between cases.
    /// </summary>
    public static TheoryData<string> Kinds => ["window", "recording"];

    [Fact]
    public void A_window_dialog_shows_its_texts_and_a_tapped_button_closes_it_and_runs_its_action()
    {
        var alerts = new WindowAlertDialogs();
        alerts.Show("Buy?", "Buy 100 bullets\nfor 50 coins?", Act("Cancel"), Act("Buy"));
        Host.Step();

        Assert.True(alerts.IsShowing);
        Assert.Equal("Buy?", alerts.TitleText!.Value);
        Assert.Equal("Buy 100 bullets\nfor 50 coins?", alerts.MessageText!.Value);
        Assert.Equal(["Cancel", "Buy"], alerts.Buttons.Select(Caption));
        // The first button passed to Show must lie left of the second, so the argument order is
        // also the order on screen.
        Assert.True(alerts.Buttons[0].GetComponent<Image>()!.ScreenRect.X < alerts.Buttons[1].GetComponent<Image>()!.ScreenRect.X);

        Host.Tap(alerts.Buttons[1].GetComponent<Image>()!);

        Assert.Equal(["Buy"], _ran);
        Assert.False(alerts.IsShowing);
        // The dialog object still exists after closing; it is switched off, not destroyed.
        Assert.False(alerts.Dialog!.ActiveSelf);
        Assert.Contains(LogLines, l => l.Text == "Alert \"Buy?\": Buy pressed.");
    }

    [Fact]
    public void The_window_dialog_is_modal_above_the_game_canvas_and_survives_a_scene_load()
    {
        var gameClicks = 0;
        SceneManager.Register("Menu", _ =>
        {
            var canvas = new SceneObject("Menu");
            // The game canvas gets a high sort order of 999, so the dialog has to sort above even
            // this to catch the tap.
            canvas.AddComponent<Canvas>().SortOrder = 999;
            var play = Child(canvas, "Play");
            play.AddComponent<UIRect>().At(0.5f, 0.5f, 1920, 1080);
            play.AddComponent<Image>();
            play.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        });
        SceneManager.LoadSceneNow("Menu");
        var alerts = new WindowAlertDialogs();
        alerts.Show("Note", "Hello", Act("OK"));
        Host.Step();

        // A press off the box lands on the dimmer, not on the game's button beneath.
        Host.Tap(new Vector2(40, 40));
        Assert.Equal(0, gameClicks);
        Assert.True(alerts.IsShowing);

        // Loading the scene again builds a new Menu with its own Play button, while the open
        // dialog and its action must carry on unchanged.
        SceneManager.LoadSceneNow("Menu");
        Host.Step();
        Assert.True(alerts.IsShowing);
        Host.Tap(alerts.Buttons[0].GetComponent<Image>()!);
        Assert.Equal(["OK"], _ran);

        // The same point that gave no click earlier now reaches Play. This proves the button does
        // cover that point, so the earlier zero came from the dialog blocking the tap and not from
        // a miss.
        Host.Tap(new Vector2(40, 40));
        Assert.Equal(1, gameClicks);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Dialogs_shown_while_one_is_open_wait_their_turn_and_an_action_may_show_the_next(string kind)
    {
        var alerts = Make(kind);
        // The action of the first dialog asks for a third one while the second is already waiting.
        // The new request must go to the back of the queue, giving First, Second, Third, and must
        // not open in front of Second.
        alerts.Show("First", "1", new AlertButton("OK", () =>
        {
            _ran.Add("First");
            alerts.Show("Third", "3", Act("Done"));
        }));
        alerts.Show("Second", "2", Act("Fine"));

        Assert.Equal("First", Press(alerts, "OK"));
        Assert.True(alerts.IsShowing);
        Assert.Equal("Second", Press(alerts, "Fine"));
        Assert.Equal("Third", Press(alerts, "Done"));
        Assert.False(alerts.IsShowing);
        // The first entry is the title First because that action is written by hand; the other two
        // are button labels added by Act.
        Assert.Equal(["First", "Fine", "Done"], _ran);
    }

    [Theory]
    [InlineData("window", 0, new[] { "OK" })]
    [InlineData("recording", 0, new[] { "OK" })]
    [InlineData("window", 4, new[] { "A", "B", "C" })]
    [InlineData("recording", 4, new[] { "A", "B", "C" })]
    public void A_dialog_always_has_one_to_three_buttons(string kind, int asked, string[] shown)
    {
        // With 0 buttons asked for, the dialog supplies an OK of its own; with 4, it keeps A, B
        // and C and leaves out D. Both cases log a warning that names the title.
        var alerts = Make(kind);
        alerts.Show("Odd", "Odd request", [.. new[] { "A", "B", "C", "D" }.Take(asked).Select(Act)]);

        Assert.Equal(shown, Labels(alerts));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Odd\"", StringComparison.Ordinal));
        // Pressing the first button must close the dialog even when it is the supplied OK, which
        // has no action from the caller.
        Press(alerts, shown[0]);
        Assert.False(alerts.IsShowing);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failing_action_is_logged_and_the_dialog_still_closes(string kind)
    {
        var alerts = Make(kind);
        // The exception must not reach the code that presses the button: it becomes an error line
        // in the log, and the dialog closes as after a normal press.
        alerts.Show("Broken", "x", new AlertButton("Go", () => throw new InvalidOperationException("boom")));

        Press(alerts, "Go");

        Assert.False(alerts.IsShowing);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Pressing_a_label_the_open_dialog_lacks_is_refused_and_leaves_it_open()
    {
        var alerts = new RecordingAlertDialogs();
        // With no dialog open, there is nothing to press, so this throws as well.
        Assert.Throws<InvalidOperationException>(() => alerts.Press("OK"));

        alerts.Show("Buy?", "m", Act("Yes"), Act("No"));
        var e = Assert.Throws<InvalidOperationException>(() => alerts.Press("Maybe"));

        // The message lists the labels that could have been pressed, so a mistyped label in a test
        // is easy to spot.
        Assert.Contains("Yes, No", e.Message, StringComparison.Ordinal);
        Assert.True(alerts.IsShowing);
        Assert.Empty(_ran);
        Assert.Single(alerts.Shown);
    }

    [Fact]
    public void After_a_runtime_reset_the_window_dialogs_build_their_canvas_again()
    {
        var alerts = new WindowAlertDialogs();
        alerts.Show("Before", "m", Act("OK"));
        alerts.Show("Lost", "m", Act("OK"));
        // The reset comes with one dialog open and another waiting, so both the view and the queue
        // have to be forgotten.
        Engine.Reset();
        // The renderer is set again after the reset, before the next dialog is laid out and
        // tapped.
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(1280, 720) };

        Assert.False(alerts.IsShowing);
        alerts.Show("After", "m", Act("OK"));
        Host.Step();

        Assert.True(alerts.IsShowing);
        Assert.Equal("After", alerts.TitleText!.Value);
        Assert.Equal(WindowAlertDialogs.CanvasSortOrder, SceneManager.FindAny<Canvas>()!.SortOrder);
        Host.Tap(alerts.Buttons[0].GetComponent<Image>()!);
        // Nothing is showing after one tap, so Lost did not stay in the queue to open behind
        // After.
        Assert.False(alerts.IsShowing);
    }

    [Fact]
    public void Long_messages_wrap_inside_the_box_and_keep_their_own_line_breaks()
    {
        // Twelve words of 7 letters with 11 spaces make 95 characters, too long for one line of
        // 600 at size 40.
        var words = string.Join(' ', Enumerable.Repeat("bullets", 12));
        var wrapped = WindowAlertDialogs.Wrap($"Short\n{words}", 40, 600, maxLines: 5);
        var lines = wrapped.Split('\n');

        Assert.Equal("Short", lines[0]);
        Assert.True(lines.Length > 2);
        Assert.All(lines, l => Assert.True(Engine.Renderer.MeasureText(l, 40).X <= 600, l));
        // Joining the wrapped lines with spaces gives back the exact words, so wrapping replaced
        // spaces with line breaks and lost or split no word.
        Assert.Equal(words, string.Join(' ', lines.Skip(1)));

        // Sixty words do not fit in three lines, so the text is cut and ends with an ellipsis.
        Assert.EndsWith("…", WindowAlertDialogs.Wrap(string.Join(' ', Enumerable.Repeat(words, 5)), 40, 600, maxLines: 3), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the label from the first child of the button's object, so putting another child before
    /// it would break the lookup.
    /// </summary>
    private static string Caption(Button b) => b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value;

    private static IAlertDialogs Make(string kind) => kind == "window" ? new WindowAlertDialogs() : new RecordingAlertDialogs();

    /// <summary>
    /// The window form runs a frame before its captions are read, and ToList reads them at once,
    /// not later when the buttons may have changed. The recording form needs no frame.
    /// </summary>
    private IEnumerable<string> Labels(IAlertDialogs alerts) => alerts switch
    {
        WindowAlertDialogs w => StepThen(() => w.Buttons.Select(Caption).ToList()),
        RecordingAlertDialogs r => r.Current!.Labels,
        _ => [],
    };

    /// <summary>Presses a button on the open dialog (by tapping it on screen for the window kind); returns the dialog's title.</summary>
    private string Press(IAlertDialogs alerts, string label)
    {
        switch (alerts)
        {
            case WindowAlertDialogs w:
                Host.Step();
                // The title is read before the tap, because the tap closes this dialog and may
                // make a waiting one current. Single also fails the test if no button, or more
                // than one, has the label.
                var title = w.Current!.Title;
                Host.Tap(w.Buttons.Single(b => Caption(b) == label).GetComponent<Image>()!);
                return title;
            case RecordingAlertDialogs r:
                var current = r.Current!.Title;
                r.Press(label);
                return current;
            default:
                throw new ArgumentException(alerts.GetType().Name);
        }
    }

    private T StepThen<T>(Func<T> read)
    {
        Host.Step();
        return read();
    }

    /// <summary>
    /// Makes a button whose action records its own label, so a test can compare the list with the
    /// labels it pressed.
    /// </summary>
    private AlertButton Act(string label) => new(label, () => _ran.Add(label));
}
