namespace Engine.Assets;

/// <summary>
/// A 2D texture whose pixels live on the CPU (RGBA, row 0 at the top), so pixels can be read and written
/// without a GPU. <see cref="Apply"/> marks the pixels changed; the window host uploads them before drawing.
/// A texture made with <see cref="Deferred"/> knows its size at once and produces its pixels on first use,
/// so indexing every atlas at start-up does not decode every image; once on the GPU it can let them go
/// (<see cref="ReleasePixels"/>) and produces them again when read.
/// </summary>
public sealed class Texture
{
    private Color32[]? loaded;
    private Func<Color32[]>? source;

    public string name;
    public int width { get; }
    public int height { get; }

    /// <summary>Bumped by <see cref="Apply()"/>; the window host re-uploads when it differs from its copy.</summary>
    public int version { get; private set; }

    // What changed since the host last took the changes: everything, or the union of the applied blocks.
    private bool changedAll = true;
    private int changedX0, changedY0, changedX1, changedY1;

    /// <summary>The window host's GPU handle, if uploaded.</summary>
    public object? gpuHandle;

    /// <summary>Whether the window host may take it off the GPU once it has gone undrawn for a while (an atlas of
    /// a screen that is closed most of the time); it is uploaded again when drawn next. Only a texture that can
    /// produce its pixels again (<see cref="canProduceAgain"/>) is taken off.</summary>
    public bool unloadWhenUndrawn;

    /// <summary>Whether the pixels can be made again from their source after being let go: made with
    /// <see cref="Deferred"/> and never changed.</summary>
    public bool canProduceAgain => source != null && version == 0;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
    }

    public Texture(int width, int height, Color32[] rgba, string name = "") : this(width, height, name)
    {
        if (rgba.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(rgba));
        loaded = (Color32[])rgba.Clone();
    }

    /// <summary>A texture that takes <paramref name="rgba"/> as its own pixels (no copy).</summary>
    internal static Texture Adopt(int width, int height, Color32[] rgba, string name)
    {
        var t = new Texture(width, height, name);
        t.loaded = rgba.Length == width * height ? rgba : throw new ArgumentException("Pixel count does not match the size.", nameof(rgba));
        return t;
    }

    /// <summary>A texture whose pixels come from <paramref name="produce"/> the first time they are needed, and
    /// again after <see cref="ReleasePixels"/>; a result of the wrong size counts as a blank (transparent) image.</summary>
    public static Texture Deferred(int width, int height, Func<Color32[]> produce, string name = "")
    {
        var t = new Texture(width, height, name);
        t.source = produce;
        return t;
    }

    /// <summary>Whether the pixels exist yet (a deferred texture before its first use says no).</summary>
    public bool isLoaded => loaded != null;

    private Color32[] pixels
    {
        get
        {
            if (loaded != null) return loaded;
            var made = source?.Invoke();
            loaded = made != null && made.Length == width * height ? made : new Color32[width * height];
            return loaded;
        }
    }

    /// <summary>
    /// Lets go of the pixels of a texture that can produce them again (made with <see cref="Deferred"/>) and was
    /// never changed (no <see cref="Apply()"/>): for the window host once it has them on the GPU, where an atlas
    /// is drawn from; a later read produces them anew. A texture made or changed in memory keeps them. Returns
    /// the bytes let go.
    /// </summary>
    public long ReleasePixels()
    {
        if (!canProduceAgain || loaded == null) return 0;
        if (opacityAsked != null)
        {
            foreach (var sprite in opacityAsked) sprite.RememberOpacity(version, Opacity(sprite.rect));
            opacityAsked = null;
        }
        loaded = null;
        smallerCopy = null;
        return (long)width * height * 4;
    }

    public Span<Color32> Pixels => pixels;

    // A copy of the pixels at a fraction of the size, made with them on the worker that produced them.
    private SmallerCopy? smallerCopy;

    /// <summary>For the producer of a deferred texture: a smaller copy of the pixels it made, for the window host's
    /// upload at that detail (made on the producer's worker, it spares the window's thread the shrinking).</summary>
    internal void OfferSmallerCopy(SmallerCopy copy) => smallerCopy = copy;

    /// <summary>For the window host, right after reading <see cref="Pixels"/>: the smaller copy made at exactly
    /// <paramref name="detail"/>, or null. The copy is let go either way.</summary>
    public SmallerCopy? TakeSmallerCopy(float detail)
    {
        var copy = smallerCopy;
        smallerCopy = null;
        return copy is { } c && c.detail == detail ? c : null;
    }

    /// <summary>The pixel array itself, for handing a decoded image to another texture without a copy.</summary>
    internal Color32[] PixelArray => pixels;

    public Color32 GetPixel(int x, int y) => InBounds(x, y) ? pixels[y * width + x] : default;

    public void SetPixel(int x, int y, Color32 value)
    {
        if (InBounds(x, y)) pixels[y * width + x] = value;
    }

    /// <summary>Copies a block of pixels (x, y from the top-left).</summary>
    public Color32[] GetPixels(int x, int y, int w, int h)
    {
        var block = new Color32[w * h];
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                block[row * w + col] = GetPixel(x + col, y + row);
        return block;
    }

    /// <summary>Writes a block of pixels (x, y from the top-left); parts outside the texture are dropped.</summary>
    public void SetPixels(int x, int y, int w, int h, ReadOnlySpan<Color32> block)
    {
        if (block.Length < w * h) throw new ArgumentException("The block holds fewer pixels than its size.", nameof(block));
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                SetPixel(x + col, y + row, block[row * w + col]);
    }

    /// <summary>A new texture with a copy of these pixels (changes to either do not reach the other).</summary>
    public Texture Copy(string? copyName = null) => new(width, height, pixels, copyName ?? name);

    /// <summary>A new texture holding a region of this one (x, y from the top-left).</summary>
    public Texture CopyRegion(int x, int y, int w, int h, string? copyName = null) => new(w, h, GetPixels(x, y, w, h), copyName ?? name);

    /// <summary>Marks every pixel changed.</summary>
    public void Apply()
    {
        version++;
        changedAll = true;
        smallerCopy = null;
    }

    /// <summary>Marks the block (x, y from the top-left) changed; the part outside the texture is dropped, and
    /// an empty block changes nothing.</summary>
    public void Apply(int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(width, x + w), y1 = Math.Min(height, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        version++;
        smallerCopy = null;
        if (changedAll) return;
        if (changedX1 <= changedX0)
        {
            (changedX0, changedY0, changedX1, changedY1) = (x0, y0, x1, y1);
            return;
        }
        changedX0 = Math.Min(changedX0, x0);
        changedY0 = Math.Min(changedY0, y0);
        changedX1 = Math.Max(changedX1, x1);
        changedY1 = Math.Max(changedY1, y1);
    }

    /// <summary>
    /// For the one uploader of this texture (the window host): the block changed since its last call, as
    /// (x, y, w, h) from the top-left, or null when the whole texture must go up (the first upload, or after
    /// <see cref="Apply()"/>). Forgets the changes.
    /// </summary>
    public (int x, int y, int w, int h)? TakeChangedBlock()
    {
        var all = changedAll;
        var block = (changedX0, changedY0, changedX1 - changedX0, changedY1 - changedY0);
        changedAll = false;
        changedX0 = changedY0 = changedX1 = changedY1 = 0;
        return all ? null : block;
    }

    /// <summary>Copies the pixels of a block that lies inside the texture into <paramref name="into"/>, row by row
    /// (what an upload of that block sends).</summary>
    public void CopyBlock(int x, int y, int w, int h, Span<Color32> into)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x), "The block must lie inside the texture.");
        var source = pixels;
        for (var row = 0; row < h; row++)
            source.AsSpan((y + row) * width + x, w).CopyTo(into.Slice(row * w, w));
    }

    // Sprites whose opacity was asked while the pixels were not in memory: judged when they next are, before they go.
    private List<Sprite>? opacityAsked;

    /// <summary>How opaque a sprite is, judged from the pixels in memory; null when they are not (an atlas already on
    /// the GPU is not decoded again for it): the sprite is then judged the next time they are, just before they
    /// are let go.</summary>
    internal SpriteOpacity? JudgeOpacity(Sprite sprite)
    {
        if (loaded != null) return Opacity(sprite.rect);
        opacityAsked ??= new List<Sprite>();
        if (!opacityAsked.Contains(sprite)) opacityAsked.Add(sprite);
        return null;
    }

    /// <summary>Whether every pixel of a region (x, y from the top-left) is fully opaque, and on which sides the ring
    /// of pixels around it is too (each side's ring includes the corners next to it: filtering blends those into
    /// the region's edge when it is drawn).</summary>
    private SpriteOpacity Opacity(RectF region)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(region.xMin));
        var y0 = Math.Max(0, (int)MathF.Floor(region.yMin));
        var x1 = Math.Min(width, (int)MathF.Ceiling(region.xMax));
        var y1 = Math.Min(height, (int)MathF.Ceiling(region.yMax));
        if (x1 <= x0 || y1 <= y0 || !IsOpaque(x0, y0, x1, y1)) return SpriteOpacity.None;
        // The ring's rows and columns, clamped to the texture: beyond its edge the edge itself is repeated.
        int rx0 = Math.Max(0, x0 - 1), ry0 = Math.Max(0, y0 - 1), rx1 = Math.Min(width, x1 + 1), ry1 = Math.Min(height, y1 + 1);
        var opacity = SpriteOpacity.Pixels;
        if (IsOpaque(rx0, ry0, x0, ry1)) opacity |= SpriteOpacity.LeftRing;
        if (IsOpaque(x1, ry0, rx1, ry1)) opacity |= SpriteOpacity.RightRing;
        if (IsOpaque(rx0, ry0, rx1, y0)) opacity |= SpriteOpacity.TopRing;
        if (IsOpaque(rx0, y1, rx1, ry1)) opacity |= SpriteOpacity.BottomRing;
        return opacity;
    }

    /// <summary>Whether every pixel of the block [x0, x1) x [y0, y1) is fully opaque (an empty block is).</summary>
    private bool IsOpaque(int x0, int y0, int x1, int y1)
    {
        var all = loaded!;
        for (var y = y0; y < y1; y++)
            foreach (var p in all.AsSpan(y * width + x0, x1 - x0))
                if (p.a != 255) return false;
        return true;
    }

    private bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;
}

/// <summary>An RGBA pixel with byte channels.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public static Color32 FromColor(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture's pixels made smaller, to <paramref name="detail"/> of its size (<see cref="TextureDetail"/>).</summary>
public readonly record struct SmallerCopy(float detail, int width, int height, Color32[] pixels);
