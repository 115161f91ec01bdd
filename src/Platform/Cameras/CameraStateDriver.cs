using ArmoryDash.Platform.Animation;

namespace ArmoryDash.Platform.Cameras;

/// <summary>A virtual camera chosen while an animator is in a state.</summary>
[Serializable]
public sealed record CameraStateBinding(string State, VirtualCamera Camera);

/// <summary>
/// Lets an animator's state choose the live camera: every frame, after the animators have
/// run, the camera bound to the current state gets <see cref="LivePriority"/> and the other
/// bound cameras <see cref="StandbyPriority"/>. In a state with no binding the priorities stay.
/// </summary>
public sealed class CameraStateDriver : Component
{
    public Animator? Animator;

    public List<CameraStateBinding> Bindings = [];

    public int LivePriority = 100;

    public int StandbyPriority = 10;

    protected override void OnLateUpdate()
    {
        var animator = Animator;
        if (animator == null || animator.IsDestroyed || Bindings == null)
        {
            return;
        }

        var state = animator.CurrentStateName;
        VirtualCamera? chosen = null;
        for (var i = 0; i < Bindings.Count; i++)
        {
            var b = Bindings[i];
            if (b != null && b.State == state && Component.IsAlive(b.Camera))
            {
                chosen = b.Camera;
                break;
            }
        }

        if (chosen == null)
        {
            return;
        }

        for (var i = 0; i < Bindings.Count; i++)
        {
            var camera = Bindings[i]?.Camera;
            if (Component.IsAlive(camera))
            {
                camera!.Priority = camera == chosen ? LivePriority : StandbyPriority;
            }
        }
    }
}
