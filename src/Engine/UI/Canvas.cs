namespace Engine.UI;

/// <summary>
/// Starts a drawing layer: a node with a canvas that overrides sorting is drawn, with its subtree, in the order
/// of <see cref="sortingOrder"/> among all such layers (lower first), instead of in sibling order.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public bool overrideSorting = true;
}
