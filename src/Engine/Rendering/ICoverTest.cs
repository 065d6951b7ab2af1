using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer that can tell when a rectangle hides everything drawn before it: then the draw traversal starts at
/// the last graphic that fills such a rectangle with opaque pixels (a full-screen background over the screen
/// below it) and leaves out what would be painted over.
/// </summary>
public interface ICoverTest
{
    /// <summary>Whether a rectangle in local space, placed by <paramref name="toCanvas"/>, would cover every pixel
    /// the renderer can draw (outside any clip).</summary>
    bool CoversDrawingArea(RectF localRect, Matrix3x2 toCanvas);
}
