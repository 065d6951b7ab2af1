using Engine;
using Engine.UI;

namespace game.managers;

/// <summary>Widgets the UI framework adds to nodes it makes in code.</summary>
internal static class UIWidgets
{
    /// <summary>An image on <paramref name="node"/> (the one it has, or a new one).</summary>
    public static Graphic AddImage(Node node) => node.GetComponent<Graphic>() ?? node.AddComponent<RaycastArea>();
}
