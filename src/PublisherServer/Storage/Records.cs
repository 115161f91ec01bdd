using ArmoryDash.PublisherServer.Domain;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>The switches a game reads from its project record at start-up.</summary>
public sealed record ProjectSettings(
    bool TestAds,
    bool ShowAds,
    bool ShowCrossPromo,
    bool EnableLog,
    CampaignType CampaignType,
    CampaignType CampaignOverride)
{
    /// <summary>The values a game assumes for members the server leaves out.</summary>
    public static ProjectSettings Default { get; } =
        new(false, true, false, false, CampaignType.LocalCampaign, CampaignType.LocalCampaign);
}

/// <summary>A project as stored: its id, the digest of its owner's signature, its switches and
/// the platforms it has a platform record for.</summary>
public sealed record ProjectRecord(
    int Id,
    string SignatureDigest,
    ProjectSettings Settings,
    IReadOnlyList<Platform> Platforms)
{
    public bool HasPlatform(Platform platform) => Platforms.Contains(platform);
}

/// <summary>A project's identity on one store platform.</summary>
public sealed record PlatformRecord(
    int ProjectId,
    Platform Platform,
    string Name,
    Brand Brand,
    ProjectCategory Category,
    string BundleId,
    string Version = "",
    int BuildCode = 0,
    string DownloadLink = "");

/// <summary>One row of a project's ad placement table.</summary>
public sealed record PlacementRecord(PlacementName Name, PlacementType Type, int Use);

/// <summary>Banner settings of one platform for the mediation facade.</summary>
public sealed record BannerRow(Platform Platform, int BannerSize, int BannerPosition, double AdTimer);

/// <summary>One outside-service id of one platform for the mediation facade.</summary>
public sealed record AdIdRow(Platform Platform, string Network, string AdKey);

/// <summary>A promotional message of a project, in the order the operator added them.</summary>
public sealed record PromoText(int ProjectId, int Position, string Message);

/// <summary>A creative file of a project; the file lives in the creatives folder under the
/// project's id.</summary>
public sealed record Creative(int ProjectId, AdType Type, int Position, string FileName)
{
    /// <summary>The link a game appends to the creatives address: project id, slash, file name.</summary>
    public string FileLink => FormattableString.Invariant($"{ProjectId}/{FileName}");
}

/// <summary>A project as the house-ad selection sees it on one platform.</summary>
public sealed record CatalogueEntry(int ProjectId, Brand Brand, ProjectCategory Category, bool HasCreatives);
