namespace Engine.Tweening;

/// <summary>Chainable settings of a tween: <c>node.Rect.DOScale(1.2f, 0.3f).SetEase(Ease.OutBack).OnComplete(Done)</c>.
/// A callback set again replaces the earlier one.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>A custom curve: linear progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.customEase = curve;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.started || tween.parentSequence != null) Log.Warning("A tween's delay cannot change once it runs or sits in a sequence.");
        else tween.delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1 = endless); Yoyo runs every other loop backwards.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.started || tween.parentSequence != null)
        {
            Log.Warning("A tween's loops cannot change once it runs or sits in a sequence.");
            return tween;
        }
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>With true the tween runs on the unscaled frame time.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.unscaled = unscaled;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }

    /// <summary>Starts paused; <see cref="Tween.Play"/> starts it.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.playing = false;
        return tween;
    }
}
