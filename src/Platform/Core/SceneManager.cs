namespace ArmoryDash.Platform;

/// <summary>
/// Scenes registered by name, loaded in single mode (the new scene replaces every object that
/// was not kept across loads). Loads requested during a frame happen at the frame's commit point.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> Pending = [];
    private static string? _requested;

    /// <summary>Raised after a new scene became the active one (old, new).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene objects kept across loads live here.</summary>
    internal static Scene Persistent { get; private set; } = new("DontDestroyOnLoad", live: true);

    internal static Scene Templates { get; private set; } = new("Templates", live: false, templateStore: true);

    public static Scene ActiveScene { get; private set; } = new("Untitled", live: true);

    public static IEnumerable<string> RegisteredScenes => Builders.Keys;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Asks for a single-mode load of <paramref name="name"/> at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered.");
            return;
        }

        _requested = name;
    }

    /// <summary>Loads and activates a scene now. Hosts and tests use it for the first scene.</summary>
    public static Scene LoadSceneNow(string name)
    {
        if (!Builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }

        var scene = Build(name, builder);
        Activate(scene);
        return scene;
    }

    /// <summary>Starts a background load; the scene is built dormant and activated when allowed.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered.");
            return null;
        }

        var op = new SceneLoadOperation(name);
        Pending.Add(op);
        return op;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Transform.Parent != null)
        {
            root = root.Transform.Parent.SceneObject;
        }

        if (root.Scene == Persistent || root.IsTemplate)
        {
            return;
        }

        if (!root.Scene.IsLive)
        {
            // Marked while its scene is being built: it wakes with that scene, then moves.
            root.KeepOnLoad = true;
            return;
        }

        root.MoveRootToScene(Persistent);
    }

    /// <summary>The live scenes: the active one, then the persistent one (a foreach over them allocates nothing).</summary>
    public static LiveScenes LoadedScenes() => default;

    /// <summary>First active and enabled component of type T in the live scenes, in tree order (the active scene first).</summary>
    public static T? FindFirstActive<T>()
        where T : class
    {
        // Single instances are looked up every frame: none or one active candidate needs no walk.
        var single = LiveComponents.FindSingleActive<T>(out var several);
        if (!several)
        {
            return single;
        }

        for (var si = 0; si < 2; si++)
        {
            var roots = (si == 0 ? ActiveScene : Persistent).RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindActiveIn<T>(roots[r]);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>First component of type T among the loaded objects, active or not.</summary>
    public static T? FindAny<T>()
        where T : class
    {
        for (var si = 0; si < 2; si++)
        {
            var roots = (si == 0 ? ActiveScene : Persistent).RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>(includeInactive: true);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The frame's commit point for scene loads.</summary>
    internal static void CommitLoads()
    {
        for (var i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            if (op.Prepared == null)
            {
                // The build happens one frame after the request, off the caller's frame.
                op.FramesLoading++;
                op.Progress = Math.Min(0.9f, op.FramesLoading * 0.3f);
                if (op.FramesLoading >= 3)
                {
                    op.Prepared = Build(op.SceneName, Builders[op.SceneName], dormant: true);
                    op.Progress = 0.9f;
                }
            }

            if (op.Prepared != null && op.AllowSceneActivation)
            {
                Pending.RemoveAt(i);
                i--;
                Activate(op.Prepared);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }

        if (_requested != null)
        {
            var name = _requested;
            _requested = null;
            Activate(Build(name, Builders[name]));
        }
    }

    private static T? FindActiveIn<T>(SceneObject o)
        where T : class
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        foreach (var c in o.ComponentList)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                return t;
            }
        }

        foreach (var child in o.Transform.ChildList)
        {
            var found = FindActiveIn<T>(child.SceneObject);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Pending.Clear();
        _requested = null;
        ActiveSceneChanged = null;
        Persistent = new Scene("DontDestroyOnLoad", live: true);
        Templates = new Scene("Templates", live: false, templateStore: true);
        ActiveScene = new Scene("Untitled", live: true);
    }

    private static Scene Build(string name, Action<Scene> builder, bool dormant = false)
    {
        var scene = new Scene(name, live: false);
        using (Engine.BuildInto(scene))
        {
            builder(scene);
        }

        _ = dormant;
        return scene;
    }

    private static void Activate(Scene scene)
    {
        var old = ActiveScene;
        Engine.Unload(old);
        ActiveScene = scene;
        Engine.Wake(scene);
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (root.KeepOnLoad && !root.IsDestroyed)
            {
                root.KeepOnLoad = false;
                root.MoveRootToScene(Persistent);
            }
        }

        ActiveSceneChanged?.Invoke(old, scene);
    }
}

/// <summary>The live scenes, the active one first, walked without allocating.</summary>
public readonly struct LiveScenes : IEnumerable<Scene>
{
    public Enumerator GetEnumerator() => default;

    IEnumerator<Scene> IEnumerable<Scene>.GetEnumerator()
    {
        yield return SceneManager.ActiveScene;
        yield return SceneManager.Persistent;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<Scene>)this).GetEnumerator();

    public struct Enumerator
    {
        private int _index;

        public readonly Scene Current => _index == 1 ? SceneManager.ActiveScene : SceneManager.Persistent;

        public bool MoveNext() => ++_index <= 2;
    }
}
