/*
 * Turns a tween's linear progress into eased progress through a stateless switch. Tween.ApplyEase
 * calls it when no custom ease is set, and its callers clamp the input to 0..1 first. A sequence
 * also clamps the result, so overshoot cannot carry its timeline past either end.
 */
namespace Engine.Tweening;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default of every new tween.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
}

/// <summary>The easing formulas: progress 0..1 in, eased progress out (the back eases overshoot).</summary>
public static class EaseCurve
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at 0.5: there the second gives 1 - 1 * 1 / 2.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                var u = -2f * t + 2f;
                return 1f - u * u * u / 2f;
            }
            // Dips below zero before rising: t = 0.5 gives 0.338 - 0.425, about -0.088.
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                // u runs from -1 to 0, which mirrors InBack: t = 0.5 gives about 1.088.
                var u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            // An undefined enum value plays as linear instead of throwing.
            default: return t;
        }
    }
}
