using System.Numerics;
using ArmoryDash.Platform;

namespace ArmoryDash.Content;

/// <summary>Pick-ups on the track turn slowly and bob, so they read as collectable at a glance.</summary>
internal sealed class PickupSpin : Component
{
    public float DegreesPerSecond = 90f;
    public float BobHeight = 0.12f;

    private Transform? _model;
    private float _phase;

    protected override void OnStart()
    {
        _model = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _phase = (Transform.Position.X * 1.7f) + (Transform.Position.Z * 0.37f);
    }

    protected override void OnUpdate()
    {
        // Only weapons lying on the track move; the runner's own weapon is tagged differently.
        if (_model == null || SceneObject.Tag is not ("Weapon" or "PlayerWeapon"))
        {
            return;
        }

        var t = Time.GameTime + _phase;
        _model.LocalEulerAngles = new Vector3(0, (t * DegreesPerSecond) % 360f, 0);
        _model.LocalPosition = new Vector3(0, BobHeight * (0.5f + (0.5f * MathF.Sin(t * 3f))), 0);
    }
}
