using System.Globalization;
using Engine;
using Engine.Automation;
using Engine.Hosting;
using Engine.UI;

namespace game;

/// <summary>
/// Automation commands for the level editor (the file is the one the editor edits):
/// <code>
/// drag-cells X,Y X,Y            press on the first grid cell, drag to the second, release there
/// expect-message TEXT           a message box is up and its message contains TEXT (the rest of the line)
/// dismiss-message               press the message box's first button
/// remember-level-file           keep the level file's levels to compare with later
/// expect-levels COUNT           the level file holds COUNT levels
/// expect-level ID ROWSxCOLS N   the file's level ID has that size and N tiles
/// expect-level-file-unchanged   the file holds the remembered levels
/// expect-only-changed ID        the file holds the remembered levels, but for level ID, which differs
/// </code>
/// </summary>
public static class EditorScriptCommands
{
    private static List<LevelData>? remembered;

    /// <summary>Forgets the remembered level file.</summary>
    public static void Reset() => remembered = null;

    public static void Register(ScriptRunner runner)
    {
        runner.RegisterCommand("drag-cells", DragCells);
        runner.RegisterCommand("expect-message", ExpectMessage);
        runner.RegisterCommand("dismiss-message", DismissMessage);
        runner.RegisterCommand("remember-level-file", _ => remembered = ReadFile());
        runner.RegisterCommand("expect-levels", ExpectLevels);
        runner.RegisterCommand("expect-level", ExpectLevel);
        runner.RegisterCommand("expect-level-file-unchanged", _ => ExpectChanged(null));
        runner.RegisterCommand("expect-only-changed", c => ExpectChanged(Int(c.Arg(0))));
    }

    private static List<LevelData> ReadFile()
    {
        var path = LevelFile.EditedPath();
        if (!File.Exists(path)) ScriptCall.Fail($"no level file at {path}");
        return GameLevel.Parse(File.ReadAllText(path)).data;
    }

    private static int Int(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ScriptFailure($"'{s}' is not a whole number");

    private static void DragCells(ScriptCall c)
    {
        var from = CellNode(c.Arg(0));
        var to = CellNode(c.Arg(1));
        var host = c.host;
        var start = HeadlessHost.CentreOf(from);
        var end = HeadlessHost.CentreOf(to);
        var steps = 12;
        host.Input.pointer = start;
        host.Input.pointerDown = true;
        host.Input.pointerHeld = true;
        host.Step();
        for (var i = 1; i <= steps; i++)
        {
            host.Input.pointer = System.Numerics.Vector2.Lerp(start, end, i / (float)steps);
            host.Step();
        }
        host.Input.pointerHeld = false;
        host.Input.pointerUp = true;
        host.Step();
    }

    private static Node CellNode(string xy)
    {
        var parts = xy.Split(',');
        if (parts.Length != 2) ScriptCall.Fail($"'{xy}' is not X,Y");
        var editor = GameEditorView.Ins ?? throw new ScriptFailure("the level editor is not open");
        var name = $"Cell{Int(parts[0])}_{Int(parts[1])}";
        return editor.Content?.Find(name) ?? throw new ScriptFailure($"the grid has no cell {xy}");
    }

    private static MessageBox Box() =>
        Runtime.Current?.PersistentRoot.GetComponentsInChildren<MessageBox>().LastOrDefault(b => !b.node.isDestroyPending)
        ?? throw new ScriptFailure("no message box is shown");

    private static void ExpectMessage(ScriptCall c)
    {
        var message = Box().node.Find("Panel/Message")?.GetComponent<IText>()?.text ?? "";
        if (!message.Contains(c.rest, StringComparison.Ordinal)) ScriptCall.Fail($"the message box says \"{message}\"");
    }

    private static void DismissMessage(ScriptCall c)
    {
        Box().Choose(0);
        c.host.Step();
    }

    private static void ExpectLevels(ScriptCall c)
    {
        var count = ReadFile().Count;
        if (count != Int(c.Arg(0))) ScriptCall.Fail($"the level file holds {count} levels");
    }

    private static void ExpectLevel(ScriptCall c)
    {
        var id = Int(c.Arg(0));
        var level = ReadFile().Find(l => l.id == id) ?? throw new ScriptFailure($"the level file has no level {id}");
        var size = $"{level.row}x{level.col}";
        var tiles = level.list.Sum(r => r.Count(v => v > 0));
        if (size != c.Arg(1) || tiles != Int(c.Arg(2)))
            ScriptCall.Fail($"level {id} is {size} with {tiles} tiles");
    }

    private static void ExpectChanged(int? changedId)
    {
        if (remembered == null) ScriptCall.Fail("remember-level-file first");
        var now = ReadFile();
        if (now.Count != remembered!.Count) ScriptCall.Fail($"the file holds {now.Count} levels, {remembered.Count} before");
        for (var i = 0; i < now.Count; i++)
        {
            var same = Text(now[i]) == Text(remembered[i]);
            if (now[i].id == changedId && same) ScriptCall.Fail($"level {changedId} did not change");
            if (now[i].id != changedId && !same) ScriptCall.Fail($"level {now[i].id} changed");
        }
    }

    private static string Text(LevelData l) => LevelFile.Format(new GameLevel { data = [l] });
}
