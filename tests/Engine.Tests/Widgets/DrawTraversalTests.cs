/*
 * Checks in which order a scene's graphics are drawn, which clips surround them and which
 * transform each is drawn with. Tests of the order build a small tree with Add, which gives each
 * node a Probe that draws the node's name, and compare the calls that Draw collects through a
 * RecordingRenderer. Placed keeps the transform in force instead, so that positions can be
 * compared with the node's own rectangle. The expected lists show that content of a canvas with a
 * higher sorting order comes after the rest, whatever its place in the tree.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Widgets;

public class DrawTraversalTests
{
    /// <summary>Draws its node's name, so the recorded calls show the order.</summary>
    private sealed class Probe : Graphic
    {
        /// <summary>
        /// When set, drawing throws before anything is recorded, so the node is absent from the
        /// list.
        /// </summary>
        public bool fail;

        public override void Draw(IRenderer renderer)
        {
            if (fail) throw new InvalidOperationException("broken");
            renderer.DrawText(Engine.Assets.Font.Fallback, node.name, Vector2.Zero, 10, color);
        }
    }

    /// <summary>
    /// Without a position the node is centred on its parent: 100 by 100 at the centre of the root
    /// covers -50 to 50 both ways, the clip seen in the tests below.
    /// </summary>
    private static Node Add(Node parent, string name, float w = 100, float h = 100, Vector2 at = default)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.sizeDelta = new Vector2(w, h);
        node.Rect.anchoredPosition = at;
        node.AddComponent<Probe>();
        return node;
    }

    /// <summary>
    /// Runs one drawing of the scene with a fresh renderer. A drawn node appears as its bare name,
    /// while clip and unclip entries stay as they are.
    /// </summary>
    private static List<string> Draw(Runtime runtime)
    {
        var r = new RecordingRenderer();
        Renderer.DrawScene(runtime, r);
        return r.calls.Select(c => c.StartsWith("text:") ? c[5..] : c).ToList();
    }

    /// <summary>Keeps the transform it is drawn with.</summary>
    private sealed class Placed : Graphic
    {
        public Matrix3x2 drawnWith;
        public override void Draw(IRenderer renderer) => drawnWith = renderer.Transform;
    }

    [Fact]
    public void EveryGraphicIsDrawnWhereItsRectanglePutsItAlsoAfterItsAncestorsChange()
    {
        var runtime = new Runtime();
        var screen = new Node("Screen");
        screen.SetParent(runtime.SceneRoot);
        screen.Rect.Stretch();
        var panel = new Node("Panel");
        panel.SetParent(screen);
        (panel.Rect.anchorMin, panel.Rect.anchorMax, panel.Rect.pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.2f, 1));
        (panel.Rect.sizeDelta, panel.Rect.anchoredPosition, panel.Rect.localRotation) = (new Vector2(-40, 300), new Vector2(15, -60), 30);
        var layer = new Node("Layer");
        layer.SetParent(panel);
        layer.AddComponent<Canvas>().sortingOrder = 3;
        // Unequal scales between rotated nodes shear what lies below them, so the positions come
        // out right only if whole matrices are combined along the chain.
        layer.Rect.localScale = new Vector3(0.5f, 2f, 1f);
        var nodes = new List<Node> { screen, panel, layer };
        var parent = layer;
        for (var i = 0; i < 4; i++)
        {
            // Each node becomes the parent of the next. The rotations of 0, -12, -24 and -36
            // degrees add up, and a mistake at one level carries on to the deeper ones.
            var n = new Node("Deep" + i);
            n.SetParent(parent);
            (n.Rect.anchorMin, n.Rect.pivot, n.Rect.anchoredPosition) = (new Vector2(0.25f * i, 0), new Vector2(0, 0.5f * i), new Vector2(7 * i, -3));
            n.Rect.localRotation = -12 * i;
            nodes.Add(n);
            parent = n;
        }
        var graphics = nodes.Select(n => n.AddComponent<Placed>()).ToList();

        void DrawnWhereTheyAre()
        {
            Renderer.DrawScene(runtime, new RecordingRenderer());
            foreach (var g in graphics)
            {
                var expected = g.node.Rect.LocalToCanvas;
                // A point away from the origin also shows errors in rotation and scale, which the
                // origin alone would hide.
                var p = Vector2.Transform(new Vector2(13, -29), g.drawnWith);
                var q = Vector2.Transform(new Vector2(13, -29), expected);
                Assert.True(Vector2.Distance(p, q) < 1e-3f, $"{g.node.name} drawn at {p}, its rectangle is at {q}");
            }
        }

        DrawnWhereTheyAre();
        var before = graphics[^1].drawnWith;
        screen.Rect.sizeDelta = new Vector2(-100, 50);
        panel.Rect.localRotation = -45;
        panel.Rect.pivot = new Vector2(1, 0);
        layer.Rect.anchoredPosition = new Vector2(40, 40);
        DrawnWhereTheyAre();
        // The deepest node was not touched itself, so its new transform comes from its ancestors.
        // Without this check, stale values on both sides of the comparison would pass.
        Assert.NotEqual(before, graphics[^1].drawnWith);
    }

    [Fact]
    public void CanvasesDrawByTheirSortingOrderAndMasksClipTheirSubtree()
    {
        var runtime = new Runtime();
        var a = Add(runtime.SceneRoot, "A");
        var top = Add(a, "Top");
        top.AddComponent<Canvas>().sortingOrder = 2;
        Add(top, "TopChild");
        var masked = Add(a, "Masked", 200, 100, new Vector2(10, 20));
        masked.AddComponent<RectMask>();
        // Inner is centred on Masked at (10, 20) and covers x -15 to 35 and y -180 to 220. Cut to
        // Masked, whose y runs from -30 to 70, that leaves the expected clip -15,-30,50,100.
        var inner = Add(masked, "Inner", 50, 400);
        inner.AddComponent<RectMask>();
        Add(inner, "Deep");
        Add(masked, "Sibling");
        Add(a, "Middle").AddComponent<Canvas>().sortingOrder = 1;
        Add(a, "After");
        Add(runtime.PersistentRoot, "Persistent");

        // Clips are not nested: the outer one is popped before the cut-down inner one is pushed,
        // and pushed again for Sibling. A mask's own graphic is drawn before its clip begins.
        // Middle with order 1 precedes Top with order 2 although it was added later, and the
        // persistent root's content comes before both.
        Assert.Equal(new[]
        {
            "A", "Masked",
            "clip -90,-30,200,100", "Inner",
            "unclip", "clip -15,-30,50,100", "Deep",
            "unclip", "clip -90,-30,200,100", "Sibling",
            "unclip", "After", "Persistent", "Middle", "Top", "TopChild",
        }, Draw(runtime));
    }

    [Fact]
    public void TheDrawOrderFollowsCanvasesAndMasksAddedRemovedAndCopied()
    {
        var runtime = new Runtime();
        var a = Add(runtime.SceneRoot, "A");
        var layer = Add(a, "Layer");
        Add(a, "After");
        Assert.Equal(["A", "Layer", "After"], Draw(runtime));

        layer.AddComponent<Canvas>().sortingOrder = 1;
        var mask = a.AddComponent<RectMask>();
        // A layer keeps the clip of the mask above it.
        Assert.Equal(["A", "clip -50,-50,100,100", "After", "unclip", "clip -50,-50,100,100", "Layer", "unclip"], Draw(runtime));

        var copy = Node.Instantiate(a, runtime.SceneRoot);
        copy.name = "Copy";
        // Only the root of the copy was renamed, so its child is still called Layer. Both layers
        // have order 1 and follow the plain content of both trees, and as their clips are equal
        // they share one.
        Assert.Equal(["A", "clip -50,-50,100,100", "After", "unclip", "Copy", "clip -50,-50,100,100", "After", "unclip",
            "clip -50,-50,100,100", "Layer", "Layer", "unclip"], Draw(runtime));

        Node.Destroy(copy);
        Node.Destroy(mask);
        Node.Destroy(layer.GetComponent<Canvas>());
        runtime.EndFrame();
        // The order is checked after the frame has ended; nothing is stated about the time between
        // Destroy and EndFrame.
        Assert.Equal(["A", "Layer", "After"], Draw(runtime));
    }

    [Fact]
    public void InactiveSubtreesAndDisabledGraphicsAreSkipped()
    {
        var runtime = new Runtime();
        var a = Add(runtime.SceneRoot, "A");
        Add(a, "Hidden").SetActive(false);
        // This node is added below a parent that is already inactive and must stay hidden too.
        // Disabling a graphic, in contrast, skips that graphic alone, so UnderOff is still drawn.
        Add(a.Find("Hidden")!, "UnderHidden");
        var off = Add(a, "Off");
        off.GetComponent<Probe>()!.enabled = false;
        Add(off, "UnderOff");

        Assert.Equal(new[] { "A", "UnderOff" }, Draw(runtime));
    }

    [Fact]
    public void EachGraphicDrawsWithItsNodesTransform()
    {
        var runtime = new Runtime();
        var a = Add(runtime.SceneRoot, "A", at: new Vector2(100, 0));
        a.Rect.localScale = new Vector3(2, 2, 1);
        var b = Add(a, "B", at: new Vector2(0, 10));
        var r = new RecordingRenderer();
        b.AddComponent<Image>();

        Renderer.DrawScene(runtime, r);

        var quad = Assert.Single(r.quads);
        Assert.Equal(b.Rect.LocalToCanvas, quad.transform);
        // B's centre (0, 10) is doubled by A's scale to (0, 20) and then moved by A's position
        // (100, 0).
        Assert.Equal(new Vector2(100, 20), Vector2.Transform(Vector2.Zero, quad.transform));
    }

    [Fact]
    public void AGraphicThatThrowsIsLoggedOnceAndTheRestStillDraws()
    {
        var runtime = new Runtime();
        var a = Add(runtime.SceneRoot, "A");
        a.GetComponent<Probe>()!.fail = true;
        Add(a, "B");
        using var log = new LogCapture();

        // B is a child of A, so a failing graphic does not stop its subtree. The second drawing
        // fails again without adding a log line.
        Assert.Equal(new[] { "B" }, Draw(runtime));
        Assert.Equal(new[] { "B" }, Draw(runtime));
        Assert.Single(log.lines);
        Assert.Contains("A", log.lines[0]);
    }

    [Fact]
    public void NullRendererCountsTheDrawsOfAScene()
    {
        var runtime = new Runtime();
        var a = Add(runtime.SceneRoot, "A");
        a.AddComponent<RectMask>();
        for (var i = 0; i < 5; i++) Add(a, "c" + i).AddComponent<Image>();
        var r = new NullRenderer();

        Renderer.DrawScene(runtime, r);

        // The texts are the Probes of A and its five children and the quads are the five Images,
        // 11 draws together, with clips not counted. The children share one clip, and a depth of 0
        // at the end shows that it was popped.
        Assert.Equal(6, r.texts);
        Assert.Equal(5, r.quads);
        Assert.Equal(11, r.drawCalls);
        Assert.Equal(1, r.clips);
        Assert.Equal(0, r.clipDepth);
    }
}
