using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.EventSystems;
using Engine.UI;

namespace game;

/// <summary>
/// A slider drawn as a fill image and a handle on the child "Fill Area". The value is the fill amount; the
/// handle's x runs from <see cref="minPos"/> to <see cref="maxPos"/>. Dragging (or, with
/// <see cref="isEnableClick"/>, pressing) moves the handle under the pointer, sets the fill from it and reports
/// <see cref="onChanageValue"/>; the handle shows its "on" sprite above a fill of 0.1.
/// </summary>
public sealed class GameSlider : Component, IPointerDownHandler, IDragHandler
{
    public Action<GameSlider>? onChanageValue;
    public int minPos = -52;
    public int maxPos = 52;
    public Image? handler;
    public Image? FillImage;
    public Sprite?[] statusSprites = new Sprite?[2];
    public bool isEnableClick = true;
    public RectTransform? rectTransform;

    protected override void Awake()
    {
        handler ??= node.Find("Fill Area/Handler")?.GetComponent<Image>();
        FillImage ??= node.Find("Fill Area/Fill")?.GetComponent<Image>();
        rectTransform ??= node.Find("Fill Area")?.Rect;
    }

    private float Span => Math.Abs(minPos) + Math.Abs(maxPos);

    public float value
    {
        get => FillImage?.fillAmount ?? 0f;
        set
        {
            var b = Span;
            if (value < 1f) b = b * value - (maxPos + 3);
            SetHandle(Math.Clamp(b, minPos, maxPos));
            if (FillImage != null) FillImage.fillAmount = value;
        }
    }

    public Color fillColor
    {
        get => FillImage?.color ?? Color.white;
        set
        {
            if (FillImage != null) FillImage.color = value;
        }
    }

    private void SetHandle(float x)
    {
        if (handler == null) return;
        var r = handler.transform;
        r.anchoredPosition3D = r.anchoredPosition3D with { X = x };
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (isEnableClick) MoveTo(e.position);
    }

    public void OnDrag(PointerEvent e) => MoveTo(e.position);

    private void MoveTo(Vector2 canvasPoint)
    {
        var area = rectTransform ?? transform;
        var x = Math.Clamp(area.InverseTransformPoint(canvasPoint).X, minPos, maxPos);
        SetHandle(x);
        var fill = x / Span + 0.5f;
        if (FillImage != null) FillImage.fillAmount = fill;
        if (handler != null && statusSprites is { Length: >= 2 } && (statusSprites[0] != null || statusSprites[1] != null))
            handler.sprite = (FillImage?.fillAmount ?? fill) > 0.1f ? statusSprites[1] : statusSprites[0];
        onChanageValue?.Invoke(this);
    }
}
