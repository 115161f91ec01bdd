using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.UI;

namespace RunnerGame;

/// <summary>The arc formula of the throw.</summary>
public static class MathParabola
{
    /// <summary>
    /// The point at <paramref name="t"/> (0 start, 1 end) of an arc <paramref name="height"/> above
    /// the straight line. The arc term uses t as given; the straight line uses t clamped to 0..1.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        var u = Math.Clamp(t, 0f, 1f);
        var x = start.X + ((end.X - start.X) * u);
        var z = start.Z + ((end.Z - start.Z) * u);
        var y = ((-4f * height * t * t) + (4f * height * t)) + (start.Y + ((end.Y - start.Y) * u));
        return new Vector3(x, y, z);
    }
}

/// <summary>Places a random monster on the boss patch and prepares the held weapon for the throw.</summary>
public sealed class Monster_Instantiation : Component
{
    public static int randomIndex;

    public Parabola_Item? parabolaItem;
    public Transform? monsterSpawner;
    public Transform? initialThrowPos;
    public Transform? finalThrowPos;
    public SceneObject? playerWeapon;

    protected override void OnStart()
    {
        InstantiateMonster();
        ParabolaEffect();
    }

    public void InstantiateMonster()
    {
        var gm = Game_Manager.instance;
        if (gm == null || gm.monsters.Count == 0)
        {
            return;
        }

        var list = new List<Template>(gm.monsters);
        randomIndex = GameRandom.Range(0, list.Count);
        var at = monsterSpawner ?? Transform;
        var monster = list[randomIndex].Instantiate(Transform, at.Position, at.Rotation);
        var animator = monster.GetComponentInChildren<Animator>(includeInactive: true);
        var controller = Animation_Controller.instance;
        if (controller != null && animator != null)
        {
            while (controller.monsterAnimator.Count <= randomIndex)
            {
                controller.monsterAnimator.Add(null);
            }

            controller.monsterAnimator[randomIndex] = animator;
        }
    }

    public void ParabolaEffect()
    {
        var gm = Game_Manager.instance;
        initialThrowPos = gm?.initialThrowPos;
        playerWeapon = gm?.tempWeapon;
        if (playerWeapon == null)
        {
            return;
        }

        parabolaItem = playerWeapon.AddComponent<Parabola_Item>();
        parabolaItem.StartPos = initialThrowPos;
        parabolaItem.EndPos = finalThrowPos;
        parabolaItem.TravelTime = 1.5f;
        parabolaItem.Enabled = false;
    }
}

/// <summary>Flies the released weapon along the arc from the throw point to the monster.</summary>
public sealed class Parabola_Item : Component
{
    public bool CanMove;
    public Transform? StartPos;
    public Vector3 MidPos;
    public Transform? EndPos;
    public float Height = 1f;
    public float TravelTime = 3f;
    public float Timer;

    protected override void OnStart()
    {
        CanMove = true;
        if (StartPos == null || EndPos == null)
        {
            CanMove = false;
            return;
        }

        var s = StartPos.Position;
        var e = EndPos.Position;
        MidPos = new Vector3((s.X + e.X) * 0.5f, Height, (s.Z + e.Z) * 0.5f);
    }

    protected override void OnUpdate()
    {
        if (!CanMove || StartPos == null || EndPos == null)
        {
            return;
        }

        Timer += Time.DeltaTime;
        var s = StartPos.Position;
        var e = EndPos.Position;
        var pos = MathParabola.Parabola(s, e, Height, Timer / TravelTime);
        Transform.Position = pos;
        var aim = pos.Z < MidPos.Z ? MidPos : e;
        var dir = aim - pos;
        if (dir.LengthSquared() > 1e-8f)
        {
            var look = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(2f * Time.DeltaTime, 0f, 1f));
        }

        if (TravelTime <= Timer)
        {
            CanMove = false;
            Transform.Rotation = Quaternion.Identity;
        }
    }
}

/// <summary>The monster's target trigger: catches the thrown weapon and asks for the result.</summary>
public sealed class Attack_Monster : Component
{
    public Transform? weaponPlacer;
    public bool canInteract = true;

    protected override void OnTriggerEntry(Collider other)
    {
        var weapon = WeaponRoot(other.SceneObject);
        if (!canInteract || weapon == null)
        {
            return;
        }

        canInteract = false;
        Camera_Controller.instance?.BossShakeCamera();
        weapon.Transform.SetParent(null, keepWorld: true);
        var arc = weapon.GetComponent<Parabola_Item>();
        if (arc != null)
        {
            arc.Enabled = false;
        }

        var placer = weaponPlacer ?? Transform;
        weapon.Transform.SetParent(placer, keepWorld: true);
        Game_Manager.instance?.PlayerProgress(placer);
    }

    private static SceneObject? WeaponRoot(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Tag == "AttckWeapon")
            {
                return t.SceneObject;
            }
        }

        return null;
    }
}

/// <summary>The monster's health bar: drains in steps to an end value set by the collected share.</summary>
public sealed class HealthBar : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _nextSlideStep = static c => ((HealthBar)c).NextSlideStep();
    private readonly Action<Component> _slideStep = static c => ((HealthBar)c).SlideStep();

    public Image? fill;
    public float maxValue = 1f;
    public float decreaseSpeed;
    public float desiredValue;

    protected override void OnStart()
    {
        maxValue = 1f;
        if (fill != null)
        {
            fill.FillAmount = 1f;
        }

        CheckHealthStatus();
    }

    public void CheckHealthStatus()
    {
        var share = Game_Manager.instance?.playerPercentage ?? 0;
        desiredValue = share >= 50 ? 0f : GameRandom.Range(55, 66) / 100f;
        decreaseSpeed = SpeedFor(desiredValue);
        SlideProgressBar();
    }

    public void FinalProgressStatus()
    {
        decreaseSpeed = SpeedFor(desiredValue);
        SlideProgressBar();
    }

    /// <summary>
    /// After three quarters of a second the bar loses a tenth every <see cref="decreaseSpeed"/>
    /// seconds until it is down to <see cref="desiredValue"/> (at least one step). Each step is a
    /// delayed call that books the next, timed like a routine's waits.
    /// </summary>
    public void SlideProgressBar() =>
        CallAfter(0.75f, _nextSlideStep, nameof(SlideProgressBar));

    private void NextSlideStep() =>
        CallAfter(decreaseSpeed, _slideStep, nameof(SlideProgressBar));

    private void SlideStep()
    {
        maxValue -= 0.1f;
        if (fill != null)
        {
            fill.FillAmount = maxValue;
        }

        if (maxValue > desiredValue)
        {
            NextSlideStep();
        }
    }

    private static float SpeedFor(float desired) => desired >= 0.5f ? 0.035f : 0.01f;
}
