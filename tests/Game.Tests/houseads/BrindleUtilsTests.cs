/*
 * Pins the seeded shuffle, the random generator and the rating texts of the house ads to fixed
 * results. Shuffle must give the same order for a seed on each run, because the order in which ads
 * rotate is built from it, while the rating helpers draw at random and are checked by range and
 * format.
 */
using System.Text.RegularExpressions;
using BrindleInteractive.BrindleAds;

namespace ArmoryDash.Game.Tests.HouseAds;

public sealed partial class BrindleUtilsTests : GameTestBase
{
    [Theory]
    [InlineData(0, new[] { 2, 0, 1 })]
    [InlineData(1, new[] { 0, 1, 2 })]
    [InlineData(2, new[] { 2, 1, 0 })]
    [InlineData(3, new[] { 0, 2, 1 })]
    [InlineData(4, new[] { 2, 0, 1 })]
    [InlineData(5, new[] { 1, 0, 2 })]
    [InlineData(6, new[] { 2, 0, 1 })]
    [InlineData(42, new[] { 3, 1, 2, 4, 0 })]
    [InlineData(-7, new[] { 1, 4, 3, 2, 0 })]
    public void Shuffle_gives_the_same_order_for_the_same_seed_on_every_run(int seed, int[] expected)
    {
        // The list starts as 0, 1, 2 and so on, with its length taken from the expected order, so
        // each expected number is the starting index of the item that ends up there.
        var list = Enumerable.Range(0, expected.Length).ToList();

        BrindleUtils.Shuffle(list, seed);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void Generator_follows_the_subtractive_definition_for_edge_seeds()
    {
        // The well-known first output of the seeded subtractive generator for seed 0.
        Assert.Equal(1559595546, new SubtractiveRandom(0).Sample());

        // A negative seed counts by its absolute value; the most negative one as the largest positive one.
        Assert.Equal(new SubtractiveRandom(7).Sample(), new SubtractiveRandom(-7).Sample());
        Assert.Equal(new SubtractiveRandom(int.MaxValue).Sample(), new SubtractiveRandom(int.MinValue).Sample());
    }

    [Fact]
    public void Shuffle_of_an_empty_or_single_list_leaves_it_as_it_is()
    {
        var empty = new List<int>();
        var single = new List<string> { "only" };

        BrindleUtils.Shuffle(empty, 3);
        BrindleUtils.Shuffle(single, 3);

        Assert.Empty(empty);
        Assert.Equal(["only"], single);
    }

    /// <summary>
    /// Rounding would turn 99999 into 100.0K, one digit too wide, and 10099 into 10.1K; cutting
    /// gives 99.9K and 10.0K.
    /// </summary>
    [Theory]
    [InlineData(1000, "(1.0K)")]
    [InlineData(99999, "(99.9K)")]
    [InlineData(45678, "(45.6K)")]
    [InlineData(10099, "(10.0K)")]
    public void Rating_count_cuts_the_second_decimal_instead_of_rounding(int draw, string expected)
    {
        Assert.Equal(expected, BrindleUtils.RatingText(draw));
    }

    [Fact]
    public void Rating_draws_stay_inside_their_ranges()
    {
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(BrindleUtils.GetAppRatingFill(), 0.85f, 0.95f);
            var value = BrindleUtils.GetAppRatingValue();
            Assert.Matches(RatingPattern(), value);
            // Drops the opening bracket and the closing "K)", so "(45.6K)" is parsed as 45.6.
            Assert.InRange(double.Parse(value[1..^2], System.Globalization.CultureInfo.InvariantCulture), 1.0, 99.9);
        }
    }

    [GeneratedRegex(@"^\(\d{1,2}\.\dK\)$")]
    private static partial Regex RatingPattern();
}
