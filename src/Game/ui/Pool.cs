using Engine;
using Engine.Templating;

namespace game.managers;

/// <summary>One pooled node: handed out (<see cref="isUse"/>) or free, and when it was last handed out.</summary>
public sealed class PoolItem
{
    public Node? gameObject;
    public bool isUse;
    public long timeAt;
}

/// <summary>
/// Re-uses nodes made from one template instead of making and destroying them. Pools are keyed by a name the
/// caller chooses (often the template path), hold their entries in creation order, and never shrink. A node
/// handed out belongs to its pool: return it with <see cref="PutGameObject"/>; one destroyed elsewhere leaves
/// a dead entry behind, and a hand-out that meets it as the first free entry makes a new node.
/// </summary>
public sealed class Pool
{
    private static Pool? _ins;

    public static Pool Ins => _ins ??= new Pool();

    static Pool()
    {
        Loader.Register<Template>(Templates.Load);
    }

    public Dictionary<string, List<PoolItem>> poolList = new();

    /// <summary>Hands out a node of the pool under <paramref name="parent"/>: a free one re-parented keeping its
    /// world position and left inactive (the caller activates it), or a new one made under the parent. Null when
    /// the parent or the template is missing (the entry stays in use).</summary>
    public Node? GetgameObject(string poolName, Template? template, Node? parent) =>
        HandOut(poolName, template == null ? null : p => Templates.Instantiate(template, p), parent);

    /// <summary>The same with a node as the template (it is copied).</summary>
    public Node? GetgameObject(string poolName, Node? template, Node? parent) =>
        HandOut(poolName, template == null ? null : p => Node.Instantiate(template, p), parent);

    /// <summary>The same with the template loaded from <paramref name="path"/>.</summary>
    public Node? GetgameObject(string poolName, string path, Node? parent) =>
        GetgameObject(poolName, Single<Loader>.Ins.Load<Template>(path), parent);

    /// <summary>The same under the layer node <paramref name="uILayer"/>.</summary>
    public Node? GetgameObject(string poolName, string path, int uILayer) =>
        GetgameObject(poolName, path, Single<UIManager>.Ins.Getlayer(uILayer));

    public T? GetgameObject<T>(string poolName, string path, Node? parent) where T : Component, new() =>
        ComponentOf<T>(GetgameObject(poolName, path, parent));

    public T? GetgameObject<T>(string poolName, string path, int uILayer) where T : Component, new() =>
        ComponentOf<T>(GetgameObject(poolName, path, uILayer));

    public T? GetgameObject<T>(string poolName, Template? template, Node? parent) where T : Component, new() =>
        ComponentOf<T>(GetgameObject(poolName, template, parent));

    private static T? ComponentOf<T>(Node? node) where T : Component, new() =>
        node == null ? null : node.GetComponent<T>() ?? node.AddComponent<T>();

    private Node? HandOut(string poolName, Func<Node, Node?>? make, Node? parent)
    {
        if (!poolList.TryGetValue(poolName, out var list))
        {
            list = new List<PoolItem>();
            poolList[poolName] = list;
        }
        var item = list.Find(i => !i.isUse);
        if (item != null && Node.Alive(item.gameObject) && !item.gameObject!.isDestroyPending)
        {
            item.isUse = true;
            item.timeAt = GameTools.TimeStampSeconds();
            if (!Node.Alive(parent)) return null;
            item.gameObject.SetParent(parent, true);
            return item.gameObject;
        }
        // No free entry, or the first free one lost its node: a new node, made under the parent as the
        // template has it (awake at once when the template is active); a dead entry stays in the list.
        var made = make != null && Node.Alive(parent) ? make(parent!) : null;
        list.Add(new PoolItem { gameObject = made, isUse = true, timeAt = GameTools.TimeStampSeconds() });
        return made;
    }

    /// <summary>Whether the pool has a free entry whose node is alive (the next hand-out gives it).</summary>
    public bool HasFree(string poolName) =>
        poolList.TryGetValue(poolName, out var list) && list.Find(i => !i.isUse) is { } free && Node.Alive(free.gameObject) && !free.gameObject!.isDestroyPending;

    /// <summary>Returns <paramref name="go"/> to its pool: the first entry holding it is deactivated and freed.
    /// Unknown pools and nodes are ignored; false for them.</summary>
    public bool PutGameObject(string poolName, Node? go)
    {
        if (go == null || !poolList.TryGetValue(poolName, out var list)) return false;
        foreach (var item in list)
        {
            if (item.gameObject != go) continue;
            if (Node.Alive(go)) go.SetActive(false);
            item.isUse = false;
            return true;
        }
        return false;
    }

    /// <summary><see cref="PutGameObject"/> for every child of <paramref name="parent"/>.</summary>
    public void PutAllChildren(string poolName, Node? parent)
    {
        if (parent == null) return;
        foreach (var child in parent.Children.ToArray()) PutGameObject(poolName, child);
    }

    /// <summary>Forgets every pool (a new run of the game in the same process).</summary>
    public static void Reset() => _ins = null;
}
