/*
 * Pins down the order in which a Runtime calls a component's lifecycle methods. Probe writes the
 * name of each call into a list and lets a test hook into Start and Update; tests build nodes with
 * Attached, advance time with Step and compare the list with an exact sequence. Awake and OnEnable
 * run as soon as a component becomes active in the scene, Start and Update wait for a Frame, and
 * destruction waits for EndFrame.
 */
namespace Engine.Tests.Core;

public class LifecycleOrderTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> calls = new();
        public Action<Probe>? onUpdate;
        public Action<Probe>? onStart;
        public string label = "";
        private void Add(string what) => calls.Add(what);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() { Add("Start"); onStart?.Invoke(this); }
        protected override void Update() { Add("Update"); onUpdate?.Invoke(this); }
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// Counts before it throws, so updates shows how many times the runtime called Update despite
    /// the exceptions.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("broken update");
        }
    }

    private static Node Attached(Runtime runtime, string name, Node? parent = null)
    {
        var node = new Node(name);
        node.SetParent(parent ?? runtime.SceneRoot);
        return node;
    }

    /// <summary>
    /// Frame runs the starts and updates; EndFrame then carries out pending destructions. A test
    /// that must look between the two calls them itself instead of using Step.
    /// </summary>
    private static void Step(Runtime runtime, float dt = 0.016f)
    {
        runtime.Frame(dt);
        runtime.EndFrame();
    }

    [Fact]
    public void EnabledAndActiveToggleOnEnableAndOnDisableAndStartRunsOnce()
    {
        var runtime = new Runtime();
        var node = Attached(runtime, "N");
        var p = node.AddComponent<Probe>();
        Step(runtime);
        p.enabled = false;
        p.enabled = false; // no second OnDisable
        Step(runtime);
        p.enabled = true;
        Step(runtime);
        node.SetActive(false);
        Step(runtime);
        node.SetActive(true);
        Step(runtime);
        // The second and third OnEnable are followed by Update without Start, and the frames spent
        // switched off add nothing.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update", "OnDisable", "OnEnable", "Update" }, p.calls);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("node")]
    public void AComponentSwitchedOffBeforeItsFirstFrameStartsOnlyOnceSwitchedOnAgain(string switchedOff)
    {
        var runtime = new Runtime();
        var node = Attached(runtime, "N");
        var p = node.AddComponent<Probe>();
        void Switch(bool on)
        {
            if (switchedOff == "component") p.enabled = on;
            else node.SetActive(on);
        }
        // AddComponent has already run Awake and OnEnable, so switching off now gives an OnDisable
        // but must hold Start back through both frames.
        Switch(false);
        Step(runtime);
        Step(runtime);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, p.calls);
        Switch(true);
        Step(runtime);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update" }, p.calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdateNextFrame()
    {
        var runtime = new Runtime();
        var host = Attached(runtime, "Host");
        Probe? added = null;
        var spawner = host.AddComponent<Probe>();
        spawner.onUpdate = p =>
        {
            // The hook runs on each update of the spawner; without this guard the second frame
            // would add another Late node and replace added.
            if (added != null) return;
            added = Attached(runtime, "Late").AddComponent<Probe>();
            // Setting the hook after AddComponent is early enough, because Start has not run yet;
            // it notes the frame number between Start and Update.
            added.onStart = q => q.calls.Add($"frame {Time.frameCount}");
        };
        Step(runtime);
        Assert.Equal(new[] { "Awake", "OnEnable" }, added!.calls);
        Step(runtime);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "frame 2", "Update" }, added.calls);
    }

    [Fact]
    public void ComponentAddedDuringStartStartsInTheSameFrame()
    {
        var runtime = new Runtime();
        Probe? second = null;
        var first = Attached(runtime, "A").AddComponent<Probe>();
        // B appears while the starts of this frame are being run, so it still gets Start and its
        // first Update in that frame, unlike a component added during Update.
        first.onStart = _ => second = Attached(runtime, "B").AddComponent<Probe>();
        Step(runtime);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, second!.calls);
    }

    [Fact]
    public void DestroyingAParentDestroysItsWholeSubtreeAtTheEndOfTheFrame()
    {
        var runtime = new Runtime();
        var parent = Attached(runtime, "P");
        var child = Attached(runtime, "C", parent);
        var grandchild = Attached(runtime, "G", child);
        // ToArray matters: Select is lazy, and enumerating it again would add new probes to the
        // nodes.
        var probes = new[] { parent, child, grandchild }.Select(n => n.AddComponent<Probe>()).ToArray();
        Step(runtime);
        Node.Destroy(parent);
        runtime.Frame(0.016f);
        Assert.All(probes, p => Assert.Equal("Update", p.calls[^1])); // still alive during the frame
        runtime.EndFrame();
        foreach (var p in probes) Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.calls.TakeLast(2));
        Assert.False(Node.Alive(parent));
        Assert.False(Node.Alive(child));
        Assert.False(Node.Alive(grandchild));
        Assert.Null(runtime.SceneRoot.Find("P"));
        // A further frame proves that nothing is called on the probes after OnDestroy.
        Step(runtime);
        Assert.All(probes, p => Assert.Equal("OnDestroy", p.calls[^1]));
    }

    [Fact]
    public void AThrowingUpdateIsLoggedAndTheOtherComponentsGoOn()
    {
        var runtime = new Runtime();
        var thrower = Attached(runtime, "Bad").AddComponent<Thrower>();
        var probe = Attached(runtime, "Good").AddComponent<Probe>();
        using var log = new TestClock.LogCapture();
        Step(runtime);
        Step(runtime);
        Assert.Equal(2, thrower.updates);
        Assert.Equal(2, probe.calls.Count(c => c == "Update"));
        Assert.Equal(2, log.Lines.Count(l => l.level == Log.Level.Error && l.text.Contains("broken update")));
    }

    [Fact]
    public void SetParentActivatesAndDeactivatesAndAwakeRunsOnce()
    {
        var runtime = new Runtime();
        var detached = new Node("Loose");
        var p = detached.AddComponent<Probe>();
        Assert.Empty(p.calls); // not under a scene root: not active
        var hidden = Attached(runtime, "Hidden");
        hidden.SetActive(false);

        detached.SetParent(runtime.SceneRoot);
        Assert.True(detached.activeInHierarchy);
        detached.SetParent(hidden);
        Assert.False(detached.activeInHierarchy);
        // No frame has run since the first activation, so Start is still owed; PersistentRoot
        // makes the node active just as SceneRoot does, and the Step gives one Start after the
        // second OnEnable.
        detached.SetParent(runtime.PersistentRoot);
        Step(runtime);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update" }, p.calls);
    }
}
