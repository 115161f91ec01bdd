using System.Numerics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.Tweening;

namespace ArmoryDash.Platform.Cameras;

/// <summary>
/// Puts the real <see cref="Camera"/> on its object where the live virtual camera is: each
/// frame after the late-update hooks it picks the active <see cref="VirtualCamera"/> with the
/// highest priority (on a tie the one enabled last) and copies its pose (noise included) and
/// field of view. When the live camera changes it blends from the previous one over
/// <see cref="BlendTime"/> seconds of game time, easing in and out. While a brain drives the
/// camera, the camera's own look-at target is cleared.
/// </summary>
public sealed class CameraBrain : Component
{
    public float BlendTime = 0.5f;

    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFov;
    private double _blendStart;
    private bool _blending;
    private bool _warned;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private float _lastFov = 60f;

    /// <summary>The virtual camera the brain follows now; none when no virtual camera is active.</summary>
    public VirtualCamera? LiveCamera => _live;

    /// <summary>True while blending from the previous live camera.</summary>
    public bool IsBlending => _blending;

    protected override void OnCreate()
    {
        _live = null;
        _from = null;
        _blending = false;
    }

    protected override void OnEnable() => CameraSystem.Add(this);

    protected override void OnDisable() => CameraSystem.Remove(this);

    internal void Drive()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"CameraBrain on '{SceneObject.Name}': no Camera on the object to drive.");
            }

            return;
        }

        var live = PickLive();
        if (live == null)
        {
            _live = null;
            _blending = false;
            return;
        }

        if (live != _live)
        {
            if (_live != null && BlendTime > 0f)
            {
                // Blend from the old camera while it stays active; from the pose shown now when
                // it goes away or a blend is cut short by another switch.
                _from = _blending ? null : _live;
                _fromPosition = _lastPosition;
                _fromRotation = _lastRotation;
                _fromFov = _lastFov;
                _blendStart = Time.TimeAsDouble;
                _blending = true;
            }
            else
            {
                _blending = false;
            }

            _live = live;
        }

        live.GetShot(out var position, out var rotation);
        var fov = live.FieldOfView;
        if (_blending)
        {
            var progress = (float)((Time.TimeAsDouble - _blendStart) / BlendTime);
            if (progress >= 1f || !float.IsFinite(progress))
            {
                _blending = false;
                _from = null;
            }
            else
            {
                if (_from != null && _from.IsActiveAndEnabled)
                {
                    _from.GetShot(out _fromPosition, out _fromRotation);
                    _fromFov = _from.FieldOfView;
                }
                else
                {
                    _from = null;
                }

                var k = Easing.Evaluate(Ease.InOutQuad, progress);
                position = Vector3.Lerp(_fromPosition, position, k);
                rotation = Quaternion.Slerp(_fromRotation, rotation, k);
                fov = MathUtil.Lerp(_fromFov, fov, k);
            }
        }

        var t = camera.Transform;
        t.Position = position;
        t.Rotation = rotation;
        camera.FieldOfView = fov;
        camera.LookAtTarget = null;
        _lastPosition = position;
        _lastRotation = rotation;
        _lastFov = fov;
    }

    private static VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        var cameras = CameraSystem.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
            {
                best = c;
            }
        }

        return best;
    }
}
