/*
 * Pins down the bounds and the repeatability of GameRandom. Each test seeds the generator before
 * drawing, so the draws are the same in every run and the checks on large samples cannot fail now
 * and then by chance.
 */
namespace ArmoryDash.Platform.Tests.Core;

public sealed class GameRandomTests : RuntimeTest
{
    [Fact]
    public void Integer_range_includes_the_lower_bound_and_never_the_upper_one()
    {
        GameRandom.Initialize(20261223);
        var seen = new HashSet<int>();
        for (var i = 0; i < 10_000; i++)
        {
            seen.Add(GameRandom.Range(0, 4));
        }

        Assert.Equal([0, 1, 2, 3], seen.Order());
        Assert.Equal(7, GameRandom.Range(7, 7));
        // An upper bound at or below the lower one yields the lower one instead of throwing.
        Assert.Equal(7, GameRandom.Range(7, 3));
    }

    [Fact]
    public void Float_range_includes_both_bounds()
    {
        GameRandom.Initialize(20261223);

        // Three representable values: both ends must come up.
        var min = 1f;
        var max = MathF.BitIncrement(MathF.BitIncrement(min));
        var narrow = Enumerable.Range(0, 1_000).Select(_ => GameRandom.Range(min, max)).ToArray();
        Assert.All(narrow, v => Assert.InRange(v, min, max));
        Assert.Contains(min, narrow);
        Assert.Contains(max, narrow);

        var wide = Enumerable.Range(0, 100_000).Select(_ => GameRandom.Range(-2f, 3f)).ToArray();
        Assert.All(wide, v => Assert.InRange(v, -2f, 3f));
        // With a span of 5, about 20 of the 100,000 draws should fall within 0.001 of each end.
        Assert.True(wide.Min() < -1.999f);
        Assert.True(wide.Max() > 2.999f);
        Assert.Equal(4f, GameRandom.Range(4f, 4f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        static string Draw(int seed)
        {
            GameRandom.Initialize(seed);
            return string.Join(',', Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? GameRandom.Range(0, 1000) : GameRandom.Range(0f, 1f)));
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        // Arguments are evaluated left to right, so the draw with 43 came last and its seed is
        // still in place.
        Assert.Equal(43, GameRandom.Seed);
    }
}
