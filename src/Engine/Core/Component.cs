using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle, in order: Awake (when the node first becomes active in the
/// hierarchy), OnEnable, Start (before the first Update), then each frame FixedUpdate (per fixed step),
/// Update and LateUpdate; OnDisable when the node or the component is switched off; OnDestroy when destroyed.
/// Nothing runs while the node is inactive. A callback that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool enabledValue = true;
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;

    public Node node { get; private set; } = null!;
    public Node gameObject => node;
    public RectTransform transform => node.Rect;
    public string name => node?.name ?? GetType().Name;

    public bool isDestroyed { get; private set; }

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (node == null || !node.activeInHierarchy || !awoken) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabledValue && awoken && !isDestroyed && node.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => node.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);

    // ---------------------------------------------------------------- routines and timed calls

    /// <summary>Starts a routine: it runs at once up to its first yield, then as its yields say.
    /// Routines stop when the node is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => RequireRuntime().StartRoutine(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Runtime.Current?.StopRoutine(routine);
    }

    public void StopAllRoutines() => Runtime.Current?.StopRoutines(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => RequireRuntime().AddInvoke(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive rate.");
        RequireRuntime().AddInvoke(this, action, delay, rate);
    }

    /// <summary>Cancels the pending calls of <paramref name="action"/> on this component.</summary>
    public void CancelInvoke(Action action) => Runtime.Current?.CancelInvoke(this, action);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelInvoke() => Runtime.Current?.CancelInvoke(this, null);

    public bool IsInvoking(Action action) => Runtime.Current?.IsInvoking(this, action) ?? false;

    private static Runtime RequireRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("No runtime is running: create a host first.");

    // ---------------------------------------------------------------- engine side

    internal void Attach(Node owner) => node = owner;

    /// <summary>A fresh copy starts its lifecycle from the beginning on its new node.</summary>
    internal void ResetForClone()
    {
        node = null!;
        awoken = started = enableCalled = false;
        isDestroyed = false;
    }

    internal void NodeActivated()
    {
        if (isDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Runtime.Current?.Register(this);
            Safe(Awake, nameof(Awake));
            if (isDestroyed || !node.activeInHierarchy) return;
        }
        if (enabledValue) CallEnable();
    }

    internal void NodeDeactivated()
    {
        if (enableCalled) CallDisable();
        Runtime.Current?.StopRoutines(this);
    }

    private void CallEnable()
    {
        if (enableCalled) return;
        enableCalled = true;
        Safe(OnEnable, nameof(OnEnable));
        if (!started) Runtime.Current?.QueueStart(this);
    }

    private void CallDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        Safe(OnDisable, nameof(OnDisable));
    }

    internal void DestroyNow()
    {
        if (isDestroyed) return;
        if (enableCalled) CallDisable();
        if (awoken) Safe(OnDestroy, nameof(OnDestroy));
        isDestroyed = true;
        Runtime.Current?.Unregister(this);
        node?.RemoveComponent(this);
    }

    internal void RunStart()
    {
        started = true;
        Safe(Start, nameof(Start));
    }

    // The per-frame calls are made directly, not through Safe: a method group made into a delegate is a new
    // object on every call, three a component a frame.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { ReportFailure(nameof(Update), e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { ReportFailure(nameof(LateUpdate), e); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { ReportFailure(nameof(FixedUpdate), e); }
    }

    internal void Safe(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            ReportFailure(what, e);
        }
    }

    /// <summary><see cref="Safe(Action, string)"/> of a call with an argument, without a closure to make.</summary>
    internal void Safe<TArg>(Action<TArg> call, TArg arg, string what)
    {
        try
        {
            call(arg);
        }
        catch (Exception e)
        {
            ReportFailure(what, e);
        }
    }

    private void ReportFailure(string what, Exception e) => Log.Error($"{GetType().Name}.{what} on '{node?.Path}' failed: {e}");

    // Which per-frame callbacks a type overrides, so the frame loop skips the empty ones.
    private static readonly ConcurrentDictionary<Type, FramePhases> phasesByType = new();

    internal FramePhases Phases => phasesByType.GetOrAdd(GetType(), static t =>
    {
        var phases = FramePhases.None;
        if (Overrides(t, nameof(Update))) phases |= FramePhases.Update;
        if (Overrides(t, nameof(LateUpdate))) phases |= FramePhases.LateUpdate;
        if (Overrides(t, nameof(FixedUpdate))) phases |= FramePhases.FixedUpdate;
        return phases;
    });

    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);
}

[Flags]
internal enum FramePhases
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
