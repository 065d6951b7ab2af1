/*
 * Pins down the shared helpers for parsing, random draws, time and number texts, curve points,
 * node placement and record copying. Most tests call a static helper and compare its result with a
 * value worked out by hand; the random ones draw many times and check the range or the spread. The
 * time and format tests need a fixture, because those helpers read the app's country, the clock
 * and the log, and it is disposed after each case.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using game;

namespace Game.Tests;

public class ParsingTests
{
    /// <summary>
    /// Outer spaces and a sign are accepted. Separators, a decimal point, null and a value beyond
    /// the int range (99999999999 is over 2147483647) give 0 instead of an exception, so a caller
    /// can't tell bad text from a real 0.
    /// </summary>
    [Theory]
    [InlineData("12a", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData(" 7 ", 7)]
    [InlineData("1,000", 0)]
    [InlineData("-42", -42)]
    [InlineData("3.0", 0)]
    [InlineData("99999999999", 0)]
    public void ToInt32(string? text, int expected) => Assert.Equal(expected, GameTools.ToInt32(text));

    /// <summary>
    /// Accepts more than ToInt32 does: thousands separators, exponents and parentheses for a
    /// negative number. Text that is not a number still gives 0.
    /// </summary>
    [Theory]
    [InlineData("1,234.5", 1234.5)]
    [InlineData("abc", 0)]
    [InlineData(null, 0)]
    [InlineData(" -2.5e2 ", -250)]
    [InlineData("(3)", -3)]
    [InlineData("0.1", 0.1)]
    public void ToDouble(string? text, double expected) => Assert.Equal(expected, GameTools.ToDouble(text));
}

public class RandomTests
{
    [Fact]
    public void RangeExcludesItsUpperBound()
    {
        var seen = new HashSet<int>();
        // With ten values and 2000 draws, the chance of missing one is negligible, so the set must
        // be exactly 10 to 19.
        for (var i = 0; i < 2000; i++) seen.Add(GameTools.Range(10, 20));
        Assert.Equal(Enumerable.Range(10, 10).ToHashSet(), seen);
        for (var i = 0; i < 50; i++) Assert.Equal(0, GameTools.Range(0, 1));
        // Equal bounds return that bound although the upper one is otherwise excluded; reversed
        // bounds throw.
        Assert.Equal(5, GameTools.Range(5, 5));
        Assert.Throws<ArgumentException>(() => GameTools.Range(3, 2));
    }

    [Fact]
    public void RangeStrReadsTheTwoBoundsOfAText()
    {
        // The upper bound is excluded here too, so "1-5" gives 1 to 4. A text without the
        // separator has no second part to read, hence the index exception.
        Assert.Equal(3, GameTools.RangeStr("3-3", '-'));
        for (var i = 0; i < 200; i++) Assert.InRange(GameTools.RangeStr("1-5", '-'), 1, 4);
        Assert.Throws<IndexOutOfRangeException>(() => GameTools.RangeStr("7", '-'));
    }

    [Fact]
    public void RangeDobleStrRoundsToTheGivenDecimals()
    {
        Assert.Equal(0.1, GameTools.RangeDobleStr("0.1", "0.1", 2));
        for (var i = 0; i < 200; i++)
        {
            var v = GameTools.RangeDobleStr("1", "2", 1);
            // Rounding to one decimal can lift a draw such as 1.97 to 2, so the upper bound is
            // allowed here.
            Assert.InRange(v, 1, 2);
            Assert.Equal(v, Math.Round(v, 1));
        }
    }

    [Fact]
    public void ListRandomGivesEveryCardEveryPlaceAlike()
    {
        var one = new List<int> { 7 };
        GameTools.ListRandom(one);
        Assert.Equal([7], one);
        // Four entries, as the flip cards deal: each entry ends in each place a quarter of the time, the last
        // one keeping its place included.
        const int runs = 40_000;
        // Indexed by card, then by place. About 10,000 of the 40,000 runs should fall in each
        // cell; the standard deviation is near 0.002, so the limits of 0.23 and 0.27 leave ample
        // room for chance.
        var counts = new int[4, 4];
        for (var run = 0; run < runs; run++)
        {
            var cards = new List<int> { 0, 1, 2, 3 };
            GameTools.ListRandom(cards);
            // The shuffle works in place and must neither lose nor repeat a card.
            Assert.Equal([0, 1, 2, 3], cards.Order());
            for (var place = 0; place < 4; place++) counts[cards[place], place]++;
        }
        for (var card = 0; card < 4; card++)
            for (var place = 0; place < 4; place++)
                Assert.InRange(counts[card, place] / (double)runs, 0.23, 0.27);
    }
}

public class TimeAndFormatTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Hours don't roll over into days: 90061 is 25 * 3600 + 60 + 1. They are padded to two digits
    /// and grow to three when needed.
    /// </summary>
    [Theory]
    [InlineData(90061, "25:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(3599, "00:59:59")]
    public void TimeSpanToHour(long seconds, string text) => Assert.Equal(text, TimeUnits.TimeSpanToHour(seconds));

    /// <summary>
    /// Minutes take in the hours: 3700 is 61 * 60 + 40, so the text is "61:40".
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(605, "10:05")]
    [InlineData(3700, "61:40")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    public void TimeSpanToMinutes(long seconds, string text) => Assert.Equal(text, TimeUnits.TimeSpanToMinutes(seconds));

    [Theory]
    [InlineData(9, "09")]
    [InlineData(0, "00")]
    [InlineData(10, "10")]
    public void GetNumByStr(int value, string text) => Assert.Equal(text, TimeUnits.GetNumByStr(value));

    /// <summary>
    /// The country can override the number of decimals: "ID" gets none although two are asked for,
    /// so the value rounds to 1,234,568.
    /// </summary>
    [Theory]
    [InlineData(1234567.891, 2, "US", "1,234,567.89")]
    [InlineData(1234567.891, 2, "ID", "1,234,568")]
    [InlineData(1234.5, 2, "BR", "1,234.50")]
    [InlineData(0.005, 2, "US", "0.01")]
    [InlineData(999, 0, "US", "999")]
    public void ThousandthToStr(double value, int wei, string country, string text)
    {
        fx.App.country = country;
        Assert.Equal(text, GameTools.ThousandthToStr(value, wei));
    }

    [Fact]
    public void LogLineIsTwelveHourTimeTwoTabsAndTheMessage()
    {
        // 14:05 is written as 02:05 and midnight as 12:00, with no AM or PM mark, so a log line
        // does not tell morning from afternoon.
        Assert.Equal("2024-03-03 02:05:09 042\t\tabc", MDebug.FormatSting(new DateTime(2024, 3, 3, 14, 5, 9, 42), "abc"));
        Assert.Equal("2024-03-03 12:00:00 000\t\tx", MDebug.FormatSting(new DateTime(2024, 3, 3, 0, 0, 0), "x"));
        MDebug.Log("written");
        Assert.EndsWith("\t\twritten", fx.Lines[^1]);
        // After Install, a message from the engine's own log reaches the same output in the same
        // format.
        MDebug.Install();
        Engine.Log.Warning("from the engine");
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d \d{3}\t\tfrom the engine$", fx.Lines[^1]);
    }

    [Theory]
    [InlineData(0, "2024-03-03")]
    [InlineData(1, "2024-03-04")]
    [InlineData(-3, "2024-02-29")]
    public void TimeStampsAndTheDayKeyFollowTheClockAndItsOffset(int offsetDays, string day)
    {
        // The offset moves the time stamp, the current time and the day key together. Going back
        // three days from 3 March 2024 lands on 29 February, as it is a leap year.
        GameTools.clockOffsetDays = offsetDays;
        var moved = fx.Today.AddDays(offsetDays);
        Assert.Equal(new DateTimeOffset(moved).ToUnixTimeSeconds(), GameTools.TimeStampSeconds());
        Assert.Equal(moved, GameTools.CT());
        Assert.Equal(day, GameTools.GetLocalStr());
    }

    [Fact]
    public void StrToColorDividesBy255()
    {
        Assert.Equal(new Engine.Color(1f, 0f, 51 / 255f, 1f), GameTools.StrToColor("255,0,51,255"));
    }
}

public class GeometryTests
{
    [Fact]
    public void CalculationRadianOfFourPoints()
    {
        // Points are 90 degrees apart and the first lies one step round, not at angle 0: (0, 10)
        // comes first and (10, 0), at 360 degrees, last.
        var points = GameTools.CalculationRadian(4, Vector2.Zero, 10, Vector2.Zero);
        Vector2[] expected = [new(0, 10), new(-10, 0), new(0, -10), new(10, 0)];
        Assert.Equal(4, points.Count);
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], points[i]) < 1e-4f, $"point {i}: {points[i]}");
    }

    [Fact]
    public void CalculationRadianStepsByAnIntegerAngleAroundPointPlusOffset()
    {
        // 360 / 7 is cut to 51 degrees, so the seventh point is at 357 and the circle does not
        // quite close. Atan2 reports 357 as -3. The centre is (1, 2) + (3, 4) = (4, 6).
        var points = GameTools.CalculationRadian(7, new Vector2(1, 2), 10, new Vector2(3, 4));
        var last = points[^1] - new Vector2(4, 6);
        var angle = Math.Atan2(last.Y, last.X) * 180 / Math.PI;
        Assert.Equal(-3, angle, 3); // 357 degrees
        var first = points[0] - new Vector2(4, 6);
        Assert.Equal(51, Math.Atan2(first.Y, first.X) * 180 / Math.PI, 3);
    }

    /// <summary>
    /// The dip is 4 * height * t * (1 - t): at 0.25 that is 4 * 100 * 0.25 * 0.75 = 75 below the
    /// line. A t of 2 is held at the end point.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, -100f, 5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 10f, 0f, 10f)]
    [InlineData(2f, 10f, 0f, 10f)]
    [InlineData(0.25f, 2.5f, -75f, 2.5f)]
    public void ParabolaDipsByHeightAtTheMiddle(float t, float x, float y, float z)
    {
        var p = BezierUnit.Parabola(new Vector3(0, 0, 0), new Vector3(10, 0, 10), 100, t);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void AddChildResetsTheChildsPlacement()
    {
        var parent = new Engine.Node("p");
        var child = new Engine.Node("c");
        // Each value starts away from its default, so the checks below prove that AddChild reset
        // it. It also activates the child.
        child.Rect.localPosition = new Vector3(5, 6, 7);
        child.Rect.localScale = new Vector3(2, 2, 2);
        child.Rect.localRotation = 30;
        child.SetActive(false);
        Assert.Same(child, GameObjectTools.AddChild(child, parent));
        Assert.Same(parent, child.parent);
        Assert.Equal(Vector3.Zero, child.Rect.localPosition);
        Assert.Equal(Vector3.One, child.Rect.localScale);
        Assert.Equal(0, child.Rect.localRotation);
        Assert.True(child.activeSelf);
        Assert.Null(GameObjectTools.AddChild(null, parent));
    }
}

public class RecordCopyTests
{
    [Fact]
    public void CopyToCarriesFieldsOfEqualName()
    {
        var organic = new ScratchOrganicConfig { id = 4, balance = ">90", weight2 = 7, reward2 = 1.25 };
        var plain = GameTools.CopySingle<ScratchOrganicConfig, ScratchConfig>(organic);
        Assert.Equal((4, ">90", 7, 1.25), (plain.id, plain.balance, plain.weight2, plain.reward2));
        var list = GameTools.CopyRangle<ScratchOrganicConfig, ScratchConfig>([organic, new ScratchOrganicConfig { id = 5 }])!;
        Assert.Equal([4, 5], list.Select(r => r.id));
        Assert.Null(GameTools.CopyRangle<ScratchOrganicConfig, ScratchConfig>(null));
        // The two types share the balance field. Type and reward keep their defaults, and reward2
        // is not taken for reward, as names must match in full.
        var level = GameTools.CopyTo<ScratchOrganicConfig, LevelRewardConfig>(organic);
        Assert.Equal((0, ">90", null), (level.type, level.balance, level.reward));
    }

    [Fact]
    public void DeepCloneIsIndependent()
    {
        var user = new UserData { level = 9 };
        user.propList.Add(new PropData { id = 10000, num = 2 });
        var copy = (UserData)GameTools.DeepClone(user)!;
        // Changing an entry inside the copied list shows that the nested objects were cloned as
        // well, not just the list.
        copy.propList[0].num = 5;
        Assert.Equal(2, user.propList[0].num);
        Assert.Equal(9, copy.level);
        Assert.Null(GameTools.DeepClone(null));
    }

    [Fact]
    public void ConvertToDictionaryKeepsKeyOrder()
    {
        // The keys are out of alphabetical order to expose sorting, and the null value must not
        // cost "m" its place.
        var obj = JsonNode.Parse("{\"z\":1,\"a\":\"x\",\"m\":null}")!.AsObject();
        Assert.Equal(["z", "a", "m"], GameTools.ConvertToDictionary(obj).Keys);
    }
}
