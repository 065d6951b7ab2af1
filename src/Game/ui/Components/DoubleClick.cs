using Engine;
using Engine.EventSystems;

namespace game;

/// <summary>
/// A press-and-hold detector. A press schedules a check 1.5 s later that reports true when the pointer is
/// still pressed by then (the check cancels every pending check); a release reports false when a press was
/// under way, and removes the press effect <see cref="efNode"/>. A release does not cancel the check, so a
/// second press held at the moment the first press's check runs reports true.
/// </summary>
public sealed class DoubleClick : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float HoldSeconds = 1.5f;

    public Action<bool>? onClick;
    public bool isClick;
    public Node? efNode;

    public void OnPointerDown(PointerEvent e)
    {
        isClick = true;
        Invoke(CheckHold, HoldSeconds);
    }

    private void CheckHold()
    {
        CancelInvoke(CheckHold);
        if (isClick) onClick?.Invoke(true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (isClick) onClick?.Invoke(false);
        if (efNode != null)
        {
            Node.Destroy(efNode);
            efNode = null;
        }
        isClick = false;
    }
}
