/*
 * Feeds hand-made mouse readings through PointerReader into the input state of a headless host,
 * then compares the events a Recorder on a target box received. Each sample is read first and the
 * host stepped afterwards, so the event system sees one reading per frame, as the window loop
 * would deliver it. A second group of cases tests ButtonEventCounter, which produces such samples
 * from lists of button events. The last two tests fix where a press lands and what happens to a
 * press set by a script.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Hosting;

namespace Engine.Tests.Input;

/// <summary>The window host reads the button once a frame; these feed that reading into a real event system.</summary>
public class PointerReaderTests
{
    /// <summary>Writes every press, release and click it receives, in order.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerEvent e) => events.Add("down");
        public void OnPointerUp(PointerEvent e) => events.Add("up");
        public void OnPointerClick(PointerEvent e) => events.Add("click");
    }

    public static IEnumerable<object[]> Frames()
    {
        // frames of (presses, releases, button down at the end) -> events over a target at the pointer
        yield return ["press and release in separate frames", new[] { (1, 0, true), (0, 1, false) }, "down up click"];
        // The release alone must yield a whole click, so the reader supplies the press that was
        // never counted.
        yield return ["a release with no press seen", new[] { (0, 1, false) }, "down up click"];
        // Two releases against one press mean that a press is missing: it is filled in, and all
        // six events must arrive in the single step that follows.
        yield return ["two clicks within one frame", new[] { (1, 2, false) }, "down up click down up click"];
        // The release in the second frame ends the held press, so it goes before the new press,
        // which stays down until frame three.
        yield return ["a held press released, then pressed again, in one frame", new[] { (1, 0, true), (1, 1, true), (0, 1, false) },
            "down up click down up click"];
        // With the button already held, two releases and one press balance: the first release ends
        // the held press and nothing needs filling in.
        yield return ["a held press released and a whole click in one frame", new[] { (1, 0, true), (1, 2, false) },
            "down up click down up click"];
        yield return ["a press still held", new[] { (1, 0, true), (0, 0, true) }, "down"];
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void EveryPressAndReleaseReachesTheTargetInOrder(string why, (int presses, int releases, bool down)[] frames, string expected)
    {
        var ui = new UiFixture();
        var recorder = ui.Box("Target", Vector2.Zero, new Vector2(100, 100)).AddComponent<Recorder>();
        var reader = new PointerReader();
        foreach (var (presses, releases, down) in frames)
        {
            reader.Read(new PointerSample(Vector2.Zero, presses, releases, down), ui.host.Input);
            ui.host.Step();
        }
        Assert.True(expected == string.Join(" ", recorder.events), $"{why}: got '{string.Join(" ", recorder.events)}'");
    }

    public static IEnumerable<object[]> ButtonEvents()
    {
        // frames of (button events, pointer over the window) -> the samples' (presses, releases, down)
        yield return ["a quick click", new[] { ("press release", true) }, new[] { (1, 1, false) }];
        yield return ["two quick clicks", new[] { ("press release press release", true) }, new[] { (2, 2, false) }];
        // A frame without events still reports down as true, because the counter remembers the
        // counted press.
        yield return ["a held press", new[] { ("press", true), ("", true), ("release", true) }, new[] { (1, 0, true), (0, 0, true), (0, 1, false) }];
        // A press away from the window is not counted, and neither is its release, even though the
        // pointer is over the window by then.
        yield return ["a press on another window", new[] { ("press", false), ("release", true) }, new[] { (0, 0, false), (0, 0, false) }];
        yield return ["a press dragged off the window", new[] { ("press", true), ("release", false) }, new[] { (1, 0, true), (0, 1, false) }];
    }

    [Theory]
    [MemberData(nameof(ButtonEvents))]
    public void ButtonEventsCountPressesOverTheWindowAndTheReleasesThatEndThem(string why,
        (string events, bool overWindow)[] frames, (int presses, int releases, bool down)[] expected)
    {
        var counter = new ButtonEventCounter();
        // Select is lazy, so Count runs only while the assertion enumerates the samples, once and
        // in frame order. Enumerating them twice would feed the same counter twice.
        // RemoveEmptyEntries matters for a quiet frame: without it, an empty string would become
        // one entry and count as a release.
        var samples = frames.Select(f => counter.Count(Vector2.Zero,
            f.events.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e == "press").ToList(), f.overWindow));
        Assert.True(expected.SequenceEqual(samples.Select(s => (s.presses, s.releases, s.down))), why);
    }

    [Fact]
    public void AQuickClickLandsWhereTheReleaseWasReported()
    {
        var ui = new UiFixture();
        var left = ui.Box("Left", new Vector2(-150, 0), new Vector2(100, 100)).AddComponent<Recorder>();
        var right = ui.Box("Right", new Vector2(150, 0), new Vector2(100, 100)).AddComponent<Recorder>();
        ui.host.PointerMove(new Vector2(-150, 0));
        // The pointer rests on Left, but the sample reports a release over Right. The filled-in
        // press must use the sample's position, otherwise Left would receive the down.
        new PointerReader().Read(new PointerSample(new Vector2(150, 0), 0, 1, false), ui.host.Input);
        ui.host.Step();
        Assert.Empty(left.events);
        Assert.Equal(["down", "up", "click"], right.events);
    }

    [Fact]
    public void AScriptPressSurvivesAStillMouse()
    {
        var ui = new UiFixture();
        var recorder = ui.Box("Target", Vector2.Zero, new Vector2(100, 100)).AddComponent<Recorder>();
        var reader = new PointerReader();
        ui.host.Input.pointer = Vector2.Zero;
        ui.host.Input.pointerDown = true;
        ui.host.Input.pointerHeld = true;
        // The sample's position misses the box, which ends 50 units from its centre. The down
        // arrives only if this idle reading leaves the script's pointer and press alone.
        reader.Read(new PointerSample(new Vector2(300, 300), 0, 0, false), ui.host.Input);
        ui.host.Step();
        Assert.Equal(["down"], recorder.events);
        Assert.True(ui.host.Input.pointerHeld);
    }
}
