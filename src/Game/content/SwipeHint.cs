using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Content;

/// <summary>Slides the prompt's hand left and right, the way runner games show the drag to steer.</summary>
internal sealed class SwipeHint : Component
{
    public UIRect? Hand;
    public float Range = 150f;
    public float Period = 1.6f;

    protected override void OnUpdate()
    {
        if (Hand != null)
        {
            Hand.Position = new System.Numerics.Vector2(MathF.Sin(Time.RealTime / Period * MathF.Tau) * Range, 0);
        }
    }
}
