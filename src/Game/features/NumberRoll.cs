using Engine;
using Engine.Tweening;
using Engine.UI;

namespace game.Components;

/// <summary>Counts a label from one number to another: every step of a float tween writes the prefix and the
/// value rounded to <c>dot</c> decimals (ties to even), formatted with group separators and <c>wei</c> decimals.
/// Rolls started while another runs do not stop it; each reaches its own target.</summary>
public static class NumberRoll
{
    public static Tweener<float>? tweener;
    public static Sequence? sequence;

    public static Tweener<float> Roll(IText text, float startValue, float targetValue, float duration, int dot, string prefix,
        Action? onComplete, bool isLeft, int wei)
    {
        sequence = Tweens.Sequence();
        var value = startValue;
        // A step that rounds to the number already shown writes nothing: most steps of a roll do, and each new
        // text would be laid out again.
        var shown = double.NaN;
        Tweener<float>? roll = null;
        roll = Tweens.To(() => value, v => value = v, targetValue, duration)
            .OnUpdate(() =>
            {
                var rounded = Rounded(value, dot);
                if (rounded.Equals(shown)) return;
                shown = rounded;
                text.text = FormatRounded(rounded, prefix, isLeft, wei);
            })
            .OnComplete(() =>
            {
                roll!.Kill();
                if (tweener == roll) tweener = null;
                var call = onComplete;
                onComplete = null;
                call?.Invoke();
            });
        if (text is Component c) roll.SetTarget(c);
        tweener = roll;
        sequence.Append(roll);
        sequence.Play();
        return roll;
    }

    /// <summary>The text a roll shows for the value <paramref name="value"/>.</summary>
    public static string Format(float value, int dot, string prefix, bool isLeft, int wei) =>
        FormatRounded(Rounded(value, dot), prefix, isLeft, wei);

    private static double Rounded(float value, int dot) => dot <= 0
        ? Math.Round((double)value, MidpointRounding.ToEven)
        : Math.Round((double)value, dot, MidpointRounding.ToEven);

    private static string FormatRounded(double rounded, string prefix, bool isLeft, int wei)
    {
        var number = GameTools.ThousandthToStr(rounded, wei);
        return isLeft ? prefix + number : number + prefix;
    }
}
