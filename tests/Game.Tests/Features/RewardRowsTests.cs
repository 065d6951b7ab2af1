/*
 * Checks the rules that decide what a play pays, without any view: amounts counted in whole cents,
 * the column set chosen by country, and the row a prize row forces. Segment builds a table row and
 * Land passes a table to RewardRows.Land with the accessors it needs. The random source is static,
 * so the class replaces it for each test and puts the old one back.
 */
using game;

namespace Game.Tests.Features;

/// <summary>Money in cents, the column sets and the landing row of a forced play.</summary>
public class RewardRowsTests : IDisposable
{
    private readonly GameFixture fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the generator from before
    /// the seeded one goes in. The fixed seed makes the draws repeatable.
    /// </summary>
    private readonly Random saved = GameTools.random;

    public RewardRowsTests() => GameTools.random = new Random(7);

    public void Dispose()
    {
        GameTools.random = saved;
        fx.Dispose();
    }

    [Theory]
    [InlineData(0.3, 0.6, 90)]
    [InlineData(0.1, 0.2, 30)]
    [InlineData(1.005, 0, 101)] // 1.005 is stored as 1.00499...; it counts as written
    [InlineData(15000, 0.06, 1500006)]
    public void AmountsAddUpInWholeCents(double a, double b, long cents)
    {
        Assert.Equal(cents, Cents.Of(a) + Cents.Of(b));
        Assert.Equal(Cents.ToAmount(cents), Cents.ToAmount(Cents.Of(a) + Cents.Of(b)));
    }

    [Fact]
    public void CashTimesTheMultiplierIsTakenToTheCent()
    {
        Assert.NotEqual(0.3, 0.1 * 3); // 0.30000000000000004 as doubles
        // The plain product is just above 0.3, so an exact comparison would fail; Times rounds it
        // to 30 cents first.
        Assert.Equal(0.3, Cents.Times(0.1, 3));
        Assert.Equal(2.5, Cents.Times(0.5, 5));
        Assert.True(Cents.Same(0.1 + 0.2, 0.3));
        Assert.False(Cents.Same(0.3, 0.31));
    }

    private static TurntableConfig Segment(int id, int type, double reward1, double reward2, int weight1 = 1, int weight2 = 1) =>
        new() { id = id, index = id, balance = "0-40", type1 = type, type2 = type, reward1 = reward1, reward2 = reward2, weight1 = weight1, weight2 = weight2 };

    /// <summary>
    /// The out value tells whether the prize row decided the result (true) or the weighted draw did
    /// (false).
    /// </summary>
    private static TurntableConfig? Land(List<TurntableConfig> rows, PrizeConfig? prize, bool whole, out bool forced) =>
        RewardRows.Land(rows, prize, whole, r => r.Type(), r => r.Reward(), r => r.Weight(), out forced);

    [Theory]
    [InlineData("US", 2)] // the second column set
    [InlineData("ID", 1)]
    [InlineData("BR", 1)]
    public void TheCountryPicksTheColumnSet(string country, int set)
    {
        fx.App.country = country;
        var row = Segment(1, 1, 10, 20, weight1: 3, weight2: 4);
        Assert.Equal(set == 2 ? (4, 20.0) : (3, 10.0), (row.Weight(), row.Reward()));
    }

    [Fact]
    public void APrizeRowForcesTheFirstRowOfItsTypeAndAmountComparedInCents()
    {
        fx.App.country = "ID";
        // The first row has the amount but the wrong type, and the second and third both match.
        // The second must win by order, although its weight of 0 would keep it out of a draw.
        var rows = new List<TurntableConfig> { Segment(1, 1, 0.5, 0.5), Segment(2, 2, 0.5, 0.5, 0, 0), Segment(3, 2, 0.5, 0.5) };
        var prize = new PrizeConfig { type = 2, time = 11, rtype = 2, reward1 = "0.5-0.5", reward2 = "0.5-0.5" };
        Assert.Same(rows[1], Land(rows, prize, false, out var forced)); // weight 0 does not stop a forced row
        Assert.True(forced);
    }

    [Fact]
    public void AForcedAmountNoRowPaysFallsBackToTheWeightedDraw()
    {
        fx.App.country = "US";
        var rows = new List<TurntableConfig> { Segment(1, 1, 100, 100, 0, 0), Segment(2, 1, 200, 200) };
        // The upper bound is left out for whole numbers, so 500-501 can only ask for 500. No row
        // pays that, and the draw is left with the second row, the only one with a weight.
        var prize = new PrizeConfig { type = 1, time = 1, rtype = 1, reward1 = "500-501", reward2 = "500-501" };
        Assert.Same(rows[1], Land(rows, prize, true, out var forced));
        Assert.False(forced);
        Assert.Contains(fx.Lines, l => l.Contains("no row of type 1 pays 500"));
        Assert.Null(Land([Segment(1, 1, 100, 100, 0, 0)], null, true, out _)); // nothing drawable at all
    }

    [Fact]
    public void WholeNumberPrizesExcludeTheUpperBoundAndDecimalOnesKeepTwoPlaces()
    {
        fx.App.country = "US";
        var whole = new PrizeConfig { reward2 = "1-3" };
        // In 200 draws from 1-3 both 1 and 2 must turn up and 3 never.
        var drawn = Enumerable.Range(0, 200).Select(_ => RewardRows.ForcedAmount(whole, true)).Distinct().Order();
        Assert.Equal([1.0, 2.0], drawn);
        // BR reads the first column set, so only reward1 is filled here, just as only reward2 is
        // for the US above.
        fx.App.country = "BR";
        var cash = new PrizeConfig { reward1 = "0.1-0.3" };
        Assert.All(Enumerable.Range(0, 200).Select(_ => RewardRows.ForcedAmount(cash, false)),
            v => { Assert.InRange(v, 0.1, 0.3); Assert.Equal(v, Math.Round(v, 2)); });
    }
}
