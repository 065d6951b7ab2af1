/*
 * Checks which rectangles and triangles an Image or RawImage submits when it is drawn, and which
 * part of the texture each one samples. MakeImage builds a node of a given size, Draw runs the
 * image into a fresh RecordingRenderer, and the tests compare the recorded geometry with numbers
 * worked out by hand. Positions are centred on the node with Y going up, while texture regions are
 * in pixels with Y counted down from the top, so the bottom of a rectangle pairs with the last
 * rows of its region.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.Widgets;

public class ImageGeometryTests
{
    // A 16 x 8 atlas with an 8 x 6 sprite at (8, 2) from the top-left, border l 2, b 1, r 3, t 2.
    private static readonly Texture AtlasTexture = Fixture.PositionTexture(16, 8, "Atlas");
    /// <summary>
    /// The borders leave a 3 x 3 middle: 8 - 2 - 3 across and 6 - 1 - 2 down. Left differs from
    /// right and bottom from top, so a swapped pair of sides changes the expected numbers.
    /// </summary>
    private static readonly Sprite Panel = new("panel", AtlasTexture, new RectF(8, 2, 8, 6), new Vector2(0.5f, 0.5f), new Vector4(2, 1, 3, 2));

    /// <summary>
    /// The node has no parent and its rectangle lies around the origin, so a width of 40 runs from
    /// -20 to 20.
    /// </summary>
    private static Image MakeImage(float w, float h, Sprite? sprite = null)
    {
        var node = new Node("img");
        node.Rect.sizeDelta = new Vector2(w, h);
        var image = node.AddComponent<Image>();
        image.sprite = sprite ?? Panel;
        return image;
    }

    private static RecordingRenderer Draw(Image image)
    {
        var r = new RecordingRenderer();
        image.Draw(r);
        return r;
    }

    /// <summary>
    /// The middle column is 40 - 2 - 3 = 35 wide and starts at -20 + 2 = -18; the middle row is 30
    /// - 1 - 2 = 27 high and starts at -15 + 1 = -14. The bottom row samples texture row 2 + 6 - 1
    /// = 7. The lists are compared in order, so the quads must come bottom row first and left to
    /// right within a row.
    /// </summary>
    [Fact]
    public void SlicedImageKeepsCornersAtNativeSizeAndStretchesTheMiddle()
    {
        var image = MakeImage(40, 30);
        image.type = Image.Type.Sliced;

        var quads = Draw(image).quads.Select(q => (q.rect, q.uv)).ToList();

        // Rows from the bottom of the rectangle; texture rows count from the top of the sprite region.
        var expected = new List<(RectF, RectF)>
        {
            (new(-20, -15, 2, 1), new(8, 7, 2, 1)), (new(-18, -15, 35, 1), new(10, 7, 3, 1)), (new(17, -15, 3, 1), new(13, 7, 3, 1)),
            (new(-20, -14, 2, 27), new(8, 4, 2, 3)), (new(-18, -14, 35, 27), new(10, 4, 3, 3)), (new(17, -14, 3, 27), new(13, 4, 3, 3)),
            (new(-20, 13, 2, 2), new(8, 2, 2, 2)), (new(-18, 13, 35, 2), new(10, 2, 3, 2)), (new(17, 13, 3, 2), new(13, 2, 3, 2)),
        };
        Assert.Equal(expected, quads);
    }

    /// <summary>
    /// The borders ask for 5 x 3 but the rectangle is only 4 x 2, so nothing is left for edges or
    /// middle. Four corners with a total area of 8, all inside the rectangle, means they shrink
    /// just enough to tile it.
    /// </summary>
    [Fact]
    public void SlicedImageSmallerThanItsBordersShrinksTheCornersToFit()
    {
        var image = MakeImage(4, 2);
        image.type = Image.Type.Sliced;
        image.fillCenter = false;

        var quads = Draw(image).quads;

        Assert.Equal(4, quads.Count);
        Assert.Equal(4f * 2f, quads.Sum(q => q.rect.width * q.rect.height), 3);
        Assert.All(quads, q => Assert.True(q.rect.xMin >= -2.001f && q.rect.xMax <= 2.001f && q.rect.yMin >= -1.001f && q.rect.yMax <= 1.001f));
        Assert.Contains(quads, q => q.uv == new RectF(8, 7, 2, 1)); // bottom-left corner keeps its whole region
    }

    /// <summary>
    /// Each row gives method, origin, amount, expected rectangle and expected texture region.
    /// Filling 0.25 from the right keeps 10 of 40 units, from 20 - 10 = 10, and 2 of 8 texels, from
    /// 16 - 2 = 14. The last row shows that an amount above 1 acts as 1.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, float, RectF, RectF> LinearFills => new()
    {
        { Image.FillMethod.Horizontal, Image.Origin.Left, 0.25f, new(-20, -15, 10, 30), new(8, 2, 2, 6) },
        { Image.FillMethod.Horizontal, Image.Origin.Right, 0.25f, new(10, -15, 10, 30), new(14, 2, 2, 6) },
        { Image.FillMethod.Vertical, Image.Origin.Bottom, 0.5f, new(-20, -15, 40, 15), new(8, 5, 8, 3) },
        { Image.FillMethod.Vertical, Image.Origin.Top, 0.5f, new(-20, 0, 40, 15), new(8, 2, 8, 3) },
        { Image.FillMethod.Horizontal, Image.Origin.Left, 1.7f, new(-20, -15, 40, 30), new(8, 2, 8, 6) },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void LinearFillCutsTheRectangleAndTheSpriteRegionAlike(Image.FillMethod method, int origin, float amount, RectF rect, RectF uv)
    {
        var image = MakeImage(40, 30);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;

        var quad = Assert.Single(Draw(image).quads);

        Assert.Equal(rect, quad.rect);
        Assert.Equal(uv, quad.uv);
    }

    /// <summary>
    /// A negative amount has to behave as zero, and a radial fill must not submit a degenerate
    /// triangle list.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0f)]
    [InlineData(Image.FillMethod.Radial360, 0f)]
    [InlineData(Image.FillMethod.Vertical, -1f)]
    public void EmptyFillDrawsNothing(Image.FillMethod method, float amount)
    {
        var image = MakeImage(40, 30);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = amount;

        Assert.Empty(Draw(image).calls);
    }

    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.75f, false)]
    [InlineData(1f, true)]
    public void RadialFillCoversItsShareOfTheRectangleOnTheRightSide(float amount, bool clockwise)
    {
        var image = MakeImage(40, 30);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = Image.Origin.RadialBottom;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;

        var (points, uvs) = Assert.Single(Draw(image).triangles);

        // Half the cross product of two edges is a triangle's area, and the absolute value makes
        // the winding irrelevant. An amount of 0.125 must add up to 40 * 30 * 0.125 = 150; a gap
        // would lower the sum and an overlap would count twice.
        var area = 0f;
        for (var i = 0; i < points.Length; i += 3)
        {
            var a = points[i]; var b = points[i + 1]; var c = points[i + 2];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        Assert.Equal(40f * 30f * amount, area, 2);
        // Up to a quarter the fill stays inside one quadrant. At 0.5 it reaches above the centre,
        // so this check would wrongly fail there.
        if (amount <= 0.25f)
            // From the bottom, clockwise turns toward the left side, counter-clockwise toward the right.
            Assert.All(points, p => Assert.True(p.Y <= 0.001f && (clockwise ? p.X <= 0.001f : p.X >= -0.001f), $"{p}"));
        for (var i = 0; i < points.Length; i++)
        {
            // Texture position follows the point: left edge = region's left, bottom edge = region's last row.
            Assert.Equal(8f + (points[i].X + 20f) / 40f * 8f, uvs[i].X, 3);
            // The vertical axis flips: the bottom, Y = -15, gives 8 and the top, Y = 15, gives 2.
            Assert.Equal(8f - (points[i].Y + 15f) / 30f * 6f, uvs[i].Y, 3);
        }
    }

    /// <summary>
    /// The sprite is 8 x 6. In 40 x 60 the width limits it, giving a height of 40 * 6 / 8 = 30; in
    /// 80 x 30 the height does, giving a width of 30 * 8 / 6 = 40; 16 x 12 already has the right
    /// shape and is filled whole.
    /// </summary>
    [Theory]
    [InlineData(40, 60, -20, -15, 40, 30)]
    [InlineData(80, 30, -20, -15, 40, 30)]
    [InlineData(16, 12, -8, -6, 16, 12)]
    public void PreserveAspectCentresTheSpriteShape(float w, float h, float x, float y, float rw, float rh)
    {
        var image = MakeImage(w, h);
        image.preserveAspect = true;

        Assert.Equal(new RectF(x, y, rw, rh), Assert.Single(Draw(image).quads).rect);
    }

    [Fact]
    public void WithoutASpriteAnImageIsASolidRectangleOfItsColour()
    {
        var image = MakeImage(40, 30);
        // Cleared here because MakeImage replaces a null argument with Panel.
        image.sprite = null;
        image.color = Color.red;
        image.gray = true;

        var quad = Assert.Single(Draw(image).quads);
        Assert.Null(quad.texture);
        Assert.Equal(new RectF(-20, -15, 40, 30), quad.rect);
        Assert.Equal(Color.red, quad.color);
        Assert.True(quad.gray);
    }

    [Fact]
    public void NativeSizeIsTheSpritePixelSizeEvenUnderStretchAnchors()
    {
        var parent = new Node("parent");
        parent.Rect.sizeDelta = new Vector2(300, 200);
        var image = MakeImage(1, 1);
        image.node.SetParent(parent);
        image.transform.anchorMin = Vector2.Zero;
        image.transform.anchorMax = new Vector2(1, 0);

        image.SetNativeSize();

        // Reads the resulting size, not sizeDelta, because the anchors span the parent's width of
        // 300 and that must not leak into the result.
        Assert.Equal(new Vector2(8, 6), image.transform.size);
    }

    /// <summary>
    /// The rectangle is in fractions of the 16 x 8 texture: x and width become 0.5 * 16 = 8, the
    /// height 0.25 * 8 = 2. Counted from the top, the lowest two rows begin at 8 - 0 - 2 = 6.
    /// </summary>
    [Fact]
    public void RawImageUvRectCountsFromTheBottomAndBecomesPixels()
    {
        var node = new Node("raw");
        node.Rect.sizeDelta = new Vector2(10, 10);
        var raw = node.AddComponent<RawImage>();
        raw.texture = AtlasTexture;
        raw.uvRect = new RectF(0.5f, 0f, 0.5f, 0.25f);

        var r = new RecordingRenderer();
        raw.Draw(r);

        Assert.Equal(new RectF(8, 6, 8, 2), Assert.Single(r.quads).uv);
    }
}
