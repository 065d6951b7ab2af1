using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A pressable control: <see cref="onClick"/> fires when a press is released over the button.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        onClick.Invoke();
    }

    protected override void OnCloned(Func<object?, object?> remap) => onClick = new UIEvent();
}
