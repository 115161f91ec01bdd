/*
 * Keeps each node's own active flag, its cached hierarchy flag and its scene in step as the tree
 * changes. A new node starts as a scene root and leaves the root list when it gets a parent,
 * taking over that parent's scene together with its whole subtree. SetActive goes through
 * ApplyActivationChange to SetHierarchyActive, which walks down the tree and runs component hooks
 * only if the scene is live. In a scene that is not live the flags change silently, and components
 * are created later, when the objects wake or are activated.
 */
namespace ArmoryDash.Platform;

/// <summary>
/// A node of a scene: name, tag, active flag, transform and components. Objects belong to the
/// scene they were created in (or their parent's); templates are dormant objects that are never
/// updated or drawn.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that reads need no walk up the parents; whatever changes _activeSelf or the
    /// parent's state has to refresh it down the subtree.
    /// </summary>
    private bool _activeInHierarchy;
    private Scene _scene;

    /// <summary>Creates an object at the root of the scene being built, or else the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, Engine.CreationScene)
    {
    }

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        _scene = scene;
        // Listed as a root until a parent is set; OnParentChanged then takes it off the list.
        scene.AddRoot(this);
        _activeInHierarchy = _activeSelf;
        Id = Engine.NextObjectId();
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene => _scene;

    internal long Id { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object was destroyed or its destruction is pending this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Follows from the scene alone, so moving a subtree to another scene changes the answer for
    /// all its nodes.
    /// </summary>
    public bool IsTemplate => _scene.IsTemplateStore;

    /// <summary>Marked to survive scene loads while its scene was not live yet.</summary>
    internal bool KeepOnLoad { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// An object whose destruction is only pending still counts as alive here.
    /// </summary>
    public static bool IsAlive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component (for types without a parameterless constructor).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        // The component is attached and listed before any hook runs, so a hook can already reach
        // its owner and be found by GetComponent.
        component.Attach(this);
        _components.Add(component);
        LiveComponents.Prepare(component);
        // Otherwise creation is put off: SetHierarchyActive creates components whose Created flag
        // is still false when the object becomes active in a live scene.
        if (_scene.IsLive && ActiveInHierarchy)
        {
            Engine.CreateComponent(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            // Matches in the order components were added; T may be an interface. Destroyed
            // components can still be in the list, so they are skipped.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // On a false return the out value is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive node hides its whole subtree. Templates are exempt, so a search there also
        // sees nodes that are switched off.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>First component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null)
        where T : class
    {
        // Results are appended to a list passed in without clearing it, so a caller that reuses
        // one must empty it first.
        into ??= [];
        Collect(this, includeInactive, into);
        return into;

        static void Collect(SceneObject o, bool inactive, List<T> list)
        {
            if (!inactive && !o.ActiveInHierarchy && !o.IsTemplate)
            {
                return;
            }

            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }

            foreach (var child in o.Transform.ChildList)
            {
                Collect(child.SceneObject, inactive, list);
            }
        }
    }

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        // Read before the flag changes, so that ApplyActivationChange can tell a real change from
        // one hidden by an inactive parent, which runs no hooks.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        ApplyActivationChange(was);
    }

    /// <summary>Finds a descendant by a path of names separated by '/' (no garbage: poses call it every frame).</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = Transform;
        var rest = path.AsSpan();
        while (true)
        {
            // For "Arm/Hand" the first pass has slash 3, matches "Arm" and leaves "Hand"; the
            // second has slash -1 and returns the match. Names compare exactly, including case.
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var children = current.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].SceneObject.Name))
                {
                    next = children[i];
                    // The first child with the name wins and there is no backtracking: a later
                    // sibling of the same name is not searched, even if only it holds the rest of
                    // the path.
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current.SceneObject;
            }

            rest = rest[(slash + 1)..];
        }
    }

    public override string ToString() => $"SceneObject '{Name}'";

    internal List<Component> ComponentList => _components;

    internal List<Transform> ChildList => Transform.ChildList;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{Name}' was destroyed and cannot be used.");
        }
    }

    internal void OnParentChanged(SceneObject? parent)
    {
        if (parent == null)
        {
            _scene.AddRoot(this);
        }
        else
        {
            // Must come before the scene changes, because _scene still names the scene whose root
            // list holds this object.
            _scene.RemoveRoot(this);
            SetSceneRecursive(parent._scene);
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        // Root lists are not touched here; callers remove and add the top object themselves.
        _scene = scene;
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    internal void MoveRootToScene(Scene scene)
    {
        _scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    /// <summary>Recomputes the hierarchy flag below this object and runs enable or disable hooks.</summary>
    internal void ApplyActivationChange(bool wasActiveInHierarchy)
    {
        var parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        var now = _activeSelf && parentActive;
        if (now == wasActiveInHierarchy && now == _activeInHierarchy)
        {
            return;
        }

        SetHierarchyActive(now);
    }

    private void SetHierarchyActive(bool now)
    {
        // A child is active only under an active parent, so if this flag does not change, nothing
        // below it changes either.
        if (_activeInHierarchy == now)
        {
            return;
        }

        // Set before the hooks run, so they see the new state and a component added by a hook is
        // created at once by AddComponent.
        _activeInHierarchy = now;
        if (_scene.IsLive)
        {
            if (now)
            {
                // Hooks may add or remove components, so the walk uses a copy of the list.
                var components = ScratchList<Component>.Copy(_components);
                foreach (var c in components)
                {
                    // Checked again for each component, since an earlier hook may have destroyed
                    // it or this object, or switched the object off.
                    if (c.IsDestroyed || IsDestroyed || !_activeInHierarchy)
                    {
                        continue;
                    }

                    // The first activation creates the component, whether or not it is enabled;
                    // later ones only run the enable step, and only for enabled components.
                    if (!c.Created)
                    {
                        Engine.CreateComponent(c);
                    }
                    else if (c.Enabled)
                    {
                        Engine.EnableComponent(c);
                    }
                }

                ScratchList<Component>.Return(components);
            }
            else
            {
                var components = ScratchList<Component>.Copy(_components);
                foreach (var c in components)
                {
                    if (!c.IsDestroyed && c.Created)
                    {
                        // Routines stop even on a disabled component, while the disable step is
                        // only for enabled ones.
                        c.StopAllRoutines();
                        if (c.Enabled)
                        {
                            Engine.DisableComponent(c);
                        }
                    }
                }

                ScratchList<Component>.Return(components);
            }
        }

        var children = ScratchList<Transform>.Copy(Transform.ChildList);
        foreach (var child in children)
        {
            // A child switched off itself stays inactive when its parent comes on: true && false
            // gives false, its flag is already false, and the walk stops there.
            var childNow = now && child.SceneObject._activeSelf;
            child.SceneObject.SetHierarchyActive(childNow);
        }

        ScratchList<Transform>.Return(children);
    }

    /// <summary>Sets the hierarchy flag without hooks (objects of a scene that is not live yet).</summary>
    internal void RecomputeDormant(bool parentActive)
    {
        // Unlike SetHierarchyActive, this visits every descendant even when a flag stays the same.
        // Template.Instantiate calls it once the copy is in place, before waking it, so that
        // waking starts from correct flags.
        _activeInHierarchy = parentActive && _activeSelf;
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.RecomputeDormant(_activeInHierarchy);
        }
    }
}
