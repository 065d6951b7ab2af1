using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer that can tell when a rectangle hides everything drawn before it: then the draw traversal starts at
/// the last graphic that fills such a rectangle with opaque pixels (a full-screen background over the screen
/// below it) and leaves out what would be painted over. When the rectangle hides all but a strip along its
/// sides (a background whose edge blends with the atlas pixels beside it), what lies under it is drawn into that
/// strip only.
/// </summary>
public interface ICoverTest
{
    /// <summary>Whether a rectangle in local space, placed by <paramref name="toCanvas"/>, would cover every pixel
    /// the renderer can draw (outside any clip) or all of them but a strip along some of its sides;
    /// <paramref name="uncovered"/> is then the canvas-space bounds of the pixels it leaves, null when none.</summary>
    bool Covers(RectF localRect, Matrix3x2 toCanvas, out RectF? uncovered);
}
