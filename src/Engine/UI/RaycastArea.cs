namespace Engine.UI;

/// <summary>An invisible graphic that only takes pointer presses over its node's rectangle (click blockers,
/// larger touch zones).</summary>
public sealed class RaycastArea : Graphic
{
    public override void Draw(IRenderer renderer) { }
}
