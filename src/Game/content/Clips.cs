/*
 * Builds the state machines for the runner, the monster and the camera rig, and holds the
 * functions that pose the two models. A clip carries a Pose delegate that takes the model and the
 * clip time; runner poses go through ForEachCharacter to the active character, monster poses act
 * on the model directly. Place, Rotate and Squash then write absolute local values to parts found
 * by path. Poses depend on the time alone and keep no state, so any moment can be posed in any
 * order.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;

namespace ArmoryDash.Content;

/// <summary>
/// The designers' animation clips. Each clip poses named child objects of the animated model
/// procedurally from the clip time; the controllers say which clip plays in which state.
/// </summary>
internal static class Clips
{
    /// <summary>
    /// Static initialisers run from top to bottom, so these controllers are built before the pose
    /// delegates further down exist. That works because the clips hold PoseIdle and the like, which
    /// read those fields only when played; handing the fields to a clip directly would store null.
    /// </summary>
    public static AnimatorController Runner { get; } = BuildRunner();

    public static AnimatorController Monster { get; } = BuildMonster();

    public static AnimatorController CameraRig { get; } = BuildCameraRig();

    /// <summary>The runner's throw lets go of the weapon at this point of the clip.</summary>
    public const float ReleaseTime = 0.42f;

    private static AnimatorController BuildRunner()
    {
        // The lengths are repeated as plain numbers inside the poses (1.6, 0.5, 0.45, and 0.5 +
        // 0.4 for the throw). Change both together, or a loop jumps at its seam and a single play
        // ends early or late.
        var idle = new AnimationClip { Name = "Idle", Length = 1.6f, Loop = true, Pose = PoseIdle };
        var run = new AnimationClip { Name = "Running", Length = 0.5f, Loop = true, Pose = PoseRun };
        var fallen = new AnimationClip { Name = "Fallen", Length = 0.45f, Loop = false, Pose = PoseFallen };
        var throwing = new AnimationClip { Name = "Throwing", Length = 0.9f, Loop = false, Pose = PoseThrow };
        // At 0.42 the arm is 0.6 of the way through its forward whip, at -80 degrees, and the body
        // is just upright. Moving this time or the whip's 0.3 to 0.5 window shifts the release
        // against the motion.
        throwing.Events.Add(new AnimationEvent(ReleaseTime, "WeaponRelease"));

        var c = new AnimatorController { Name = "Runner", DefaultState = "Idle" };
        c.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        c.States.Add(new AnimatorState { Name = "Running", Clip = run });
        c.States.Add(new AnimatorState { Name = "Fallen", Clip = fallen });
        c.States.Add(new AnimatorState { Name = "Throwing", Clip = throwing });
        c.Transitions.Add(When(null, "Throwing", "throwing", 0.1f));
        c.Transitions.Add(When(null, "Fallen", "hasFallen", 0.08f));
        c.Transitions.Add(When(null, "Running", "isRunning", 0.12f));
        c.Transitions.Add(When(null, "Idle", "isIdle", 0.2f));
        return c;
    }

    private static AnimatorController BuildMonster()
    {
        var idle = new AnimationClip { Name = "Idle", Length = 2f, Loop = true, Pose = PoseMonsterIdle };
        var hit = new AnimationClip { Name = "Hit", Length = 1.2f, Loop = true, Pose = PoseMonsterHit };
        var death = new AnimationClip { Name = "Death", Length = 1.4f, Loop = false, Pose = PoseMonsterDeath };
        var c = new AnimatorController { Name = "Monster", DefaultState = "Idle" };
        c.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        c.States.Add(new AnimatorState { Name = "Hit", Clip = hit });
        c.States.Add(new AnimatorState { Name = "Death", Clip = death });
        c.Transitions.Add(When(null, "Death", "death", 0.1f));
        // The one transition here that names its source state, so Hit is entered from Idle. No
        // transition leads back to Idle.
        c.Transitions.Add(When("Idle", "Hit", "gotHit", 0.1f));
        return c;
    }

    private static AnimatorController BuildCameraRig()
    {
        // These states have no clip and pose nothing; the rig uses the controller just for its
        // state, and the zero duration leaves no blend.
        var c = new AnimatorController { Name = "CameraRig", DefaultState = "Run" };
        c.States.Add(new AnimatorState { Name = "Run" });
        c.States.Add(new AnimatorState { Name = "Weapon" });
        c.Transitions.Add(When("Run", "Weapon", "weaponThrow", 0f));
        return c;
    }

    /// <summary>
    /// Makes a transition with a single condition, that the named bool is true. The name is a plain
    /// string and must match the parameter the animator is given.
    /// </summary>
    private static AnimatorTransition When(string? from, string to, string boolParameter, float duration)
    {
        var t = new AnimatorTransition { From = from, To = to, Duration = duration };
        t.Conditions.Add(new AnimatorCondition(boolParameter, ConditionMode.If));
        return t;
    }

    // ----- Runner poses. The animated body holds one model per character (only the chosen one is
    // active); each has Pelvis, Pelvis/Head, Pelvis/ArmL|ArmR|LegL|LegR. -----
    private static void ForEachCharacter(SceneObject body, float t, Action<SceneObject, float> pose)
    {
        // Looks at direct children only and skips the inactive ones, so the characters not chosen
        // keep their last pose.
        var tr = body.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var character = tr.GetChild(i).SceneObject;
            if (character.ActiveSelf)
            {
                pose(character, t);
            }
        }
    }

    // Made with the clips: a method group handed over here would make its delegate the first time it plays.
    private static readonly Action<SceneObject, float> IdleCharacterPose = IdleCharacter;
    private static readonly Action<SceneObject, float> RunCharacterPose = RunCharacter;
    private static readonly Action<SceneObject, float> FallenCharacterPose = FallenCharacter;
    private static readonly Action<SceneObject, float> ThrowCharacterPose = ThrowCharacter;

    private static void PoseIdle(SceneObject body, float t) => ForEachCharacter(body, t, IdleCharacterPose);

    private static void PoseRun(SceneObject body, float t) => ForEachCharacter(body, t, RunCharacterPose);

    private static void PoseFallen(SceneObject body, float t) => ForEachCharacter(body, t, FallenCharacterPose);

    private static void PoseThrow(SceneObject body, float t) => ForEachCharacter(body, t, ThrowCharacterPose);

    private static void IdleCharacter(SceneObject model, float t)
    {
        // One full sine per 1.6 s clip, so the loop closes without a jump. Legs and head are set
        // as well, because a part that a pose leaves out is not reset here and would keep an
        // earlier angle.
        var breathe = MathF.Sin(t / 1.6f * MathF.Tau);
        Place(model, "Pelvis", new Vector3(0, 0.95f + (breathe * 0.015f), 0), Vector3.Zero);
        Squash(model, "Pelvis", breathe * 0.015f);
        Rotate(model, "Pelvis/ArmL", new Vector3(0, 0, -6 - (breathe * 2)));
        Rotate(model, "Pelvis/ArmR", new Vector3(0, 0, 6 + (breathe * 2)));
        Rotate(model, "Pelvis/LegL", Vector3.Zero);
        Rotate(model, "Pelvis/LegR", Vector3.Zero);
        Rotate(model, "Pelvis/Head", new Vector3(breathe * 2, 0, 0));
    }

    private static void RunCharacter(SceneObject model, float t)
    {
        var phase = t / 0.5f * MathF.Tau;
        var swing = MathF.Sin(phase);
        // Abs gives two bounces per cycle, one for each step. At t = 0 the legs pass each other
        // and the pelvis is highest, at 1.07; at t = 0.125 they are spread to 40 degrees and it is
        // lowest, at 0.95.
        var bob = MathF.Abs(MathF.Cos(phase));
        Place(model, "Pelvis", new Vector3(0, 0.95f + (bob * 0.12f), 0), new Vector3(12, 0, 0));

        // Stretched at the top of each stride, squashed as the foot lands: a bouncy run.
        Squash(model, "Pelvis", (bob - 0.55f) * 0.14f);
        Rotate(model, "Pelvis/LegL", new Vector3(swing * 40, 0, 0));
        Rotate(model, "Pelvis/LegR", new Vector3(-swing * 40, 0, 0));
        // Each arm swings against the leg on its own side; the right one is also held 20 degrees
        // off centre.
        Rotate(model, "Pelvis/ArmL", new Vector3(-swing * 45, 0, -8));
        Rotate(model, "Pelvis/ArmR", new Vector3(swing * 45 - 20, 0, 8));
        Rotate(model, "Pelvis/Head", new Vector3(-8, 0, 0));
    }

    private static void FallenCharacter(SceneObject model, float t)
    {
        var k = MathUtil.Clamp01(t / 0.45f);
        // Eases out: halfway through, e is already 0.75, so the drop starts fast and settles. From
        // 0.45 s on e stays 1, which holds the body at height 0.33, tipped by 80 degrees.
        var e = 1f - ((1f - k) * (1f - k));
        Place(model, "Pelvis", new Vector3(0, 0.95f - (0.62f * e), -0.25f * e), new Vector3(-80 * e, 0, 0));

        // Squashed flat as it hits the ground, springing back a little.
        Squash(model, "Pelvis", -0.22f * MathF.Exp(-6f * t) * MathF.Sin(MathF.Min(t, 0.45f) / 0.45f * MathF.PI));
        // The squash above is zero at the start and again from 0.45 s on, and deepest, about 0.08,
        // near 0.12 s.
        Rotate(model, "Pelvis/ArmL", new Vector3(-150 * e, 0, -30 * e));
        Rotate(model, "Pelvis/ArmR", new Vector3(-150 * e, 0, 30 * e));
        Rotate(model, "Pelvis/LegL", new Vector3(-20 * e, 0, -10 * e));
        Rotate(model, "Pelvis/LegR", new Vector3(10 * e, 0, 10 * e));
        Rotate(model, "Pelvis/Head", new Vector3(-10 * e, 0, 0));
    }

    private static void ThrowCharacter(SceneObject model, float t)
    {
        // Wind up over the shoulder, then whip the arm forward through the release point.
        float arm;
        // The three stretches meet at -170 degrees (0.3 s) and -20 (0.5 s) and end at 0 at 0.9 s.
        // Keep the shared end values equal, or the arm snaps.
        if (t < 0.3f)
        {
            arm = MathUtil.Lerp(0, -170, t / 0.3f);
        }
        else if (t < 0.5f)
        {
            arm = MathUtil.Lerp(-170, -20, (t - 0.3f) / 0.2f);
        }
        else
        {
            arm = MathUtil.Lerp(-20, 0, MathUtil.Clamp01((t - 0.5f) / 0.4f));
        }

        // Leans back to -10 degrees in the wind-up, then forward to 15 by 0.6 s, and holds that to
        // the end of the clip.
        var lean = t < 0.3f ? -10 * (t / 0.3f) : MathUtil.Lerp(-10, 15, MathUtil.Clamp01((t - 0.3f) / 0.3f));
        Place(model, "Pelvis", new Vector3(0, 0.95f, 0), new Vector3(lean, 0, 0));
        // Crouches to -0.06 during the wind-up, switches at once to a stretch of 0.08 for the
        // whip, and fades that out by 0.9 s.
        Squash(model, "Pelvis", t < 0.3f ? -0.06f * (t / 0.3f) : t < 0.5f ? 0.08f : 0.08f * (1f - MathUtil.Clamp01((t - 0.5f) / 0.4f)));
        Rotate(model, "Pelvis/ArmR", new Vector3(arm, 0, 10));
        Rotate(model, "Pelvis/ArmL", new Vector3(-30, 0, -25));
        Rotate(model, "Pelvis/LegL", new Vector3(20, 0, 0));
        Rotate(model, "Pelvis/LegR", new Vector3(-15, 0, 0));
        Rotate(model, "Pelvis/Head", Vector3.Zero);
    }

    // ----- Monster poses. The model's parts: Body, Body/Head, Body/ArmL, Body/ArmR. -----
    private static void PoseMonsterIdle(SceneObject model, float t)
    {
        var s = MathF.Sin(t / 2f * MathF.Tau);
        // Runs at twice the sway's rate with the negative half cut off, so there are two stomps
        // per 2 s loop, from 0 to 0.5 s and from 1 to 1.5 s. Sway and stomp are both zero at the
        // seam.
        var stomp = MathF.Max(0f, MathF.Sin(t / 2f * MathF.Tau * 2f));
        Place(model, "Body", new Vector3(0, s * 0.05f, 0), new Vector3(-4f * stomp, s * 6, 0));
        Squash(model, "Body", (s * 0.04f) - (stomp * 0.05f));

        // Fists raised and shaken at the runner.
        Rotate(model, "Body/ArmL", new Vector3(-50 + (s * 25), 0, -25));
        Rotate(model, "Body/ArmR", new Vector3(-50 - (s * 25), 0, 25));
        Rotate(model, "Body/Head", new Vector3(-6f * stomp, 0, s * 5));
    }

    private static void PoseMonsterHit(SceneObject model, float t)
    {
        // A fading swing: it peaks near 0.73 after about 0.1 s, a pitch of some 13 degrees, and is
        // almost still by the clip's end at 1.2 s.
        var k = MathF.Exp(-3f * t) * MathF.Sin(t * 14f);
        Place(model, "Body", new Vector3(0, 0, k * 0.3f), new Vector3(k * 18f, 0, k * 6f));
        // Cosine starts at 1, so the body is flattest, at -0.25, in the first instant of the hit.
        Squash(model, "Body", -0.25f * MathF.Exp(-4f * t) * MathF.Cos(t * 16f));
        Rotate(model, "Body/ArmL", new Vector3(-60 - (k * 30), 0, -40));
        Rotate(model, "Body/ArmR", new Vector3(-60 - (k * 30), 0, 40));
    }

    private static void PoseMonsterDeath(SceneObject model, float t)
    {
        var k = MathUtil.Clamp01(t / 1.1f);
        // Squaring makes the fall speed up, while the arms follow the plain k and run ahead: at
        // 0.55 s the body has tipped a quarter of its way and the arms are halfway.
        var e = k * k;
        Place(model, "Body", new Vector3(0, -0.2f * e, 0.6f * e), new Vector3(85 * e, 0, 10 * e));
        Rotate(model, "Body/ArmL", new Vector3(-120 * k, 0, -70 * k));
        Rotate(model, "Body/ArmR", new Vector3(-120 * k, 0, 70 * k));
        // Starts once the fall is over at 1.1 s and brings the size down to 0.85 by 1.4 s.
        var shrink = 1f - (0.15f * MathUtil.Clamp01((t - 1.1f) / 0.3f));
        var body = model.Find("Body");
        if (body != null)
        {
            // A squash at the blow, then the body sags as it falls.
            var squash = -0.3f * MathF.Exp(-7f * t);
            // Written directly because Squash sets the whole scale and would lose the shrink. At t
            // = 0 this gives 1.15 wide and 0.7 high.
            body.Transform.LocalScale = new Vector3(shrink * (1f - (squash * 0.5f)), shrink * (1f + squash), shrink * (1f - (squash * 0.5f)));
        }
    }

    /// <summary>Stretches a part up by <paramref name="amount"/> (squashes it for a negative one), keeping its volume roughly.</summary>
    private static void Squash(SceneObject model, string path, float amount)
    {
        var part = model.Find(path);
        if (part != null)
        {
            // An amount of 0.1 gives 0.95 × 1.1 × 0.95, about 0.99 of the volume. The scale is
            // replaced, not multiplied, so a part is taken to rest at scale 1.
            var side = 1f - (amount * 0.5f);
            part.Transform.LocalScale = new Vector3(side, 1f + amount, side);
        }
    }

    private static void Place(SceneObject model, string path, Vector3 position, Vector3 euler)
    {
        // A path that is not found is skipped without an error, here and in Rotate and Squash, so
        // a renamed part simply stops moving.
        var part = model.Find(path);
        if (part != null)
        {
            part.Transform.LocalPosition = position;
            part.Transform.LocalEulerAngles = euler;
        }
    }

    private static void Rotate(SceneObject model, string path, Vector3 euler)
    {
        var part = model.Find(path);
        if (part != null)
        {
            // Replaces all three angles, including those Place has set on the same part; child
            // parts are turned relative to their parent, so they follow its lean.
            part.Transform.LocalEulerAngles = euler;
        }
    }
}
