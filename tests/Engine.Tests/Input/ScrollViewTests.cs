/*
 * Drives a ScrollView with drags, wheel steps and direct position changes, and checks where its
 * content comes to rest. Every test builds its own List, whose 1000 high content in a 400 high
 * viewport leaves 600 units to scroll. The content's anchoredPosition.Y runs from 0 at the top to
 * 600 at the bottom, while verticalNormalizedPosition runs the other way, from 1 to 0. Time passes
 * only through the host's Step and RunFor, so glides and spring-backs need a RunFor before their
 * result is checked.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Input;

public class ScrollViewTests
{
    /// <summary>A 300 x 400 viewport showing the top of a 300 x 1000 content (pivot at the top).</summary>
    private sealed class List
    {
        public readonly UiFixture ui = new();
        public readonly ScrollView scroll;
        public readonly RectTransform content;

        public List(ScrollView.MovementType movement)
        {
            var view = ui.Box("Scroll", Vector2.Zero, new Vector2(300, 400));
            view.AddComponent<RectMask>();
            var c = new Node("Content");
            c.SetParent(view);
            content = c.Rect;
            // Both anchors lie on the viewport's top edge and span its width, so a sizeDelta of
            // (0, 1000) means the same width as the viewport and a height of 1000.
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, 1000);
            content.anchoredPosition = Vector2.Zero;
            // The fields are set before AddComponent because attaching to an active node runs
            // Awake at once.
            scroll = new ScrollView { content = content, horizontal = false, movementType = movement };
            view.AddComponent(scroll);
            ui.host.Step();
        }
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointer()
    {
        var l = new List(ScrollView.MovementType.Clamped);
        l.ui.host.PointerDown(new Vector2(0, -100));
        // Five moves take the pointer from -100 to 150, and the content must follow the full 250
        // units, with nothing lost at the start of the drag.
        for (var y = -50; y <= 150; y += 50) l.ui.host.PointerMove(new Vector2(0, y));
        Assert.Equal(250f, l.content.anchoredPosition.Y, 2);
        Assert.InRange(l.scroll.verticalNormalizedPosition, 0.58f, 0.59f); // 1 - 250 / 600

        // Let go while moving: it glides on, slows down and stops at the end at the latest.
        l.ui.host.PointerUp(new Vector2(0, 150));
        l.ui.host.RunFor(6f);
        var rest = l.content.anchoredPosition.Y;
        // The lower bound asks for at least 10 units of glide beyond the 250 reached by dragging;
        // the upper bound is the end of the content.
        Assert.InRange(rest, 260f, 600f);
        Assert.Equal(Vector2.Zero, l.scroll.velocity);
    }

    /// <summary>
    /// Two steps down give 120, so one step is 60 units. Twenty steps would make 1200 and are held
    /// to 600; three steps up would make -180 and are held to 0.
    /// </summary>
    [Theory]
    [InlineData(ScrollView.MovementType.Clamped, 3f, 0f)]      // wheel up at the top: stays at the top
    [InlineData(ScrollView.MovementType.Clamped, -20f, 600f)]  // far down: stops at the bottom (1000 - 400)
    [InlineData(ScrollView.MovementType.Clamped, -2f, 120f)]
    [InlineData(ScrollView.MovementType.Elastic, -20f, 600f)]  // past the end, then springs back
    [InlineData(ScrollView.MovementType.Elastic, 3f, 0f)]
    public void TheWheelScrollsAndTheEndsHold(ScrollView.MovementType movement, float steps, float expectedY)
    {
        var l = new List(movement);
        l.ui.host.Wheel(steps, Vector2.Zero);
        l.ui.host.RunFor(2f);
        Assert.Equal(expectedY, l.content.anchoredPosition.Y, 0);
    }

    [Fact]
    public void AnElasticDragPastTheEndStretchesLessThanThePointerAndReturns()
    {
        var l = new List(ScrollView.MovementType.Elastic);
        l.ui.host.PointerDown(new Vector2(0, 0));
        for (var y = -20; y >= -200; y -= 20) l.ui.host.PointerMove(new Vector2(0, y));
        var stretched = l.content.anchoredPosition.Y;
        // The pointer went 200 units past the top. A negative Y shows that the content did leave
        // its end, and staying above -199 shows that it lagged behind the pointer.
        Assert.InRange(stretched, -199f, -1f);
        l.ui.host.PointerUp(new Vector2(0, -200));
        l.ui.host.RunFor(2f);
        Assert.Equal(0f, l.content.anchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    public void VerticalNormalizedPositionPlacesTheContent(float normalized, float expectedY)
    {
        var l = new List(ScrollView.MovementType.Clamped);
        var changes = new List<Vector2>();
        l.scroll.onValueChanged.AddListener(changes.Add);
        l.scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(expectedY, l.content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, l.scroll.verticalNormalizedPosition, 3);
        l.ui.host.Step();
        // The content starts at the top, so setting 1 changes nothing and must not notify. The
        // other values must notify once in total, counting both the assignment and the following
        // frame.
        Assert.Equal(expectedY != 0f ? 1 : 0, changes.Count);
    }
}
