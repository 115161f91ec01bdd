namespace ArmoryDash.Platform;

/// <summary>
/// Named axes of the on-screen touch controls. The controls write an axis once per frame; game
/// code reads it by name. An axis nobody wrote reads 0.
/// </summary>
public static class TouchControls
{
    private static readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);

    public static float GetAxis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;

    public static void SetAxis(string name, float value) => Axes[name] = value;

    public static void Reset() => Axes.Clear();
}
