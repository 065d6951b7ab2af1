namespace Engine.Tweening;

/// <summary>How a looping tween starts its next loop: from the start again, or running backwards.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>How a z rotation tween turns: the short way (at most half a turn), or the full amount asked for,
/// so 0 to 1800 degrees is five whole turns.</summary>
public enum RotateMode
{
    Fast,
    FastBeyond360,
}

/// <summary>
/// A timed animation advanced by the tween manager after every Update. A tween runs its delay, then
/// <see cref="Duration"/> seconds per loop for its loops (-1 = endless), and is killed when it completes.
/// Callbacks that throw are logged and the tween goes on; a tween whose target node is destroyed stops
/// without calling anything.
/// </summary>
public abstract class Tween
{
    internal TweenManager? manager;
    internal Sequence? parentSequence;

    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal bool unscaled;

    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onComplete;
    internal Action? onKill;

    internal bool playing = true;
    internal bool killed;
    internal bool started;
    internal bool completed;

    /// <summary>Local time including the delay, 0 .. <see cref="FullDuration"/>.</summary>
    internal float elapsed;

    protected Tween(Ease defaultEase) => ease = defaultEase;

    /// <summary>What the tween animates (a rectangle, a graphic, any object given to SetTarget).</summary>
    public object? target { get; internal set; }

    // ---------------------------------------------------------------- control

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && playing && !completed;
    public bool IsComplete() => completed;

    /// <summary>Seconds of one loop, or of all loops (-1 for endless ones) when <paramref name="includeLoops"/>.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? -1f : duration * loops;

    /// <summary>Seconds played so far, delay excluded.</summary>
    public float Elapsed() => Math.Max(0f, elapsed - delay);

    public void Pause() => playing = false;
    public void Play() => playing = true;
    public void TogglePause() => playing = !playing;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value
    /// (the end of the current loop for endless loops) and calls its completion callback. A tween killed
    /// inside a sequence is skipped by it from then on; the sequence plays on.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed)
        {
            try
            {
                Goto(CompletionTime());
            }
            catch (Exception e)
            {
                Log.Error($"Tween failed while completing: {e}");
            }
        }
        MarkKilled();
        SafeCall(onKill, "OnKill");
    }

    /// <summary>Jumps to the end and kills the tween (its completion callback runs).</summary>
    public void Complete() => Kill(complete: true);

    // ---------------------------------------------------------------- engine side

    internal float LoopsDuration => duration <= 0f ? 0f : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Delay plus every loop: the tween's length inside a sequence.</summary>
    internal float FullDuration => delay + LoopsDuration;

    private float CompletionTime()
    {
        if (loops >= 0 || duration <= 0f) return FullDuration;
        var p = Math.Max(0f, elapsed - delay);
        return delay + (MathF.Floor(p / duration) + 1f) * duration;
    }

    internal virtual void MarkKilled()
    {
        killed = true;
        playing = false;
    }

    /// <summary>Called once, when the tween first leaves its delay (start values are read here).</summary>
    internal abstract void Startup();

    /// <summary>Shows the tween at loop-time <paramref name="to"/> (0 .. all loops), coming from
    /// <paramref name="from"/> (-1 on the first render).</summary>
    internal abstract void Render(float from, float to);

    /// <summary>Moves the tween's clock to <paramref name="t"/> (delay included), renders, and runs the update
    /// and completion callbacks.</summary>
    internal void Goto(float t)
    {
        var full = FullDuration;
        if (t > full) t = full;
        if (t < 0f) t = 0f;
        var previous = elapsed;
        elapsed = t;
        var p = t - delay;
        if (p < 0f)
        {
            if (!started) return;
            p = 0f;
        }
        float from;
        if (!started)
        {
            started = true;
            Startup();
            SafeCall(onStart, "OnStart");
            from = -1f;
        }
        else
        {
            from = Math.Max(0f, previous - delay);
        }
        Render(from, p);
        SafeCall(onUpdate, "OnUpdate");
        var done = p >= LoopsDuration;
        if (done && !completed)
        {
            completed = true;
            SafeCall(onComplete, "OnComplete");
        }
        else if (!done)
        {
            completed = false;
        }
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float deltaTime)
    {
        if (killed || !playing) return;
        if (TargetGone())
        {
            MarkKilled();
            return;
        }
        try
        {
            Goto(elapsed + deltaTime);
        }
        catch (Exception e)
        {
            Log.Error($"Tween on {TargetText()} failed and was stopped: {e}");
            MarkKilled();
            return;
        }
        if (completed && !killed)
        {
            MarkKilled();
            SafeCall(onKill, "OnKill");
        }
    }

    /// <summary>The eased progress 0..1 (more or less for overshooting eases) at loop-time <paramref name="p"/>.</summary>
    internal float ProgressAt(float p)
    {
        int loop;
        float linear;
        if (duration <= 0f)
        {
            loop = Math.Max(0, loops - 1);
            linear = 1f;
        }
        else
        {
            if (loops >= 0 && p >= duration * loops)
            {
                loop = loops - 1;
                linear = 1f;
            }
            else
            {
                loop = (int)MathF.Floor(p / duration);
                linear = (p - loop * duration) / duration;
            }
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) linear = 1f - linear;
        return ApplyEase(Math.Clamp(linear, 0f, 1f));
    }

    internal float ApplyEase(float linear) => customEase != null ? customEase(linear) : EaseCurve.Evaluate(ease, linear);

    internal bool TargetGone() => target switch
    {
        Node n => !Node.Alive(n),
        RectTransform r => !Node.Alive(r.node),
        Component c => c.isDestroyed || !Node.Alive(c.node),
        _ => false,
    };

    /// <summary>Whether <paramref name="key"/> names this tween's target; a node and its rectangle count as one.</summary>
    internal bool HasTarget(object key)
    {
        if (target == null) return false;
        if (ReferenceEquals(target, key)) return true;
        return (key, target) switch
        {
            (Node n, RectTransform r) => r.node == n,
            (RectTransform r, Node n) => r.node == n,
            _ => false,
        };
    }

    private string TargetText() => target switch
    {
        Node n => $"'{n.Path}'",
        RectTransform r => $"'{r.node.Path}'",
        Component c => $"{c.GetType().Name} on '{c.node?.Path}'",
        null => "(no target)",
        _ => target.ToString() ?? "?",
    };

    internal void SafeCall(Action? callback, string what)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"Tween {what} callback on {TargetText()} failed: {e}");
        }
    }
}
