using System.Collections;
using System.Numerics;
using Engine;

namespace game.Components;

/// <summary>
/// Shakes its rectangle: each round puts it at random offsets of up to ±<see cref="shakeRate"/> around where it
/// was, one every <see cref="shakeDertaTime"/> seconds for <see cref="shakeTime"/> seconds, puts it back and
/// rests <see cref="delay"/> seconds. <see cref="loop"/> rounds (endless with <see cref="isLoop"/>), then
/// <see cref="complete"/>. Starts by itself when <see cref="isAutoShake"/>.
/// </summary>
public sealed class ShakeComponent : Component
{
    public Vector3 shakeRate = new(0.1f, 0.1f, 0.1f);
    public float shakeTime = 0.5f;
    public float shakeDertaTime = 0.1f;
    public int loop = 1;
    public bool isLoop;
    public float delay = 1f;
    public bool isAutoShake;
    public int id;
    public Action<ShakeComponent>? complete;
    public RectTransform? rectTransform;

    private Routine? running;

    protected override void Awake() => rectTransform ??= transform;

    protected override void Start()
    {
        if (isAutoShake) Shake();
    }

    public void Shake()
    {
        StopRoutine(running);
        running = StartRoutine(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        var rect = rectTransform ??= transform;
        var origin = rect.anchoredPosition3D;
        while (true)
        {
            if (loop <= 0)
            {
                complete?.Invoke(this);
                yield break;
            }
            if (!isLoop) loop--;
            // Steps are counted in whole jolts so that float sums do not add or drop one.
            var jolts = shakeDertaTime > 0f ? (int)MathF.Ceiling(shakeTime / shakeDertaTime - 1e-4f) : 1;
            for (var k = 0; k < jolts; k++)
            {
                rect.anchoredPosition3D = origin + new Vector3(Jitter(shakeRate.X), Jitter(shakeRate.Y), Jitter(shakeRate.Z));
                if (shakeDertaTime > 0f) yield return Wait.Seconds(shakeDertaTime);
                else yield return null;
            }
            rect.anchoredPosition3D = origin;
            yield return Wait.Seconds(delay);
        }
    }

    private static float Jitter(float rate) => (float)(GameTools.random.NextDouble() * 2.0 - 1.0) * rate;
}
