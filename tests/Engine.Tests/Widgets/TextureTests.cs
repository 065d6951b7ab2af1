/*
 * Checks how a Texture stores, copies, releases and reports changes to its pixels, and that PNG
 * encoding loses nothing. Many tests use Fixture.PositionTexture, whose pixels encode their own
 * place as (x, y, x + y, 255), so a misplaced pixel is recognisable by its value. Apply raises the
 * version and records the changed block, which TakeChangedBlock hands over once and then clears.
 */
using Engine.Assets;

namespace Engine.Tests.Widgets;

public class TextureTests
{
    /// <summary>
    /// Coordinates equal to the width or height are already outside. Without the check, (4, 0) in a
    /// 4 wide texture would land at index 4, which is pixel (0, 1).
    /// </summary>
    [Fact]
    public void WritesOutsideTheTextureAreDroppedAndReadsGiveClear()
    {
        var t = new Texture(4, 3);
        var red = new Color32(255, 0, 0, 255);
        t.SetPixel(-1, 0, red);
        t.SetPixel(4, 0, red);
        t.SetPixel(0, 3, red);
        t.SetPixels(2, 1, 3, 3, Enumerable.Repeat(red, 9).ToArray());

        Assert.Equal(default, t.GetPixel(7, 7));
        // Only the 2 x 2 part of the block inside the texture landed, at x 2..3, y 1..2 from the top.
        var painted = Enumerable.Range(0, 12).Where(i => t.Pixels[i] == red).Select(i => (i % 4, i / 4));
        Assert.Equal(new[] { (2, 1), (3, 1), (2, 2), (3, 2) }, painted);
    }

    [Fact]
    public void CopiesAreIndependentAndApplyMarksAChange()
    {
        var t = Fixture.PositionTexture(6, 5, "src");
        var copy = t.Copy();
        var region = t.CopyRegion(2, 1, 3, 2, "part");
        var before = t.version;

        t.SetPixel(2, 1, new Color32(9, 9, 9, 9));
        t.Apply();

        // SetPixel leaves the version alone; only Apply raises it.
        Assert.Equal(before + 1, t.version);
        Assert.Equal(0, copy.version);
        Assert.Equal(new Color32(2, 1, 3, 255), copy.GetPixel(2, 1));
        Assert.Equal(new Color32(2, 1, 3, 255), region.GetPixel(0, 0));
        Assert.Equal(new Color32(4, 2, 6, 255), region.GetPixel(2, 1));
        Assert.Equal(("part", 3, 2), (region.name, region.width, region.height));
    }

    /// <summary>
    /// The factories give each case a new texture, and the flag says whether its pixels may be
    /// released.
    /// </summary>
    public static TheoryData<string, Func<Texture>, bool> ReleaseCases => new()
    {
        { "produced, unchanged", () => Texture.Deferred(4, 2, () => Fixture.PositionTexture(4, 2).Pixels.ToArray()), true },
        { "produced, then changed", () =>
            {
                var t = Texture.Deferred(4, 2, () => Fixture.PositionTexture(4, 2).Pixels.ToArray());
                t.SetPixel(1, 1, new Color32(9, 9, 9, 9));
                t.Apply();
                return t;
            }, false },
        { "made in memory", () => Fixture.PositionTexture(4, 2), false },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void OnlyATextureThatCanProduceItsPixelsAgainUnchangedLetsThemGo(string kind, Func<Texture> make, bool released)
    {
        var t = make();
        // Reading Pixels makes a deferred texture produce them, so there is something to release
        // below: 8 pixels of 4 bytes each.
        var before = t.Pixels.ToArray();

        var bytes = t.ReleasePixels();

        Assert.True(released ? bytes == 4 * 2 * 4 : bytes == 0, kind);
        Assert.Equal(!released, t.isLoaded);
        Assert.Equal(before, t.Pixels.ToArray()); // produced again, or never gone: a change survives
    }

    [Fact]
    public void EncodedPixelsDecodeUnchanged()
    {
        var t = Fixture.PositionTexture(33, 17);
        // A fully transparent pixel must keep its colour through the round trip.
        t.SetPixel(5, 5, new Color32(1, 2, 3, 0));

        var back = PngCodec.Decode(PngCodec.Encode(t));

        Assert.Equal(t.Pixels.ToArray(), back.Pixels.ToArray());
    }

    /// <summary>
    /// The blocks cover x 2..4, y 1..2 and x 6..9, y 5..7, so their union is 8 x 7 from (2, 1).
    /// Null means the whole texture and an all-zero block means nothing, so the two must not be
    /// confused. A whole Apply absorbs any smaller block recorded before it.
    /// </summary>
    [Fact]
    public void TheUploaderGetsTheUnionOfTheChangedBlocksAndAWholeApplyMeansEverything()
    {
        var t = Fixture.PositionTexture(10, 8);
        Assert.Null(t.TakeChangedBlock()); // never uploaded: everything

        var before = t.version;
        t.Apply(2, 1, 3, 2);
        t.Apply(6, 5, 10, 10); // clipped to 6..9 x 5..7
        t.Apply(20, 20, 4, 4); // outside: no change at all
        Assert.Equal(before + 2, t.version);
        Assert.Equal((2, 1, 8, 7), t.TakeChangedBlock());
        Assert.Equal((0, 0, 0, 0), t.TakeChangedBlock()); // taken: nothing left

        t.Apply(1, 1, 1, 1);
        t.Apply();
        Assert.Null(t.TakeChangedBlock());
    }

    [Fact]
    public void ABlockCopiesRowByRowFromTheTop()
    {
        var t = Fixture.PositionTexture(6, 5);
        var block = new Color32[6];

        t.CopyBlock(3, 2, 3, 2, block);

        Assert.Equal([t.GetPixel(3, 2), t.GetPixel(4, 2), t.GetPixel(5, 2), t.GetPixel(3, 3), t.GetPixel(4, 3), t.GetPixel(5, 3)], block);
        // Columns 4..6 pass the right edge of a 6 wide texture. CopyBlock throws here, where
        // SetPixels and Apply clip.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.CopyBlock(4, 0, 3, 1, block));
    }
}
