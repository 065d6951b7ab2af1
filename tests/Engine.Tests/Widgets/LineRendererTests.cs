/*
 * Checks the triangle strip a LineRenderer builds from its points, and how RaylibRenderer maps
 * window pixels to canvas points. BuildStrip gives two vertices for each point that differs from
 * the one before, the left side of the direction of travel first, with one world unit becoming 100
 * design units. MakeLine sets up a line with the default width, which the expected offsets of 5 to
 * either side rely on.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Widgets;

public class LineRendererTests
{
    private static LineRenderer MakeLine(params Vector3[] points)
    {
        var line = new Node("line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// Allows a distance of 0.001, because scaling and mitring leave rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertPoints(Vector2[] expected, ReadOnlySpan<Vector2> actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {actual[i]}");
    }

    [Fact]
    public void WorldPointsAndWidthsBecomeDesignUnits()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0));

        AssertPoints([new(0, 5), new(0, -5), new(100, 5), new(100, -5)], line.BuildStrip());
    }

    /// <summary>
    /// Width follows the distance travelled, not the point index. The corner lies at 1 of 4 units,
    /// so it is 40 - 40 / 4 = 30 wide; by index, as the middle of three points, it would be 20.
    /// </summary>
    [Fact]
    public void WidthRunsFromStartToEndAlongTheLength()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 3, 0));
        line.startWidth = 0.4f;
        line.endWidth = 0f;

        var strip = line.BuildStrip();

        // A quarter of the length in, the width is 30 (half width 15), mitred at the corner.
        Assert.Equal(40f, Vector2.Distance(strip[0], strip[1]), 3);
        Assert.Equal(15f * MathF.Sqrt(2f) * 2f, Vector2.Distance(strip[2], strip[3]), 3);
        Assert.Equal(0f, Vector2.Distance(strip[4], strip[5]), 3);
    }

    /// <summary>
    /// The corner is at (100, 0). Its two vertices move by 5 along both axes, to (95, 5) inside and
    /// (105, -5) outside, which keeps both arms 10 wide.
    /// </summary>
    [Fact]
    public void ARightAngleGetsAMitredCorner()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0));

        AssertPoints([new(0, 5), new(0, -5), new(95, 5), new(105, -5), new(95, 100), new(105, 100)], line.BuildStrip());
    }

    /// <summary>
    /// Four points with two distinct places give 2 * 2 vertices. A single point has no direction to
    /// offset from, so Draw submits no strip at all.
    /// </summary>
    [Fact]
    public void RepeatedPointsAreSkippedAndASinglePointDrawsNothing()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0));
        Assert.Equal(4, line.BuildStrip().Length);

        line.SetPositions([new Vector3(1, 1, 0)]);
        var r = new RecordingRenderer();
        line.Draw(r);
        Assert.Empty(r.strips);
    }

    /// <summary>
    /// The scale applies to length and width alike: 0.5 * 100 * 2 = 100 units starting at 50, and a
    /// half width of 5 * 2 = 10.
    /// </summary>
    [Fact]
    public void LocalPointsFollowTheNodesPlaceAndScale()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0));
        line.useWorldSpace = false;
        line.transform.anchoredPosition = new Vector2(50, 0);
        line.transform.localScale = new Vector3(2, 2, 1);

        AssertPoints([new(50, 10), new(50, -10), new(150, 10), new(150, -10)], line.BuildStrip());
    }

    [Fact]
    public void ACopiedLineHasItsOwnPoints()
    {
        var original = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        var copy = Node.Instantiate(original.node).GetComponent<LineRenderer>()!;

        copy.SetPosition(1, new Vector3(5, 5, 0));

        Assert.Equal(new Vector3(1, 0, 0), original.GetPosition(1));
        Assert.Equal(new Vector3(5, 5, 0), copy.GetPosition(1));
    }

    [Fact]
    public void AStripBuiltAgainAfterTheLineChangedMatchesAFreshLine()
    {
        // the strip's scratch is kept from build to build: nothing of a longer line may linger in a shorter one
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(3, 1, 0), new Vector3(3, 4, 0));
        Assert.Equal(10, line.BuildStrip().Length);
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 1, 0)]);
        AssertPoints(MakeLine(new Vector3(0, 0, 0), new Vector3(0, 1, 0)).BuildStrip().ToArray(), line.BuildStrip());
    }

    /// <summary>
    /// Index 4 was never set and reads as zero. The count of 9 also bounds the valid indices, so 9
    /// itself throws.
    /// </summary>
    [Fact]
    public void GrowingThePointCountKeepsThePointsSetSoFar()
    {
        var line = new Node("line").AddComponent<LineRenderer>();
        line.positionCount = 1;
        line.SetPosition(0, new Vector3(1, 2, 0));
        line.positionCount = 9;
        line.SetPosition(8, new Vector3(3, 4, 0));

        Assert.Equal(new Vector3(1, 2, 0), line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(9, Vector3.One));
    }
}

/// <summary>
/// The canvas is 750 x 1334 with its origin in the centre and Y up, while window pixels count down
/// from the top left. A 1500 wide window has scale 1 and side bars of (1500 - 750) / 2 = 375, so
/// pixel 0 maps to -750: points in the bars fall outside the canvas and are not clamped. A 375 wide
/// window has scale 0.5, leaving bars of (1334 - 667) / 2 = 333.5 above and below.
/// </summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(750, 1334, 0, 0, -375, 667)]
    [InlineData(750, 1334, 375, 667, 0, 0)]
    [InlineData(1500, 1334, 375, 0, -375, 667)]
    [InlineData(1500, 1334, 0, 0, -750, 667)]
    [InlineData(375, 1334, 0, 333.5f, -375, 667)]
    [InlineData(375, 1334, 375, 1000.5f, 375, -667)]
    [InlineData(450, 800, 225, 400, 0, 0)]
    public void WindowPixelsMapThroughTheLetterboxToCanvasPoints(float w, float h, float px, float py, float cx, float cy)
    {
        var p = RaylibRenderer.WindowToCanvas(new Vector2(px, py), w, h);

        Assert.Equal(cx, p.X, 2);
        Assert.Equal(cy, p.Y, 2);
    }
}
