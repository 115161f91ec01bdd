namespace ArmoryDash.Platform.UI;

/// <summary>
/// The dialogues that cover the whole window and wait for the player's answer. One is on screen
/// at a time: a dialogue that can wait (the reminder question) asks whether another one is up and
/// stays back until it is answered. A dialogue counts while its object is alive and active in the
/// hierarchy; destroyed ones are forgotten.
/// </summary>
public static class PlayerDialogs
{
    private static readonly List<SceneObject> Known = [];

    /// <summary>Makes <paramref name="dialog"/> one of the dialogues others wait for.</summary>
    public static void Register(SceneObject dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (!Known.Contains(dialog))
        {
            Known.Add(dialog);
        }
    }

    /// <summary>Whether a registered dialogue other than <paramref name="except"/> is on screen.</summary>
    public static bool IsAnyShownBesides(SceneObject? except)
    {
        var shown = false;
        for (var i = Known.Count - 1; i >= 0; i--)
        {
            var dialog = Known[i];
            if (!SceneObject.IsAlive(dialog))
            {
                Known.RemoveAt(i);
            }
            else if (dialog != except && dialog.ActiveInHierarchy)
            {
                shown = true;
            }
        }

        return shown;
    }

    internal static void Reset() => Known.Clear();
}
