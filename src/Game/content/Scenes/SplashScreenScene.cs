using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content.Scenes;

/// <summary>The "SplashScreen" scene: the brand logo on a dark backdrop, the splash component and the start-up objects.</summary>
internal static class SplashScreenScene
{
    public const string Name = nameof(BrindleInteractive.Tamrack.Scenes.SplashScreen);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        StartupObjects.Build();
        var canvas = Ui.Canvas("Canvas");
        var backdrop = Ui.Group(canvas, "Backdrop");
        backdrop.AddComponent<Image>().Color = new Color(14, 18, 34);
        var logo = Ui.Rect(canvas, "BrandLogo", 0.5f, 0.46f, 1024, 640).AddComponent<RawImage>();
        logo.RaycastTarget = false;
        Ui.Label(canvas, "Presents", "PRESENTS", 34, new Color(170, 175, 200), 0.5f, 0.86f, 800, 60);

        var splash = new SceneObject("SplashScreen").AddComponent<TMR_SplashScreen>();
        splash.WaitTime = 3f;
        splash.BrandLogo = logo;
    }
}
