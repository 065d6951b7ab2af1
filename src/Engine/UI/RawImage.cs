namespace Engine.UI;

/// <summary>Shows a whole texture (or the part <see cref="uvRect"/> picks) over the node's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Assets.Texture? texture;

    /// <summary>The part of the texture shown, normalized 0..1 from the texture's bottom-left.</summary>
    public RectF uvRect = new(0, 0, 1, 1);

    public void SetNativeSize()
    {
        if (texture != null) transform.SetSize(new System.Numerics.Vector2(texture.width * uvRect.width, texture.height * uvRect.height));
    }

    public override void Draw(IRenderer renderer)
    {
        if (texture == null)
        {
            renderer.DrawQuad(transform.rect, null, default, color, gray);
            return;
        }
        var w = texture.width;
        var h = texture.height;
        var pixels = new RectF(uvRect.x * w, (1f - uvRect.yMax) * h, uvRect.width * w, uvRect.height * h);
        renderer.DrawQuad(transform.rect, texture, pixels, color, gray);
    }
}
