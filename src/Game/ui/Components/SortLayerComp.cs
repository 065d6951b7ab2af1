using Engine;

namespace game;

/// <summary>Keeps its node at the sibling position it had when created (so its drawing order among its
/// siblings stays), restoring it after every frame's updates.</summary>
public sealed class SortLayerComp : Component
{
    public int layerIndex;

    protected override void Awake() => layerIndex = node.GetSiblingIndex();

    protected override void LateUpdate()
    {
        if (node.GetSiblingIndex() != layerIndex) node.SetSiblingIndex(layerIndex);
    }
}
