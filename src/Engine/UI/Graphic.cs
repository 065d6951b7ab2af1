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

    /// <summary>The rectangle (local space) this graphic paints with fully opaque pixels only, hiding whatever was
    /// drawn under it there; null when it has none. <paramref name="worthJudging"/> is asked about the graphic's
    /// whole rectangle first, so a sprite's pixels are judged only when that rectangle could hide enough.</summary>
    public virtual RectF? OpaqueRect(Predicate<RectF> worthJudging) => null;
}
