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

    // Components added to their objects that have not come alive yet, by type: a type's list keeps
    // room for them, so one that first comes alive in play (a pop-up text shown for the first time)
    // joins its list without the list growing.
    private static readonly Dictionary<Type, int> Pending = [];

    /// <summary>Every type's list in order of first appearance; lists stay when emptied, so <see cref="Of{T}"/> only grows.</summary>
    private static readonly List<KeyValuePair<Type, List<Component>>> Types = [];

    public static void Add(Component c)
    {
        if (c.LiveSlot >= 0)
        {
            return;
        }

        var type = c.GetType();
        var list = ListFor(type);
        Settle(c, type);
        c.LiveSlot = list.Count;
        list.Add(c);
    }

    /// <summary>
    /// Makes the list of a component's type when the component is added to its object (as a scene
    /// is built), so one that first comes alive in play (on an object shown only then) finds it made.
    /// </summary>
    public static void Prepare(Component c)
    {
        var type = c.GetType();
        var list = ListFor(type);
        if (c.LivePending || c.LiveSlot >= 0)
        {
            return;
        }

        c.LivePending = true;
        var pending = Pending.GetValueOrDefault(type) + 1;
        Pending[type] = pending;
        list.EnsureCapacity(list.Count + pending);
    }

    /// <summary>The component came alive or was destroyed: it no longer waits for room in its list.</summary>
    private static void Settle(Component c, Type type)
    {
        if (!c.LivePending)
        {
            return;
        }

        c.LivePending = false;
        if (Pending.TryGetValue(type, out var pending) && pending > 0)
        {
            Pending[type] = pending - 1;
        }
    }

    private static List<Component> ListFor(Type type)
    {
        if (!ByType.TryGetValue(type, out var list))
        {
            list = new List<Component>(4);
            ByType.Add(type, list);
            Types.Add(new(type, list));
        }

        return list;
    }

    public static void Remove(Component c)
    {
        Settle(c, c.GetType());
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
        Pending.Clear();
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

    /// <summary>The live components of every type that is a T, one list per type (read only; unordered).</summary>
    public static List<List<Component>> ListsOf<T>()
        where T : class => Of<T>.Lists();

    /// <summary>What a walk of the live scenes sees: active and enabled, every object above active, in the active or the kept scene.</summary>
    public static bool IsReachableActive(Component c)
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

    /// <summary>
    /// Where two objects of the live scenes come in a depth-first walk (the active scene first,
    /// then the kept one; roots and children in their order): negative when <paramref name="a"/>
    /// comes first. An object comes before the objects below it.
    /// </summary>
    public static int CompareTreeOrder(SceneObject a, SceneObject b)
    {
        if (a == b)
        {
            return 0;
        }

        var da = Depth(a.Transform);
        var db = Depth(b.Transform);
        var ta = a.Transform;
        var tb = b.Transform;
        for (; da > db; da--)
        {
            ta = ta.Parent!;
        }

        for (; db > da; db--)
        {
            tb = tb.Parent!;
        }

        if (ta == tb)
        {
            // One is below the other: the one above comes first.
            return Depth(a.Transform) - Depth(b.Transform);
        }

        while (ta.Parent != tb.Parent)
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }

        if (ta.Parent != null)
        {
            var siblings = ta.Parent.ChildList;
            return siblings.IndexOf(ta) - siblings.IndexOf(tb);
        }

        var sa = ta.SceneObject.Scene;
        var sb = tb.SceneObject.Scene;
        if (sa != sb)
        {
            return sa == SceneManager.ActiveScene ? -1 : 1;
        }

        var roots = sa.RootObjects;
        return IndexOf(roots, ta.SceneObject) - IndexOf(roots, tb.SceneObject);

        static int Depth(Transform t)
        {
            var d = 0;
            for (var p = t.Parent; p != null; p = p.Parent)
            {
                d++;
            }

            return d;
        }

        static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject o)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] == o)
                {
                    return i;
                }
            }

            return -1;
        }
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
