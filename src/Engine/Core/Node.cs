namespace Engine;

/// <summary>
/// A scene node: a named UI rectangle with ordered children and components. A node takes part in the frame
/// (its components wake, update and draw) only while it is active in the hierarchy: active itself, and
/// attached under an active scene root.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;
    private bool activeInHierarchyValue;

    public string name;
    public string tag = "";

    /// <summary>Free-form layer number (sorting layers of effects); the engine does not read it.</summary>
    public int layer;

    public Node? parent { get; private set; }
    public RectTransform Rect { get; }

    /// <summary>True for the roots a scene or the persistent area hangs its nodes under.</summary>
    internal bool isSceneRoot;

    /// <summary>Set by <see cref="Destroy(Node)"/>; the node leaves the tree at the end of the frame.</summary>
    public bool isDestroyPending { get; private set; }

    /// <summary>Set once the node has left the tree for good.</summary>
    public bool isDestroyed { get; private set; }

    public Node(string name = "Node")
    {
        this.name = name;
        Rect = new RectTransform(this);
    }

    /// <summary>True when <paramref name="node"/> is set and not destroyed (the "does it still exist" test).</summary>
    public static bool Alive(Node? node) => node is { isDestroyed: false };

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue;

    public ReadOnlyListView<Node> Children => new(children);
    public int childCount => children.Count;
    public Node GetChild(int index) => children[index];
    public ReadOnlyListView<Component> Components => new(components);

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves this node under <paramref name="newParent"/> (last sibling). With
    /// <paramref name="worldPositionStays"/> its canvas position, rotation and scale are kept.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Node '{name}' cannot become a child of its own descendant.");

        var keepCanvas = worldPositionStays ? Rect.TransformPoint(System.Numerics.Vector2.Zero) : default;
        var keepScale = Rect.lossyScale;
        var keepRotation = WorldRotation(this);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        RectTransform.Changed();
        if (worldPositionStays)
        {
            var parentScale = newParent?.Rect.lossyScale ?? System.Numerics.Vector3.One;
            Rect.localScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? keepScale.X : keepScale.X / parentScale.X,
                parentScale.Y == 0 ? keepScale.Y : keepScale.Y / parentScale.Y,
                parentScale.Z == 0 ? keepScale.Z : keepScale.Z / parentScale.Z);
            Rect.localRotation = keepRotation - (newParent == null ? 0f : WorldRotation(newParent));
            var local = newParent?.Rect.InverseTransformPoint(keepCanvas) ?? keepCanvas;
            Rect.localPosition = new System.Numerics.Vector3(local.X, local.Y, Rect.localPosition.Z);
        }
        RefreshActive();
    }

    private static float WorldRotation(Node node)
    {
        var sum = 0f;
        for (var n = node; n != null; n = n.parent) sum += n.Rect.localRotation;
        return sum;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of child names ("Bg/StartBtn/Bg").</summary>
    public Node? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in current.children)
                if (child.name == part && !child.isDestroyed) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant with this name, depth first.</summary>
    public Node? FindDeep(string childName)
    {
        foreach (var child in children)
        {
            if (child.name == childName) return child;
            var deeper = child.FindDeep(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The path from the scene root down to this node, for error messages.</summary>
    public string Path => parent == null || parent.isSceneRoot ? name : $"{parent.Path}/{name}";

    // ---------------------------------------------------------------- activity

    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var shouldBe = activeSelfValue && !isDestroyed && (parent == null ? isSceneRoot : parent.activeInHierarchyValue);
        if (shouldBe == activeInHierarchyValue) return;
        activeInHierarchyValue = shouldBe;
        // Callbacks may add, remove or move components and children: those there now are called, from rented
        // copies (pooled nodes are switched on and off at every link; a callback may switch others in turn).
        var count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        components.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (shouldBe) copy[i].NodeActivated();
                else copy[i].NodeDeactivated();
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
        var childCount = children.Count;
        var kids = System.Buffers.ArrayPool<Node>.Shared.Rent(Math.Max(1, childCount));
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < childCount; i++) kids[i].RefreshActive();
        }
        finally
        {
            Array.Clear(kids, 0, childCount);
            System.Buffers.ArrayPool<Node>.Shared.Return(kids);
        }
    }

    internal void MarkAsSceneRoot()
    {
        isSceneRoot = true;
        Rect.Stretch();
        RefreshActive();
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere (template loading sets its fields first).</summary>
    public Component AddComponent(Component component)
    {
        if (component.node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Attach(this);
        components.Add(component);
        if (ShapesDrawOrder(component)) drawOrderComponents++;
        if (activeInHierarchyValue) component.NodeActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchyValue || !isSceneRootAttached)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelfValue) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelfValue) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        foreach (var child in children) child.CollectComponents(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private bool isSceneRootAttached
    {
        get
        {
            var n = this;
            while (n.parent != null) n = n.parent;
            return n.isSceneRoot;
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component) && ShapesDrawOrder(component)) drawOrderComponents--;
    }

    /// <summary>How many of the components are canvases or rect masks, which the draw order looks for on every
    /// node every frame: most nodes have none, and their components need not be looked through.</summary>
    internal int drawOrderComponents { get; private set; }

    private static bool ShapesDrawOrder(Component component) => component is UI.Canvas or UI.RectMask;

    // ---------------------------------------------------------------- destruction and copies

    /// <summary>Schedules the node and its subtree to leave the tree at the end of the frame.</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.isDestroyPending || node.isDestroyed) return;
        node.isDestroyPending = true;
        Runtime.Current?.ScheduleDestroy(node);
        if (Runtime.Current == null) node.DestroyNow();
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.isDestroyed) return;
        if (Runtime.Current == null) component.DestroyNow();
        else Runtime.Current.ScheduleDestroy(component);
    }

    /// <summary>Runs the teardown: OnDisable and OnDestroy of every component, children first, then detaches.</summary>
    internal void DestroyNow()
    {
        if (isDestroyed) return;
        foreach (var child in children.ToArray()) child.DestroyNow();
        if (activeInHierarchyValue)
        {
            activeInHierarchyValue = false;
            foreach (var c in components.ToArray()) c.NodeDeactivated();
        }
        foreach (var c in components.ToArray()) c.DestroyNow();
        isDestroyed = true;
        parent?.children.Remove(this);
        parent = null;
        RectTransform.Changed();
    }

    /// <summary>Copies a node tree under <paramref name="newParent"/>: rectangles, activity and components
    /// (fields copied; references into the copied tree point at the copies).</summary>
    public static Node Instantiate(Node original, Node? newParent = null) => NodeCloner.Clone(original, newParent);

    internal Node ShallowCopyForClone()
    {
        var copy = new Node(name) { tag = tag, layer = layer, activeSelfValue = activeSelfValue };
        copy.Rect.CopyFrom(Rect);
        return copy;
    }

    internal void AttachClonedChild(Node child)
    {
        child.parent = this;
        children.Add(child);
        RectTransform.Changed();
    }

    internal void AttachClonedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (ShapesDrawOrder(component)) drawOrderComponents++;
    }

    internal void RefreshActiveAfterClone() => RefreshActive();

    public override string ToString() => $"Node({name})";
}
