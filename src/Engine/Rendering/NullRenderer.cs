/*
 * Tallies requests by kind without reading their arguments, so an empty span or a null texture
 * still counts as one, and the counters grow until they are reset.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>A renderer that draws nothing and counts what it was asked to draw (headless runs, benchmarks).</summary>
public sealed class NullRenderer : IRenderer
{
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public int quads { get; private set; }
    public int triangleLists { get; private set; }
    public int strips { get; private set; }
    public int texts { get; private set; }
    public int clips { get; private set; }
    /// <summary>
    /// Pushes minus pops so far, so balanced calls bring it back to zero.
    /// </summary>
    public int clipDepth { get; private set; }

    /// <summary>Every draw request since the last <see cref="Reset"/>.</summary>
    public int drawCalls => quads + triangleLists + strips + texts;

    public void Reset()
    {
        // The clip depth is left as it is: a reset between a push and its pop must not upset the
        // balance.
        quads = triangleLists = strips = texts = clips = 0;
    }

    public void DrawQuad(RectF localRect, Texture? texture, RectF uv, Color color, bool gray) => quads++;
    public void DrawTriangles(ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, Texture? texture, Color color, bool gray) => triangleLists++;
    public void DrawTriangleStrip(ReadOnlySpan<Vector2> canvasPoints, Color color) => strips++;
    public void DrawText(Font font, string text, Vector2 localTopLeft, float fontSize, Color color) => texts++;

    public void PushClip(RectF canvasRect)
    {
        clips++;
        clipDepth++;
    }

    /// <summary>
    /// Leaves the count of pushes alone; two pushes and one pop give clips 2, depth 1.
    /// </summary>
    public void PopClip() => clipDepth--;
}
