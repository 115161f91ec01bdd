/*
 * Builds a demo scene in two halves, a world of shapes and a canvas, and animates it through three
 * components. Register hands over the build method under the scene's name, so it has to run before
 * that name is loaded. The world half puts a spin on two cubes and an orbit on the camera, while
 * the canvas half creates its widgets first and gives them to one controller at the end. The
 * controller sets the time scale on Esc, which stops the spin but not the orbit, since the orbit
 * runs on real time.
 */
using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Desktop.Sandbox;

/// <summary>
/// A scene for looking at the desktop backend (<c>--sandbox</c>): every primitive shape lit under
/// a camera that orbits with Left/Right, and a canvas with an image, text at several sizes, a
/// rounded outlined panel, a button that counts clicks, a slider and a radial fill. Esc pauses
/// (it must not quit). Only the desktop executable registers it; the game never sees it.
/// </summary>
internal static class SandboxScene
{
    public const string Name = "Sandbox";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        BuildWorld();
        BuildCanvas();
    }

    private static void BuildWorld()
    {
        // One transform serves as both the camera's look-at point and the orbit's centre, so
        // moving it moves both. The camera gets no position here; the orbit sets it when it
        // starts.
        var target = new SceneObject("Camera Target");
        target.Transform.Position = new Vector3(0, 0.6f, 0);

        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.LookAtTarget = target.Transform;
        camera.FieldOfView = 50f;
        var orbit = cameraObject.AddComponent<SandboxOrbit>();
        orbit.Target = target.Transform;

        Shape("Ground", PrimitiveShape.Plane, new Vector3(0, 0, 0), new Vector3(14, 1, 10), new Color(96, 150, 96));
        var cube = Shape("Cube", PrimitiveShape.Cube, new Vector3(-2.4f, 0.5f, 0), new Vector3(0.9f), new Color(220, 60, 50));
        cube.AddComponent<SandboxSpin>().DegreesPerSecond = new Vector3(0, 40, 0);
        Shape("Sphere", PrimitiveShape.Sphere, new Vector3(-1.2f, 0.5f, 0), new Vector3(0.9f), new Color(60, 110, 230));
        Shape("Cylinder", PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.8f), new Color(240, 200, 40));
        Shape("Capsule", PrimitiveShape.Capsule, new Vector3(1.2f, 0.8f, 0), new Vector3(0.8f, 1.6f, 0.8f), new Color(70, 190, 90));
        Shape("Cone", PrimitiveShape.Cone, new Vector3(2.4f, 0.5f, 0), new Vector3(0.9f, 1f, 0.9f), new Color(245, 140, 40));

        // A wide white block behind, turned 30° about Y, and a tilted purple cube: shows the world matrix.
        var block = Shape("Block", PrimitiveShape.Cube, new Vector3(0, 1.5f, 3.5f), new Vector3(4.5f, 3f, 0.5f), new Color(235, 235, 235));
        block.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var tilted = Shape("Tilted", PrimitiveShape.Cube, new Vector3(-1.6f, 2.6f, 1.5f), new Vector3(0.7f), new Color(150, 80, 200));
        tilted.Transform.LocalEulerAngles = new Vector3(35, 20, 10);
        tilted.AddComponent<SandboxSpin>().DegreesPerSecond = new Vector3(30, 0, 45);
    }

    private static SceneObject Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var mesh = o.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        return o;
    }

    private static void BuildCanvas()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var controller = canvasObject.AddComponent<SandboxController>();

        var title = Child(canvasObject, "Title", r => r.At(0.5f, 0f, 1600, 90, 0, 24));
        Label(title, "Armory Dash — renderer sandbox", 60);

        var panel = Child(canvasObject, "Panel", r => r.At(0f, 0.5f, 440, 720, 30, 40));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Color(20, 24, 40, 210);
        panelImage.CornerRadius = 28;
        panelImage.OutlineColor = new Color(255, 200, 60);
        panelImage.OutlineThickness = 4;

        var picture = Child(panel, "Picture", r => r.At(0.5f, 0f, 380, 190, 0, 30));
        picture.AddComponent<RawImage>().Texture = MakePicture();

        // Vertical offset of the next text line. Each step adds the line height plus a gap of 10:
        // 250, then 250 + 18 × 1.3 + 10 = 283.4, then 324.6 and 381.4.
        var y = 250f;
        foreach (var size in new[] { 18f, 24f, 36f, 48f })
        {
            // The lambda captures y itself, not a copy. That works because Child calls it before
            // returning, ahead of the increment below.
            var line = Child(panel, $"Text {size}", r => r.At(0f, 0f, 400, size * 1.3f, 30, y));
            var t = Label(line, $"{size.ToString(CultureInfo.InvariantCulture)} px ★ ×3 …", size);
            t.Alignment = TextAlign.Left;
            t.ShadowOffset = 0;
            y += (size * 1.3f) + 10;
        }

        var button = Child(panel, "Button", r => r.At(0.5f, 1f, 300, 96, 0, -36));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = new Color(255, 150, 30);
        buttonImage.CornerRadius = 24;
        var clicker = button.AddComponent<Button>();
        var buttonLabel = Child(button, "Label", r => r.Stretch());
        Label(buttonLabel, "Click me", 40);

        var side = Child(canvasObject, "Side", r => r.At(1f, 0.5f, 400, 520, -30, 40));
        var sideImage = side.AddComponent<Image>();
        sideImage.Color = new Color(255, 255, 255, 40);
        sideImage.CornerRadius = 20;
        sideImage.OutlineColor = Color.White;
        sideImage.OutlineThickness = 2;

        var clicks = Child(side, "Clicks", r => r.At(0.5f, 0f, 360, 60, 0, 24));
        var clicksText = Label(clicks, "Clicks: 0", 40);

        var sliderObject = Child(side, "Slider", r => r.At(0.5f, 0f, 320, 44, 0, 110));
        var slider = sliderObject.AddComponent<Slider>();
        slider.Value = 0.35f;
        var sliderLabel = Child(side, "Slider Value", r => r.At(0.5f, 0f, 360, 40, 0, 160));
        var sliderText = Label(sliderLabel, "Slider 0.35", 30);

        var ring = Child(side, "Radial", r => r.At(0.5f, 0f, 200, 200, 0, 230));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = new Color(80, 200, 255);
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.RaycastTarget = false;

        var paused = Child(canvasObject, "Paused", r => r.At(0.5f, 0.5f, 800, 140));
        var pausedText = Label(paused, "PAUSED (Esc)", 96);
        pausedText.Color = Color.Yellow;
        paused.SetActive(false);

        var hint = Child(canvasObject, "Hint", r => r.At(0.5f, 1f, 1600, 60, 0, -20));
        Label(hint, "← → orbit  •  Esc pause  •  ★ ☆ ♥ € ✓", 32);

        controller.Clicks = clicksText;
        controller.SliderText = sliderText;
        controller.Slider = slider;
        controller.Radial = ringImage;
        controller.PausedPanel = paused;
        clicker.OnClick.AddListener(controller.Clicked);
    }

    /// <summary>
    /// Attaches the new object to its parent and runs the layout at once on a fresh UIRect, so the
    /// returned object already has its place and callers add only the visuals and behaviour.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Action<UIRect> layout)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        layout(o.AddComponent<UIRect>());
        return o;
    }

    private static Text Label(SceneObject o, string value, float size)
    {
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = Color.White;
        return text;
    }

    /// <summary>A 256 × 128 picture: a hue gradient with a checker and a white disc, so scaling and colours show.</summary>
    private static Texture2D MakePicture()
    {
        const int w = 256;
        const int h = 128;
        var t = new Texture2D(w, h) { Name = "Sandbox picture" };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var hue = x / (float)w;
                var c = Hue(hue);
                // Integer division groups pixels into 16 × 16 tiles. Tiles with an even index sum
                // are darkened by a quarter: (0, 0) gives 0 and is darkened, (16, 0) gives 1 and
                // is not.
                if (((x / 16) + (y / 16)) % 2 == 0)
                {
                    c = Color.Lerp(c, Color.Black, 0.25f);
                }

                // The disc is centred on (200, 64) with radius 30 and has to come after the
                // checker to cover it. Comparing squares avoids a root, and the strict test leaves
                // (230, 64) out, as 900 is not below 900.
                var dx = x - 200;
                var dy = y - 64;
                if ((dx * dx) + (dy * dy) < 30 * 30)
                {
                    c = Color.White;
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Maps a hue from 0 to 1 to a fully saturated colour, with one clamped ramp per channel. For 0
    /// the raw values are 2, 0 and -2, clamped to red; for 0.5 they are -1, 1 and 1, which is cyan.
    /// The clamp also keeps the byte casts in range.
    /// </summary>
    private static Color Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return new Color((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}

/// <summary>Turns its object at a constant rate in game time.</summary>
internal sealed class SandboxSpin : Component
{
    public Vector3 DegreesPerSecond;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: a rate of 40 over
    /// 0.05 s adds 2 degrees.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.LocalEulerAngles += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>Orbits the camera about its target with Left/Right (real time, so it works while paused).</summary>
internal sealed class SandboxOrbit : Component
{
    public Transform? Target;

    public float Distance = 7.5f;

    public float Height = 3f;

    public float DegreesPerSecond = 60f;

    /// <summary>
    /// At 180 degrees the sine is 0 and the cosine -1, so the camera begins at z = -7.5, on the far
    /// side of the row from the white block at z = 3.5.
    /// </summary>
    private float _angle = 180f;

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        // Each side counts once even with both of its keys held, and opposite sides cancel to 0,
        // which leaves the camera where it is.
        var turn = (input.IsKeyHeld(Key.Right) || input.IsKeyHeld(Key.D) ? 1f : 0f) - (input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.A) ? 1f : 0f);
        if (turn != 0f)
        {
            _angle += turn * DegreesPerSecond * Time.RealDeltaTime;
            Place();
        }
    }

    private void Place()
    {
        var center = Target?.Position ?? Vector3.Zero;
        var a = _angle * MathF.PI / 180f;
        Transform.Position = center + new Vector3(MathF.Sin(a) * Distance, Height, MathF.Cos(a) * Distance);
    }
}

/// <summary>The canvas's behaviour: counts clicks, shows the slider's value, animates the radial fill, pauses on Esc.</summary>
internal sealed class SandboxController : Component
{
    public Text? Clicks;

    public Text? SliderText;

    public Slider? Slider;

    public Image? Radial;

    public SceneObject? PausedPanel;

    private int _clicks;
    /// <summary>
    /// Differs from the slider's initial 0.35, so the first update writes the label; later ones
    /// write it only after a change.
    /// </summary>
    private float _shownSlider = -1f;

    /// <summary>
    /// Attached to the button's OnClick at the end of BuildCanvas. The count goes up and is logged
    /// even when no text is set.
    /// </summary>
    public void Clicked()
    {
        _clicks++;
        if (Clicks != null)
        {
            Clicks.Value = $"Clicks: {_clicks}";
        }

        Log.Info($"Sandbox button clicked ({_clicks}).");
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.IsKeyPressed(Key.Escape))
        {
            // Any positive time scale counts as running, so Esc pauses it, and the next press
            // returns to 1, not to an earlier value. The same flag shows or hides the panel.
            var pause = Time.TimeScale > 0f;
            Time.TimeScale = pause ? 0f : 1f;
            PausedPanel?.SetActive(pause);
        }

        if (Radial != null)
        {
            // Sweeps from 0 towards 1 every three seconds of game time: 4.5 leaves 1.5, which is
            // half full.
            Radial.FillAmount = (Time.GameTime % 3f) / 3f;
        }

        if (Slider != null && SliderText != null && Slider.Value != _shownSlider)
        {
            _shownSlider = Slider.Value;
            SliderText.Value = $"Slider {_shownSlider.ToString("0.00", CultureInfo.InvariantCulture)}";
        }
    }
}
