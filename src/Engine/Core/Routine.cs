using System.Collections;

namespace Engine;

/// <summary>A running timed routine (an iterator stepped by the runtime). Yield null for the next frame,
/// a <see cref="Wait"/> instruction, another iterator (run to its end first) or another routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Component owner;
    internal object? waitingOn;
    internal float resumeAt;
    internal bool resumeAtEndOfFrame;

    /// <summary>The frame in which the routine last ran, so a routine started (or resumed) during a frame's
    /// Update waits for the next frame before it runs on, even when its wait is already over.</summary>
    internal int steppedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool isDone { get; internal set; }

    /// <summary>Advances the routine until it yields something to wait for, or ends.</summary>
    internal void Step()
    {
        steppedFrame = Time.frameCount;
        waitingOn = null;
        resumeAtEndOfFrame = false;
        while (!isDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {owner.GetType().Name} on '{owner.node?.Path}' failed: {e}");
                isDone = true;
                return;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    resumeAt = Time.time + w.seconds;
                    waitingOn = w;
                    return;
                case WaitEndOfFrame:
                    resumeAtEndOfFrame = true;
                    return;
                case WaitUntil u:
                    waitingOn = u;
                    if (!SafePredicate(u)) return;
                    waitingOn = null;
                    continue;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.isDone) continue;
                    waitingOn = other;
                    return;
                default:
                    return;
            }
        }
        isDone = true;
    }

    /// <summary>Whether the routine's wait is over at the current time (end-of-frame waits excluded).</summary>
    internal bool IsReady()
    {
        if (resumeAtEndOfFrame || steppedFrame == Time.frameCount) return false;
        return waitingOn switch
        {
            WaitSeconds => Time.time >= resumeAt - 1e-5f,
            WaitUntil u => SafePredicate(u),
            Routine other => other.isDone,
            _ => true,
        };
    }

    private bool SafePredicate(WaitUntil u)
    {
        try
        {
            return u.predicate();
        }
        catch (Exception e)
        {
            Log.Error($"Routine wait of {owner.GetType().Name} failed: {e}");
            isDone = true;
            return false;
        }
    }
}

/// <summary>Yield instructions for routines.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitUntil Until(Func<bool> predicate) => new(predicate);
    public static WaitUntil While(Func<bool> predicate) => new(() => !predicate());
}

public sealed class WaitSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

public sealed class WaitEndOfFrame;

public sealed class WaitUntil(Func<bool> predicate)
{
    public readonly Func<bool> predicate = predicate;
}
