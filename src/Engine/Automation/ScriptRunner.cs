using System.Globalization;
using System.Numerics;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.Templating;
using Engine.UI;

namespace Engine.Automation;

/// <summary>The outcome of a script: passed, or the line that failed and why.</summary>
public sealed record ScriptResult(bool passed, int lineNumber = 0, string line = "", string reason = "")
{
    public static readonly ScriptResult Pass = new(true);

    public override string ToString() => passed ? "passed" : $"line {lineNumber}: {line}\n  {reason}";
}

/// <summary>Thrown by a command to fail the script with <see cref="Exception.Message"/> as the reason.</summary>
public sealed class ScriptFailure(string reason) : Exception(reason);

/// <summary>One command line being run: its words, the rest of the line after the command, and the host.</summary>
public sealed class ScriptCall
{
    internal ScriptCall(ScriptRunner runner, string command, string rest, IReadOnlyList<string> args, int lineNumber)
    {
        this.runner = runner;
        this.command = command;
        this.rest = rest;
        this.args = args;
        this.lineNumber = lineNumber;
    }

    public ScriptRunner runner { get; }
    public IHost host => runner.host;
    public string command { get; }

    /// <summary>Everything after the command word, trimmed (quotes kept).</summary>
    public string rest { get; }

    /// <summary>The words after the command; a "double-quoted" word may hold spaces.</summary>
    public IReadOnlyList<string> args { get; }

    public int lineNumber { get; }

    /// <summary>The rest of the line after the first word (the target), unquoted: the value of an expect.</summary>
    public string restAfterTarget => ScriptRunner.AfterFirstWord(rest);

    public string Arg(int index) =>
        index < args.Count ? args[index] : throw new ScriptFailure($"'{command}' needs {index + 1} argument(s)");

    public static void Fail(string reason) => throw new ScriptFailure(reason);
}

/// <summary>
/// Runs automation scripts over a host, frame by frame: one command a line, "#" starts a comment.
/// <code>
/// wait SECONDS                  run game time forward
/// click VIEW:NODE               press and release at the node's centre (fails when it is hidden or covered)
/// drag VIEW:NODE DX DY [SECONDS] press at the node's centre, move by (DX, DY) design units, one step a frame
///                               over SECONDS (default 0.3), release there
/// expect-view VIEW              a view built from the template VIEW is shown
/// expect-no-view VIEW
/// expect-text VIEW:NODE TEXT    the node's text (input field, or label) equals TEXT (the rest of the line)
/// expect-active VIEW:NODE | expect-inactive VIEW:NODE
/// type TEXT                     into the focused input field
/// key NAME                      one key pressed, then released a frame later (Enter, Escape, A..Z ...)
/// screenshot FILE
/// </code>
/// VIEW is a template's resource path ("Prefab/Modules/GameHall"); NODE a node path inside that view.
/// A target with spaces is written in double quotes. Games add their own commands with
/// <see cref="RegisterCommand"/>; a handler may run as many frames as it needs and fails with
/// <see cref="ScriptFailure"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Dictionary<string, Action<ScriptCall>> commands = new(StringComparer.Ordinal);

    public ScriptRunner(IHost host)
    {
        this.host = host;
        RegisterCommand("wait", Wait);
        RegisterCommand("click", Click);
        RegisterCommand("drag", Drag);
        RegisterCommand("expect-view", c => { if (FindViews(c.Arg(0)).Count == 0) ScriptCall.Fail($"no view '{c.Arg(0)}' is shown{ShownViews()}"); });
        RegisterCommand("expect-no-view", c => { if (FindViews(c.Arg(0)).Count > 0) ScriptCall.Fail($"view '{c.Arg(0)}' is shown"); });
        RegisterCommand("expect-text", ExpectText);
        RegisterCommand("expect-active", c => { var n = FindNode(c.Arg(0)); if (!n.activeInHierarchy) ScriptCall.Fail($"'{c.Arg(0)}' is inactive"); });
        RegisterCommand("expect-inactive", c => { var n = FindNode(c.Arg(0)); if (n.activeInHierarchy) ScriptCall.Fail($"'{c.Arg(0)}' is active"); });
        RegisterCommand("type", Type);
        RegisterCommand("key", c =>
        {
            host.Input.keysPressed.Add(c.Arg(0));
            host.Step();
            host.Input.keysReleased.Add(c.Arg(0));
            host.Step();
        });
        RegisterCommand("screenshot", c => host.Screenshot(Unquote(c.rest)));
    }

    public IHost host { get; }

    /// <summary>Adds (or replaces) a command.</summary>
    public void RegisterCommand(string name, Action<ScriptCall> handler) => commands[name] = handler;

    public ScriptResult RunFile(string path)
    {
        if (!File.Exists(path)) return new ScriptResult(false, 0, path, $"no script file '{path}'");
        return Run(File.ReadAllText(path));
    }

    public ScriptResult Run(string script)
    {
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;
            var space = line.IndexOfAny([' ', '\t']);
            var command = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            if (!commands.TryGetValue(command, out var handler))
                return new ScriptResult(false, i + 1, raw.Trim(), $"unknown command '{command}' (known: {string.Join(", ", commands.Keys.Order())})");
            try
            {
                handler(new ScriptCall(this, command, rest, Split(rest), i + 1));
            }
            catch (ScriptFailure f)
            {
                return new ScriptResult(false, i + 1, raw.Trim(), f.Message);
            }
            catch (Exception e)
            {
                return new ScriptResult(false, i + 1, raw.Trim(), $"the command failed: {e.GetType().Name}: {e.Message}");
            }
        }
        return ScriptResult.Pass;
    }

    // ---------------------------------------------------------------- parsing

    /// <summary>Drops a "#" comment that starts the line or follows a space, outside quotes.</summary>
    private static string StripComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        }
        return line;
    }

    private static List<string> Split(string text)
    {
        var words = new List<string>();
        var i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) { i++; continue; }
            if (text[i] == '"')
            {
                var end = text.IndexOf('"', i + 1);
                if (end < 0) end = text.Length;
                words.Add(text[(i + 1)..end]);
                i = end + 1;
            }
            else
            {
                var start = i;
                while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
                words.Add(text[start..i]);
            }
        }
        return words;
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    /// <summary>The rest of the line after the first word (the target), unquoted.</summary>
    internal static string AfterFirstWord(string rest)
    {
        var t = rest.TrimStart();
        int end;
        if (t.StartsWith('"'))
        {
            end = t.IndexOf('"', 1);
            end = end < 0 ? t.Length : end + 1;
        }
        else
        {
            end = t.IndexOfAny([' ', '\t']);
            if (end < 0) end = t.Length;
        }
        return Unquote(t[end..].Trim());
    }

    // ---------------------------------------------------------------- views and nodes

    /// <summary>The shown views (active, not being destroyed) built from the template at <paramref name="view"/>.</summary>
    public List<Node> FindViews(string view)
    {
        var path = Templates.NormalizePath(view);
        var found = new List<Node>();
        foreach (var root in host.Runtime.Roots) Collect(root, path, found);
        return found;
    }

    private static void Collect(Node node, string path, List<Node> found)
    {
        if (!node.activeInHierarchy || node.isDestroyPending) return;
        if (node.GetComponent<TemplateSource>() is { } source && source.path == path) found.Add(node);
        foreach (var child in node.Children) Collect(child, path, found);
    }

    private string ShownViews()
    {
        var all = new List<string>();
        foreach (var root in host.Runtime.Roots)
            foreach (var s in root.GetComponentsInChildren<TemplateSource>())
                if (s.node.activeInHierarchy && !s.node.isDestroyPending) all.Add(s.path);
        return all.Count == 0 ? " (no views are shown)" : $" (shown: {string.Join(", ", all.Distinct())})";
    }

    /// <summary>The node at "VIEW:NODE" in the last shown view of that template.</summary>
    public Node FindNode(string target)
    {
        var colon = target.IndexOf(':');
        if (colon < 0) throw new ScriptFailure($"'{target}' is not VIEW:NODE");
        var view = target[..colon];
        var nodePath = target[(colon + 1)..];
        var views = FindViews(view);
        if (views.Count == 0) throw new ScriptFailure($"no view '{view}' is shown{ShownViews()}");
        var node = nodePath.Trim('/').Length == 0 ? views[^1] : views[^1].Find(nodePath);
        return node ?? throw new ScriptFailure($"view '{view}' has no node '{nodePath}'");
    }

    // ---------------------------------------------------------------- commands

    private void Wait(ScriptCall c)
    {
        if (!float.TryParse(c.Arg(0), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0f)
            throw new ScriptFailure($"'{c.Arg(0)}' is not a number of seconds");
        var until = Time.time + seconds - 1e-4f;
        while (Time.time < until) host.Step();
    }

    /// <summary>Seconds a drag takes when the script gives none.</summary>
    public const float DefaultDragSeconds = 0.3f;

    private void Click(ScriptCall c)
    {
        var centre = PressPoint(c.Arg(0));
        PointerDown(centre);
        PointerUp(centre);
    }

    private void Drag(ScriptCall c)
    {
        var from = PressPoint(c.Arg(0));
        var offset = new Vector2(Number(c, 1), Number(c, 2));
        var seconds = c.args.Count > 3 ? Number(c, 3) : DefaultDragSeconds;
        if (seconds < 0f) throw new ScriptFailure($"'{c.Arg(3)}' is not a number of seconds");
        var steps = Math.Max(1, (int)MathF.Round(seconds / HeadlessHost.DefaultStep));
        PointerDown(from);
        for (var i = 1; i <= steps; i++)
        {
            host.Input.pointer = from + offset * (i / (float)steps);
            host.Step();
        }
        PointerUp(from + offset);
    }

    private static float Number(ScriptCall c, int index) =>
        float.TryParse(c.Arg(index), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptFailure($"'{c.Arg(index)}' is not a number");

    /// <summary>The centre of the target node, which must be shown and not covered by another raycast target.</summary>
    private Vector2 PressPoint(string target)
    {
        var node = FindNode(target);
        if (!node.activeInHierarchy) throw new ScriptFailure($"'{target}' is inactive");
        var centre = HeadlessHost.CentreOf(node);
        if (EventSystem.current is { } events)
        {
            var hit = events.Raycast(centre)?.node;
            if (hit == null) throw new ScriptFailure($"nothing under the centre of '{target}' takes a press (no raycast target)");
            if (!IsRelated(hit, node)) throw new ScriptFailure($"'{target}' is covered by '{hit.Path}'");
        }
        return centre;
    }

    private void PointerDown(Vector2 at)
    {
        host.Input.pointer = at;
        host.Input.pointerDown = true;
        host.Input.pointerHeld = true;
        host.Step();
    }

    private void PointerUp(Vector2 at)
    {
        host.Input.pointer = at;
        host.Input.pointerHeld = false;
        host.Input.pointerUp = true;
        host.Step();
    }

    /// <summary>Whether a press on <paramref name="hit"/> reaches <paramref name="node"/>: the same node, a
    /// child of it, or a parent (a label inside a button lets the press through to the button).</summary>
    private static bool IsRelated(Node hit, Node node)
    {
        for (var n = hit; n != null; n = n.parent) if (n == node) return true;
        for (var n = node; n != null; n = n.parent) if (n == hit) return true;
        return false;
    }

    private void ExpectText(ScriptCall c)
    {
        var node = FindNode(c.Arg(0));
        var expected = AfterFirstWord(c.rest);
        var actual = TextOf(node) ?? throw new ScriptFailure($"'{c.Arg(0)}' shows no text");
        if (actual != expected) throw new ScriptFailure($"'{c.Arg(0)}' shows \"{actual}\", expected \"{expected}\"");
    }

    /// <summary>An input field's text (also when asked about its text label), else a label's text.</summary>
    private static string? TextOf(Node node)
    {
        if (node.GetComponent<InputField>() is { } field) return field.text;
        var label = node.GetComponent<IText>();
        if (label != null && node.parent?.GetComponentInParent<InputField>() is { } owner && ReferenceEquals(owner.textComponent, label))
            return owner.text;
        return label?.text;
    }

    private void Type(ScriptCall c)
    {
        if (InputField.focused is not { isFocused: true }) throw new ScriptFailure("no input field has the focus (click one first)");
        host.Input.typed.Append(Unquote(c.rest));
        host.Step();
    }
}
