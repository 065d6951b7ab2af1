/*
 * Extension methods that turn a property of a rectangle or graphic into a running tween, by
 * wrapping it in a getter and a setter closure. Most go through Tweens.To; the rotation tweens
 * build their Tweener themselves, because they pass their own Lerp and, for the short way, an end
 * adjuster. Calling a shortcut does not read the start value: Tweener.Startup calls the getter
 * later, unless From has set a start. The setter then runs on each rendered step. SetTarget ties
 * the tween to its object, which is what the DOKill methods hand to Tweens.Kill.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of rectangles and graphics. Rectangle tweens take the rectangle as target, graphic tweens
/// the graphic; <see cref="DOKill(Node, bool)"/> kills the tweens of a node's rectangle.</summary>
public static class TweenShortcuts
{
    // ---------------------------------------------------------------- position

    /// <summary>Moves the pivot to a world position (world units: design units / 100).</summary>
    public static Tweener<Vector3> DOMove(this RectTransform rect, Vector3 endValue, float duration) =>
        Tweens.To(() => rect.position, v => rect.position = v, endValue, duration).SetTarget(rect);

    /// <summary>
    /// The setter reads the position again on each write and replaces only X, so a DOMoveY running
    /// on the same rectangle keeps its progress.
    /// </summary>
    public static Tweener<float> DOMoveX(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.position.X, v => rect.position = rect.position with { X = v }, endValue, duration).SetTarget(rect);

    public static Tweener<float> DOMoveY(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.position.Y, v => rect.position = rect.position with { Y = v }, endValue, duration).SetTarget(rect);

    /// <summary>Moves the pivot in the parent's space (design units).</summary>
    public static Tweener<Vector3> DOLocalMove(this RectTransform rect, Vector3 endValue, float duration) =>
        Tweens.To(() => rect.localPosition, v => rect.localPosition = v, endValue, duration).SetTarget(rect);

    /// <summary>
    /// Y and Z are taken from the rectangle at the moment of the write, not from the start of the
    /// tween.
    /// </summary>
    public static Tweener<float> DOLocalMoveX(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.localPosition.X, v => rect.localPosition = rect.localPosition with { X = v }, endValue, duration).SetTarget(rect);

    public static Tweener<float> DOLocalMoveY(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.localPosition.Y, v => rect.localPosition = rect.localPosition with { Y = v }, endValue, duration).SetTarget(rect);

    /// <summary>
    /// Writes both axes on each step, so it overwrites what a DOAnchorPosX or DOAnchorPosY running
    /// on the same rectangle has set.
    /// </summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration).SetTarget(rect);

    public static Tweener<Vector3> DOAnchorPos3D(this RectTransform rect, Vector3 endValue, float duration) =>
        Tweens.To(() => rect.anchoredPosition3D, v => rect.anchoredPosition3D = v, endValue, duration).SetTarget(rect);

    /// <summary>
    /// Goes through the 3D position so that Y and Z are both written back as they were just read.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.anchoredPosition3D.X, v => rect.anchoredPosition3D = rect.anchoredPosition3D with { X = v }, endValue, duration).SetTarget(rect);

    public static Tweener<float> DOAnchorPosY(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.anchoredPosition3D.Y, v => rect.anchoredPosition3D = rect.anchoredPosition3D with { Y = v }, endValue, duration).SetTarget(rect);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.To(() => rect.sizeDelta, v => rect.sizeDelta = v, endValue, duration).SetTarget(rect);

    // ---------------------------------------------------------------- scale

    public static Tweener<Vector3> DOScale(this RectTransform rect, Vector3 endValue, float duration) =>
        Tweens.To(() => rect.localScale, v => rect.localScale = v, endValue, duration).SetTarget(rect);

    /// <summary>
    /// Z is scaled along with X and Y: 1.2 tweens to (1.2, 1.2, 1.2).
    /// </summary>
    public static Tweener<Vector3> DOScale(this RectTransform rect, float endValue, float duration) =>
        rect.DOScale(new Vector3(endValue, endValue, endValue), duration);

    public static Tweener<float> DOScaleX(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.localScale.X, v => rect.localScale = rect.localScale with { X = v }, endValue, duration).SetTarget(rect);

    public static Tweener<float> DOScaleY(this RectTransform rect, float endValue, float duration) =>
        Tweens.To(() => rect.localScale.Y, v => rect.localScale = rect.localScale with { Y = v }, endValue, duration).SetTarget(rect);

    // ---------------------------------------------------------------- rotation (z, degrees, counter-clockwise)

    /// <summary>Turns the local z rotation to <paramref name="z"/> degrees. <see cref="RotateMode.Fast"/> takes
    /// the short way (at most 180 degrees); <see cref="RotateMode.FastBeyond360"/> turns the whole difference.</summary>
    public static Tweener<float> DOLocalRotate(this RectTransform rect, float z, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Start(new Tweener<float>(() => rect.localRotation, v => rect.localRotation = v, z, duration, Lerp, EndFor(mode)))
            .SetTarget(rect);

    /// <summary>
    /// Only euler.Z is used; the X and Y angles are ignored.
    /// </summary>
    public static Tweener<float> DOLocalRotate(this RectTransform rect, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        rect.DOLocalRotate(euler.Z, duration, mode);

    /// <summary>Turns the world z rotation (the sum of the rotations up to the root) to <paramref name="z"/>.</summary>
    public static Tweener<float> DORotate(this RectTransform rect, float z, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Start(new Tweener<float>(() => WorldRotation(rect), v => rect.localRotation = v - ParentRotation(rect), z, duration, Lerp, EndFor(mode)))
            .SetTarget(rect);

    public static Tweener<float> DORotate(this RectTransform rect, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        rect.DORotate(euler.Z, duration, mode);

    /// <summary>
    /// t is not clamped, so an eased progress outside 0..1 overshoots: from 0 to 90, a t of 1.1
    /// gives 99.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// With null, Tweener runs to the end value as given: from 350 to 10, Fast ends at 370 (20
    /// degrees forward), while FastBeyond360 turns 340 degrees back.
    /// </summary>
    private static Func<float, float, float>? EndFor(RotateMode mode) => mode == RotateMode.Fast ? ShortWayEnd : null;

    /// <summary>An end angle equal to <paramref name="end"/> modulo 360 that lies at most half a turn from the start.</summary>
    internal static float ShortWayEnd(float start, float end)
    {
        // The remainder keeps the sign of end - start, so it lies strictly between -360 and 360
        // and a single correction below is enough.
        var difference = (end - start) % 360f;
        // Brings the difference into the range above -180 up to 180. An exact half turn therefore
        // always comes out as +180, counter-clockwise.
        if (difference > 180f) difference -= 360f;
        else if (difference <= -180f) difference += 360f;
        // The result may lie outside 0..360, and must, for the linear run to take the short way:
        // start 350, end 10 gives -340, then 20, so 370; start 10, end 350 gives -10.
        return start + difference;
    }

    /// <summary>
    /// DORotate's setter calls this on each write, so the world angle stays on course even when an
    /// ancestor turns during the tween.
    /// </summary>
    private static float ParentRotation(RectTransform rect)
    {
        var sum = 0f;
        // Starts at the parent, leaving out the rectangle's own angle; a node without a parent
        // gives 0. The sum is not wrapped to 360.
        for (var p = rect.node.parent; p != null; p = p.parent) sum += p.Rect.localRotation;
        return sum;
    }

    /// <summary>
    /// The inverse of DORotate's setter: local 30 under parents summing to 45 reads 75, and writing
    /// 90 stores 45.
    /// </summary>
    private static float WorldRotation(RectTransform rect) => rect.localRotation + ParentRotation(rect);

    // ---------------------------------------------------------------- graphics

    public static Tweener<Color> DOColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.To(() => graphic.color, v => graphic.color = v, endValue, duration).SetTarget(graphic);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tweener<float> DOFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.To(() => graphic.color.a, v => graphic.color = graphic.color with { a = v }, endAlpha, duration).SetTarget(graphic);

    // ---------------------------------------------------------------- kill

    public static int DOKill(this RectTransform rect, bool complete = false) => Tweens.Kill(rect, complete);
    public static int DOKill(this Node node, bool complete = false) => Tweens.Kill(node, complete);
    /// <summary>
    /// Takes the same target that DOColor and DOFade set, so the call does not tell the two apart.
    /// </summary>
    public static int DOKill(this Graphic graphic, bool complete = false) => Tweens.Kill(graphic, complete);
}
