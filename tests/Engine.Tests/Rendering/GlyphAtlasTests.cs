/*
 * Rasterizes the shipped font twice at one size and with the same code points, through
 * RaylibFontLoader and through raylib's own font calls, then compares the two atlases byte by
 * byte. ShippedFont finds the font file and RaylibsOwnAtlas builds the reference. Size and mipmap
 * count must be proven equal first, because one length is then used to read both native buffers.
 * Both images live outside the garbage collector, so the finally block releases them.
 */
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>The labels' glyph atlas is kept as one channel of coverage: it must hold, at every mipmap level, exactly
/// the alpha of raylib's own gray-and-alpha atlas (whose gray is white throughout), so text draws the same.</summary>
public class GlyphAtlasTests
{
    [Fact]
    public unsafe void TheOneChannelAtlasHoldsTheAlphaOfRaylibsGrayAndAlphaAtlasAtEveryLevel()
    {
        var file = ShippedFont();
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xC0, 64)).ToArray();
        var raster = RaylibFontLoader.Rasterize(file, RaylibRenderer.FontAtlasSize, codepoints)!;
        var reference = RaylibsOwnAtlas(file, codepoints);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, raster.atlas.Format);
            Assert.Equal((reference.Width, reference.Height, reference.Mipmaps), (raster.atlas.Width, raster.atlas.Height, raster.atlas.Mipmaps));
            Assert.True(reference.Mipmaps > 1);
            // The count covers the whole mipmap chain at one byte a pixel. The reference holds two
            // bytes a pixel, so its span is twice as long: pixel i has its gray at 2i and its
            // alpha at 2i + 1.
            var count = CoverageTexture.LevelBytes(reference.Width, reference.Height, reference.Mipmaps);
            var grayAlpha = new ReadOnlySpan<byte>(reference.Data, 2 * count);
            var coverage = new ReadOnlySpan<byte>(raster.atlas.Data, count);
            int notWhite = 0, otherAlpha = 0, covered = 0;
            for (var i = 0; i < count; i++)
            {
                if (grayAlpha[2 * i] != 255) notWhite++;
                if (grayAlpha[2 * i + 1] != coverage[i]) otherAlpha++;
                if (coverage[i] != 0) covered++;
            }
            Assert.Equal((0, 0), (notWhite, otherAlpha));
            // Two blank atlases would also match, so over a twentieth of the bytes must be
            // non-zero.
            Assert.True(covered > count / 20, "the glyphs were drawn into the atlas");
        }
        finally
        {
            RaylibFontLoader.Free(raster);
            Raylib.UnloadImage(reference);
        }
    }

    private static unsafe Image RaylibsOwnAtlas(string file, int[] codepoints)
    {
        var data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, RaylibRenderer.FontAtlasSize, points, codepoints.Length, FontType.Default);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, RaylibRenderer.FontAtlasSize, 4, 0);
        Raylib.ImageMipmaps(&atlas);
        // The atlas holds its own pixels by now, so the glyph bitmaps and rectangles can go; the
        // caller must unload the returned image.
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Raylib.MemFree(recs);
        return atlas;
    }

    private static string ShippedFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Game", "Resources", "Fonts", "Comfortaa-Bold.ttf");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("the game's label font was not found above the test folder");
    }
}
