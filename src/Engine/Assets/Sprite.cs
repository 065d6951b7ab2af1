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

    public override string ToString() => $"Sprite({name} of {texture.name})";
}
