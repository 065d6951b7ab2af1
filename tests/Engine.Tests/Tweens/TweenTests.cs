/*
 * Pins down the timing, values and callbacks of tweens and sequences on the manual clock. A test
 * builds a Runtime first, because creating one clears the static tween list, then starts tweens on
 * a Box or a node, advances with Run and compares values. Run rounds to whole frames, 0.05 s each
 * unless a step is given, so the times used are multiples of the step. Tweens read their start
 * value through the getter when they begin to move, not when they are created, and several tests
 * depend on that.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A class rather than a struct, so that the getter and setter lambdas of a tween work on the
    /// same instance as the assertions.
    /// </summary>
    private sealed class Box { public float value; }

    /// <summary>
    /// A graphic with nothing to draw, needed only for its colour in the fade test.
    /// </summary>
    private sealed class Dot : Graphic
    {
        public override void Draw(IRenderer renderer) { }
    }

    /// <summary>
    /// Parents the node to the scene root of the given runtime, so positions and scales start from
    /// an unmodified parent.
    /// </summary>
    private static Node NewNode(Runtime runtime, string name = "N")
    {
        var node = new Node(name);
        node.SetParent(runtime.SceneRoot);
        return node;
    }

    // A value tween 0 -> 10 over 1 s, read at a given time.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.Linear, 0.75f, 7.5f)]
    [InlineData(null, 0.5f, 7.5f)] // default ease: out-quad
    [InlineData(Ease.OutQuad, 0.25f, 4.375f)]
    [InlineData(Ease.OutSine, 0.5f, 7.0710678f)]
    [InlineData(Ease.InSine, 0.5f, 2.9289322f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 1.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 8.75f)]
    [InlineData(Ease.OutBack, 0.7f, 10.8020f)] // overshoots the end value
    [InlineData(Ease.Linear, 1.5f, 10f)] // stays at the end
    public void ValueAtTime(Ease? ease, float at, float expected)
    {
        var runtime = new Runtime();
        var box = new Box();
        // The getter supplies the start value 0, so the expected value is ten times the eased
        // fraction. OutQuad at 0.25 gives 1 - 0.75 * 0.75 = 0.4375, hence 4.375; InOutQuad at 0.25
        // gives 2 * 0.25 * 0.25 = 0.125, hence 1.25.
        var tween = Tweens.To(() => box.value, v => box.value = v, 10f, 1f);
        // A null ease skips the call, which leaves the default in force: 1 - 0.5 * 0.5 = 0.75 of
        // the way at half time.
        if (ease is { } e) tween.SetEase(e);
        runtime.Run(at);
        Assert.Equal(expected, box.value, 3);
    }

    [Fact]
    public void CompletionCallsCompleteThenKillOnceAndRemovesTheTween()
    {
        var runtime = new Runtime();
        var box = new Box();
        var calls = new List<string>();
        var tween = Tweens.To(() => box.value, v => box.value = v, 1f, 0.2f)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        runtime.Run(0.1f);
        Assert.True(tween.IsPlaying());
        // Runs well past the 0.2 s end, so a callback that fired again on a later frame would show
        // up in the list.
        runtime.Run(0.5f);
        Assert.Equal(new[] { "complete", "kill" }, calls);
        Assert.False(tween.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// FastBeyond360 uses the plain difference of the angles, while Fast wraps it to at most half a
    /// turn. From 350 to 10 the difference -340 becomes +20, so half way is 360 and the end is 370:
    /// the stored angle is not brought back below 360. From 10 to 350 it becomes -20, so half way
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1800f, RotateMode.FastBeyond360, 0.5f, 900f)] // five turns; half way is two and a half
    [InlineData(0f, 1800f, RotateMode.FastBeyond360, 1f, 1800f)]
    [InlineData(0f, -1800f, RotateMode.FastBeyond360, 0.25f, -450f)]
    [InlineData(0f, 1800f, RotateMode.Fast, 0.5f, 0f)] // 1800 is 0 the short way: no turn at all
    [InlineData(350f, 10f, RotateMode.Fast, 0.5f, 360f)] // through 0, not back through 180
    [InlineData(10f, 350f, RotateMode.Fast, 0.5f, 0f)]
    [InlineData(350f, 10f, RotateMode.Fast, 1f, 370f)] // 10 degrees, reached without a jump
    [InlineData(90f, 270f, RotateMode.Fast, 1f, 270f)] // half a turn exactly: forwards
    public void RotationModes(float from, float to, RotateMode mode, float fraction, float expected)
    {
        var runtime = new Runtime();
        var node = NewNode(runtime);
        node.Rect.localRotation = from;
        node.Rect.DOLocalRotate(to, 2f, mode).SetEase(Ease.Linear);
        runtime.Run(2f * fraction);
        Assert.Equal(expected, node.Rect.localRotation, 2);
    }

    [Fact]
    public void WheelStyleOutSineSpinLandsExactly()
    {
        var runtime = new Runtime();
        var wheel = NewNode(runtime, "Wheel");
        var finished = 0;
        // The sequence carries an ease of its own on top of the ease of the tween inside it; the
        // end value must be exact all the same.
        var seq = Tweens.Sequence().SetEase(Ease.OutSine);
        seq.Append(wheel.Rect.DOLocalRotate(new Vector3(0, 0, -1665), 3.5f, RotateMode.FastBeyond360).SetEase(Ease.OutSine));
        seq.OnComplete(() => finished++);
        runtime.Run(1f);
        // The range is wide on purpose of the check: after 1 of 3.5 s a single OutSine gives about
        // -722, and one applied on top of another about -1049. Both are past one full turn.
        Assert.InRange(wheel.Rect.localRotation, -1665f, -360f); // well past a full turn already
        // Four seconds in total go beyond the 3.5 s spin, so this also shows that the wheel stays
        // put and completion fires once.
        runtime.Run(3f);
        Assert.Equal(-1665f, wheel.Rect.localRotation, 3);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Each loop lasts 1 s. At 1.25 s the second loop is a quarter done: Yoyo has come back from 10
    /// to 7.5, while Restart has begun again at 0 and reached 2.5. At 2.25 s the third Yoyo loop
    /// runs forwards again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 0.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)] // second loop runs back
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 3.5f, 10f)] // three loops end at the far end
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 3.5f, 10f)]
    public void LoopsAtTime(LoopType type, float at, float expected)
    {
        var runtime = new Runtime();
        var box = new Box();
        var completes = 0;
        Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completes++);
        runtime.Run(at);
        Assert.Equal(expected, box.value, 3);
        // OnComplete belongs to the whole set of loops: it stays at 0 while any loop remains and
        // does not fire once per loop.
        Assert.Equal(at > 3f ? 1 : 0, completes);
    }

    [Fact]
    public void EndlessYoyoNeverCompletesAndEvenLoopsReturnToTheStart()
    {
        var runtime = new Runtime();
        var node = NewNode(runtime);
        var completes = 0;
        // A loop count of -1 repeats without end, so only a kill or the loss of its target would
        // stop this tween.
        var pulse = node.Rect.DOScale(0.85f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // Ten seconds are 20 legs of 0.5 s, an even number, so the scale is back at 1. The further
        // 0.25 s is half of an outward leg: 1 - 0.15 / 2 = 0.925.
        runtime.Run(10f);
        Assert.Equal(1f, node.Rect.localScale.X, 3);
        runtime.Run(0.25f);
        Assert.Equal(0.925f, node.Rect.localScale.X, 3);
        Assert.True(pulse.IsPlaying());
        Assert.Equal(0, completes);
    }

    [Fact]
    public void DelayPostponesTheStartAndTheStartValueIsReadWhenItEnds()
    {
        var runtime = new Runtime();
        var box = new Box();
        Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        runtime.Run(0.25f);
        box.value = 6f; // changed during the delay: the tween starts from here
        // The delay ends exactly here with no tween time used, so the value is still 6. Half a
        // second later it is half way from 6 to 10, which is 8.
        runtime.Run(0.25f);
        Assert.Equal(6f, box.value, 3);
        runtime.Run(0.5f);
        Assert.Equal(8f, box.value, 3);
    }

    [Fact]
    public void SequenceWithJoinInsertIntervalAndCallbacks()
    {
        var runtime = new Runtime();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        var log = new List<string>();
        // Wraps a Box in a linear tween, so every expected value below is a plain proportion of
        // elapsed time.
        Tweener<float> Linear(Box box, float end, float duration) =>
            Tweens.To(() => box.value, v => box.value = v, end, duration).SetEase(Ease.Linear);

        // Append places an item at the current end, Join at the start of the last appended tween,
        // and Insert at an absolute time. The inserted tween outlasts the appended ones, which end
        // at 2.5, and so stretches the duration to 3.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add($"begin a={a.value}"))
            .Append(Linear(a, 10f, 1f)) // 0 .. 1
            .Join(Linear(b, 1f, 0.5f)) // 0 .. 0.5
            .AppendInterval(0.5f) // 1 .. 1.5
            .AppendCallback(() => log.Add($"mid a={a.value} c={c.value}")) // at 1.5
            .Append(Linear(c, 4f, 1f)) // 1.5 .. 2.5
            .Insert(2f, Linear(d, 2f, 1f)); // 2 .. 3
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(3f, seq.Duration(), 3);

        runtime.Run(0.5f);
        Assert.Equal(5f, a.value, 3);
        Assert.Equal(1f, b.value, 3);
        runtime.Run(0.75f); // 1.25: in the interval
        Assert.Equal(10f, a.value, 3);
        Assert.Equal(0f, c.value, 3);
        Assert.Equal(new[] { "begin a=0" }, log);
        runtime.Run(0.75f); // 2.0
        // The middle callback and the tween of c share the time 1.5. The entry says c=0, so the
        // callback ran before c moved.
        Assert.Equal(new[] { "begin a=0", "mid a=10 c=0" }, log);
        Assert.Equal(2f, c.value, 3);
        // At 2.0 the inserted tween is only starting, so d has not moved; half a second later it
        // is half way to 2.
        Assert.Equal(0f, d.value, 3);
        runtime.Run(0.5f); // 2.5
        Assert.Equal(4f, c.value, 3);
        Assert.Equal(1f, d.value, 3);
        runtime.Run(1f);
        Assert.Equal(2f, d.value, 3);
        Assert.Equal(new[] { "begin a=0", "mid a=10 c=0", "done" }, log);
    }

    [Fact]
    public void SequencedTweensOfOneValueHandOverEvenWithinOneFrame()
    {
        var runtime = new Runtime();
        var box = new Box();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => box.value, v => box.value = v, 10f, 0.1f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => box.value, v => box.value = v, 0f, 0.2f).SetEase(Ease.Linear));
        // The first tween must be brought to its end value 10 before the second reads its start.
        // The second then gets the remaining 0.1 s of its 0.2 s and stands half way from 10 to 0.
        // Reading the start too early would give 0.
        runtime.Frame(0.2f); // jumps over the whole first tween
        Assert.Equal(5f, box.value, 3);
        runtime.Run(0.2f);
        Assert.Equal(0f, box.value, 3);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void DelaysAndSequencesInsideASequenceKeepTheirPlace()
    {
        var runtime = new Runtime();
        var a = new Box();
        var b = new Box();
        // Lasts 0.75 s including its leading interval, so the outer sequence comes to 0.5 + 1 +
        // 0.75 = 2.25 s.
        var inner = Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(Tweens.To(() => b.value, v => b.value = v, 4f, 0.5f).SetEase(Ease.Linear));
        var outer = Tweens.Sequence()
            .Append(Tweens.To(() => a.value, v => a.value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)) // 0.5 .. 1.5
            .Append(inner); // 1.5 .. 2.25, b moving from 1.75
        Assert.Equal(2.25f, outer.Duration(), 3);
        runtime.Run(0.25f);
        a.value = 2f; // still in the delay: the tween starts from here
        // Reaches 1.0, half way through the move that began at 0.5 from the changed value: 2 + 8 *
        // 0.5 = 6.
        runtime.Run(0.75f);
        Assert.Equal(6f, a.value, 3);
        // At 2.0 the inner tween is 0.25 s into its 0.5 s move, so b is half way to 4.
        runtime.Run(1f); // 2.0
        Assert.Equal(10f, a.value, 3);
        Assert.Equal(2f, b.value, 3);
        runtime.Run(0.5f);
        Assert.Equal(4f, b.value, 3);
        Assert.False(outer.IsActive());
    }

    [Fact]
    public void PrependMovesEverythingLater()
    {
        var runtime = new Runtime();
        var a = new Box();
        var b = new Box();
        var fired = -1f;
        // The prepended 0.5 s shifts both the tween, now 0.5 to 1.5, and the callback, now at 1.5
        // instead of 1.
        Tweens.Sequence()
            .Append(Tweens.To(() => a.value, v => a.value = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => fired = Time.time)
            .Prepend(Tweens.To(() => b.value, v => b.value = v, 1f, 0.5f).SetEase(Ease.Linear));
        runtime.Run(0.5f, step: 0.25f);
        Assert.Equal(0f, a.value, 3);
        Assert.Equal(1f, b.value, 3);
        runtime.Run(0.5f, step: 0.25f);
        Assert.Equal(0.5f, a.value, 3);
        // Steps of 0.25 are exact in binary, so one frame ends right on 1.5 and the callback must
        // fire in it. The run goes on to 1.75, which a late callback would record instead.
        runtime.Run(0.75f, step: 0.25f);
        Assert.Equal(1.5f, fired, 3);
    }

    [Fact]
    public void YoyoSequenceRunsItsTimelineBackwards()
    {
        var runtime = new Runtime();
        var box = new Box();
        var calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++) // at 1
            .AppendInterval(0.5f)
            .SetLoops(2, LoopType.Yoyo);
        runtime.Run(1.5f);
        // The end of the forward pass: the interval has held the value at 10 and the callback at 1
        // has been crossed once.
        Assert.Equal((10f, 1), (box.value, calls));
        // The way back starts at 1.5, so 2.25 maps to 0.75 on the timeline and the callback's
        // place is crossed at 2.0.
        runtime.Run(0.75f); // 2.25 is 0.75 on the way back
        Assert.Equal(7.5f, box.value, 3);
        Assert.Equal(2, calls); // crossed again on the way back
        // Two passes end at 3.0 with the value at its start. Nothing more may fire in the time
        // that is left.
        runtime.Run(1f);
        Assert.Equal(0f, box.value, 3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void RestartingSequenceRewindsAndRepeatsItsCallbacks()
    {
        var runtime = new Runtime();
        var box = new Box();
        var starts = 0;
        Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(Ease.Linear))
            .SetLoops(3);
        // The second pass is 0.25 s old. A value of 2.5 shows that the rewind went back to the
        // start value 0; starting again from the 10 reached before would leave nothing to move.
        // The callback at time 0 has run once for each pass begun.
        runtime.Run(1.25f);
        Assert.Equal(2.5f, box.value, 3);
        Assert.Equal(2, starts);
        runtime.Run(2f);
        Assert.Equal(3, starts);
        Assert.Equal(10f, box.value, 3);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillWithAndWithoutComplete(bool complete, float expectedValue, int expectedCompletes)
    {
        var runtime = new Runtime();
        var box = new Box();
        var completes = 0;
        var kills = 0;
        var tween = Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++);
        runtime.Run(0.5f);
        // Kill(true) jumps to the end value and runs OnComplete, while Kill(false) leaves the
        // value at 5 and skips it. OnKill runs once either way.
        tween.Kill(complete);
        // One more second would finish a tween that was still alive, so the checks below also
        // prove that it stopped.
        runtime.Run(1f);
        Assert.Equal(expectedValue, box.value, 3);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void CompletionCallbacksMayKillTheirOwnTweenAndSequence()
    {
        var runtime = new Runtime();
        var box = new Box();
        var log = new List<string>();
        // Declared before they are assigned because their completion lambdas refer to them.
        Tweener<float>? roll = null;
        Sequence? seq = null;
        roll = Tweens.To(() => box.value, v => box.value = v, 100f, 0.5f)
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => { roll!.Kill(); log.Add("roll done"); });
        // The tween kills itself inside its own completion while the sequence is still stepping
        // it. The sequence must nevertheless reach its own completion, which follows the tween's.
        seq = Tweens.Sequence().Append(roll).OnComplete(() => { seq!.Kill(); log.Add("sequence done"); });
        using var capture = new TestClock.LogCapture();
        runtime.Run(1f);
        Assert.Equal(100f, box.value, 3);
        // The number of updates depends on the frame count, so they are filtered out of the order
        // check and only their presence is tested.
        Assert.Equal(new[] { "roll done", "sequence done" }, log.Where(l => l != "update"));
        Assert.Contains("update", log);
        Assert.Empty(capture.Lines);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenKilledInsideASequenceStopsWhileTheSequenceGoesOn()
    {
        var runtime = new Runtime();
        var a = new Box();
        var b = new Box();
        var first = Tweens.To(() => a.value, v => a.value = v, 10f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(first).Join(Tweens.To(() => b.value, v => b.value = v, 10f, 1f).SetEase(Ease.Linear));
        runtime.Run(0.5f);
        first.Kill();
        // At 0.75 s the killed tween has kept the 5 it had at 0.5 s, while its joined neighbour
        // has moved on to 7.5.
        runtime.Run(0.25f);
        Assert.Equal(5f, a.value, 3);
        Assert.Equal(7.5f, b.value, 3);
        Assert.True(seq.IsPlaying());
    }

    [Fact]
    public void KillByTargetStopsEveryTweenOfThatNodeOnly()
    {
        var runtime = new Runtime();
        var a = NewNode(runtime, "A");
        var b = NewNode(runtime, "B");
        a.Rect.DOScale(2f, 1f);
        Tweens.Sequence().Append(a.Rect.DOAnchorPos(new Vector2(100, 0), 1f)); // a sequence takes its first tween's target
        b.Rect.DOScale(2f, 1f).SetEase(Ease.Linear);
        runtime.Run(0.5f);
        var scaleA = a.Rect.localScale;
        var positionA = a.Rect.anchoredPosition;
        // The count is 2: the scale tween and the sequence, which is found through the target
        // taken from its first tween. The call is made on the node although the tweens were
        // started on its Rect.
        Assert.Equal(2, a.DOKill());
        runtime.Run(0.25f);
        Assert.Equal(scaleA, a.Rect.localScale);
        Assert.Equal(positionA, a.Rect.anchoredPosition);
        Assert.False(Tweens.IsTweening(a.Rect));
        Assert.Equal(1.75f, b.Rect.localScale.X, 3);
    }

    [Fact]
    public void TweenOfADestroyedNodeStopsSilently()
    {
        var runtime = new Runtime();
        var node = NewNode(runtime);
        var calls = 0;
        // Any of three events raises the counter: completion, a kill, or an update after the node
        // is dead. It stays at 0 only if the tween is dropped without calling back.
        node.Rect.DOScale(2f, 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => { if (!Node.Alive(node)) calls++; });
        runtime.Run(0.5f);
        Node.Destroy(node);
        runtime.EndFrame();
        using var log = new TestClock.LogCapture();
        runtime.Run(1f);
        Assert.Equal(0, calls);
        Assert.Empty(log.Lines);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTweensGoOn()
    {
        var runtime = new Runtime();
        var a = new Box();
        var b = new Box();
        var completed = false;
        // Throws on every update, yet the tween has to keep moving and still run its completion
        // callback.
        Tweens.To(() => a.value, v => a.value = v, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"))
            .OnComplete(() => completed = true);
        Tweens.To(() => b.value, v => b.value = v, 1f, 0.5f).OnComplete(() => throw new InvalidOperationException("bang"));
        using var log = new TestClock.LogCapture();
        runtime.Run(1f);
        Assert.True(completed);
        Assert.Equal((1f, 1f), (a.value, b.value));
        // Contains is used rather than a count because the update callback logs on many frames.
        Assert.Contains(log.Lines, l => l.level == Log.Level.Error && l.text.Contains("boom"));
        Assert.Contains(log.Lines, l => l.level == Log.Level.Error && l.text.Contains("bang"));
    }

    [Fact]
    public void PauseHoldsTheClockAndPlayResumes()
    {
        var runtime = new Runtime();
        var box = new Box();
        var tween = Tweens.To(() => box.value, v => box.value = v, 10f, 1f).SetEase(Ease.Linear);
        runtime.Run(0.25f);
        // A paused tween is not playing but keeps its elapsed time: it resumes from 0.25 s and so
        // reaches 5 after another 0.25 s, whatever time passed in between.
        tween.Pause();
        runtime.Run(1f);
        Assert.Equal(2.5f, box.value, 3);
        Assert.False(tween.IsPlaying());
        tween.Play();
        runtime.Run(0.25f);
        Assert.Equal(5f, box.value, 3);
    }

    [Fact]
    public void TweenStartedByACompletionWaitsForTheNextFrame()
    {
        var runtime = new Runtime();
        var box = new Box();
        Tweener<float>? second = null;
        Tweens.To(() => box.value, v => box.value = v, 1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => second = Tweens.To(() => box.value, v => box.value = v, 0f, 0.1f).SetEase(Ease.Linear));
        // The first tween completes on the last of these frames and its callback creates the
        // second one. The value is still 1, so the new tween got no time in that frame; the next
        // 0.05 s is half of its duration and brings 0.5.
        runtime.Run(0.1f);
        Assert.Equal(1f, box.value, 3);
        runtime.Run(0.05f);
        Assert.Equal(0.5f, box.value, 3);
        Assert.True(second!.IsPlaying());
    }

    [Fact]
    public void ANewRuntimeStartsWithNoTweens()
    {
        var first = new Runtime();
        var box = new Box();
        Tweens.To(() => box.value, v => box.value = v, 1f, 1f);
        Assert.Equal(1, Tweens.ActiveCount);
        // A tween counts as active from its creation, before any frame. Building another runtime
        // drops it, so the box stays at 0 when the new clock runs.
        var second = new Runtime();
        Assert.Equal(0, Tweens.ActiveCount);
        second.Run(0.5f);
        Assert.Equal(0f, box.value);
    }

    [Fact]
    public void WorldMoveUsesWorldUnitsAndGraphicsFade()
    {
        var runtime = new Runtime();
        var parent = NewNode(runtime, "P");
        parent.Rect.anchoredPosition = new Vector2(50, 0);
        var child = new Node("C");
        child.SetParent(parent);
        var dot = child.AddComponent<Dot>();
        // The target is in world units, 100 Rect units each: (1, 2) is (100, 200), and taking off
        // the parent's 50 leaves an anchored position of (50, 200).
        child.Rect.DOMove(new Vector3(1f, 2f, 0f), 0.5f);
        dot.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        runtime.Run(0.25f);
        // Half of the 0.5 s fade takes the alpha from 1 to 0.5 and must leave the red channel
        // alone.
        Assert.Equal(0.5f, dot.color.a, 3);
        Assert.Equal(1f, dot.color.r);
        runtime.Run(0.5f);
        Assert.Equal(new Vector2(50f, 200f), child.Rect.anchoredPosition);
        Assert.Equal(0f, dot.color.a, 3);
    }
}
