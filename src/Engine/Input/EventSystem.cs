using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Turns the host's <see cref="InputFeed"/> into pointer events, at the start of every frame (hooked to
/// <see cref="Runtime.BeforeUpdate"/>).
/// <list type="bullet">
/// <item>Hit testing walks the draw order from the top: the first active, enabled <see cref="Graphic"/> with
/// <see cref="Graphic.raycastTarget"/> whose rectangle (and inherited mask clip) contains the point takes the press.</item>
/// <item>An event goes to the nearest node, from the hit node up through its ancestors, with a component
/// implementing the handler interface; every such component on that node receives it.</item>
/// <item>A click fires on release when the release is over the same click handler that took the press, and
/// no drag started meanwhile.</item>
/// <item>A drag begins once the pointer has moved <see cref="dragThreshold"/> window pixels while pressed; a
/// drag handler other than the press handler then takes over (the press is released without a click).</item>
/// <item>The selection (<see cref="currentSelectedGameObject"/>) is the last pressed interactable selectable;
/// a press that hits no selectable clears it.</item>
/// </list>
/// </summary>
public sealed class EventSystem
{
    public static EventSystem? current { get; private set; }

    private readonly Runtime runtime;
    private readonly InputFeed feed;
    private readonly List<DrawOrder.Entry> order = new();
    private Node? selected;
    private Node? clickTarget;
    private PointerEvent? press;
    private Vector2 lastPointer;

    /// <summary>Pointer travel, in window pixels, that turns a press into a drag.</summary>
    public float dragThreshold = 10f;

    public EventSystem(Runtime runtime, InputFeed feed)
    {
        this.runtime = runtime;
        this.feed = feed;
        runtime.BeforeUpdate += Process;
        current = this;
        Input.Reset();
        InputField.ResetFocus();
    }

    /// <summary>The last pressed selectable (button, toggle, slider, input field, drop-down), or null.</summary>
    public Node? currentSelectedGameObject => Node.Alive(selected) ? selected : null;

    /// <summary>The event of the press in progress, or null while the pointer is up.</summary>
    public PointerEvent? currentPress => press;

    public bool IsPointerOverGameObject() => Raycast(feed.pointer) != null;

    /// <summary>True when a press at <paramref name="canvasPoint"/> would go to a button that can be pressed (the
    /// window shows a hand there).</summary>
    public bool IsOverButton(Vector2 canvasPoint) =>
        Raycast(canvasPoint) is { } hit && GetEventHandler<IPointerClickHandler>(hit.node) is { } target
        && target.GetComponent<Button>() is { IsInteractable: true };

    public void SetSelectedGameObject(Node? node)
    {
        if (node == currentSelectedGameObject) return;
        var old = currentSelectedGameObject;
        selected = node;
        if (old != null) Send<IDeselectHandler>(old, h => h.OnDeselect(), "OnDeselect");
        if (node != null) Send<ISelectHandler>(node, h => h.OnSelect(), "OnSelect");
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost raycast target under a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        DrawOrder.Collect(runtime, order);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var entry = order[i];
            if (entry.clip is { } clip && !clip.Contains(canvasPoint)) continue;
            var components = entry.node.Components;
            Graphic? hit = null;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Graphic { raycastTarget: true, isActiveAndEnabled: true } g) { hit = g; break; }
            }
            if (hit != null && entry.node.Rect.ContainsCanvasPoint(canvasPoint)) return hit;
        }
        return null;
    }

    /// <summary>The nearest node from <paramref name="start"/> up whose enabled components include a <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.parent)
        {
            foreach (var c in n.Components)
                if (c is T && c.isActiveAndEnabled) return n;
        }
        return null;
    }

    /// <summary>Sends an event to the nearest handler from <paramref name="start"/> up; returns the node that took it.</summary>
    public static Node? ExecuteHierarchy<T>(Node? start, Action<T> call, string what) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Send(target, call, what);
        return target;
    }

    /// <summary>Sends an event to every enabled <typeparamref name="T"/> on <paramref name="node"/>.</summary>
    public static void Send<T>(Node node, Action<T> call, string what) where T : class
    {
        // A handler may add or remove components: the call goes to those there now, from a rented copy (a
        // handler may send an event in turn, so the copy cannot be one kept buffer).
        var components = node.Components;
        var count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        try
        {
            for (var i = 0; i < count; i++) copy[i] = components[i];
            for (var i = 0; i < count; i++)
                if (copy[i] is T handler && copy[i].isActiveAndEnabled) copy[i].Safe(call, handler, what);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    // ---------------------------------------------------------------- the frame

    private void Process()
    {
        current = this;
        Input.Read(feed);
        var p = feed.pointer;
        if (feed.quickClicks > 0) QuickClicks(p, feed.quickClicks);
        if (feed.pointerDown) PressDown(p);
        if (press != null && p != lastPointer) Move(p);
        // A release the host never saw (the window lost the mouse) still ends the press.
        if (press != null && (feed.pointerUp || !feed.pointerHeld)) Release(p);
        if (feed.wheel != 0f) Scroll(p);
        lastPointer = p;
    }

    /// <summary>Clicks that pressed and released within the frame: the held press ends where the pointer is
    /// now, then each click is a press and a release at that point.</summary>
    private void QuickClicks(Vector2 p, int clicks)
    {
        if (press != null)
        {
            if (p != lastPointer) Move(p);
            Release(p);
        }
        for (var i = 0; i < clicks; i++)
        {
            PressDown(p);
            Release(p);
        }
        lastPointer = p;
    }

    private PointerEvent NewEvent(Vector2 p) => new()
    {
        position = p,
        screenPosition = ScreenPoint.CanvasToScreen(p),
        pressPosition = p,
    };

    private void PressDown(Vector2 p)
    {
        if (press != null) Release(lastPointer);
        var hit = Raycast(p)?.node;
        var e = NewEvent(p);
        e.pressedNode = hit;
        e.hoveredNode = hit;
        e.eligibleForClick = true;
        e.delta = Vector2.Zero;
        press = e;
        lastPointer = p;

        // Selection first, so press handlers already see the new selection.
        var selectable = GetEventHandler<Selectable>(hit);
        var candidate = selectable?.GetComponent<Selectable>();
        SetSelectedGameObject(candidate is { IsInteractable: true } ? selectable : null);

        e.pointerPress = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e), "OnPointerDown");
        clickTarget = GetEventHandler<IPointerClickHandler>(hit);
        e.pointerPress ??= clickTarget;
        e.pointerDrag = GetEventHandler<IDragHandler>(hit);
        if (e.pointerDrag != null)
            Send<IInitializePotentialDragHandler>(e.pointerDrag, h => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
    }

    private void Move(Vector2 p)
    {
        var e = press!;
        e.delta = p - e.position;
        e.position = p;
        e.screenPosition = ScreenPoint.CanvasToScreen(p);
        if (!Node.Alive(e.pointerDrag)) return;
        var drag = e.pointerDrag!;
        if (!e.dragging)
        {
            var travelled = (ScreenPoint.CanvasToScreen(p) - ScreenPoint.CanvasToScreen(e.pressPosition)).Length();
            if (travelled < dragThreshold) return;
            e.dragging = true;
            if (e.pointerPress != null && e.pointerPress != drag)
            {
                if (Node.Alive(e.pointerPress))
                    Send<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e), "OnPointerUp");
                e.pointerPress = null;
            }
            if (clickTarget != drag) e.eligibleForClick = false;
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(e), "OnBeginDrag");
        }
        Send<IDragHandler>(drag, h => h.OnDrag(e), "OnDrag");
    }

    private void Release(Vector2 p)
    {
        var e = press!;
        press = null;
        e.delta = p - e.position;
        e.position = p;
        e.screenPosition = ScreenPoint.CanvasToScreen(p);
        var over = Raycast(p)?.node;
        e.hoveredNode = over;
        if (Node.Alive(e.pointerPress))
            Send<IPointerUpHandler>(e.pointerPress!, h => h.OnPointerUp(e), "OnPointerUp");
        var clickNow = GetEventHandler<IPointerClickHandler>(over);
        if (e.eligibleForClick && clickNow != null && clickNow == clickTarget)
            Send<IPointerClickHandler>(clickNow, h => h.OnPointerClick(e), "OnPointerClick");
        if (e.dragging && Node.Alive(e.pointerDrag))
            Send<IEndDragHandler>(e.pointerDrag!, h => h.OnEndDrag(e), "OnEndDrag");
        e.dragging = false;
        clickTarget = null;
    }

    private void Scroll(Vector2 p)
    {
        var e = NewEvent(p);
        e.scrollDelta = feed.wheel;
        e.hoveredNode = Raycast(p)?.node;
        ExecuteHierarchy<IScrollHandler>(e.hoveredNode, h => h.OnScroll(e), "OnScroll");
    }
}
