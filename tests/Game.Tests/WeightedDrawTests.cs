/*
 * Checks that a weighted draw picks rows in proportion to their weights and reports when nothing
 * can be drawn. The statics are reset around each case, and the shared random source gets a fixed
 * seed, so the same draws repeat on every run.
 */
using game;
using Xunit;

namespace Game.Tests;

public class WeightedDrawTests : IDisposable
{
    public WeightedDrawTests()
    {
        GameStatics.Reset();
        GameTools.random = new Random(12345);
    }

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(new[] { 5, 0, 3, 1 })]   // a weight-0 row in the middle, a weight-1 jackpot row last
    [InlineData(new[] { 0, 1, 1, 0 })]   // zero rows at both ends
    [InlineData(new[] { -2, 7, 1 })]     // a negative weight counts as none
    public void EachRowIsDrawnInProportionToItsWeight(int[] weights)
    {
        const int draws = 100_000;
        var counts = new int[weights.Length];
        for (var i = 0; i < draws; i++) counts[WeightedDraw.Index(weights, w => w)]++;

        // Negative weights are left out of the total. For 5, 0, 3, 1 it is 9, so the shares are
        // about 0.556, 0, 0.333 and 0.111.
        var total = weights.Where(w => w > 0).Sum();
        for (var row = 0; row < weights.Length; row++)
        {
            var expected = Math.Max(0, weights[row]) / (double)total;
            Assert.InRange(counts[row] / (double)draws, expected - 0.01, expected + 0.01);
            if (weights[row] <= 0) Assert.Equal(0, counts[row]);
        }
    }

    [Fact]
    public void ALastRowOfWeightOneIsReachable()
    {
        var rows = new[] { 1, 1 };
        var seen = Enumerable.Range(0, 200).Select(_ => WeightedDraw.Index(rows, w => w)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    public void NoPositiveWeightDrawsNothing(int[] weights)
    {
        Assert.Equal(-1, WeightedDraw.Index(weights, w => w));
        // The rows are nullable ints so that null, nothing drawn, differs from a drawn row whose
        // weight is 0.
        Assert.Null(WeightedDraw.Pick(weights.Select(w => (int?)w).ToArray(), w => w ?? 0));
    }
}
