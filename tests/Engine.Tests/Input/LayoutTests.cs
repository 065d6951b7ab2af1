using System.Numerics;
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
}
