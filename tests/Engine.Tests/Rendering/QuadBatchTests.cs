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
}
