/*
 * Holds two plain records used by the settings, a store identity and an ad placement row, each
 * with an empty constructor for the JSON reader and one that takes values for code.
 */
using System.Text.Json.Serialization;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack.Settings;

/// <summary>The project's identity on one store platform.</summary>
[Serializable]
public sealed class ProjectInfo
{
    public string ProjectName = string.Empty;
    public Brands Brand;
    public ProjectCategory Category;
    public string BundleIdentifier = string.Empty;
    public string Version = string.Empty;
    public int BuildCode;

    /// <summary>
    /// The reader starts from this constructor and then sets fields, so a field the record leaves
    /// out keeps its initial value.
    /// </summary>
    [JsonConstructor]
    public ProjectInfo()
    {
    }

    /// <summary>
    /// Version stays empty and BuildCode stays 0, as neither is a parameter.
    /// </summary>
    public ProjectInfo(string projectName, Brands brand, ProjectCategory category, string bundleIdentifier)
    {
        ProjectName = projectName;
        Brand = brand;
        Category = category;
        BundleIdentifier = bundleIdentifier;
    }
}

/// <summary>One row of the advertising placement table.</summary>
[Serializable]
public sealed class AdPlacements
{
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    [JsonConstructor]
    public AdPlacements()
    {
    }

    public AdPlacements(bool use, PlacementNames placementName, PlacementTypes placementType)
    {
        Use = use;
        PlacementName = placementName;
        PlacementType = placementType;
    }
}
