using ArmoryDash.Platform;

namespace BrindleInteractive;

/// <summary>
/// The rule of the kit's persistent single components: the first live one keeps itself across
/// scene loads; any later one destroys its own scene object at once.
/// </summary>
internal static class PersistentSingle
{
    /// <summary>True when <paramref name="candidate"/> becomes the instance (it is then kept across loads).</summary>
    public static bool Claim<T>(T? current, T candidate)
        where T : Component
    {
        if (current != null && Component.IsAlive(current))
        {
            Engine.DestroyImmediate(candidate.SceneObject);
            return false;
        }

        SceneManager.DontDestroyOnLoad(candidate.SceneObject);
        return true;
    }
}
