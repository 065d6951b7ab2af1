/*
 * Tests the small view components one by one in a simulated UI: timers, slider, hold button, link
 * text, pager, movers and sprite animation. Most tests build a node on the UI layer, from code or
 * from a JSON template through Build, add the component and set its fields. They then send pointer
 * events through w.Host or move time on with Step and RunFor, and compare the node's state and the
 * callbacks collected. A frame is 1/60 s, so the expected numbers follow from frame counts.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Templating;
using Engine.UI;
using game;
using game.Components;
using game.managers;

namespace Game.Tests.Ui;

public class ComponentTests : IDisposable
{
    private readonly UiWorld w = new();
    private Node Layer => w.Layer(UILayerIndex.UILayer);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Writes the JSON as a template and makes a node of it under the UI layer. The path is the
    /// same for each call, so the cache is cleared in between; otherwise a template read earlier
    /// could be used in place of the new text.
    /// </summary>
    private Node Build(string json)
    {
        w.Template("Prefab/Test/Comp", json);
        Templates.ClearCache();
        return Templates.Instantiate("Prefab/Test/Comp", Layer)!;
    }

    // ---------------------------------------------------------------- AutoDestroyComp

    [Fact]
    public void AutoDestroyWithTimeZeroNeverDestroys()
    {
        // The time is left at its default: zero means no timer, not an immediate end.
        var node = UiWorld.Add(Layer, "Effect");
        var finished = 0;
        var comp = node.AddComponent<AutoDestroyComp>();
        comp.onFinish = () => finished++;
        w.RunFor(5f);
        Assert.True(Node.Alive(node));
        Assert.Equal(0, finished);
    }

    [Fact]
    public void AutoDestroyCallsItsFinishOnceAndDestroysTheNodeWhenTheTimeIsUp()
    {
        var node = UiWorld.Add(Layer, "Effect");
        var finished = 0;
        var comp = node.AddComponent<AutoDestroyComp>();
        comp.time = 1.5f;
        comp.onFinish = () => finished++;
        // 1.45 s is just short of the 1.5 s set, and the 0.1 s that follows passes it.
        w.RunFor(1.45f);
        Assert.True(Node.Alive(node));
        w.RunFor(0.1f);
        Assert.False(Node.Alive(node));
        Assert.Equal(1, finished);
    }

    // ---------------------------------------------------------------- GameSlider

    private GameSlider Slider() => Build("""
        { "name": "Slider", "rect": { "size": [104, 30] }, "components": [ { "type": "GameSlider" } ],
          "children": [ { "name": "Fill Area", "rect": { "stretch": true }, "children": [
            { "name": "Fill", "rect": { "stretch": true }, "components": [ { "$type": "Image", "type": "Filled" } ] },
            { "name": "Handler", "rect": { "size": [20, 20] }, "components": [ { "$type": "Image" } ] } ] } ] }
        """).GetComponent<GameSlider>()!;

    /// <summary>
    /// The slider is 104 wide, so its ends lie at 52 and -52 from the centre. Values between them
    /// stand 3 further left: 0.5 × 104 - 52 - 3 = -3, and 0.25 gives 26 - 52 - 3 = -29.
    /// </summary>
    [Theory]
    [InlineData(1f, 52f)]
    [InlineData(0f, -52f)]
    [InlineData(0.5f, -3f)]
    [InlineData(0.25f, -29f)]
    public void TheSliderValuePlacesTheHandle(float value, float handleX)
    {
        var slider = Slider();
        slider.value = value;
        Assert.Equal(handleX, slider.handler!.transform.anchoredPosition.X, 3);
        // The value reads back as it was set; the shift of the handle must not leak into it.
        Assert.Equal(value, slider.value, 5);
    }

    [Fact]
    public void PressingTheSliderMovesTheHandleThereSetsTheFillAndReports()
    {
        var slider = Slider();
        var off = new Sprite("off", new Texture(1, 1, "t"), new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f), Vector4.Zero);
        var on = new Sprite("on", off.texture, off.rect, off.pivot, Vector4.Zero);
        // The first sprite is for the value zero, the second for a value above it.
        slider.statusSprites = [off, on];
        var reports = new List<float>();
        slider.onChanageValue = s => reports.Add(s.value);
        var centre = HeadlessHost.CentreOf(slider.node);

        // 26 right of the centre is (26 + 52) / 104 = 0.75. A press puts the handle exactly under
        // the pointer, without the shift of 3 that setting the value gives.
        w.Host.PointerDown(centre + new Vector2(26, 0));
        Assert.Equal(26f, slider.handler!.transform.anchoredPosition.X, 2);
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Same(on, slider.handler.sprite);
        w.Host.PointerUp(centre + new Vector2(26, 0));

        w.Host.PointerDown(centre);
        // Far past the left end: the handle is held at -52 and the value at 0.
        w.Host.PointerMove(centre + new Vector2(-200, 0));
        Assert.Equal(-52f, slider.handler.transform.anchoredPosition.X, 2);
        Assert.Equal(0f, slider.value, 3);
        Assert.Same(off, slider.handler.sprite);
        // Two presses and one move make three reports; the release adds none.
        Assert.Equal([0.75f, 0.5f, 0f], reports);
    }

    /// <summary>
    /// Setting the value from code still works. A click on the centre would give 0.5 in any case,
    /// so it is the press at +30, worth about 0.79, that shows the input is ignored.
    /// </summary>
    [Fact]
    public void AClickDoesNothingWhenClicksAreOff()
    {
        var slider = Slider();
        slider.isEnableClick = false;
        slider.value = 0.5f;
        var centre = HeadlessHost.CentreOf(slider.node);
        w.Host.Click(slider.node);
        w.Host.PointerDown(centre + new Vector2(30, 0));
        Assert.Equal(0.5f, slider.value);
    }

    // ---------------------------------------------------------------- DoubleClick

    /// <summary>Presses and releases at the given times (seconds from the start; a negative time is a release).</summary>
    [Theory]
    [InlineData(new[] { 0f, -2f }, new[] { true, false })]                // held past 1.5 s
    [InlineData(new[] { 0f, -0.3f }, new[] { false })]                    // a short tap
    [InlineData(new[] { 0f, -0.4f, 1.0f, -2.0f }, new[] { false, true, false })] // the first press's check finds the second held
    [InlineData(new[] { 0f, -0.4f, 1.0f, -1.2f }, new[] { false, false })]       // released before the check
    [InlineData(new[] { 0f, -0.4f, 1.0f, -3.0f }, new[] { false, true, false })] // the second press's own check was cancelled
    public void DoubleClickReportsAHoldAtOneAndAHalfSeconds(float[] timeline, bool[] expected)
    {
        // The check runs 1.5 s after a press. In the third row the press at 0 sets it, the release
        // at 0.4 reports false, the press at 1.0 is being held when the check comes at 1.5 and so
        // gives true, and the release at 2.0 reports false.
        var node = UiWorld.Add(Layer, "Hold");
        node.AddComponent<RaycastArea>();
        var hold = node.AddComponent<DoubleClick>();
        var reports = new List<bool>();
        hold.onClick = reports.Add;
        var centre = HeadlessHost.CentreOf(node);
        var now = 0f;
        foreach (var at in timeline)
        {
            var t = MathF.Abs(at);
            // The times count from the start, so only the difference to the time already reached
            // is run.
            w.RunFor(t - now);
            now = t;
            if (at < 0) w.Host.PointerUp(centre);
            else w.Host.PointerDown(centre);
            // A pointer call takes one frame of its own; without counting it, later events would
            // drift away from their times.
            now += HeadlessHost.DefaultStep;
        }
        // Leaves room for a check still waiting, so that a wrong extra report would show up in the
        // list.
        w.RunFor(3f);
        Assert.Equal(expected, reports);
    }

    /// <summary>
    /// A click is a press and a release, and the node given as efNode is destroyed by it, not just
    /// hidden.
    /// </summary>
    [Fact]
    public void ReleasingRemovesThePressEffect()
    {
        var node = UiWorld.Add(Layer, "Hold");
        node.AddComponent<RaycastArea>();
        var effect = UiWorld.Add(node, "Glow");
        node.AddComponent<DoubleClick>().efNode = effect;
        w.Host.Click(node);
        Assert.False(Node.Alive(effect));
    }

    // ---------------------------------------------------------------- UnderLineTextComp

    [Theory]
    [InlineData("i", 1)]
    [InlineData("", 0)]
    public void AShortLinkTextKeepsASingleUnderlineCharacter(string text, int lines)
    {
        // Even a text as narrow as "i" gets one character, never zero. For the empty text, no
        // underline at all and an empty one both count as 0.
        var node = UiWorld.Add(Layer, "Link");
        var label = node.AddComponent<Label>();
        var link = node.AddComponent<UnderLineTextComp>();
        link.text = text;
        Assert.Equal(text, label.text);
        Assert.Equal(lines, link.underLine == null ? 0 : link.underLine.text.Length);
    }

    [Fact]
    public void ALongLinkTextGetsAsManyUnderlineCharactersAsFitItsWidth()
    {
        var node = UiWorld.Add(Layer, "Link");
        var label = node.AddComponent<Label>();
        label.fontSize = 30;
        var link = node.AddComponent<UnderLineTextComp>();
        link.text = "Terms of service";
        var line = link.underLine!;
        // Measured at the label's own font size, since the number of characters depends on the
        // ratio of the two widths.
        var one = GameTools.GetTextWidth(new Label { fontSize = 30, text = "_" }) - 30f;
        // A half is rounded to the even neighbour, so 2.5 characters become 2; the component must
        // round in the same way for the texts to match.
        var expected = (int)Math.Round(label.preferredWidth / one, MidpointRounding.ToEven);
        // Makes sure the text is long enough for the count to matter, since a single character is
        // also what a short text gets.
        Assert.True(expected >= 2);
        Assert.Equal(new string('_', expected), line.text);
        Assert.Equal(UnderLineTextComp.LineNodeName, line.node.name);
        Assert.Same(node, line.node.parent);

        // The new type shows in the line made for the next text: dashes in place of underscores.
        link.underLineType = UnderLineType.Center;
        link.text = "Privacy";
        Assert.Matches("^-{2,}$", link.underLine!.text);
        // A second text must not leave the first line behind as another child.
        Assert.Single(node.Children);
    }

    /// <summary>
    /// The handler is set before the text that makes the underline. The node is given a size so
    /// that there is an area to click on.
    /// </summary>
    [Fact]
    public void ClickingTheUnderlineCallsTheLink()
    {
        var node = UiWorld.Add(Layer, "Link");
        node.Rect.sizeDelta = new Vector2(300, 60);
        node.AddComponent<Label>();
        var link = node.AddComponent<UnderLineTextComp>();
        var clicks = 0;
        link.onClick = () => clicks++;
        link.text = "Contact us";
        w.Host.Click(node);
        Assert.Equal(1, clicks);
    }

    // ---------------------------------------------------------------- PageView

    private PageView Pager() => Build("""
        { "name": "Pager", "rect": { "size": [200, 100] },
          "components": [ { "type": "RaycastArea" },
                          { "type": "ScrollView", "content": "@Viewport/Content", "viewport": "@Viewport", "vertical": false, "inertia": false },
                          { "type": "PageView" } ],
          "children": [ { "name": "Viewport", "rect": { "stretch": true }, "components": [ { "type": "RectMask" } ], "children": [
            { "name": "Content", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "size": [200, 0] },
              "components": [ { "type": "HorizontalLayout", "fitContent": true } ],
              "children": [ { "name": "P0", "rect": { "size": [200, 100] } },
                            { "name": "P1", "rect": { "size": [200, 100] } },
                            { "name": "P2", "rect": { "size": [200, 100] } } ] } ] } ] }
        """).GetComponent<PageView>()!;

    /// <summary>
    /// Three pages of 200 in a viewport of 200 leave 400 to scroll, so the pages stand at 0,
    /// 200/400 = 0.5 and 1. 0.45 is nearest to 0.5, which is index 1 of 3.
    /// </summary>
    [Fact]
    public void ADragEndingNearestTheMiddlePageTargetsItAndReportsItsIndexAndTheCount()
    {
        var pager = Pager();
        var created = 0;
        pager.onCreated = () => created++;
        var reports = new List<(int, int)>();
        pager.OnComplete = (i, n) => reports.Add((i, n));
        // The callback is set before these frames because the pager finds its pages and reports
        // its creation during them.
        w.Step(2);
        Assert.Equal(1, created);
        Assert.Equal([0f, 0.5f, 1f], pager.posList);
        Assert.Same(pager.horizontalLayoutGroup, pager.node.Find("Viewport/Content")!.GetComponent<HorizontalLayout>());

        pager.rect!.horizontalNormalizedPosition = 0.45f;
        pager.OnBeginDrag(new Engine.EventSystems.PointerEvent());
        pager.OnEndDrag(new Engine.EventSystems.PointerEvent());
        // The report comes when the drag ends, before the page has moved into place; the scrolling
        // itself follows in the next half second.
        Assert.Equal([(1, 3)], reports);
        Assert.Equal((1, 0.5f), (pager.curIndex, pager.targethorizontal));
        w.RunFor(0.5f);
        Assert.Equal(0.5f, pager.rect.horizontalNormalizedPosition, 2);
    }

    [Fact]
    public void ThePagerStaysWhereItIsUntilTheFirstDragOrPageTo()
    {
        var pager = Pager();
        w.Step(2);
        // Between two pages and without a drag: with no target set, the pager must not pull the
        // content to the nearest page.
        pager.rect!.horizontalNormalizedPosition = 0.3f;
        w.RunFor(0.5f);
        Assert.Equal(0.3f, pager.rect.horizontalNormalizedPosition, 2);

        var reports = new List<(int, int)>();
        pager.OnComplete = (i, n) => reports.Add((i, n));
        pager.pageTo(2);
        // There is no page 7, so the call is ignored: it makes no report and page 2 stays the
        // target.
        pager.pageTo(7);
        w.RunFor(0.5f);
        Assert.Equal(1f, pager.rect.horizontalNormalizedPosition, 2);
        Assert.Equal([(2, 3)], reports);
    }

    /// <summary>
    /// With two pages left there is only 200 to scroll, so they stand at 0 and 1. Index 2 still
    /// names the hidden page when it is shown again, although children then holds two entries.
    /// </summary>
    [Fact]
    public void HidingAPageRecomputesThePagesAndShowingItBringsItBack()
    {
        var pager = Pager();
        w.Step(2);
        pager.Show(2, false);
        Assert.Equal([0f, 1f], pager.posList);
        Assert.Equal(2, pager.children.Count);
        pager.Show(2, true);
        Assert.Equal([0f, 0.5f, 1f], pager.posList);
    }

    // ---------------------------------------------------------------- movers and pulses

    [Fact]
    public void MoveUnitClosesTheFrameTimeShareOfTheGapAndNeverSnaps()
    {
        // Each frame covers speed × frame time of the gap that is left, here 6/60 = 0.1, so the
        // steps shrink and the target is only approached. That is why Stop is needed to end the
        // movement.
        var node = UiWorld.Add(Layer, "Glow");
        var mover = node.AddComponent<MoveUnit>();
        mover.speed = 6f;
        mover.MoveTo(new Vector3(1f, 0f, 0f));
        w.Step();
        Assert.Equal(0.1f, node.Rect.position.X, 4); // 6 × 1/60 of the way
        w.RunFor(2f);
        Assert.InRange(node.Rect.position.X, 0.99f, 1f);
        Assert.True(node.Rect.position.X < 1f);
        mover.Stop();
        var stopped = node.Rect.position;
        w.Step();
        Assert.Equal(stopped, node.Rect.position);
        mover.Show(false);
        Assert.False(node.activeSelf);
    }

    /// <summary>
    /// Halfway through the second the node is at X 50, and the height of 50 appears as Y -50. The
    /// further 0.55 s passes the end, where the position must be exact and the callback has run
    /// once.
    /// </summary>
    [Fact]
    public void BezierMoveUnitArcsThroughTheRaisedMiddleAndReportsAtTheEnd()
    {
        var node = UiWorld.Add(Layer, "Coin");
        var mover = node.AddComponent<BezierMoveUnit>();
        var done = 0;
        mover.complete = () => done++;
        mover.Parabola(Vector3.Zero, new Vector3(100, 0, 0), 50f, 1f);
        w.RunFor(0.5f);
        Assert.Equal(50f, node.Rect.anchoredPosition.X, 0);
        Assert.Equal(-50f, node.Rect.anchoredPosition.Y, 0);
        w.RunFor(0.55f);
        Assert.Equal(new Vector2(100, 0), node.Rect.anchoredPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ShakeJoltsFiveTimesRestsThenPutsItBackAndReports()
    {
        var node = UiWorld.Add(Layer, "Box");
        node.Rect.anchoredPosition = new Vector2(10, 20);
        var shake = node.AddComponent<ShakeComponent>();
        // The largest offset on each axis, so from the start at 10 the X value must stay between 5
        // and 15.
        shake.shakeRate = new Vector3(5, 5, 0);
        var done = new List<ShakeComponent>();
        shake.complete = done.Add;
        // A set, so a position held over several frames counts once and the size tells how many
        // different places were seen.
        var seen = new HashSet<Vector2>();
        shake.Shake();
        for (var i = 0; i < 30; i++)
        {
            seen.Add(node.Rect.anchoredPosition);
            Assert.InRange(node.Rect.anchoredPosition.X, 5f, 15f);
            w.Step();
        }
        Assert.InRange(seen.Count, 4, 5);
        Assert.Equal(new Vector2(10, 20), node.Rect.anchoredPosition);
        // The node is back in place after half a second, but the report comes only after a rest of
        // about one second more.
        Assert.Empty(done);
        w.RunFor(1.05f);
        Assert.Equal([shake], done);
        Assert.Equal(0, shake.loop);
    }

    [Fact]
    public void AnAutoShakeStartsByItself()
    {
        var node = UiWorld.Add(Layer, "Box");
        // Hidden while the component is added, so that isAutoShake and shakeRate are set before it
        // first becomes active.
        node.SetActive(false);
        var shake = node.AddComponent<ShakeComponent>();
        shake.isAutoShake = true;
        shake.shakeRate = new Vector3(5, 5, 0);
        node.SetActive(true);
        w.RunFor(0.3f);
        Assert.NotEqual(Vector2.Zero, node.Rect.anchoredPosition);
    }

    /// <summary>
    /// Nothing turns until isStart is set. After that, two seconds give 20 degrees, a default speed
    /// of 10 degrees a second.
    /// </summary>
    [Fact]
    public void RotateTurnsAtItsSpeedOnlyWhileStarted()
    {
        var node = UiWorld.Add(Layer, "Ray");
        var rotate = node.AddComponent<RotateComp>();
        w.RunFor(1f);
        Assert.Equal(0f, node.Rect.localRotation);
        rotate.isStart = true;
        w.RunFor(2f);
        Assert.Equal(20f, node.Rect.localRotation, 1);
    }

    [Fact]
    public void BreathingShrinksAndGrowsBackForever()
    {
        var node = UiWorld.Add(Layer, "Button");
        var breath = node.AddComponent<BeathComp>();
        w.RunFor(0.5f);
        Assert.Equal(Vector3.One, node.Rect.localScale);
        breath.isPlay = true;
        var scales = new List<float>();
        // 150 frames are two and a half seconds, enough for two lows and two highs.
        for (var i = 0; i < 150; i++)
        {
            w.Step();
            scales.Add(node.Rect.localScale.X);
        }
        // Half a second down, half a second up, again and again: lows near frames 30, 90; highs near 60, 120.
        Assert.InRange(scales.Take(45).Min(), 0.85f, 0.852f);
        // This window and the two after it are 30 frames wide and centred on a turn, at frames 60,
        // 90 and 120. The small tolerance is for turns that fall between two frames.
        Assert.InRange(scales.Skip(45).Take(30).Max(), 0.998f, 1f);
        Assert.InRange(scales.Skip(75).Take(30).Min(), 0.85f, 0.852f);
        Assert.InRange(scales.Skip(105).Take(30).Max(), 0.998f, 1f);
    }

    [Fact]
    public void SortLayerPutsItsNodeBackAtItsSiblingPosition()
    {
        UiWorld.Add(Layer, "A");
        var kept = UiWorld.Add(Layer, "Kept");
        UiWorld.Add(Layer, "B");
        // The component takes note of the position its node has now, index 1. Moving the node to
        // the end is undone by the next frame.
        kept.AddComponent<SortLayerComp>();
        kept.SetAsLastSibling();
        w.Step();
        Assert.Equal(1, kept.GetSiblingIndex());
    }

    /// <summary>
    /// The hook sits on a node of its own and still hears releases elsewhere. The button stands 200
    /// to the side, so the click on the detached node misses it and reports null.
    /// </summary>
    [Fact]
    public void BlankClickReportsTheSelectedNodeOrNothingAtEveryRelease()
    {
        var hook = UiWorld.Add(Layer, "Hook").AddComponent<BlankUIClick>();
        var button = UiWorld.Add(Layer, "Button");
        button.Rect.anchoredPosition = new Vector2(200, 0);
        button.AddComponent<RaycastArea>();
        button.AddComponent<Button>();
        var reports = new List<Node?>();
        hook.onClick = reports.Add;
        w.Host.Click(button);
        w.Host.Click(new Node("Nowhere"));
        Assert.Equal([button, null], reports);
    }

    // ---------------------------------------------------------------- SpriteFrame

    [Fact]
    public void SpriteFrameFlipsEverySpeedSecondsAndStopsAfterTheLastWithoutLoop()
    {
        var texture = new Texture(4, 4, "frames");
        // The widths are 10, 11 and 12, so that the node's size tells which frame it was last
        // fitted to.
        var sprites = Enumerable.Range(0, 3)
            .Select(i => new Sprite("f" + i, texture, new RectF(0, 0, 10 + i, 10), new Vector2(0.5f, 0.5f), Vector4.Zero)).ToArray();
        var node = UiWorld.Add(Layer, "Anim");
        var image = node.AddComponent<Image>();
        var flip = node.AddComponent<SpriteFrame>();
        flip.sprites = sprites;
        flip.isLoop = false;
        var rounds = 0;
        flip.complete = _ => rounds++;
        flip.Play();
        var shown = new List<string?>();
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            // Notes only changes, so a sprite shown for several frames is listed once. The leading
            // null means that the first frame after Play still shows no sprite.
            if (shown.Count == 0 || shown[^1] != image.sprite?.name) shown.Add(image.sprite?.name);
        }
        Assert.Equal([null, "f0", "f1", "f2"], shown);
        // The node has taken the width of the last sprite, and the animation rests there instead
        // of going back to the first.
        Assert.Equal(12f, node.Rect.size.X);
        Assert.Equal(1, rounds);
        Assert.False(flip.isStart);
    }

    /// <summary>
    /// isHide blocks both forms of Play, the one with a name as well as the one without.
    /// </summary>
    [Fact]
    public void AHiddenSpriteFrameDoesNotStart()
    {
        var node = UiWorld.Add(Layer, "Anim");
        node.AddComponent<Image>();
        var flip = node.AddComponent<SpriteFrame>();
        flip.isHide = true;
        flip.Play();
        flip.Play("Comm");
        Assert.False(flip.isStart);
    }
}
