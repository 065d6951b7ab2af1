using System.Numerics;
using Engine.Assets;
using Engine.Tests.Widgets;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class CoverTests
{
    /// <summary>Records the draws; a rectangle covers when it holds the whole design area (canvas space).</summary>
    private sealed class CoveringRenderer : RecordingRenderer, ICoverTest
    {
        public bool CoversDrawingArea(RectF localRect, Matrix3x2 toCanvas)
        {
            var a = Vector2.Transform(localRect.min, toCanvas);
            var b = Vector2.Transform(localRect.max, toCanvas);
            return Math.Min(a.X, b.X) <= -Units.DesignWidth / 2 && Math.Max(a.X, b.X) >= Units.DesignWidth / 2
                   && Math.Min(a.Y, b.Y) <= -Units.DesignHeight / 2 && Math.Max(a.Y, b.Y) >= Units.DesignHeight / 2;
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
        var pixels = Enumerable.Repeat(Solid, 16).ToArray();
        foreach (var (x, y) in clearPixels) pixels[y * 4 + x] = Clear;
        return new Sprite("middle", new Texture(4, 4, pixels), new RectF(1, 1, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    public enum Place { Plain, InsideClip, AfterTheRead }

    public static TheoryData<string, Action<Image>, Place, string> Scenes() => new()
    {
        { "solid colour", _ => { }, Place.Plain, "Cover Above read" },
        { "opaque sprite", image => image.sprite = MiddleOf(), Place.Plain, "Cover Above read" },
        { "translucent colour", image => image.color = new Color(1, 1, 1, 0.99f), Place.Plain, "Below Cover Above read" },
        { "smaller than the screen", image => image.transform.sizeDelta = new Vector2(-2, 0), Place.Plain, "Below Cover Above read" },
        { "sprite with a clear pixel", image => image.sprite = MiddleOf((2, 2)), Place.Plain, "Below Cover Above read" },
        // Filtering blends the atlas pixels next to the sprite into its edge.
        { "clear pixel beside the sprite", image => image.sprite = MiddleOf((0, 2)), Place.Plain, "Below Cover Above read" },
        { "filled image", image => (image.type, image.fillAmount) = (Image.Type.Filled, 1), Place.Plain, "Below Cover Above read" },
        { "inside a clip", _ => { }, Place.InsideClip, "Below Cover Above read" },
        // What is drawn up to the read-back must be there when it is read.
        { "drawn after the read-back", _ => { }, Place.AfterTheRead, "Below read Cover Above" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void WhatAnOpaqueFullScreenGraphicHidesIsLeftOutAndNothingElse(string scene, Action<Image> setUp, Place place, string expected)
    {
        var runtime = new Runtime();
        Add(runtime.SceneRoot, "Below").AddComponent<Probe>();
        var parent = Add(runtime.SceneRoot, "Screen");
        if (place == Place.InsideClip) parent.AddComponent<RectMask>();
        var cover = Add(parent, "Cover");
        if (place == Place.AfterTheRead) cover.AddComponent<Canvas>().sortingOrder = 5;
        setUp(cover.AddComponent<Image>());
        cover.AddComponent<Probe>();
        Add(cover, "Above").AddComponent<Probe>();

        var renderer = new CoveringRenderer();
        Renderer.DrawScene(runtime, renderer, 0, () => renderer.calls.Add("text:read"));
        var drawn = renderer.calls.Where(c => c.StartsWith("text:")).Select(c => c[5..]);
        Assert.True(expected == string.Join(' ', drawn), $"{scene}: {string.Join(' ', drawn)}");
    }

    [Fact]
    public void ASpriteWhosePixelsChangeIsJudgedAgain()
    {
        var sprite = MiddleOf();
        Assert.True(sprite.isOpaque);
        sprite.texture.SetPixel(1, 1, Clear);
        sprite.texture.Apply(1, 1, 1, 1);
        Assert.False(sprite.isOpaque);
    }

    private static Node Add(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.Rect.Stretch();
        return node;
    }
}
