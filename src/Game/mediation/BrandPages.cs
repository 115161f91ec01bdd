using System.Text.Json;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Vantix;

/// <summary>
/// The privacy-policy and terms-of-service addresses of each brand, from the record at
/// "BrindleInteractive/Vantix/BrandPages". A brand the record does not name has no pages, and
/// its link buttons do nothing.
/// </summary>
public sealed class BrandPages
{
    public const string ResourcePath = "BrindleInteractive/Vantix/BrandPages";

    private static BrandPages? instance;

    public Dictionary<string, BrandPage> Pages = [];

    public static BrandPages Instance => instance ??= Load();

    /// <summary>The pages of <paramref name="brand"/>, or none.</summary>
    public BrandPage? For(Brands brand) => Pages.TryGetValue(brand.ToString(), out var page) ? page : null;

    internal static void ResetInstance() => instance = null;

    private static BrandPages Load()
    {
        var text = Resources.Load<TextAsset>(ResourcePath);
        if (text == null)
        {
            Log.Warning($"Brand pages '{ResourcePath}' are missing; the consent dialogue's links do nothing.");
            return new BrandPages();
        }

        try
        {
            var pages = JsonSerializer.Deserialize(text.Text, RecordJson.Default.BrandPages);
            if (pages?.Pages != null)
            {
                return pages;
            }
        }
        catch (JsonException e)
        {
            Log.Error($"Brand pages '{ResourcePath}' are not valid: {e.Message}; the consent dialogue's links do nothing.");
            return new BrandPages();
        }

        Log.Error($"Brand pages '{ResourcePath}' are not a record; the consent dialogue's links do nothing.");
        return new BrandPages();
    }

    /// <summary>One brand's two pages.</summary>
    [Serializable]
    public sealed class BrandPage
    {
        public string? Privacy;
        public string? Terms;
    }
}
