using System.Numerics;
using Engine;
using Engine.Tweening;

namespace game;

/// <summary>Moves its rectangle along a vertical arc (<see cref="BezierUnit.Parabola"/>) in anchored positions.</summary>
public sealed class BezierMoveUnit : Component
{
    public Action? complete;
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform ??= transform;

    /// <summary>Runs from <paramref name="start"/> to <paramref name="end"/> over <paramref name="duration"/>
    /// seconds, linear in time, rising <paramref name="heigth"/>; then calls <see cref="complete"/>.</summary>
    public Tweener<float> Parabola(Vector3 start, Vector3 end, float heigth, float duration)
    {
        var rect = rectTransform ??= transform;
        var value = 0f;
        return Tweens.To(() => value, v => value = v, 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(rect)
            .OnUpdate(() => rect.anchoredPosition3D = BezierUnit.Parabola(start, end, heigth, value))
            .OnComplete(() => complete?.Invoke());
    }
}
