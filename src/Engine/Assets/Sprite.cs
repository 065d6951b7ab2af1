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
    private bool opaque;

    /// <summary>Whether every pixel of the sprite (and the ring around it that filtering blends in) is fully
    /// opaque. False until it could be judged from the texture's pixels in memory: the safe answer for drawing
    /// that skips what the sprite would hide.</summary>
    public bool isOpaque
    {
        get
        {
            if (opacityVersion == texture.version) return opaque;
            if (texture.JudgeOpacity(this) is not { } judged) return false;
            RememberOpacity(texture.version, judged);
            return judged;
        }
    }

    internal void RememberOpacity(int version, bool value) => (opacityVersion, opaque) = (version, value);

    public override string ToString() => $"Sprite({name} of {texture.name})";
}
