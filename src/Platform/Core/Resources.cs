using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform;

/// <summary>
/// Resources by path. Content registers either a ready object or a factory that builds it on
/// first load; JSON records are embedded in the content assembly and registered by the content
/// as text. A path that is missing, or that holds something of another type, loads as none.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> Loaded = new(StringComparer.Ordinal);

    public static void Register(string path, object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        Factories[path] = () => resource;
        Loaded.Remove(path);
    }

    /// <summary>Registers a factory that runs once, on the first load of the path.</summary>
    public static void RegisterFactory(string path, Func<object?> factory)
    {
        Factories[path] = factory;
        Loaded.Remove(path);
    }

    public static void Unregister(string path)
    {
        Factories.Remove(path);
        Loaded.Remove(path);
    }

    public static bool Exists(string path) => Factories.ContainsKey(path);

    /// <summary>The resource at <paramref name="path"/> when it is a <typeparamref name="T"/>; otherwise none.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        if (!Loaded.TryGetValue(path, out var value))
        {
            if (!Factories.TryGetValue(path, out var factory))
            {
                return null;
            }

            try
            {
                value = factory();
            }
            catch (Exception e)
            {
                Log.Error($"Resource '{path}' could not be built: {e.Message}");
                value = null;
            }

            Loaded[path] = value;
        }

        return value as T;
    }

    /// <summary>
    /// Lets go of the loaded resource at <paramref name="path"/>, if any: a texture drops its pixels
    /// and its GPU copy (whoever still holds it draws nothing); the next load builds it again from
    /// its registration.
    /// </summary>
    public static void Release(string path)
    {
        if (Loaded.Remove(path, out var value) && value is Texture2D texture)
        {
            texture.Release();
        }
    }

    /// <summary>Forgets every registration (test isolation).</summary>
    public static void Clear()
    {
        Factories.Clear();
        Loaded.Clear();
    }
}

/// <summary>A JSON text resource (the designers' records).</summary>
public sealed class TextAsset(string text)
{
    public string Text { get; } = text;
}
