namespace Engine.Tweening;

/// <summary>A tween of one value from its value at start-up (read when the delay is over) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? adjustEnd;
    private T endValue;
    private T runEnd = default!;
    private T startValue = default!;
    private bool hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp,
        Func<T, T, T>? adjustEnd = null) : base(Tweens.defaultEase)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.duration = Math.Max(0f, duration);
        this.lerp = lerp;
        this.adjustEnd = adjustEnd;
    }

    public T startValueAtStartup => startValue;
    public T endValueTarget => endValue;

    /// <summary>The value the tween runs to (the end value, or the short-way equivalent of a rotation).</summary>
    public T runEndValue => runEnd;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T value)
    {
        startValue = value;
        hasFrom = true;
        setter(value);
        return this;
    }

    /// <summary>Changes the end value, also while the tween runs.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        endValue = value;
        runEnd = started && adjustEnd != null ? adjustEnd(startValue, value) : value;
        return this;
    }

    internal override void Startup()
    {
        if (!hasFrom) startValue = getter();
        runEnd = adjustEnd != null ? adjustEnd(startValue, endValue) : endValue;
    }

    internal override void Render(float from, float to)
    {
        if (TargetGone()) return;
        setter(lerp(startValue, runEnd, ProgressAt(to)));
    }
}
