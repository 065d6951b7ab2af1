using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine;

/// <summary>
/// The size a picture from a file goes to the GPU at. The art is made for the design area (750 x 1334); a window
/// that shows that area smaller draws every sprite smaller too, so a texture at the window's scale holds all the
/// detail the window can show, in a fraction of the memory (on a software GL the GPU's memory is the process's
/// own). The scale goes up in tenths, so a window dragged larger uploads its art again only a few times.
/// </summary>
public static class TextureDetail
{
    /// <summary>The detail the window draws at now, published by its renderer for work done ahead on other threads
    /// (an atlas decoded ahead is made smaller there too); 1 until a window says otherwise.</summary>
    public static float windowDetail
    {
        get => Volatile.Read(ref published);
        set => Volatile.Write(ref published, value);
    }

    private static float published = 1f;

    /// <summary>The fraction of its size a texture from a file is uploaded at, for this many window pixels per
    /// design unit: the window's scale rounded up to a tenth, and never above the full size.</summary>
    public static float For(float windowScale)
    {
        if (!(windowScale < 1f)) return 1f;
        // The small allowance keeps a scale a float rounding error above a tenth (0.6 worked out as 0.6000001) on it.
        var tenths = MathF.Ceiling(windowScale * 10f - 1e-3f);
        return Math.Clamp(tenths, 1f, 10f) / 10f;
    }

    /// <summary>The size of a texture uploaded at <paramref name="detail"/>: every side rounded up (0.6 of 750 is
    /// 450, not the 451 that 0.6's float error would give).</summary>
    public static (int width, int height) SizeAt(int width, int height, float detail) =>
        detail >= 1f ? (width, height) : (Side(width, detail), Side(height, detail));

    private static int Side(int size, float detail) => Math.Clamp((int)Math.Ceiling(size * (double)detail - 1e-3), 1, size);

    /// <summary>Pixels just decoded made smaller for the window's present detail, or null when it shows them whole.</summary>
    public static SmallerCopy? ForWindow(Color32[] pixels, int width, int height)
    {
        var detail = windowDetail;
        var (toWidth, toHeight) = SizeAt(width, height, detail);
        return toWidth == width && toHeight == height ? null
            : new SmallerCopy(detail, toWidth, toHeight, Shrink(pixels, width, height, toWidth, toHeight));
    }

    /// <summary>
    /// The picture made smaller: every pixel of the result is the average of the part of the picture it covers,
    /// each pixel's colour weighted by its coverage, so transparent pixels (an atlas's gaps, a sprite's border)
    /// add no dark fringe, and no colour comes from beyond a pixel's own part (a sprite gets nothing from its
    /// neighbour in the atlas two pixels away).
    /// </summary>
    // Runs a few times, each over a million pixels: compiled fully at once rather than first in the quick tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color32[] Shrink(ReadOnlySpan<Color32> pixels, int width, int height, int toWidth, int toHeight)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        if (toWidth > width || toHeight > height || toWidth <= 0 || toHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(toWidth), "A picture is only made smaller.");
        var columns = Footprints(width, toWidth);
        var rows = Footprints(height, toHeight);
        var result = GC.AllocateUninitializedArray<Color32>(toWidth * toHeight);
        var inverseArea = (float)((double)toWidth * toHeight / ((double)width * height));
        // One output row's sums (colour times coverage in x, y, z, coverage in w, each times the pixel's share),
        // and the last source row made narrow: a source row on the line between two output rows serves both.
        var sums = new Vector4[toWidth];
        var line = new Vector4[toWidth];
        var lineRow = -1;
        for (var y = 0; y < toHeight; y++)
        {
            Array.Clear(sums);
            var (firstRow, rowWeights) = rows[y];
            for (var r = 0; r < rowWeights.Length; r++)
            {
                if (firstRow + r != lineRow)
                {
                    lineRow = firstRow + r;
                    ShrinkRow(pixels.Slice(lineRow * width, width), columns, line);
                }
                var share = rowWeights[r];
                for (var x = 0; x < sums.Length; x++) sums[x] += line[x] * share;
            }
            var into = result.AsSpan(y * toWidth, toWidth);
            for (var x = 0; x < into.Length; x++)
            {
                var sum = sums[x];
                if (sum.W <= 0f)
                {
                    // Nothing shows here, but a neighbour's edge samples this pixel's colour: keep the picture's own.
                    into[x] = pixels[firstRow * width + columns[x].first] with { a = 0 };
                    continue;
                }
                var colour = sum * (1f / sum.W);
                into[x] = new Color32(ToByte(colour.X), ToByte(colour.Y), ToByte(colour.Z), ToByte(sum.W * inverseArea));
            }
        }
        return result;
    }

    // Every output pixel's first source pixel along one axis and the share of each source pixel from there on.
    private static (int first, float[] weights)[] Footprints(int size, int toSize)
    {
        var ratio = (double)size / toSize;
        var footprints = new (int, float[])[toSize];
        for (var o = 0; o < toSize; o++)
        {
            var start = o * ratio;
            var end = Math.Min(size, (o + 1) * ratio);
            var first = (int)Math.Floor(start);
            var last = Math.Min(size - 1, (int)Math.Ceiling(end) - 1);
            var weights = new float[last - first + 1];
            for (var i = first; i <= last; i++) weights[i - first] = (float)(Math.Min(end, i + 1) - Math.Max(start, i));
            footprints[o] = (first, weights);
        }
        return footprints;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ShrinkRow(ReadOnlySpan<Color32> row, (int first, float[] weights)[] columns, Vector4[] into)
    {
        for (var x = 0; x < columns.Length; x++)
        {
            var (first, weights) = columns[x];
            var sum = Vector4.Zero;
            for (var i = 0; i < weights.Length; i++)
            {
                var p = row[first + i];
                sum += new Vector4(p.r, p.g, p.b, 1f) * (p.a * weights[i]);
            }
            into[x] = sum;
        }
    }

    // Sums of non-negative values: rounding is adding a half.
    private static byte ToByte(float v) => (byte)Math.Min(255, (int)(v + 0.5f));
}
