using System.Numerics;

namespace Engine.Assets;

/// <summary>A named region of a texture (an atlas entry), with its pivot and nine-slice border.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF pixelRect, Vector2 pivot, Vector4 border)
    {
        this.name = name;
        this.texture = texture;
        rect = pixelRect;
        this.pivot = pivot;
        this.border = border;
    }

    public string name { get; }
    public Texture texture { get; }

    /// <summary>Region in pixels, x and y from the texture's top-left.</summary>
    public RectF rect { get; }

    /// <summary>Normalized pivot from the bottom-left.</summary>
    public Vector2 pivot { get; }

    /// <summary>Nine-slice insets in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public bool hasBorder => border != Vector4.Zero;

    /// <summary>The sprite's native size in design units.</summary>
    public Vector2 size => new(rect.width, rect.height);

    // The texture version the opacity was judged at (-1: not yet).
    private int opacityVersion = -1;
    private SpriteOpacity judgedOpacity;

    /// <summary>Whether every pixel of the sprite is fully opaque, and on which sides the ring of pixels around it
    /// (which filtering blends into its outermost half pixel) is too. <see cref="SpriteOpacity.None"/> until it
    /// could be judged from the texture's pixels in memory: the safe answer for drawing that skips what the
    /// sprite would hide.</summary>
    public SpriteOpacity opacity
    {
        get
        {
            if (opacityVersion == texture.version) return judgedOpacity;
            if (texture.JudgeOpacity(this) is not { } judged) return SpriteOpacity.None;
            RememberOpacity(texture.version, judged);
            return judged;
        }
    }

    internal void RememberOpacity(int version, SpriteOpacity value) => (opacityVersion, judgedOpacity) = (version, value);

    public override string ToString() => $"Sprite({name} of {texture.name})";
}

/// <summary>How opaque a sprite is when drawn filtered: its own pixels, and the ring of texture pixels beside each
/// of its sides (rows from the top of the texture). A side on the texture's edge counts as opaque: the edge's
/// pixels are repeated there.</summary>
[Flags]
public enum SpriteOpacity
{
    None = 0,
    Pixels = 1,
    LeftRing = 2,
    RightRing = 4,
    TopRing = 8,
    BottomRing = 16,
    All = Pixels | LeftRing | RightRing | TopRing | BottomRing,
}
