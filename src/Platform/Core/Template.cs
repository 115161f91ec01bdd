using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ArmoryDash.Platform;

/// <summary>
/// An object template: a dormant object graph that is never updated or drawn. Instantiating it
/// deep-copies the graph; references between the template's own objects and components
/// (fields, lists, arrays, designers' records marked [Serializable], and handlers bound to its
/// components) point into the copy, references to anything outside stay as they are.
/// </summary>
public sealed class Template
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Where a copy is assembled before it moves into its scene; it holds no root between copies.</summary>
    private static readonly Scene Staging = new("(instantiating)", live: false);

    private static readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> _copiedComponents = [];
    private static readonly ConcurrentDictionary<Type, ConstructorInfo> ListCopyConstructors = new();
    private static readonly object?[] _listCopyArgs = new object?[1];

    private Template(SceneObject root)
    {
        Root = root;
    }

    /// <summary>The stored graph; it can be read as stored but is never live.</summary>
    public SceneObject Root { get; }

    public string Name => Root.Name;

    /// <summary>Builds a template: objects created inside <paramref name="build"/> are dormant.</summary>
    public static Template Create(string name, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        using (Engine.BuildInto(SceneManager.Templates))
        {
            var root = new SceneObject(name);
            build(root);
            return new Template(root);
        }
    }

    /// <summary>A live copy under <paramref name="parent"/> (or at the root of the creation scene).</summary>
    public SceneObject Instantiate(Transform? parent = null) => Instantiate(parent, null);

    /// <summary>A live copy placed at a world position and rotation before it comes alive.</summary>
    public SceneObject Instantiate(Transform? parent, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Instantiate(parent, position, (System.Numerics.Quaternion?)rotation);

    public SceneObject Instantiate(Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation = null)
    {
        // The copy's bookkeeping is kept between copies (copying runs no hooks, so it is never re-entered).
        var map = _map;
        var copied = _copiedComponents;
        var target = parent?.SceneObject.Scene ?? Engine.CreationScene;
        SceneObject copy;
        try
        {
            using (Engine.BuildInto(Staging))
            {
                copy = CloneTree(Root, null, map, copied);
            }

            for (var i = 0; i < copied.Count; i++)
            {
                RemapFields(copied[i], map);
            }
        }
        finally
        {
            map.Clear();
            copied.Clear();
        }

        // Move the finished copy into place, then bring it alive in one go.
        copy.Scene.RemoveRoot(copy);
        copy.SetSceneRecursive(target);
        if (parent != null)
        {
            parent.AttachCloneChild(copy.Transform);
        }
        else
        {
            target.AddRoot(copy);
        }

        if (position.HasValue)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        copy.RecomputeDormant(parent == null || parent.SceneObject.ActiveInHierarchy);
        if (target.IsLive)
        {
            Engine.WakeTree(copy);
        }

        return copy;
    }

    public T Instantiate<T>(Transform? parent = null)
        where T : class
    {
        var copy = Instantiate(parent);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root.");
    }

    private static SceneObject CloneTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<Component> copied)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyPoseFrom(source.Transform);
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        if (parent != null)
        {
            copy.Scene.RemoveRoot(copy);
            parent.Transform.AttachCloneChild(copy.Transform);
        }

        // The copy's lists are made at their final size (no growing through smaller arrays).
        var components = source.ComponentList;
        copy.ComponentList.Capacity = components.Count;
        copy.Transform.ReserveChildren(source.Transform.ChildRoom);
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            var cc = c.CloneShallow();
            map[c] = cc;
            cc.Attach(copy);
            copy.ComponentList.Add(cc);
            LiveComponents.Prepare(cc);
            copied.Add(cc);
        }

        var children = source.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CloneTree(children[i].SceneObject, copy, map, copied);
        }

        return copy;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in Fields(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value == null)
            {
                continue;
            }

            var mapped = Remap(value, map, f.FieldType);
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(target, mapped);
            }
        }
    }

    private static object Remap(object value, Dictionary<object, object> map, Type declared)
    {
        switch (value)
        {
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case string:
                return value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                // Every array is copied, so an instance never writes into the template's.
                var copy = (Array)array.Clone();
                if (array.GetType().GetElementType()!.IsValueType)
                {
                    return copy;
                }

                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null)
                    {
                        copy.SetValue(Remap(item, map, item.GetType()), i);
                    }
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Every list is copied too; items that are values need no remapping.
                var type = value.GetType();
                var copy = CopyList(list);
                if (!type.GetGenericArguments()[0].IsValueType)
                {
                    for (var i = 0; i < copy.Count; i++)
                    {
                        var item = copy[i];
                        if (item != null)
                        {
                            copy[i] = Remap(item, map, item.GetType());
                        }
                    }
                }

                return copy;
            }
        }

        var recordType = value.GetType();
        if (!recordType.IsValueType && recordType.IsDefined(typeof(SerializableAttribute), inherit: false) && !recordType.IsPrimitive)
        {
            if (map.TryGetValue(value, out var done))
            {
                return done;
            }

            var clone = CloneRecord(value);
            map[value] = clone;
            RemapFields(clone, map);
            return clone;
        }

        _ = declared;
        return value;
    }

    /// <summary>A new List&lt;T&gt; of the same items at their count (the constructor copies them without boxing).</summary>
    /// <remarks>
    /// The constructor is looked up once per list type and called with one kept argument array, so a
    /// copy allocates the new list and its items' array only.
    /// </remarks>
    private static IList CopyList(IList list)
    {
        var ctor = ListCopyConstructors.GetOrAdd(list.GetType(), FindListCopyConstructor);
        var args = _listCopyArgs;
        args[0] = list;
        try
        {
            return (IList)ctor.Invoke(args);
        }
        finally
        {
            args[0] = null;
        }
    }

    /// <summary>List&lt;T&gt;'s constructor that takes the items to copy (the one whose parameter is generic).</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The type is a List<T>; the dependency above keeps the constructors of every List<T>.")]
    private static ConstructorInfo FindListCopyConstructor(Type listType)
    {
        foreach (var c in listType.GetConstructors())
        {
            var p = c.GetParameters();
            if (p.Length == 1 && p[0].ParameterType.IsGenericType)
            {
                return c;
            }
        }

        throw new InvalidOperationException($"{listType} has no constructor that copies items.");
    }

    private static object RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var rebuilt = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var newTarget))
            {
                rebuilt[i] = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                changed = true;
            }
            else
            {
                rebuilt[i] = p;
            }
        }

        return changed ? Delegate.Combine(rebuilt)! : d;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneRecord(object value) => MemberwiseCloneMethod.Invoke(value, null)!;

    /// <summary>
    /// The fields a copy may have to point elsewhere. Values and strings are left out: they are
    /// never remapped, and reading one through reflection would box it.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Given component types, whose fields the annotation on Component keeps, and the game's own [Serializable] records, whose assemblies the executable keeps whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base types of those: components annotated the same way, or records of the same kept assemblies.")]
    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });
}
