/*
 * Drives the level editor with key, click and type scripts in a headless host, then checks the
 * editor's state and the level file it wrote. Each test builds its own EditorWorld, which works on
 * a private level file and resets the shared path override when disposed. Scripts carry their own
 * expectations, so result.passed is asserted first and the state is read afterwards. Further
 * classes cover the glyphs of the Chinese texts and the scrolling of the level list.
 */
using game;

namespace Game.Tests.Editor;

public class LevelEditorTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent contains scripts/editor, so the tests
    /// do not depend on the build's output depth or on the working directory.
    /// </summary>
    private static string ScriptsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "scripts", "editor"))) return Path.Combine(d.FullName, "scripts", "editor");
        throw new InvalidOperationException("scripts/editor not found");
    }

    [Theory]
    [InlineData("create.txt")] // 4 x 5 with six cells saved: one more level, saved twice still one more
    [InlineData("odd.txt")]    // three cells: refused, the file unchanged
    [InlineData("edit.txt")]   // level 4 opened, two cells erased: that level changed, no other
    public void TheEditorScriptsPass(string script)
    {
        using var w = new EditorWorld();
        // EditorWorld.Run replaces {out} in the script with the world's own folder before running
        // it.
        var result = w.Run(File.ReadAllText(Path.Combine(ScriptsFolder(), script)));
        Assert.True(result.passed, result.ToString());
    }

    /// <summary>
    /// Makes a grid of 1 row and 2 columns, marks both cells and saves. RowWidth takes the number
    /// of rows and ColHeight the number of columns, while cell names put the column first: Cell1_0
    /// is the second column of the only row. The text has no final line break, so callers add "\n"
    /// before appending a step.
    /// </summary>
    private const string NewGrid1x2 = """
        key C
        wait 0.1
        click Prefab/Editor/LevelEditor:CreateWindow/RowWidth
        type 1
        click Prefab/Editor/LevelEditor:CreateWindow/ColHeight
        type 2
        click Prefab/Editor/LevelEditor:CreateWindow/OkBtn
        wait 0.1
        click Prefab/Editor/LevelEditor:Content/Cell0_0
        click Prefab/Editor/LevelEditor:Content/Cell1_0
        key S
        """;

    [Fact]
    public void ANewLevelTakesTheIdAboveTheLargestEvenWithGaps()
    {
        // Ids 1 and 5 tell the possible rules apart: the first gap would give 2, the count plus
        // one would give 3, and the largest plus one gives 6.
        using var w = new EditorWorld("""{"data":[{"id":1,"row":1,"col":2,"tw":90,"th":96,"list":[[1,1]]},{"id":5,"row":1,"col":2,"tw":90,"th":96,"list":[[1,1]]}]}""");
        var result = w.Run(NewGrid1x2 + "\nexpect-message saved; 3 levels in");
        Assert.True(result.passed, result.ToString());
        // The order matters as well: the new level comes last, which the index 2 below relies on.
        Assert.Equal([1, 5, 6], w.FileLevels().Select(l => l.id));
        var added = w.FileLevels()[2];
        Assert.Equal((1, 2), (added.row, added.col));
        // The cell size saved with the level must be the one LevelGridSize works out for its rows
        // and columns, not a value copied from a neighbouring level.
        Assert.Equal(LevelGridSize.CellSize(1, 2), (added.tw, added.th));
    }

    [Fact]
    public void WithNoLevelTheOpenWindowSaysSoAndANewGridIsLevelOne()
    {
        using var w = new EditorWorld("");
        // Ok with nothing to open must leave the window up, so the script closes it with Cancel
        // before it goes on to the new grid.
        var result = w.Run("""
            key O
            wait 0.1
            expect-text Prefab/Editor/LevelEditor:OpenWindow/TipsText The level file holds no level yet: press C for a new grid.
            click Prefab/Editor/LevelEditor:OpenWindow/OkBtn
            expect-active Prefab/Editor/LevelEditor:OpenWindow
            click Prefab/Editor/LevelEditor:OpenWindow/CancelBtn
            wait 0.1
            """ + "\n" + NewGrid1x2);
        Assert.True(result.passed, result.ToString());
        Assert.Equal([1], w.FileLevels().Select(l => l.id));
    }

    [Theory]
    [InlineData("", "5", "请输入行宽")]
    [InlineData("4", "", "请输入列高")]
    [InlineData("0", "5", "Rows must be a whole number from 1 to 12.")]
    [InlineData("13", "5", "Rows must be a whole number from 1 to 12.")]
    [InlineData("4", "11", "Columns must be a whole number from 1 to 10.")]
    [InlineData("4", "-", "Columns must be a whole number from 1 to 10.")]
    public void BadSizesAreRefusedWithAClearMessageAndTheGridStays(string rows, string cols, string message)
    {
        using var w = new EditorWorld();
        // A blank value gives no steps at all, so that field is never clicked or typed into and
        // keeps what the window opened with.
        var typing = (string field, string text) => text.Length == 0 ? "" : $"click Prefab/Editor/LevelEditor:CreateWindow/{field}\ntype {text}\n";
        var result = w.Run("key C\nwait 0.1\n" + typing("RowWidth", rows) + typing("ColHeight", cols) + $"""
            click Prefab/Editor/LevelEditor:CreateWindow/OkBtn
            wait 0.1
            expect-text Prefab/Editor/LevelEditor:CreateWindow/TipsText {message}
            expect-active Prefab/Editor/LevelEditor:CreateWindow
            """);
        Assert.True(result.passed, result.ToString());
        // No grid was open before, so a single child would mean that a refused size had still
        // built cells.
        Assert.Equal(0, w.Editor.Content!.childCount);
    }

    [Fact]
    public void TheLargestSizesFitThePlayScreenWithTheirRing()
    {
        var (tw, th) = LevelGridSize.CellSize(LevelGridSize.MaxRows, LevelGridSize.MaxCols)!.Value;
        // The added 2 is one extra cell on each side for the ring: 10 columns need 12 cell widths
        // on the board.
        Assert.True((LevelGridSize.MaxCols + 2) * tw <= LevelGridSize.BoardWidth && (LevelGridSize.MaxRows + 2) * th <= LevelGridSize.BoardHeight);
        Assert.True(tw >= LevelGridSize.MinCellWidth);
        // One row too many yields null rather than a smaller cell.
        Assert.Null(LevelGridSize.CellSize(LevelGridSize.MaxRows + 1, 1));
        Assert.Equal((112, 120), LevelGridSize.CellSize(2, 4));
    }

    [Fact]
    public void ADragBrushesEveryCellItCrossesAndBrushingAMarkedCellChangesNothing()
    {
        using var w = new EditorWorld();
        // Ok without choosing an entry opens level 1. The drag then crosses four cells of its
        // second row and the click hits one of the first, all of them marked already.
        var result = w.Run("""
            key O
            wait 0.1
            click Prefab/Editor/LevelEditor:OpenWindow/OkBtn
            wait 0.1
            drag-cells 0,1 3,1
            click Prefab/Editor/LevelEditor:Content/Cell0_0
            """);
        Assert.True(result.passed, result.ToString());
        Assert.Equal(8, w.Editor.Count); // level 1: 2 x 4, every cell marked already
        // Distinct entries show that no brushed cell was listed twice in place of another.
        Assert.Equal(8, w.Editor.tileList.Distinct().Count());
    }

    [Fact]
    public void AFailedSaveSaysSoAndKeepsTheGrid()
    {
        using var w = new EditorWorld();
        // An ordinary file stands where the save needs a folder, so the write has to fail. The
        // override is set after the world is built, because its constructor points it at a valid
        // path.
        var blocker = Path.Combine(w.fx.Dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        LevelFile.overridePath = Path.Combine(blocker, "level.json");
        var result = w.Run(NewGrid1x2 + "\nexpect-message 导出数据失败!\nexpect-message The file was left as it was.");
        Assert.True(result.passed, result.ToString());
        // Both marked cells survive the failed save, so the work can be saved again.
        Assert.Equal(2, w.Editor.Count);
    }
}

/// <summary>The editor's own texts are Chinese; the labels showing them must draw every character, not "?".</summary>
public class EditorTextGlyphTests
{
    [Theory]
    [InlineData("key C\nwait 0.1\nclick Prefab/Editor/LevelEditor:CreateWindow/OkBtn\nwait 0.1")] // "请输入行宽"
    [InlineData("""
        key C
        wait 0.1
        click Prefab/Editor/LevelEditor:CreateWindow/RowWidth
        type 1
        click Prefab/Editor/LevelEditor:CreateWindow/ColHeight
        type 2
        click Prefab/Editor/LevelEditor:CreateWindow/OkBtn
        wait 0.1
        click Prefab/Editor/LevelEditor:Content/Cell0_0
        wait 0.1
        key S
        wait 0.1
        """)] // the count "当前刷点数:1" and the message box "提示" / "当前数据是计数，不能保存数据!"
    public void EveryCharacterOnScreenHasAGlyphInTheFontItIsDrawnWith(string script)
    {
        using var w = new EditorWorld();
        GameFonts.Install();
        var result = w.Run(script);
        Assert.True(result.passed, result.ToString());
        // Both roots are searched, so text shown outside the scene, under the persistent root, is
        // covered too. Only visible labels with at least one character above U+2E80, where the CJK
        // blocks begin, are kept.
        var labels = w.host.Runtime.SceneRoot.GetComponentsInChildren<Engine.UI.Label>()
            .Concat(w.host.Runtime.PersistentRoot.GetComponentsInChildren<Engine.UI.Label>())
            .Where(l => l.node.activeInHierarchy && l.text.Any(c => c > 0x2E80))
            .ToList();
        // Assert.All passes on an empty list, so without this line a script that showed no Chinese
        // text would prove nothing.
        Assert.NotEmpty(labels);
        // Once a label is chosen, its digits and Latin letters are checked too; only white space
        // may lack a glyph.
        Assert.All(labels, l => Assert.All(l.text.Where(c => !char.IsWhiteSpace(c)),
            c => Assert.True(l.activeFont.metrics.HasGlyph(c), $"'{c}' of \"{l.text}\" has no glyph in {l.activeFont.path}")));
    }
}

/// <summary>The open window's list of levels is longer than its viewport: every level must be reachable.</summary>
public class EditorLevelListTests
{
    [Fact]
    public void TheListOfLevelsScrollsToItsLastLevel()
    {
        using var w = new EditorWorld();
        var result = w.Run("key O\nwait 0.1\nclick Prefab/Editor/LevelEditor:OpenWindow/Dropdown\nwait 0.1");
        Assert.True(result.passed, result.ToString());
        var list = w.host.Runtime.SceneRoot.Find("LevelEditor/OpenWindow/Dropdown/Dropdown List")!;
        var scroll = list.GetComponent<Engine.UI.ScrollView>()!;
        // Hidden children are skipped, so this is the last entry a user could see.
        var last = scroll.content!.node.Children.Last(c => c.activeSelf);
        // The starting condition: if the last entry were in view already, the scrolling below
        // would prove nothing.
        Assert.False(scroll.viewport!.ContainsCanvasPoint(Engine.Hosting.HeadlessHost.CentreOf(last)));

        // Sixty notches are meant to overshoot; the list has to stop at its end, with the last
        // entry inside the viewport.
        for (var i = 0; i < 60; i++) w.host.Wheel(-1f, Engine.Hosting.HeadlessHost.CentreOf(list));

        Assert.True(scroll.viewport.ContainsCanvasPoint(Engine.Hosting.HeadlessHost.CentreOf(last)), "the last level stays out of sight");
        var lastId = w.FileLevels().Max(l => l.id);
        // Entry names end in a colon and the level id, which ties the entry on screen to the level
        // in the file.
        Assert.EndsWith(":" + lastId, last.name);
        // Being in view is not enough: the entry must also take a click, and Ok must then open
        // that very level.
        w.host.Click(last);
        w.host.Step();
        var open = w.Run($"click Prefab/Editor/LevelEditor:OpenWindow/OkBtn\nwait 0.1");
        Assert.True(open.passed, open.ToString());
        Assert.Equal(lastId, w.Editor.current?.id);
    }
}
