using Engine;
using Engine.EventSystems;

namespace game.Components;

/// <summary>The tap hook: at every release of the first touch (or, without touches, of the left mouse button)
/// it reports the node the input event system has selected, or null when the tap hit no selectable.</summary>
public sealed class BlankUIClick : Component
{
    public Action<Node?>? onClick;

    protected override void Update()
    {
        // The desktop has no touches: the pointer is the mouse.
        if (!Input.GetMouseButtonUp(0)) return;
        onClick?.Invoke(EventSystem.current?.currentSelectedGameObject);
    }
}
