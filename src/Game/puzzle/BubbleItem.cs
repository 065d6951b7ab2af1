using System.Numerics;
using Engine;
using Engine.UI;

namespace game;

/// <summary>A bubble on a tile: linking the tile opens the prize wheel.</summary>
public sealed class BubbleItem : Component
{
    public int x;
    public int y;
    public int id;
    public RectTransform? rectTransform;
    public Image? img;

    protected override void Awake()
    {
        rectTransform ??= transform;
        img ??= GetComponent<Image>();
    }

    /// <summary>Sits inside the parent tile's bottom-right corner.</summary>
    public void ResetPosition()
    {
        rectTransform ??= transform;
        img ??= GetComponent<Image>();
        var size = img != null ? img.transform.size : rectTransform.size;
        rectTransform.anchorMin = new Vector2(1f, 0f);
        rectTransform.anchorMax = new Vector2(1f, 0f);
        rectTransform.anchoredPosition3D = new Vector3(-size.X / 2f, size.Y / 2f, 0f);
    }
}
