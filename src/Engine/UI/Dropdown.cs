using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A choice among <see cref="options"/>: <see cref="captionText"/> shows the chosen one; a click opens a list
/// built from <see cref="template"/> (an inactive child holding one item node, <see cref="item"/>, whose
/// <see cref="itemText"/> shows the option). The list draws above everything; a click on an item chooses it,
/// a click anywhere else closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text = "";
        public OptionData() { }
        public OptionData(string text) => this.text = text;
    }

    public const int ListSortingOrder = 30000;

    public List<OptionData> options = new();
    public IText? captionText;
    public Node? template;
    public Node? item;
    public IText? itemText;
    public UIEvent<int> onValueChanged = new();

    private int valueStored;
    private Node? list;
    private Node? blocker;

    public bool isShown => Node.Alive(list);

    public int value
    {
        get => valueStored;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    protected override void Awake()
    {
        base.Awake();
        template?.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueStored = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != valueStored;
        valueStored = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (captionText == null) return;
        captionText.text = valueStored < options.Count ? options[valueStored].text : "";
    }

    /// <summary>A press in the open list is the list's: the box does not shrink, for the list (its child) would
    /// shrink with it and move the rows from under the finger before the release.</summary>
    public override void OnPointerDown(PointerEvent e)
    {
        if (Node.Alive(list) && e.pressedNode != null && IsUnder(e.pressedNode, list!)) return;
        base.OnPointerDown(e);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (isShown) Hide();
        else Show();
    }

    public void Show()
    {
        if (isShown || template == null) return;
        if (item == null || !IsUnder(item, template))
        {
            Log.Warning($"Dropdown '{node.Path}': its item is not inside its template; no list shown.");
            return;
        }
        var itemPath = RelativePath(template, item);
        var textPath = itemText is Component tc && IsUnder(tc.node, item) ? RelativePath(item, tc.node) : null;

        var top = node;
        while (top.parent is { isSceneRoot: false } p) top = p;
        blocker = new Node("Blocker");
        blocker.AddComponent(new Canvas { sortingOrder = ListSortingOrder - 1 });
        blocker.AddComponent<RaycastArea>();
        blocker.AddComponent(new DropdownBlocker { owner = this });
        blocker.SetParent(top.parent ?? top);
        blocker.Rect.Stretch();

        list = Node.Instantiate(template, node);
        list.name = "Dropdown List";
        list.AddComponent(new Canvas { sortingOrder = ListSortingOrder });
        var firstItem = itemPath.Length == 0 ? list : list.Find(itemPath)!;
        var itemParent = firstItem.parent!;
        var stack = itemParent.GetComponent<LayoutGroup>() == null;
        var height = firstItem.Rect.size.Y;
        // Copy the untouched item first, then fill every row.
        var rows = new List<Node> { firstItem };
        for (var i = 1; i < options.Count; i++) rows.Add(Node.Instantiate(firstItem, itemParent));
        for (var i = 0; i < options.Count; i++)
        {
            var row = rows[i];
            row.name = $"Item {i}: {options[i].text}";
            row.SetActive(true);
            if (textPath != null && (textPath.Length == 0 ? row : row.Find(textPath)) is { } textNode)
                if (textNode.GetComponent<IText>() is { } label) label.text = options[i].text;
            row.AddComponent(new DropdownItem { owner = this, index = i });
            if (stack && i > 0)
                row.Rect.anchoredPosition = firstItem.Rect.anchoredPosition - new System.Numerics.Vector2(0f, height * i);
        }
        if (options.Count == 0) firstItem.SetActive(false);
        list.SetActive(true);
        LayoutRebuilder.ForceRebuild(list);
    }

    public void Hide()
    {
        if (Node.Alive(list)) Node.Destroy(list);
        if (Node.Alive(blocker)) Node.Destroy(blocker);
        list = null;
        blocker = null;
    }

    internal void Choose(int index)
    {
        value = index;
        Hide();
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    private static string RelativePath(Node from, Node to)
    {
        var parts = new List<string>();
        for (var p = to; p != from; p = p!.parent) parts.Add(p!.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    protected override void OnCloned(Func<object?, object?> remap)
    {
        onValueChanged = new UIEvent<int>();
        options = options.Select(o => new OptionData(o.text)).ToList();
        list = null;
        blocker = null;
    }
}

/// <summary>One row of an open drop-down list.</summary>
public sealed class DropdownItem : Component, IPointerClickHandler
{
    public Dropdown? owner;
    public int index;

    public void OnPointerClick(PointerEvent e) => owner?.Choose(index);
}

/// <summary>The full-screen layer under an open drop-down list: a click on it closes the list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? owner;

    public void OnPointerClick(PointerEvent e) => owner?.Hide();
}
