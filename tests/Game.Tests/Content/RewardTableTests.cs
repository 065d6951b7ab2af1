using System.Globalization;

namespace Game.Tests.Content;

/// <summary>The reward tables hold what their readers select: rows for every balance band, prize ordinals that
/// find their row, and no cash for organic players.</summary>
public class RewardTableTests
{
    private const int Wheel = 1, Flip = 2, ScratchCard = 3;

    [Theory]
    [InlineData("Turntable")]
    [InlineData("FlipPlacard")]
    [InlineData("Scratch")]
    [InlineData("RemovePrize")]
    [InlineData("RemovePrizeOrganic")]
    [InlineData("LevelReward")]
    [InlineData("LevelRewardOrganic")]
    public void EveryBalanceBandHasRows(string table)
    {
        var rows = ContentFiles.Table(table);
        Assert.All(ContentFiles.Bands, band => Assert.Contains(rows, r => r.Text("balance") == band));
    }

    [Theory]
    [InlineData("LevelReward")]
    [InlineData("LevelRewardOrganic")]
    public void LevelCoinRowPaysWholeCoins(string table)
    {
        // The level's coins come from the "-1" row, drawn to 2 decimals: only equal whole bounds give whole coins.
        var row = ContentFiles.Table(table).FirstOrDefault(r => r.Text("balance") == "-1");
        Assert.NotNull(row);
        var (low, high) = ContentFiles.Range(row.Text("reward"));
        Assert.Equal(low, high);
        Assert.True(low > 0 && low == Math.Floor(low), $"coin reward {row.Text("reward")}");
    }

    [Theory]
    [InlineData("LevelReward")]
    [InlineData("LevelRewardOrganic")]
    [InlineData("RemovePrize")]
    [InlineData("RemovePrizeOrganic")]
    public void RewardRangesAreOrdered(string table)
    {
        foreach (var row in ContentFiles.Table(table))
        {
            var (low, high) = ContentFiles.Range(row.Text("reward"));
            Assert.True(0 <= low && low <= high, $"{table}: {row}");
        }
    }

    [Theory]
    [InlineData("RemovePrize")]
    [InlineData("RemovePrizeOrganic")]
    public void PairPrizesPayWhatTheyShow(string table)
    {
        int[] props = { 10000, 20000, 30000 };
        foreach (var row in ContentFiles.Table(table))
        {
            var kind = row.Int("type1");
            var (low, high) = ContentFiles.Range(row.Text("reward"));
            Assert.True(row.Int("number") > 0, $"{table}: a row with number 0 is dropped: {row}");
            // A dollar pair shows the cash symbol, so it pays cash, and only cash pairs are dollar pairs.
            Assert.Equal(kind == 2, row.Int("retype") == 2);
            switch (kind)
            {
                case 1:
                    Assert.True(low == Math.Floor(low) && high == Math.Floor(high) && low <= high, $"coin range: {row}");
                    break;
                case 3:
                    Assert.True(low == high && props.Contains((int)low), $"a prop row names one prop id: {row}");
                    break;
                case 2 or 4:
                    break;
                default:
                    Assert.Fail($"{table}: unknown prize kind in {row}");
                    break;
            }
        }
    }

    public static TheoryData<string, string> OrganicTypeColumns() => new()
    {
        { "LevelRewardOrganic", "reward" },
        { "RemovePrizeOrganic", "type1" },
        { "SignInOrganic", "rtype" },
        { "FlipPlacardOrganic", "type1" },
        { "FlipPlacardOrganic", "type2" },
        { "TurntableOrganic", "type1" },
        { "TurntableOrganic", "type2" },
        { "ScratchOrganic", "type1" },
        { "ScratchOrganic", "type2" },
        { "PrizeOrganic", "rtype" },
    };

    [Theory]
    [MemberData(nameof(OrganicTypeColumns))]
    public void OrganicTablesPayNoCash(string table, string column)
    {
        // Organic players never see a cash balance.
        foreach (var row in ContentFiles.Table(table))
        {
            if (column == "reward")
            {
                if (row.Text("balance") != "-1")
                    Assert.Equal(0, ContentFiles.Range(row.Text("reward")).High);
            }
            else
            {
                Assert.True(row.Int(column) != 2, $"{table}: cash in {row}");
            }
        }
    }

    [Theory]
    [InlineData("Turntable")]
    [InlineData("TurntableOrganic")]
    public void EveryWheelHasEightSegmentsOnce(string table)
    {
        // The wheel turns 45 degrees per segment; each row is drawn on the segment its index names.
        var rows = ContentFiles.Table(table);
        var groups = table.EndsWith("Organic", StringComparison.Ordinal)
            ? new[] { rows }
            : ContentFiles.Bands.Select(b => rows.Where(r => r.Text("balance") == b).ToList()).ToArray();
        foreach (var group in groups)
            Assert.Equal(Enumerable.Range(1, 8), group.Select(r => r.Int("index")).Order());
    }

    [Theory]
    [InlineData("Turntable")]
    [InlineData("TurntableOrganic")]
    [InlineData("FlipPlacard")]
    [InlineData("FlipPlacardOrganic")]
    [InlineData("Scratch")]
    [InlineData("ScratchOrganic")]
    public void WeightedRowsCanAllBeDrawn(string table)
    {
        foreach (var row in ContentFiles.Table(table))
        {
            // Scratch rows with a weight of 0 are dropped, and a wheel row of weight 0 is only hit by a draw of 0.
            Assert.True(row.Int("weight1") > 0 && row.Int("weight2") > 0, $"{table}: {row}");
            Assert.True(row.Double("reward1") > 0 && row.Double("reward2") > 0, $"{table}: {row}");
            foreach (var set in new[] { "1", "2" })
            {
                var kind = row.Int("type" + set);
                Assert.True(kind is 1 or 2, $"{table}: the screen draws only coins and cash: {row}");
                if (kind == 1)
                    Assert.True(row.Double("reward" + set) == Math.Floor(row.Double("reward" + set)), $"whole coins: {row}");
            }
        }
    }

    public static TheoryData<int, bool, bool, string> PrizeCases()
    {
        var data = new TheoryData<int, bool, bool, string>();
        foreach (var us in new[] { false, true })
        {
            foreach (var band in ContentFiles.Bands)
            {
                data.Add(Wheel, false, us, band);
                data.Add(Flip, false, us, band);
                data.Add(ScratchCard, false, us, band);
            }
            data.Add(Wheel, true, us, "");
            data.Add(Flip, true, us, "");
        }
        return data;
    }

    /// <summary>A prize ordinal forces an amount; the feature then takes the first row of that amount and kind,
    /// and a wheel without such a row cannot even turn.</summary>
    [Theory]
    [MemberData(nameof(PrizeCases))]
    public void PrizeOrdinalsFindTheirRow(int feature, bool organic, bool us, string band)
    {
        var prizes = ContentFiles.Table(organic ? "PrizeOrganic" : "Prize").Where(p => p.Int("type") == feature).ToList();
        Assert.NotEmpty(prizes);
        var table = (feature switch { Wheel => "Turntable", Flip => "FlipPlacard", _ => "Scratch" }) + (organic ? "Organic" : "");
        var rows = ContentFiles.Table(table).Where(r => organic || r.Text("balance") == band).ToList();
        if (feature == ScratchCard)
            rows = rows.Where(r => r.Int("weight1") > 0 && (!us || r.Int("weight2") > 0)).ToList();
        var set = us ? "2" : "1";

        foreach (var prize in prizes)
        {
            var text = prize.Text("reward" + set);
            foreach (var amount in DrawableAmounts(text, feature == Flip && !us))
            {
                Assert.True(
                    rows.Any(r => r.Int("type" + set) == prize.Int("rtype") && r.Double("reward" + set) == amount),
                    $"{table} {band} (US {us}): no row of kind {prize.Int("rtype")} and reward {amount} for prize {prize}");
            }
        }
    }

    /// <summary>The amounts a prize range can draw: whole numbers in [low, high), or low for equal bounds;
    /// the flip cards outside the US draw a 2-decimal number, which only equal bounds pin down.</summary>
    private static IEnumerable<double> DrawableAmounts(string text, bool decimalDraw)
    {
        var (low, high) = ContentFiles.Range(text);
        if (decimalDraw)
        {
            Assert.True(low == high, $"prize range {text} draws an amount no row can be sure to hold");
            return new[] { low };
        }
        var parts = text.Split('-').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return parts[0] >= parts[1] ? new double[] { parts[0] } : Enumerable.Range(parts[0], parts[1] - parts[0]).Select(v => (double)v);
    }

    [Theory]
    [InlineData("Prize")]
    [InlineData("PrizeOrganic")]
    public void PrizeOrdinalsAreUniqueAndStartAtTheFirstPlay(string table)
    {
        var rows = ContentFiles.Table(table);
        foreach (var feature in rows.Select(r => r.Int("type")).Distinct())
        {
            Assert.InRange(feature, Wheel, ScratchCard);
            var times = rows.Where(r => r.Int("type") == feature).Select(r => r.Int("time")).ToList();
            Assert.Equal(Enumerable.Range(1, times.Count), times.Order());
        }
    }

    [Theory]
    [InlineData("SignIn")]
    [InlineData("SignInOrganic")]
    public void SignInCyclesFillTheSevenDays(string table)
    {
        var rows = ContentFiles.Table(table);
        Assert.Equal(rows.Count, rows.Select(r => r.Int("id")).Distinct().Count());
        // New players get their seven rows in order; returning players draw seven out of eight or more.
        Assert.Equal(7, rows.Count(r => r.Int("type") == 1));
        Assert.True(rows.Count(r => r.Int("type") == 2) >= 8);
        Assert.All(rows, r => Assert.True(r.Int("type") is 1 or 2 && r.Int("num") > 0, r.ToString()));
        // The day cells draw only coin and cash rows.
        Assert.All(rows, r => Assert.True(r.Int("rtype") is 1 or 2, r.ToString()));
    }

    [Fact]
    public void FlipThresholdsCountUpAndEndWithTheOpenRow()
    {
        // A row is picked by count == flips today + 1, or by a ">" in count, which must come last.
        var rows = ContentFiles.Table("FlipPlacardNum");
        for (var i = 0; i < rows.Count - 1; i++)
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), rows[i].Text("count"));
        Assert.StartsWith(">", rows[^1].Text("count"));
        Assert.All(rows, r => Assert.True(r.Int("exp") > 0, r.ToString()));
    }
}
