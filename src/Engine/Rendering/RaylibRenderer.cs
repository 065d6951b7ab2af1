using System.Numerics;
using Engine.Assets;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws through raylib into the window: the design area (750 x 1334, canvas space) is scaled to fit the window
/// and centred, with bars on the free sides. Textures upload on first use and again when their version
/// changes (only the changed block when the texture names one); a texture that can produce its pixels again
/// (an atlas) goes up at the window's scale (<see cref="TextureDetail"/>) and lets go of its CPU copy once
/// uploaded; gray draws use a gray copy made on the CPU.
/// Text is drawn glyph by glyph from a font atlas with the advances of the font's own metrics, so what is drawn
/// matches what labels measure.
/// Must be used on the window's thread, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, ICoverTest, IDisposable
{
    /// <summary>Pixel size the font atlases are rendered at.</summary>
    public const int FontAtlasSize = 64;

    private sealed class GpuTexture(Texture owner)
    {
        public readonly Texture owner = owner;
        public long drawnInFrame;
        public Texture2D texture;
        public int version = int.MinValue;
        public float detail;
        public Texture2D grayTexture;
        public int grayVersion = int.MinValue;
        public float grayDetail;
    }

    private sealed class GpuFont
    {
        public Raylib_cs.Font font;
        public readonly Dictionary<int, int> glyphIndex = new();
        public bool builtIn;
    }

    private readonly List<GpuTexture> uploaded = new();
    private long releasedBytes;
    private long frame;
    private readonly List<(Assets.Font owner, GpuFont gpu)> loadedFonts = new();
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private readonly QuadBatch batch = new();
    private readonly QuadStream stream = new();
    private Matrix3x2 transform = Matrix3x2.Identity;
    private Matrix3x2 canvasToScreen = Matrix3x2.Identity;
    private Matrix3x2 localToScreen = Matrix3x2.Identity;
    private (int x, int y, int w, int h) designArea;

    /// <summary>Window pixels per design unit.</summary>
    public float scale { get; private set; } = 1f;

    // The detail pictures from files go up at in this frame (see TextureDetail).
    private float frameDetail = 1f;

    /// <summary>Top-left corner of the design area in window pixels.</summary>
    public Vector2 offset { get; private set; }

    /// <summary>The design area of this frame in whole window pixels.</summary>
    public (int x, int y, int w, int h) designPixels => designArea;

    public Matrix3x2 Transform
    {
        get => transform;
        set
        {
            transform = value;
            localToScreen = value * canvasToScreen;
        }
    }

    /// <summary>The letterbox for a window size: design units to window pixels and where the area starts.</summary>
    public static (float scale, Vector2 offset) Letterbox(float windowWidth, float windowHeight)
    {
        var s = MathF.Min(windowWidth / Units.DesignWidth, windowHeight / Units.DesignHeight);
        if (s <= 0 || float.IsNaN(s)) s = 1e-3f;
        return (s, new Vector2((windowWidth - Units.DesignWidth * s) / 2f, (windowHeight - Units.DesignHeight * s) / 2f));
    }

    /// <summary>A window pixel position as a canvas point (design units, origin at the centre, y up).</summary>
    public static Vector2 WindowToCanvas(Vector2 pixel, float windowWidth, float windowHeight)
    {
        var (s, o) = Letterbox(windowWidth, windowHeight);
        return new Vector2((pixel.X - o.X) / s - Units.DesignWidth / 2f, Units.DesignHeight / 2f - (pixel.Y - o.Y) / s);
    }

    /// <summary>Tells the work done ahead (atlases decoded on a worker) the detail a window of this size draws at.</summary>
    public static void ExpectWindow(int windowWidth, int windowHeight) =>
        TextureDetail.windowDetail = TextureDetail.For(Letterbox(windowWidth, windowHeight).scale);

    /// <summary>Starts a frame for a window of this size: sets the letterbox and clips to the design area.</summary>
    public void BeginFrame(int windowWidth, int windowHeight)
    {
        frame++;
        (scale, offset) = Letterbox(windowWidth, windowHeight);
        TextureDetail.windowDetail = frameDetail = TextureDetail.For(scale);
        canvasToScreen = new Matrix3x2(scale, 0, 0, -scale,
            offset.X + Units.DesignWidth / 2f * scale, offset.Y + Units.DesignHeight / 2f * scale);
        Transform = Matrix3x2.Identity;
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        designArea = ((int)MathF.Round(offset.X), (int)MathF.Round(offset.Y),
            (int)MathF.Round(Units.DesignWidth * scale), (int)MathF.Round(Units.DesignHeight * scale));
        WindowClip(designArea);
        ClipTo(designArea);
    }

    public void EndFrame()
    {
        Flush();
        Raylib.EndScissorMode();
        clips.Clear();
    }

    public void DrawQuad(RectF localRect, Texture? texture, RectF uv, Color color, bool gray)
    {
        if (color.a <= 0f || localRect.width == 0 || localRect.height == 0) return;
        uint id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (texture != null)
        {
            id = TextureId(texture, gray);
            u0 = uv.xMin / texture.width;
            u1 = uv.xMax / texture.width;
            v0 = uv.yMin / texture.height;
            v1 = uv.yMax / texture.height;
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
            if (gray) color = Gray(color);
        }
        Quad(localRect, id, u0, v0, u1, v1, color);
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, Texture? texture, Color color, bool gray)
    {
        if (color.a <= 0f || localPoints.Length < 3) return;
        var id = texture != null ? TextureId(texture, gray) : Rlgl.GetTextureIdDefault();
        if (texture == null && gray) color = Gray(color);
        var c = ToColor32(color);
        var count = localPoints.Length / 3 * 3;
        for (var i = 0; i < count; i += 3)
        {
            var a = TriangleCorner(localPoints, uvs, texture, i);
            var b = TriangleCorner(localPoints, uvs, texture, i + 1);
            var d = TriangleCorner(localPoints, uvs, texture, i + 2);
            // A triangle goes as a quad whose last corner repeats its third: the quad's second half has no area.
            Add(id, c, a, b, d, d);
        }
    }

    private QuadBatch.Vertex TriangleCorner(ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, Texture? texture, int i) =>
        new(Vector2.Transform(localPoints[i], localToScreen),
            texture != null && i < uvs.Length ? new Vector2(uvs[i].X / texture.width, uvs[i].Y / texture.height) : Vector2.Zero);

    public void DrawTriangleStrip(ReadOnlySpan<Vector2> canvasPoints, Color color)
    {
        if (color.a <= 0f || canvasPoints.Length < 3) return;
        var c = ToColor32(color);
        var id = Rlgl.GetTextureIdDefault();
        for (var i = 0; i + 2 < canvasPoints.Length; i++)
        {
            var a = new QuadBatch.Vertex(Vector2.Transform(canvasPoints[i], canvasToScreen), Vector2.Zero);
            var b = new QuadBatch.Vertex(Vector2.Transform(canvasPoints[i + 1], canvasToScreen), Vector2.Zero);
            var d = new QuadBatch.Vertex(Vector2.Transform(canvasPoints[i + 2], canvasToScreen), Vector2.Zero);
            Add(id, c, a, b, d, d);
        }
    }

    public void DrawText(Assets.Font font, string text, Vector2 localTopLeft, float fontSize, Color color)
    {
        if (color.a <= 0f || text.Length == 0 || fontSize <= 0) return;
        var gpu = FontFor(font);
        var rf = gpu.font;
        var metrics = font.metrics;
        // Design units per atlas pixel: the atlas is rendered so that ascender - descender = its pixel size.
        var q = gpu.builtIn ? fontSize / rf.BaseSize * 0.8f : fontSize * (metrics.ascender - metrics.descender) / rf.BaseSize;
        var top = gpu.builtIn ? localTopLeft.Y - fontSize * 0.15f : localTopLeft.Y;
        var pad = rf.GlyphPadding;
        var texW = (float)rf.Texture.Width;
        var texH = (float)rf.Texture.Height;
        var pen = localTopLeft.X;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            var advance = metrics.Advance(cp) * fontSize;
            if (cp != ' ' && (gpu.glyphIndex.TryGetValue(cp, out var gi) || gpu.glyphIndex.TryGetValue('?', out gi)))
            {
                unsafe
                {
                    var rec = rf.Recs[gi];
                    var glyph = rf.Glyphs[gi];
                    if (rec.Width > 0 && rec.Height > 0)
                    {
                        var w = (rec.Width + 2 * pad) * q;
                        var h = (rec.Height + 2 * pad) * q;
                        var x = pen + (glyph.OffsetX - pad) * q;
                        var y = top - (glyph.OffsetY - pad) * q;
                        Quad(new RectF(x, y - h, w, h), rf.Texture.Id,
                            (rec.X - pad) / texW, (rec.Y - pad) / texH, (rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH, color);
                    }
                }
            }
            pen += advance;
        }
    }

    public void PushClip(RectF canvasRect)
    {
        var a = Vector2.Transform(new Vector2(canvasRect.xMin, canvasRect.yMax), canvasToScreen);
        var b = Vector2.Transform(new Vector2(canvasRect.xMax, canvasRect.yMin), canvasToScreen);
        var x0 = (int)MathF.Floor(a.X);
        var y0 = (int)MathF.Floor(a.Y);
        var x1 = (int)MathF.Ceiling(b.X);
        var y1 = (int)MathF.Ceiling(b.Y);
        var outer = clips.Count > 0 ? clips.Peek() : designArea;
        x0 = Math.Max(x0, outer.x);
        y0 = Math.Max(y0, outer.y);
        x1 = Math.Min(x1, outer.x + outer.w);
        y1 = Math.Min(y1, outer.y + outer.h);
        var r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(r);
        ClipTo(r);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        ClipTo(clips.Count > 0 ? clips.Peek() : designArea);
    }

    // The clip of what is drawn now, and the one the window applies (the design area unless a quad needed it).
    private (int x, int y, int w, int h) clip, windowClip;

    /// <summary>Clips what follows to a rectangle of window pixels. The batch cuts quads to it, so the window's own
    /// clip, whose every change costs a draw call, stays the design area; only a quad the batch cannot cut has the
    /// window clip to the rectangle, until the clip changes again.</summary>
    private void ClipTo((int x, int y, int w, int h) r)
    {
        clip = r;
        if (windowClip != designArea && r != windowClip)
        {
            Flush();
            WindowClip(designArea);
        }
        batch.ClipTo(r.x, r.y, r.w, r.h);
        batch.windowClips = r == windowClip;
    }

    private void WindowClip((int x, int y, int w, int h) r)
    {
        Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
        windowClip = r;
    }

    private void Add(uint texture, Color32 color, in QuadBatch.Vertex a, in QuadBatch.Vertex b, in QuadBatch.Vertex c, in QuadBatch.Vertex d)
    {
        if (batch.Add(texture, color, a, b, c, d)) return;
        Flush();
        WindowClip(clip);
        batch.windowClips = true;
        batch.Add(texture, color, a, b, c, d);
    }

    private void Quad(RectF r, uint textureId, float u0, float v0, float u1, float v1, Color color) =>
        Add(textureId, ToColor32(color),
            new QuadBatch.Vertex(Vector2.Transform(new Vector2(r.xMin, r.yMax), localToScreen), new Vector2(u0, v0)),
            new QuadBatch.Vertex(Vector2.Transform(new Vector2(r.xMin, r.yMin), localToScreen), new Vector2(u0, v1)),
            new QuadBatch.Vertex(Vector2.Transform(new Vector2(r.xMax, r.yMin), localToScreen), new Vector2(u1, v1)),
            new QuadBatch.Vertex(Vector2.Transform(new Vector2(r.xMax, r.yMax), localToScreen), new Vector2(u1, v0)));

    /// <summary>Whether the rectangle, drawn as a quad, would colour every pixel of the design area, or all but a
    /// strip along its sides (then <paramref name="uncovered"/> is the strip's bounds): the pixels a quad colours
    /// are those whose centres lie inside it, and a centre must lie inside by more than the rasterizer's rounding
    /// of corners. Only an unrotated rectangle is judged, and one that leaves more than a strip does not count.</summary>
    public bool Covers(RectF localRect, Matrix3x2 toCanvas, out RectF? uncovered)
    {
        uncovered = null;
        var toScreen = toCanvas * canvasToScreen;
        if (toScreen.M12 != 0 || toScreen.M21 != 0) return false;
        var a = Vector2.Transform(localRect.min, toScreen);
        var b = Vector2.Transform(localRect.max, toScreen);
        if (CoveredPixels(Vector2.Min(a, b), Vector2.Max(a, b), designArea) is not { } strip) return false;
        if (strip.w == 0) return true;
        // Back to canvas space, for a clip: the clip rounds outwards to whole pixels again.
        Matrix3x2.Invert(canvasToScreen, out var toCanvasSpace);
        var first = Vector2.Transform(new Vector2(strip.x, strip.y), toCanvasSpace);
        var last = Vector2.Transform(new Vector2(strip.x + strip.w, strip.y + strip.h), toCanvasSpace);
        uncovered = RectF.FromMinMax(Vector2.Min(first, last), Vector2.Max(first, last));
        return true;
    }

    /// <summary>The bounds, in whole pixels of <paramref name="area"/>, of the pixels a quad from <paramref name="min"/>
    /// to <paramref name="max"/> (window pixels) leaves uncoloured: zero-sized when it colours them all, null when it
    /// colours none or leaves pixels on more than one side.</summary>
    internal static (int x, int y, int w, int h)? CoveredPixels(Vector2 min, Vector2 max, (int x, int y, int w, int h) area)
    {
        const float inside = 1f / 64;
        // The first and one past the last column (row) whose pixel centres lie inside the quad.
        var x0 = Math.Max(area.x, (int)MathF.Floor(min.X + inside - 0.5f) + 1);
        var x1 = Math.Min(area.x + area.w, (int)MathF.Ceiling(max.X - inside - 0.5f));
        var y0 = Math.Max(area.y, (int)MathF.Floor(min.Y + inside - 0.5f) + 1);
        var y1 = Math.Min(area.y + area.h, (int)MathF.Ceiling(max.Y - inside - 0.5f));
        if (x1 <= x0 || y1 <= y0) return null;
        bool left = x0 > area.x, right = x1 < area.x + area.w, top = y0 > area.y, bottom = y1 < area.y + area.h;
        if (!left && !right && !top && !bottom) return (area.x, area.y, 0, 0);
        // A strip runs the whole length of its side, so pixels left on two sides are bounded by the whole area.
        var sx0 = top || bottom || left ? area.x : x1;
        var sx1 = top || bottom || right ? area.x + area.w : x0;
        var sy0 = left || right || top ? area.y : y1;
        var sy1 = left || right || bottom ? area.y + area.h : y0;
        if (sx0 == area.x && sx1 == area.x + area.w && sy0 == area.y && sy1 == area.y + area.h) return null;
        return (sx0, sy0, sx1 - sx0, sy1 - sy0);
    }

    /// <summary>Sends the quads held back since the last flush (the whole frame's, unless a quad needed the
    /// window's clip) to the window, a run of one texture at a time. Needed before anything reads the window or
    /// draws past this renderer.</summary>
    public void Flush()
    {
        stream.Draw(batch);
        batch.Clear();
    }

    private uint TextureId(Texture texture, bool gray)
    {
        if (texture.gpuHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.gpuHandle = gpu;
            uploaded.Add(gpu);
        }
        gpu.drawnInFrame = frame;
        // Only a texture that can make its pixels again goes up smaller: a changed one (a scratch card) keeps
        // every pixel, and a window grown past its scale has the pixels made again for a sharper copy.
        var detail = texture.canProduceAgain ? frameDetail : 1f;
        if (!gray)
        {
            if (gpu.version != texture.version || gpu.texture.Id == 0 || detail > gpu.detail)
            {
                var block = texture.TakeChangedBlock();
                if (block is { } b && gpu.texture.Id != 0 && gpu.texture.Width == texture.width && gpu.texture.Height == texture.height)
                    UploadBlock(gpu.texture, texture, b);
                else
                {
                    var pixels = texture.Pixels;
                    if (texture.TakeSmallerCopy(detail) is { } copy) Upload(ref gpu.texture, copy.width, copy.height, copy.pixels, 1f);
                    else Upload(ref gpu.texture, texture.width, texture.height, pixels, detail);
                }
                gpu.version = texture.version;
                gpu.detail = detail;
                releasedBytes += texture.ReleasePixels();
            }
            return gpu.texture.Id;
        }
        if (gpu.grayVersion != texture.version || gpu.grayTexture.Id == 0 || detail > gpu.grayDetail)
        {
            var copy = texture.Pixels.ToArray();
            for (var i = 0; i < copy.Length; i++)
            {
                var p = copy[i];
                var l = (byte)Math.Clamp((int)MathF.Round(0.299f * p.r + 0.587f * p.g + 0.114f * p.b), 0, 255);
                copy[i] = new Color32(l, l, l, p.a);
            }
            Upload(ref gpu.grayTexture, texture.width, texture.height, copy, detail);
            gpu.grayVersion = texture.version;
            gpu.grayDetail = detail;
            releasedBytes += texture.ReleasePixels();
        }
        return gpu.grayTexture.Id;
    }

    /// <summary>The bytes of CPU pixels let go since the last call (garbage now, for the host to collect).</summary>
    public long TakeReleasedBytes()
    {
        var bytes = releasedBytes;
        releasedBytes = 0;
        return bytes;
    }

    /// <summary>
    /// Takes off the GPU the textures marked <see cref="Texture.unloadWhenUndrawn"/> that can produce their pixels
    /// again and were not drawn in the last <paramref name="frames"/> frames: their screen is closed. Drawn
    /// again, such a texture produces its pixels (decoded ahead if asked for) and goes up again. Gives the bytes
    /// freed on the GPU (in the process's memory on a software GL).
    /// </summary>
    public long UnloadUndrawn(int frames)
    {
        long freed = 0;
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            var gpu = uploaded[i];
            if (!gpu.owner.unloadWhenUndrawn || !gpu.owner.canProduceAgain || frame - gpu.drawnInFrame < frames) continue;
            freed += Unload(gpu);
            gpu.owner.gpuHandle = null;
            uploaded.RemoveAt(i);
        }
        return freed;
    }

    private static long Unload(GpuTexture gpu)
    {
        long bytes = 0;
        foreach (var t in (Texture2D[])[gpu.texture, gpu.grayTexture])
            if (t.Id != 0)
            {
                Raylib.UnloadTexture(t);
                bytes += (long)t.Width * t.Height * 4;
            }
        gpu.texture = gpu.grayTexture = default;
        gpu.version = gpu.grayVersion = int.MinValue;
        return bytes;
    }

    /// <summary>Sends a texture's pixels, made smaller first when <paramref name="detail"/> is below 1 (drawing
    /// goes by the texture's own size, so the GPU copy's size is free).</summary>
    private static unsafe void Upload(ref Texture2D target, int width, int height, ReadOnlySpan<Color32> pixels, float detail)
    {
        var (toWidth, toHeight) = TextureDetail.SizeAt(width, height, detail);
        if (toWidth < width || toHeight < height)
        {
            pixels = TextureDetail.Shrink(pixels, width, height, toWidth, toHeight);
            (width, height) = (toWidth, toHeight);
        }
        fixed (Color32* data = pixels)
        {
            if (target.Id != 0 && target.Width == width && target.Height == height)
            {
                Raylib.UpdateTexture(target, data);
                return;
            }
            if (target.Id != 0) Raylib.UnloadTexture(target);
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            target = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(target, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target, TextureWrap.Clamp);
        }
    }

    private Color32[] blockBuffer = [];

    /// <summary>Sends only a changed block of an uploaded texture.</summary>
    private unsafe void UploadBlock(Texture2D target, Texture texture, (int x, int y, int w, int h) b)
    {
        if (b.w <= 0 || b.h <= 0) return;
        var count = b.w * b.h;
        if (blockBuffer.Length < count) blockBuffer = new Color32[count];
        var span = blockBuffer.AsSpan(0, count);
        texture.CopyBlock(b.x, b.y, b.w, b.h, span);
        fixed (Color32* data = span)
            Raylib.UpdateTextureRec(target, new Rectangle(b.x, b.y, b.w, b.h), data);
    }

    // Fonts whose glyphs are being made ahead on the worker of DecodeAhead (see PrepareFont).
    private readonly Dictionary<Assets.Font, DecodeAhead.Job<RaylibFontLoader.Raster?>> rasters = new();

    /// <summary>Has a font's glyph atlas made ahead on a worker (it needs no window, so it can be made while the
    /// window opens); its first text then only uploads it. Nothing for a font without a file or one asked before.</summary>
    public void PrepareFont(Assets.Font font)
    {
        if (font.file is not { } file || font.gpuHandle != null || rasters.ContainsKey(font)) return;
        var codepoints = Codepoints(font.metrics);
        rasters[font] = DecodeAhead.Queue(() => RaylibFontLoader.Rasterize(file, FontAtlasSize, codepoints));
    }

    private static RaylibFontLoader.Raster? Rasterize(Assets.Font font) =>
        RaylibFontLoader.Rasterize(font.file!, FontAtlasSize, Codepoints(font.metrics));

    private GpuFont FontFor(Assets.Font font)
    {
        if (font.gpuHandle is GpuFont cached) return cached;
        var gpu = new GpuFont();
        if (font.file != null)
        {
            var raster = rasters.Remove(font, out var ahead) ? ahead.Result : Rasterize(font);
            if (raster != null)
            {
                gpu.font = RaylibFontLoader.Upload(raster);
                Raylib.SetTextureFilter(gpu.font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                Log.Error($"Cannot load font glyphs from {font.file}; drawing with the built-in face");
                gpu.font = Raylib.GetFontDefault();
                gpu.builtIn = true;
            }
        }
        else
        {
            gpu.font = Raylib.GetFontDefault();
            gpu.builtIn = true;
        }
        unsafe
        {
            for (var i = 0; i < gpu.font.GlyphCount; i++) gpu.glyphIndex.TryAdd(gpu.font.Glyphs[i].Value, i);
        }
        font.gpuHandle = gpu;
        loadedFonts.Add((font, gpu));
        return gpu;
    }

    /// <summary>
    /// The characters a font's atlas holds: ASCII and Latin-1 (the accents of English, Indonesian and
    /// Portuguese), punctuation and currency signs, and the Chinese and Japanese characters the font has (only a
    /// face cut down to a game's own texts has any, so the atlas stays small). Latin Extended-A, which no text
    /// of the game uses, would double the atlas (2048 x 1024 instead of 1024 x 1024, 2.7 MB more with its
    /// mipmaps).
    /// </summary>
    public static int[] Codepoints(FontMetrics metrics)
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(32, 126);
        Range(160, 255);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x20A0, 0x20C0);
        list.AddRange([0x0E3F, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x221E]);
        list.AddRange(metrics.Codepoints.Where(IsCjk).Order());
        return list.ToArray();
    }

    private static bool IsCjk(int c) => c is >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x9FFF or >= 0xFF00 and <= 0xFFEF;

    private static Color Gray(Color c)
    {
        var l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        return new Color(l, l, l, c.a);
    }

    private static Color32 ToColor32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees every uploaded texture and font atlas.</summary>
    public void Dispose()
    {
        stream.Dispose();
        foreach (var t in uploaded) Unload(t);
        uploaded.Clear();
        foreach (var (owner, gpu) in loadedFonts)
        {
            if (!gpu.builtIn) Raylib.UnloadFont(gpu.font);
            owner.gpuHandle = null;
        }
        loadedFonts.Clear();
        foreach (var ahead in rasters.Values)
            if (ahead.Result is { } raster) RaylibFontLoader.Free(raster);
        rasters.Clear();
    }
}
