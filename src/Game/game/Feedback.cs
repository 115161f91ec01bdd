using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Cameras;
using ArmoryDash.Platform.Particles;

namespace RunnerGame;

/// <summary>Drives the runner's and the monsters' animators from run events; stands the runner up after a fall.</summary>
public sealed class Animation_Controller : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _playerRevive = static c => ((Animation_Controller)c).PlayerRevive();

    public static Animation_Controller? instance;

    public Player_Controller? playerController;
    public Animator? playerAnimator;
    public List<Animator?> monsterAnimator = [];

    protected override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }

    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStart()
    {
        ReserveDelayedCalls(1); // the runner's stand-up after a fall
        monsterAnimator = [];
        var gm = Game_Manager.instance;
        if (gm != null)
        {
            foreach (var template in gm.monsters)
            {
                monsterAnimator.Add(template.Root.GetComponentInChildren<Animator>(includeInactive: true));
            }
        }

        playerController = playerAnimator?.SceneObject.GetComponentInParent<Player_Controller>();
    }

    public void IdleState()
    {
        Set("isRunning", false);
        Set("hasFallen", false);
        Set("isIdle", true);
    }

    public void RunningState()
    {
        Set("isIdle", false);
        Set("hasFallen", false);
        Set("isRunning", true);
    }

    public void FallenState()
    {
        Set("isIdle", false);
        Set("isRunning", false);
        Set("hasFallen", true);
        if ((Game_Manager.instance?.score ?? 0) > 0)
        {
            CallAfter(2f, _playerRevive, nameof(PlayerRevive));
        }

        Log.Info("In Animator FallenState()");
    }

    /// <summary>Two seconds after a fall that left a score: the runner stands up and stops, ready to run on.</summary>
    public void PlayerRevive()
    {
        Set("hasFallen", false);
        Set("isRunning", false);
        Set("isIdle", true);
        if (playerController != null)
        {
            playerController.notRunning = false;
            playerController.PlayerStop(true);
        }
    }

    public void WeaponThrowing()
    {
        Set("isIdle", false);
        Set("hasFallen", false);
        Set("isRunning", false);
        Set("throwing", true);
    }

    public void MonsterHit(int index) => MonsterAt(index)?.SetBool("gotHit", true);

    public void MonsterDeath(int index) => MonsterAt(index)?.SetBool("death", true);

    private Animator? MonsterAt(int index) => index >= 0 && index < monsterAnimator.Count ? monsterAnimator[index] : null;

    private void Set(string name, bool value) => playerAnimator?.SetBool(name, value);
}

/// <summary>The camera rig: the run camera and the weapon camera, the switch on the throw, and the shakes.</summary>
public sealed class Camera_Controller : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _weaponThrowCamera = static c => ((Camera_Controller)c).WeaponThrowCamera();

    public static Camera_Controller? instance;

    public Animator? cameraAnimator;
    public SceneObject? virtualCamera01;
    public SceneObject? virtualCamera02;
    public VirtualCamera? shakenCamera;
    public NoiseChannel? shakeNoise;
    public float shakeTimer;
    public float shakeTimerTotal;
    public float startingIntensity;
    public float intensity = 1.5f;
    public float time = 0.4f;

    protected override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }

    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStart()
    {
        cameraAnimator = GetComponent<Animator>();
        ReserveDelayedCalls(1); // the weapon camera's release after the throw
        shakenCamera = virtualCamera01?.GetComponent<VirtualCamera>();
        shakeNoise = shakenCamera?.Noise;
        var weaponCam = virtualCamera02?.GetComponent<VirtualCamera>();
        var weapon = Game_Manager.instance?.tempWeapon;
        if (weaponCam != null && weapon != null)
        {
            weaponCam.Follow = weapon.Transform;
            weaponCam.LookAt = weapon.Transform;
        }
    }

    protected override void OnUpdate()
    {
        if (shakeTimer <= 0f || shakeNoise == null)
        {
            return;
        }

        shakeTimer -= Time.DeltaTime;
        var f = Math.Clamp(1f - (shakeTimer / shakeTimerTotal), 0f, 1f);
        shakeNoise.AmplitudeGain = startingIntensity + ((0f - startingIntensity) * f);
    }

    public void WeaponThrowAnimation()
    {
        cameraAnimator?.SetBool("weaponThrow", true);
        CallAfter(1.35f, _weaponThrowCamera, nameof(WeaponThrowCamera));
    }

    /// <summary>1.35 s after the throw: the weapon camera stops following the weapon.</summary>
    public void WeaponThrowCamera()
    {
        var weaponCam = virtualCamera02?.GetComponent<VirtualCamera>();
        if (weaponCam != null)
        {
            weaponCam.Follow = null;
        }
    }

    public void ShakeCamera()
    {
        if (shakeNoise != null)
        {
            shakeNoise.AmplitudeGain = intensity;
        }

        startingIntensity = intensity;
        shakeTimerTotal = time;
        shakeTimer = time;
    }

    public void BossShakeCamera()
    {
        shakenCamera = virtualCamera02?.GetComponent<VirtualCamera>();
        shakeNoise = shakenCamera?.Noise;
        intensity = 5f;
        time = 1f;
        ShakeCamera();
    }
}

/// <summary>
/// The result bursts at the monster: strikes on a hit, explosions on a death. The bursts are made,
/// hidden, when the rig starts; on a result each is shown in turn at the monster, as a fresh copy
/// of its template used to be, and plays a quarter of a second later.
/// </summary>
public sealed class Particles_Effect : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _playShown = static c => ((Particles_Effect)c).PlayShown();

    public List<Template> strikeParticles = [];
    public List<Template> explosiveParticles = [];
    private readonly List<SceneObject> _strikes = [];
    private readonly List<SceneObject> _explosions = [];
    private List<SceneObject>? _showing;
    private Transform? _at;
    private int _next;

    protected override void OnStart()
    {
        Make(strikeParticles, _strikes);
        Make(explosiveParticles, _explosions);
        ReserveDelayedCalls(1); // one burst's wait at a time
    }

    public void PlayStrikeParticles(Transform pos) => Play(_strikes, pos);

    public void PlayExplosionParticles(Transform pos) => Play(_explosions, pos);

    private static void Make(List<Template> templates, List<SceneObject> into)
    {
        foreach (var template in templates)
        {
            var burst = template.Instantiate(null, Vector3.Zero, Quaternion.Identity);
            burst.SetActive(false);
            into.Add(burst);
        }
    }

    private void Play(List<SceneObject> bursts, Transform pos)
    {
        _showing = bursts;
        _at = pos;
        _next = 0;
        ShowNext();
    }

    private void ShowNext()
    {
        var bursts = _showing;
        while (bursts != null && _next < bursts.Count && bursts[_next].IsDestroyed)
        {
            _next++;
        }

        if (bursts == null || _at == null || _next >= bursts.Count || _at.SceneObject.IsDestroyed)
        {
            return;
        }

        var burst = bursts[_next];
        burst.Transform.Position = _at.Position;
        burst.Transform.Rotation = Quaternion.Identity;
        burst.SetActive(true);
        CallAfter(0.25f, _playShown, "PlayParticles");
    }

    private void PlayShown()
    {
        var burst = _showing![_next];
        if (!burst.IsDestroyed)
        {
            burst.GetComponent<ParticleSystem>()?.Play();
        }

        _next++;
        ShowNext();
    }
}
