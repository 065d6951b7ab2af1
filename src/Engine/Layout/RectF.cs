/*
 * Computes edges, corners and centre from the stored corner and size on each read, so none can go
 * stale.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: x, y is its minimum corner (bottom-left in the y-up UI space).</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Edges are inclusive, so a point on the shared edge of two adjacent rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public RectF Intersect(RectF other)
    {
        var lo = Vector2.Max(min, other.min);
        var hi = Vector2.Min(max, other.max);
        // Spans 0..10 and 20..30 give lo 20, hi 10: the result is empty at lo, not -10 wide.
        return hi.X <= lo.X || hi.Y <= lo.Y ? new RectF(lo.X, lo.Y, 0, 0) : FromMinMax(lo, hi);
    }
}
