/*
 * Checks how TextureDetail picks a detail from the window scale, turns it into a pixel size and
 * shrinks pictures to that size. The Shrink tests work on tiny pixel arrays whose results can be
 * worked out by hand, plus one seeded random picture compared by its averages. Colours are
 * expected to be weighted by alpha, which is what the transparent-pixel cases turn on.
 */
using Engine.Assets;

namespace Engine.Tests.Rendering;

public sealed class TextureDetailTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Clear = new(0, 0, 0, 0);

    [Theory]
    [InlineData(800f / 1334f, 0.6f)] // the default 450 x 800 window
    [InlineData(0.6f, 0.6f)]
    [InlineData(0.61f, 0.7f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_detail_is_the_window_scale_up_to_the_next_tenth_and_never_above_full(float windowScale, float expected) =>
        Assert.Equal(expected, TextureDetail.For(windowScale), 5);

    /// <summary>
    /// Sizes round up: 1334 x 0.6 = 800.4 gives 801, and 3 x 0.1 gives 1, not 0. As a float 0.6
    /// lies slightly above 0.6, yet 750 must still give 450 and not 451.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 0.6f, 450, 801)]
    [InlineData(3, 1, 0.1f, 1, 1)]
    [InlineData(760, 760, 1f, 760, 760)]
    public void A_size_at_a_detail_keeps_every_pixel_it_covers(int w, int h, float detail, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), TextureDetail.SizeAt(w, h, detail));

    [Fact]
    public void One_colour_stays_that_colour_at_any_ratio()
    {
        var colour = new Color32(17, 200, 90, 255);
        var pixels = Enumerable.Repeat(colour, 7 * 5).ToArray();

        Assert.All(TextureDetail.Shrink(pixels, 7, 5, 4, 3), p => Assert.Equal(colour, p));
    }

    /// <summary>
    /// Alpha averages to 127.5 and rounds to 128. Red is weighted by alpha, so the clear pixel adds
    /// nothing and red stays 255.
    /// </summary>
    [Fact]
    public void A_transparent_neighbour_thins_a_colour_without_darkening_it() =>
        Assert.Equal(new Color32(255, 0, 0, 128), TextureDetail.Shrink([Red, Clear], 2, 1, 1, 1)[0]);

    [Fact]
    public void Sprites_two_pixels_apart_take_nothing_from_each_other()
    {
        // An atlas row: a red sprite, the packer's two-pixel gap, a blue sprite; made 0.6 of its size.
        Color32[] row = [Red, Red, Red, Red, Clear, Clear, Blue, Blue, Blue, Blue];

        // Each new pixel spans 10 / 6, about 1.67 old ones, which is less than the gap of two, so
        // none can reach both sprites.
        var shrunk = TextureDetail.Shrink(row, row.Length, 1, 6, 1);

        Assert.All(shrunk, p => Assert.False(p.r > 0 && p.b > 0, $"{p} mixes both sprites"));
        Assert.Equal(Red, shrunk[0]);
        Assert.Equal(Blue, shrunk[^1]);
    }

    [Fact]
    public void The_picture_as_a_whole_keeps_its_coverage_and_colour()
    {
        var random = new Random(7);
        var pixels = new Color32[53 * 41];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));

        var shrunk = TextureDetail.Shrink(pixels, 53, 41, 32, 25);

        Assert.Equal(Sums(pixels).coverage / pixels.Length, Sums(shrunk).coverage / shrunk.Length, 0.5);
        // Red is summed times alpha, so its tolerance is scaled by 255 as well.
        Assert.Equal(Sums(pixels).red / pixels.Length, Sums(shrunk).red / shrunk.Length, 0.5 * 255);
    }

    private static (double coverage, double red) Sums(Color32[] pixels) =>
        (pixels.Sum(p => (double)p.a), pixels.Sum(p => (double)p.r * p.a));

    [Fact]
    public void Where_nothing_shows_the_picture_keeps_its_own_colour()
    {
        // With no alpha at all there is no weight to divide by, so the colour needs a path of its
        // own.
        var hidden = new Color32(250, 250, 250, 0);

        Assert.Equal(hidden, TextureDetail.Shrink([hidden, hidden, hidden, hidden], 2, 2, 1, 1)[0]);
    }

    [Fact]
    public void A_wrong_size_or_a_larger_target_is_refused()
    {
        Assert.Throws<ArgumentException>(() => TextureDetail.Shrink([Red, Red, Red], 2, 2, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureDetail.Shrink([Red, Red], 2, 1, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureDetail.Shrink([Red, Red], 2, 1, 0, 1));
    }
}
