using Raylib_cs;

namespace Engine;

/// <summary>
/// Loads a TrueType font into a raylib font whose atlas carries its mipmaps (text is mostly drawn smaller than
/// the atlas size). The steps of raylib's own loader, with the mipmaps made on the CPU before the one upload:
/// a GPU mipmap pass over the 2048 x 1024 atlas costs about 40 ms on a software GL, the CPU about 5.
/// </summary>
internal static class RaylibFontLoader
{
    // raylib's own padding around each glyph in a TrueType atlas.
    private const int GlyphPadding = 4;

    /// <summary>The font, or null when the file holds no glyphs that raylib can read.</summary>
    public static unsafe Font? Load(string file, int size, int[] codepoints)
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
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
