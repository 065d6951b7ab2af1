using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>
/// What widgets draw through. Coordinates are a node's local space (design units, y up); <see cref="Transform"/>
/// is the current node's local-to-canvas matrix, set by the draw traversal before each graphic draws.
/// </summary>
public interface IRenderer
{
    Matrix3x2 Transform { get; set; }

    /// <summary>Draws a textured (or, without texture, solid) quad covering <paramref name="localRect"/>;
    /// <paramref name="uv"/> is the texture region in pixels (x, y from the top-left).</summary>
    void DrawQuad(RectF localRect, Texture? texture, RectF uv, Color color, bool gray);

    /// <summary>Draws a list of triangles (three points each) in local space; <paramref name="uvs"/> holds a
    /// texture position in pixels (from the top-left) per point and is ignored without a texture.</summary>
    void DrawTriangles(ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, Texture? texture, Color color, bool gray);

    /// <summary>Draws a polygon strip in canvas space (link lines): points 0,1,2 make the first triangle,
    /// then each further point one more with the two before it.</summary>
    void DrawTriangleStrip(ReadOnlySpan<Vector2> canvasPoints, Color color);

    /// <summary>Draws one line of text. <paramref name="localTopLeft"/> is the top-left corner of the line box
    /// (the baseline lies the font's ascender below it); each character advances by the font's metrics, the
    /// same ones <see cref="Engine.UI.TextLayout"/> measures with.</summary>
    void DrawText(Font font, string text, Vector2 localTopLeft, float fontSize, Color color);

    /// <summary>Restricts drawing to a canvas-space rectangle (intersected with the current clip).</summary>
    void PushClip(RectF canvasRect);
    void PopClip();
}
