using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ArmoryDash.Platform.Physics;

/// <summary>
/// Gives the solver library's islands (groups of bodies touching each other) room for a pile's
/// bodies. An island keeps its bodies in a set that grows whenever more bodies join it than it
/// ever held, and the library hands islands from body to body as piles form and fall apart, so a
/// set reaches its size only after many piles; the library has no setting for it. The sets are
/// sized once here, through the island's field; when the library lays an island out differently,
/// the islands keep their sets and the log says so.
/// </summary>
internal static class IslandRoom
{
    [DynamicDependency("InternalBodies", typeof(Island))]
    public static void Reserve(World world, int bodies)
    {
        var field = typeof(Island).GetField("InternalBodies", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.FieldType != typeof(HashSet<JBody>))
        {
            Log.Warning("Physics: the solver's islands keep their own room (their layout is not the one expected); a pile may allocate while it forms.");
            return;
        }

        foreach (var island in world.Islands)
        {
            ((HashSet<JBody>)field.GetValue(island)!).EnsureCapacity(bodies);
        }
    }
}
