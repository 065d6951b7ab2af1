/*
 * Checks how sprite atlases, textures and fonts are read from a resource folder, when pixels are
 * decoded and released, and what is logged for missing or damaged files. A test that loads
 * resources first creates a TempResources, which points the static root at an empty folder and
 * clears the cache, then writes its files and only then loads. Tests of decoding ahead queue a
 * marker job behind the decoding and wait for it, so their outcome does not hang on timing.
 * Several then delete the image, which tells pixels already in memory from pixels still to be
 * read.
 */
using System.Numerics;
using Engine.Assets;
using Raylib_cs;

namespace Engine.Tests.Widgets;

public class AssetLoadingTests
{
    /// <summary>
    /// The regions touch the edges of the 16 by 8 sheet without crossing them: panel spans x 8 to
    /// 16 and y 2 to 8. Two names share the part before their first dot, and only panel gives a
    /// pivot and a border, so the coins show the defaults.
    /// </summary>
    private const string AtlasJson = """
        {"texture": "Comm", "width": 16, "height": 8, "sprites": [
          {"name": "coin.png", "x": 0, "y": 0, "w": 4, "h": 4},
          {"name": "coin.1", "x": 4, "y": 0, "w": 4, "h": 4},
          {"name": "panel", "x": 8, "y": 2, "w": 8, "h": 6, "pivot": [0, 1], "border": [2, 1, 3, 2]}
        ]}
        """;

    /// <summary>
    /// Writes the image and its description side by side under one name, the pair an atlas is
    /// loaded from. The image is w by h whatever the json says, so a caller's regions must lie
    /// inside that size.
    /// </summary>
    private static void WriteAtlas(TempResources res, string name, string json, int w = 16, int h = 8)
    {
        res.Write($"Atlas/{name}.png", PngCodec.Encode(Fixture.PositionTexture(w, h)));
        res.Write($"Atlas/{name}.json", json);
    }

    [Fact]
    public void AtlasSpritesKeepTheirRegionPivotBorderAndShareTheAtlasTexture()
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);

        var sprites = Resources.LoadAllSprites("Atlas");

        Assert.Equal(new[] { "coin.png", "coin.1", "panel" }, sprites.Select(s => s.name));
        var panel = sprites[2];
        Assert.Equal(new RectF(8, 2, 8, 6), panel.rect);
        Assert.Equal(new Vector2(0, 1), panel.pivot);
        Assert.Equal(new Vector4(2, 1, 3, 2), panel.border);
        // coin.png gives neither pivot nor border: the pivot falls back to the centre and
        // hasBorder is false.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprites[0].pivot);
        Assert.False(sprites[0].hasBorder);
        Assert.Equal("Comm", panel.texture.name);
        Assert.Same(sprites[0].texture, panel.texture);
        // The region's top-left pixel is the texture pixel at (x, y) counted from the top.
        Assert.Equal(new Color32(8, 2, 10, 255), panel.texture.GetPixel((int)panel.rect.x, (int)panel.rect.y));
    }

    [Fact]
    public void AnAtlasIsIndexedWithoutDecodingItsImageUntilAPixelIsNeeded()
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);

        var texture = Resources.LoadAllSprites("Atlas")[0].texture;

        // The order of these checks matters. The size is known while isLoaded is still false, and
        // the GetPixel below is the first call that needs pixels and so decodes the image.
        Assert.False(texture.isLoaded);
        Assert.Equal((16, 8), (texture.width, texture.height));
        Assert.Equal(new Color32(3, 1, 4, 255), texture.GetPixel(3, 1));
        Assert.True(texture.isLoaded);
    }

    [Fact]
    public void ASpriteOnAPageOfItsOwnDrawsFromThatPagesSheetWhichWaitsUntilItIsUsed()
    {
        using var res = new TempResources();
        res.Write("Atlas/Comm.png", PngCodec.Encode(Fixture.PositionTexture(16, 8)));
        // Page 1 comes from the file with .1 before its extension. Its 12 by 10 differs from the
        // 16 by 8 in the json, and card ends at x 5 + 7 = 12 and y 3 + 7 = 10, so it fits only
        // when measured against its own page.
        res.Write("Atlas/Comm.1.png", PngCodec.Encode(Fixture.PositionTexture(12, 10)));
        res.Write("Atlas/Comm.json", """
            {"texture": "Comm", "width": 16, "height": 8, "sprites": [
              {"name": "coin", "x": 0, "y": 0, "w": 4, "h": 4},
              {"name": "card", "x": 5, "y": 3, "w": 7, "h": 7, "page": 1}
            ]}
            """);

        var atlas = Resources.LoadAtlas("Atlas/Comm")!;
        var coin = atlas.GetSprite("coin")!;
        var card = atlas.GetSprite("card")!;
        Resources.PrepareAtlas("Atlas/Comm");

        Assert.Same(atlas.texture, coin.texture);
        Assert.NotSame(coin.texture, card.texture);
        Assert.Equal(("Comm", 12, 10), (card.texture.name, card.texture.width, card.texture.height));
        // preparing the atlas ahead decodes its first page only: the other waits for a use of its own
        Assert.False(card.texture.isLoaded);
        // The first read of this page decodes it. Each pixel encodes its position, so the corner
        // at (5, 3) reads 5, 3 and their sum 8.
        Assert.Equal(new Color32(5, 3, 8, 255), card.texture.GetPixel((int)card.rect.x, (int)card.rect.y));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAtlasPreparedAheadIsDecodedBeforeItsFirstUseAndOneNotPreparedWhenUsed(bool prepared)
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);
        // The atlas has to be indexed while its image exists; the texture taken here stays usable
        // as an object after the file is deleted.
        var texture = Resources.LoadAllSprites("Atlas")[0].texture;

        if (prepared) Resources.PrepareAtlas("Atlas/Comm");
        // The worker takes jobs in order: once this one has run there, the decoding queued before it is done.
        using var drained = new ManualResetEventSlim();
        // The marker's Result is not read. Asking for it could run the job on this thread, ahead
        // of the decoding queued before it, and the wait would then prove nothing about the
        // worker.
        DecodeAhead.Queue(() => { drained.Set(); return 0; });
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)));
        File.Delete(Path.Combine(res.root, "Atlas", "Comm.png"));
        // Capturing starts only now, so the count below covers just what the first use of the
        // pixels logs.
        using var log = new LogCapture();

        // Decoded ahead, the pixels are there although the file is gone; otherwise the first use finds no file.
        Assert.Equal(prepared ? new Color32(3, 1, 4, 255) : default, texture.GetPixel(3, 1));
        Assert.Equal(prepared ? 0 : 1, log.lines.Count);
    }

    /// <summary>
    /// The copy sizes are the 16 by 8 sheet times the detail, rounded up: 0.3 gives 4.8 by 2.4 and
    /// so 5 by 3. A size of 0 by 0 stands for no copy, the case at full detail.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 8, 4)]
    [InlineData(0.5f, false, 8, 4)]
    [InlineData(0.3f, true, 5, 3)]
    [InlineData(1f, true, 0, 0)]
    public void AnAtlasDecodedForASmallerWindowComesWithOneCopyAtThatDetail(float windowDetail, bool prepared, int copyWidth, int copyHeight)
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);
        var texture = Resources.LoadAllSprites("Atlas")[0].texture;
        // The detail is static, so it is put back in the finally block; otherwise a failure in
        // between would change how later tests decode.
        var before = TextureDetail.windowDetail;
        SmallerCopy? copy, again, otherDetail;
        try
        {
            TextureDetail.windowDetail = windowDetail;
            if (prepared) Resources.PrepareAtlas("Atlas/Comm");
            // Reading the pixels makes sure the sheet is decoded, prepared or not, while the
            // detail under test is set. The smaller copy belongs to that decoding, so asking for
            // it earlier could find nothing.
            _ = texture.Pixels;
            copy = texture.TakeSmallerCopy(windowDetail);
            // Taking the copy hands it over, so a second request at the same detail must come back
            // null.
            again = texture.TakeSmallerCopy(windowDetail);
            // Made again for a window that changed its size meanwhile, the copy does not fit and is not given.
            texture.ReleasePixels();
            // Decoding again makes a fresh copy where the detail is below 1. The null from the
            // next call then comes from the differing detail and not from the copy having been
            // taken already.
            _ = texture.Pixels;
            otherDetail = texture.TakeSmallerCopy(windowDetail + 0.1f);
        }
        finally
        {
            TextureDetail.windowDetail = before;
        }

        Assert.Equal((copyWidth, copyHeight), copy is { } c ? (c.width, c.height) : (0, 0));
        // The copy must equal the full sheet shrunk to the same size. The sheet can be read here
        // because it was decoded again after the release.
        if (copy is { } made) Assert.Equal(TextureDetail.Shrink(texture.Pixels, 16, 8, copyWidth, copyHeight), made.pixels);
        Assert.Null(again);
        Assert.Null(otherDetail);
    }

    [Fact]
    public void AnAtlasLetGoAfterItsDecodingAheadFreesThosePixelsAndReadsItsFileAgain()
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);
        var texture = Resources.LoadAllSprites("Atlas")[0].texture;
        Resources.PrepareAtlas("Atlas/Comm");
        var first = FirstPixels(texture);
        // The worker has let go of the job once it has taken the next one.
        using var drained = new ManualResetEventSlim();
        DecodeAhead.Queue(() => { drained.Set(); return 0; });
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)));

        // A result above zero shows that there were pixels to free, without which the check on the
        // weak reference would say little.
        Assert.True(texture.ReleasePixels() > 0);
        // The job that decoded ahead must not keep the pixels it made alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A failure here means that something still refers to the first array, for instance the
        // finished job through its result.
        Assert.False(first.IsAlive);
        // The image file is still in place in this test, so the released pixels come back by
        // decoding it a second time.
        Assert.Equal(new Color32(3, 1, 4, 255), texture.GetPixel(3, 1));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnAtlasLetGoIsDecodedAheadAgainWhenPreparedUnlessItIsStillOnTheGpu(bool onGpu, bool decodedAhead)
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);
        var texture = Resources.LoadAllSprites("Atlas")[0].texture;
        // One use followed by a release brings the texture into the state under test: decoded
        // before, with no pixels in memory now.
        Assert.Equal(new Color32(3, 1, 4, 255), texture.GetPixel(3, 1));
        texture.ReleasePixels();
        // A handle that is not null marks the texture as still on the GPU. A plain object will do,
        // because nothing is drawn in this test.
        texture.gpuHandle = onGpu ? new object() : null;

        Resources.PrepareAtlas("Atlas/Comm");
        using var drained = new ManualResetEventSlim();
        DecodeAhead.Queue(() => { drained.Set(); return 0; });
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)));
        // With the file gone, right pixels can only come from the decoding ahead. For the texture
        // with a GPU handle none took place, so the read below finds no file, gives the default
        // colour and logs one line.
        File.Delete(Path.Combine(res.root, "Atlas", "Comm.png"));
        using var log = new LogCapture();

        Assert.Equal(decodedAhead ? new Color32(3, 1, 4, 255) : default, texture.GetPixel(3, 1));
        Assert.Equal(decodedAhead ? 0 : 1, log.lines.Count);
    }

    // In a method of its own, so that no local of the caller keeps the array alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference FirstPixels(Texture texture) => new(texture.PixelArray);

    [Fact]
    public void AnAtlasImageDamagedAfterItsHeaderIsOneLogLineAtFirstUseAndDrawsBlank()
    {
        using var res = new TempResources();
        var png = PngCodec.Encode(Fixture.PositionTexture(16, 8));
        // A PNG starts with an 8-byte signature and a 25-byte IHDR chunk, 33 bytes together.
        // Cutting at 40 keeps the width and height readable and leaves no usable image data.
        res.Write("Atlas/Comm.png", png[..40]);
        res.Write("Atlas/Comm.json", AtlasJson);
        using var log = new LogCapture();

        var texture = Resources.LoadAllSprites("Atlas")[0].texture;
        // Indexing needs the header alone, so the damage has not been met yet.
        Assert.Empty(log.lines);

        // A failed decoding does not throw: pixels read as the default Color32, which is fully
        // transparent. This read and the two after it must share a single log line.
        Assert.Equal(default, texture.GetPixel(3, 1));
        Assert.Equal(default, texture.GetPixel(5, 2));
        // Let go and read again, it is still blank and not logged twice.
        texture.ReleasePixels();
        Assert.Equal(default, texture.GetPixel(3, 1));
        var line = Assert.Single(log.lines);
        Assert.Contains(Path.Combine(res.root, "Atlas", "Comm.png"), line);
    }

    [Fact]
    public void AtlasesOfAFolderComeInNameOrderAndLoadOnce()
    {
        using var res = new TempResources();
        // b is written before a, so the expected order cannot come from the order of writing.
        // Inside an atlas the sprites keep the order of the json, which here does without texture,
        // width and height.
        WriteAtlas(res, "b", """{"sprites": [{"name": "b1", "x": 0, "y": 0, "w": 2, "h": 2}]}""");
        WriteAtlas(res, "a", """{"sprites": [{"name": "a1", "x": 0, "y": 0, "w": 2, "h": 2}, {"name": "a2", "x": 2, "y": 0, "w": 2, "h": 2}]}""");

        Assert.Equal(new[] { "a1", "a2", "b1" }, Resources.LoadAllSprites("Atlas").Select(s => s.name));
        // The path with its folder and the bare name must lead to the same cached object.
        Assert.Same(Resources.LoadAtlas("Atlas/a"), Resources.LoadAtlas("a"));
    }

    /// <summary>
    /// Both names are cut at their first dot and the remains must be equal. Asking for coin.1
    /// therefore gives coin.png, the first sprite whose name cuts to coin, although a sprite named
    /// coin.1 exists. coi and coin1 equal no cut name and give null.
    /// </summary>
    [Theory]
    [InlineData("coin", "coin.png")]
    [InlineData("coin.1", "coin.png")]
    [InlineData("coin.png", "coin.png")]
    [InlineData("panel", "panel")]
    [InlineData("panel.9", "panel")]
    [InlineData("coi", null)]
    [InlineData("coin1", null)]
    public void ASpriteIsFoundByTheNameBeforeTheFirstDot(string asked, string? found)
    {
        using var res = new TempResources();
        WriteAtlas(res, "Comm", AtlasJson);
        using var log = new LogCapture();

        Assert.Equal(found, Resources.LoadSprite("Comm", asked)?.name);
        Assert.Equal(found == null ? 1 : 0, log.lines.Count);
    }

    /// <summary>
    /// A row holds a label, an action that writes the atlas X with one fault, and the file the log
    /// line must name. The actions run inside the test, once its temporary folder exists. A region
    /// that does not fit is blamed on the json, also when a page image sets the limit: b starts at
    /// x 2, is 4 wide and ends at 6 on a page 4 wide. An image that is absent or unreadable is
    /// named itself.
    /// </summary>
    public static TheoryData<string, Action<TempResources>, string> BrokenAtlases => new()
    {
        { "no json", r => r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))), "X.json" },
        { "no png", r => r.Write("Atlas/X.json", """{"sprites": []}"""), "X.png" },
        { "damaged png", r => { r.Write("Atlas/X.png", [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72]); r.Write("Atlas/X.json", """{"sprites": []}"""); }, "X.png" },
        { "png of other bytes", r => { r.Write("Atlas/X.png", "hello"); r.Write("Atlas/X.json", """{"sprites": []}"""); }, "X.png" },
        { "json cut short", r => { r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.json", """{"sprites": [{"name": "a", "x": 0"""); }, "X.json" },
        { "sprite without size", r => { r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.json", """{"sprites": [{"name": "a", "x": 0, "y": 0}]}"""); }, "X.json" },
        { "sprite outside the texture", r => { r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.json", """{"sprites": [{"name": "a", "x": 2, "y": 0, "w": 4, "h": 4}]}"""); }, "X.json" },
        { "no png of a page", r => { r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.json", """{"sprites": [{"name": "a", "x": 0, "y": 0, "w": 4, "h": 4}, {"name": "b", "x": 0, "y": 0, "w": 4, "h": 4, "page": 1}]}"""); }, "X.1.png" },
        { "sprite outside its page", r => { r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(8, 8))); r.Write("Atlas/X.1.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.json", """{"sprites": [{"name": "a", "x": 0, "y": 0, "w": 4, "h": 4}, {"name": "b", "x": 2, "y": 0, "w": 4, "h": 4, "page": 1}]}"""); }, "X.json" },
        { "no sprite on the first page", r => { r.Write("Atlas/X.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.1.png", PngCodec.Encode(Fixture.PositionTexture(4, 4))); r.Write("Atlas/X.json", """{"sprites": [{"name": "a", "x": 0, "y": 0, "w": 4, "h": 4, "page": 1}]}"""); }, "X.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenAtlases))]
    public void ABrokenAtlasIsOneLogLineNamingTheFileAndNull(string why, Action<TempResources> write, string fileInLog)
    {
        using var res = new TempResources();
        write(res);
        using var log = new LogCapture();

        // The same broken atlas is asked for by sprite, by path and by folder. Only the first
        // request may log, so the failure has to be remembered for the single line below to hold.
        Assert.Null(Resources.LoadSprite("X", "a"));
        Assert.Null(Resources.LoadAtlas("Atlas/X"));
        Assert.Empty(Resources.LoadAllSprites("Atlas"));

        var line = Assert.Single(log.lines);
        Assert.Contains(Path.Combine(res.root, "Atlas", fileInLog), line);
        Assert.StartsWith("Error", line);
        // The label only tells the rows apart in the test results.
        _ = why;
    }

    [Fact]
    public void AMissingTextureOrFontIsOneLogLineAndNull()
    {
        using var res = new TempResources();
        res.Write("Fonts/Broken.ttf", "not a font");
        using var log = new LogCapture();

        Assert.Null(Resources.LoadTexture("Textures/none"));
        Assert.Null(Resources.LoadTexture("Textures/none"));
        Assert.Null(Resources.LoadFont("Fonts/None"));
        Assert.Null(Resources.LoadFont("Fonts/Broken"));
        Assert.Null(Resources.LoadFont("Fonts/Broken"));

        // Five requests leave three lines, because a repeated request for the same failed file
        // stays silent. The lines follow the order of the calls, and the font without a file is
        // named by its path without an extension.
        Assert.Equal(3, log.lines.Count);
        Assert.Contains(Path.Combine(res.root, "Textures", "none.png"), log.lines[0]);
        Assert.Contains(Path.Combine(res.root, "Fonts", "None"), log.lines[1]);
        Assert.Contains(Path.Combine(res.root, "Fonts", "Broken.ttf"), log.lines[2]);
    }

    [Fact]
    public void AFontFileGivesItsOwnAdvancesAndLineMetrics()
    {
        using var res = new TempResources();
        res.Write("Fonts/Tiny.otf", Fixture.TinyFont("aWç ", wide: "W"));

        var font = Resources.LoadFont("Fonts/Tiny")!;

        Assert.EndsWith("Tiny.otf", font.file);
        // TinyFont states its values in units of 1000 per em and the metrics are fractions of an
        // em, so 800 becomes 0.8 and an advance of 500 becomes 0.5.
        Assert.Equal(0.8f, font.metrics.ascender, 3);
        Assert.Equal(-0.2f, font.metrics.descender, 3);
        // The line height is ascender minus descender plus line gap: 0.8 + 0.2 + 0.
        Assert.Equal(1f, font.metrics.lineHeight, 3);
        Assert.Equal(0.5f, font.metrics.Advance('a'), 3);
        Assert.Equal(1f, font.metrics.Advance('W'), 3);
        Assert.Equal(0.5f, font.metrics.Advance('ç'), 3);
        Assert.Equal(0.25f, font.metrics.Advance(' '), 3);
        Assert.False(font.metrics.HasGlyph('z'));
        Assert.Equal(0.6f, font.metrics.Advance('z'), 3); // no glyph and no "?": the missing-glyph box
        Assert.Same(font, Resources.LoadFont("Fonts/Tiny"));
    }

    /// <summary>PNGs written by another encoder (raylib's, which picks a row filter per row) decode to the same pixels.</summary>
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    public void DecodesPngsOfOtherEncoders(PixelFormat format)
    {
        const int w = 37, h = 23;
        var source = new Color32[w * h];
        // The channels change at different rates, and x * y reaches 36 * 22 = 792 and wraps around
        // the byte. Alpha stays between 197 and 255, so no pixel is fully transparent.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                source[y * w + x] = new Color32((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)(255 - x - y));
        var image = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        for (var i = 0; i < source.Length; i++)
        {
            var s = source[i];
            // i % w and i / w turn the row-by-row index back into x and y.
            Raylib.ImageDrawPixel(ref image, i % w, i / w, new Raylib_cs.Color(s.r, s.g, s.b, s.a));
        }
        // Converting after drawing drops what the format cannot hold, either colour, alpha or
        // both. The expected pixels below lose the same parts.
        Raylib.ImageFormat(ref image, format);
        // The export goes through a file path, and the Guid keeps runs at the same time from
        // sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"pairlink-png-{Guid.NewGuid():N}.png");
        Assert.True(Raylib.ExportImage(image, file));
        // The image lives in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
        var png = File.ReadAllBytes(file);
        File.Delete(file);

        var texture = PngCodec.Decode(png);

        Assert.Equal((w, h), (texture.width, texture.height));
        for (var i = 0; i < source.Length; i++)
        {
            var s = source[i];
            var expected = format switch
            {
                PixelFormat.UncompressedR8G8B8 => s with { a = 255 },
                PixelFormat.UncompressedGrayscale => Gray(s, 255),
                PixelFormat.UncompressedGrayAlpha => Gray(s, s.a),
                _ => s,
            };
            var actual = texture.Pixels[i];
            // Colour channels may differ by one, which leaves room for rounding in the gray
            // conversion, while alpha has to match exactly.
            Assert.True(Math.Abs(actual.r - expected.r) <= 1 && Math.Abs(actual.g - expected.g) <= 1 &&
                        Math.Abs(actual.b - expected.b) <= 1 && actual.a == expected.a, $"pixel {i}: {actual} != {expected}");
        }
    }

    /// <summary>
    /// Weighs the channels by their brightness and cuts off the fraction: (7, 11, 1) gives 2.093 +
    /// 6.457 + 0.114 = 8.664 and so 8. The caller sets alpha, 255 for a format without it.
    /// </summary>
    private static Color32 Gray(Color32 c, byte a)
    {
        var l = (byte)(c.r * 0.299f + c.g * 0.587f + c.b * 0.114f);
        return new Color32(l, l, l, a);
    }
}
