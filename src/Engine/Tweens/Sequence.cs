namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> at the start of the last appended one, <see cref="Insert"/> at a given time,
/// <see cref="Prepend"/> before everything (moving the rest later). The sequence drives the tweens it holds;
/// they are no longer advanced on their own. A sequence eases its whole timeline (linear by default) and can loop.
/// Unless given one with SetTarget, a sequence's target is that of the first tween added to it.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item(float start, Tween? tween, Action? callback)
    {
        public float start = start;
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;
        public float End => start + (tween?.FullDuration ?? 0f);
    }

    private readonly List<Item> items = new();
    private Item[] ordered = [];
    private float lastAppendStart;

    internal Sequence() : base(Ease.Linear) { }

    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween)) return this;
        lastAppendStart = duration;
        items.Add(new Item(duration, tween, null));
        duration += tween.FullDuration;
        return this;
    }

    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween)) return this;
        items.Add(new Item(lastAppendStart, tween, null));
        duration = Math.Max(duration, lastAppendStart + tween.FullDuration);
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!Adopt(tween)) return this;
        atPosition = Math.Max(0f, atPosition);
        items.Add(new Item(atPosition, tween, null));
        duration = Math.Max(duration, atPosition + tween.FullDuration);
        return this;
    }

    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Shift(tween.FullDuration);
        items.Insert(0, new Item(0f, tween, null));
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanEdit()) return this;
        duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanEdit()) return this;
        Shift(Math.Max(0f, interval));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (!CanEdit()) return this;
        items.Add(new Item(duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanEdit()) return this;
        atPosition = Math.Max(0f, atPosition);
        items.Add(new Item(atPosition, null, callback));
        duration = Math.Max(duration, atPosition);
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        if (!CanEdit()) return this;
        items.Insert(0, new Item(0f, null, callback));
        return this;
    }

    private void Shift(float by)
    {
        foreach (var item in items) item.start += by;
        lastAppendStart += by;
        duration += by;
    }

    private bool CanEdit()
    {
        if (started || killed)
        {
            Log.Warning("A sequence cannot be changed once it has started or was killed.");
            return false;
        }
        return true;
    }

    private bool Adopt(Tween? tween)
    {
        if (!CanEdit()) return false;
        if (tween == null || tween == this || tween.killed || tween.started || tween.parentSequence != null)
        {
            Log.Warning("Only a fresh tween that belongs to no sequence can be added to a sequence.");
            return false;
        }
        if (tween.loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays one loop.");
            tween.loops = 1;
        }
        tween.manager?.Detach(tween);
        tween.parentSequence = this;
        // Without a target of its own the sequence takes its first tween's, so killing the tweens of that
        // node (or destroying it) stops the sequence too.
        target ??= tween.target;
        return true;
    }

    internal override void MarkKilled()
    {
        base.MarkKilled();
        foreach (var item in items)
            if (item.tween != null) item.tween.killed = true;
    }

    internal override void Startup()
    {
        // Stable by start time, so tweens placed at the same time keep the order they were added in.
        ordered = items.OrderBy(i => i.start).ToArray();
    }

    internal override void Render(float from, float to)
    {
        var d = duration;
        if (d <= 0f)
        {
            if (from < 0f) Pass(-1f, 0f);
            return;
        }
        var la = from < 0f ? 0 : LoopIndex(from);
        var lb = LoopIndex(to);
        if (to >= from)
        {
            // An endless sequence given a very long frame skips whole loops instead of replaying each.
            if (lb - la > 3)
            {
                la = lb - 2;
                from = la * d;
            }
            for (var loop = la; loop <= lb; loop++)
            {
                var a = loop == la ? (from < 0f ? -1f : from - loop * d) : 0f;
                var b = loop == lb ? to - loop * d : d;
                PassLoop(loop, a, b, newLoop: loop != la);
            }
        }
        else
        {
            for (var loop = la; loop >= lb; loop--)
            {
                var a = loop == la ? from - loop * d : d;
                var b = loop == lb ? to - loop * d : 0f;
                PassLoop(loop, a, b, newLoop: false);
            }
        }
    }

    private int LoopIndex(float p)
    {
        if (loops >= 0 && p >= duration * loops) return Math.Max(0, loops - 1);
        return (int)MathF.Floor(p / duration);
    }

    private void PassLoop(int loop, float a, float b, bool newLoop)
    {
        var d = duration;
        var mirrored = loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (newLoop && loopType == LoopType.Restart)
        {
            Rewind();
            a = -1f;
        }
        if (mirrored)
        {
            a = a < 0f ? d : d - a;
            b = d - b;
        }
        Pass(a < 0f ? -1f : EaseTime(a), EaseTime(b));
    }

    private float EaseTime(float t) => Math.Clamp(ApplyEase(Math.Clamp(t / duration, 0f, 1f)), 0f, 1f) * duration;

    private void Rewind()
    {
        for (var i = ordered.Length - 1; i >= 0; i--)
        {
            var t = ordered[i].tween;
            if (t is { started: true, killed: false }) t.Goto(0f);
        }
    }

    /// <summary>Plays the timeline from <paramref name="a"/> to <paramref name="b"/> (-1 = before the start).</summary>
    private void Pass(float a, float b)
    {
        if (b >= a)
        {
            foreach (var item in ordered)
            {
                if (killed) return;
                if (item.callback != null)
                {
                    if (a < item.start && item.start <= b) SafeCall(item.callback, "sequence");
                    continue;
                }
                if (b < item.start || item.tween!.killed) continue;
                if (a >= 0f && a >= item.End && item.tween.started) continue;
                item.tween!.Goto(Math.Clamp(b - item.start, 0f, item.tween.FullDuration));
            }
        }
        else
        {
            for (var i = ordered.Length - 1; i >= 0; i--)
            {
                if (killed) return;
                var item = ordered[i];
                if (item.callback != null)
                {
                    if (b <= item.start && item.start < a) SafeCall(item.callback, "sequence");
                    continue;
                }
                if (item.start > a || b > item.End || !item.tween!.started || item.tween.killed) continue;
                item.tween.Goto(Math.Clamp(b - item.start, 0f, item.tween.FullDuration));
            }
        }
    }
}
