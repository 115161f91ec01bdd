using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ArmoryDash.PublisherServer.Domain;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>
/// A short-lived read cache in front of a store, so that the request path reads the database
/// only when the data has changed. Every answer is kept with the store's change count at the
/// time it was cached; at most once per <see cref="CheckInterval"/> one request reads the change
/// count again (one tiny query) and, when it moved, the whole cache is dropped. So a change made
/// anywhere — another instance, an admin command in another process — shows within the check
/// interval, and a change made through this object shows at once (its writes drop the cache).
/// Nothing is kept that a reply could not rebuild from the database: the instance stays
/// stateless. Cached lists are shared between requests and must be treated as read-only, as the
/// interface's callers already do.
/// </summary>
public sealed class CachingPublisherStore : IPublisherStore
{
    private readonly IPublisherStore _inner;
    private readonly long _checkTicks;
    private readonly SemaphoreSlim _checking = new(1, 1);
    private Generation _current = new(-1);
    private long _checkedAt;
    private int _writes;

    /// <summary>Answers kept per change count at most; past that, reads go to the store. Keys
    /// come partly from requests (signatures, id lists), so the cache must not grow without end.</summary>
    internal const int MaxAnswers = 10_000;

    public CachingPublisherStore(IPublisherStore inner, TimeSpan checkInterval)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(checkInterval, TimeSpan.Zero);
        _inner = inner;
        CheckInterval = checkInterval;
        _checkTicks = (long)(checkInterval.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>The longest a change made elsewhere can go unseen (plus one query's time).</summary>
    public TimeSpan CheckInterval { get; }

    public int SchemaVersion => _inner.SchemaVersion;

    public ValueTask DisposeAsync()
    {
        _checking.Dispose();
        return _inner.DisposeAsync();
    }

    /// <summary>The answers of one change count. A new generation replaces the old one whole, so
    /// a read that started before a change can never put its answer into the newer cache.</summary>
    private sealed class Generation(long changeCount)
    {
        public long ChangeCount { get; } = changeCount;

        public ConcurrentDictionary<string, object?> Answers { get; } = new(StringComparer.Ordinal);
    }

    private async Task<T> ReadAsync<T>(string key, Func<CancellationToken, Task<T>> load, CancellationToken ct)
    {
        var generation = await CurrentAsync(ct);
        if (generation.Answers.TryGetValue(key, out var cached))
            return (T)cached!;
        var value = await load(ct);
        if (generation.Answers.Count >= MaxAnswers)
            return value;

        // When two reads of one key overlap a change, the first to finish is kept and both
        // answer it: within one generation every request gets the same answer, so no client
        // sees a newer answer followed by an older one.
        return (T)generation.Answers.GetOrAdd(key, value)!;
    }

    private async ValueTask<Generation> CurrentAsync(CancellationToken ct)
    {
        var current = Volatile.Read(ref _current);
        if (current.ChangeCount >= 0 && Stopwatch.GetTimestamp() - Volatile.Read(ref _checkedAt) < _checkTicks)
            return current;

        // One request checks; the others keep answering from what is cached meanwhile.
        if (current.ChangeCount >= 0 && !await _checking.WaitAsync(0, ct))
            return current;
        if (current.ChangeCount < 0)
            await _checking.WaitAsync(ct);
        try
        {
            current = Volatile.Read(ref _current);
            if (current.ChangeCount >= 0 && Stopwatch.GetTimestamp() - Volatile.Read(ref _checkedAt) < _checkTicks)
                return current;
            var writes = Volatile.Read(ref _writes);
            var count = await _inner.GetChangeCountAsync(ct);
            if (writes != Volatile.Read(ref _writes))
                return new Generation(count); // a write of ours overtook the check: cache nothing from it
            if (count != current.ChangeCount)
            {
                current = new Generation(count);
                Volatile.Write(ref _current, current);
            }

            Volatile.Write(ref _checkedAt, Stopwatch.GetTimestamp());
            return current;
        }
        finally
        {
            _checking.Release();
        }
    }

    /// <summary>After a write through this store: drop everything and read the count again next time.</summary>
    private async Task<T> WriteAsync<T>(Task<T> write)
    {
        try
        {
            return await write;
        }
        finally
        {
            Interlocked.Increment(ref _writes);
            Volatile.Write(ref _current, new Generation(-1));
        }
    }

    private async Task WriteAsync(Task write) => await WriteAsync(Wrap(write));

    private static async Task<bool> Wrap(Task write)
    {
        await write;
        return true;
    }

    private static string Key(string kind, params object[] parts) =>
        kind + ":" + string.Join('/', parts.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));

    private static string Ids(IReadOnlyCollection<int> ids) => string.Join(',', ids.Select(id => id.ToString(CultureInfo.InvariantCulture)));

    // ---------------------------------------------------------------- reads

    public Task<ProjectRecord?> FindProjectAsync(int projectId, CancellationToken ct) =>
        ReadAsync(Key("project", projectId), c => _inner.FindProjectAsync(projectId, c), ct);

    public Task<bool> IsSignatureKnownAsync(string signatureDigest, CancellationToken ct) =>
        ReadAsync(Key("signature", signatureDigest), c => _inner.IsSignatureKnownAsync(signatureDigest, c), ct);

    public Task<IReadOnlyList<ProjectRecord>> ListProjectsAsync(CancellationToken ct) =>
        ReadAsync(Key("projects"), _inner.ListProjectsAsync, ct);

    public Task<PlatformRecord?> FindPlatformRecordAsync(int projectId, Platform platform, CancellationToken ct) =>
        ReadAsync(Key("platform", projectId, (int)platform), c => _inner.FindPlatformRecordAsync(projectId, platform, c), ct);

    public Task<IReadOnlyList<PlatformRecord>> GetPlatformRecordsAsync(IReadOnlyCollection<int> projectIds, Platform platform, CancellationToken ct) =>
        ReadAsync(Key("platforms-of", (int)platform, Ids(projectIds)), c => _inner.GetPlatformRecordsAsync(projectIds, platform, c), ct);

    public Task<IReadOnlyList<PlatformRecord>> GetPlatformRecordsAsync(int projectId, CancellationToken ct) =>
        ReadAsync(Key("platforms", projectId), c => _inner.GetPlatformRecordsAsync(projectId, c), ct);

    public Task<IReadOnlyList<PlacementRecord>> GetPlacementsAsync(int projectId, CancellationToken ct) =>
        ReadAsync(Key("placements", projectId), c => _inner.GetPlacementsAsync(projectId, c), ct);

    public Task<IReadOnlyList<BannerRow>> GetBannerRowsAsync(int projectId, CancellationToken ct) =>
        ReadAsync(Key("banners", projectId), c => _inner.GetBannerRowsAsync(projectId, c), ct);

    public Task<IReadOnlyList<AdIdRow>> GetAdIdRowsAsync(int projectId, CancellationToken ct) =>
        ReadAsync(Key("adids", projectId), c => _inner.GetAdIdRowsAsync(projectId, c), ct);

    public Task<IReadOnlyList<int>> GetLocalPromotionsAsync(int projectId, CancellationToken ct) =>
        ReadAsync(Key("promotions", projectId), c => _inner.GetLocalPromotionsAsync(projectId, c), ct);

    public Task<IReadOnlyList<CatalogueEntry>> GetCatalogueAsync(Platform platform, CancellationToken ct) =>
        ReadAsync(Key("catalogue", (int)platform), c => _inner.GetCatalogueAsync(platform, c), ct);

    public Task<IReadOnlyList<PromoText>> GetPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct) =>
        ReadAsync(Key("texts", Ids(projectIds)), c => _inner.GetPromoTextsAsync(projectIds, c), ct);

    public Task<IReadOnlyList<Creative>> GetCreativesAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct) =>
        ReadAsync(Key("creatives", Ids(projectIds)), c => _inner.GetCreativesAsync(projectIds, c), ct);

    public Task<string?> GetSettingAsync(string key, CancellationToken ct) =>
        ReadAsync(Key("setting", key), c => _inner.GetSettingAsync(key, c), ct);

    public Task<long> GetChangeCountAsync(CancellationToken ct) => _inner.GetChangeCountAsync(ct);

    // ---------------------------------------------------------------- writes

    public Task<bool> CreateProjectAsync(int projectId, string signatureDigest, ProjectSettings settings, CancellationToken ct) =>
        WriteAsync(_inner.CreateProjectAsync(projectId, signatureDigest, settings, ct));

    public Task<bool> UpdateProjectAsync(int projectId, string? signatureDigest, ProjectSettings settings, CancellationToken ct) =>
        WriteAsync(_inner.UpdateProjectAsync(projectId, signatureDigest, settings, ct));

    public Task<bool> DeleteProjectAsync(int projectId, CancellationToken ct) => WriteAsync(_inner.DeleteProjectAsync(projectId, ct));

    public Task UpsertPlatformRecordAsync(PlatformRecord record, CancellationToken ct) => WriteAsync(_inner.UpsertPlatformRecordAsync(record, ct));

    public Task<bool> DeletePlatformRecordAsync(int projectId, Platform platform, CancellationToken ct) =>
        WriteAsync(_inner.DeletePlatformRecordAsync(projectId, platform, ct));

    public Task SetPlacementAsync(int projectId, PlacementRecord placement, CancellationToken ct) =>
        WriteAsync(_inner.SetPlacementAsync(projectId, placement, ct));

    public Task<bool> DeletePlacementAsync(int projectId, PlacementName name, CancellationToken ct) =>
        WriteAsync(_inner.DeletePlacementAsync(projectId, name, ct));

    public Task SetBannerRowAsync(int projectId, BannerRow row, CancellationToken ct) => WriteAsync(_inner.SetBannerRowAsync(projectId, row, ct));

    public Task<bool> DeleteBannerRowAsync(int projectId, Platform platform, CancellationToken ct) =>
        WriteAsync(_inner.DeleteBannerRowAsync(projectId, platform, ct));

    public Task SetAdIdAsync(int projectId, AdIdRow row, CancellationToken ct) => WriteAsync(_inner.SetAdIdAsync(projectId, row, ct));

    public Task<bool> DeleteAdIdAsync(int projectId, Platform platform, string network, CancellationToken ct) =>
        WriteAsync(_inner.DeleteAdIdAsync(projectId, platform, network, ct));

    public Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct) =>
        WriteAsync(_inner.AddPromotionAsync(projectId, promotedProjectId, ct));

    public Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct) =>
        WriteAsync(_inner.RemovePromotionAsync(projectId, promotedProjectId, ct));

    public Task AddPromoTextAsync(int projectId, string message, CancellationToken ct) => WriteAsync(_inner.AddPromoTextAsync(projectId, message, ct));

    public Task<int> ClearPromoTextsAsync(int projectId, CancellationToken ct) => WriteAsync(_inner.ClearPromoTextsAsync(projectId, ct));

    public Task AddCreativeAsync(int projectId, AdType type, string fileName, CancellationToken ct) =>
        WriteAsync(_inner.AddCreativeAsync(projectId, type, fileName, ct));

    public Task<bool> RemoveCreativeAsync(int projectId, string fileName, CancellationToken ct) =>
        WriteAsync(_inner.RemoveCreativeAsync(projectId, fileName, ct));

    public Task SetSettingAsync(string key, string value, CancellationToken ct) => WriteAsync(_inner.SetSettingAsync(key, value, ct));
}
