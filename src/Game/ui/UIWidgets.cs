using Engine;
using Engine.UI;

namespace game.managers;

/// <summary>Widgets the UI framework adds to nodes it makes in code.</summary>
public static class UIWidgets
{
    /// <summary>An image on <paramref name="node"/> (the one it has, or a new one).</summary>
    public static Image AddImage(Node node) => node.GetComponent<Image>() ?? node.AddComponent<Image>();
}
