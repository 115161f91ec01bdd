namespace ArmoryDash.Platform;

/// <summary>
/// Every component that came alive (its create hook ran) and is not destroyed yet, by exact
/// type: the candidates of a lookup by type. A lookup that finds no active candidate or exactly
/// one has its answer without walking the scene tree; with several, the walk decides which comes
/// first. The runtime adds a component when it creates it and removes it when it destroys it,
/// so the sets follow destroys and scene changes on their own. Main thread only.
/// </summary>
internal static class LiveComponents
{
    private static readonly Dictionary<Type, List<Component>> ByType = [];

    /// <summary>Every type's list in order of first appearance; lists stay when emptied, so <see cref="Of{T}"/> only grows.</summary>
    private static readonly List<KeyValuePair<Type, List<Component>>> Types = [];

    public static void Add(Component c)
    {
        if (c.LiveSlot >= 0)
        {
            return;
        }

        var type = c.GetType();
        if (!ByType.TryGetValue(type, out var list))
        {
            list = [];
            ByType.Add(type, list);
            Types.Add(new(type, list));
        }

        c.LiveSlot = list.Count;
        list.Add(c);
    }

    public static void Remove(Component c)
    {
        var slot = c.LiveSlot;
        if (slot < 0)
        {
            return;
        }

        var list = ByType[c.GetType()];
        var last = list[^1];
        list[slot] = last;
        last.LiveSlot = slot;
        list.RemoveAt(list.Count - 1);
        c.LiveSlot = -1;
    }

    public static void Clear()
    {
        foreach (var (_, list) in Types)
        {
            foreach (var c in list)
            {
                c.LiveSlot = -1;
            }

            list.Clear();
        }
    }

    /// <summary>
    /// The one component of type T that a search of the live scenes would find, when there is at
    /// most one: <paramref name="several"/> is false and the result is that one or null. When two
    /// or more would be found, <paramref name="several"/> is true and the order of the tree decides.
    /// </summary>
    public static T? FindSingleActive<T>(out bool several)
        where T : class
    {
        several = false;
        T? found = null;
        var lists = Of<T>.Lists();
        for (var l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!IsReachableActive(c))
                {
                    continue;
                }

                if (found != null)
                {
                    several = true;
                    return null;
                }

                found = (T)(object)c;
            }
        }

        return found;
    }

    /// <summary>What a walk of the live scenes sees: active and enabled, every object above active, in the active or the kept scene.</summary>
    private static bool IsReachableActive(Component c)
    {
        if (!c.IsActiveAndEnabled)
        {
            return false;
        }

        var scene = c.SceneObject.Scene;
        if (scene != SceneManager.ActiveScene && scene != SceneManager.Persistent)
        {
            return false;
        }

        // Mid-way through switching a tree off, an object below may still read active for a moment.
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The lists of every type that is a T, brought up to date as new types appear.</summary>
    private static class Of<T>
    {
        private static readonly List<List<Component>> Matching = [];
        private static int _seen;

        public static List<List<Component>> Lists()
        {
            for (; _seen < Types.Count; _seen++)
            {
                var (type, list) = Types[_seen];
                if (typeof(T).IsAssignableFrom(type))
                {
                    Matching.Add(list);
                }
            }

            return Matching;
        }
    }
}
