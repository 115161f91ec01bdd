/*
 * Assembles the playable part of the gameplay scene and returns the pieces its caller needs as a
 * RunnerWorld. Build creates the run manager, then the runner with its colliders and attachment
 * points, then the cameras and result effects, and last of all fills in the manager's references
 * to them. The character models hang inactive under the runner's Body. Once one of them is active,
 * HandFollower moves the weapon point to that model's fist as frames pass, so the manager's
 * weaponSpawnPoint follows the arm.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Cameras;
using ArmoryDash.Platform.Physics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>What the gameplay scene's world holds for the run: the runner, its cameras and the run's managers.</summary>
internal sealed class RunnerWorld
{
    public SceneObject Runner { get; init; } = null!;

    /// <summary>
    /// The models in the order they were created, inactive when Build returns. GamePlayScene copies
    /// them into its player list in the same order, so reordering them changes which index selects
    /// which model.
    /// </summary>
    public List<SceneObject> Characters { get; init; } = [];

    public Game_Manager Manager { get; init; } = null!;

    /// <summary>
    /// The same component that sits on Runner; RunnerInput calls it to start and stop the run.
    /// </summary>
    public Player_Controller Controller { get; init; } = null!;

    public Camera Camera { get; init; } = null!;
}

/// <summary>Builds the runner with its character models, the camera rig and the run's managers.</summary>
internal static class RunnerRig
{
    public static RunnerWorld Build(Armory.Templates t)
    {
        // The run manager comes first: the runner, its cameras and its animation take the held
        // weapon from it when they start, so it must start before them.
        var managerObj = new SceneObject("Game Manager");
        var manager = managerObj.AddComponent<Game_Manager>();

        // The runner: rigid body and capsule on the root, the turning body as first child.
        var runner = new SceneObject("Runner") { Tag = "Player" };
        var body = Ui.Child(runner, "Body");
        var characters = new List<SceneObject>
        {
            Figures.Runner("Blaze", new Color(230, 90, 40), new Color(240, 200, 160), new Color(50, 60, 110), new Color(255, 210, 40)),
            Figures.Runner("Frost", new Color(60, 140, 230), new Color(225, 185, 150), new Color(40, 40, 60), new Color(240, 240, 255)),
            Figures.Runner("Moss", new Color(80, 170, 80), new Color(200, 150, 110), new Color(90, 70, 50), new Color(30, 90, 40)),
            Figures.Runner("Dusk", new Color(140, 80, 200), new Color(235, 195, 165), new Color(30, 30, 40), new Color(250, 120, 200)),
        };
        foreach (var c in characters)
        {
            c.Transform.SetParent(body.Transform, keepWorld: false);
            // Hidden until something activates a model. HandFollower takes the first active child
            // of Body, so two active models would leave the weapon with the earlier one.
            c.SetActive(false);
        }

        var animator = body.AddComponent<Animator>();
        animator.Controller = Clips.Runner;
        body.AddComponent<Player_AnimatorTrigger>();

        var rb = runner.AddComponent<RigidBody>();
        // Without gravity, and with rotation frozen below, physics neither pulls the runner down
        // nor tips it over on contact.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        rb.Mass = 70f;
        var capsule = runner.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1.0f, 0); // clear of the floor, which only the wall cubes land on
        capsule.Radius = 0.32f;
        // Half of 1.9 below a centre at 1.0 puts the bottom at 0.05, which is the gap to the
        // floor. Raising the height without raising the centre closes that gap.
        capsule.Height = 1.9f;

        var movement = runner.AddComponent<Player_Movement>();
        // Without save data the level counts as 1, the same fallback GamePlayScene uses for
        // hurdles and scenery, so speed and track agree.
        movement.playerSpeed = Armory.RunSpeedFor(BrindleInteractive.Tamrack.SaveData.Instance?.Level ?? 1);
        movement.sideSpeed = 10f;
        movement.leftMoveClamp = -Armory.BandHalfWidth;
        movement.rightMoveClamp = Armory.BandHalfWidth;
        var controller = runner.AddComponent<Player_Controller>();
        controller.dustParticles.Add(t.Dust);
        controller.dustParticles.Add(t.Dust);
        runner.AddComponent<Hurdle_Collision>();

        var pickUp = Ui.Child(runner, "PickUp Trigger");
        var pickUpBox = pickUp.AddComponent<BoxCollider>();
        pickUpBox.IsTrigger = true;
        pickUpBox.Center = new Vector3(0, 0.9f, 0.1f);
        // Reaches 0.5 to either side against the capsule's 0.32, so a pick-up is touched before
        // the body would hit it. Vertically it spans 0 to 1.8.
        pickUpBox.Size = new Vector3(1.0f, 1.8f, 0.9f);
        pickUp.AddComponent<Score>();

        var hand = Ui.Child(runner, "Weapon Spawn Point");
        hand.Transform.LocalPosition = new Vector3(0.42f, 1.05f, 0.1f);
        // The weapon point is a child of the runner, not of an arm, so it needs this component to
        // track the fist. The offset above holds until a model is active.
        var follower = runner.AddComponent<HandFollower>();
        follower.Hand = hand.Transform;
        follower.Body = body.Transform;

        var hold = Ui.Child(runner, "Weapon Hold Spawner");
        hold.Transform.LocalPosition = new Vector3(0.35f, 2.05f, -0.25f);
        hold.Transform.LocalEulerAngles = new Vector3(-60, 0, 0);
        hold.Transform.ReserveChildren(1); // the carried weapon is put here at the stop
        var throwFrom = Ui.Child(runner, "Initial Throw Pos");
        throwFrom.Transform.LocalPosition = new Vector3(0.3f, 2.2f, 0.6f);
        var look = Ui.Child(runner, "Look Target");
        // Five units ahead at chest height, and a child of the runner, so the run camera keeps
        // aiming in front of it.
        look.Transform.LocalPosition = new Vector3(0, 1.2f, 5f);

        // Cameras: the run camera follows the runner, the weapon camera follows the throw.
        var mainCamera = new SceneObject("Main Camera");
        // Close to the run camera's offset of (0, 4.2, -6.8) and with the same field of view, so
        // there is little to correct when the run camera takes over.
        mainCamera.Transform.Position = new Vector3(0, 4.5f, -7f);
        var cam = mainCamera.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        mainCamera.AddComponent<CameraBrain>();

        var rig = new SceneObject("Camera Rig");
        var runCamObj = Ui.Child(rig, "Run Camera");
        var runCam = runCamObj.AddComponent<VirtualCamera>();
        runCam.Follow = runner.Transform;
        runCam.LookAt = look.Transform;
        runCam.FollowOffset = new Vector3(0, 4.2f, -6.8f);
        runCam.FollowDamping = 0.12f;
        runCam.FieldOfView = 58f;
        var weaponCamObj = Ui.Child(rig, "Weapon Camera");
        var weaponCam = weaponCamObj.AddComponent<VirtualCamera>();
        // Offset and damping are set here but no target: unlike the run camera, this one has
        // neither Follow nor LookAt when Build returns.
        weaponCam.FollowOffset = new Vector3(2.2f, 1.4f, -3.6f);
        weaponCam.FollowDamping = 0.08f;
        weaponCam.FieldOfView = 50f;
        var rigAnimator = rig.AddComponent<Animator>();
        rigAnimator.Controller = Clips.CameraRig;
        var driver = rig.AddComponent<CameraStateDriver>();
        driver.Animator = rigAnimator;
        // Pairs a state name with a camera. The two names have to match the states of
        // Clips.CameraRig, so rename them together.
        driver.Bindings.Add(new CameraStateBinding("Run", runCam));
        driver.Bindings.Add(new CameraStateBinding("Weapon", weaponCam));
        var cameraController = rig.AddComponent<Camera_Controller>();
        cameraController.virtualCamera01 = runCamObj;
        cameraController.virtualCamera02 = weaponCamObj;
        cameraController.intensity = 2f;
        cameraController.time = 0.5f;

        var effects = new SceneObject("Result Effects");
        var particles = effects.AddComponent<Particles_Effect>();
        particles.strikeParticles.Add(t.Strike);
        particles.strikeParticles.Add(t.Spark);
        particles.explosiveParticles.Add(t.Explosion);
        particles.explosiveParticles.Add(t.Smoke);
        particles.explosiveParticles.Add(t.Spark);

        // The manager was created first but gets its references here, because they point at
        // objects built in between. It must not read these fields before Build has returned.
        manager.player = runner;
        manager.monsters = t.Monsters;
        manager.pathManager = t.PathManager;
        manager.monsterPatch = effects;
        manager.weaponSpawnPoint = hand.Transform;
        manager.weaponHoldSpawner = hold.Transform;
        manager.initialThrowPos = throwFrom.Transform;
        manager.weaponList = t.Weapons;
        manager.score = 1;

        var animation = new SceneObject("Animation Controller").AddComponent<Animation_Controller>();
        // Takes the runner's Animator on Body, not the camera rig's own Animator created above.
        animation.playerAnimator = animator;

        return new RunnerWorld { Runner = runner, Characters = characters, Manager = manager, Controller = controller, Camera = cam };
    }
}

/// <summary>Keeps the weapon point in the chosen character's right hand as the arm swings.</summary>
internal sealed class HandFollower : Component
{
    public Transform? Hand;
    public Transform? Body;

    /// <summary>
    /// Runs in the late update so that the fist is read after the frame's ordinary updates.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (Hand == null || Body == null)
        {
            return;
        }

        for (var i = 0; i < Body.ChildCount; i++)
        {
            var character = Body.GetChild(i).SceneObject;
            if (!character.ActiveSelf)
            {
                continue;
            }

            // A model without this path leaves the weapon point where it last was. The search ends
            // at the first active model whether or not the fist was found.
            var fist = character.Find("Pelvis/ArmR/End");
            if (fist != null)
            {
                Hand.Position = fist.Transform.Position;
                Hand.Rotation = fist.Transform.Rotation;
            }

            return;
        }
    }
}
