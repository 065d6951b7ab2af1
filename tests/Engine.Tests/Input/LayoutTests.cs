using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Input;

public class LayoutTests
{
    private static (Runtime runtime, Node grid, List<Node> cells) Grid(int count, Vector2 gridSize, Action<GridLayout> setup)
    {
        var runtime = new Runtime();
        var grid = new Node("Grid");
        grid.SetParent(runtime.SceneRoot);
        grid.Rect.sizeDelta = gridSize;
        var layout = new GridLayout();
        setup(layout);
        grid.AddComponent(layout);
        var cells = new List<Node>();
        for (var i = 0; i < count; i++)
        {
            var c = new Node($"C{i}");
            c.SetParent(grid);
            cells.Add(c);
        }
        LayoutRebuilder.ForceRebuild(grid);
        return (runtime, grid, cells);
    }

    /// <summary>A cell's centre relative to the grid's top-left corner, x right and y down.</summary>
    private static Vector2 FromTopLeft(Node grid, Node cell)
    {
        var r = grid.Rect.rect;
        var centre = cell.Rect.localPosition;
        return new Vector2(centre.X - r.xMin, r.yMax - centre.Y);
    }

    [Theory]
    // count, columns, alignment, index, expected centre (x, y) from the top-left of a 400 x 400 grid;
    // cells 100 x 80, spacing 10 x 20, padding left 5 top 7.
    [InlineData(7, 3, ChildAlignment.UpperLeft, 0, 55f, 47f)]
    [InlineData(7, 3, ChildAlignment.UpperLeft, 2, 275f, 47f)]
    [InlineData(7, 3, ChildAlignment.UpperLeft, 3, 55f, 147f)]
    [InlineData(7, 3, ChildAlignment.UpperLeft, 6, 55f, 247f)]
    [InlineData(7, 3, ChildAlignment.UpperCenter, 0, 92.5f, 47f)]   // block of 320 centred in 395
    [InlineData(2, 3, ChildAlignment.UpperCenter, 0, 147.5f, 47f)]  // only two cells wide: 210 centred
    [InlineData(7, 3, ChildAlignment.MiddleCenter, 0, 92.5f, 103.5f)] // rows 280 high centred in 393
    [InlineData(4, 1, ChildAlignment.UpperLeft, 3, 55f, 347f)]
    public void GridCellsGoLeftToRightThenTopToBottom(int count, int columns, ChildAlignment alignment, int index, float x, float y)
    {
        var (_, grid, cells) = Grid(count, new Vector2(400, 400), g =>
        {
            g.cellSize = new Vector2(100, 80);
            g.spacing = new Vector2(10, 20);
            g.padding = new RectOffset(5, 0, 7, 0);
            g.constraint = GridLayout.Constraint.FixedColumnCount;
            g.constraintCount = columns;
            g.childAlignment = alignment;
        });
        var at = FromTopLeft(grid, cells[index]);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(new Vector2(100, 80), cells[index].Rect.size);
    }

    [Theory]
    [InlineData(330f, 3)]  // 3 x 100 + 2 x 10 = 320 fits, a fourth does not
    [InlineData(430f, 4)]
    [InlineData(50f, 1)]   // never fewer than one column
    public void AFlexibleGridFitsAsManyColumnsAsTheWidthTakes(float width, int expectedColumns)
    {
        var (_, grid, cells) = Grid(8, new Vector2(width, 500), g =>
        {
            g.cellSize = new Vector2(100, 50);
            g.spacing = new Vector2(10, 0);
        });
        var firstRowY = cells[0].Rect.localPosition.Y;
        Assert.Equal(expectedColumns, cells.Count(c => MathF.Abs(c.Rect.localPosition.Y - firstRowY) < 0.01f));
    }

    [Fact]
    public void AVerticalListSizesItselfToItsChildrenAndSkipsInactiveOnes()
    {
        var runtime = new Runtime();
        var list = new Node("List");
        list.SetParent(runtime.SceneRoot);
        list.Rect.sizeDelta = new Vector2(300, 10);
        list.AddComponent(new VerticalLayout { spacing = 10, padding = new RectOffset(10, 10, 5, 5), controlChildSize = true, fitContent = true });
        var heights = new[] { 50f, 70f, 30f };
        var rows = new List<Node>();
        foreach (var h in heights)
        {
            var r = new Node("Row");
            r.Rect.sizeDelta = new Vector2(20, h);
            r.SetParent(list);
            rows.Add(r);
        }
        rows[1].SetActive(false);
        runtime.Frame(0.02f); // the layout pass runs after LateUpdate once a host installs it
        LayoutRebuilder.ForceRebuild(list);

        Assert.Equal(5 + 50 + 10 + 30 + 5, list.Rect.size.Y, 3);
        Assert.Equal(280f, rows[0].Rect.size.X, 3);
        var top = list.Rect.rect.yMax;
        Assert.Equal(5f + 25f, top - rows[0].Rect.localPosition.Y, 3);
        Assert.Equal(5f + 50f + 10f + 15f, top - rows[2].Rect.localPosition.Y, 3);
    }

    [Fact]
    public void TheLayoutPassRunsEveryFrameOnAHost()
    {
        var ui = new UiFixture();
        var list = ui.Box("List", Vector2.Zero, new Vector2(100, 100), hit: false);
        list.AddComponent(new VerticalLayout { fitContent = true });
        ui.host.Step();
        for (var i = 0; i < 3; i++) ui.Box($"R{i}", Vector2.Zero, new Vector2(100, 40), parent: list, hit: false);
        ui.host.Step();
        Assert.Equal(120f, list.Rect.size.Y, 3);
    }

    /// <summary>A list that sizes itself to its rows and gives them its width: a grid that fits its height to its
    /// cells, a row of boxes that fits its width, a group on an inactive node and one switched off, each with
    /// boxes to place.</summary>
    private static void NestedGroups(Node root)
    {
        Node Add(string name, Node parent, Vector2 size)
        {
            var n = new Node(name);
            n.Rect.sizeDelta = size;
            n.SetParent(parent);
            return n;
        }
        var list = Add("List", root, new Vector2(300, 10));
        list.AddComponent(new VerticalLayout { spacing = 4, padding = new RectOffset(3, 3, 2, 2), controlChildSize = true, fitContent = true });
        var grid = Add("Grid", list, new Vector2(50, 50));
        grid.AddComponent(new GridLayout { cellSize = new Vector2(60, 30), spacing = new Vector2(5, 5), fitHeight = true });
        for (var i = 0; i < 7; i++) Add($"Cell{i}", grid, new Vector2(1, 1));
        var row = Add("Row", list, new Vector2(10, 25));
        row.AddComponent(new HorizontalLayout { spacing = 2, fitContent = true });
        for (var i = 0; i < 3; i++) Add($"Box{i}", row, new Vector2(20 + i, 10));
        var hidden = Add("Hidden", list, new Vector2(10, 10));
        hidden.SetActive(false);
        hidden.AddComponent(new HorizontalLayout());
        Add("InHidden", hidden, new Vector2(5, 5));
        var off = Add("Off", row, new Vector2(10, 10));
        off.AddComponent(new VerticalLayout()).enabled = false;
        Add("InOff", off, new Vector2(5, 5));
    }

    public static TheoryData<string, Action<Node>> Changes() => new()
    {
        { "nothing", _ => { } },
        { "cells added to the inner grid", root => { for (var i = 0; i < 4; i++) new Node("New").SetParent(root.Find("List/Grid")); } },
        { "the list made narrower", root => root.Find("List")!.Rect.sizeDelta = new Vector2(130, 10) },
        { "the grid's layout switched off", root => root.Find("List/Grid")!.GetComponent<GridLayout>()!.enabled = false },
        { "a switched-off layout switched on", root => root.Find("List/Row/Off")!.GetComponent<VerticalLayout>()!.enabled = true },
        { "the hidden group shown", root => root.Find("List/Hidden")!.SetActive(true) },
        { "the grid hidden", root => root.Find("List/Grid")!.SetActive(false) },
        { "the row's layout removed", root => Node.Destroy(root.Find("List/Row")!.GetComponent<HorizontalLayout>()!) },
        { "the grid moved into the row", root => root.Find("List/Grid")!.SetParent(root.Find("List/Row")) },
        { "a layout added to a box", root =>
            {
                var box = root.Find("List/Row/Box1")!;
                box.AddComponent(new VerticalLayout { fitContent = true });
                new Node("InBox").SetParent(box);
            } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheFramesPassPlacesEveryNodeAsAWalkOfTheWholeTreeDoes(string change, Action<Node> apply)
    {
        // Two frames of the frame's pass on a host, the change, a frame; against walks of the whole scene at the same
        // points in a runtime of its own (what is destroyed goes at the end of a frame, after its layout).
        var host = new HeadlessHost();
        NestedGroups(host.Runtime.SceneRoot);
        host.Step();
        var walked = new Runtime();
        NestedGroups(walked.SceneRoot);
        LayoutRebuilder.ForceRebuild(walked.SceneRoot);
        LayoutRebuilder.ForceRebuild(walked.SceneRoot);
        apply(walked.SceneRoot);
        LayoutRebuilder.ForceRebuild(walked.SceneRoot);
        walked.EndFrame();

        host.Step();
        apply(host.Runtime.SceneRoot);
        host.Step();
        Assert.Equal(Placement(walked.SceneRoot), Placement(host.Runtime.SceneRoot));
        Assert.True(Placement(host.Runtime.SceneRoot).Length > 10, change);
    }

    /// <summary>Every node's path with its anchors, position and size, in tree order.</summary>
    private static string[] Placement(Node root)
    {
        var lines = new List<string>();
        void Walk(Node n)
        {
            var r = n.Rect;
            lines.Add($"{n.Path} {r.anchorMin} {r.anchorMax} {r.anchoredPosition} {r.size}");
            foreach (var child in n.Children) Walk(child);
        }
        foreach (var child in root.Children) Walk(child);
        return lines.ToArray();
    }
}
