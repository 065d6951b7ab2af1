/*
 * Checks in which order the Runtime calls component callbacks, and when routines and repeating
 * calls fire on a clock that moves only by the seconds given to Frame. Recorder components write
 * to one static list, which the constructor empties before each test because xUnit creates a new
 * instance of the class for each. Frame runs the callbacks, and a requested destruction is carried
 * out in EndFrame.
 */
using System.Collections;

namespace Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string label = "";
        private void Add(string what) => Calls.Add($"{label}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private static Recorder Attach(Node node, string label)
    {
        // The label is set before attaching, since AddComponent may call Awake and OnEnable
        // immediately and they already log it.
        var r = new Recorder { label = label };
        node.AddComponent(r);
        return r;
    }

    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void CallbacksRunInOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        var runtime = new Runtime();
        var node = new Node("A");
        node.SetParent(runtime.SceneRoot);
        Attach(node, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);

        // A frame of 0.02 seconds is long enough for one FixedUpdate, which comes after Start and
        // before Update.
        runtime.Frame(0.02f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        Node.Destroy(node);
        // Destroy only requests the removal: the node stays alive and no callback runs until
        // EndFrame.
        Assert.Empty(Recorder.Calls);
        Assert.True(Node.Alive(node));
        runtime.EndFrame();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.False(Node.Alive(node));
    }

    [Fact]
    public void NothingRunsOnAnInactiveNodeAndAwakeWaitsForActivation()
    {
        var runtime = new Runtime();
        var parent = new Node("P");
        // The parent is inactive before the child and its component are attached, so attaching
        // cannot trigger Awake.
        parent.SetActive(false);
        parent.SetParent(runtime.SceneRoot);
        var child = new Node("C");
        child.SetParent(parent);
        Attach(child, "c");
        runtime.Frame(0.1f);
        runtime.EndFrame();
        Assert.Empty(Recorder.Calls);

        parent.SetActive(true);
        // This frame is too short for a fixed step, which is why FixedUpdate is missing from the
        // expected calls.
        runtime.Frame(0.01f);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Deactivating calls OnDisable but not OnDestroy, and the next frame adds no Update.
        parent.SetActive(false);
        runtime.Frame(0.01f);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// The part before the first yield runs inside StartRoutine, at time 0.00. Yielding null
        /// resumes in the next frame, at 0.10, and the half second counts from there, giving 0.60.
        /// </summary>
        public IEnumerator Body()
        {
            log.Add($"start@{Time.time:0.00}");
            yield return null;
            log.Add($"frame@{Time.time:0.00}");
            yield return Wait.Seconds(0.5f);
            log.Add($"waited@{Time.time:0.00}");
        }
        public void Ping() => log.Add($"ping@{Time.time:0.00}");
    }

    [Fact]
    public void RoutinesAndTimedCallsFollowTheManualClock()
    {
        var runtime = new Runtime();
        var node = new Node("W");
        node.SetParent(runtime.SceneRoot);
        var w = node.AddComponent<Waiter>();
        w.StartRoutine(w.Body());
        // Calls fall due at 0.25, 0.50 and 0.75 and fire in the first frame that reaches them:
        // 0.30, 0.50 and 0.80. The second shows that due times follow the schedule; counted from
        // the actual call at 0.30, it would come at 0.60.
        w.InvokeRepeating(w.Ping, 0.25f, 0.25f);
        for (var i = 0; i < 8; i++)
        {
            runtime.Frame(0.1f);
            runtime.EndFrame();
        }
        w.CancelInvoke(w.Ping);
        Assert.False(w.IsInvoking(w.Ping));
        // This frame passes the times 1.00 and 1.25, when further pings would have been due, so a
        // cancelled call that still ran would show in the log.
        runtime.Frame(0.5f);
        Assert.Equal(new[] { "start@0.00", "frame@0.10", "ping@0.30", "ping@0.50", "waited@0.60", "ping@0.80" }, w.log);
    }
}
