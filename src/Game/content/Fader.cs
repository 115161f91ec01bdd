using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>
/// The fader templates, one per orientation: a canvas above the game's own with a full-screen
/// cover whose animator fades it in on "FadeOut" (calling the completion when the screen is
/// covered), holds it, and fades it away on "FadeIn". While the cover shows it takes every press.
/// </summary>
internal static class Fader
{
    /// <summary>Above the game's canvases, below the platform's dialogs (1000 and up).</summary>
    public const int SortOrder = 900;

    /// <summary>Clip seconds of each fade, before the settings' fade speed.</summary>
    public const float FadeLength = 0.5f;

    private static readonly Color CoverColor = new(12, 14, 26, 255);

    public static AnimatorController Controller { get; } = BuildController();

    public static void Register()
    {
        Resources.RegisterFactory(FadeSystem.LandscapeFaderPath, () => Build("Fader (Landscape)", new Vector2(1920, 1080)));
        Resources.RegisterFactory(FadeSystem.PortraitFaderPath, () => Build("Fader (Portrait)", new Vector2(1080, 1920)));
    }

    private static Template Build(string name, Vector2 reference) => Template.Create(name, root =>
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = reference;
        var cover = Ui.Group(root, "Cover");
        var image = cover.AddComponent<Image>();
        image.Color = CoverColor with { A = 0 };
        image.RaycastTarget = false;
        cover.AddComponent<Animator>().Controller = Controller;
        cover.AddComponent<FadeEvents>();
    });

    private static AnimatorController BuildController()
    {
        var idle = new AnimationClip { Name = "Idle", Pose = (o, _) => SetCover(o, 0f) };
        var covered = new AnimationClip { Name = "Covered", Pose = (o, _) => SetCover(o, 1f) };

        // The fade-out never lightens the cover: a request during a fade-in darkens it from where it is.
        var fadeOut = new AnimationClip
        {
            Name = "FadeOut",
            Length = FadeLength,
            Pose = (o, t) => SetCover(o, MathF.Max(CoverOf(o), Smooth(t / FadeLength))),
        };
        fadeOut.Events.Add(new AnimationEvent(FadeLength, nameof(FadeEvents.OnFadeCompleted)));
        var fadeIn = new AnimationClip { Name = "FadeIn", Length = FadeLength, Pose = (o, t) => SetCover(o, 1f - Smooth(t / FadeLength)) };

        var c = new AnimatorController { Name = "Fader", DefaultState = "Idle" };
        c.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        c.States.Add(new AnimatorState { Name = "FadeOut", Clip = fadeOut });
        c.States.Add(new AnimatorState { Name = "Covered", Clip = covered });
        c.States.Add(new AnimatorState { Name = "FadeIn", Clip = fadeIn });
        c.Transitions.Add(OnTrigger("Idle", "FadeOut", "FadeOut"));
        c.Transitions.Add(OnTrigger("FadeIn", "FadeOut", "FadeOut"));
        c.Transitions.Add(new AnimatorTransition { From = "FadeOut", To = "Covered", HasExitTime = true, ExitTime = 1f });
        c.Transitions.Add(OnTrigger("Covered", "FadeOut", "FadeOut"));
        c.Transitions.Add(OnTrigger("Covered", "FadeIn", "FadeIn"));
        c.Transitions.Add(new AnimatorTransition { From = "FadeIn", To = "Idle", HasExitTime = true, ExitTime = 1f });
        return c;
    }

    private static AnimatorTransition OnTrigger(string from, string to, string trigger) => new()
    {
        From = from,
        To = to,
        Conditions = { new AnimatorCondition(trigger, ConditionMode.Trigger) },
    };

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - (2f * x));
    }

    private static float CoverOf(SceneObject o) => (o.GetComponent<Image>()?.Color.A ?? 0) / 255f;

    private static void SetCover(SceneObject o, float amount)
    {
        var image = o.GetComponent<Image>();
        if (image == null)
        {
            return;
        }

        var alpha = (byte)MathF.Round(Math.Clamp(amount, 0f, 1f) * 255f);
        image.Color = image.Color with { A = alpha };
        image.RaycastTarget = alpha > 0;
    }
}
