using ArmoryDash.Platform;

namespace ArmoryDash.Content;

/// <summary>
/// The designers' content: registers every scene, template and resource record of the game
/// with the runtime. Hosts call <see cref="Install"/> once, then load <see cref="FirstScene"/>.
/// </summary>
public static class GameContent
{
    /// <summary>The scene the application opens with.</summary>
    public static string FirstScene { get; set; } = Scenes.SplashScreenScene.Name;

    /// <summary>When set before the first scene loads, a bot plays the game unattended.</summary>
    public static bool AutoPlay
    {
        get => AutoPlayer.Requested;
        set => AutoPlayer.Requested = value;
    }

    /// <summary>True during the run's payoff (the throw, the monster's end, the win's coins), which a store-review prompt must not cover.</summary>
    public static bool IsPayoffShowing() => Behaviours.ReviewTiming.PayoffShowing();

    /// <summary>Renders the game's sound clips on a worker thread, so the first scenes find them made (call after <see cref="Install"/>).</summary>
    public static void PrepareClipsInBackground() => Audio.GameClips.PrepareInBackground();

    public static void Install()
    {
        ResourceRecords.RegisterEmbedded();
        Audio.GameClips.Register();
        Fader.Register();
        Templates.HouseAdTemplates.Register();
        BrandLogos.Register();
        Templates.ConsentDialogues.Register();

        // The analytics service's object: it has nothing to draw or step on this platform.
        Resources.RegisterFactory(BrindleInteractive.Vantix.VX_GameAnalytics.TemplatePath, () => Template.Create("GameAnalytics", _ => { }));
        Scenes.SplashScreenScene.Register();
        Scenes.LoadingScreenScene.Register();
        Scenes.GamePlayScene.Register();
    }
}
