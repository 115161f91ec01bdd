/*
 * Makes manifest resources whose names start with "res:" available by path. RegisterEmbedded hands
 * Resources a factory for such a name, and the text is read by Read when that factory runs, not at
 * registration.
 */
using System.Reflection;
using ArmoryDash.Platform;

namespace ArmoryDash.Content;

/// <summary>Registers the JSON records embedded in this assembly under their resource paths.</summary>
internal static class ResourceRecords
{
    private const string Prefix = "res:";

    public static void RegisterEmbedded()
    {
        var asm = typeof(ResourceRecords).Assembly;
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }

            // Cuts off the prefix and turns backslashes into slashes, so "res:a\b" is registered
            // as "a/b". The factory captures the untouched name, because the manifest lookup needs
            // it in full.
            var path = name[Prefix.Length..].Replace('\\', '/');
            Resources.RegisterFactory(path, () => Read(asm, name));
        }
    }

    private static TextAsset? Read(Assembly asm, string name)
    {
        using var stream = asm.GetManifestResourceStream(name);
        if (stream == null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return new TextAsset(reader.ReadToEnd());
    }
}
