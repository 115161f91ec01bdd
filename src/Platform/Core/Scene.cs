namespace ArmoryDash.Platform;

/// <summary>
/// A set of root objects. A scene is live once its build has finished; objects created in a
/// scene that is not live yet (a scene being built, the template store) get no hooks until then.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, bool live, bool templateStore = false)
    {
        Name = name;
        IsLive = live;
        IsTemplateStore = templateStore;
    }

    public string Name { get; }

    public bool IsLive { get; internal set; }

    internal bool IsTemplateStore { get; }

    internal bool IsUnloaded { get; set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public override string ToString() => $"Scene '{Name}'";

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
}

/// <summary>Background scene load. Progress climbs to 0.9 and holds there while activation is held back.</summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>When false, the load stops at 0.9 and the scene is not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal Scene? Prepared { get; set; }

    internal int FramesLoading { get; set; }
}
