using ArmoryDash.PublisherServer.Domain;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// Everything the server keeps, behind one interface so that another database can stand in for
/// SQLite. Implementations are safe for concurrent use; every call is one short unit of work.
/// Lists come back in a stable order (documented per method) because the replies are built
/// from them as they are.
/// </summary>
public interface IPublisherStore : IAsyncDisposable
{
    /// <summary>Schema version of the open database.</summary>
    int SchemaVersion { get; }

    // ---- reads used by the endpoints ----

    Task<ProjectRecord?> FindProjectAsync(int projectId, CancellationToken ct);

    /// <summary>Whether any project's signature has this digest.</summary>
    Task<bool> IsSignatureKnownAsync(string signatureDigest, CancellationToken ct);

    /// <summary>All projects, by id.</summary>
    Task<IReadOnlyList<ProjectRecord>> ListProjectsAsync(CancellationToken ct);

    Task<PlatformRecord?> FindPlatformRecordAsync(int projectId, Platform platform, CancellationToken ct);

    /// <summary>The platform records of the given projects on one platform, by project id.</summary>
    Task<IReadOnlyList<PlatformRecord>> GetPlatformRecordsAsync(IReadOnlyCollection<int> projectIds, Platform platform, CancellationToken ct);

    /// <summary>Every platform record of one project, by platform.</summary>
    Task<IReadOnlyList<PlatformRecord>> GetPlatformRecordsAsync(int projectId, CancellationToken ct);

    /// <summary>A project's placements, by placement name value.</summary>
    Task<IReadOnlyList<PlacementRecord>> GetPlacementsAsync(int projectId, CancellationToken ct);

    /// <summary>A project's banner rows, by platform.</summary>
    Task<IReadOnlyList<BannerRow>> GetBannerRowsAsync(int projectId, CancellationToken ct);

    /// <summary>A project's id rows, by platform and then in the fixed network order.</summary>
    Task<IReadOnlyList<AdIdRow>> GetAdIdRowsAsync(int projectId, CancellationToken ct);

    /// <summary>A project's own list of promoted projects, in the operator's order.</summary>
    Task<IReadOnlyList<int>> GetLocalPromotionsAsync(int projectId, CancellationToken ct);

    /// <summary>Every project that has a platform record on this platform, by project id.</summary>
    Task<IReadOnlyList<CatalogueEntry>> GetCatalogueAsync(Platform platform, CancellationToken ct);

    /// <summary>Promotional messages of the given projects, by project id and position.</summary>
    Task<IReadOnlyList<PromoText>> GetPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct);

    /// <summary>Creatives of the given projects, by project id, ad type and position.</summary>
    Task<IReadOnlyList<Creative>> GetCreativesAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct);

    Task<string?> GetSettingAsync(string key, CancellationToken ct);

    /// <summary>A number that every committed write to the catalogue or the settings raises,
    /// whoever made it (another instance, an admin command); equal numbers mean equal data.</summary>
    Task<long> GetChangeCountAsync(CancellationToken ct);

    // ---- writes used by the admin commands and the demo catalogue ----

    /// <summary>Adds a project; false when the id is taken.</summary>
    Task<bool> CreateProjectAsync(int projectId, string signatureDigest, ProjectSettings settings, CancellationToken ct);

    /// <summary>Changes a project's switches and, when given, its signature digest; false when
    /// there is no such project.</summary>
    Task<bool> UpdateProjectAsync(int projectId, string? signatureDigest, ProjectSettings settings, CancellationToken ct);

    /// <summary>Removes a project with everything that belongs to it.</summary>
    Task<bool> DeleteProjectAsync(int projectId, CancellationToken ct);

    Task UpsertPlatformRecordAsync(PlatformRecord record, CancellationToken ct);

    Task<bool> DeletePlatformRecordAsync(int projectId, Platform platform, CancellationToken ct);

    Task SetPlacementAsync(int projectId, PlacementRecord placement, CancellationToken ct);

    Task<bool> DeletePlacementAsync(int projectId, PlacementName name, CancellationToken ct);

    Task SetBannerRowAsync(int projectId, BannerRow row, CancellationToken ct);

    Task<bool> DeleteBannerRowAsync(int projectId, Platform platform, CancellationToken ct);

    Task SetAdIdAsync(int projectId, AdIdRow row, CancellationToken ct);

    Task<bool> DeleteAdIdAsync(int projectId, Platform platform, string network, CancellationToken ct);

    /// <summary>Appends a project to another's own promotion list (no-op when already there).</summary>
    Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct);

    Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct);

    Task AddPromoTextAsync(int projectId, string message, CancellationToken ct);

    /// <summary>Removes all promotional messages of a project; returns how many there were.</summary>
    Task<int> ClearPromoTextsAsync(int projectId, CancellationToken ct);

    /// <summary>Records a creative file (replacing the kind of a file of the same name).</summary>
    Task AddCreativeAsync(int projectId, AdType type, string fileName, CancellationToken ct);

    Task<bool> RemoveCreativeAsync(int projectId, string fileName, CancellationToken ct);

    Task SetSettingAsync(string key, string value, CancellationToken ct);
}

/// <summary>Names of the server settings kept in the store.</summary>
public static class SettingKeys
{
    /// <summary>"true" or "false": the answer of the region endpoint.</summary>
    public const string InEeaOrUnknown = "region.in_eea_or_unknown";
}

/// <summary>A store that cannot be opened or used: damaged, too new, or not a database at all.</summary>
public sealed class PublisherStoreException : Exception
{
    public PublisherStoreException(string message)
        : base(message)
    {
    }

    public PublisherStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The database file itself is damaged (not merely locked, unreadable or too new).</summary>
    public bool IsDamaged { get; init; }
}
