using Engine;

namespace game;

/// <summary>
/// A lazily made singleton component on the one node named "GlobelScriptObject", which survives scene loads.
/// An instance left behind by an earlier runtime (a host that was replaced) counts as gone.
/// </summary>
public abstract class Single<T> : Component where T : Component, new()
{
    public const string NodeName = "GlobelScriptObject";

    private static T? _instance;

    static Single() => SingleHolder.forgets.Add(() => _instance = null);

    public static T Ins
    {
        get
        {
            if (IsLive(_instance)) return _instance!;
            var holder = FindHolder() ?? CreateHolder();
            _instance = holder.GetComponent<T>() ?? holder.AddComponent<T>();
            return _instance;
        }
    }

    /// <summary>True when an instance exists now (does not make one).</summary>
    public static bool HasInstance => IsLive(_instance);

    private static bool IsLive(T? instance)
    {
        if (instance == null || instance.isDestroyed || !Node.Alive(instance.node)) return false;
        var runtime = Runtime.Current;
        if (runtime == null) return instance.node.parent == null;
        var root = instance.node;
        while (root.parent != null) root = root.parent;
        return root == runtime.PersistentRoot || root == runtime.SceneRoot;
    }

    private static Node? FindHolder()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return SingleHolder.detached is { isDestroyed: false } d ? d : null;
        foreach (var root in runtime.Roots)
        {
            foreach (var child in root.Children)
                if (child.name == NodeName && !child.isDestroyed) return child;
        }
        foreach (var root in runtime.Roots)
        {
            var deep = root.FindDeep(NodeName);
            if (deep is { isDestroyed: false }) return deep;
        }
        return null;
    }

    private static Node CreateHolder()
    {
        var node = new Node(NodeName);
        if (Runtime.Current == null) SingleHolder.detached = node;
        else Runtime.DontDestroyOnLoad(node);
        return node;
    }
}

/// <summary>The holder node used when no runtime is running (plain unit tests), and a way to forget every
/// singleton made so far.</summary>
internal static class SingleHolder
{
    internal static Node? detached;

    /// <summary>One entry per singleton type in use, each clearing that type's instance.</summary>
    internal static readonly List<Action> forgets = new();

    internal static void ForgetAll()
    {
        foreach (var forget in forgets) forget();
        detached = null;
    }
}
