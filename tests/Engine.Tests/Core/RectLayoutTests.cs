/*
 * Checks how rectangles turn anchors, pivot, anchored position and size delta into sizes and
 * places. Canvas units have their origin at the centre of the 750 x 1334 design area with y
 * pointing up, and 100 of them make one world unit. The tests build small trees under a Runtime's
 * scene root, set the Rect properties and read sizes, points and corners back. One group covers
 * placing, scaling and re-parenting; the other reads a size, changes something it depends on and
 * reads it again, so that a stale size would show.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class RectLayoutTests
{
    // Parent: 400 x 300, anchored at the centre of the design area with the given pivot.
    // Child: anchors, pivot, anchored position and size delta -> its size, its pivot in canvas units, its local rect.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector4> Cases => new()
    {
        // parentPivot, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, size, canvasPivot, rect (x, y, w, h)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(100, 50), new(10, 20), new(-50, -25, 100, 50) },
        // top anchor: "at (0, -160)" is 160 below the top edge
        { new(0.5f, 0.5f), new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0, -160), new(100, 50), new(100, 50), new(0, -10), new(-50, -50, 100, 50) },
        { new(0.5f, 0.5f), new(0f, 0f), new(0f, 0f), new(0f, 0f), new(5, 5), new(20, 20), new(20, 20), new(-195, -145), new(0, 0, 20, 20) },
        { new(0.5f, 0.5f), new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-5, 5), new(20, 20), new(20, 20), new(195, -145), new(-20, 0, 20, 20) },
        // full stretch with a margin of 10 left/right and 20 top/bottom
        { new(0.5f, 0.5f), new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(0, 0), new(-20, -40), new(380, 260), new(0, 0), new(-190, -130, 380, 260) },
        // stretch with a top-left pivot: the anchored position is measured from the top-left corner
        { new(0.5f, 0.5f), new(0f, 0f), new(1f, 1f), new(0f, 1f), new(0, 0), new(0, 0), new(400, 300), new(-200, 150), new(0, -300, 400, 300) },
        // a top strip 100 high
        { new(0.5f, 0.5f), new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, 0), new(0, 100), new(400, 100), new(0, 150), new(-200, -100, 400, 100) },
        // a left column with its width from the size delta, offset by 30
        { new(0.5f, 0.5f), new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(30, 0), new(50, -100), new(50, 200), new(-170, 0), new(0, -100, 50, 200) },
        // the parent's pivot moves its rectangle, not the child's anchoring inside it
        { new(0f, 0f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 100), new(100, 100), new(200, 150), new(-50, -50, 100, 100) },
        { new(1f, 1f), new(0f, 0f), new(0f, 0f), new(0f, 0f), new(10, 10), new(10, 10), new(10, 10), new(-390, -290), new(0, 0, 10, 10) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta; the pivot lies at the
    /// pivot's share of that anchor span, plus the anchored position; the local rect starts at
    /// minus pivot times size. For the left column: size (0 * 400 + 50, 1 * 300 - 100) = (50, 200),
    /// pivot at (-200 + 0 + 30, -150 + 150 + 0) = (-170, 0), rect corner (0, -100).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotsAndPositions(Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 size, Vector2 canvasPivot, Vector4 rect)
    {
        var runtime = new Runtime();
        var parent = new Node("Parent");
        parent.SetParent(runtime.SceneRoot);
        parent.Rect.sizeDelta = new Vector2(400, 300);
        // The parent's pivot stays at the canvas origin, so pivot (0, 0) makes its rectangle run
        // from (0, 0) to (400, 300), and pivot (1, 1) from (-400, -300) to (0, 0).
        parent.Rect.pivot = parentPivot;
        var child = new Node("Child");
        child.SetParent(parent);
        child.Rect.anchorMin = anchorMin;
        child.Rect.anchorMax = anchorMax;
        child.Rect.pivot = pivot;
        child.Rect.anchoredPosition = anchoredPosition;
        child.Rect.sizeDelta = sizeDelta;

        AssertClose(size, child.Rect.size);
        AssertClose(canvasPivot, child.Rect.TransformPoint(Vector2.Zero));
        AssertClose(canvasPivot / 100f, new Vector2(child.Rect.position.X, child.Rect.position.Y));
        var r = child.Rect.rect;
        AssertClose(new Vector2(rect.X, rect.Y), r.min);
        AssertClose(new Vector2(rect.Z, rect.W), r.size);

        // Writing the world position back lands on the same anchored position.
        var world = child.Rect.position;
        // Clearing the position first makes sure the last check sees a value computed by the
        // position setter, not the one set above.
        child.Rect.anchoredPosition = Vector2.Zero;
        child.Rect.position = world;
        AssertClose(anchoredPosition, child.Rect.anchoredPosition);
    }

    [Fact]
    public void NestedScaleAndRotationCarryDownToWorldPositions()
    {
        var runtime = new Runtime();
        var parent = new Node("Parent");
        parent.SetParent(runtime.SceneRoot);
        parent.Rect.anchoredPosition = new Vector2(100, 0);
        parent.Rect.localScale = new Vector3(2, 2, 1);
        parent.Rect.localRotation = 90f;
        var child = new Node("Child");
        child.SetParent(parent);
        child.Rect.anchoredPosition = new Vector2(10, 0);
        child.Rect.sizeDelta = new Vector2(10, 4);

        // Scale applies first, then rotation, then the parent's offset: (10, 0) doubles to (20,
        // 0), turns 90 degrees to (0, 20) and lands at (100, 20).
        AssertClose(new Vector2(100, 20), child.Rect.TransformPoint(Vector2.Zero));
        Assert.Equal(1f, child.Rect.position.X, 4);
        Assert.Equal(0.2f, child.Rect.position.Y, 4);
        AssertClose(new Vector2(10, 0), parent.Rect.InverseTransformPoint(new Vector2(100, 20)));
        Span<Vector2> corners = stackalloc Vector2[4];
        child.Rect.GetCanvasCorners(corners);
        AssertClose(new Vector2(104, 10), corners[0]); // bottom-left (-5, -2) turned a quarter and doubled
        // Undoing the parent's transform puts this point at (4, 0) from the child's pivot, inside
        // the half size (5, 2); the next one comes out at (0, -4), beyond the half height of 2.
        Assert.True(child.Rect.ContainsCanvasPoint(new Vector2(100, 28)));
        Assert.False(child.Rect.ContainsCanvasPoint(new Vector2(108, 20)));
    }

    [Fact]
    public void StretchedRootFillsTheDesignArea()
    {
        var runtime = new Runtime();
        AssertClose(new Vector2(750, 1334), runtime.SceneRoot.Rect.size);
        var corner = new Node("TopRight");
        corner.SetParent(runtime.SceneRoot);
        // With anchors and pivot all at (1, 1) the rectangle's top-right corner sits on the
        // parent's, half the design size from the centre: (375, 667).
        corner.Rect.anchorMin = corner.Rect.anchorMax = corner.Rect.pivot = Vector2.One;
        corner.Rect.anchoredPosition = Vector2.Zero;
        AssertClose(new Vector2(375, 667), corner.Rect.TransformPoint(Vector2.Zero));
        Assert.Equal(3.75f, corner.Rect.position.X, 4);
    }

    [Fact]
    public void SetParentKeepingTheWorldPlaceKeepsPositionScaleAndRotation()
    {
        var runtime = new Runtime();
        var parent = new Node("Parent");
        parent.SetParent(runtime.SceneRoot);
        parent.Rect.anchoredPosition = new Vector2(100, 0);
        parent.Rect.localScale = new Vector3(2, 2, 1);
        parent.Rect.localRotation = 90f;
        var child = new Node("Child");
        child.SetParent(parent);
        child.Rect.anchoredPosition = new Vector2(10, 0);
        child.Rect.localRotation = 15f;
        Span<Vector2> before = stackalloc Vector2[4];
        child.Rect.GetCanvasCorners(before);

        var other = new Node("Other");
        other.SetParent(runtime.SceneRoot);
        other.Rect.anchoredPosition = new Vector2(-50, 30);
        child.SetParent(other, worldPositionStays: true);

        Span<Vector2> after = stackalloc Vector2[4];
        child.Rect.GetCanvasCorners(after);
        for (var i = 0; i < 4; i++) AssertClose(before[i], after[i]);
        // Other is neither turned nor scaled, so the child's local values must take over what the
        // old parent contributed: 90 + 15 degrees, and scale 2 * 1.
        Assert.Equal(105f, child.Rect.localRotation, 3);
        Assert.Equal(2f, child.Rect.localScale.X, 4);
    }

    // A 400 x 300 node, a child stretched over it 20 short each way, and its child stretched over that (380 x 280),
    // whose size is read, then something it depends on changes.
    public static TheoryData<string, Action<Node, Node, Node>, Vector2> SizeChanges => new()
    {
        { "nothing", (_, _, _) => { }, new(380, 280) },
        { "the grandparent's size", (top, _, _) => top.Rect.sizeDelta = new Vector2(200, 100), new(180, 80) },
        { "the parent's anchors", (_, middle, _) => middle.Rect.anchorMax = new Vector2(0.5f, 1f), new(180, 280) },
        { "its own size delta", (_, _, node) => node.Rect.sizeDelta = new Vector2(10, 10), new(390, 290) },
        { "moved under another node", (top, _, node) =>
            {
                var other = new Node("Other");
                other.SetParent(top.parent);
                other.Rect.sizeDelta = new Vector2(100, 50);
                node.SetParent(other);
            }, new(100, 50) },
        { "the parent taken out of the tree", (_, middle, _) => middle.SetParent(null), new(730, 1314) },
        { "the grandparent's anchors", (top, _, _) => (top.Rect.anchorMin, top.Rect.anchorMax) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f)), new(1130, 280) },
        { "the parent's size set again to what it was, then changed", (_, middle, _) =>
            {
                middle.Rect.sizeDelta = new Vector2(-20, -20);
                // Reading here lets a size be kept again after a write that changed nothing; the
                // next write must still make it out of date. 400 - 40 gives 360.
                _ = middle.Rect.size;
                middle.Rect.sizeDelta = new Vector2(-40, -20);
            }, new(360, 280) },
        { "copied from another rectangle", (_, middle, _) =>
            {
                // This rectangle is in no tree; CopyFrom takes over its anchors and size delta, so
                // middle becomes 400 - 100 by 300 and still measures against top.
                var other = new Node("Other");
                other.Rect.sizeDelta = new Vector2(-100, 0);
                other.Rect.anchorMin = Vector2.Zero;
                other.Rect.anchorMax = Vector2.One;
                middle.Rect.CopyFrom(other.Rect);
            }, new(300, 300) },
        // What places or turns a rectangle leaves every size as it was.
        { "moved, scaled, turned and its pivot moved", (top, middle, node) =>
            {
                foreach (var rect in new[] { top.Rect, middle.Rect, node.Rect })
                {
                    rect.anchoredPosition = new Vector2(35, -12);
                    rect.localScale = new Vector3(2, 0.5f, 1);
                    rect.localRotation = 30;
                    rect.pivot = new Vector2(0, 1);
                }
            }, new(380, 280) },
    };

    /// <summary>
    /// The node fills its parent exactly, so the expected value is the size middle ends up with,
    /// unless the node itself is altered. Taken out of the tree, middle measures against the design
    /// area: 750 - 20 and 1334 - 20. With top's anchors spanning the full width, top is 750 + 400
    /// wide and middle 1130.
    /// </summary>
    [Theory]
    [MemberData(nameof(SizeChanges))]
    public void AKeptSizeFollowsEveryChangeItDependsOn(string change, Action<Node, Node, Node> apply, Vector2 expected)
    {
        var runtime = new Runtime();
        var top = new Node("Top");
        top.SetParent(runtime.SceneRoot);
        top.Rect.sizeDelta = new Vector2(400, 300);
        var middle = new Node("Middle");
        middle.SetParent(top);
        middle.Rect.anchorMin = Vector2.Zero;
        middle.Rect.anchorMax = Vector2.One;
        middle.Rect.sizeDelta = new Vector2(-20, -20);
        var node = new Node("Node");
        node.SetParent(middle);
        node.Rect.Stretch();
        // Not just a check of the setup: this read has to come before the change, so that a size
        // kept from here would be caught if it went stale.
        Assert.Equal(new Vector2(380, 280), node.Rect.size);

        apply(top, middle, node);
        Assert.True(expected == node.Rect.size, $"{change}: {node.Rect.size}");
        Assert.True(expected == node.Rect.rect.size, $"{change}: rect {node.Rect.rect.size}");
    }

    /// <summary>
    /// Allows for float rounding by bounding the distance between the points, not each coordinate,
    /// below 0.001.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
