/*
 * Runs the desktop ad network against its shipped screen template on a headless host, with real
 * clicks and simulated time. The constructor loads a rewarded ad and shows it, so each test begins
 * with the ad on screen and a five-second countdown under way. Reward and hidden events are
 * gathered in one list, which shows their order as well as their number.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using game.sdk.desktop;

namespace Game.Tests.Sdk;

/// <summary>The desktop network's own ad screen, built from the shipped template.</summary>
public class DesktopAdTests : IDisposable
{
    private readonly GameFixture fx = new(withConfigFolder: false);
    private readonly HeadlessHost host;
    private readonly DesktopAdNetwork network;
    private readonly List<string> events = new();

    public DesktopAdTests()
    {
        // The resource root is set before any ad is shown, because the screen is built from a
        // template found there.
        Resources.Root = GameFixture.ShippedResources();
        host = new HeadlessHost();
        network = DesktopAdNetwork.Create();
        // Without a load delay, the single step after the request is enough to make the ad ready.
        network.loadSeconds = 0f;
        network.rewardSeconds = 5f;
        network.OnRewardedAdReceivedReward += (_, _, _, _) => events.Add("reward");
        network.OnRewardedAdHidden += (_, _) => events.Add("hidden");
        network.LoadRewardedAd("r");
        host.Step();
        Assert.True(network.IsRewardedAdReady("r"));
        network.ShowRewardedAd("r", "test");
        host.Step();
    }

    public void Dispose() => fx.Dispose();

    private DesktopAdView View => network.showing ?? throw new InvalidOperationException("no ad on screen");

    [Fact]
    public void TheAdCoversTheWholeScreenWithItsCloseButtonInTheTopRightCorner()
    {
        var root = View.node.Rect;
        Assert.Equal(Units.DesignSize, root.size);
        var close = HeadlessHost.CentreOf(View.closeButton!.node);
        // The root's top right corner is taken to the same space as the button's centre. The
        // ranges start at 0, so the centre may lie up to 150 units inside the corner but not
        // beyond it.
        var corner = root.TransformPoint(new Vector2(root.rect.xMax, root.rect.yMax));
        Assert.InRange(corner.X - close.X, 0f, 150f);
        Assert.InRange(corner.Y - close.Y, 0f, 150f);
    }

    [Fact]
    public void TheRewardComesOnlyWhenTheCountdownHasRunOutAndClosingHidesTheAd()
    {
        // Half a second short of the reward; the next run brings the total to 5.5 seconds, just
        // past it.
        host.RunFor(4.5f);
        Assert.Empty(events);
        host.RunFor(1f);
        Assert.Equal(["reward"], events);
        host.Click(View.closeButton!.node);
        host.Step();
        Assert.Equal(["reward", "hidden"], events);
        Assert.Null(network.showing);
    }

    [Fact]
    public void TheCountdownShowsTheWholeSecondsLeftAndNothingOnceEarned()
    {
        Assert.Contains("5", View.countdown!.text);
        // Leaves 3.5 of the 5 seconds, which is shown as 4, so part seconds are rounded up.
        host.RunFor(1.5f);
        Assert.Contains("4", View.countdown!.text);
        Assert.DoesNotContain("5", View.countdown!.text);
        host.RunFor(4f);
        Assert.Equal("", View.countdown!.text);
        Assert.Equal("", View.warning!.text);
    }

    [Fact]
    public void ClosingBeforeTheCountdownEndsEarnsNothing()
    {
        host.RunFor(2f);
        host.Click(View.closeButton!.node);
        // Brings the total to 7 seconds, past the point at which the reward would have come had
        // the ad stayed open.
        host.RunFor(5f);
        Assert.Equal(["hidden"], events);
    }
}
