using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>A text display for tests (the real labels live with the drawing widgets).</summary>
public sealed class TestText : Component, IText
{
    public string text { get; set; } = "";
}

/// <summary>A headless host and a few builders for UI trees in canvas space.</summary>
public sealed class UiFixture
{
    public readonly HeadlessHost host = new();

    public Node root => host.Runtime.SceneRoot;

    /// <summary>A node centred at <paramref name="centre"/> (canvas units, relative to the parent's centre).</summary>
    public Node Box(string name, Vector2 centre, Vector2 size, Node? parent = null, bool hit = true)
    {
        var n = new Node(name);
        n.Rect.sizeDelta = size;
        n.Rect.anchoredPosition = centre;
        n.SetParent(parent ?? root);
        if (hit) n.AddComponent<RaycastArea>();
        return n;
    }

    public (Node node, Button button) MakeButton(string name, Vector2 centre, Vector2 size, Node? parent = null)
    {
        var n = Box(name, centre, size, parent);
        return (n, n.AddComponent<Button>());
    }

    public void Tap(Vector2 p)
    {
        host.PointerDown(p);
        host.PointerUp(p);
    }
}
