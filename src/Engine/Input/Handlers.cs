using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// One pointer event as the handlers see it. Positions are in canvas units (design units, origin at the
/// centre of the design area, y up); <see cref="screenPosition"/> is the same point in window pixels.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position;

    /// <summary>Where the pointer is now, in window pixels (y down, origin at the window's top-left).</summary>
    public Vector2 screenPosition;

    /// <summary>Movement since the previous pointer event (canvas units).</summary>
    public Vector2 delta;

    /// <summary>Where the press began.</summary>
    public Vector2 pressPosition;

    /// <summary>The node whose graphic the press hit (the raycast result), or null.</summary>
    public Node? pressedNode;

    /// <summary>The node that received the pointer-down (the press handler), or null.</summary>
    public Node? pointerPress;

    /// <summary>The node receiving drag events, or null.</summary>
    public Node? pointerDrag;

    /// <summary>The node under the pointer now (the raycast result at <see cref="position"/>).</summary>
    public Node? hoveredNode;

    /// <summary>Wheel steps for scroll events (positive = away from the player, content moves down).</summary>
    public float scrollDelta;

    public bool dragging;

    /// <summary>False once a drag started elsewhere: the release then clicks nothing.</summary>
    public bool eligibleForClick;

    /// <summary>Set by a handler to keep the event from further handlers on the same node.</summary>
    public bool used;

    public void Use() => used = true;
}

public interface IEventHandler { }

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEvent e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEvent e); }

/// <summary>Told when the event system's selection moves to (or away from) this component's node.</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }
