/*
 * Creates the objects that show and sound the events of a run and hands them to one RunFeedback
 * component, which is returned to the caller. Everything is made once, in Build, and starts out of
 * sight or empty: pops inactive, flash and banner disabled, the gauge at zero. The interface parts
 * hang under the given panel, while the particle bursts live under a scene object of their own
 * with no parent. Burst holds the particle settings that the six effects share.
 */
using System.Numerics;
using ArmoryDash.Content.Audio;
using ArmoryDash.Content.Behaviours;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;
using ArmoryDash.Platform.Particles;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>Builds the run's feedback: the weapon power gauge, the pooled pop texts, the flash, the banner, the bursts and the cue voices.</summary>
internal static class FeedbackLayer
{
    /// <summary>
    /// Size of the pool of pop texts; Build makes this many and nothing here adds more later.
    /// </summary>
    public const int PopCount = 8;

    /// <summary>
    /// The panel must already hang under its canvas, because the canvas is looked up through the
    /// parents once, here.
    /// </summary>
    public static RunFeedback Build(SceneObject panel, Camera camera, UIRect scorePanel, Text scoreText)
    {
        var layer = Ui.Group(panel, "Feedback");
        var feedback = layer.AddComponent<RunFeedback>();
        feedback.Camera = camera;
        feedback.Canvas = panel.GetComponentInParent<Canvas>();
        feedback.ScorePanel = scorePanel;
        feedback.ScoreText = scoreText;

        // How big the held weapon has grown, between its smallest and its largest size.
        var gauge = Ui.Rect(panel, "PowerGauge", 0f, 0f, 440, 64, 30, 196);
        // Raycasts are turned off here and on the bar and flash below, so these pictures do not
        // take presses meant for what lies under them.
        Ui.Box(gauge, Ui.PanelColor, 20f).RaycastTarget = false;
        Ui.Label(gauge, "Caption", "POWER", 30, Ui.Accent, 0f, 0.5f, 120, 50, 18, 0, TextAlign.Left);
        var back = Ui.Rect(gauge, "Back", 1f, 0.5f, 270, 22, -22, 0);
        Ui.Box(back, new Color(255, 255, 255, 40), 11f).RaycastTarget = false;
        var fillObj = Ui.Child(back, "Fill");
        fillObj.AddComponent<UIRect>().Stretch();
        var fill = Ui.Box(fillObj, RightGreen, 11f);
        // The fill stretches over the whole back bar and is cut by FillAmount, so growth is shown
        // by changing that fraction from 0 to 1, not by resizing.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        feedback.PowerFill = fill;

        var flashObj = Ui.Child(layer, "Flash");
        flashObj.AddComponent<UIRect>().Stretch();
        var flash = flashObj.AddComponent<Image>();
        flash.RaycastTarget = false;
        flash.Enabled = false;
        feedback.Flash = flash;

        for (var i = 0; i < PopCount; i++)
        {
            var pop = Ui.Child(layer, "Pop");
            pop.AddComponent<UIRect>().At(0f, 0f, 320, 130);
            var rect = pop.GetComponent<UIRect>()!;
            // A centred pivot makes a pop's position the middle of its text box, 160 from either
            // side and 65 from top and bottom.
            rect.Pivot = new Vector2(0.5f, 0.5f);
            var text = pop.AddComponent<Text>();
            text.FontSize = 110;
            text.ShadowOffset = 6f;
            pop.SetActive(false);
            feedback.Pops.Add(text);
        }

        var banner = Ui.Label(layer, "Banner", string.Empty, 190, Ui.Accent, 0.5f, 0.3f, 1400, 280);
        banner.ShadowOffset = 10f;
        banner.Enabled = false;
        feedback.Banner = banner;

        // The bursts play in the world, not on the canvas, so their parent is a plain scene object
        // outside the panel.
        var bursts = new SceneObject("Feedback Bursts");
        feedback.Sparkle = Burst(bursts, "Sparkle", new Color(255, 250, 170), new Color(120, 255, 160, 0), 0.55f, 4.5f, 0.12f, new Vector3(0, -3f, 0));
        feedback.Sting = Burst(bursts, "Sting", new Color(255, 120, 100), new Color(120, 20, 20, 0), 0.45f, 3.5f, 0.14f, new Vector3(0, -6f, 0));
        feedback.Debris = Burst(bursts, "Debris", new Color(255, 180, 60), new Color(200, 100, 30, 0), 1.1f, 7f, 0.22f, new Vector3(0, -9f, 0));
        // The three confetti colours also differ in speed (7, 7.5 and 6.5), so they spread apart
        // instead of moving as one cloud.
        feedback.Confetti.Add(Burst(bursts, "Confetti Gold", new Color(255, 215, 60), new Color(255, 150, 30, 0), 1.6f, 7f, 0.16f, new Vector3(0, -5f, 0)));
        feedback.Confetti.Add(Burst(bursts, "Confetti Red", new Color(255, 80, 90), new Color(200, 40, 90, 0), 1.6f, 7.5f, 0.16f, new Vector3(0, -5f, 0)));
        feedback.Confetti.Add(Burst(bursts, "Confetti Blue", new Color(90, 180, 255), new Color(60, 90, 255, 0), 1.6f, 6.5f, 0.16f, new Vector3(0, -5f, 0)));

        // Three sources allow up to three cues to sound together, each on its own voice.
        for (var i = 0; i < 3; i++)
        {
            feedback.Voices.Add(layer.AddComponent<AudioSource>());
        }

        // Cues is indexed by the event's number, so it must be long enough for the highest value
        // used here. The clips have to be registered before this runs, which GameContent.Install
        // does. A hurdle hit and a lost run share one clip.
        feedback.Cues[(int)RunEvent.RightPickUp] = GameClips.Load(GameClips.PickUp);
        feedback.Cues[(int)RunEvent.WrongPickUp] = GameClips.Load(GameClips.WrongPickUp);
        feedback.Cues[(int)RunEvent.HurdleHit] = GameClips.Load(GameClips.HurdleHit);
        feedback.Cues[(int)RunEvent.RunLost] = GameClips.Load(GameClips.HurdleHit);
        feedback.Cues[(int)RunEvent.WallBurst] = GameClips.Load(GameClips.WallBurst);
        feedback.Cues[(int)RunEvent.WeaponThrown] = GameClips.Load(GameClips.Throw);
        feedback.Cues[(int)RunEvent.MonsterHit] = GameClips.Load(GameClips.MonsterHit);
        feedback.Cues[(int)RunEvent.MonsterDeath] = GameClips.Load(GameClips.MonsterDeath);
        return feedback;
    }

    private static readonly Color RightGreen = new(110, 220, 120);

    /// <summary>
    /// Start and end colours differ in alpha: callers pass 0 for the end, so particles fade out as
    /// they shrink to 30% of their size, for example from 0.22 to 0.066 for the debris.
    /// </summary>
    private static ParticleSystem Burst(SceneObject parent, string name, Color start, Color end, float life, float speed, float size, Vector3 gravity)
    {
        var o = Ui.Child(parent, name);
        var ps = o.AddComponent<ParticleSystem>();
        // With a burst count of zero the system has no burst of its own; the number is left to
        // whoever emits.
        ps.BurstCount = 0;
        ps.ReservedCount = 96; // two overlapping bursts of the largest size emitted (40)
        ps.Lifetime = life;
        ps.StartSpeed = speed;
        ps.SpeedJitter = 0.6f;
        ps.StartSize = size;
        ps.EndSize = size * 0.3f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.ConeAngle = 180f;
        ps.Gravity = gravity;
        return ps;
    }
}
