using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A modal message drawn in the window, above everything: a dimmed backdrop that swallows presses, a panel with
/// a title, the message and one button per choice. The callback gets the index of the chosen button; the box
/// closes itself. It draws above the desktop ad stand-in too. Built from plain widgets so it needs no art (tools such as the level editor use it too).
/// </summary>
public sealed class MessageBox : Component
{
    public const int SortingOrder = 32000;

    private Action<int>? onChoice;

    /// <summary>Shows a message box under the persistent root and returns its node.</summary>
    public static Node Show(string title, string message, IReadOnlyList<string> buttons, Action<int>? onChoice = null)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        var root = new Node("MessageBox");
        root.Rect.Stretch();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var box = new MessageBox { onChoice = onChoice };
        root.AddComponent(box);
        var backdrop = root.AddComponent<Image>();
        backdrop.color = new Color(0f, 0f, 0f, 0.6f);

        var panel = Child(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 520f));
        panel.AddComponent<Image>().color = new Color(0.97f, 0.97f, 0.98f);

        var titleLabel = Text(panel, "Title", new Vector2(0f, 190f), new Vector2(580f, 70f), 40f, new Color(0.15f, 0.15f, 0.2f));
        titleLabel.text = title;
        var body = Text(panel, "Message", new Vector2(0f, 20f), new Vector2(580f, 250f), 28f, new Color(0.25f, 0.25f, 0.3f));
        body.text = message;

        var count = Math.Max(1, buttons.Count);
        var width = (580f - (count - 1) * 20f) / count;
        for (var i = 0; i < buttons.Count; i++)
        {
            var x = -290f + width / 2f + i * (width + 20f);
            var button = Child(panel, $"Button{i}", new Vector2(0.5f, 0.5f), new Vector2(x, -185f), new Vector2(width, 90f));
            var image = button.AddComponent<Image>();
            image.color = i == 0 ? new Color(0.22f, 0.66f, 0.35f) : new Color(0.45f, 0.48f, 0.55f);
            var choice = i;
            button.AddComponent<Button>().onClick.AddListener(() => box.Choose(choice));
            var caption = Text(button, "Text", Vector2.Zero, new Vector2(width - 20f, 80f), 30f, Color.white);
            caption.text = buttons[i];
        }
        root.SetParent(runtime.PersistentRoot);
        return root;
    }

    /// <summary>Closes the box as if button <paramref name="index"/> was pressed.</summary>
    public void Choose(int index)
    {
        var call = onChoice;
        onChoice = null;
        Node.Destroy(node);
        call?.Invoke(index);
    }

    private static Node Child(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = new Node(name);
        n.Rect.anchorMin = n.Rect.anchorMax = anchor;
        n.Rect.anchoredPosition = position;
        n.Rect.sizeDelta = size;
        n.SetParent(parent);
        return n;
    }

    private static Label Text(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = Child(parent, name, new Vector2(0.5f, 0.5f), position, size).AddComponent<Label>();
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }
}
