using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The order nodes draw in, shared by drawing and hit testing: the roots in turn; within them, subtrees in
/// sibling order, except that a node with a sorting <see cref="Canvas"/> is taken out and drawn, with its
/// subtree, among the layers by sorting order (stable for equal orders). Inactive nodes are skipped.
/// </summary>
public static class DrawOrder
{
    /// <summary>One node in draw order, with the clip rectangle (canvas space) its ancestors impose, the sorting
    /// order of the layer it draws in (<see cref="int.MinValue"/> outside any sorting canvas) and its
    /// <see cref="RectTransform.LocalToCanvas"/> as it was when collected (made from its parent's on the way down).</summary>
    public readonly record struct Entry(Node node, RectF? clip, int order, Matrix3x2 toCanvas);


    // The layers waiting to be walked; kept between calls (one list a thread) so a frame allocates nothing.
    [ThreadStatic] private static List<(int order, int seq, Node node, RectF? clip)>? pendingLayers;

    public static void Collect(Runtime runtime, List<Entry> into)
    {
        into.Clear();
        // Layers found while walking join the pending list; ties keep the order they were found in.
        var pending = pendingLayers ??= new List<(int order, int seq, Node node, RectF? clip)>();
        pending.Clear();
        var seq = 0;
        foreach (var root in runtime.Roots) pending.Add((int.MinValue, seq++, root, null));
        while (pending.Count > 0)
        {
            pending.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
            var next = pending[0];
            pending.RemoveAt(0);
            // A layer's root (or a root) is placed from the top of the tree once; its subtree from it.
            var rect = next.node.Rect;
            Walk(next.node, next.clip, next.order, into, pending, ref seq, isLayerRoot: true, rect.LocalToCanvas, rect.size);
        }
    }

    /// <summary>The node's first canvas and first rect mask (not destroyed), found in one look through its
    /// components: every node of the scene is asked every frame.</summary>
    private static (Canvas? canvas, RectMask? mask) CanvasAndMask(Node node)
    {
        Canvas? canvas = null;
        RectMask? mask = null;
        if (node.drawOrderComponents == 0) return (null, null);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isDestroyed) continue;
            if (c is Canvas found) canvas ??= found;
            else if (c is RectMask masking) mask ??= masking;
        }
        return (canvas, mask);
    }

    private static void Walk(Node node, RectF? clip, int order, List<Entry> into, List<(int, int, Node, RectF?)> layers, ref int seq,
        bool isLayerRoot, Matrix3x2 toCanvas, Vector2 size)
    {
        if (!node.activeInHierarchy) return;
        var (canvas, mask) = CanvasAndMask(node);
        if (!isLayerRoot && canvas is { overrideSorting: true })
        {
            layers.Add((canvas.sortingOrder, seq++, node, clip));
            return;
        }
        into.Add(new Entry(node, clip, order, toCanvas));
        var childClip = clip;
        if (mask is { enabled: true })
        {
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            node.Rect.GetCanvasCorners(c);
            var bounds = RectF.FromMinMax(
                System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(c[0], c[1]), System.Numerics.Vector2.Min(c[2], c[3])),
                System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(c[0], c[1]), System.Numerics.Vector2.Max(c[2], c[3])));
            childClip = clip is { } outer ? outer.Intersect(bounds) : bounds;
        }
        var pivot = node.Rect.pivot;
        foreach (var child in node.Children)
        {
            if (!child.activeInHierarchy) continue;
            var rect = child.Rect;
            Walk(child, childClip, order, into, layers, ref seq, isLayerRoot: false, rect.LocalMatrixIn(size, pivot) * toCanvas, rect.SizeIn(size));
        }
    }
}
