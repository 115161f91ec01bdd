using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Particles;
using ArmoryDash.Platform.Physics;
using ArmoryDash.Platform.Tweening;

namespace RunnerGame;

/// <summary>Moves the runner forward at constant speed and sideways from the touch pad, within its band.</summary>
public sealed class Player_Movement : Component
{
    public RigidBody? playerRigidbody;
    public float playerSpeed = 5f;
    public float sideSpeed = 10f;
    public float rightMoveClamp = 0.6f;
    public float leftMoveClamp = 0.6f;
    public Vector3 currentPosition;
    public float touchInput;
    public bool canMove;

    protected override void OnStart() => playerRigidbody = GetComponent<RigidBody>();

    protected override void OnUpdate() => touchInput = TouchControls.GetAxis("TouchPad");

    protected override void OnFixedUpdate()
    {
        if (!canMove || playerRigidbody == null)
        {
            return;
        }

        playerRigidbody.Velocity = new Vector3(0, 0, playerSpeed);
        var p = Transform.Position;
        currentPosition = new Vector3(p.X + (touchInput * sideSpeed * Time.FixedDeltaTime), p.Y, p.Z);
        currentPosition.X = Math.Clamp(currentPosition.X, leftMoveClamp, MathF.Max(leftMoveClamp, rightMoveClamp));
        playerRigidbody.MovePosition(currentPosition);
    }
}

/// <summary>Turns the runner's body with the steering, starts and stops the run, and makes it fall on a hurdle.</summary>
public sealed class Player_Controller : Component
{
    public Player_Movement? playerMovement;
    public RigidBody? playerRigidbody;
    public Transform? playerBody;
    public float touchInput;
    public float turnFactor = 10f;
    public bool notRunning;
    public bool hurdleCollide;
    public bool causeDust = true;
    public SceneObject? tapToPlay;
    public List<Template> dustParticles = [];
    private readonly List<SceneObject> _dust = [];

    protected override void OnStart()
    {
        MakeDust();
        tapToPlay = Game_Manager.instance?.tapToPlay;
        playerMovement = GetComponent<Player_Movement>();
        playerRigidbody = GetComponent<RigidBody>();
        playerBody = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        Animation_Controller.instance?.IdleState();
    }

    protected override void OnUpdate()
    {
        touchInput = playerMovement?.touchInput ?? 0f;
        if (notRunning)
        {
            return;
        }

        PlayerRotation(touchInput > 0.5f || touchInput < -0.5f ? turnFactor : 0f);
    }

    public void PlayerRotation(float eulerAngle)
    {
        if (playerBody == null)
        {
            return;
        }

        var yaw = Math.Clamp(touchInput * eulerAngle, -45f, 45f);
        var e = Transform.EulerAngles;
        Tween.RotateLocal(playerBody, new Vector3(e.X, e.Y + yaw, e.Z), 0.25f);
    }

    public void GameStart(bool gameStart)
    {
        _ = gameStart;
        tapToPlay?.SetActive(false);
    }

    public void PlayerRunning(bool running)
    {
        tapToPlay?.SetActive(false);
        if (notRunning || !running || playerMovement == null)
        {
            return;
        }

        playerMovement.canMove = true;
        Animation_Controller.instance?.RunningState();
        if (causeDust)
        {
            StartRoutine(DustParticles(), nameof(DustParticles));
        }
    }

    public void PlayerStop(bool stop)
    {
        if (!stop)
        {
            return;
        }

        if (playerRigidbody != null)
        {
            playerRigidbody.SleepThreshold = 0f;

            // Halt where it is: the forward velocity of the run would otherwise carry the
            // runner on after the movement stopped driving it.
            playerRigidbody.Velocity = Vector3.Zero;
        }

        if (playerMovement != null)
        {
            playerMovement.canMove = false;
        }

        if (!hurdleCollide)
        {
            Animation_Controller.instance?.IdleState();
        }
    }

    public void PlayerFallen()
    {
        notRunning = true;
        if (playerRigidbody != null)
        {
            playerRigidbody.Velocity = Vector3.Zero;
        }

        Animation_Controller.instance?.FallenState();
        if (playerRigidbody != null)
        {
            Tween.MoveBodyZ(playerRigidbody, Transform.Position.Z - 1f, 1f);
        }
    }

    public IEnumerator<Wait> DustParticles()
    {
        causeDust = false;
        for (var i = 0; i < _dust.Count; i++)
        {
            var dust = _dust[i];
            if (dust.IsDestroyed)
            {
                continue;
            }

            // Each puff starts where a fresh copy of its template would: at the runner, then left behind.
            dust.Transform.SetParent(Transform, keepWorld: false);
            dust.Transform.LocalPosition = Vector3.Zero;
            dust.Transform.LocalRotation = Quaternion.Identity;
            dust.Transform.LocalScale = Vector3.One;
            dust.Transform.SetParent(null, keepWorld: true);
            dust.SetActive(true);
            dust.GetComponent<ParticleSystem>()?.Play();
            yield return Wait.GameSeconds(0.25f);
            dust.SetActive(false);
        }

        causeDust = true;
    }

    /// <summary>The dust puffs are made once, when the runner starts, and shown in turn on every start of a run.</summary>
    private void MakeDust()
    {
        foreach (var template in dustParticles)
        {
            var dust = template.Instantiate(null);
            dust.SetActive(false);
            _dust.Add(dust);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var dust in _dust)
        {
            if (!dust.IsDestroyed)
            {
                Engine.Destroy(dust);
            }
        }
    }
}

/// <summary>The runner's contacts with hurdles and with the stop trigger at the end of the track.</summary>
public sealed class Hurdle_Collision : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _restoreCollision = static c => ((Hurdle_Collision)c).RestoreCollision();
    private readonly Action<Component> _playerStraightAxis = static c => ((Hurdle_Collision)c).PlayerStraightAxis();

    public Player_Controller? playerController;
    public Player_Movement? playerMovement;
    public bool canInteract = true;
    private double _restoreBookedAt = double.NaN;

    protected override void OnStart()
    {
        playerController = GetComponent<Player_Controller>();
        playerMovement = GetComponent<Player_Movement>();

        // Every contact books a restore a second later, and a tumble through a hurdle makes a burst of
        // contacts (about twenty within a second at most in long autoplay sessions): room for them now.
        ReserveDelayedCalls(RestoresInFlight);
    }

    // Stopped calls are gone: a contact after the runner comes back books its own.
    protected override void OnDisable() => _restoreBookedAt = double.NaN;

    /// <summary>Room for restores waiting at the same time, made when the runner starts.</summary>
    public const int RestoresInFlight = 32;

    protected override void OnCollisionEntry(Collision collision)
    {
        if (canInteract && collision.SceneObject.Tag == "Hurdle")
        {
            canInteract = false;
            if (playerController != null)
            {
                playerController.hurdleCollide = true;
                playerController.notRunning = true;
            }

            if (playerMovement != null)
            {
                playerMovement.canMove = false;
            }

            var gm = Game_Manager.instance;
            if (gm != null)
            {
                gm.lastHurdle = collision.SceneObject;
                gm.HurdleCollision();
                Run_Events.Raise(gm.score > 0 ? RunEvent.HurdleHit : RunEvent.RunLost, Transform.Position);
            }
        }

        // Every contact restores the interaction a second later (a pooled call: contacts allocate nothing).
        // Contacts of the same moment share one call, so a burst of them (a wall's cubes tumbling
        // against the runner) books one restore per frame at most, within the room reserved.
        var now = Time.TimeAsDouble;
        if (now != _restoreBookedAt)
        {
            _restoreBookedAt = now;
            CallAfter(1f, _restoreCollision, nameof(RestoreCollision));
        }
    }

    protected override void OnTriggerEntry(Collider other)
    {
        if (!canInteract || other.SceneObject.Tag != "Stop")
        {
            return;
        }

        canInteract = false;
        if (playerController != null)
        {
            playerController.notRunning = true;
        }

        if (playerMovement != null)
        {
            playerMovement.canMove = false;
        }

        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
        }

        if (Transform.ChildCount > 0)
        {
            Tween.RotateLocal(Transform.GetChild(0), Vector3.Zero, 0.75f);
        }

        var stop = other.Transform.Position;
        Tween.MoveX(Transform, stop.X, 1f);
        Tween.MoveZ(Transform, stop.Z, 1f);

        var gm = Game_Manager.instance;
        if (gm?.tempWeapon != null && gm.weaponHoldSpawner != null)
        {
            var weapon = gm.tempWeapon.Transform;
            weapon.SetParent(null, keepWorld: true);
            weapon.SetParent(gm.weaponHoldSpawner, keepWorld: true);
            weapon.Position = gm.weaponHoldSpawner.Position;
            weapon.Rotation = gm.weaponHoldSpawner.Rotation;
        }

        Animation_Controller.instance?.IdleState();
        CallAfter(1f, _playerStraightAxis, nameof(PlayerStraightAxis));
    }

    public void RestoreCollision()
    {
        canInteract = true;
        if (playerController != null)
        {
            playerController.hurdleCollide = false;
        }
    }

    /// <summary>A second after the stop: the runner throws the weapon it carried.</summary>
    public void PlayerStraightAxis() => Animation_Controller.instance?.WeaponThrowing();
}

/// <summary>The runner's pick-up trigger: right and wrong weapons go to the run manager and disappear.</summary>
public sealed class Score : Component
{
    protected override void OnTriggerEntry(Collider other)
    {
        var gm = Game_Manager.instance;
        if (gm == null)
        {
            return;
        }

        var tag = other.SceneObject.Tag;
        var pickUp = PickUpRoot(other.SceneObject);
        if (tag == "PlayerWeapon" || pickUp.Tag == "PlayerWeapon")
        {
            gm.ScoreUp();
            gm.itemsCollected++;
            Run_Events.Raise(RunEvent.RightPickUp, pickUp.Transform.Position);
            Engine.Destroy(pickUp);
        }
        else if (tag == "Weapon" || pickUp.Tag == "Weapon")
        {
            gm.WrongWeaponCollision();
            Run_Events.Raise(RunEvent.WrongPickUp, pickUp.Transform.Position);
            Engine.Destroy(pickUp);
        }
    }

    /// <summary>The tagged pick-up that a collider belongs to (the collider may sit on one of its parts).</summary>
    private static SceneObject PickUpRoot(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Tag is "PlayerWeapon" or "Weapon")
            {
                return t.SceneObject;
            }
        }

        return o;
    }
}

/// <summary>On the animated model: the throwing clip's release event sends the held weapon flying.</summary>
public sealed class Player_AnimatorTrigger : Component
{
    public SceneObject? playerWeapon;

    protected override void OnStart() => playerWeapon = Game_Manager.instance?.tempWeapon;

    public void WeaponRelease()
    {
        if (playerWeapon == null || playerWeapon.IsDestroyed)
        {
            return;
        }

        playerWeapon.Transform.SetParent(null, keepWorld: true);
        var arc = playerWeapon.GetComponent<Parabola_Item>();
        if (arc != null)
        {
            arc.Enabled = true;
        }

        Camera_Controller.instance?.WeaponThrowAnimation();
        Run_Events.Raise(RunEvent.WeaponThrown, playerWeapon.Transform.Position);
    }
}
