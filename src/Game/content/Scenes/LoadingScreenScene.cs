using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content.Scenes;

/// <summary>The "LoadingScreen" scene: a backdrop, the title, the progress bar and a spinner for the icon mode.</summary>
internal static class LoadingScreenScene
{
    public const string Name = nameof(BrindleInteractive.Tamrack.Scenes.LoadingScreen);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var canvas = Ui.Canvas("Canvas");
        var backdrop = Ui.Group(canvas, "Backdrop");
        backdrop.AddComponent<Image>().Color = new Color(14, 18, 34);
        Ui.Label(canvas, "Title", "ARMORY DASH", 120, Ui.Accent, 0.5f, 0.3f, 1400, 170);
        Ui.Label(canvas, "Caption", "LOADING", 48, Ui.TextLight, 0.5f, 0.62f, 800, 70);

        var bar = Ui.Rect(canvas, "LoadingBar", 0.5f, 0.72f, 900, 44);
        Ui.Box(bar, new Color(255, 255, 255, 40), 22f, new Color(255, 255, 255, 90));
        var fillObj = Ui.Child(bar, "Fill");
        fillObj.AddComponent<UIRect>().Stretch();
        var fill = Ui.Box(fillObj, Ui.Accent, 22f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;

        var icon = Ui.Rect(canvas, "LoadingIcon", 0.5f, 0.76f, 110, 110);
        var arc = icon.AddComponent<Image>();
        arc.Color = Ui.Accent;
        arc.FillMethod = FillMethod.Radial360;
        arc.RaycastTarget = false;
        icon.AddComponent<Spinner>().Arc = arc;

        var screen = new SceneObject("LoadingScreen").AddComponent<TMR_LoadingScreen>();
        screen.DelayTime = 1.5f;
        screen.LoadingType = LoadingTypes.Bar;
        screen.LoadingBar = bar;
        screen.LoadingBarFill = fill;
        screen.LoadingIcon = icon;
    }
}

/// <summary>The loading icon: an arc that grows and shrinks around the circle, in real time.</summary>
internal sealed class Spinner : Component
{
    public Image? Arc;

    /// <summary>Seconds for the arc to grow full and shrink again.</summary>
    public float Period = 1.2f;

    protected override void OnUpdate()
    {
        if (Arc == null || Period <= 0f)
        {
            return;
        }

        var phase = Time.RealTime % Period / Period;
        Arc.FillAmount = 0.08f + (0.84f * (phase < 0.5f ? phase * 2f : 2f - (phase * 2f)));
    }
}
