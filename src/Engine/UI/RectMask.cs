namespace Engine.UI;

/// <summary>Clips drawing and pointer hits of the node's descendants to the node's rectangle.</summary>
public sealed class RectMask : Component
{
}
