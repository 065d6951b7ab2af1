/*
 * Supplies the SkiaSharp building blocks that the icon, logo and contact sheet code draws with,
 * from paints and colour blends to fitted text, trimmed emoji and seeded random numbers. Draw is
 * the usual way in: it makes a transparent bitmap, lends its canvas to a callback and hands the
 * bitmap over to the caller. The paint and path factories return disposable objects that the
 * caller must release. Typefaces and emoji glyphs are loaded on first use and then shared through
 * static fields, so those must not be disposed by callers.
 */
using SkiaSharp;

namespace AssetGen;

/// <summary>Drawing helpers shared by every atlas: shapes, gradients, text and emoji.</summary>
public static class Art
{
    public const string EmojiFontPath = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";
    public const string TextFontPath = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf";

    static SKTypeface? emoji, text;

    public static SKTypeface Emoji => emoji ??= Load(EmojiFontPath, "fonts-noto-color-emoji");
    public static SKTypeface Text => text ??= Load(TextFontPath, "fonts-comfortaa");

    /// <summary>
    /// Checks for the file first, so that a missing font is reported with the package to install,
    /// while a file Skia cannot parse gives null and the second error.
    /// </summary>
    static SKTypeface Load(string path, string package)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} is missing: install the Debian package {package}");
        return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"cannot read {path}");
    }

    public static readonly SKSamplingOptions Smooth = new(SKCubicResampler.Mitchell);

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Pixels that nobody draws must read as alpha 0, because OpaqueBounds finds a glyph's
        // edges by alpha.
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>Makes a bitmap and hands its canvas to the drawing code.</summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = NewBitmap(w, h);
        // The canvas is released on return but the bitmap lives on, so a callback must not keep
        // the canvas.
        using var c = new SKCanvas(bmp);
        draw(c);
        c.Flush();
        return bmp;
    }

    /// <summary>
    /// The alpha argument replaces any alpha in the string: "#80FFFFFF" still comes out with alpha
    /// 255 by default.
    /// </summary>
    public static SKColor Hex(string hex, byte alpha = 255)
    {
        var c = SKColor.Parse(hex);
        return c.WithAlpha(alpha);
    }

    /// <summary>
    /// Blends each channel linearly, alpha included: red 100 towards 200 at t = 0.25 gives 125.
    /// Keep t within 0 to 1, since results beyond a byte do not survive the casts.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes the alpha of c, so only the colour moves and transparency stays. Red 100 at t =
    /// 0.2 becomes 131 here and 80 in Darker.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Colours are spread evenly from top to bottom, so the second of three sits at half height;
    /// Clamp continues the end colours outside r.
    /// </summary>
    public static SKPaint Vertical(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft shadow of a rounded rectangle.</summary>
    public static void Shadow(SKCanvas c, SKRect r, float radius, float blur, SKColor color)
    {
        using var p = Fill(color);
        // The blur spreads past r, so the caller must leave a margin on the canvas and shift r
        // itself for a drop effect.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>A raised rounded face: darker lip below, gradient face, gloss on top, thin rim.</summary>
    public static void RaisedFace(SKCanvas c, SKRect r, float radius, SKColor baseColor, float lip)
    {
        var lipRect = r;
        // The dark shape fills all of r first; the face then covers everything but the bottom
        // strip of height lip. Reversing the order would hide the face.
        using (var p = Fill(Darker(baseColor, 0.32f))) c.DrawRoundRect(lipRect, radius, radius, p);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip);
        using (var p = Vertical(face, Lighter(baseColor, 0.28f), baseColor, Darker(baseColor, 0.06f)))
            c.DrawRoundRect(face, radius, radius, p);
        // Side insets grow with the radius to keep the gloss clear of the rounded corners. A face
        // 90 high with radius 16 gets a gloss from 7.2 to 37.8 below its top, inset 7.2 on each
        // side.
        var gloss = new SKRect(face.Left + radius * 0.45f, face.Top + face.Height * 0.08f, face.Right - radius * 0.45f, face.Top + face.Height * 0.42f);
        using (var p = Vertical(gloss, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(10)))
            c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, p);
        // A 2 pixel stroke is centred on its path, so insetting by 1 puts its outer edge exactly
        // on r.
        using (var p = Stroke(Darker(baseColor, 0.4f).WithAlpha(160), 2f))
            c.DrawRoundRect(Inset(r, 1), radius, radius, p);
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>Draws centred bold text, shrunk to fit maxWidth, with an optional outline.</summary>
    public static void Label(SKCanvas c, string s, float cx, float cy, float size, SKColor color, float maxWidth,
        SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Text, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // Fails the run on a character the font lacks instead of drawing a placeholder box; spaces
        // are left out of the check.
        if (!font.ContainsGlyphs(s.Replace(" ", ""))) throw new ArgumentException($"the text font cannot draw '{s}'");
        float w = font.MeasureText(s, out _);
        // Text width grows in proportion to size: 250 wide at size 20 with maxWidth 200 drops to
        // size 16. Shorter text is never enlarged.
        if (w > maxWidth) font.Size = size * maxWidth / w;
        // Measured again because the size may just have changed. Centring uses these ink bounds,
        // which are relative to the baseline, so a MidY of -7 puts the baseline 7 below cy.
        font.MeasureText(s, out var bounds);
        float baseline = cy - bounds.MidY;
        if (outline is { } oc && outlineWidth > 0)
        {
            // Drawn before the fill, which covers the inner half of the stroke and leaves about
            // half of outlineWidth showing.
            using var op = Stroke(oc, outlineWidth);
            c.DrawText(s, cx - bounds.MidX, baseline, SKTextAlign.Left, font, op);
        }
        using var fp = Fill(color);
        c.DrawText(s, cx - bounds.MidX, baseline, SKTextAlign.Left, font, fp);
    }

    /// <summary>
    /// Keyed by the string as passed in, so the same emoji with and without U+FE0F takes two
    /// entries.
    /// </summary>
    static readonly Dictionary<string, SKBitmap> emojiCache = new(StringComparer.Ordinal);

    /// <summary>The emoji glyph at the font's own bitmap size, trimmed to its pixels.</summary>
    public static SKBitmap EmojiGlyph(string e)
    {
        if (emojiCache.TryGetValue(e, out var cached)) return cached;
        using var font = new SKFont(Emoji, 109);
        var cps = new List<int>();
        // Steps by code point, two chars for a surrogate pair. The variation selector U+FE0F is
        // dropped, so a heart followed by it still counts as one, while flags and joined sequences
        // are rejected.
        for (int i = 0; i < e.Length; i += char.IsSurrogatePair(e, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(e, i);
            if (cp != 0xFE0F) cps.Add(cp);
        }
        if (cps.Count != 1) throw new ArgumentException($"emoji '{e}' must be one code point");
        if (!font.ContainsGlyph(cps[0])) throw new ArgumentException($"the emoji font has no glyph for U+{cps[0]:X4}");
        string s = char.ConvertFromUtf32(cps[0]);
        // A scratch canvas with room around the glyph; the exact position is lost in the trimming,
        // but the glyph must fit inside.
        var big = Draw(200, 200, c =>
        {
            using var p = new SKPaint { IsAntialias = true };
            c.DrawText(s, 30, 160, SKTextAlign.Left, font, p);
        });
        var box = OpaqueBounds(big);
        if (box.IsEmpty) throw new ArgumentException($"emoji U+{cps[0]:X4} drew nothing");
        var trimmed = NewBitmap(box.Width, box.Height);
        using (var c = new SKCanvas(trimmed))
            c.DrawBitmap(big, new SKRect(box.Left, box.Top, box.Right, box.Bottom), new SKRect(0, 0, box.Width, box.Height));
        big.Dispose();
        emojiCache[e] = trimmed;
        return trimmed;
    }

    /// <summary>Draws an emoji scaled to fit a box, centred, with high quality down-sampling.</summary>
    public static void EmojiAt(SKCanvas c, string e, SKRect box)
    {
        var g = EmojiGlyph(e);
        // The smaller ratio keeps the proportions: a 120 x 100 glyph in a 60 x 60 box scales by
        // 0.5 to 60 x 50, with 5 free above and below.
        float scale = Math.Min(box.Width / g.Width, box.Height / g.Height);
        float w = g.Width * scale, h = g.Height * scale;
        var dst = SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
        using var img = SKImage.FromBitmap(g);
        using var p = new SKPaint { IsAntialias = true };
        c.DrawImage(img, dst, Smooth, p);
    }

    /// <summary>
    /// Ignores pixels of alpha 8 or less, so faint fringes do not widen the box. Right and bottom
    /// are exclusive: a lone pixel at (3, 5) gives (3, 5, 4, 6).
    /// </summary>
    public static SKRectI OpaqueBounds(SKBitmap bmp)
    {
        int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (bmp.GetPixel(x, y).Alpha > 8)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        // maxX is still -1 when no pixel passed the threshold.
        return maxX < 0 ? SKRectI.Empty : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>A five-pointed star path.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts straight up, as y grows downwards, and alternates outer and inner corners;
            // five points make ten corners 36 degrees apart.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Corners are fractions of s around the centre: s = 100 gives a bolt 100 high and 64 wide.
    /// </summary>
    public static SKPath Bolt(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx + 0.10f * s, cy - 0.50f * s);
        p.LineTo(cx - 0.32f * s, cy + 0.06f * s);
        p.LineTo(cx - 0.02f * s, cy + 0.06f * s);
        p.LineTo(cx - 0.12f * s, cy + 0.50f * s);
        p.LineTo(cx + 0.32f * s, cy - 0.08f * s);
        p.LineTo(cx + 0.02f * s, cy - 0.08f * s);
        p.Close();
        return p;
    }
}

/// <summary>A small fixed-seed generator so every run draws the same pixels and samples.</summary>
public sealed class Rng(ulong seed)
{
    /// <summary>
    /// Zero must be replaced, because the shifts and XORs in Next would keep it at zero forever.
    /// </summary>
    ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>
    /// A xorshift step; changing a shift or the order changes every later value for a given seed,
    /// and with it the generated output.
    /// </summary>
    public ulong Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>
    /// Rounding to float can lift the factor to 1, so b itself is a possible result.
    /// </summary>
    public float Range(float a, float b) => a + (float)NextDouble() * (b - a);
}
