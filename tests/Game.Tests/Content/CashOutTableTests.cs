using System.Globalization;

namespace Game.Tests.Content;

/// <summary>The conditions of the cash-out options the server offers (ids 1 to 6 in every country).</summary>
public class CashOutTableTests
{
    [Fact]
    public void EveryOfferedOptionHasConditions()
    {
        var rows = ContentFiles.Table("CashOut");
        Assert.Equal(rows.Count, rows.Select(r => r.Int("id")).Distinct().Count());
        Assert.All(Enumerable.Range(1, 6), cid => Assert.Contains(rows, r => r.Int("cid") == cid));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void ConditionListsPairUpWithoutRepeatedKinds(string set)
    {
        foreach (var row in ContentFiles.Table("CashOut"))
        {
            var kinds = row.Text("type" + set).Split('-').Select(k => int.Parse(k, CultureInfo.InvariantCulture)).ToList();
            var targets = row.Text("condition" + set).Split('-').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(kinds.Count, targets.Count);
            // A second condition of one kind is dropped, and a "specific" one never finishes.
            Assert.Equal(kinds.Count, kinds.Distinct().Count());
            Assert.All(kinds, k => Assert.InRange(k, 1, 3));
            Assert.All(targets, t => Assert.True(t > 0, row.ToString()));
            Assert.True(row.Int("rank") is 0 or 1, row.ToString());
        }
    }
}
