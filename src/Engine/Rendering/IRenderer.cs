using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>
/// What widgets draw through. Coordinates are a node's local space; <see cref="Transform"/> is the current
/// node's local-to-canvas matrix, set by the draw traversal before each graphic draws.
/// </summary>
public interface IRenderer
{
    Matrix3x2 Transform { get; set; }

    /// <summary>Draws a textured (or, without texture, solid) quad covering <paramref name="localRect"/>;
    /// <paramref name="uv"/> is the texture region in pixels (x, y from the top-left).</summary>
    void DrawQuad(RectF localRect, Texture? texture, RectF uv, Color color, bool gray);

    /// <summary>Draws a polygon strip in canvas space (link lines).</summary>
    void DrawTriangleStrip(ReadOnlySpan<Vector2> canvasPoints, Color color);

    /// <summary>Draws one line of text with its baseline origin at <paramref name="localTopLeft"/>'s top-left corner.</summary>
    void DrawText(Font font, string text, Vector2 localTopLeft, float fontSize, Color color);

    /// <summary>Restricts drawing to a canvas-space rectangle (intersected with the current clip).</summary>
    void PushClip(RectF canvasRect);
    void PopClip();
}
