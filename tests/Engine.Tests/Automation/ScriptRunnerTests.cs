/*
 * Runs short scripts against a view in a headless host and checks both what the view shows and
 * what the runner reports. The constructor writes the view's JSON into a temporary resource
 * folder, instantiates it under the host's scene root and gives the host to a ScriptRunner.
 * ScriptCounter and ScriptDragProbe sit in that view and turn clicks and drags into a label text
 * and recorded events. Tests register extra commands before calling Run. Resources.Root is static,
 * so Dispose restores it.
 */
using Engine.EventSystems;
using Engine.Assets;
using Engine.Automation;
using Engine.Hosting;
using Engine.Templating;
using Engine.Tests.Input;
using Engine.UI;

namespace Engine.Tests.Automation;

/// <summary>Counts the clicks of a button into a label.</summary>
public sealed class ScriptCounter : Component
{
    public Button? button;
    public IText? label;
    public Node? after;
    private int clicks;

    /// <summary>
    /// The button must be set by the time Awake runs, or no listener is added and clicks go
    /// uncounted.
    /// </summary>
    protected override void Awake() => button?.onClick.AddListener(() =>
    {
        clicks++;
        if (label != null) label.text = $"clicked {clicks}";
        after?.SetActive(true);
    });
}

/// <summary>Writes where a drag began, went and ended, in canvas units.</summary>
public sealed class ScriptDragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> events = new();
    /// <summary>
    /// Kept apart from events so that the number and direction of the moves can be checked without
    /// the begin and end entries.
    /// </summary>
    public readonly List<System.Numerics.Vector2> moves = new();
    public void OnBeginDrag(PointerEvent e) => events.Add("begin");
    public void OnDrag(PointerEvent e) => moves.Add(e.position);
    /// <summary>
    /// Rounded to whole units, so small float errors do not upset the comparison with "end
    /// 210,-150".
    /// </summary>
    public void OnEndDrag(PointerEvent e) => events.Add($"end {e.position.X:0},{e.position.Y:0}");
}

public class ScriptRunnerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("script").FullName;
    private readonly string keepRoot = Resources.Root;
    private readonly HeadlessHost host;
    private readonly ScriptRunner runner;

    /// <summary>
    /// Cover comes after Hidden at the same position and is larger, so it takes the pointer there;
    /// the "covered by" rows depend on this order. Done starts inactive and is switched on by the
    /// first click on Ok Button.
    /// </summary>
    private const string View = """
        {
          "name": "Panel",
          "rect": { "stretch": true },
          "components": [ { "type": "ScriptCounter", "button": "@Ok Button", "label": "@Title", "after": "@Done" } ],
          "children": [
            { "name": "Title", "components": [ { "type": "TestText", "text": "ready" } ] },
            { "name": "Ok Button", "rect": { "pos": [0, -200], "size": [200, 80] },
              "components": [ { "type": "RaycastArea" }, { "type": "Button" } ] },
            { "name": "Name", "rect": { "pos": [0, 200], "size": [300, 80] },
              "components": [ { "type": "RaycastArea" }, { "type": "InputField", "textComponent": "@Name/Text", "showCaret": false } ],
              "children": [ { "name": "Text", "components": [ { "type": "TestText" } ] } ] },
            { "name": "Done", "active": false },
            { "name": "Pad", "rect": { "pos": [250, 0], "size": [100, 100] },
              "components": [ { "type": "RaycastArea" }, { "type": "ScriptDragProbe" } ] },
            { "name": "Hidden", "rect": { "pos": [0, 400], "size": [100, 100] }, "components": [ { "type": "RaycastArea" }, { "type": "Button" } ] },
            { "name": "Cover", "rect": { "pos": [0, 400], "size": [200, 200] }, "components": [ { "type": "RaycastArea" } ] }
          ]
        }
        """;

    /// <summary>
    /// The root must be set and the file written before Instantiate, which finds "Prefab/Panel"
    /// through them.
    /// </summary>
    public ScriptRunnerTests()
    {
        Resources.Root = dir;
        Directory.CreateDirectory(Path.Combine(dir, "Prefab"));
        File.WriteAllText(Path.Combine(dir, "Prefab", "Panel.json"), View);
        host = new HeadlessHost();
        Engine.Templating.Templates.Instantiate("Prefab/Panel", host.Runtime.SceneRoot);
        runner = new ScriptRunner(host);
    }

    public void Dispose()
    {
        Resources.Root = keepRoot;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AScriptDrivesTheViewFrameByFrame()
    {
        var seen = new List<string>();
        // The command gets the text after its name in rest, and moves the host on by one frame
        // itself.
        runner.RegisterCommand("note", c =>
        {
            seen.Add(c.rest);
            c.host.Step();
        });
        // Each line relies on the ones before it: the click on Name gives the field the focus that
        // type and key need, and Backspace then takes the last letter of "Ada Lovelace".
        var result = runner.Run("""
            # a comment line
            expect-view Prefab/Panel
            expect-no-view Prefab/Other
            expect-text Prefab/Panel:Title ready
            expect-inactive Prefab/Panel:Done
            click "Prefab/Panel:Ok Button"   # quoted because of the space
            expect-text Prefab/Panel:Title clicked 1
            expect-active Prefab/Panel:Done
            click Prefab/Panel:Name
            type Ada Lovelace
            key Backspace
            expect-text Prefab/Panel:Name Ada Lovelac
            expect-text Prefab/Panel:Name/Text Ada Lovelac
            wait 0.5
            note half a second later
            screenshot shot.png
            """);
        Assert.True(result.passed, result.ToString());
        Assert.Equal(new[] { "half a second later" }, seen);
        // The wait alone accounts for 0.5 s, so the frames of the other commands must fit into the
        // remaining 0.2 s.
        Assert.InRange(Time.time, 0.5f, 0.7f);
    }

    [Fact]
    public void ADragPressesOnTheNodeMovesAStepAFrameAndReleasesAtTheOffset()
    {
        var start = Time.time;
        var result = runner.Run("drag Prefab/Panel:Pad -40 -150 0.5");
        Assert.True(result.passed, result.ToString());
        var probe = runner.FindNode("Prefab/Panel:Pad").GetComponent<ScriptDragProbe>()!;
        // Pad's centre is at 250,0 and the drag goes by -40,-150, so it ends at 210,-150.
        Assert.Equal(["begin", "end 210,-150"], probe.events);
        // Over 0.5 s this means 50 to 62 moves a second; a drag that jumped to its end in one step
        // would fail.
        Assert.InRange(probe.moves.Count, 25, 31);
        // Pairs each move with the next one. Y must fall strictly, so a frame that repeats a
        // position fails too.
        Assert.All(probe.moves.Zip(probe.moves.Skip(1)), m => Assert.True(m.Second.Y < m.First.Y, "every step moves on"));
        Assert.InRange(Time.time - start, 0.5f, 0.55f);
    }

    [Theory]
    [InlineData("drag Prefab/Panel:Pad 10", 1, "'drag' needs 3 argument(s)")]
    [InlineData("drag Prefab/Panel:Pad ten 0", 1, "'ten' is not a number")]
    [InlineData("drag Prefab/Panel:Pad 0 10 -1", 1, "'-1' is not a number of seconds")]
    [InlineData("drag Prefab/Panel:Hidden 0 10", 1, "covered by 'Panel/Cover'")]
    [InlineData("wait 0.1\nfly away", 2, "unknown command 'fly'")]
    [InlineData("expect-text Prefab/Panel:Title done", 1, "shows \"ready\", expected \"done\"")]
    [InlineData("click Prefab/Panel:Nope", 1, "has no node 'Nope'")]
    [InlineData("click Prefab/Panel:Done", 1, "is inactive")]
    [InlineData("click Prefab/Panel:Hidden", 1, "covered by 'Panel/Cover'")]
    [InlineData("expect-view Prefab/Other", 1, "no view 'Prefab/Other' is shown (shown: Prefab/Panel)")]
    [InlineData("\n\nexpect-no-view Prefab/Panel", 3, "is shown")]
    [InlineData("wait soon", 1, "'soon' is not a number")]
    [InlineData("type abc", 1, "no input field has the focus")]
    [InlineData("expect-active Prefab/Panel:Done", 1, "is inactive")]
    [InlineData("expect-inactive Prefab/Panel:Typo", 1, "has no node 'Typo'")]
    [InlineData("fail-here", 1, "because the test says so")]
    public void AFailingLineIsReportedWithItsNumberTextAndReason(string script, int line, string reason)
    {
        // Registered for each row though only the last one uses it; it shows that a custom
        // command's own reason reaches the result.
        runner.RegisterCommand("fail-here", _ => ScriptCall.Fail("because the test says so"));
        var result = runner.Run(script);
        Assert.False(result.passed);
        Assert.Equal(line, result.lineNumber);
        // The reported line is 1-based and the array 0-based, hence the minus one.
        Assert.Equal(script.Split('\n')[line - 1].Trim(), result.line);
        Assert.Contains(reason, result.reason);
    }

    [Fact]
    public void TheRunStopsAtTheFirstFailure()
    {
        var ran = 0;
        runner.RegisterCommand("count", _ => ran++);
        var result = runner.Run("count\nexpect-view Prefab/Other\ncount");
        Assert.Equal((false, 2, 1), (result.passed, result.lineNumber, ran));
    }
}
