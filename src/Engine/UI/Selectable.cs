using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls the player presses (Button, Toggle, Slider, InputField, Dropdown). The event system
/// selects the last pressed one (<see cref="EventSystem.currentSelectedGameObject"/>). While held, the node
/// shrinks to <see cref="pressedScale"/> of its size (the press-down look) and springs back on release.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ICloneAware
{
    /// <summary>Off: presses do nothing, the control is not selected, and its target graphic is grayed.</summary>
    public bool interactable = true;

    /// <summary>The graphic that shows the control's state (grayed while not interactable).</summary>
    public Graphic? targetGraphic;

    /// <summary>Scale factor while pressed (1 = no press-down look).</summary>
    public float pressedScale = 0.95f;

    /// <summary>Gray the target graphic while not interactable.</summary>
    public bool grayWhenDisabled;

    private bool pressed;
    private Vector3 scaleBeforePress;

    public bool IsInteractable => interactable && isActiveAndEnabled;

    public bool isPressed => pressed;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable() => EndPress();

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (!pressed)
        {
            pressed = true;
            scaleBeforePress = transform.localScale;
            transform.localScale = scaleBeforePress * pressedScale;
        }
    }

    public virtual void OnPointerUp(PointerEvent e) => EndPress();

    private void EndPress()
    {
        if (!pressed) return;
        pressed = false;
        transform.localScale = scaleBeforePress;
    }

    /// <summary>Selects this control as if it had been pressed.</summary>
    public void Select() => EventSystem.current?.SetSelectedGameObject(node);

    protected override void LateUpdate()
    {
        if (grayWhenDisabled && targetGraphic != null) targetGraphic.gray = !interactable;
    }

    /// <summary>A copy starts with empty event lists: listeners belong to the original's owners.</summary>
    void ICloneAware.OnCloned(Component source, Func<object?, object?> remap)
    {
        pressed = false;
        OnCloned(remap);
    }

    protected virtual void OnCloned(Func<object?, object?> remap) { }
}
