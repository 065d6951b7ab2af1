/*
 * Follows a tip from TipsManager.Show through its rise and fade to its return to the pool, using
 * the shipped template and simulated time. Each Show puts the tip in currentTips, sizes it to its
 * text and starts it from the same height and opacity, whether its node is new or reused. The
 * tests step time with RunFor and compare position, alpha and pool entries on either side of the
 * two-second life.
 */
using Engine;
using Engine.UI;
using game;
using game.managers;

namespace Game.Tests.Ui;

public class TipsTests : IDisposable
{
    private readonly UiWorld w = new();
    private TipsManager Tips => Single<TipsManager>.Ins;
    private Node Special => w.Layer(UILayerIndex.SpecialLayer);

    public TipsTests()
    {
        w.CopyShipped("Prefab/Comm/TipsPrefab.json", "Atlas/Comm.json", "Atlas/Comm.png", "Atlas/Comm.1.png", "Fonts");
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Read afresh on each use, because Show can replace currentTips. IsType also fails on null, so
    /// a tip that did not appear is caught here.
    /// </summary>
    private DefaultTips Current => Assert.IsType<DefaultTips>(Tips.currentTips);

    [Fact]
    public void ATipRisesAndFadesForTwoSecondsThenGoesBackToItsPool()
    {
        Tips.Show("Not enough coins");
        var tip = Current;
        Assert.Same(Special, tip.node.parent);
        Assert.Equal("Not enough coins", tip.text!.text);
        Assert.Equal(0.8f, tip.owner!.color.a, 3);
        Assert.NotNull(tip.owner.sprite);

        w.RunFor(1f);
        var y = tip.transform.localPosition.Y;
        Assert.InRange(y, 100f, 125f); // out-quad: three quarters of the way at half time
        var alphaAtHalf = tip.owner.color.a;
        Assert.InRange(alphaAtHalf, 0.45f, 0.5f);
        Assert.True(tip.node.activeSelf);

        // Brings the total to 2.05 seconds, just past the tip's life, so the end values can be
        // read from the node after it was returned.
        w.RunFor(1.05f);
        Assert.False(tip.node.activeSelf);
        Assert.Equal(DefaultTips.RiseTo, tip.transform.localPosition.Y, 2);
        Assert.InRange(tip.owner.color.a, 0.25f, 0.33f); // a slow fade: still partly visible at the end
        // Tips are pooled under their template path, which serves as the pool name.
        Assert.False(Pool.Ins.poolList["Prefab/Comm/TipsPrefab"][0].isUse);
    }

    [Fact]
    public void TheTipIsAsWideAsItsTextPlusThirty()
    {
        Tips.Show("");
        Assert.Equal(30f, Current.transform.size.X, 3);
        Tips.Show("Welcome back");
        var tip = Current;
        // No thirty is added here: the helper's result is already the full tip width, padding
        // included.
        var expected = GameTools.GetTextWidth(tip.text);
        Assert.Equal(expected, tip.transform.size.X, 3);
        // Guards against both sides agreeing on a useless number, such as bare padding when no
        // glyph is measured.
        Assert.InRange(expected, 100f, 400f);
    }

    [Fact]
    public void ATextWiderThanTheScreenWrapsInsideItAndTheTipGrowsToItsLines()
    {
        Tips.Show(string.Concat(Enumerable.Repeat("The video is not ready yet. ", 3)));
        var tip = Current;
        var room = Special.Rect.size.X - 2f * DefaultTips.ScreenMargin;
        Assert.Equal(room, tip.transform.size.X, 3);
        Assert.True(tip.text!.Layout().lines.Count >= 2);
        Assert.True(tip.text.preferredHeight <= tip.transform.size.Y);

        // The first tip must be back in the pool before the next Show, or a second node would be
        // made and the reset of the wrapped size would go untested.
        w.RunFor(2.1f);
        Tips.Show("Welcome back");
        Assert.Same(tip, Current);
        Assert.Equal(GameTools.GetTextWidth(tip.text), tip.transform.size.X, 3);
        Assert.Equal(76f, tip.transform.size.Y, 3); // back to one line
    }

    [Fact]
    public void TwoQuickTipsUseTwoNodesAndAThirdReusesTheFirstFreeFromTheStart()
    {
        Tips.Show("one");
        var first = Current;
        w.RunFor(0.5f);
        Tips.Show("two");
        var second = Current;
        Assert.NotSame(first.node, second.node);
        Assert.True(first.node.activeSelf && second.node.activeSelf);

        // The second tip began at 0.5 seconds and ends near 2.5; this runs to 3.1, so both entries
        // are free and the search order decides which is reused.
        w.RunFor(2.6f);
        Assert.False(first.node.activeSelf || second.node.activeSelf);
        Tips.Show("three");
        Assert.Same(first.node, Current.node);
        // The node was left at the top of its rise and faded, so height and alpha must be set back
        // on reuse.
        Assert.Equal(0f, Current.transform.anchoredPosition3D.Y);
        Assert.Equal(0.8f, Current.owner!.color.a, 3);
        Assert.Equal(2, Pool.Ins.poolList["Prefab/Comm/TipsPrefab"].Count);
    }

    [Fact]
    public void TheCallbackHearsTheOutcomeOnceWhenTheTipGoes()
    {
        var heard = new List<bool>();
        Tips.Show("bye", null, heard.Add, TipsType.Default, 9f, (int)UILayerIndex.TopLayer);
        Assert.Same(w.Layer(UILayerIndex.TopLayer), Current.node.parent);
        w.RunFor(2.1f); // the asked duration is not used
        Assert.Equal([false], heard);
    }

    [Fact]
    public void HideSendsTheCurrentTipBackAtOnce()
    {
        Tips.Show("gone");
        var node = Current.node;
        Tips.Hide();
        Assert.Null(Tips.currentTips);
        Assert.False(node.activeSelf);
    }

    [Fact]
    public void WithoutATemplateATipIsLoggedAndNothingShows()
    {
        // Deletes the fixture's own copy, and does so before the first Show asks for the template.
        File.Delete(Path.Combine(w.Fx.ResourceRoot, "Prefab", "Comm", "TipsPrefab.json"));
        Tips.Show("lost");
        Assert.Null(Tips.currentTips);
        Assert.Contains(w.Fx.Lines, l => l.Contains("提示模板不存在") && l.Contains("lost"));
    }
}
