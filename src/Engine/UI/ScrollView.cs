/*
 * Moves a content rectangle inside a view by writing its anchored position from the pointer
 * handlers, a per-frame step and the normalized setters. A drag runs through OnBeginDrag, OnDrag
 * and OnEndDrag; the dragging flag set by the first gates the other two and holds back spring and
 * glide meanwhile. LateUpdate measures speed during the drag, spends it after release, and is the
 * one place that raises onValueChanged. ContentBounds supplies the geometry behind both the limits
 * and the normalized positions.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scrolling area: <see cref="content"/> (a child of <see cref="viewport"/>, which should carry a
/// <see cref="RectMask"/>) moves under drags and the wheel, vertically and/or horizontally. Past its ends
/// the content stretches like rubber and springs back (<see cref="MovementType.Elastic"/>), stops hard
/// (<see cref="MovementType.Clamped"/>) or goes anywhere (<see cref="MovementType.Unrestricted"/>); after a
/// drag it glides on and slows down (<see cref="inertia"/>). Normalized positions run 0..1: horizontal 0 is the
/// left end, vertical 0 the bottom end.
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICloneAware
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Time the content takes to spring back, in seconds (roughly).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Design units the content moves per wheel step.</summary>
    public float scrollSensitivity = 60f;

    public UIEvent<Vector2> onValueChanged = new();
    public UIEvent<PointerEvent> onBeginDrag = new();
    public UIEvent<PointerEvent> onDrag = new();
    public UIEvent<PointerEvent> onEndDrag = new();

    /// <summary>
    /// Anchored-position units per second: sampled in LateUpdate while dragging, then used up by
    /// the glide or the spring.
    /// </summary>
    private Vector2 velocityValue;
    private bool dragging;
    /// <summary>
    /// Both start values are set in OnBeginDrag and have meaning only while dragging is true.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;
    /// <summary>
    /// False until the first LateUpdate has stored a position, so prevPosition is not compared or
    /// used for a speed before then.
    /// </summary>
    private bool hasPrev;

    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }
    public bool isDragging => dragging;

    private RectTransform View => viewport ?? transform;

    // ---------------------------------------------------------------- bounds

    private RectF ViewBounds => View.rect;

    /// <summary>The content's rectangle in the viewport's space; a content smaller than the view is widened
    /// to the view around its pivot, so it rests where its pivot puts it.</summary>
    private RectF ContentBounds()
    {
        if (content == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        // All four corners are taken into the view's space and boxed, so a rotated content still
        // gives an upright rectangle.
        content.GetCanvasCorners(c);
        var view = View;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        var centre = (min + max) / 2f;
        var viewSize = ViewBounds.size;
        var excess = viewSize - size;
        // Shifting the centre by the pivot keeps the pivot's side in place. View 300 wide, content
        // at 0..100, pivot 0: excess is 200, the centre goes from 50 to 150 and the result is
        // 0..300, with the left edge unmoved. With pivot 1 it is -200..100, with the right edge
        // unmoved.
        if (excess.X > 0f) { centre.X -= excess.X * (content.pivot.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0f) { centre.Y -= excess.Y * (content.pivot.Y - 0.5f); size.Y = viewSize.Y; }
        return new RectF(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) lies past the view's edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // A zero offset means nothing to correct, which is how Unrestricted escapes both the
        // spring and the clamp.
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = ViewBounds;
        var b = ContentBounds();
        var min = b.min + delta;
        var max = b.max + delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // The result is the move that closes the gap: content starting 30 right of the view's
            // left edge gives -30. ContentBounds is at least as large as the view, so a gap can
            // open on one side of an axis at a time.
            if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a smaller visible stretch that grows ever more slowly and stays below
    /// the view's size. For 100 past the edge of a 500 view: 100 * 0.55 / 500 = 0.11, and (1 - 1 /
    /// 1.11) * 500 is about 49.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        // An axis that is switched off keeps its present coordinate, so callers may pass a full
        // two-axis position.
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current) content.anchoredPosition = position;
    }

    // ---------------------------------------------------------------- pointer

    public void OnInitializePotentialDrag(PointerEvent e) => velocityValue = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null || !isActiveAndEnabled) return;
        // From where the press began, so the content stays under the finger despite the drag threshold.
        pointerStartLocal = View.InverseTransformPoint(e.pressPosition);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
        onBeginDrag.Invoke(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || content == null) return;
        var local = View.InverseTransformPoint(e.position);
        // Worked out from the start of the drag, not from the last event, so the stretch applied
        // below does not build up from one event to the next.
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at its limit; Elastic then gives back part of the
        // overshoot, while Clamped stays here.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = ViewBounds.size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
        onDrag.Invoke(e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!dragging) return;
        // The velocity is left as it is, for LateUpdate to glide with.
        dragging = false;
        onEndDrag.Invoke(e);
    }

    public void OnScroll(PointerEvent e)
    {
        if (content == null || !isActiveAndEnabled) return;
        // A wheel step away from the player shows what lies above (or to the left): the content moves down.
        var amount = -e.scrollDelta * scrollSensitivity;
        // One wheel value drives one axis: vertical when it is enabled, otherwise horizontal.
        var delta = vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f);
        var position = content.anchoredPosition + delta;
        // Elastic is not limited here; a step past the end is pulled back by LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    public void StopMovement() => velocityValue = Vector2.Zero;

    // ---------------------------------------------------------------- per frame

    protected override void OnDisable()
    {
        // Cuts a drag short without raising onEndDrag; later OnDrag calls return early until a new
        // OnBeginDrag.
        dragging = false;
        velocityValue = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        // Both the spring and the speed measurement divide by dt, so a frame of zero length skips
        // them.
        if (dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (!dragging && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var v = axis == 0 ? velocityValue.X : velocityValue.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    // The spring takes over from the glide on an axis that lies past its end, and
                    // it starts from the glide's speed, so the motion does not jump.
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        // The power of dt makes the slowdown independent of frame rate: at 0.135,
                        // a speed of 1000 is about 367 after half a second. Below 1 it is cut to
                        // zero, as decay alone would only creep towards it.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    if (axis == 0) { position.X = p; velocityValue.X = v; }
                    else { position.Y = p; velocityValue.Y = v; }
                }
                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (dragging && inertia && hasPrev)
            {
                var newVelocity = (content.anchoredPosition - prevPosition) / dt;
                // Blends towards the newest speed, by a fifth at dt = 0.02, so one uneven frame
                // does not decide the glide.
                velocityValue = Vector2.Lerp(velocityValue, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        var now = content.anchoredPosition;
        // Compares with the previous frame, so drags, wheel, glide and outside changes to the
        // position are all reported, at most once a frame.
        if (hasPrev && now != prevPosition) onValueChanged.Invoke(normalizedPosition);
        prevPosition = now;
        hasPrev = true;
    }

    /// <summary>
    /// One step of a damped spring towards target. With smoothTime 0.1, dt 0.02, no speed and 100
    /// to go: omega is 20, x is 0.4, exp about 0.67, and the value moves about 6.2 while the
    /// velocity rises to about 536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from the side it started on; it then
        // lands there with zero velocity instead of swinging past.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    // ---------------------------------------------------------------- normalized position

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0f;
        var view = ViewBounds;
        var b = ContentBounds();
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var contentMin = axis == 0 ? b.xMin : b.yMin;
        var hidden = (axis == 0 ? b.width - view.width : b.height - view.height);
        // With nothing hidden there is no range to divide by, so the answer is just 0 or 1.
        if (hidden <= 0.001f) return viewMin > contentMin + 0.001f ? 1f : 0f;
        // View 300 and content 900 high hide 600; a content bottom 150 below the view's gives
        // 0.25. Stretched content can give values outside 0..1.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        // Must come before the bounds are read, so they are measured on the rebuilt layout.
        LayoutRebuilder.ForceRebuild(content.node);
        var view = ViewBounds;
        var b = ContentBounds();
        var hidden = axis == 0 ? b.width - view.width : b.height - view.height;
        var viewMin = axis == 0 ? view.xMin : view.yMin;
        var contentMin = axis == 0 ? b.xMin : b.yMin;
        // Finds where the content's low edge belongs: value 1 with 600 hidden puts it 600 below
        // the view's, so the top edges meet. The value is not clamped.
        var delta = viewMin - value * hidden - contentMin;
        if (MathF.Abs(delta) < 0.01f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.anchoredPosition = p;
        // Stops the glide on both axes, or it would carry the content off the position just set.
        velocityValue = Vector2.Zero;
    }

    void ICloneAware.OnCloned(Component source, Func<object?, object?> remap)
    {
        // New event objects keep the copy from calling the source's listeners.
        onValueChanged = new UIEvent<Vector2>();
        onBeginDrag = new UIEvent<PointerEvent>();
        onDrag = new UIEvent<PointerEvent>();
        onEndDrag = new UIEvent<PointerEvent>();
        dragging = false;
        // The copy's first LateUpdate then only records its position and raises no change.
        hasPrev = false;
    }
}
