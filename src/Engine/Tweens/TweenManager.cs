using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>The running top-level tweens of one runtime, advanced after every Update. Tweens started by a
/// callback during the advance wait for the next frame.</summary>
internal sealed class TweenManager
{
    private readonly List<Tween> active = new();
    private Tween[] buffer = new Tween[32];

    internal TweenManager(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AfterUpdate += Update;
    }

    internal readonly Runtime runtime;

    internal IReadOnlyList<Tween> Active => active;

    internal void Add(Tween tween)
    {
        tween.manager = this;
        active.Add(tween);
    }

    internal void Detach(Tween tween)
    {
        active.Remove(tween);
        tween.manager = null;
    }

    private void Update()
    {
        var count = active.Count;
        if (count == 0) return;
        if (buffer.Length < count) buffer = new Tween[Math.Max(count, buffer.Length * 2)];
        active.CopyTo(buffer);
        var scaled = Time.deltaTime;
        var unscaled = Time.unscaledDeltaTime;
        for (var i = 0; i < count; i++)
        {
            var t = buffer[i];
            if (t.killed || t.manager != this) continue;
            t.Advance(t.unscaled ? unscaled : scaled);
        }
        Array.Clear(buffer, 0, count);
        active.RemoveAll(t => t.killed);
    }
}

/// <summary>
/// Entry point of the tween library: <see cref="To(Func{float}, Action{float}, float, float)"/> for any value,
/// <see cref="Sequence"/> for timelines, <see cref="Kill"/> for every tween of a target. Tweens belong to the
/// current runtime; a new runtime starts with none. Extension methods on rectangles and graphics
/// (<c>DOMove</c>, <c>DOScale</c>, <c>DOFade</c>, ...) are in <see cref="TweenShortcuts"/>.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of every new tween (sequences are linear unless told otherwise).</summary>
    public static Ease defaultEase = Ease.OutQuad;

    private static readonly ConditionalWeakTable<Runtime, TweenManager> managers = new();

    internal static TweenManager Manager
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running: create a host first.");
            return managers.GetValue(runtime, static r => new TweenManager(r));
        }
    }

    internal static Tweener<T> Start<T>(Tweener<T> tween)
    {
        Manager.Add(tween);
        return tween;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter,
        System.Numerics.Vector2 endValue, float duration) =>
        Start(new Tweener<System.Numerics.Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter,
        System.Numerics.Vector3 endValue, float duration) =>
        Start(new Tweener<System.Numerics.Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new Tweener<Color>(getter, setter, endValue, duration, static (a, b, t) =>
            new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)));

    /// <summary>A new, empty sequence (it starts playing on the next tween update).</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Manager.Add(s);
        return s;
    }

    /// <summary>Kills every running tween of <paramref name="target"/> (a node and its rectangle count as one
    /// target); with <paramref name="complete"/> they jump to their end first. Returns how many were killed.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null || Runtime.Current == null) return 0;
        var killed = 0;
        foreach (var t in Manager.Active.ToArray())
        {
            if (t.killed || !t.HasTarget(target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween of the current runtime.</summary>
    public static int KillAll(bool complete = false)
    {
        if (Runtime.Current == null) return 0;
        var all = Manager.Active.Where(t => !t.killed).ToArray();
        foreach (var t in all) t.Kill(complete);
        return all.Length;
    }

    /// <summary>Whether <paramref name="target"/> has a tween that is alive.</summary>
    public static bool IsTweening(object? target) =>
        target != null && Runtime.Current != null && Manager.Active.Any(t => !t.killed && t.HasTarget(target));

    /// <summary>Live top-level tweens and sequences of the current runtime.</summary>
    public static int ActiveCount => Runtime.Current == null ? 0 : Manager.Active.Count(t => !t.killed);
}
