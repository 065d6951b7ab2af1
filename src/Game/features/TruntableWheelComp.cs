using System.Numerics;
using Engine;
using Engine.Tweening;

namespace game;

/// <summary>
/// Turns the prize wheel's content node: <see cref="round"/> extra full turns and then onto the landing
/// segment in <see cref="RotateTime"/> seconds, slowing down to a stop, and reports the landing row.
/// Segment 1 sits under the pointer at rest and the others follow clockwise, <see cref="offsetAngle"/> apart.
/// </summary>
public sealed class TruntableWheelComp : Component
{
    public Vector3 axis = new(0, 0, -1);
    public int round = 4;
    public Action<TurntableConfig>? OnFinish;
    public float RotateTime = 3.5f;
    public float offsetAngle = 45f;
    public TurntableConfig? config;

    private Sequence? sequence;

    /// <summary>True from the start of a turn until it has reported its row.</summary>
    public bool isTurning => sequence != null;

    /// <summary>Chooses the row of the <paramref name="spinOfDay"/>-th spin of the day and turns onto it; null,
    /// and no turn, when no row can be drawn.</summary>
    public TurntableConfig? Spin(List<TurntableConfig> turntables, int spinOfDay)
    {
        if (Choose(turntables, spinOfDay) != null) StartSpin();
        return config;
    }

    /// <summary>
    /// Chooses the row of the <paramref name="spinOfDay"/>-th spin of the day (a prize row may force it, the
    /// weighted draw decides otherwise) and keeps it in <see cref="config"/>; null when no row can be drawn.
    /// </summary>
    public TurntableConfig? Choose(List<TurntableConfig> turntables, int spinOfDay)
    {
        var prize = RewardRows.ForcedPrize(1, spinOfDay);
        config = RewardRows.Land(turntables, prize, true, r => r.Type(), r => r.Reward(), r => r.Weight(), out _);
        if (config == null) MDebug.Warning("the prize wheel has no row to land on");
        return config;
    }

    /// <summary>The local z rotation that stops segment <paramref name="index"/> under the pointer after
    /// <paramref name="round"/> full turns, turning in the direction of <paramref name="axis"/>.</summary>
    public static float TargetAngle(int index, int round, float offsetAngle, Vector3 axis)
    {
        var angle = 360f - Math.Abs(offsetAngle * (index - 1)) + round * 360f;
        return axis.Z > 0 ? angle : -angle;
    }

    /// <summary>Turns onto the chosen row (<see cref="config"/>) and reports it when the wheel stops.</summary>
    public void StartSpin()
    {
        var rect = node.Rect;
        sequence?.Kill();
        rect.DOKill();
        rect.localRotation = 0f;
        var landing = config!;
        var turn = rect.DOLocalRotate(TargetAngle(landing.index, round, offsetAngle, axis), RotateTime, RotateMode.FastBeyond360)
            .SetEase(Ease.OutCubic);
        var s = Tweens.Sequence();
        sequence = s;
        s.Append(turn);
        s.OnComplete(() =>
        {
            s.Kill();
            if (sequence == s) sequence = null;
            OnFinish?.Invoke(landing);
        });
        s.Play();
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        sequence = null;
    }
}
