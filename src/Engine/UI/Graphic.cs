namespace Engine.UI;

/// <summary>
/// A component that draws something inside its node's rectangle. <see cref="raycastTarget"/> makes it take
/// pointer presses (hit testing walks the draw order from the top).
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Draws in gray scale (the disabled look).</summary>
    public bool gray;

    /// <summary>Draws this graphic; the renderer already knows the node's transform and clip.</summary>
    public abstract void Draw(IRenderer renderer);
}
