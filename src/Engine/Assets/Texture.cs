namespace Engine.Assets;

/// <summary>
/// A 2D texture whose pixels live on the CPU (RGBA, row 0 at the top), so pixels can be read and written
/// without a GPU. <see cref="Apply"/> marks the pixels changed; the window host uploads them before drawing.
/// </summary>
public sealed class Texture
{
    private readonly Color32[] pixels;

    public string name;
    public int width { get; }
    public int height { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the window host re-uploads when it differs from its copy.</summary>
    public int version { get; private set; }

    /// <summary>The window host's GPU handle, if uploaded.</summary>
    public object? gpuHandle;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Color32[width * height];
    }

    public Texture(int width, int height, Color32[] rgba, string name = "") : this(width, height, name)
    {
        if (rgba.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(rgba));
        rgba.CopyTo(pixels, 0);
    }

    public Span<Color32> Pixels => pixels;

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

    public void Apply() => version++;

    private bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;
}

/// <summary>An RGBA pixel with byte channels.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public static Color32 FromColor(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
