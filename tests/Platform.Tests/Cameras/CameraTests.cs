/*
 * Checks which virtual camera drives the real one and what pose results. The constructor builds
 * the real camera with its brain, Shot adds virtual cameras, and the tests change priorities,
 * targets or states and read the outcome from the camera's transform. Pose and live camera are
 * worked out per frame, so the host is stepped between such a change and its assertion. BlendTime
 * starts at 0, which makes switches instant unless a test sets its own.
 */
using System.Numerics;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Cameras;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.Tests.Cameras;

public sealed class CameraTests : RuntimeTest
{
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public CameraTests()
    {
        var main = new SceneObject("Main Camera");
        // xUnit creates a new instance for every test case, so each begins with its own camera and
        // brain. The camera starts with a LookAtTarget, so that a later null shows the brain has
        // taken over its aim.
        _camera = Add(main, new Camera { LookAtTarget = main.Transform });
        _brain = Add(main, new CameraBrain { BlendTime = 0f });
    }

    private static VirtualCamera Shot(string name, Vector3 position, int priority, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return Add(o, new VirtualCamera { Priority = priority, FieldOfView = fov });
    }

    [Fact]
    public void Highest_priority_is_live_and_a_tie_goes_to_the_camera_enabled_last()
    {
        var run = Shot("Run", new Vector3(0f, 3f, -6f), priority: 10);
        var weapon = Shot("Weapon", new Vector3(2f, 1f, 0f), priority: 5, fov: 40f);
        Host.Step();
        Assert.Same(run, _brain.LiveCamera);
        Assert.Equal(new Vector3(0f, 3f, -6f), _camera.Transform.Position);
        Assert.Null(_camera.LookAtTarget);

        weapon.Priority = 20;
        Host.Step();
        Assert.Equal((new Vector3(2f, 1f, 0f), 40f), (_camera.Transform.Position, _camera.FieldOfView));

        // Both priorities are now 10. Switching run off and on makes it the one enabled last, so
        // it wins although weapon was created after it.
        weapon.Priority = 10;
        run.Enabled = false;
        run.Enabled = true;
        Host.Step();
        Assert.Same(run, _brain.LiveCamera);

        run.SceneObject.SetActive(false);
        Host.Step();
        Assert.Same(weapon, _brain.LiveCamera);
    }

    [Fact]
    public void Switching_blends_from_the_old_pose_to_the_new_one_easing_in_and_out()
    {
        _brain.BlendTime = 0.5f;
        var run = Shot("Run", new Vector3(0f, 2f, 0f), priority: 10, fov: 60f);
        run.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 0f);
        var weapon = Shot("Weapon", new Vector3(4f, 2f, 8f), priority: 0, fov: 40f);
        weapon.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        Host.Step();

        weapon.Priority = 20;
        Host.Step();
        Assert.True(_brain.IsBlending);
        // The frame that starts the blend still shows the old pose, so the blend weight begins at
        // 0.
        Assert.Equal(new Vector3(0f, 2f, 0f), _camera.Transform.Position);

        Host.RunFor(0.25);
        // Half of the 0.5 second blend has passed. A symmetric ease-in-out curve is at one half
        // there too, so position, field of view (60 and 40 give 50) and yaw (0 and 90 give 45) are
        // all midway.
        Assert.Equal(new Vector3(2f, 2f, 4f), _camera.Transform.Position, new Near(0.01f));
        Assert.Equal(50f, _camera.FieldOfView, 0.1f);
        Assert.Equal(45f, _camera.Transform.EulerAngles.Y, 0.5f);

        Host.RunFor(0.1);
        var late = _camera.Transform.Position;
        Assert.True(late.X > 2f && late.X < 4f && late.Z > 4f && late.Z < 8f, $"{late} is not between the poses");

        Host.RunFor(0.2);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(4f, 2f, 8f), _camera.Transform.Position);
    }

    [Fact]
    public void Follow_keeps_the_offset_from_the_target_looks_at_it_and_holds_when_cleared()
    {
        var target = new SceneObject("Weapon");
        var shot = Shot("Weapon Cam", Vector3.Zero, priority: 10);
        shot.Follow = target.Transform;
        shot.LookAt = target.Transform;
        shot.FollowDamping = 0f;
        shot.FollowOffset = new Vector3(0f, 2f, -4f);

        target.Transform.Position = new Vector3(1f, 0f, 10f);
        Host.Step();
        // Target (1, 0, 10) plus offset (0, 2, -4) gives (1, 2, 6); with zero damping the camera
        // gets there within one frame.
        Assert.Equal(new Vector3(1f, 2f, 6f), _camera.Transform.Position, new Near(1e-4f));
        var toTarget = Vector3.Normalize(target.Transform.Position - _camera.Transform.Position);
        Assert.Equal(toTarget, _camera.Transform.Forward, new Near(1e-4f));

        // Damped: a jump of the target is closed gradually, then fully.
        shot.FollowDamping = 0.15f;
        target.Transform.Position = new Vector3(1f, 0f, 20f);
        Host.Step();
        // The goal is now z = 20 - 4 = 16, starting from 6. One damped frame may cover only a part
        // of that distance.
        Assert.InRange(_camera.Transform.Position.Z, 6.5f, 9f);
        Host.RunFor(2);
        Assert.Equal(16f, _camera.Transform.Position.Z, 0.01f);

        // With Follow cleared the position stays at 16 while the target moves on, but LookAt is
        // still set, so the camera keeps turning toward it.
        shot.Follow = null;
        target.Transform.Position = new Vector3(1f, 0f, 30f);
        Host.RunFor(0.5);
        Assert.Equal(16f, _camera.Transform.Position.Z, 0.01f);
        toTarget = Vector3.Normalize(target.Transform.Position - _camera.Transform.Position);
        Assert.Equal(toTarget, _camera.Transform.Forward, new Near(1e-4f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Noise_offsets_the_camera_within_its_amplitude(float amplitude)
    {
        var shot = Shot("Run", new Vector3(0f, 3f, -6f), priority: 10);
        shot.Noise.AmplitudeGain = amplitude;
        var maxOffset = 0f;
        var maxAngle = 0f;
        for (var i = 0; i < 120; i++)
        {
            Host.Step();
            var offset = _camera.Transform.Position - shot.Transform.Position;
            maxOffset = Math.Max(maxOffset, Math.Max(Math.Abs(offset.X), Math.Max(Math.Abs(offset.Y), Math.Abs(offset.Z))));
            // The angle between two rotations is 2 * acos(|dot|). The absolute value is needed
            // because q and -q are the same rotation, and the cap at 1 keeps a rounding excess
            // from making Acos return NaN.
            var turn = Quaternion.Dot(_camera.Transform.Rotation, shot.Transform.Rotation);
            maxAngle = Math.Max(maxAngle, 2f * MathF.Acos(Math.Min(1f, Math.Abs(turn))) * MathUtil.Rad2Deg);
        }

        if (amplitude == 0f)
        {
            Assert.Equal((0f, 0f), (maxOffset, maxAngle));
            return;
        }

        // Per axis at most 3 cm and 1 degree per unit of amplitude; over two seconds it gets near that.
        Assert.InRange(maxOffset, 0.3f * 0.03f * amplitude, 0.03f * amplitude * 1.0001f);
        // Turns about three axes can combine, so the total may reach sqrt(3) degrees per unit of
        // amplitude. For amplitude 5 the bounds are 1.5 and about 8.66 degrees.
        Assert.InRange(maxAngle, 0.3f * amplitude, MathF.Sqrt(3f) * amplitude * 1.001f);
    }

    [Fact]
    public void State_driver_makes_the_camera_of_the_animator_state_live()
    {
        _brain.BlendTime = 0.2f;
        var run = Shot("Run", new Vector3(0f, 3f, -6f), priority: 0);
        var weapon = Shot("Weapon", new Vector3(0f, 1f, 10f), priority: 0);
        var rig = new SceneObject("Camera Rig");
        var animator = Add(rig, new Animator
        {
            Controller = new AnimatorController
            {
                DefaultState = "Run Cam",
                States = [new AnimatorState { Name = "Run Cam" }, new AnimatorState { Name = "Weapon Cam" }],
                Transitions = [new AnimatorTransition { From = "Run Cam", To = "Weapon Cam", Conditions = [new("weaponThrow", ConditionMode.If)] }],
            },
        });
        Add(rig, new CameraStateDriver
        {
            Animator = animator,
            Bindings = [new CameraStateBinding("Run Cam", run), new CameraStateBinding("Weapon Cam", weapon)],
        });

        Host.Step();
        Assert.Same(run, _brain.LiveCamera);
        // The driver works through priorities: the camera bound to the current state gets 100 and
        // the other 10, replacing the 0 both were created with. The brain picks the highest within
        // the same frame.
        Assert.Equal((100, 10), (run.Priority, weapon.Priority));

        animator.SetBool("weaponThrow", true);
        Host.Step();
        Assert.Same(weapon, _brain.LiveCamera);
        Assert.Equal((10, 100), (run.Priority, weapon.Priority));
        Host.RunFor(0.3);
        Assert.Equal(new Vector3(0f, 1f, 10f), _camera.Transform.Position);
    }

    [Fact]
    public void Instances_of_a_camera_template_shake_and_switch_on_their_own()
    {
        var template = Template.Create("Rig", root =>
        {
            var a = Add(Child(root, "A"), new VirtualCamera());
            var b = Add(Child(root, "B"), new VirtualCamera());
            // These bindings point at cameras inside the template. Each instance must have them
            // redirected to its own copies, or a state change in one rig would switch the cameras
            // of another. Noise settings must not be shared either.
            Add(root, new CameraStateDriver { Bindings = [new CameraStateBinding("x", a), new CameraStateBinding("y", b)] });
        });
        var first = template.Instantiate();
        var second = template.Instantiate();
        var firstCam = first.Find("A")!.GetComponent<VirtualCamera>()!;
        var secondCam = second.Find("A")!.GetComponent<VirtualCamera>()!;

        firstCam.Noise.AmplitudeGain = 5f;

        Assert.Equal(0f, secondCam.Noise.AmplitudeGain);
        Assert.Same(firstCam, first.GetComponent<CameraStateDriver>()!.Bindings[0].Camera);
        Assert.Same(secondCam, second.GetComponent<CameraStateDriver>()!.Bindings[0].Camera);
    }

    /// <summary>
    /// Treats vectors as equal up to and including the given distance. Such equality is not
    /// transitive, so a hash computed from the coordinates could differ for equal values; the
    /// constant 0 cannot.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
