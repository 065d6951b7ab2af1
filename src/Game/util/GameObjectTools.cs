using System.Numerics;
using Engine;

namespace game;

public static class GameObjectTools
{
    /// <summary>Parents <paramref name="c"/> under <paramref name="p"/> at the origin with unit scale and no
    /// rotation, activates it and returns it; null when either is missing.</summary>
    public static Node? AddChild(Node? c, Node? p)
    {
        if (c == null || p == null) return null;
        c.SetParent(p, false);
        c.Rect.localPosition = Vector3.Zero;
        c.Rect.localScale = Vector3.One;
        c.Rect.localRotation = 0f;
        c.SetActive(true);
        return c;
    }

    public static void RemoveAllChildren(Node? go)
    {
        if (go == null) return;
        foreach (var child in go.Children.ToArray()) Node.Destroy(child);
    }
}
