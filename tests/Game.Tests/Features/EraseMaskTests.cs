/*
 * Tests a cover whose pixels turn transparent under the pointer. Build makes a card with a
 * textured cover and an EraseMask; Over converts texture positions into canvas points for the
 * simulated pointer. Cleared reads the transparent pixels back from the mask's working texture,
 * and Disc computes which ones a single touch should clear. The mask's callbacks feed the counters
 * and the report list, which start fresh with each test instance.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using game;
using Game.Tests.Ui;

namespace Game.Tests.Features;

/// <summary>
/// The scratch-off surface on a small cover placed off the layer's centre, rubbed through real pointer events
/// in the headless host (one screen pixel per design unit).
/// </summary>
public sealed class EraseMaskTests : IDisposable
{
    /// <summary>
    /// Brush is a radius in texture pixels, and the cover has 200 x 100 = 20000 of them.
    /// </summary>
    private const int W = 200, H = 100, Brush = 10;

    private readonly UiWorld w = new();
    private EraseMask mask = null!;
    private RawImage cover = null!;
    private int starts, ends, tips;
    private readonly List<(double percent, double total)> reports = new();

    public void Dispose() => w.Dispose();

    /// <summary>A card node with the cover as its child; <paramref name="sizeFactor"/> sizes the cover's rectangle
    /// against its texture and <paramref name="scale"/> scales its node.</summary>
    private void Build(float sizeFactor = 1, float scale = 1, Func<int, int, bool>? hole = null)
    {
        var card = UiWorld.Add(w.Layer(game.managers.UILayerIndex.UILayer), "Card");
        card.Rect.anchoredPosition = new Vector2(-120, 260);
        card.Rect.sizeDelta = new Vector2(500, 400);
        var coverNode = UiWorld.Add(card, "Cover");
        coverNode.Rect.anchoredPosition = new Vector2(70, -45);
        coverNode.Rect.sizeDelta = new Vector2(W * sizeFactor, H * sizeFactor);
        coverNode.Rect.localScale = new Vector3(scale, scale, 1);
        var texture = new Texture(W, H, "cover");
        // Red holds the column and green the row, so a pixel's colour tells where it came from;
        // both sizes fit in a byte. The optional hole function marks pixels that start out
        // transparent.
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                texture.SetPixel(x, y, new Color32((byte)x, (byte)y, 7, hole?.Invoke(x, y) == true ? (byte)0 : (byte)255));
        cover = coverNode.AddComponent<RawImage>();
        cover.texture = texture;
        mask = card.AddComponent<EraseMask>();
        mask.brushSize = Brush;
        mask.uiTex = cover;
        mask.eraserStartEvent = () => starts++;
        mask.eraserEndEvent = () => ends++;
        mask.tipsEvent = () => tips++;
        mask.eraserProgressEvent = (p, t) => reports.Add((p, t));
        w.Step();
    }

    /// <summary>The canvas point over texture position (x right, y down from the top row).</summary>
    private Vector2 Over(float x, float y)
    {
        var r = cover.transform.rect;
        // Texture rows count down from the top while the rectangle's y axis points up, hence yMax
        // minus. Dividing by W and H makes positions independent of the rectangle's size: x = 100
        // is the middle at any sizeFactor.
        return cover.transform.TransformPoint(new Vector2(r.xMin + x / W * r.width, r.yMax - y / H * r.height));
    }

    private void Touch(float x, float y)
    {
        w.Host.PointerDown(Over(x, y));
        w.Host.PointerUp(Over(x, y));
    }

    private HashSet<(int, int)> Cleared()
    {
        var set = new HashSet<(int, int)>();
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                if (mask.MyTex!.GetPixel(x, y).a == 0) set.Add((x, y));
        return set;
    }

    private static HashSet<(int, int)> Disc(int cx, int cy)
    {
        var set = new HashSet<(int, int)>();
        // Distance is measured from the pixel's centre. Around (15, 12), column 5 is 9.5 away and
        // belongs to the disc, while column 4 is 10.5 away and does not; the disc spans columns 5
        // to 24.
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                if ((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy) <= Brush * Brush) set.Add((x, y));
        return set;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0.5f)] // a scaled node
    [InlineData(2f, 1f)]   // a rectangle twice the texture's size
    public void ThePixelsUnderThePointerClearWhereverTheCoverSits(float sizeFactor, float scale)
    {
        Build(sizeFactor, scale);
        // Takes away any block left over from Build, so that the one read after the touch comes
        // from the touch alone.
        mask.MyTex!.TakeChangedBlock();

        Touch(15, 12); // near the top-left corner

        Assert.Equal(Disc(15, 12), Cleared());
        Assert.Equal(Disc(15, 12).Count, mask.colorA);
        Assert.Equal(new Color32(15, 12, 7, 0), mask.MyTex.GetPixel(15, 12)); // colour kept, alpha gone
        Assert.Equal((5, 2, 20, 20), mask.MyTex.TakeChangedBlock()); // only the brush's block goes up again
        Assert.Same(mask.MyTex, cover.texture);
        Assert.Equal(255, mask.tex!.GetPixel(15, 12).a); // the cover's own texture is untouched
    }

    [Fact]
    public void RubbingTwiceCountsOnceAndAnEdgeClearsOnlyPixelsInside()
    {
        Build();
        // Two pixels from the left edge and three from the bottom, so much of the brush hangs over
        // the cover's corner.
        Touch(2, 97);
        var once = mask.colorA;
        Touch(2, 97);

        Assert.Equal(once, mask.colorA);
        Assert.Equal(Disc(2, 97), Cleared());
        Assert.Equal(Cleared().Count, mask.colorA);
    }

    [Fact]
    public void OnlyOpaquePixelsCountSoACoverWithHolesCanBeFinished()
    {
        Build(hole: (x, _) => x < 60); // 30 % transparent
        // Columns 60 to 199 are opaque, 140 in each row. Counting the holes as well would put 100
        // percent out of reach.
        Assert.Equal(140 * H, mask.maxColorA);
        mask.brushSize = 40;
        mask.rate = 100; // rub on to the last pixel

        // Touches lie 25 pixels apart, so no pixel is further than about 18 from one, well inside
        // the brush of 40. Min keeps the last row and column of touches on the cover.
        for (var y = 0; y <= H; y += 25)
            for (var x = 0; x <= W; x += 25)
                Touch(Math.Min(x, W - 1), Math.Min(y, H - 1));
        // Longer than the 0.2 seconds between reports, so at least one report follows the last
        // touch.
        w.RunFor(0.3f);

        Assert.Equal(140 * H, mask.colorA);
        Assert.Equal(100, reports[^1].percent);
        Assert.Equal(1, ends);
        Assert.False(cover.node.activeSelf);
    }

    [Theory]
    [InlineData(4999, false, 49.99)]
    [InlineData(5000, true, 50.0)]
    [InlineData(1235, false, 12.35)]
    public void TheReportHasTwoDecimalsAndTheEndComesOnceAtTheRate(int cleared, bool done, double percent)
    {
        Build();
        mask.rate = 50;
        mask.maxColorA = 10000;
        // The touch starts the reports and adds its own pixels to colorA, so the wanted count has
        // to be set after it. With maxColorA at 10000, a count of 1235 reads as 12.35.
        Touch(100, 50);
        mask.colorA = cleared;
        w.RunFor(1f);

        Assert.Equal(percent, reports[^1].percent);
        Assert.Equal(10000, reports[^1].total);
        Assert.Equal(done ? 1 : 0, ends);
        Assert.Equal(!done, cover.node.activeSelf);
        var count = reports.Count;
        w.RunFor(1f);
        // An unfinished cover adds five reports in another second, one each 0.2 seconds.
        Assert.Equal(done ? count : count + 5, reports.Count); // a finished cover reports no more
    }

    [Fact]
    public void ReportsComeEveryFifthOfASecondFromTheFirstRub()
    {
        Build();
        w.RunFor(1f);
        Assert.Empty(reports);

        Touch(50, 50);
        w.RunFor(1f);

        Assert.Equal(1, starts);
        // One second holds five intervals; the sixth allows for a report that falls on the
        // boundary.
        Assert.InRange(reports.Count, 5, 6);
    }

    [Fact]
    public void ATouchOffTheCoverClearsNothingAndStartsNoReports()
    {
        Build();
        // The point lies 5 pixels left of the cover, so a brush of 10 would still reach over its
        // edge; the pointer itself has to be on the cover. CheckPoint takes screen coordinates,
        // hence the conversion.
        mask.CheckPoint(new Vector3(ScreenPoint.CanvasToScreen(Over(-5, 50)), 0));
        mask.CheckPoint(new Vector3(ScreenPoint.CanvasToScreen(Over(50, H + 3)), 0));
        w.RunFor(0.5f);

        Assert.Empty(Cleared());
        Assert.Equal((0, 0), (starts, reports.Count));
    }

    [Fact]
    public void WhileDisabledATouchOnlyCallsTheTipAndChangesNoPixel()
    {
        Build();
        mask.isEndEraser = true;

        w.Host.Drag(Over(20, 20), Over(150, 60));
        w.RunFor(0.5f);

        // One tip for the whole drag, not one for each move.
        Assert.Equal(1, tips);
        Assert.Empty(Cleared());
        Assert.Equal((0, 0), (starts, reports.Count));
    }

    [Fact]
    public void AQuickDragClearsItsWholePathAndResetStartsOverOnTheNewCover()
    {
        Build();
        w.Host.Drag(Over(20, 50), Over(180, 50), steps: 3); // about 53 pixels a frame, five brush radii

        var band = Cleared();
        // Rows 41 to 58 lie at most 8.5 from the line at y = 50. Row 39 is 10.5 away and row 61 is
        // 11.5, so both must stay.
        for (var x = 20; x < 180; x++)
            for (var y = 41; y < 59; y++)
                Assert.Contains((x, y), band);
        Assert.DoesNotContain((100, 39), band);
        Assert.DoesNotContain((100, 61), band);

        w.Host.Drag(Over(150, 20), Over(150, -60), steps: 1); // off the top in one frame
        // The drag ends off the cover, yet the stretch up to the edge must clear.
        Assert.Contains((150, 0), Cleared());

        // The cover shows the mask's working copy by now, so its own untouched texture has to be
        // put back before Reset; otherwise the rubbed pixels would be the new starting point.
        mask.uiTex!.texture = mask.tex;
        mask.Reset();

        Assert.Empty(Cleared());
        Assert.Equal((0f, false), (mask.colorA, mask.isStartEraser));
    }
}
