using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.UI;

/// <summary>Inner margins of a layout group, in design units.</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Where a group puts its children when they do not fill it.</summary>
public enum ChildAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Places the node's active children. Groups run in the layout pass after LateUpdate (see
/// <see cref="LayoutRebuilder"/>), or at once through <see cref="LayoutRebuilder.ForceRebuild"/>. Placed children
/// are anchored to the group's top-left corner. A group takes part in the pass while it is enabled on an active
/// node (a subclass that overrides <see cref="OnEnable"/> or <see cref="OnDisable"/> calls the base).
/// </summary>
public abstract class LayoutGroup : Component, ICloneAware
{
    protected override void OnEnable() => LayoutRebuilder.Enlist(this);
    protected override void OnDisable() => LayoutRebuilder.Dismiss(this);

    public RectOffset padding = new();
    public ChildAlignment childAlignment = ChildAlignment.UpperLeft;

    /// <summary>Places the children now.</summary>
    public abstract void Apply();

    protected float AlignX => (int)childAlignment % 3 * 0.5f;
    protected float AlignY => (int)childAlignment / 3 * 0.5f;

    // Refilled by every ActiveChildren call: a group lays out once a frame, and a new list each time would be
    // garbage each frame.
    private List<RectTransform> activeChildren = new();

    /// <summary>The children this group places, in sibling order (the list is reused by the next call).</summary>
    protected List<RectTransform> ActiveChildren()
    {
        var list = activeChildren;
        list.Clear();
        foreach (var child in node.Children)
            if (child.activeSelf && !child.isDestroyPending && child.GetComponent<LayoutIgnore>() == null) list.Add(child.Rect);
        return list;
    }

    /// <summary>Puts a child's top-left corner at (<paramref name="x"/>, <paramref name="y"/>) measured
    /// right and down from the group's top-left corner, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(x + size.X * child.pivot.X, -y - size.Y * (1f - child.pivot.Y));
    }

    void ICloneAware.OnCloned(Component source, Func<object?, object?> remap)
    {
        var p = padding;
        padding = new RectOffset(p.left, p.right, p.top, p.bottom);
        activeChildren = new List<RectTransform>();
    }
}

/// <summary>Marks a child that its group's layout leaves where it is.</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>
/// Cells of <see cref="cellSize"/> in rows, left to right and top to bottom, <see cref="spacing"/> apart.
/// <see cref="constraint"/> fixes the number of columns (or rows); flexible fits as many columns as the width
/// takes. The block of cells is aligned inside the padded area by <see cref="LayoutGroup.childAlignment"/>.
/// With <see cref="fitHeight"/> the group's own height becomes that of its rows.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint;
    public int constraintCount = 2;
    public bool fitHeight;

    public override void Apply()
    {
        var children = ActiveChildren();
        var n = children.Count;
        var size = transform.size;
        int columns, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = Math.Max(1, constraintCount);
                rows = (int)Math.Ceiling(n / (double)columns);
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                columns = (int)Math.Ceiling(n / (double)rows);
                break;
            default:
                columns = cellSize.X + spacing.X <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (int)Math.Ceiling(n / (double)columns);
                break;
        }
        var usedColumns = Math.Clamp(columns, 1, Math.Max(1, n));
        var usedRows = Math.Clamp(rows, 1, Math.Max(1, (int)Math.Ceiling(n / (double)usedColumns)));
        var required = new Vector2(usedColumns * cellSize.X + (usedColumns - 1) * spacing.X,
            usedRows * cellSize.Y + (usedRows - 1) * spacing.Y);

        if (fitHeight)
        {
            var height = n == 0 ? padding.vertical : padding.vertical + required.Y;
            if (MathF.Abs(size.Y - height) > 0.001f) transform.height = height;
            size = transform.size;
        }

        var startX = padding.left + (size.X - padding.horizontal - required.X) * AlignX;
        var startY = padding.top + (size.Y - padding.vertical - required.Y) * AlignY;
        for (var i = 0; i < n; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Place(children[i], startX + col * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

/// <summary>
/// Children one under the other (<see cref="VerticalLayout"/>) or side by side (<see cref="HorizontalLayout"/>),
/// in sibling order, <see cref="spacing"/> apart, each keeping its own size along the flow.
/// </summary>
public abstract class LinearLayout : LayoutGroup
{
    public float spacing;

    /// <summary>Children get the group's inner size across the flow (width for a vertical list).</summary>
    public bool controlChildSize;

    /// <summary>The group's own size along the flow becomes that of its children (scroll contents).</summary>
    public bool fitContent;

    protected abstract bool isVertical { get; }

    public override void Apply()
    {
        var children = ActiveChildren();
        var v = isVertical;
        float along = 0f;
        foreach (var c in children) along += v ? c.size.Y : c.size.X;
        if (children.Count > 1) along += spacing * (children.Count - 1);
        var padAlong = v ? padding.vertical : padding.horizontal;
        if (fitContent)
        {
            var wanted = along + padAlong;
            if (v && MathF.Abs(transform.size.Y - wanted) > 0.001f) transform.height = wanted;
            if (!v && MathF.Abs(transform.size.X - wanted) > 0.001f) transform.width = wanted;
        }
        var size = transform.size;
        var innerAcross = v ? size.X - padding.horizontal : size.Y - padding.vertical;
        var pos = v ? padding.top + (size.Y - padAlong - along) * AlignY : padding.left + (size.X - padAlong - along) * AlignX;
        foreach (var c in children)
        {
            var s = c.size;
            if (controlChildSize)
            {
                if (v) s.X = innerAcross; else s.Y = innerAcross;
            }
            if (v)
            {
                var x = padding.left + (innerAcross - s.X) * AlignX;
                Place(c, x, pos, s);
                pos += s.Y + spacing;
            }
            else
            {
                var y = padding.top + (innerAcross - s.Y) * AlignY;
                Place(c, pos, y, s);
                pos += s.X + spacing;
            }
        }
    }
}

public sealed class VerticalLayout : LinearLayout
{
    protected override bool isVertical => true;
}

public sealed class HorizontalLayout : LinearLayout
{
    protected override bool isVertical => false;
}

/// <summary>
/// The layout pass: every active layout group, children's groups before their parents' (so fitted sizes
/// reach the parent), then parents' before children's (so sizes given to children reach their own groups).
/// The frame's pass takes the groups enabled on active nodes from a list they join and leave, deepest first,
/// then shallowest first: groups that do not contain one another place disjoint nodes, so only the order along
/// each line of descent matters, and the scene's other nodes are not visited.
/// </summary>
public static class LayoutRebuilder
{
    // The groups that take part in each runtime's pass, in the order they joined.
    private static readonly ConditionalWeakTable<Runtime, List<LayoutGroup>> enlisted = new();
    private static readonly List<(int depth, int joined, LayoutGroup group)> ordered = new();
    private static readonly Comparison<(int depth, int joined, LayoutGroup group)> deepestFirst =
        (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.joined.CompareTo(b.joined);

    /// <summary>Runs the pass over the runtime's active groups after every LateUpdate.</summary>
    public static void Attach(Runtime runtime) => runtime.AfterLateUpdate += () => Run(enlisted.GetOrCreateValue(runtime));

    internal static void Enlist(LayoutGroup group)
    {
        if (Runtime.Current is not { } runtime) return;
        var groups = enlisted.GetOrCreateValue(runtime);
        if (!groups.Contains(group)) groups.Add(group);
    }

    internal static void Dismiss(LayoutGroup group)
    {
        if (Runtime.Current is { } runtime && enlisted.TryGetValue(runtime, out var groups)) groups.Remove(group);
    }

    private static void Run(List<LayoutGroup> groups)
    {
        if (groups.Count == 0) return;
        ordered.Clear();
        for (var i = 0; i < groups.Count; i++) ordered.Add((Depth(groups[i].node), i, groups[i]));
        ordered.Sort(deepestFirst);
        try
        {
            for (var i = 0; i < ordered.Count; i++) ApplyIfActive(ordered[i].group);
            for (var i = ordered.Count - 1; i >= 0; i--) ApplyIfActive(ordered[i].group);
        }
        finally
        {
            ordered.Clear();
        }
    }

    private static int Depth(Node node)
    {
        var depth = 0;
        for (var p = node.parent; p != null; p = p.parent) depth++;
        return depth;
    }

    // A group applied earlier in the pass may have switched another one off.
    private static void ApplyIfActive(LayoutGroup group)
    {
        if (group.isActiveAndEnabled) group.Apply();
    }

    /// <summary>Lays out <paramref name="node"/>'s subtree now.</summary>
    public static void ForceRebuild(Node node)
    {
        if (!HasGroups(node)) return;
        Walk(node, childrenFirst: true);
        Walk(node, childrenFirst: false);
    }

    private static bool HasGroups(Node node)
    {
        if (!node.activeSelf) return false;
        foreach (var c in node.Components) if (c is LayoutGroup) return true;
        foreach (var child in node.Children) if (HasGroups(child)) return true;
        return false;
    }

    private static void Walk(Node node, bool childrenFirst)
    {
        if (!node.activeSelf) return;
        if (!childrenFirst) ApplyOwn(node);
        foreach (var child in node.Children) Walk(child, childrenFirst);
        if (childrenFirst) ApplyOwn(node);
    }

    private static void ApplyOwn(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { enabled: true, isDestroyed: false } g) g.Apply();
    }
}
