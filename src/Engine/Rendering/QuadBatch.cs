using System.Numerics;
using Engine.Assets;

namespace Engine;

/// <summary>
/// The quads of one stretch of drawing (a frame, its clips included), held back so that quads of the same texture
/// can be sent in one run: every texture change costs the window a draw call, and a board of tiles alternates
/// between two textures (the tile's face, then its symbol) quad by quad. A quad joins the latest run of its texture when it
/// overlaps nothing drawn after that run; otherwise it starts a run of its own at the end. So two quads that
/// overlap are always drawn in the order they were added, and only quads with no pixel in common change places:
/// the picture is the one the plain order gives, whatever the scene (a glow over its tile, a flying icon, a tile
/// moved onto another keep their order because they overlap).
/// </summary>
public sealed class QuadBatch
{
    /// <summary>Quads closer than this (in the units of the positions, window pixels) count as overlapping: a
    /// pixel's samples lie within it, so quads this far apart never touch the same pixel.</summary>
    public const float Margin = 1f;

    /// <summary>How many runs back a quad looks for its texture; bounds the cost of a scene with many textures.</summary>
    private const int LookBack = 32;

    public readonly record struct Vertex(Vector2 position, Vector2 uv);

    private struct Entry
    {
        public Vector2 min, max;
        public Color32 color;
        public int next;
    }

    private struct Run
    {
        public uint texture;
        public int first, last, count;
        public Vector2 min, max;
    }

    private Vector2 clipMin = new(float.MinValue), clipMax = new(float.MaxValue);

    /// <summary>Limits what is kept to the parts of quads inside a rectangle of window pixels (the clip they are
    /// drawn under): one entirely outside colours no pixel, so it is left out, and a rectangle that reaches
    /// outside is cut to it, its texture coordinates with it, so no clip of the window's is needed and quads under
    /// different clips still share runs. The cut edges lie on whole pixels, which no pixel centre touches, so the
    /// cut quad colours the pixels the whole one would inside the clip.</summary>
    public void ClipTo(int x, int y, int width, int height)
    {
        clipMin = new Vector2(x, y);
        clipMax = new Vector2(x + width, y + height);
    }

    /// <summary>Whether quads that reach outside the clip are kept whole, for a window that clips them itself.</summary>
    public bool windowClips { get; set; }

    private Entry[] entries = new Entry[256];
    private Vertex[] vertices = new Vertex[1024];
    private Run[] runs = new Run[64];
    private int entryCount;

    /// <summary>The quads added since the last <see cref="Clear"/>.</summary>
    public int quadCount => entryCount;

    /// <summary>The runs they make, each one texture change for the window.</summary>
    public int runCount { get; private set; }

    /// <summary>Adds a quad, corners in drawing order (top-left, bottom-left, bottom-right, top-right for a
    /// rectangle; a triangle repeats its last corner), unless it lies outside the clip. False, with nothing added,
    /// for a quad that reaches outside the clip but is no rectangle along the axes, so it cannot be cut (a
    /// rotated one, a triangle), unless <see cref="windowClips"/>.</summary>
    public bool Add(uint texture, Color32 color, Vertex a, Vertex b, Vertex c, Vertex d)
    {
        var min = Vector2.Min(Vector2.Min(a.position, b.position), Vector2.Min(c.position, d.position));
        var max = Vector2.Max(Vector2.Max(a.position, b.position), Vector2.Max(c.position, d.position));
        if (max.X <= clipMin.X || max.Y <= clipMin.Y || min.X >= clipMax.X || min.Y >= clipMax.Y) return true;
        if (!windowClips && (min.X < clipMin.X || min.Y < clipMin.Y || max.X > clipMax.X || max.Y > clipMax.Y))
        {
            if (!IsAxisRectangle(a, b, c, d)) return false;
            var (x0, x1, u0, u1) = Cut(a.position.X, d.position.X, a.uv.X, d.uv.X, clipMin.X, clipMax.X);
            var (y0, y1, v0, v1) = Cut(a.position.Y, b.position.Y, a.uv.Y, b.uv.Y, clipMin.Y, clipMax.Y);
            a = new Vertex(new Vector2(x0, y0), new Vector2(u0, v0));
            b = new Vertex(new Vector2(x0, y1), new Vector2(u0, v1));
            c = new Vertex(new Vector2(x1, y1), new Vector2(u1, v1));
            d = new Vertex(new Vector2(x1, y0), new Vector2(u1, v0));
            min = Vector2.Max(min, clipMin);
            max = Vector2.Min(max, clipMax);
        }
        if (entryCount == entries.Length)
        {
            Array.Resize(ref entries, entryCount * 2);
            Array.Resize(ref vertices, entryCount * 8);
        }
        var index = entryCount++;
        entries[index] = new Entry { min = min, max = max, color = color, next = -1 };
        vertices[index * 4] = a;
        vertices[index * 4 + 1] = b;
        vertices[index * 4 + 2] = c;
        vertices[index * 4 + 3] = d;

        var target = RunFor(texture, min, max);
        if (target < 0)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
            target = runCount++;
            runs[target] = new Run { texture = texture, first = index, last = index, count = 1, min = min, max = max };
            return true;
        }
        ref var run = ref runs[target];
        entries[run.last].next = index;
        run.last = index;
        run.count++;
        run.min = Vector2.Min(run.min, min);
        run.max = Vector2.Max(run.max, max);
        return true;
    }

    /// <summary>Corners on a rectangle along the axes (the first two share x, the last two share x, the first and
    /// last share y, the middle two share y), the texture mapped along the same axes.</summary>
    private static bool IsAxisRectangle(in Vertex a, in Vertex b, in Vertex c, in Vertex d) =>
        a.position.X == b.position.X && c.position.X == d.position.X && a.position.Y == d.position.Y && b.position.Y == c.position.Y
        && a.uv.X == b.uv.X && c.uv.X == d.uv.X && a.uv.Y == d.uv.Y && b.uv.Y == c.uv.Y
        && a.position.X != d.position.X && a.position.Y != b.position.Y;

    /// <summary>One side of a rectangle, from <paramref name="p0"/> to <paramref name="p1"/> (either way round) with
    /// texture coordinates <paramref name="t0"/> to <paramref name="t1"/>, limited to [lo, hi]; the coordinates
    /// at a cut end follow the line between the two.</summary>
    private static (float p0, float p1, float t0, float t1) Cut(float p0, float p1, float t0, float t1, float lo, float hi)
    {
        var (n0, n1) = (Math.Clamp(p0, lo, hi), Math.Clamp(p1, lo, hi));
        var slope = (t1 - t0) / (p1 - p0);
        return (n0, n1, n0 == p0 ? t0 : t0 + (n0 - p0) * slope, n1 == p1 ? t1 : t0 + (n1 - p0) * slope);
    }

    /// <summary>The latest run of this texture that the quad may join, or -1.</summary>
    private int RunFor(uint texture, Vector2 min, Vector2 max)
    {
        var stop = Math.Max(0, runCount - LookBack);
        for (var r = runCount - 1; r >= stop; r--)
        {
            ref var run = ref runs[r];
            if (run.texture == texture) return r;
            if (Overlaps(run.min, run.max, min, max) && AnyOverlaps(run.first, min, max)) return -1;
        }
        return -1;
    }

    private bool AnyOverlaps(int first, Vector2 min, Vector2 max)
    {
        for (var i = first; i >= 0; i = entries[i].next)
            if (Overlaps(entries[i].min, entries[i].max, min, max)) return true;
        return false;
    }

    private static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X + Margin && bMin.X < aMax.X + Margin && aMin.Y < bMax.Y + Margin && bMin.Y < aMax.Y + Margin;

    /// <summary>A run's texture and how many quads it holds; runs are drawn in order of their index.</summary>
    public (uint texture, int quads) RunAt(int run) => (runs[run].texture, runs[run].count);

    /// <summary>The quads of a run in drawing order: the index of each, for <see cref="QuadAt"/>.</summary>
    public RunQuads QuadsOf(int run) => new(this, runs[run].first);

    public (Color32 color, Vertex a, Vertex b, Vertex c, Vertex d) QuadAt(int quad) =>
        (entries[quad].color, vertices[quad * 4], vertices[quad * 4 + 1], vertices[quad * 4 + 2], vertices[quad * 4 + 3]);

    public void Clear()
    {
        entryCount = 0;
        runCount = 0;
    }

    /// <summary>Walks a run's quads without allocating.</summary>
    public readonly struct RunQuads(QuadBatch batch, int first)
    {
        public Enumerator GetEnumerator() => new(batch, first);

        public struct Enumerator(QuadBatch batch, int first)
        {
            private int next = first;
            public int Current { get; private set; } = -1;

            public bool MoveNext()
            {
                if (next < 0) return false;
                Current = next;
                next = batch.entries[next].next;
                return true;
            }
        }
    }
}
