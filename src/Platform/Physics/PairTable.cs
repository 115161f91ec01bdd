using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;

namespace ArmoryDash.Platform.Physics;

/// <summary>
/// Sizes the solver library's table of overlapping box pairs. The library walks the whole table on
/// every step and never makes it shorter than 16384 slots, while a world of this game holds a few
/// dozen pairs: the walk over empty slots was most of the solver's time. The table is replaced by a
/// shorter one once, while it is still empty; the library grows it back to its own size by itself
/// when it is half full, so nothing is lost but the speed. When the library lays the table out
/// differently, the world keeps the table it has and the log says so.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots of a new world's table (a power of two, as the library's hashing needs).</summary>
    public const int Slots = 256;

    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The set is the library's PairHashSet, whose public members the dependency above keeps; a layout that differs reads as none and the world keeps the library's table (logged).")]
    public static void Shrink(DynamicTree tree)
    {
        var set = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
        var type = set?.GetType();
        var slots = type?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
        if (slots?.GetValue(set) is not Array table || type!.GetProperty("Count")?.GetValue(set) is not 0 || table.Length <= Slots)
        {
            Log.Warning("Physics: the solver's pair table keeps its own size (its layout is not the one expected); stepping is slower.");
            return;
        }

        slots.SetValue(set, Array.CreateInstanceFromArrayType(table.GetType(), Slots));
    }
}
