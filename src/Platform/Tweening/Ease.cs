namespace ArmoryDash.Platform.Tweening;

/// <summary>Easing curves: how a tween's progress (0 to 1 over its duration) maps to its blend.</summary>
public enum Ease
{
    Linear = 0,

    /// <summary>Starts slowly: t².</summary>
    InQuad = 1,

    /// <summary>Starts fast and settles: 1 - (1 - t)². The default.</summary>
    OutQuad = 2,

    /// <summary>Slow at both ends.</summary>
    InOutQuad = 3,
}

public static class Easing
{
    /// <summary>The blend for progress <paramref name="t"/> (clamped to [0, 1]) on <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - ((2f - (2f * t)) * (2f - (2f * t)) / 2f),
            _ => t,
        };
    }
}
