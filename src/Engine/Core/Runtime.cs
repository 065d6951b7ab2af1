using System.Collections;

namespace Engine;

/// <summary>
/// The frame loop shared by both hosts. A frame runs: input (<see cref="BeforeUpdate"/>), pending Starts,
/// the fixed steps, Update (then <see cref="AfterUpdate"/>), routines and timed calls, LateUpdate, layout (<see cref="AfterLateUpdate"/>);
/// the host then draws and calls <see cref="EndFrame"/>, which resumes end-of-frame routines and applies
/// destroys. One runtime is current at a time (a new host replaces the old one).
/// </summary>
public sealed class Runtime
{
    public static Runtime? Current { get; private set; }

    // The live components whose type has each per-frame callback, in the order they woke.
    private readonly List<Component> updating = new(), lateUpdating = new(), fixedUpdating = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Routine> routines = new();
    private readonly List<TimedCall> timedCalls = new();
    private readonly List<Node> destroyNodes = new();
    private readonly List<Component> destroyComponents = new();
    private readonly Dictionary<string, Action<Node>> sceneBuilders = new();
    private Component[] snapshot = new Component[64];
    private TimedCall[] timedSnapshot = new TimedCall[16];
    private Routine[] routineSnapshot = new Routine[16];
    private string? pendingScene;
    private readonly List<Node> roots;

    /// <summary>Nodes that survive scene loads (the global managers) hang under this root.</summary>
    public Node PersistentRoot { get; }

    /// <summary>The loaded scene's nodes hang under this root.</summary>
    public Node SceneRoot { get; }

    public string SceneName { get; private set; } = "";

    /// <summary>Input dispatch: runs first in every frame.</summary>
    public event Action? BeforeUpdate;

    /// <summary>Layout: runs after LateUpdate, before the host draws.</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Runs right after Update, before routines and timed calls (tweens advance here).</summary>
    public event Action? AfterUpdate;

    /// <summary>Runs after each fixed step.</summary>
    public event Action? AfterFixedStep;

    /// <summary>Work posted from other threads, run at the start of the next frame on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public Runtime()
    {
        Current = this;
        Time.Reset();
        SceneRoot = new Node("Scene");
        SceneRoot.MarkAsSceneRoot();
        PersistentRoot = new Node("DontDestroyOnLoad");
        PersistentRoot.MarkAsSceneRoot();
        roots = [SceneRoot, PersistentRoot];
    }

    /// <summary>Both roots, in draw order: the scene first, the persistent area above it.</summary>
    public ReadOnlyListView<Node> Roots => new(roots);

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string sceneName, Action<Node> build) => sceneBuilders[sceneName] = build;

    /// <summary>Clears the scene root and builds the named scene in it at the end of the frame.</summary>
    public void LoadScene(string sceneName)
    {
        if (!sceneBuilders.ContainsKey(sceneName)) throw new ArgumentException($"No scene named '{sceneName}' is registered.");
        pendingScene = sceneName;
    }

    /// <summary>Loads a scene at once (start-up, tests).</summary>
    public void LoadSceneNow(string sceneName)
    {
        if (!sceneBuilders.TryGetValue(sceneName, out var build)) throw new ArgumentException($"No scene named '{sceneName}' is registered.");
        foreach (var child in SceneRoot.Children.ToArray()) child.DestroyNow();
        SceneName = sceneName;
        build(SceneRoot);
    }

    public static void DontDestroyOnLoad(Node node)
    {
        if (Current == null) return;
        var root = node;
        while (root.parent != null && !root.parent.isSceneRoot) root = root.parent;
        root.SetParent(Current.PersistentRoot, true);
    }

    // ---------------------------------------------------------------- the frame

    public void Frame(float deltaTime)
    {
        Current = this;
        deltaTime = Math.Clamp(deltaTime, 0f, Time.MaximumDeltaTime);
        Time.unscaledDeltaTime = deltaTime;
        Time.deltaTime = deltaTime;
        Time.time += deltaTime;
        Time.frameCount++;

        MainThread.Drain();
        BeforeUpdate?.Invoke();
        RunPendingStarts();

        Time.inFixedTimeStep = true;
        Time.deltaTime = Time.fixedDeltaTime;
        while (Time.fixedTime + Time.fixedDeltaTime <= Time.time + 1e-5f)
        {
            Time.fixedTime += Time.fixedDeltaTime;
            RunPhase(FramePhases.FixedUpdate);
            AfterFixedStep?.Invoke();
        }
        Time.inFixedTimeStep = false;
        Time.deltaTime = deltaTime;

        RunPendingStarts();
        RunPhase(FramePhases.Update);
        AfterUpdate?.Invoke();
        RunRoutines(endOfFrame: false);
        RunTimedCalls();
        RunPhase(FramePhases.LateUpdate);
        AfterLateUpdate?.Invoke();
    }

    /// <summary>End of the frame: end-of-frame routines, then destroys, then a pending scene load.</summary>
    public void EndFrame()
    {
        RunRoutines(endOfFrame: true);
        ApplyDestroys();
        if (pendingScene != null)
        {
            var next = pendingScene;
            pendingScene = null;
            LoadSceneNow(next);
        }
    }

    private void RunPendingStarts()
    {
        // A component switched off before its Start drops out here; enabling it again queues it anew.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
                if (!c.started && c.isActiveAndEnabled) c.RunStart();
        }
    }

    private void RunPhase(FramePhases phase)
    {
        var list = phase switch { FramePhases.Update => updating, FramePhases.LateUpdate => lateUpdating, _ => fixedUpdating };
        var count = list.Count;
        if (snapshot.Length < count) snapshot = new Component[Math.Max(count, snapshot.Length * 2)];
        list.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            switch (phase)
            {
                case FramePhases.Update: c.RunUpdate(); break;
                case FramePhases.LateUpdate: c.RunLateUpdate(); break;
                case FramePhases.FixedUpdate: c.RunFixedUpdate(); break;
            }
        }
        Array.Clear(snapshot, 0, count);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Component c)
    {
        var phases = c.Phases;
        if ((phases & FramePhases.Update) != 0) updating.Add(c);
        if ((phases & FramePhases.LateUpdate) != 0) lateUpdating.Add(c);
        if ((phases & FramePhases.FixedUpdate) != 0) fixedUpdating.Add(c);
    }

    internal void Unregister(Component c)
    {
        var phases = c.Phases;
        if ((phases & FramePhases.Update) != 0) updating.Remove(c);
        if ((phases & FramePhases.LateUpdate) != 0) lateUpdating.Remove(c);
        if ((phases & FramePhases.FixedUpdate) != 0) fixedUpdating.Remove(c);
        StopRoutines(c);
        CancelInvoke(c, null);
    }

    internal void QueueStart(Component c)
    {
        if (!pendingStart.Contains(c)) pendingStart.Add(c);
    }

    internal void ScheduleDestroy(Node node) => destroyNodes.Add(node);
    internal void ScheduleDestroy(Component component) => destroyComponents.Add(component);

    private void ApplyDestroys()
    {
        while (destroyNodes.Count > 0 || destroyComponents.Count > 0)
        {
            var components = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in components) c.DestroyNow();
            var nodes = destroyNodes.ToArray();
            destroyNodes.Clear();
            foreach (var n in nodes) n.DestroyNow();
        }
    }

    // ---------------------------------------------------------------- routines

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.node.activeInHierarchy || owner.isDestroyed)
        {
            Log.Warning($"Routine not started: '{owner.node?.Path}' is inactive.");
            routine.isDone = true;
            return routine;
        }
        routines.Add(routine);
        routine.Step();
        if (routine.isDone) routines.Remove(routine);
        return routine;
    }

    internal void StopRoutine(Routine routine)
    {
        routine.isDone = true;
        routines.Remove(routine);
    }

    internal void StopRoutines(Component owner)
    {
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].owner != owner) continue;
            routines[i].isDone = true;
            routines.RemoveAt(i);
        }
    }

    private void RunRoutines(bool endOfFrame)
    {
        if (routines.Count == 0) return;
        // a step may start or stop routines: the ones there now run, from a copy kept between frames
        var count = routines.Count;
        if (routineSnapshot.Length < count) routineSnapshot = new Routine[Math.Max(count, routineSnapshot.Length * 2)];
        routines.CopyTo(routineSnapshot);
        for (var i = 0; i < count; i++)
        {
            var r = routineSnapshot[i];
            if (r.isDone) continue;
            var ready = endOfFrame ? r.resumeAtEndOfFrame : r.IsReady();
            if (ready) r.Step();
        }
        Array.Clear(routineSnapshot, 0, count);
        routines.RemoveAll(r => r.isDone);
    }

    // ---------------------------------------------------------------- timed calls

    private sealed class TimedCall(Component owner, Action action, float dueAt, float rate)
    {
        public readonly Component owner = owner;
        public readonly Action action = action;
        public float dueAt = dueAt;
        public readonly float rate = rate;
        public bool cancelled;
    }

    internal void AddInvoke(Component owner, Action action, float delay, float rate) =>
        timedCalls.Add(new TimedCall(owner, action, Time.time + Math.Max(0f, delay), rate));

    internal void CancelInvoke(Component owner, Action? action)
    {
        foreach (var t in timedCalls)
            if (t.owner == owner && (action == null || t.action == action)) t.cancelled = true;
        timedCalls.RemoveAll(t => t.cancelled);
    }

    internal bool IsInvoking(Component owner, Action action) =>
        timedCalls.Exists(t => !t.cancelled && t.owner == owner && t.action == action);

    private void RunTimedCalls()
    {
        if (timedCalls.Count == 0) return;
        // a call may add or cancel calls: run those due at the start, from a copy kept between frames
        var count = timedCalls.Count;
        if (timedSnapshot.Length < count) timedSnapshot = new TimedCall[Math.Max(count, timedSnapshot.Length * 2)];
        timedCalls.CopyTo(timedSnapshot);
        for (var i = 0; i < count; i++)
        {
            var t = timedSnapshot[i];
            if (t.cancelled || t.owner.isDestroyed || Time.time < t.dueAt - 1e-5f) continue;
            if (t.rate > 0f) t.dueAt += t.rate;
            else t.cancelled = true;
            t.owner.Safe(t.action, t.action.Method.Name);
        }
        Array.Clear(timedSnapshot, 0, count);
        timedCalls.RemoveAll(t => t.cancelled || t.owner.isDestroyed);
    }
}
