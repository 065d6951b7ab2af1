using Raylib_cs;

namespace Engine;

/// <summary>
/// Loads a TrueType font into a raylib font whose atlas carries its mipmaps (text is mostly drawn smaller than
/// the atlas size) and holds only the glyphs' coverage (<see cref="CoverageTexture"/>). The steps of raylib's own
/// loader, with the mipmaps made on the CPU before the one upload:
/// a GPU mipmap pass over the 2048 x 1024 atlas costs about 40 ms on a software GL, the CPU about 5. The CPU
/// part (<see cref="Rasterize"/>) needs no window, so it can run on a worker while the window opens; only
/// <see cref="Upload"/> needs the window's thread.
/// </summary>
internal static class RaylibFontLoader
{
    // raylib's own padding around each glyph in a TrueType atlas.
    private const int GlyphPadding = 4;

    /// <summary>A font's glyphs and atlas image, made on the CPU and not yet on the GPU.</summary>
    public sealed unsafe class Raster
    {
        public required int size;
        public required int glyphCount;
        public required GlyphInfo* glyphs;
        public required Rectangle* recs;
        public required Image atlas;
    }

    /// <summary>The glyphs and the mipmapped one-channel atlas image, or null when the file holds no glyphs that raylib
    /// can read.</summary>
    public static unsafe Raster? Rasterize(string file, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var grayAlpha = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        var atlas = CoverageTexture.FromGrayAlpha(grayAlpha);
        Raylib.UnloadImage(grayAlpha);
        Raylib.ImageMipmaps(&atlas);
        // Each glyph keeps its own image, copied into the atlas now; text is drawn from the atlas alone, so they
        // would only hold C heap for the whole run (freeing the font later skips the emptied ones).
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Raster { size = size, glyphCount = codepoints.Length, glyphs = glyphs, recs = recs, atlas = atlas };
    }

    /// <summary>Frees a raster that will not be uploaded.</summary>
    public static unsafe void Free(Raster raster)
    {
        Raylib.UnloadImage(raster.atlas);
        Raylib.UnloadFontData(raster.glyphs, raster.glyphCount);
        Raylib.MemFree(raster.recs);
    }

    /// <summary>Sends a raster's atlas to the GPU (on the window's thread) and frees the image.</summary>
    public static unsafe Font Upload(Raster raster)
    {
        var texture = CoverageTexture.Load(raster.atlas);
        Raylib.UnloadImage(raster.atlas);
        return new Font
        {
            BaseSize = raster.size,
            GlyphCount = raster.glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = raster.recs,
            Glyphs = raster.glyphs,
        };
    }
}
