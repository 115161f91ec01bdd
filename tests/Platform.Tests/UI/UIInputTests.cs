/*
 * Presses, drags and draws a simulated UI at known screen sizes and checks which widgets react and
 * where they end up. The constructor installs a NullRenderer and a 1920 x 1080 canvas, kept in
 * _canvas, and Widget places centred elements under it. A test builds its widgets, lets Host.Step
 * lay them out where it needs ScreenRect, then taps or moves the pointer and compares counters,
 * values or rectangles. A pointer set through Engine.Input has to be followed by a step, which is
 * when the widgets respond to it.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.UI;

public sealed class UIInputTests : RuntimeTest
{
    private readonly SceneObject _canvas;

    public UIInputTests()
    {
        // The screen is half the reference size both ways, so the canvas scales by 0.5 and 400 x
        // 200 reference pixels become 200 x 100 on screen. The rectangles expected in the tests
        // rest on this.
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(960, 540) };
        _canvas = new SceneObject("Canvas");
        Add(_canvas, new Canvas { ReferenceResolution = new Vector2(1920, 1080) });
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("not interactable", false)]
    [InlineData("inactive", false)]
    [InlineData("button disabled", false)]
    [InlineData("covered by an image that takes presses", false)]
    [InlineData("covered by an image that ignores presses", true)]
    [InlineData("covered by a text", true)]
    [InlineData("covered by a canvas sorted above", false)]
    [InlineData("covered by a canvas sorted below", true)]
    public void Tapping_a_button_at_its_laid_out_rect_runs_its_click_handlers(string situation, bool clicked)
    {
        var clicks = 0;
        var play = Widget(_canvas, "Play", 400, 200);
        var image = Add(play, new Image());
        var button = Add(play, new Button());
        button.OnClick.AddListener(() => clicks++);
        // Layout has to run before ScreenRect is read. The 200 x 100 rectangle is centred on (480,
        // 270), so its corner is at 480 - 100 = 380 and 270 - 50 = 220.
        Host.Step();
        Assert.Equal(new RectF(380, 220, 200, 100), image.ScreenRect);

        // The covers are made after the button, so they lie over it unless sorting says otherwise.
        // "plain" has no case and leaves the button as built.
        switch (situation)
        {
            case "not interactable":
                button.Interactable = false;
                break;
            case "inactive":
                play.SetActive(false);
                break;
            case "button disabled":
                button.Enabled = false;
                break;
            case "covered by an image that takes presses":
                Add(Widget(_canvas, "Blocker", 1920, 1080), new Image());
                break;
            case "covered by an image that ignores presses":
                Add(Widget(_canvas, "Glow", 1920, 1080), new Image { RaycastTarget = false });
                break;
            case "covered by a text":
                Add(Widget(_canvas, "Caption", 1920, 1080), new Text { Value = "PLAY" });
                break;
            case "covered by a canvas sorted above":
            case "covered by a canvas sorted below":
                var dialog = new SceneObject("Dialog");
                // Both canvas cases share this branch; the end of the name picks 1 or -1, to go
                // above or below _canvas, which keeps its default order.
                Add(dialog, new Canvas { SortOrder = situation.EndsWith("above", StringComparison.Ordinal) ? 1 : -1 });
                Add(Widget(dialog, "Shade", 1920, 1080), new Image());
                break;
        }

        Host.Tap(new Vector2(480, 270));

        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    /// <summary>
    /// A press that leaves A and comes back before the release still clicks A once (third row). A
    /// release on the other button or on empty ground clicks neither.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, 0, 0)]
    [InlineData(new[] { "B", "A" }, 0, 0)]
    [InlineData(new[] { "A", "B", "A" }, 1, 0)]
    [InlineData(new[] { "A", "nowhere" }, 0, 0)]
    public void A_button_clicks_only_when_the_press_starts_and_ends_on_it(string[] path, int clicksOnA, int clicksOnB)
    {
        var clicks = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0 };
        var points = new Dictionary<string, Vector2> { ["nowhere"] = new(10, 10) };
        // At scale 0.5 the offsets become 150 pixels: A spans x = 255 to 405 around 330, B spans
        // 555 to 705 around 630. They do not touch, and "nowhere" lies outside both.
        foreach (var (name, offset) in new[] { ("A", -300f), ("B", 300f) })
        {
            var widget = Widget(_canvas, name, 300, 150, offset);
            var image = Add(widget, new Image());
            Add(widget, new Button()).OnClick.AddListener(() => clicks[name]++);
            Host.Step();
            points[name] = image.ScreenRect.Center;
        }

        // The press gets a step of its own before the pointer moves on, otherwise the button at
        // path[0] would not see it start.
        Engine.Input.SetPointer(points[path[0]], held: true);
        Host.Step();
        foreach (var stop in path.Skip(1))
        {
            Engine.Input.SetPointer(points[stop], held: true);
            Host.Step();
        }

        Engine.Input.SetPointer(points[path[^1]], held: false);
        Host.Step();

        Assert.Equal(clicksOnA, clicks["A"]);
        Assert.Equal(clicksOnB, clicks["B"]);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_along_the_track_while_the_press_lasts()
    {
        // On screen the track runs from x = 280 to 680 and stands for values 0 to 10. A pointer at
        // x gives (x - 280) / 400 * 10, so 380 gives 2.5 and 580 gives 7.5.
        var slider = Add(Widget(_canvas, "Volume", 800, 60), new Slider { MinValue = 0, MaxValue = 10 });
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);
        Host.Step();
        Assert.Equal(new RectF(280, 255, 400, 30), slider.ScreenRect);

        void Pointer(float x, bool held)
        {
            Engine.Input.SetPointer(new Vector2(x, 270), held);
            Host.Step();
        }

        Pointer(380, held: true);
        Assert.Equal(2.5f, slider.Value, 3);
        Pointer(580, held: true);
        Assert.Equal(7.5f, slider.Value, 3);
        // Past the right end the formula would give 15.5; the value is held at MaxValue.
        Pointer(900, held: true);
        Assert.Equal(10f, slider.Value);
        Pointer(900, held: false);
        // With the press over, x = 300 would mean 0.5 if it still counted.
        Pointer(300, held: false);
        Assert.Equal(10f, slider.Value);
        // Three entries and no more: neither the release nor the move after it may report a
        // change.
        Assert.Equal([2.5f, 7.5f, 10f], reported.Select(v => MathF.Round(v, 3)));

        // A slider that is not interactable ignores the press and the drag, which would have given
        // 2.5 and 5.5.
        slider.Interactable = false;
        Pointer(380, held: true);
        Pointer(500, held: true);
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080: min(0.667, 0.948) at 1280 x 1024
    /// and min(1.333, 1.0) at 2560 x 1080.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 0.5)]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(3840, 2160, 2.0)]
    [InlineData(1280, 1024, 0.66667)] // the width limits: a 4:3-ish window fits the 16:9 layout across
    [InlineData(540, 960, 0.28125)] // portrait
    [InlineData(2560, 1080, 1.0)] // very wide: the height limits
    public void Canvas_scales_its_reference_resolution_to_the_screen(float width, float height, double scale)
    {
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(width, height) };
        var backdrop = Add(Child(_canvas, "Backdrop"), new Image());
        // A stretched element fills the whole screen, also outside the scaled 16:9 layout: at 1280
        // x 1024 that layout is 720 high, but the backdrop must be 1024.
        Add(backdrop.SceneObject, new UIRect()).Stretch();
        var play = Widget(_canvas, "Play", 200, 100);
        var image = Add(play, new Image());
        var clicks = 0;
        Add(play, new Button()).OnClick.AddListener(() => clicks++);

        Host.Step();

        const double Pixel = 0.05;
        Assert.Equal(scale, _canvas.GetComponent<Canvas>()!.ScaleFor(new Vector2(width, height)), 1e-4);
        Assert.Equal(new RectF(0, 0, width, height), backdrop.ScreenRect);
        Assert.Equal(width / 2, image.ScreenRect.Center.X, Pixel);
        Assert.Equal(height / 2, image.ScreenRect.Center.Y, Pixel);
        Assert.Equal(200 * scale, image.ScreenRect.Width, Pixel);
        Assert.Equal(100 * scale, image.ScreenRect.Height, Pixel);

        Host.Tap(image);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("made last but placed first in the tree", "Later")]
    [InlineData("kept scene after the active one", "Kept")]
    [InlineData("sorted above wins over the walk", "Earlier")]
    [InlineData("under a switched-off parent", "Earlier")]
    [InlineData("inside another canvas", "Earlier")]
    [InlineData("second canvas of an object whose first is off", "Later")]
    public void Canvases_of_equal_sort_order_stack_in_the_order_of_the_tree(string arrangement, string onTop)
    {
        // Switched off so that just the canvases made below compete for the tap.
        _canvas.SetActive(false);
        var clicked = new List<string>();
        var earlierHolder = new SceneObject("EarlierHolder");
        // This root comes after EarlierHolder, so the walk meets it second and it ends on top
        // unless the arrangement changes that.
        var later = Screen("Later", out var laterCanvas);

        // Made after "Later", but its holder is the first root: the walk meets it first.
        var earlier = Screen("Earlier", out var earlierCanvas);
        earlier.Transform.SetParent(earlierHolder.Transform);
        switch (arrangement)
        {
            case "kept scene after the active one":
                var kept = Screen("Kept", out _);
                SceneManager.DontDestroyOnLoad(kept);
                break;
            case "sorted above wins over the walk":
                // Sort order counts before tree order, so 1 lifts this canvas over the one the
                // walk meets after it.
                earlierCanvas.SortOrder = 1;
                break;
            case "under a switched-off parent":
                var off = new SceneObject("Off");
                later.Transform.SetParent(off.Transform);
                off.SetActive(false);
                break;
            case "inside another canvas":
                later.Transform.SetParent(earlier.Transform);
                break;
            case "second canvas of an object whose first is off":
                // A disabled canvas must not hide the enabled one on the same object: "Later"
                // keeps its place on top.
                laterCanvas.Enabled = false;
                Add(later, new Canvas { ReferenceResolution = new Vector2(1920, 1080) });
                break;
        }

        Host.Tap(new Vector2(480, 270));

        // A single entry shows that the tap was not passed on to the canvases underneath.
        Assert.Equal([onTop], clicked);

        // The shade is as large as the reference resolution, so it covers the whole screen and the
        // topmost one takes the tap. Its handler records the name, which is how the test learns
        // the stacking.
        SceneObject Screen(string name, out Canvas canvas)
        {
            var root = new SceneObject(name);
            canvas = Add(root, new Canvas { ReferenceResolution = new Vector2(1920, 1080) });
            var shade = Widget(root, name + "Shade", 1920, 1080);
            Add(shade, new Image());
            Add(shade, new Button()).OnClick.AddListener(() => clicked.Add(name));
            return root;
        }
    }

    [Fact]
    public void Drawing_with_the_null_renderer_lays_out_what_the_frame_moved()
    {
        var play = Widget(_canvas, "Play", 400, 200);
        var image = Add(play, new Image());
        Host.Step();
        Assert.Equal(new RectF(380, 220, 200, 100), image.ScreenRect);

        // Moved after the frame's layout: the end of the frame's drawing lays it out again.
        play.GetComponent<UIRect>()!.At(0.5f, 0.5f, 400, 200, 200);
        // No Host.Step follows the move, so the drawing has to bring the new rectangle. The 200
        // reference pixels are 100 on screen, which takes x from 380 to 480.
        Engine.Draw();

        Assert.Equal(new RectF(480, 220, 200, 100), image.ScreenRect);
    }

    /// <summary>A UI element centred in <paramref name="parent"/> (reference pixels), moved right by <paramref name="offsetX"/>.</summary>
    private static SceneObject Widget(SceneObject parent, string name, float width, float height, float offsetX = 0)
    {
        var widget = Child(parent, name);
        Add(widget, new UIRect()).At(0.5f, 0.5f, width, height, offsetX);
        return widget;
    }
}
