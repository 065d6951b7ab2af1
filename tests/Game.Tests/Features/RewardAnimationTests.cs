/*
 * Checks the three moving parts behind a reward on a bare UI world: the number that rolls up in a
 * label, the countdown text and the icons that fly to the top bar. Nothing moves until a test
 * steps the world, so each test runs a chosen number of frames and looks at the state in between
 * as well as at the end. Rolls and flights report their end once through a callback, while a
 * countdown reports on each tick and goes on completing after zero until it is told to stop.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using game;
using game.Components;
using game.managers;
using Game.Tests.Ui;

namespace Game.Tests.Features;

/// <summary>
/// Samples the label while a roll runs, since a wrong rounding or format may show only in the
/// frames between start and target.
/// </summary>
public class NumberRollTests : IDisposable
{
    private readonly UiWorld w = new();
    public void Dispose() => w.Dispose();

    private Label NewLabel() => UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Text").AddComponent<Label>();

    [Fact]
    public void ARollWithNoDecimalsShowsOnlyWholeNumbersAndEndsOnTheTarget()
    {
        var label = NewLabel();
        var seen = new List<string>();
        var done = 0;
        NumberRoll.Roll(label, 0, 10, 0.5f, 0, "", () => done++, true, 0);
        // Forty frames are about 0.67 s, so the half-second roll ends inside the loop and the last
        // texts show that it stays on its target.
        for (var i = 0; i < 40; i++)
        {
            w.Step();
            seen.Add(label.text);
        }
        Assert.All(seen, t => Assert.Matches("^([0-9]|10)$", t));
        Assert.Equal("10", seen[^1]);
        Assert.Equal(1, done);
        // The shared tweener is cleared at the end, so a finished roll leaves no reference to
        // itself behind.
        Assert.Null(NumberRoll.tweener);
    }

    [Fact]
    public void ARollWithTwoDecimalsShowsThePrefixAndTwoDecimalsAtEveryStep()
    {
        var label = NewLabel();
        var seen = new List<string>();
        NumberRoll.Roll(label, 0, 10, 0.5f, 2, "$", null, true, 2);
        for (var i = 0; i < 40; i++)
        {
            w.Step();
            seen.Add(label.text);
        }
        Assert.All(seen, t => Assert.Matches(@"^\$\d+\.\d\d$", t));
        Assert.Equal("$10.00", seen[^1]);
        // Rules out a roll that jumps from start to end, which would also match the pattern.
        Assert.Contains(seen, t => t != "$0.00" && t != "$10.00");
    }

    [Fact]
    public void TwoRollsStartedTogetherEachEndOnTheirOwnTarget()
    {
        var gold = NewLabel();
        var cash = NewLabel();
        // NumberRoll keeps its tweener in a static member, so a second roll must not stop or
        // redirect the first. The second one also counts down, from 3 to 2.5.
        NumberRoll.Roll(gold, 100, 1250, 0.5f, 0, "", null, true, 0);
        NumberRoll.Roll(cash, 3, 2.5f, 0.5f, 2, "R$", null, true, 2);
        w.RunFor(0.6f);
        Assert.Equal(("1,250", "R$2.50"), (gold.text, cash.text));
    }

    [Theory]
    [InlineData(2.5f, 0, 0, "", "2")]       // ties go to even
    [InlineData(3.5f, 0, 0, "", "4")]
    [InlineData(1234.565f, 2, 2, "$", "$1,234.56")] // the single-precision value sits below the half
    [InlineData(0.125f, 2, 2, "", "0.12")]
    public void EveryStepRoundsToEvenThenFormatsWithSeparators(float value, int dot, int wei, string prefix, string expected)
    {
        Assert.Equal(expected, NumberRoll.Format(value, dot, prefix, true, wei));
    }

    [Fact]
    public void IndonesiaShowsNoDecimals()
    {
        w.Fx.App.country = "ID";
        // The country overrides the two decimals asked for, so 1234.56 is rounded to a whole 1,235
        // and not cut to 1,234.
        Assert.Equal("Rp1,235", NumberRoll.Format(1234.56f, 2, "Rp", true, 2));
    }
}

/// <summary>
/// Follows the countdown tick by tick. Running ticks go to updates and those at zero to completes,
/// so the two lists together show what was reported and when.
/// </summary>
public class CountDownTests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly Label label;
    private readonly CountDownComp countDown;
    private readonly List<string> updates = new();
    private readonly List<string> completes = new();

    public CountDownTests()
    {
        // Label and countdown share a node: the component finds its text there without being given
        // one.
        var node = UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Timer");
        label = node.AddComponent<Label>();
        countDown = node.AddComponent<CountDownComp>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>Runs frames until the next tick (a change of the label or a callback), at most 2 s.</summary>
    private void NextTick()
    {
        // Either list growing counts as a tick. If none comes within 120 frames the method simply
        // returns, and the check after it fails.
        var before = updates.Count + completes.Count;
        for (var i = 0; i < 120 && updates.Count + completes.Count == before; i++) w.Step();
    }

    [Fact]
    public void SixtyOneSecondsCountDownToZeroAndThenCompleteEverySecond()
    {
        // The first tick shows the full 61 s as 01:01 and not 01:00. So 61 ticks run down to
        // 00:01, and the 62nd is the first to complete.
        countDown.SetTime(61, completes.Add, (t, _) => updates.Add(t), false);
        Assert.Same(label, countDown.timeText);
        NextTick();
        Assert.Equal(["01:01"], updates);
        for (var i = 0; i < 60; i++) NextTick();
        Assert.Equal("00:01", updates[^1]);
        Assert.Equal(61, updates.Count);
        Assert.Empty(completes);
        NextTick();
        Assert.Equal(["00:00"], completes);
        Assert.Equal("00:00", label.text);
        // Completion is not a single event: as long as the ticks go on, each one calls it again. A
        // caller that pays or opens something there has to call stopSpin.
        NextTick();
        NextTick();
        Assert.Equal(["00:00", "00:00", "00:00"], completes);
    }

    [Fact]
    public void TicksComeMoreThanASecondApart()
    {
        countDown.SetTime(10, completes.Add, (t, _) => updates.Add(t), false);
        // Half a frame short of one second there is no tick yet. The first falls in the next five
        // frames, and a further 0.9 s brings no second one.
        w.RunFor(1f - 1f / 120f);
        Assert.Empty(updates);
        w.RunFor(5f / 60f);
        Assert.Single(updates);
        w.RunFor(0.9f);
        Assert.Single(updates);
    }

    [Fact]
    public void ZeroSecondsDoNotStartTicking()
    {
        countDown.SetTime(0, completes.Add, (t, _) => updates.Add(t), false);
        w.RunFor(3f);
        // A start at zero neither ticks nor completes and leaves the label empty, so a caller
        // cannot rely on the completion to handle a time that has already run out.
        Assert.False(countDown.isRunning);
        Assert.Empty(completes);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void TheHoursFormatCountsDaysAsHours()
    {
        // 90061 s are 86400 + 3600 + 60 + 1, one day and 1:01:01, shown as 25 hours. The second
        // argument of the callback is the seconds left, not yet lowered on the first tick.
        countDown.SetTime(90061, completes.Add, (t, s) => updates.Add(t + "/" + s), true);
        NextTick();
        Assert.Equal(["25:01:01/90061"], updates);
    }

    [Fact]
    public void StopCompletesAtTheNextTickAndStopSpinEndsTheTicks()
    {
        countDown.SetTime(3600, completes.Add, (t, _) => updates.Add(t), false);
        NextTick();
        // Without the hours format the minutes run past 59, so 3600 s read 60:00.
        Assert.Equal(["60:00"], updates);
        // Stop does not end the ticking: it brings the time to zero, and the next tick completes.
        // Only stopSpin keeps further ticks away.
        countDown.Stop();
        NextTick();
        Assert.Equal(["00:00"], completes);
        countDown.stopSpin();
        w.RunFor(3f);
        Assert.Single(completes);
        // SetAt starts the ticks again with the callbacks given to SetTime earlier, so the update
        // list grows without a new registration.
        countDown.SetAt(5);
        NextTick();
        Assert.Equal("00:05", updates[^1]);
    }

    [Fact]
    public void AnInactiveCountdownDoesNotTick()
    {
        countDown.SetTime(30, completes.Add, (t, _) => updates.Add(t), false);
        countDown.node.SetActive(false);
        w.RunFor(3f);
        Assert.Empty(updates);
    }
}

/// <summary>
/// Lets reward icons fly from a world position to a target in the top bar, and checks when they
/// appear, where they land and when the completion runs.
/// </summary>
public class FlyManagerTests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly FlyManager fly = Single<FlyManager>.Ins;
    private readonly RectTransform target;

    public FlyManagerTests()
    {
        // The target sits at (-200, 500) in layout units, which is (-2, 5) in world units, at 100
        // to one. Start points are given in world units.
        var bar = UiWorld.Add(w.Layer(UILayerIndex.TopLayer), "TopBar");
        bar.Rect.anchoredPosition = new Vector2(0, 500);
        var gold = UiWorld.Add(bar, "GoldText");
        gold.Rect.anchoredPosition = new Vector2(-200, 0);
        target = gold.Rect;
        // Set anew for each test, as the manager is reached through Single and its parent has to
        // be a layer of the current world.
        fly.parent = w.Layer(UILayerIndex.SpecialLayer).Rect;
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A destroyed node can still be listed among the children until its removal is carried out, so
    /// nodes waiting for that are left out.
    /// </summary>
    private List<Node> Icons() => w.Layer(UILayerIndex.SpecialLayer).Children.Where(c => c.name == FlyManager.ItemName && !c.isDestroyPending).ToList();

    [Fact]
    public void OneIconAppearsAtTheStartFliesInHalfASecondAndTheCompletionRunsOnArrival()
    {
        var done = new List<object?>();
        fly.ExplodeAndFly(new Vector2(1f, -2f), target, 1, 0, 1, 0.5f, done.Add, "paid");
        // The call itself makes no icon; the first one appears with the next frame.
        Assert.Empty(Icons());
        w.Step();
        var icon = Assert.Single(Icons());
        Assert.Equal(new Vector3(1f, -2f, 0f), icon.Rect.position);
        Assert.NotNull(icon.GetComponent<Image>());

        w.RunFor(0.3f);
        var mid = icon.Rect.position;
        // Part of the way between the start at -2 and the target at 5, so the icon travels and
        // does not jump. The completion must not have run yet.
        Assert.True(mid.Y > -2f && mid.Y < 5f);
        Assert.Empty(done);

        w.RunFor(0.35f);
        Assert.Equal(["paid"], done);
        Assert.False(Node.Alive(icon));
        Assert.Empty(Icons());
    }

    [Fact]
    public void TheIconEndsOnTheTarget()
    {
        Node? icon = null;
        Vector3? arrivedAt = null;
        // The callback reads the position at the moment of arrival, as the icon is gone soon
        // after. It may use the variable before it is set below, because it runs only at the end
        // of the flight.
        fly.ExplodeAndFly(Vector2.Zero, target, 2, 0, 1, 0.5f, _ => arrivedAt = icon!.Rect.position, null);
        w.Step();
        icon = Icons().Single();
        w.RunFor(1f);
        Assert.Equal(-2f, arrivedAt!.Value.X, 3);
        Assert.Equal(5f, arrivedAt.Value.Y, 3);
    }

    [Fact]
    public void SeveralIconsOnACircleCompleteOnceAfterTheLastArrives()
    {
        var done = 0;
        fly.ExplodeAndFly(Vector2.Zero, target, 1, 1, 4, 0.5f, _ => done++, null);
        w.RunFor(0.15f);
        var icons = Icons();
        // The fourth icon is still to come at this point, so a completion tied to the first icon
        // or to the number already made would come too early.
        Assert.Equal(3, icons.Count); // one every 0.05 s
        Assert.Equal(-1f, icons[1].Rect.position.X, 3); // 180 degrees, radius one world unit
        w.RunFor(1f);
        Assert.Equal(1, done);
        Assert.Empty(Icons());
    }

    [Fact]
    public void ATargetWithoutAParentMakesNothingAndNeverCompletes()
    {
        var done = 0;
        var orphan = new Node("Orphan");
        // With no parent or no target at all the call does nothing, and the completion does not
        // run either. A caller must not leave its payment to that callback alone.
        fly.ExplodeAndFly(Vector2.Zero, orphan.Rect, 1, 0, 1, 0.5f, _ => done++, null);
        fly.ExplodeAndFly(Vector2.Zero, null, 1, 0, 1, 0.5f, _ => done++, null);
        w.RunFor(1f);
        Assert.Empty(Icons());
        Assert.Equal(0, done);
    }

    [Fact]
    public void WithoutAParentTheIconsFlyOnTheUILayer()
    {
        fly.parent = null;
        fly.ExplodeAndFly(Vector2.Zero, target, 1, 0, 1, 0.5f, null, null);
        w.Step();
        // The fallback is also stored in the manager, so later flights use the UI layer until the
        // parent is set again.
        Assert.Same(w.Layer(UILayerIndex.UILayer).Rect, fly.parent);
        Assert.Single(w.Layer(UILayerIndex.UILayer).Children, c => c.name == FlyManager.ItemName);
    }
}
