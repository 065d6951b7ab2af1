using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> log = new();
        public Func<Host, IEnumerator>? startInUpdate;
        protected override void Update()
        {
            if (startInUpdate == null) return;
            // Calling an iterator method runs none of its body; the code up to the first yield
            // runs in StartRoutine. The field is cleared before that, so the next frame does not
            // start the routine again.
            var body = startInUpdate(this);
            startInUpdate = null;
            StartRoutine(body);
        }
        protected override void LateUpdate() => log.Add("LateUpdate");
        public void Mark(string what) => log.Add($"{what}@{Time.frameCount}");
    }

    private static (Runtime runtime, Node node, Host host) Setup()
    {
        var runtime = new Runtime();
        var node = new Node("H");
        node.SetParent(runtime.SceneRoot);
        return (runtime, node, node.AddComponent<Host>());
    }

    private static void Frames(Runtime runtime, int count, float dt = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            runtime.Frame(dt);
            runtime.EndFrame();
        }
    }

    /// <summary>
    /// With frames of 0.1 s the wait of 0.25 s ends in the third frame, the first at or past that
    /// time.
    /// </summary>
    private static IEnumerator Inner(Host h)
    {
        h.Mark("inner start");
        yield return Wait.Seconds(0.25f);
        h.Mark("inner end");
    }

    private static IEnumerator Outer(Host h)
    {
        h.Mark("outer start");
        yield return Inner(h);
        h.Mark("outer after inner");
        yield return null;
        h.Mark("outer end");
    }

    [Fact]
    public void NestedIteratorRunsToItsEndFirst()
    {
        var (runtime, _, host) = Setup();
        var routine = host.StartRoutine(Outer(host));
        Frames(runtime, 5);
        // The outer routine goes on in the same frame as the inner one ends, without losing a
        // frame; its yield null then costs one, from 3 to 4.
        Assert.Equal(new[] { "outer start@0", "inner start@0", "inner end@3", "outer after inner@3", "outer end@4" },
            host.log.Where(l => l != "LateUpdate"));
        Assert.True(routine.isDone);
    }

    [Fact]
    public void YieldNullFromARoutineStartedInUpdateResumesNextFrame()
    {
        var (runtime, _, host) = Setup();
        host.startInUpdate = h => Body(h);
        static IEnumerator Body(Host h)
        {
            h.Mark("start");
            yield return null;
            h.Mark("resumed");
        }
        Frames(runtime, 2);
        // The routine starts in the Update of frame 1 and must not be resumed before that frame's
        // LateUpdate; in frame 2 it resumes ahead of LateUpdate.
        Assert.Equal(new[] { "start@1", "LateUpdate", "resumed@2", "LateUpdate" }, host.log);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameThePredicateTurnsTrue()
    {
        var (runtime, _, host) = Setup();
        var open = false;
        host.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return Wait.Until(() => open);
            host.Mark("open");
        }
        Frames(runtime, 3);
        open = true;
        Frames(runtime, 1);
        Assert.Equal(new[] { "open@4" }, host.log.Where(l => l != "LateUpdate"));
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdate()
    {
        var (runtime, _, host) = Setup();
        host.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            host.Mark("end of frame");
        }
        // Frame and EndFrame are called apart to show that the first stops after LateUpdate and
        // the second resumes the routine, with the frame number still 1.
        runtime.Frame(0.1f);
        Assert.Equal(new[] { "LateUpdate" }, host.log);
        runtime.EndFrame();
        Assert.Equal(new[] { "LateUpdate", "end of frame@1" }, host.log);
    }

    [Fact]
    public void DeactivationStopsRoutinesForGoodAndStopRoutineStopsOne()
    {
        var (runtime, node, host) = Setup();
        host.StartRoutine(Ticker("a"));
        var b = host.StartRoutine(Ticker("b"));
        IEnumerator Ticker(string name)
        {
            while (true)
            {
                yield return null;
                host.Mark(name);
            }
        }
        Frames(runtime, 1);
        host.StopRoutine(b);
        Frames(runtime, 1);
        node.SetActive(false);
        Frames(runtime, 1);
        // Reactivating the node does not bring routine a back, so the two frames after this add no
        // mark.
        node.SetActive(true);
        Frames(runtime, 2);
        Assert.Equal(new[] { "a@1", "b@1", "a@2" }, host.log.Where(l => l != "LateUpdate"));
    }

    [Fact]
    public void AThrowingRoutineEndsAndIsLogged()
    {
        var (runtime, _, host) = Setup();
        var routine = host.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        using var log = new TestClock.LogCapture();
        Frames(runtime, 2);
        Assert.True(routine.isDone);
        Assert.Single(log.Lines, l => l.text.Contains("routine broke"));
    }

    [Fact]
    public void AThrowingWaitConditionEndsTheRoutineAndTheFrameGoesOn()
    {
        var (runtime, _, host) = Setup();
        var calls = 0;
        var routine = host.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return null;
            // The count goes up before the throw, so calls staying at 1 over the remaining frames
            // shows that the condition is not asked again.
            yield return Wait.Until(() => ++calls > 0 ? throw new InvalidOperationException("bad condition") : false);
            host.Mark("never");
        }
        using var log = new TestClock.LogCapture();
        Frames(runtime, 3);
        Assert.True(routine.isDone);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "LateUpdate", "LateUpdate", "LateUpdate" }, host.log);
        Assert.Single(log.Lines, l => l.text.Contains("bad condition"));
    }

    private sealed class Timer : Component
    {
        public readonly List<float> fired = new();
        /// <summary>
        /// Rounding removes the error that adding up 0.1f steps leaves, so the times can be
        /// compared exactly.
        /// </summary>
        public void Fire() => fired.Add(MathF.Round(Time.time, 2));
        public void Other() { }
    }

    // Frames of 0.1 s; the call times are the frame times at which each call ran.
    [Theory]
    [InlineData(0.3f, 0f, 1f, new[] { 0.3f })] // once
    [InlineData(0f, 0f, 0.5f, new[] { 0.1f })] // no delay: the next frame
    [InlineData(0.2f, 0.3f, 1f, new[] { 0.2f, 0.5f, 0.8f })]
    [InlineData(0.05f, 0.25f, 1f, new[] { 0.1f, 0.3f, 0.6f, 0.8f })] // a call runs at the first frame past its time
    public void TimedCallsFollowTheManualClock(float delay, float rate, float runFor, float[] expected)
    {
        var (runtime, node, _) = Setup();
        var timer = node.AddComponent<Timer>();
        if (rate > 0f) timer.InvokeRepeating(timer.Fire, delay, rate);
        else timer.Invoke(timer.Fire, delay);
        Assert.True(timer.IsInvoking(timer.Fire));
        // Rounding before the cast keeps a quotient just below a whole number from losing a frame.
        // For delay 0.05 and rate 0.25 the calls fall due at 0.05, 0.30, 0.55 and 0.80: the rate
        // counts from the due time, not from the frame that ran the call.
        Frames(runtime, (int)MathF.Round(runFor / 0.1f));
        Assert.Equal(expected, timer.fired);
        Assert.Equal(rate > 0f, timer.IsInvoking(timer.Fire));
    }

    [Fact]
    public void CancelInvokeAndDestroyStopPendingCalls()
    {
        var (runtime, node, _) = Setup();
        var timer = node.AddComponent<Timer>();
        timer.InvokeRepeating(timer.Fire, 0.1f, 0.1f);
        timer.Invoke(timer.Other, 0.5f);
        Frames(runtime, 2);
        timer.CancelInvoke(timer.Fire);
        Assert.True(timer.IsInvoking(timer.Other));
        timer.CancelInvoke();
        Assert.False(timer.IsInvoking(timer.Other));

        var doomed = node.AddComponent<Timer>();
        doomed.Invoke(doomed.Fire, 0.1f);
        Node.Destroy(doomed);
        // Ends the frame without moving the clock, so the component is destroyed before its call
        // falls due at 0.3; the three frames after it pass that time.
        runtime.EndFrame();
        Frames(runtime, 3);
        Assert.Equal(new[] { 0.1f, 0.2f }, timer.fired);
        Assert.Empty(doomed.fired);
    }
}
