/*
 * Checks that scene drawing leaves out what an opaque full-screen image hides, and draws hidden
 * content only into a strip that the image leaves open. CoveringRenderer answers the cover
 * question in canvas units and records the calls, Probe components put node names into that
 * record, and Drawn turns it into one string to compare. The decision rests on two further answers
 * that have tests of their own: which window pixels a quad leaves uncovered, and which sides of a
 * sprite stay opaque under filtering.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Tests.Widgets;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class CoverTests
{
    /// <summary>Records the draws; a rectangle covers when it holds the whole design area (canvas space), or all of
    /// it but a strip along one side.</summary>
    private sealed class CoveringRenderer : RecordingRenderer, ICoverTest
    {
        /// <summary>
        /// The answer has three forms: false means the rectangle does not count as a cover, true
        /// with a null strip means it holds the whole area, and true with a strip means it holds
        /// all but that part.
        /// </summary>
        public bool Covers(RectF localRect, Matrix3x2 toCanvas, out RectF? uncovered)
        {
            uncovered = null;
            var a = Vector2.Transform(localRect.min, toCanvas);
            var b = Vector2.Transform(localRect.max, toCanvas);
            // The design area is centred on the canvas origin, so it runs from (-375, -667) to
            // (375, 667).
            var area = new RectF(-Units.DesignWidth / 2, -Units.DesignHeight / 2, Units.DesignWidth, Units.DesignHeight);
            // Min and Max put the corners back in order if the matrix mirrors the rectangle, and
            // cut off whatever reaches beyond the area. Only two corners are transformed, so the
            // result holds for rectangles that are not rotated.
            var held = RectF.FromMinMax(Vector2.Max(Vector2.Min(a, b), area.min), Vector2.Min(Vector2.Max(a, b), area.max));
            // A rectangle beside the area gives a zero or negative size here, and the side tests
            // below would be meaningless for it.
            if (held.width <= 0 || held.height <= 0) return false;
            (bool left, bool right, bool bottom, bool top) open = (held.xMin > area.xMin, held.xMax < area.xMax, held.yMin > area.yMin, held.yMax < area.yMax);
            // One open side leaves a single rectangle to redraw. A cover 748 wide and shifted by
            // -1 ends at 373 and leaves the strip from 373 to 375. The same cover centred is open
            // at left and right, which one strip cannot describe, so it falls to the default.
            switch (open)
            {
                case (false, false, false, false): return true;
                case (true, false, false, false): uncovered = RectF.FromMinMax(area.min, new Vector2(held.xMin, area.yMax)); return true;
                case (false, true, false, false): uncovered = RectF.FromMinMax(new Vector2(held.xMax, area.yMin), area.max); return true;
                case (false, false, true, false): uncovered = RectF.FromMinMax(area.min, new Vector2(area.xMax, held.yMin)); return true;
                case (false, false, false, true): uncovered = RectF.FromMinMax(new Vector2(area.xMin, held.yMax), area.max); return true;
                default: return false;
            }
        }
    }

    /// <summary>Draws its node's name, so the recorded calls show what was drawn.</summary>
    private sealed class Probe : Graphic
    {
        public override void Draw(IRenderer renderer) => renderer.DrawText(Font.Fallback, node.name, Vector2.Zero, 10, color);
    }

    private static readonly Color32 Solid = new(10, 20, 30, 255), Clear = new(0, 0, 0, 0);

    /// <summary>A 4 x 4 texture, opaque but for the given pixels, with a sprite on its middle 2 x 2.</summary>
    private static Sprite MiddleOf(params (int x, int y)[] clearPixels)
    {
        // Pixels are stored row by row with row 0 at the top, so (1, 2) is index 9. The sprite
        // takes columns and rows 1 and 2, and everything else forms a ring one pixel wide around
        // it.
        var pixels = Enumerable.Repeat(Solid, 16).ToArray();
        foreach (var (x, y) in clearPixels) pixels[y * 4 + x] = Clear;
        return new Sprite("middle", new Texture(4, 4, pixels), new RectF(1, 1, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    /// <summary>
    /// Says where the cover sits: directly in the scene, under a parent with a RectMask, or on a
    /// canvas of its own that is drawn after the read-back.
    /// </summary>
    public enum Place { Plain, InsideClip, AfterTheRead }

    // The cover's sprite is 2 x 2 texture pixels stretched over the 750 x 1334 design area: the half pixel at a side
    // that filtering blends with a clear pixel beside it is 187.5 units wide or 333.5 high.
    public static TheoryData<string, Action<Image>, Place, string> Scenes() => new()
    {
        { "solid colour", _ => { }, Place.Plain, "Cover Above read" },
        { "opaque sprite", image => image.sprite = MiddleOf(), Place.Plain, "Cover Above read" },
        { "translucent colour", image => image.color = new Color(1, 1, 1, 0.99f), Place.Plain, "background Below Cover Above read" },
        { "smaller than the screen", image => image.transform.sizeDelta = new Vector2(-2, 0), Place.Plain, "background Below Cover Above read" },
        { "sprite with a clear pixel", image => image.sprite = MiddleOf((2, 2)), Place.Plain, "background Below Cover Above read" },
        { "filled image", image => (image.type, image.fillAmount) = (Image.Type.Filled, 1), Place.Plain, "background Below Cover Above read" },
        { "inside a clip", _ => { }, Place.InsideClip, "background Below clip -375,-667,750,1334 Cover Above unclip read" },
        // What is drawn up to the read-back must be there when it is read.
        { "drawn after the read-back", _ => { }, Place.AfterTheRead, "background Below read Cover Above" },
        // Filtering blends the texture pixels beside the sprite into its edge: what lies under that edge is drawn
        // there, and only there.
        { "clear pixel right of the sprite", image => image.sprite = MiddleOf((3, 2)), Place.Plain, "clip 187.5,-667,187.5,1334 background Below unclip Cover Above read" },
        { "clear pixel left of the sprite", image => image.sprite = MiddleOf((0, 1)), Place.Plain, "clip -375,-667,187.5,1334 background Below unclip Cover Above read" },
        { "clear pixel above the sprite", image => image.sprite = MiddleOf((1, 0)), Place.Plain, "clip -375,333.5,750,333.5 background Below unclip Cover Above read" },
        { "clear pixel below the sprite", image => image.sprite = MiddleOf((2, 3)), Place.Plain, "clip -375,-667,750,333.5 background Below unclip Cover Above read" },
        { "clear pixels on opposite sides", image => image.sprite = MiddleOf((0, 1), (3, 1)), Place.Plain, "background Below Cover Above read" },
        { "short of the right side", image => (image.transform.sizeDelta, image.transform.anchoredPosition) = (new Vector2(-2, 0), new Vector2(-1, 0)),
            Place.Plain, "clip 373,-667,2,1334 background Below unclip Cover Above read" },
        // A sprite that is the whole texture: its edge's pixels are repeated beyond it, as opaque as the sprite.
        { "sprite of the whole texture", image => image.sprite = WholeTexture(), Place.Plain, "Cover Above read" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void WhatAnOpaqueFullScreenGraphicHidesIsLeftOutAndNothingElse(string scene, Action<Image> setUp, Place place, string expected)
    {
        var runtime = new Runtime();
        // Below is an earlier sibling of Screen and so is drawn before the cover. Its name and the
        // background's are missing from the record when they were skipped.
        Add(runtime.SceneRoot, "Below").AddComponent<Probe>();
        var parent = Add(runtime.SceneRoot, "Screen");
        // The mask is as large as the screen, yet a cover inside a clip must not hide anything.
        if (place == Place.InsideClip) parent.AddComponent<RectMask>();
        var cover = Add(parent, "Cover");
        // Sorting order 5 moves the cover and its child behind the read-back that follows layer 0.
        // Below must still be drawn, because the read happens before the cover exists on screen.
        if (place == Place.AfterTheRead) cover.AddComponent<Canvas>().sortingOrder = 5;
        // The image is attached before setUp runs, as some scenes change its transform.
        setUp(cover.AddComponent<Image>());
        // Cover is expected in every scene, so skipping must end at the image and not take the
        // rest of its node with it.
        cover.AddComponent<Probe>();
        Add(cover, "Above").AddComponent<Probe>();

        // The message is built even when the test passes, so the scene is drawn twice, each time
        // with a fresh renderer.
        Assert.True(expected == Drawn(runtime), $"{scene}: {Drawn(runtime)}");
    }

    [Fact]
    public void UnderACoverThatLeavesAStripOnlyWhatTheLastFullCoverLeavesIsDrawnIntoIt()
    {
        var runtime = new Runtime();
        Add(runtime.SceneRoot, "Lowest").AddComponent<Probe>();
        var full = Add(runtime.SceneRoot, "Full");
        // An image without a sprite is a full cover, so Lowest and the background must not appear
        // even in the strip opened later.
        full.AddComponent<Image>();
        full.AddComponent<Probe>();
        Add(runtime.SceneRoot, "Middle").AddComponent<Probe>();
        var partial = Add(runtime.SceneRoot, "Partial");
        // The clear pixel lies right of the sprite. Each sprite pixel is 375 units wide on screen
        // and half of one is blended, so the strip starts at 187.5 and only Full and Middle are
        // drawn into it.
        partial.AddComponent<Image>().sprite = MiddleOf((3, 1));
        partial.AddComponent<Probe>();
        var clipped = Add(partial, "Clipped");
        // This clip belongs to content above the partial cover, so it opens after the strip's clip
        // has closed and does not stop Partial from covering.
        clipped.AddComponent<RectMask>();
        Add(clipped, "Inside").AddComponent<Probe>();

        Assert.Equal("clip 187.5,-667,187.5,1334 Full Middle unclip Partial clip -375,-667,750,1334 Inside unclip read", Drawn(runtime));
    }

    /// <summary>What the scene draws over a background, with the read-back after layer 0: the probes' names, the clips.</summary>
    private static string Drawn(Runtime runtime)
    {
        var renderer = new CoveringRenderer();
        // The first callback marks the read-back after layer 0, and the second draws the
        // background. Both are recorded as text, so their order among the probes is visible.
        Renderer.DrawScene(runtime, renderer, 0, () => renderer.calls.Add("text:read"), to => to.DrawText(Font.Fallback, "background", Vector2.Zero, 10, Color.white));
        // Image quads are dropped because they carry no name. The five characters of the text
        // prefix are cut off, while clip and unclip entries stay as they are.
        return string.Join(' ', renderer.calls.Where(c => c != "quad").Select(c => c.StartsWith("text:") ? c[5..] : c));
    }

    // A 450 x 800 window's design area, as the window's renderer judges quads against it (pixel centres inside).
    public static TheoryData<string, float, float, float, float, string> WindowQuads() => new()
    {
        { "exactly the area", 0, 0, 450, 800, "all" },
        { "a little short of every edge", 0.1f, 0.2f, 449.9f, 799.8f, "all" },
        { "short of the last column's centre", 0, 0, 449.4f, 800, "449,0,1,800" },
        { "on the last column's centre", 0, 0, 449.5f, 800, "449,0,1,800" },
        { "short of the top three rows", -5, 3, 460, 810, "0,0,450,3" },
        { "short of the first column", 1.6f, 0, 450, 800, "0,0,2,800" },
        { "short of the bottom row", 0, 0, 450, 799.3f, "0,799,450,1" },
        { "short on opposite sides", 1, 0, 449, 800, "none" },
        { "short on two sides that meet", 1, 1, 450, 800, "none" },
        { "beside the area", 450, 0, 900, 800, "none" },
    };

    /// <summary>
    /// A pixel is covered when its centre lies inside the quad, and a right edge exactly on a
    /// centre leaves that pixel out: 449.4 and 449.5 both leave column 449. A left edge at 1.6
    /// misses the centres 0.5 and 1.5 and leaves two columns.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowQuads))]
    public void TheWindowsRendererTellsWhichPixelsAQuadLeaves(string scene, float x0, float y0, float x1, float y1, string expected)
    {
        var left = RaylibRenderer.CoveredPixels(new Vector2(x0, y0), new Vector2(x1, y1), (0, 0, 450, 800));
        // Null means the quad is no cover, and a width of 0 means that no pixel is left; any other
        // result is the strip still to be drawn.
        var text = left switch { null => "none", { w: 0 } => "all", { } s => $"{s.x},{s.y},{s.w},{s.h}" };
        Assert.True(expected == text, $"{scene}: {text}");
    }

    [Fact]
    public void ALetterboxedAreaIsJudgedInItsOwnPixels()
    {
        // The area starts at x = 100, whose first centre is 100.5, so an edge at 99.6 covers it.
        // Nothing is left, which shows as an empty rectangle at the area's corner.
        Assert.Equal((100, 0, 0, 0), RaylibRenderer.CoveredPixels(new Vector2(99.6f, -1), new Vector2(550.4f, 800), (100, 0, 450, 800)));
        // The right edge at 549.4 misses the centre 549.5. The strip is given in window
        // coordinates, hence 549 and not 449.
        Assert.Equal((549, 0, 1, 800), RaylibRenderer.CoveredPixels(new Vector2(99.6f, -1), new Vector2(549.4f, 800), (100, 0, 450, 800)));
    }

    /// <summary>
    /// Pixels speaks for the sprite's own 2 x 2 pixels and each ring flag for the row or column
    /// beside one side. A clear pixel of its own clears all flags, not just Pixels, so a ring flag
    /// is reported only for a sprite that is opaque itself.
    /// </summary>
    public static TheoryData<string, (int x, int y)[], SpriteOpacity> Opacities() => new()
    {
        { "all opaque", [], SpriteOpacity.All },
        { "a pixel of its own clear", [(1, 2)], SpriteOpacity.None },
        { "left", [(0, 2)], SpriteOpacity.All & ~SpriteOpacity.LeftRing },
        { "right", [(3, 1)], SpriteOpacity.All & ~SpriteOpacity.RightRing },
        { "above", [(2, 0)], SpriteOpacity.All & ~SpriteOpacity.TopRing },
        { "below", [(1, 3)], SpriteOpacity.All & ~SpriteOpacity.BottomRing },
        // A corner pixel is blended into the sprite's corner from both sides that meet there.
        { "top-left corner", [(0, 0)], SpriteOpacity.Pixels | SpriteOpacity.RightRing | SpriteOpacity.BottomRing },
        { "bottom-right corner", [(3, 3)], SpriteOpacity.Pixels | SpriteOpacity.LeftRing | SpriteOpacity.TopRing },
    };

    [Theory]
    [MemberData(nameof(Opacities))]
    public void ASpriteKnowsWhichOfItsSidesStayOpaqueWhenFiltered(string clearPixels, (int x, int y)[] clear, SpriteOpacity expected)
    {
        Assert.True(expected == MiddleOf(clear).opacity, $"{clearPixels}: {MiddleOf(clear).opacity}");
    }

    [Fact]
    public void ASpriteWhosePixelsChangeIsJudgedAgain()
    {
        var sprite = MiddleOf();
        // Reading the opacity before the change matters, because the later reads then show that an
        // earlier result is not kept.
        Assert.Equal(SpriteOpacity.All, sprite.opacity);
        sprite.texture.SetPixel(3, 1, Clear);
        // Apply is given the changed rectangle, here the one pixel in the right ring, and that is
        // enough for the sprite to be judged again.
        sprite.texture.Apply(3, 1, 1, 1);
        Assert.Equal(SpriteOpacity.All & ~SpriteOpacity.RightRing, sprite.opacity);
        // This pixel belongs to the sprite itself, so the result drops from one missing ring to
        // None.
        sprite.texture.SetPixel(1, 1, Clear);
        sprite.texture.Apply(1, 1, 1, 1);
        Assert.Equal(SpriteOpacity.None, sprite.opacity);
    }

    /// <summary>An opaque 2 x 2 texture and a sprite of all of it.</summary>
    private static Sprite WholeTexture() =>
        new("whole", new Texture(2, 2, Enumerable.Repeat(Solid, 4).ToArray()), new RectF(0, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero);

    private static Node Add(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        // A stretched node fills its parent, so sizeDelta is then the difference from the parent's
        // size: (-2, 0) makes a cover of 748 x 1334.
        node.Rect.Stretch();
        return node;
    }
}
