using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Rendering;

public class QuadBatchTests
{
    private const uint Face = 1, Symbol = 2, Glow = 3;

    /// <summary>A quad of a texture over a rectangle (x, y, width, height, window pixels), named for the test.</summary>
    public readonly record struct Quad(string name, uint texture, float x, float y, float w, float h);

    /// <summary>Adds the quads in order (each one's index in its colour) and reads back the order they are drawn in.</summary>
    private static (List<string> drawn, int runs) Batch(QuadBatch batch, IReadOnlyList<Quad> quads)
    {
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            QuadBatch.Vertex V(float x, float y) => new(new Vector2(x, y), Vector2.Zero);
            batch.Add(q.texture, new Color32((byte)(i & 255), (byte)(i >> 8), 0, 255),
                V(q.x, q.y), V(q.x, q.y + q.h), V(q.x + q.w, q.y + q.h), V(q.x + q.w, q.y));
        }
        var drawn = new List<string>();
        for (var r = 0; r < batch.runCount; r++)
        {
            var (texture, count) = batch.RunAt(r);
            var inRun = 0;
            foreach (var index in batch.QuadsOf(r))
            {
                var (color, _, _, _, _) = batch.QuadAt(index);
                var quad = quads[color.r | color.g << 8];
                Assert.Equal(texture, quad.texture);
                drawn.Add(quad.name);
                inRun++;
            }
            Assert.Equal(count, inRun);
        }
        return (drawn, batch.runCount);
    }

    /// <summary>Tiles in a row, 50 px wide with the given gap: each its face, then its symbol that far inside it.</summary>
    private static List<Quad> Tiles(int count, float gap, float inset = 5)
    {
        var quads = new List<Quad>();
        for (var i = 0; i < count; i++)
        {
            var x = i * (50 + gap);
            quads.Add(new Quad($"face{i}", Face, x, 0, 50, 50));
            quads.Add(new Quad($"symbol{i}", Symbol, x + inset, inset, 50 - 2 * inset, 50 - 2 * inset));
        }
        return quads;
    }

    public static TheoryData<string, List<Quad>, string, int> Scenes() => new()
    {
        // Tiles apart from each other: every face, then every symbol.
        { "apart", Tiles(3, 10), "face0 face1 face2 symbol0 symbol1 symbol2", 2 },
        // Symbols as large as their faces, tiles closer than a pixel: a symbol and the next face may share one,
        // so the plain order.
        { "touching", Tiles(3, 0.5f, inset: 0), "face0 symbol0 face1 symbol1 face2 symbol2", 6 },
        // A glow across two tiles is drawn after both; a face added after it, away from it, still joins the faces.
        { "glow over two tiles", [..Tiles(2, 10), new Quad("glow", Glow, 30, -10, 40, 70), new Quad("face9", Face, 200, 0, 50, 50)],
            "face0 face1 face9 symbol0 symbol1 glow", 3 },
        // A tile moved onto another (a tween, a flying icon) keeps its place after it; the third one still joins the runs.
        { "one tile over another", [..Tiles(1, 0), new Quad("face1", Face, 20, 10, 50, 50), new Quad("symbol1", Symbol, 25, 15, 40, 40),
                new Quad("face2", Face, 300, 0, 50, 50), new Quad("symbol2", Symbol, 305, 5, 40, 40)],
            "face0 symbol0 face1 face2 symbol1 symbol2", 4 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void QuadsOfATextureRunTogetherOnlyWhereNothingBetweenOverlaps(string scene, List<Quad> quads, string expected, int runs)
    {
        var (drawn, runCount) = Batch(new QuadBatch(), quads);
        Assert.True(expected == string.Join(' ', drawn), $"{scene}: {string.Join(' ', drawn)}");
        Assert.Equal(runs, runCount);
    }

    [Fact]
    public void AnyTwoQuadsThatOverlapAreDrawnInTheOrderTheyCameAndNothingIsLostOrRepeated()
    {
        var batch = new QuadBatch();
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new Random(seed);
            // Quads over a small area, so that many overlap and many do not.
            var quads = Enumerable.Range(0, random.Next(1, 60)).Select(i => new Quad($"{i}", (uint)random.Next(1, 4),
                random.Next(0, 300), random.Next(0, 300), random.Next(1, 80), random.Next(1, 80))).ToList();
            batch.Clear();
            var (drawn, _) = Batch(batch, quads);
            var position = drawn.Select((name, at) => (name, at)).ToDictionary(p => int.Parse(p.name), p => p.at);
            Assert.Equal(quads.Count, position.Count);
            for (var a = 0; a < quads.Count; a++)
                for (var b = a + 1; b < quads.Count; b++)
                {
                    var (qa, qb) = (quads[a], quads[b]);
                    var near = qa.x < qb.x + qb.w + QuadBatch.Margin && qb.x < qa.x + qa.w + QuadBatch.Margin
                               && qa.y < qb.y + qb.h + QuadBatch.Margin && qb.y < qa.y + qa.h + QuadBatch.Margin;
                    if (near) Assert.True(position[a] < position[b], $"seed {seed}: quad {a} overlaps {b} but is drawn after it");
                }
        }
    }

    public static TheoryData<string, Quad, bool> ClippedScenes() => new()
    {
        { "inside", new Quad("q", Face, 20, 20, 10, 10), true },
        { "across the left edge", new Quad("q", Face, 5, 20, 10, 10), true },
        { "a hair inside the right edge", new Quad("q", Face, 109.9f, 20, 10, 10), true },
        { "ending on the left edge", new Quad("q", Face, 0, 20, 10, 10), false },
        { "starting on the right edge", new Quad("q", Face, 110, 20, 10, 10), false },
        { "above", new Quad("q", Face, 20, 0, 10, 9.5f), false },
        { "below", new Quad("q", Face, 20, 111, 10, 10), false },
        { "around the clip", new Quad("q", Face, 0, 0, 200, 200), true },
    };

    [Theory]
    [MemberData(nameof(ClippedScenes))]
    public void AQuadWhollyOutsideTheClipIsLeftOut(string scene, Quad quad, bool kept)
    {
        var batch = new QuadBatch();
        batch.ClipTo(10, 10, 100, 100);
        var (drawn, _) = Batch(batch, [quad]);
        Assert.True(kept == (drawn.Count == 1), scene);
    }

    private static QuadBatch.Vertex V(float x, float y, float u = 0, float v = 0) => new(new Vector2(x, y), new Vector2(u, v));

    /// <summary>A rectangle's corners in drawing order with its texture coordinates, from (x0, y0, u0, v0) to (x1, y1, u1, v1).</summary>
    private static QuadBatch.Vertex[] Rectangle(float x0, float y0, float x1, float y1, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) =>
        [V(x0, y0, u0, v0), V(x0, y1, u0, v1), V(x1, y1, u1, v1), V(x1, y0, u1, v0)];

    public static TheoryData<string, QuadBatch.Vertex[], QuadBatch.Vertex[]> CutScenes() => new()
    {
        // The clip is (10, 10) to (110, 110).
        { "inside, as it came", Rectangle(20, 20, 40, 40), Rectangle(20, 20, 40, 40) },
        { "across the left edge", Rectangle(0, 20, 20, 40), Rectangle(10, 20, 20, 40, u0: 0.5f) },
        { "across the top and the bottom", Rectangle(20, 0, 40, 120, v0: 0.25f, v1: 0.75f), Rectangle(20, 10, 40, 110, v0: 0.25f + 0.5f / 12, v1: 0.75f - 0.5f / 12) },
        { "around the clip", Rectangle(0, 0, 200, 200), Rectangle(10, 10, 110, 110, 0.05f, 0.05f, 0.55f, 0.55f) },
        // Drawn mirrored (its first corners on the right): the texture still follows the picture.
        { "mirrored across the right edge", Rectangle(120, 20, 100, 40), Rectangle(110, 20, 100, 40, u0: 0.5f) },
        { "a sprite's region of an atlas", Rectangle(100, 50, 140, 60, 0.25f, 0.5f, 0.75f, 0.625f), Rectangle(100, 50, 110, 60, 0.25f, 0.5f, 0.375f, 0.625f) },
    };

    [Theory]
    [MemberData(nameof(CutScenes))]
    public void ARectangleReachingOutsideTheClipIsCutToItWithItsTextureCoordinatesAlongTheLine(string scene, QuadBatch.Vertex[] quad, QuadBatch.Vertex[] expected)
    {
        var batch = new QuadBatch();
        batch.ClipTo(10, 10, 100, 100);
        Assert.True(batch.Add(Face, default, quad[0], quad[1], quad[2], quad[3]), scene);
        Assert.Equal(1, batch.quadCount);
        var (_, a, b, c, d) = batch.QuadAt(0);
        QuadBatch.Vertex[] cut = [a, b, c, d];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(expected[i].position, cut[i].position) < 1e-4f, $"{scene}: corner {i} at {cut[i].position}");
            Assert.True(Vector2.Distance(expected[i].uv, cut[i].uv) < 1e-6f, $"{scene}: corner {i} maps {cut[i].uv}");
        }
    }

    public static TheoryData<string, QuadBatch.Vertex[], bool> UncuttableScenes() => new()
    {
        // What is no rectangle along the axes cannot be cut on the CPU: the window must clip it.
        { "a rotated quad across the edge", [V(0, 60), V(50, 110), V(100, 60), V(50, 10)], false },
        { "a triangle across the edge", [V(0, 20), V(0, 60), V(40, 60), V(40, 60)], false },
        { "a rectangle whose texture runs at a slant", [V(0, 20, 0, 0), V(0, 40, 0.5f, 1), V(20, 40, 1, 1), V(20, 20, 0.5f, 0)], false },
        // Wholly inside or wholly outside, nothing needs cutting.
        { "a rotated quad inside", [V(20, 60), V(50, 90), V(80, 60), V(50, 30)], true },
        { "a triangle outside", [V(200, 20), V(200, 60), V(240, 60), V(240, 60)], true },
    };

    [Theory]
    [MemberData(nameof(UncuttableScenes))]
    public void AQuadThatCannotBeCutIsRefusedUnlessTheWindowClips(string scene, QuadBatch.Vertex[] quad, bool taken)
    {
        var batch = new QuadBatch();
        batch.ClipTo(10, 10, 100, 100);
        Assert.True(taken == batch.Add(Face, default, quad[0], quad[1], quad[2], quad[3]), scene);
        Assert.True(taken || batch.quadCount == 0, $"{scene}: a refused quad was kept");
        batch.Clear();
        batch.windowClips = true;
        Assert.True(batch.Add(Face, default, quad[0], quad[1], quad[2], quad[3]), scene);
        if (!taken)
        {
            var (_, a, b, c, d) = batch.QuadAt(0);
            Assert.Equal(quad, new[] { a, b, c, d });
        }
    }

    [Fact]
    public void QuadsUnderDifferentClipsShareTheRunsOfTheirTextures()
    {
        // A list of tiles under a scroll view's mask between two bars drawn without it: one run a texture.
        var batch = new QuadBatch();
        batch.ClipTo(0, 0, 400, 400);
        void Add(uint texture, QuadBatch.Vertex[] q) => Assert.True(batch.Add(texture, default, q[0], q[1], q[2], q[3]));
        Add(Face, Rectangle(0, 0, 400, 40));
        batch.ClipTo(0, 50, 400, 300);
        for (var row = 0; row < 4; row++)
        {
            Add(Face, Rectangle(10, 30 + row * 90, 90, 110 + row * 90));
            Add(Symbol, Rectangle(20, 40 + row * 90, 80, 100 + row * 90));
        }
        batch.ClipTo(0, 0, 400, 400);
        Add(Face, Rectangle(0, 360, 400, 400));
        Assert.Equal(2, batch.runCount);
        Assert.Equal(10, batch.quadCount);
        // The first tile began above the mask and the last ends below it: both were cut.
        var (_, firstTile, _, _, _) = batch.QuadAt(1);
        Assert.Equal(50, firstTile.position.Y);
        var (_, _, lastTile, _, _) = batch.QuadAt(7);
        Assert.Equal(350, lastTile.position.Y);
    }
}
