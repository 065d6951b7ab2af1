using System.Numerics;
using Engine;
using Engine.Tweening;

namespace game;

/// <summary>A breathing pulse: once <see cref="isPlay"/> is set, the node scales to <see cref="to"/> and back to
/// <see cref="from"/>, <see cref="duration"/> seconds each way, forever.</summary>
public sealed class BeathComp : Component
{
    public Vector3 from = Vector3.One;
    public Vector3 to = new(0.85f, 0.85f, 0.85f);
    public float duration = 0.5f;
    public bool isPlay;
    public bool isRunning;

    protected override void Update()
    {
        if (!isPlay || isRunning) return;
        isRunning = true;
        // One looping sequence of both halves, each eased on its own: a pair of new tweens every second would
        // be garbage for as long as the button shows.
        Tweens.Sequence()
            .Append(transform.DOScale(to, duration))
            .Append(transform.DOScale(from, duration))
            .SetLoops(-1);
    }

    protected override void OnDisable()
    {
        // The tweens stop with the node; the pulse starts again when it is shown.
        transform.DOKill();
        isRunning = false;
    }
}
