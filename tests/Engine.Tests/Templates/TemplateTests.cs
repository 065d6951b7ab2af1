/*
 * Builds node trees from JSON templates written to a temporary folder, and checks the fields, the
 * references between nodes, the order of waking and the error messages. The Tpl types give the
 * loader one field of each kind to fill, and TplProbe also records in Awake what it could see, for
 * later asserts to read. A typical test calls Write, then instantiates the path under a Runtime's
 * scene root. Resources.Root and the TplMarker converter are shared static state, set in the
 * constructor and undone in Dispose.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Templating;
using Engine.Tests.Input;
using Engine.UI;

namespace Engine.Tests.Templates;

/// <summary>
/// Templates give a mood by name: \"Busy\" is accepted, and \"Angry\" must fail naming the field.
/// </summary>
public enum TplMood { Calm, Busy }

/// <summary>A value type the template code does not know; read through a registered converter.</summary>
public sealed class TplMarker(string id)
{
    public string id { get; } = id;
}

/// <summary>
/// A plain class, not a component: it is filled from a JSON object inside a list, and an unknown
/// key such as \"nam\" is an error there too.
/// </summary>
public sealed class TplState
{
    public string name = "";
    public float speed;
    public Vector3 scale;
    public List<int> frames = new();
    public Color tint;
    public TplMarker? marker;
}

public sealed class TplProbe : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string title = "";
    public TplMood mood;
    public Vector2 offset;
    public Vector3 target;
    public Color tint;
    public Node? other;
    public TplPeer? peer;
    public IText? label;
    public RectTransform? rectRef;
    public List<Node> nodes = new();
    public TplPeer[] peers = [];
    public List<TplState> states = new();
    public TplMarker? marker;
    /// <summary>
    /// Private, yet the template sets it by name; Hidden only lets the test read it back.
    /// </summary>
    private int hidden;
    public int Hidden => hidden;
    public float Setting { get; set; }

    /// <summary>
    /// Stays -1 until Awake has run, so a test can tell a sleeping component from one that saw
    /// nothing.
    /// </summary>
    public int descendantsAtAwake = -1;
    public bool attachedAtAwake;
    public bool peerWiredAtAwake;
    public string? labelAtAwake;

    protected override void Awake()
    {
        descendantsAtAwake = node.GetComponentsInChildren<Component>(true).Count;
        attachedAtAwake = node.parent != null;
        // Looks two steps away: the peer must be set on this component, and the peer's own
        // reference must be set as well.
        peerWiredAtAwake = peer is { back: not null };
        labelAtAwake = label?.text;
    }
}

public sealed class TplPeer : Component
{
    /// <summary>
    /// Points back at the probe that points here, a cycle that no order of building could fill in
    /// one pass.
    /// </summary>
    public TplProbe? back;
}

/// <summary>A component with a field called "type", like a tile's symbol type.</summary>
public sealed class TplTyped : Component
{
    /// <summary>
    /// Shares its name with the key that usually names the component's class, so a template for it
    /// must use \"$type\".
    /// </summary>
    public int type;
}

public class TemplateTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tpl").FullName;
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the root as it was
    /// before the test changed it.
    /// </summary>
    private readonly string keepRoot = Resources.Root;

    public TemplateTests()
    {
        Resources.Root = dir;
        // \"m:top\" becomes a marker with id \"top\". Anything without the prefix throws a
        // FormatException, which the loader must report as a TemplateException naming the field.
        TemplateValues.Register(typeof(TplMarker), s => s.StartsWith("m:") ? new TplMarker(s[2..]) : throw new FormatException("markers start with m:"));
    }

    public void Dispose()
    {
        Resources.Root = keepRoot;
        TemplateValues.Unregister(typeof(TplMarker));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Takes a template path without its extension, makes the folders it needs and returns the full
    /// file name, which error messages are expected to contain.
    /// </summary>
    private string Write(string path, string json)
    {
        var file = Path.Combine(dir, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return file;
    }

    private const string Good = """
        {
          "name": "Hall",
          "rect": { "stretch": true, "size": [-20, -40] },
          "components": [
            {
              "type": "TplProbe", "count": 3, "speed": 1.5, "flag": true, "title": "Hi", "mood": "Busy",
              "offset": [4, 5], "target": [1, 2, 3], "tint": "#FF000080",
              "other": "@Bg/Start", "peer": "@Bg/Start", "label": "@Bg/Start/Text", "rectRef": "@Bg",
              "nodes": ["@Bg", "@", "@Bg/Start/Text"], "peers": ["@Bg/Start"],
              "states": [ { "name": "Idle", "speed": 2, "scale": [1, 1, 1], "frames": [1, 2], "tint": [0, 1, 0], "marker": "m:deep" } ],
              "marker": "m:top", "hidden": 7, "Setting": 0.25
            }
          ],
          "children": [
            {
              "name": "Bg",
              "rect": { "anchor": [0.5, 1], "pivot": [0.5, 1], "pos": [0, -160], "size": [300, 200], "scale": [2, 2], "rot": 90 },
              "children": [
                {
                  "name": "Start", "active": false,
                  "components": [ { "type": "TplPeer", "back": "@" }, { "type": "Button", "interactable": false } ],
                  "children": [ { "name": "Text", "components": [ { "type": "TestText", "text": "Go" } ] } ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void AGoodTemplateBuildsTheTreeWithFieldsAndReferences()
    {
        var runtime = new Runtime();
        Write("Prefab/Modules/Hall", Good);
        var root = Engine.Templating.Templates.Instantiate("Prefab/Modules/Hall", runtime.SceneRoot)!;

        Assert.Equal("Prefab/Modules/Hall", root.GetComponent<TemplateSource>()!.path);
        // A stretched rectangle's size is added to its parent's: 750 - 20 = 730 and 1334 - 40 =
        // 1294.
        Assert.Equal(new Vector2(730, 1294), root.Rect.size);
        var bg = root.Find("Bg")!;
        Assert.Equal(new Vector2(0.5f, 1), bg.Rect.anchorMin);
        Assert.Equal(new Vector2(0, -160), bg.Rect.anchoredPosition);
        // The template gives only two scale numbers; the third is expected to be 1, not 0.
        Assert.Equal(new Vector3(2, 2, 1), bg.Rect.localScale);
        Assert.Equal(90f, bg.Rect.localRotation);
        var start = root.Find("Bg/Start")!;
        Assert.False(start.activeSelf);
        Assert.False(start.GetComponent<Button>()!.interactable);

        var p = root.GetComponent<TplProbe>()!;
        Assert.Equal((3, 1.5f, true, "Hi", TplMood.Busy), (p.count, p.speed, p.flag, p.title, p.mood));
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 2, 3)), (p.offset, p.target));
        // The last two hex digits are alpha: 0x80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Same(start, p.other);
        Assert.Same(start.GetComponent<TplPeer>(), p.peer);
        Assert.Same(p, p.peer!.back);
        Assert.Same(root.Find("Bg/Start/Text")!.GetComponent<TestText>(), p.label);
        Assert.Same(bg.Rect, p.rectRef);
        // The list keeps the template's order, with the root between its two descendants.
        Assert.Equal(new[] { bg, root, root.Find("Bg/Start/Text") }, p.nodes);
        Assert.Equal(new[] { p.peer }, p.peers);
        var state = Assert.Single(p.states);
        Assert.Equal(("Idle", 2f, Vector3.One, Color.green), (state.name, state.speed, state.scale, state.tint));
        Assert.Equal(new[] { 1, 2 }, state.frames);
        Assert.Equal("deep", state.marker!.id);
        Assert.Equal("top", p.marker!.id);
        Assert.Equal(7, p.Hidden);
        Assert.Equal(0.25f, p.Setting);
    }

    [Fact]
    public void AwakeSeesTheWholeWiredTreeAndTwoCopiesAreIndependent()
    {
        var runtime = new Runtime();
        Write("Prefab/Hall", Good);
        var a = Engine.Templating.Templates.Instantiate("Prefab/Hall", runtime.SceneRoot)!;
        var b = Engine.Templating.Templates.Instantiate("Prefab/Hall", runtime.SceneRoot)!;
        var p = a.GetComponent<TplProbe>()!;
        Assert.Equal(5, p.descendantsAtAwake); // probe, source, peer, button, text: nothing missing
        Assert.True(p.attachedAtAwake);
        Assert.True(p.peerWiredAtAwake);
        Assert.Equal("Go", p.labelAtAwake);
        // Each copy's references must lead into its own tree; a reference kept with the loaded
        // template would tie the two together.
        Assert.NotSame(p.peer, b.GetComponent<TplProbe>()!.peer);
        Assert.Same(b.GetComponent<TplProbe>(), b.GetComponent<TplProbe>()!.peer!.back);
    }

    [Fact]
    public void ATemplateUnderAnInactiveParentStaysAsleepUntilShown()
    {
        var runtime = new Runtime();
        Write("Prefab/Hall", Good);
        var holder = new Node("Holder");
        holder.SetActive(false);
        holder.SetParent(runtime.SceneRoot);
        var root = Engine.Templating.Templates.Instantiate("Prefab/Hall", holder)!;
        // The holder is inactive, so Awake has not run although the tree is already built. Showing
        // the holder runs it, and it finds the same five components.
        Assert.Equal(-1, root.GetComponent<TplProbe>()!.descendantsAtAwake);
        holder.SetActive(true);
        Assert.Equal(5, root.GetComponent<TplProbe>()!.descendantsAtAwake);
    }

    /// <summary>
    /// Two component types with the same simple name, so \"TplTwin\" alone cannot be resolved and
    /// must be refused rather than settled by picking one.
    /// </summary>
    public static class First { public sealed class TplTwin : Component { } }
    public static class Second { public sealed class TplTwin : Component { } }

    /// <summary>
    /// Each row pairs a template with one fault and the part of the message that locates it: the
    /// line for bad syntax, otherwise the node's path and, where it applies, the component and
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "children": [ { "name": "B" }, ] ]""", "not valid JSON at line 1")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] }""", "node 'A/B': no component type named 'NoSuchThing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplPeer", "nope": 1 } ] }""", "node 'A', component 'TplPeer', field 'nope'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplProbe", "count": "x" } ] }""", "field 'count': expected a whole number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplProbe", "mood": "Angry" } ] }""", "field 'mood'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplProbe", "peer": "@Missing" } ] }""", "field 'peer': no node 'Missing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplProbe", "peer": "@" } ] }""", "field 'peer': the root has no TplPeer")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplProbe", "states": [ { "nam": "x" } ] } ] }""", "field 'states'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplProbe", "marker": "zz" } ] }""", "field 'marker': 'zz' is not a valid TplMarker")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplTwin" } ] }""", "'TplTwin' is ambiguous")]
    [InlineData("""{ "name": "A", "kids": [] }""", "node 'A': unknown node key 'kids'")]
    [InlineData("""{ "name": "A", "rect": { "pos": [1] } }""", "rect 'pos'")]
    public void ABrokenTemplateFailsNamingTheFileAndThePlace(string json, string expected)
    {
        var runtime = new Runtime();
        var file = Write("Prefab/Broken", json);
        var e = Assert.Throws<TemplateException>(() => Engine.Templating.Templates.Instantiate("Prefab/Broken", runtime.SceneRoot));
        Assert.Contains(file, e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Empty(runtime.SceneRoot.Children); // nothing half-built is left in the scene
    }

    [Fact]
    public void AFullNameResolvesATakenSimpleName()
    {
        var runtime = new Runtime();
        // The nested class is written with dots throughout, while reflection's own full name puts
        // a plus sign before a nested type.
        Write("Prefab/Twin", """{ "name": "A", "components": [ { "type": "Engine.Tests.Templates.TemplateTests.Second.TplTwin" } ] }""");
        var root = Engine.Templating.Templates.Instantiate("Prefab/Twin", runtime.SceneRoot)!;
        Assert.NotNull(root.GetComponent<Second.TplTwin>());
    }

    [Fact]
    public void DollarTypeNamesTheClassWhenTheComponentHasAFieldCalledType()
    {
        var runtime = new Runtime();
        Write("Prefab/Typed", """{ "name": "A", "components": [ { "$type": "TplTyped", "type": 4 } ] }""");
        var root = Engine.Templating.Templates.Instantiate("Prefab/Typed", runtime.SceneRoot)!;
        Assert.Equal(4, root.GetComponent<TplTyped>()!.type);
    }

    /// <summary>
    /// A \"$value\" mark takes the place of a whole JSON value. \"ink\" is used on two nodes and
    /// must be filled in both, \"mood\" sits inside a list item, and \"m:fixed\" is no mark and
    /// stays as it is.
    /// </summary>
    private const string Base = """
        {
          "name": "Screen",
          "components": [ { "type": "TplProbe", "tint": { "$value": "ink" }, "offset": { "$value": "shift" }, "marker": "m:fixed" } ],
          "children": [ { "name": "Bg", "components": [ { "type": "TplProbe", "tint": { "$value": "ink" }, "states": [ { "name": { "$value": "mood" } } ] } ] } ]
        }
        """;

    [Fact]
    public void ATemplateOnABaseIsTheBasesTreeWithItsValuesPutIn()
    {
        var runtime = new Runtime();
        Write("Prefab/Base/Screen", Base);
        Write("Prefab/Red/Screen", """{ "base": "Prefab/Base/Screen", "values": { "ink": "#FF0000", "shift": [3, 4], "mood": "hot" } }""");
        Write("Prefab/Blue/Screen", """{ "base": "Prefab/Base/Screen", "values": { "ink": [0, 0, 1], "shift": [0, 0], "mood": "cold" } }""");

        var red = Engine.Templating.Templates.Instantiate("Prefab/Red/Screen", runtime.SceneRoot)!;
        var blue = Engine.Templating.Templates.Instantiate("Prefab/Blue/Screen", runtime.SceneRoot)!;

        // The source names the template that was asked for; the base is known only through
        // basePath.
        Assert.Equal("Prefab/Red/Screen", red.GetComponent<TemplateSource>()!.path);
        Assert.Equal("Prefab/Base/Screen", Engine.Templating.Templates.Load("Prefab/Red/Screen")!.basePath);
        var (top, bg) = (red.GetComponent<TplProbe>()!, red.Find("Bg")!.GetComponent<TplProbe>()!);
        Assert.Equal((Color.red, Color.red, new Vector2(3, 4), "fixed"), (top.tint, bg.tint, top.offset, top.marker!.id));
        Assert.Equal("hot", Assert.Single(bg.states).name);
        var blueBg = blue.Find("Bg")!.GetComponent<TplProbe>()!;
        // Blue is built after red from the same base, so values put in for red must not have
        // stayed behind in it. Three colour numbers give an alpha of 1.
        Assert.Equal((new Color(0, 0, 1, 1), "cold"), (blueBg.tint, blueBg.states[0].name));
    }

    /// <summary>
    /// An empty json means that the test body writes the file being loaded. The names in the first
    /// message come in alphabetical order, not in the order the base uses them. A base may not have
    /// a base itself, which rules out both naming oneself and naming Prefab/Red.
    /// </summary>
    [Theory]
    // The base itself is not a screen: its marks have no values.
    [InlineData("Prefab/Base/Screen", "", "it is a base that takes values (ink, mood, shift)")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Base/Screen", "values": { "ink": "#FF0000", "shift": [1, 1] } }""", "missing: 'mood'")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Base/Screen", "values": { "ink": "#FF0000", "shift": [1, 1], "mood": "x", "inc": "#00FF00" } }""", "not taken: 'inc'")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Base/Screen", "values": { "ink": null, "shift": [1, 1], "mood": "x" } }""", "value 'ink' is null")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Base/Screen", "values": { "ink": "#FF0000", "shift": [1], "mood": "x" } }""", "on base 'Prefab/Base/Screen'): node 'Screen', component 'TplProbe', field 'offset'")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Base/Nowhere", "values": {} }""", "base 'Prefab/Base/Nowhere' not found")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Base/Screen", "values": {}, "children": [] }""", "holds only \"base\" and \"values\", not 'children'")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Theme", "values": {} }""", "names a base of its own")]
    [InlineData("Prefab/Theme", """{ "base": "Prefab/Red", "values": {} }""", "names a base of its own")]
    [InlineData("Prefab/Base/Bad", "", "at $.components[0].tint: a value mark is")]
    public void ATemplateThatDoesNotFitItsBaseFailsNamingBoth(string load, string json, string expected)
    {
        var runtime = new Runtime();
        Write("Prefab/Base/Screen", Base);
        Write("Prefab/Base/Bad", """{ "name": "A", "components": [ { "type": "TplProbe", "tint": { "$value": "ink", "or": "#FFFFFF" } } ] }""");
        Write("Prefab/Red", """{ "base": "Prefab/Base/Screen", "values": { "ink": "#FF0000", "shift": [0, 0], "mood": "x" } }""");
        Assert.NotNull(Engine.Templating.Templates.Load("Prefab/Red")); // loaded and cached before it is named as a base
        if (json.Length > 0) Write(load, json);
        var e = Assert.Throws<TemplateException>(() => Engine.Templating.Templates.Instantiate(load, runtime.SceneRoot));
        // The message names the file that was asked for, even where the bad value only shows at a
        // field the base declares.
        Assert.Contains(Path.Combine(dir, load + ".json"), e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Empty(runtime.SceneRoot.Children);
    }

    [Fact]
    public void AMissingTemplateIsOneLogLineAndNull()
    {
        var runtime = new Runtime();
        var lines = new List<string>();
        var keep = Log.Sink;
        // The sink is static, so the finally block puts the old one back even when an assert
        // fails.
        Log.Sink = (_, text) => lines.Add(text);
        try
        {
            Assert.Null(Engine.Templating.Templates.Instantiate("Prefab/Nowhere", runtime.SceneRoot));
        }
        finally { Log.Sink = keep; }
        Assert.Contains("Prefab/Nowhere", Assert.Single(lines));
    }

    [Fact]
    public async Task AWarmedUpTemplateIsTheOneLoadedAndBuildsAsBeforeWithNothingMadeOffTheMainThread()
    {
        Write("Prefab/Modules/Hall", Good);
        var markers = new List<int>();
        // Takes the place of the constructor's converter and notes the thread of each call, so the
        // test can see both when and where values are made.
        TemplateValues.Register(typeof(TplMarker), s =>
        {
            markers.Add(Environment.CurrentManagedThreadId);
            return new TplMarker(s[2..]);
        });
        var runtime = new Runtime();

        await TemplateWarmUp.Prepare(["Prefab/Modules/Hall"]);

        Assert.Empty(markers); // no converter ran: sprites and fonts are looked up where the tree is built
        Assert.Empty(runtime.SceneRoot.Children);
        var loaded = Engine.Templating.Templates.Load("Prefab/Modules/Hall")!;
        // Two loads return one object, so the template is read once and shared by the trees built
        // from it.
        Assert.Same(loaded, Engine.Templating.Templates.Load("Prefab/Modules/Hall"));
        var root = Engine.Templating.Templates.Instantiate(loaded, runtime.SceneRoot);
        var p = root.GetComponent<TplProbe>()!;
        Assert.Equal(("top", "deep"), (p.marker!.id, Assert.Single(p.states).marker!.id));
        Assert.Equal(new[] { 1, 2 }, p.states[0].frames);
        // The template holds two markers, \"m:deep\" and \"m:top\", so two calls are expected. No
        // await lies between building and this line, so the current thread is still the one that
        // built the tree.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId }, markers);
    }

    [Fact]
    public async Task AMissingOrBrokenTemplateIsLeftToItsBuildToReport()
    {
        // The closing brackets are missing, so this fails as JSON before the 1.5 for a
        // whole-number field matters.
        Write("Prefab/Broken", """{"name": "X", "components": [ {"type": "TplProbe", "count": 1.5} """);
        var runtime = new Runtime();
        var lines = new List<string>();
        var keep = Log.Sink;
        Log.Sink = (_, text) => lines.Add(text);
        try
        {
            await TemplateWarmUp.Prepare(["Prefab/Nowhere", "Prefab/Broken"]);
            Assert.Empty(lines); // the log's listeners belong to the main thread
            Assert.Null(Engine.Templating.Templates.Instantiate("Prefab/Nowhere", runtime.SceneRoot));
            Assert.Contains("Prefab/Nowhere", Assert.Single(lines));
            // The failed warm-up must not leave anything behind that hides the fault: the build
            // still throws, just as it does without a warm-up.
            Assert.Throws<TemplateException>(() => Engine.Templating.Templates.Instantiate("Prefab/Broken", runtime.SceneRoot));
        }
        finally { Log.Sink = keep; }
    }
}
