/*
 * Tests when CachingPublisherStore shows a change, first on the class itself and then through a
 * running server. Changes take two routes: a write through the cache, which must show at once, and
 * an admin command, which goes around the cache and shows only after its next check. Each test
 * reads once before changing anything, so that an old answer is in memory and could be wrongly
 * repeated.
 */
using System.Diagnostics;
using System.Net;
using ArmoryDash.PublisherServer.Domain;
using ArmoryDash.PublisherServer.Storage;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The read cache: answers come from memory until the data changes, and a change made
/// anywhere shows within the check interval.</summary>
public sealed class CachingStoreTests
{
    private const string Signature = "bi-cache-tests-0123456789abcdef01234567";
    private static readonly CancellationToken None = CancellationToken.None;

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Writes_through_the_cache_show_at_once_and_writes_elsewhere_after_the_next_check(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind, "cache");
        await test.OkAsync("project", "add", "--id", "9", "--signature", Signature);
        // Both caches wrap this one store. Being declared first, it is disposed after them.
        await using var inner = await PublisherStores.OpenAsync(test.Database, test.DataDirectory, null, None);
        // With an hour between checks none falls due during the test, so a new answer can come
        // only from the write itself.
        await using var cache = new CachingPublisherStore(inner, TimeSpan.FromHours(1));
        // Makes the cache remember an empty list, which the write below must displace.
        Assert.Empty(await cache.GetPlacementsAsync(9, None));

        await cache.SetPlacementAsync(9, new PlacementRecord(PlacementName.MainMenu, PlacementType.Both, 1), None);
        Assert.Equal(PlacementType.Both, Assert.Single(await cache.GetPlacementsAsync(9, None)).Type);

        // Another process's change: not seen while the hour-long check interval runs...
        await test.OkAsync("placement", "set", "--project", "9", "--name", "MainMenu", "--type", "Network");
        Assert.Equal(PlacementType.Both, Assert.Single(await cache.GetPlacementsAsync(9, None)).Type);

        // ...and seen by a cache that checks often.
        await using var quick = new CachingPublisherStore(inner, TimeSpan.FromMilliseconds(50));
        // This cache has remembered nothing yet, so it reads Network from the store; that answer
        // is then the stale one for the next change.
        Assert.Equal(PlacementType.Network, Assert.Single(await quick.GetPlacementsAsync(9, None)).Type);
        await test.OkAsync("placement", "set", "--project", "9", "--name", "MainMenu", "--type", "CrossPromo");
        // Twice the 50 ms interval, so a check is due by the next read.
        await Task.Delay(100);
        Assert.Equal(PlacementType.CrossPromo, Assert.Single(await quick.GetPlacementsAsync(9, None)).Type);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_running_server_answers_an_admin_change_within_its_check_interval_and_nothing_else_in_between(StoreKind kind)
    {
        await using var test = await TestStore.CreateAsync(kind, "cache-server");
        await test.OkAsync("project", "add", "--id", "10", "--signature", Signature, "--show-ads", "true");
        await test.OkAsync("platform", "set", "--project", "10", "--platform", "Google", "--name", "Ten", "--brand", "Emberlin", "--category", "Card", "--bundle-id", "b.ten");
        await using var server = await test.StartServerAsync(o => o.ReadCacheInterval = TimeSpan.FromMilliseconds(300));
        (string, string)[] form = [("ProjectId", "10"), ("Signature", Signature), ("Platform", "Google")];
        // The two bodies differ in ShowAds alone.
        const string before = """{"TestAds":false,"ShowAds":true,"ShowCrossPromo":false,"EnableLog":false,"CampaignType":0,"CampaignOverride":0}""";
        const string after = """{"TestAds":false,"ShowAds":false,"ShowCrossPromo":false,"EnableLog":false,"CampaignType":0,"CampaignOverride":0}""";
        Assert.Equal((HttpStatusCode.OK, before), await server.PostAsync("/tmr/fetchproject.php", form));

        await test.OkAsync("project", "set", "--id", "10", "--show-ads", "false");
        var changed = Stopwatch.StartNew();
        var replies = new List<string>();
        // Stops at the first new answer. Ten seconds is a generous ceiling over the 300 ms
        // interval, to allow for slow machines.
        while (changed.Elapsed < TimeSpan.FromSeconds(10))
        {
            var (status, body) = await server.PostAsync("/tmr/fetchproject.php", form);
            Assert.Equal(HttpStatusCode.OK, status);
            replies.Add(body);
            if (body == after)
                break;
            await Task.Delay(20);
        }

        // If the loop ran out of time, the last reply is still the old one and this fails.
        Assert.Equal(after, replies[^1]);
        // While the change comes through, each reply must be wholly old or wholly new, never an
        // error or a mixture.
        Assert.All(replies, r => Assert.Contains(r, new[] { before, after }));
    }
}
