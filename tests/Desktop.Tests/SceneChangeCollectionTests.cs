using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>Garbage collected between scenes: only after a scene change, and only once enough was allocated since the last time.</summary>
public class SceneChangeCollectionTests
{
    private static byte[][] _kept = [];

    [Fact]
    public void A_scene_change_after_enough_allocation_collects_once()
    {
        var collection = new SceneChangeCollection(threshold: 1024 * 1024);
        Allocate(2);
        Assert.False(collection.CollectIfDue(), "collected without a scene change");

        collection.SceneChanged();
        var before = GC.CollectionCount(GC.MaxGeneration);
        Assert.True(collection.CollectIfDue(), "a scene change after 2 MB did not collect");
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
        Assert.False(collection.CollectIfDue(), "one scene change collected twice");
        Assert.Equal(1, collection.Collections);
    }

    [Fact]
    public void A_scene_change_with_little_allocated_since_the_last_collection_does_not_collect()
    {
        var collection = new SceneChangeCollection(threshold: 1L << 40);
        Allocate(2);
        collection.SceneChanged();

        Assert.False(collection.CollectIfDue());
        Assert.Equal(0, collection.Collections);
    }

    private static void Allocate(int megabytes) =>
        _kept = [.. Enumerable.Range(0, megabytes * 16).Select(_ => new byte[64 * 1024])];
}
