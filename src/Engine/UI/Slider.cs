using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown left to right: the fill rectangle's
/// right anchor and the handle's anchors follow the normalized value. Pressing or dragging over the slider's
/// fill area (the fill's parent, or the handle's parent, or the slider itself) sets the value under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UIEvent<float> onValueChanged = new();

    private float valueStored;

    public float value
    {
        get => wholeNumbers ? MathF.Round(valueStored) : valueStored;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void Awake()
    {
        base.Awake();
        Set(valueStored, notify: false, force: true);
    }

    private void Set(float v, bool notify, bool force = false)
    {
        // Before waking (a template setting fields in any order) the range may not be set yet.
        if (!awoken && !force) { valueStored = v; return; }
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        var changed = MathF.Abs(v - valueStored) > 1e-7f;
        valueStored = v;
        UpdateVisuals();
        if (notify && changed) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    /// <summary>The rectangle the pointer is measured against.</summary>
    private RectTransform Area => fillRect?.node.parent?.Rect ?? handleRect?.node.parent?.Rect ?? transform;

    public Slider() => pressedScale = 1f;

    public override void OnPointerDown(PointerEvent e)
    {
        if (IsInteractable) SetFromPointer(e.position);
        base.OnPointerDown(e);
    }

    public void OnInitializePotentialDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable) SetFromPointer(e.position);
    }

    private void SetFromPointer(Vector2 canvas)
    {
        var area = Area;
        var local = area.InverseTransformPoint(canvas);
        var r = area.rect;
        if (r.width <= 0f) return;
        normalizedValue = Math.Clamp((local.X - r.xMin) / r.width, 0f, 1f);
    }

    protected override void OnCloned(Func<object?, object?> remap) => onValueChanged = new UIEvent<float>();
}
