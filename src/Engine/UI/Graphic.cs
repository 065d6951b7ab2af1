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

    /// <summary>Whether this graphic fills, with fully opaque pixels only, a rectangle (local space) for which
    /// <paramref name="covers"/> holds, hiding whatever was drawn under it there. The rectangle is asked about
    /// first, so a sprite's pixels are judged only when its rectangle covers.</summary>
    public virtual bool Hides(Predicate<RectF> covers) => false;
}
