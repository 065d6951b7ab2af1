using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using game;

namespace Bench;

/// <summary>
/// One rub step of the scratch card: the default brush (radius 90) dragged one pixel over a 560 x 400 cover,
/// then the CPU side of the texture update, the changed block copied out for upload. <see cref="OpaqueCover"/>
/// rubs foil that is still there (its block is made opaque again first, which the figure includes);
/// <see cref="ClearedCover"/> rubs where the foil is already gone.
/// </summary>
[MemoryDiagnoser]
public class ScratchBenchmarks
{
    private const int Width = 560, Height = 400, Brush = 90;

    private Texture cover = null!;
    private Color32[] upload = null!;
    private Color32[] foil = null!;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new Color32[Width * Height];
        Array.Fill(pixels, new Color32(200, 200, 210, 255));
        cover = new Texture(Width, Height, pixels, "cover");
        upload = new Color32[Width * Height];
        foil = new Color32[(2 * Brush + 2) * (2 * Brush + 2)];
        Array.Fill(foil, new Color32(200, 200, 210, 255));
        x = Brush;
    }

    [Benchmark]
    public int OpaqueCover()
    {
        var from = Step();
        var size = 2 * Brush + 2;
        cover.SetPixels((int)from.X - Brush - 1, Height / 2 - Brush - 1, size, size, foil);
        return RubAndCopy(from);
    }

    [Benchmark]
    public int ClearedCover() => RubAndCopy(Step());

    /// <summary>The next one-pixel step of a drag across the middle of the cover, and back to the left edge.</summary>
    private Vector2 Step()
    {
        x = x >= Width - Brush ? Brush : x + 1;
        return new Vector2(x, Height / 2f);
    }

    private int RubAndCopy(Vector2 from)
    {
        var cleared = EraseMask.Rub(cover, from, from + Vector2.UnitX, Brush);
        if (cover.TakeChangedBlock() is { } b) cover.CopyBlock(b.x, b.y, b.w, b.h, upload.AsSpan(0, b.w * b.h));
        return cleared;
    }
}
