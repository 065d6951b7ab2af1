/*
 * Checks how pointer input is routed: which graphic a point hits, which handler above it receives
 * the press, and what then becomes of clicks, selection and drags. The tests lay out boxes and
 * buttons with UiFixture, send pointer events through its host, and read the result from
 * listeners, small recording components or the host's EventSystem. Some call Raycast directly and
 * so test hit order without any press. A second class covers IsOverButton, which answers for a
 * point without pressing there. Overlaps depend on the order in which boxes are created, since
 * later siblings lie on top.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.Input;

public class EventSystemTests
{
    [Theory]
    [InlineData(0f, 0f, 1)]     // released where pressed
    [InlineData(40f, -20f, 1)]  // moved but still over the button
    [InlineData(200f, 0f, 0)]   // released outside: no click
    public void ClickFiresOnReleaseOverTheSameButton(float upX, float upY, int expectedClicks)
    {
        var ui = new UiFixture();
        var (_, button) = ui.MakeButton("B", Vector2.Zero, new Vector2(100, 60));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.host.PointerDown(Vector2.Zero);
        // The press alone must not click; the click is raised by the release, and only if that is
        // still over the button.
        Assert.Equal(0, clicks);
        ui.host.PointerUp(new Vector2(upX, upY));
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void PressOnOneButtonReleasedOnAnotherClicksNeither()
    {
        var ui = new UiFixture();
        var (_, a) = ui.MakeButton("A", new Vector2(-100, 0), new Vector2(80, 80));
        var (_, b) = ui.MakeButton("B", new Vector2(100, 0), new Vector2(80, 80));
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("A"));
        b.onClick.AddListener(() => clicks.Add("B"));
        // The buttons cover x from -140 to -60 and from 60 to 140, so the press and the release
        // each land squarely on a different one.
        ui.host.PointerDown(new Vector2(-100, 0));
        ui.host.PointerUp(new Vector2(100, 0));
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The first value of each row picks a branch of the switch in the test below, so a new state
    /// needs a case there as well, or it would run as the plain one.
    /// </summary>
    public static IEnumerable<object[]> OverlapCases()
    {
        // top sibling's state -> which node takes the press
        yield return ["plain", "Top"];
        yield return ["raycastTarget off", "Bottom"];
        yield return ["graphic disabled", "Bottom"];
        yield return ["node inactive", "Bottom"];
    }

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void TheTopmostRaycastTargetTakesThePress(string topState, string expected)
    {
        var ui = new UiFixture();
        ui.Box("Bottom", Vector2.Zero, new Vector2(200, 200));
        // Covers x from -30 to 70 and y from -50 to 50, so the probe at (10, 10) lies inside both
        // boxes and the state of this one decides the result.
        var top = ui.Box("Top", new Vector2(20, 0), new Vector2(100, 100));
        // "plain" matches no case and leaves the upper box as it was built.
        switch (topState)
        {
            case "raycastTarget off": top.GetComponent<RaycastArea>()!.raycastTarget = false; break;
            case "graphic disabled": top.GetComponent<RaycastArea>()!.enabled = false; break;
            case "node inactive": top.SetActive(false); break;
        }
        Assert.Equal(expected, ui.host.EventSystem.Raycast(new Vector2(10, 10))?.node.name);
    }

    [Theory]
    [InlineData(5, 2, "First")]   // the earlier sibling's layer sorts above
    [InlineData(1, 2, "Second")]
    [InlineData(3, 3, "Second")]  // equal orders: the one found later draws later
    public void CanvasSortOrderDecidesOverSiblingOrder(int firstOrder, int secondOrder, string expected)
    {
        var ui = new UiFixture();
        var first = ui.Box("First", Vector2.Zero, new Vector2(100, 100));
        // The two boxes cover the same area, so only the sorting orders, or sibling order when
        // those are equal, can separate them.
        first.AddComponent(new Canvas { sortingOrder = firstOrder });
        var second = ui.Box("Second", Vector2.Zero, new Vector2(100, 100));
        second.AddComponent(new Canvas { sortingOrder = secondOrder });
        Assert.Equal(expected, ui.host.EventSystem.Raycast(Vector2.Zero)?.node.name);
    }

    [Theory]
    [InlineData(0f, "Child")]     // inside the mask
    [InlineData(90f, "Behind")]   // child's part outside the mask: the press goes through to what lies behind
    public void AMaskClipsTheHitsOfItsDescendants(float x, string expected)
    {
        var ui = new UiFixture();
        ui.Box("Behind", Vector2.Zero, new Vector2(400, 400));
        // The mask covers x from -50 to 50 and its child -150 to 150, so x = 90 is within the
        // child's own rectangle but cut off by the mask. With hit: false the mask takes no press
        // itself.
        var mask = ui.Box("Mask", Vector2.Zero, new Vector2(100, 100), hit: false);
        mask.AddComponent<RectMask>();
        ui.Box("Child", Vector2.Zero, new Vector2(300, 100), parent: mask);
        Assert.Equal(expected, ui.host.EventSystem.Raycast(new Vector2(x, 0))?.node.name);
    }

    [Fact]
    public void ThePressReachesTheNearestHandlerAboveTheHitGraphic()
    {
        var ui = new UiFixture();
        var (node, button) = ui.MakeButton("Button", Vector2.Zero, new Vector2(200, 100));
        ui.Box("Icon", Vector2.Zero, new Vector2(50, 50), parent: node); // a raycast target with no handler
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
        // Selection goes to the node that holds the button, not to the icon that was actually hit.
        Assert.Equal(node, ui.host.EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void SelectionIsTheLastPressedSelectableAndEmptySpaceClearsIt()
    {
        var ui = new UiFixture();
        var (a, _) = ui.MakeButton("A", new Vector2(-200, 0), new Vector2(100, 100));
        var (b, bButton) = ui.MakeButton("B", new Vector2(200, 0), new Vector2(100, 100));
        ui.Box("Plain", new Vector2(0, 300), new Vector2(100, 100)); // a graphic that is not selectable
        var events = ui.host.EventSystem;

        ui.Tap(new Vector2(-200, 0));
        Assert.Equal(a, events.currentSelectedGameObject);
        ui.Tap(new Vector2(200, 0));
        Assert.Equal(b, events.currentSelectedGameObject);
        ui.Tap(new Vector2(0, -500)); // nothing there
        Assert.Null(events.currentSelectedGameObject);

        ui.Tap(new Vector2(200, 0));
        ui.Tap(new Vector2(0, 300)); // a graphic, but no selectable
        Assert.Null(events.currentSelectedGameObject);

        // Nothing is selected at this point, so the check below shows that pressing a button that
        // is not interactable does not select it.
        bButton.interactable = false;
        ui.Tap(new Vector2(200, 0));
        Assert.Null(events.currentSelectedGameObject);
    }

    /// <summary>Polls the release in Update, as the play screen's background tap does.</summary>
    private sealed class ReleaseWatcher : Component
    {
        /// <summary>
        /// One entry for each frame in which a release is seen; null means that nothing was
        /// selected then.
        /// </summary>
        public readonly List<string?> seen = new();
        protected override void Update()
        {
            // Input is written with its full name because, inside this namespace, the bare word
            // would resolve to the Engine.Tests.Input namespace.
            if (Engine.Input.GetMouseButtonUp(0)) seen.Add(EventSystem.current?.currentSelectedGameObject?.name);
        }
    }

    [Fact]
    public void ReleasePollersSeeTheSelectionOfThatTap()
    {
        var ui = new UiFixture();
        ui.MakeButton("Tile", Vector2.Zero, new Vector2(100, 100));
        var watcher = new Node("Watcher");
        watcher.SetParent(ui.root);
        var w = watcher.AddComponent<ReleaseWatcher>();
        ui.host.Step();

        ui.Tap(Vector2.Zero);
        ui.Tap(new Vector2(0, 400));
        // The press settles the selection before the release is polled: the tap on the tile reads
        // its name, and the tap on empty space already reads null rather than the earlier tile.
        // Two entries also prove that each tap is seen as one release.
        Assert.Equal(new[] { "Tile", null }, w.seen);
    }

    [Fact]
    public void AButtonShrinksWhileHeldAndSpringsBack()
    {
        var ui = new UiFixture();
        var (node, _) = ui.MakeButton("B", Vector2.Zero, new Vector2(100, 100));
        // A starting scale other than 1 shows that the shrink is relative, 2 x 0.95 = 1.9, and
        // that the release brings back the node's own scale instead of setting it to 1.
        node.Rect.localScale = new Vector3(2f, 2f, 1f);
        ui.host.PointerDown(Vector2.Zero);
        Assert.Equal(1.9f, node.Rect.localScale.X, 4);
        ui.host.PointerUp(new Vector2(500, 500)); // released elsewhere still restores
        Assert.Equal(2f, node.Rect.localScale.X, 4);
    }

    /// <summary>
    /// Logs the order of the pointer calls it receives. A run of drag calls is logged once, so the
    /// expected list does not depend on the number of moves.
    /// </summary>
    private sealed class DragRecorder : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Sum of the deltas of all drag calls, which shows whether any movement was lost even
        /// though the log merges them.
        /// </summary>
        public Vector2 total;
        public void OnPointerDown(PointerEvent e) => calls.Add("down");
        public void OnBeginDrag(PointerEvent e) => calls.Add("begin");
        /// <summary>
        /// Reads the last entry, so it relies on an earlier call, such as the begin, having been
        /// logged; on an empty list the index would throw.
        /// </summary>
        public void OnDrag(PointerEvent e) { total += e.delta; if (calls[^1] != "drag") calls.Add("drag"); }
        public void OnEndDrag(PointerEvent e) => calls.Add("end");
        public void OnPointerUp(PointerEvent e) => calls.Add("up");
    }

    [Fact]
    public void DraggingPastTheThresholdCancelsTheClickOfAButtonInsideTheDragArea()
    {
        var ui = new UiFixture();
        var area = ui.Box("Area", Vector2.Zero, new Vector2(400, 400));
        var recorder = area.AddComponent<DragRecorder>();
        var (_, button) = ui.MakeButton("Button", Vector2.Zero, new Vector2(100, 100), parent: area);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.host.Drag(Vector2.Zero, new Vector2(0, 30), steps: 3);
        Assert.Equal(0, clicks);
        // No "down" or "up" appears although the recorder handles both: the press went to the
        // button, the nearer handler, while the drag went to the area above it.
        Assert.Equal(new[] { "begin", "drag", "end" }, recorder.calls);
        Assert.Equal(new Vector2(0, 30), recorder.total); // every move reaches the drag, the one that began it included

        // A wobble under the threshold is still a click.
        ui.host.Drag(Vector2.Zero, new Vector2(4, 3), steps: 2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AHandlerDestroyedWhilePressedGetsNothingMore()
    {
        var ui = new UiFixture();
        var (node, button) = ui.MakeButton("B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.host.PointerDown(Vector2.Zero);
        // Destroyed between press and release, with a frame stepped so that the removal has taken
        // effect before the release arrives. The press had already picked this button as the
        // click's target and as the selection, and both must be dropped.
        Node.Destroy(node);
        ui.host.Step();
        ui.host.PointerUp(Vector2.Zero);
        Assert.Equal(0, clicks);
        Assert.Null(ui.host.EventSystem.currentSelectedGameObject);
    }
}

/// <summary>What the window's hand cursor asks: would a press here go to a button that can be pressed?</summary>
public class OverButtonTests
{
    [Fact]
    public void OnlyAPressableButtonOnTopCounts()
    {
        var ui = new UiFixture();
        var (_, enabled) = ui.MakeButton("On", new Vector2(-200, 0), new Vector2(100, 100));
        var (_, disabled) = ui.MakeButton("Off", new Vector2(0, 0), new Vector2(100, 100));
        disabled.interactable = false;
        ui.MakeButton("Under", new Vector2(200, 0), new Vector2(100, 100));
        // A sibling of "Under" with the same bounds, created later and without a handler. It
        // blocks the button because the search for a handler goes up through parents, never to
        // siblings behind.
        ui.Box("Cover", new Vector2(200, 0), new Vector2(100, 100));
        var (holder, _) = ui.MakeButton("Holder", new Vector2(0, 300), new Vector2(200, 100));
        // Its position is relative to the holder, so it sits at (0, 300) on the canvas, where the
        // check below probes.
        ui.Box("Icon", Vector2.Zero, new Vector2(50, 50), holder); // a child graphic passes the press to its button
        ui.host.Step();

        var events = ui.host.EventSystem;
        Assert.True(events.IsOverButton(new Vector2(-200, 0)));
        Assert.False(events.IsOverButton(Vector2.Zero));
        Assert.False(events.IsOverButton(new Vector2(200, 0)));
        Assert.True(events.IsOverButton(new Vector2(0, 300)));
        Assert.False(events.IsOverButton(new Vector2(0, -400)));
    }
}
