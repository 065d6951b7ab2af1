using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Shows a sprite (or, without one, a solid rectangle of its colour) over the node's rectangle: stretched
/// (<see cref="Type.Simple"/>), nine-sliced from the sprite's border (<see cref="Type.Sliced"/>), or partly
/// drawn by <see cref="fillAmount"/> (<see cref="Type.Filled"/>: bars, round timers).
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public static class Origin
    {
        public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
        public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
    }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    private float fill = 1f;

    /// <summary>Keeps the sprite's width-to-height ratio, centred in the rectangle (simple and filled images).</summary>
    public bool preserveAspect;

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool fillCenter = true;

    /// <summary>Share of the image drawn when filled, 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one pixel = one design unit).</summary>
    public void SetNativeSize()
    {
        if (sprite != null) transform.SetSize(sprite.size);
    }

    public override void Draw(IRenderer renderer)
    {
        var rect = transform.rect;
        if (sprite == null)
        {
            if (type == Type.Filled) DrawFilled(renderer, rect, null, default);
            else renderer.DrawQuad(rect, null, default, color, gray);
            return;
        }
        switch (type)
        {
            case Type.Sliced when sprite.hasBorder:
                DrawSliced(renderer, rect);
                break;
            case Type.Filled:
                DrawFilled(renderer, Aspect(rect), sprite.texture, sprite.rect);
                break;
            default:
                renderer.DrawQuad(Aspect(rect), sprite.texture, sprite.rect, color, gray);
                break;
        }
    }

    public override RectF? OpaqueRect(Predicate<RectF> worthJudging)
    {
        // Filled and nine-sliced images leave parts of their rectangle undrawn.
        if (color.a < 1f || type == Type.Filled || type == Type.Sliced && sprite is { hasBorder: true }) return null;
        if (sprite == null) return worthJudging(transform.rect) ? transform.rect : null;
        var rect = Aspect(transform.rect);
        if (!worthJudging(rect)) return null;
        var opacity = sprite.opacity;
        if ((opacity & SpriteOpacity.Pixels) == 0) return null;
        // Filtering blends the texture's pixel beside a side into the outermost half pixel of the sprite there; the
        // sprite's top is the rectangle's top.
        var halfX = rect.width / sprite.rect.width / 2f;
        var halfY = rect.height / sprite.rect.height / 2f;
        return RectF.FromMinMax(
            new Vector2(rect.xMin + Inset(opacity, SpriteOpacity.LeftRing, halfX), rect.yMin + Inset(opacity, SpriteOpacity.BottomRing, halfY)),
            new Vector2(rect.xMax - Inset(opacity, SpriteOpacity.RightRing, halfX), rect.yMax - Inset(opacity, SpriteOpacity.TopRing, halfY)));
    }

    private static float Inset(SpriteOpacity opacity, SpriteOpacity ring, float half) => (opacity & ring) != 0 ? 0f : half;

    private RectF Aspect(RectF rect)
    {
        if (!preserveAspect || sprite == null || rect.width <= 0 || rect.height <= 0) return rect;
        var spriteRatio = sprite.rect.width / sprite.rect.height;
        if (rect.width / rect.height > spriteRatio)
        {
            var w = rect.height * spriteRatio;
            return new RectF(rect.x + (rect.width - w) / 2f, rect.y, w, rect.height);
        }
        var h = rect.width / spriteRatio;
        return new RectF(rect.x, rect.y + (rect.height - h) / 2f, rect.width, h);
    }

    private void DrawSliced(IRenderer renderer, RectF rect)
    {
        var s = sprite!;
        var uv = s.rect;
        float l = s.border.X, b = s.border.Y, r = s.border.Z, t = s.border.W;
        // Borders shrink together when the rectangle is smaller than they are.
        var kx = l + r > rect.width && l + r > 0 ? rect.width / (l + r) : 1f;
        var ky = b + t > rect.height && b + t > 0 ? rect.height / (b + t) : 1f;
        Span<float> xs = [rect.xMin, rect.xMin + l * kx, rect.xMax - r * kx, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + b * ky, rect.yMax - t * ky, rect.yMax];
        Span<float> us = [uv.xMin, uv.xMin + l, uv.xMax - r, uv.xMax];
        // Texture rows run from the top: the bottom slice of the rectangle is the last rows of the region.
        Span<float> vs = [uv.yMax, uv.yMax - b, uv.yMin + t, uv.yMin];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !fillCenter) continue;
            var w = xs[col + 1] - xs[col];
            var h = ys[row + 1] - ys[row];
            if (w <= 0 || h <= 0) continue;
            var u0 = us[col];
            var u1 = us[col + 1];
            if (u1 <= u0) continue;
            var vTop = vs[row + 1];
            var vBottom = vs[row];
            if (vBottom <= vTop) continue;
            renderer.DrawQuad(new RectF(xs[col], ys[row], w, h), s.texture, new RectF(u0, vTop, u1 - u0, vBottom - vTop), color, gray);
        }
    }

    private void DrawFilled(IRenderer renderer, RectF rect, Texture? texture, RectF uv)
    {
        if (fill <= 0f) return;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = rect.width * fill;
            var uw = uv.width * fill;
            if (fillOrigin == Origin.Right)
                renderer.DrawQuad(new RectF(rect.xMax - w, rect.y, w, rect.height), texture, new RectF(uv.xMax - uw, uv.y, uw, uv.height), color, gray);
            else
                renderer.DrawQuad(new RectF(rect.x, rect.y, w, rect.height), texture, new RectF(uv.x, uv.y, uw, uv.height), color, gray);
            return;
        }
        if (fillMethod == FillMethod.Vertical)
        {
            var h = rect.height * fill;
            var vh = uv.height * fill;
            if (fillOrigin == Origin.Top)
                renderer.DrawQuad(new RectF(rect.x, rect.yMax - h, rect.width, h), texture, new RectF(uv.x, uv.y, uv.width, vh), color, gray);
            else
                renderer.DrawQuad(new RectF(rect.x, rect.y, rect.width, h), texture, new RectF(uv.x, uv.yMax - vh, uv.width, vh), color, gray);
            return;
        }
        DrawRadial(renderer, rect, texture, uv);
    }

    /// <summary>A pie of the rectangle: swept from the origin side's midpoint, in a square space stretched
    /// over the rectangle (so a quarter fill reaches exactly one corner).</summary>
    private void DrawRadial(IRenderer renderer, RectF rect, Texture? texture, RectF uv)
    {
        var start = (fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * fill * (fillClockwise ? -1f : 1f);
        // Boundary points: the start, every square corner passed, the end.
        var boundary = new List<Vector2> { SquarePoint(start) };
        var dir = MathF.Sign(sweep);
        var firstCorner = dir > 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        for (var a = firstCorner; dir > 0 ? a < start + sweep : a > start + sweep; a += 90f * dir) boundary.Add(SquarePoint(a));
        boundary.Add(SquarePoint(start + sweep));

        var points = new Vector2[(boundary.Count - 1) * 3];
        var uvs = new Vector2[points.Length];
        Vector2 ToLocal(Vector2 sq) => new(rect.x + (sq.X + 1f) / 2f * rect.width, rect.y + (sq.Y + 1f) / 2f * rect.height);
        Vector2 ToUv(Vector2 sq) => new(uv.x + (sq.X + 1f) / 2f * uv.width, uv.yMax - (sq.Y + 1f) / 2f * uv.height);
        for (var i = 0; i + 1 < boundary.Count; i++)
        {
            points[i * 3] = ToLocal(Vector2.Zero);
            points[i * 3 + 1] = ToLocal(boundary[i]);
            points[i * 3 + 2] = ToLocal(boundary[i + 1]);
            uvs[i * 3] = ToUv(Vector2.Zero);
            uvs[i * 3 + 1] = ToUv(boundary[i]);
            uvs[i * 3 + 2] = ToUv(boundary[i + 1]);
        }
        renderer.DrawTriangles(points, uvs, texture, color, gray);
    }

    private static Vector2 SquarePoint(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }
}
