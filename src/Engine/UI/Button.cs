using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A pressable control: <see cref="onClick"/> fires when a press is released over the button.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEvent e) => Press();

    /// <summary>Clicks the button as a press and release over it would (a key standing in for the pointer);
    /// false, doing nothing, while it is disabled or not shown.</summary>
    public bool Press()
    {
        if (!IsInteractable) return false;
        onClick.Invoke();
        return true;
    }

    protected override void OnCloned(Func<object?, object?> remap) => onClick = new UIEvent();
}
