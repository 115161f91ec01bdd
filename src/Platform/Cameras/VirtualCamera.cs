using System.Numerics;

namespace ArmoryDash.Platform.Cameras;

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> can put the real camera in. Each frame, after the
/// late-update hooks, it moves its own transform: toward <see cref="Follow"/> plus
/// <see cref="FollowOffset"/> (world space, damped), and turned toward <see cref="LookAt"/>. With
/// the follow target cleared it holds its last position; with neither target it keeps the
/// transform's pose. The live camera is the active one with the highest <see cref="Priority"/>
/// (on a tie, the one enabled last).
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long _activations;

    public int Priority;

    public Transform? Follow;

    public Transform? LookAt;

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset = new(0f, 3f, -6f);

    /// <summary>Seconds the follow takes to close about two thirds of a gap; 0 follows rigidly.</summary>
    public float FollowDamping = 0.15f;

    public float FieldOfView = 60f;

    public NoiseChannel Noise = new();

    private bool _placed;
    private long _updatedFrame = -1;
    private double _noiseTime;
    private int _seed;

    /// <summary>Order of activation (larger = enabled more recently).</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The camera's pose this frame, noise included.</summary>
    internal void GetShot(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        var noise = Noise;
        if (noise == null)
        {
            return;
        }

        noise.Sample(_seed, _noiseTime, out var offset, out var degrees);
        if (offset != Vector3.Zero || degrees != Vector3.Zero)
        {
            position += Vector3.Transform(offset, rotation);
            rotation = Quaternion.Normalize(rotation * MathUtil.FromEuler(degrees));
        }
    }

    /// <summary>Moves the camera for this frame (once per frame, however many brains look at it).</summary>
    internal void UpdateRig()
    {
        if (_updatedFrame == Time.FrameCount)
        {
            return;
        }

        _updatedFrame = Time.FrameCount;
        var dt = Time.DeltaTime;
        var gain = Noise != null && float.IsFinite(Noise.FrequencyGain) ? Noise.FrequencyGain : 0f;
        _noiseTime += dt * gain;
        var t = Transform;
        var follow = Alive(Follow);
        if (follow != null)
        {
            var desired = follow.Position + FollowOffset;
            if (!_placed || !(FollowDamping > 0f))
            {
                t.Position = desired;
            }
            else
            {
                var k = 1f - MathF.Exp(-dt / FollowDamping);
                t.Position = Vector3.Lerp(t.Position, desired, k);
            }
        }

        _placed = true;
        var lookAt = Alive(LookAt);
        if (lookAt != null)
        {
            t.LookAt(lookAt.Position);
        }
    }

    protected override void OnCreate()
    {
        _seed = (int)SceneObject.Id;
        _noiseTime = 0;
        _placed = false;
    }

    protected override void OnEnable()
    {
        ActivationStamp = ++_activations;
        _placed = false;
        CameraSystem.Add(this);
    }

    protected override void OnDisable() => CameraSystem.Remove(this);

    private static Transform? Alive(Transform? t) => t != null && !t.SceneObject.IsDestroyed ? t : null;
}
