using ArmoryDash.PublisherServer.Storage;

namespace ArmoryDash.PublisherServer.Domain;

/// <summary>
/// Decides which projects a game promotes. The requesting project's campaign type picks the
/// pool (its own list, its brand, its category, or everything); from the pool only projects
/// that are published on the request's platform and have creatives remain, and never the
/// requesting project itself.
/// </summary>
public static class CampaignSelector
{
    /// <param name="requester">The requesting project's id.</param>
    /// <param name="campaign">The requesting project's campaign type.</param>
    /// <param name="brand">The requesting project's brand on the request's platform.</param>
    /// <param name="category">The requesting project's category on the request's platform.</param>
    /// <param name="localList">The requesting project's own list, in the operator's order.</param>
    /// <param name="catalogue">Every project published on the request's platform.</param>
    /// <returns>The promoted project ids: the own list's order for a local campaign, else by id.</returns>
    public static IReadOnlyList<int> Select(
        int requester,
        CampaignType campaign,
        Brand brand,
        ProjectCategory category,
        IReadOnlyList<int> localList,
        IReadOnlyList<CatalogueEntry> catalogue)
    {
        ArgumentNullException.ThrowIfNull(localList);
        ArgumentNullException.ThrowIfNull(catalogue);

        var eligible = catalogue
            .Where(e => e.HasCreatives && e.ProjectId != requester)
            .ToDictionary(e => e.ProjectId);

        IEnumerable<int> pool = campaign switch
        {
            CampaignType.LocalCampaign => localList.Where(eligible.ContainsKey),
            CampaignType.BrandCampaign => eligible.Values.Where(e => e.Brand == brand).Select(e => e.ProjectId).Order(),
            CampaignType.CategoryCampaign => eligible.Values.Where(e => e.Category == category).Select(e => e.ProjectId).Order(),
            CampaignType.UniversalCampaign => eligible.Keys.Order(),
            _ => [],
        };

        return pool.Distinct().ToList();
    }
}
