using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// Reader of the server's list replies: a JSON object whose member "Data" holds the rows, for
/// example <c>{"Data":[{...},{...}]}</c>. The text is parsed as it came; member names match
/// exactly (letter case included) and members a row type does not declare are skipped.
/// </summary>
public static class JsonHelper
{
    /// <summary>The rows of a wrapped list reply.</summary>
    /// <exception cref="JsonException">The text is not JSON, not an object with a "Data" array, or a row does not fit <typeparamref name="T"/>.</exception>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var wrapper = JsonSerializer.Deserialize(json, RowsOf<T>())
            ?? throw new JsonException("The reply is null, not an object with a \"Data\" member.");
        if (wrapper.Data == null)
        {
            throw new JsonException("The reply has no \"Data\" array.");
        }

        foreach (var row in wrapper.Data)
        {
            if (row == null)
            {
                throw new JsonException("The \"Data\" array holds a null row.");
            }
        }

        return wrapper.Data;
    }

    /// <summary>The build-time reader of a list of <typeparamref name="T"/>; a row type without one is a fault of the build, not of the reply.</summary>
    private static JsonTypeInfo<Wrapper<T>> RowsOf<T>() =>
        ReplyJson.Default.GetTypeInfo(typeof(Wrapper<T>)) as JsonTypeInfo<Wrapper<T>>
            ?? throw new InvalidOperationException($"No reply reader is made for rows of {typeof(T).Name}.");

    /// <summary>The shape of every list reply.</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[]? Data;
    }
}
