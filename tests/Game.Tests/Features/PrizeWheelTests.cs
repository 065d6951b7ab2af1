/*
 * Drives the prize wheel from the press on Spin through the ad, the turn and the landing, with a
 * fake ad network. SpinWithAd returns as soon as the wheel has been set going, and a test then
 * runs the host for as much of the turn as it wants to see. The prize is booked and saved when the
 * ad is earned, while the wheel and the top bar catch up later, so many checks look at both
 * moments. Most tests set turntableCount to 5 first, because the prize rows would otherwise decide
 * the early spins, and replace the view's table to make the landing certain.
 */
using System.Text;
using game;
using game.Components;
using game.managers;
using Game.Tests.Screens;

namespace Game.Tests.Features;

/// <summary>The prize wheel on the shipped template and tables, with the fake ad network.</summary>
public class PrizeWheelTests : IDisposable
{
    /// <summary>
    /// Replaced inside the closing theory when the case needs the other player kind, so Dispose
    /// releases whichever world is held last.
    /// </summary>
    private ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private string Path => w.Prefab.Game_Turntable;
    private Engine.Node Content => w.Find(Path, "Bg/Wheel/Content");

    /// <summary>
    /// A single frame is enough here: unlike the flip cards, the wheel can be pressed as soon as it
    /// is open.
    /// </summary>
    private TurntableView Open()
    {
        var view = w.UI.Show<TurntableView>(Path, UILayerIndex.EffectLayer)!;
        w.Host.Step();
        return view;
    }

    /// <summary>Presses Spin and watches the ad to its end.</summary>
    private void SpinWithAd()
    {
        // Earned has to come before hidden, as hidden alone counts as an ad closed early. The last
        // step lets the view act on the result; the wheel is only starting to turn when this
        // returns.
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/SpinBtn");
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();
    }

    /// <summary>Eight gold segments; only <paramref name="index"/> can be drawn.</summary>
    private static List<TurntableConfig> OnlySegment(int index) => Enumerable.Range(1, 8)
        .Select(k => new TurntableConfig { id = k, index = k, balance = "0-40", weight1 = k == index ? 1 : 0, weight2 = k == index ? 1 : 0,
            type1 = 1, type2 = 1, reward1 = 10 * k, reward2 = 10 * k })
        .ToList();

    private static UserData Stored() => game.BaseData.ReadData<UserData>();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void EachSegmentTurnsSmoothlyClockwiseAndStopsUnderThePointer(int index)
    {
        w.User.turntableCount = 5; // past the spins a prize row forces
        var view = Open();
        // Must follow Open, since the table belongs to the view, and come before the spin that
        // draws from it.
        view.turntables = OnlySegment(index);
        var gold = w.User.gold;
        SpinWithAd();
        var angles = new List<float>();
        // The limit of 400 frames, nearly 7 s, makes a wheel that never stops fail the checks
        // below instead of hanging the run.
        for (var frames = 0; view.truntableWheel!.isTurning && frames < 400; frames++)
        {
            angles.Add(Content.Rect.localRotation);
            w.Host.Step();
        }
        var final = Content.Rect.localRotation;
        // Five whole turns less 45 degrees for each segment after the first. For index 5 that is
        // -(1800 - 180) = -1620, which is the same position as 180 degrees.
        Assert.Equal(-(1800f - 45f * (index - 1)), final, 3);
        Assert.Equal(TruntableWheelComp.TargetAngle(index, 4, 45f, new System.Numerics.Vector3(0, 0, -1)), final, 3);
        // The remainder of a negative angle is negative in C#, so 360 is added and the remainder
        // taken again: -1620 gives -180, then 180, which is 45 * 4.
        Assert.Equal(45f * (index - 1), (final % 360f + 360f) % 360f, 3); // segment k sits where segment 1 was
        // One angle was recorded per frame at 60 frames a second, so the turn must last between
        // 204 and 216 frames.
        Assert.InRange(angles.Count / 60f, 3.4f, 3.6f);
        var steps = angles.Zip(angles.Skip(1), (a, b) => b - a).ToList();
        // Clockwise is negative here, so a step above 0 would be a turn backwards and one below
        // -40 a jump.
        Assert.All(steps, s => Assert.InRange(s, -40f, 0f)); // one way, no jumps
        // Both steps are negative, so the greater one is the slower one.
        Assert.True(steps[^1] > steps[0], "the wheel slows down towards the end");
        Assert.Equal(gold + 10 * index, w.User.gold);
    }

    [Fact]
    public void TheNineteenthSpinIsTheLastOneOfTheDayAndCountsAssoonAsTheAdIsEarned()
    {
        w.User.turntableCount = 19;
        Open();
        Assert.Equal("Spins today: 19/20", w.Text(Path, "Bg/TipsText"));
        SpinWithAd();
        // The count is saved when the ad is earned, while the text on the panel is checked only
        // after the turn.
        Assert.Equal(20, Stored().turntableCount); // saved before the wheel has turned
        w.Host.RunFor(4f);
        Assert.Equal("Spins today: 20/20", w.Text(Path, "Bg/TipsText"));

        // Clears the ad of the last spin, so the empty list shows that a press at the limit of 20
        // starts no ad. An ad is ready, so the limit is the only thing in the way, and the player
        // gets a toast instead.
        w.Ads.shows.Clear();
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/SpinBtn");
        Assert.Empty(w.Ads.shows);
        Assert.Equal(w.Lang("game.turntable.count.not.enough.tips"), w.Toast);
        Assert.Equal(20, w.User.turntableCount);
    }

    [Fact]
    public void PressesDuringTheAdAndTheTurnAreIgnoredSoOneAdPaysOnePrize()
    {
        w.User.turntableCount = 5;
        var view = Open();
        view.turntables = OnlySegment(3);
        var gold = w.User.gold;
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/SpinBtn");
        w.Click(Path, "Bg/SpinBtn"); // while the ad is on screen
        Assert.Single(w.Ads.shows);
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.RunFor(1f);
        Assert.False(view.SpinBtn!.interactable);
        Assert.False(w.Find(Path, "Bg/CloseBtn").activeSelf);
        // Makes another ad available, so the count of one below shows that the turn blocks the
        // press, not a lack of ads.
        w.Ads.rewardedReady = true;
        w.Host.Click(w.Find(Path, "Bg/SpinBtn")); // while it turns
        w.Host.Step();
        // The close button is hidden during the turn, so the handler is called directly: the view
        // has to refuse by itself.
        view.OnClickClose();
        Assert.Single(w.Ads.shows);
        Assert.NotNull(w.View<TurntableView>(Path));
        w.Host.RunFor(3f);
        // One prize of segment 3 and one spin counted, 5 to 6, in spite of the extra presses.
        Assert.Equal(gold + 30, w.User.gold);
        Assert.Equal(6, w.User.turntableCount);
        Assert.True(view.SpinBtn.interactable);
        Assert.True(w.Find(Path, "Bg/CloseBtn").activeSelf);
    }

    [Fact]
    public void ThePrizeIsBookedWhenTheAdIsEarnedAndTheTopBarCountsItInWhenTheCoinArrives()
    {
        w.User.turntableCount = 5;
        var view = Open();
        view.turntables = OnlySegment(6);
        var gold = w.User.gold;
        w.Host.RunFor(1f);
        // The text before the spin, kept to show that the bar does not give the result away while
        // the wheel turns.
        var shown = w.Text(Path, "Bg/TopComm/GoldItem/Text");
        SpinWithAd();
        Assert.Equal(gold + 60, Stored().gold); // leaving during the turn loses nothing
        // Stops just short of the end of the turn, which lasts about 3.5 s. The further 1.5 s
        // cover the landing and the flight of the coin.
        w.Host.RunFor(3.3f);
        Assert.True(view.truntableWheel!.isTurning);
        Assert.Equal(shown, w.Text(Path, "Bg/TopComm/GoldItem/Text"));
        w.Host.RunFor(1.5f);
        Assert.Equal(GameTools.ThousandthToStr(gold + 60, 0), w.Text(Path, "Bg/TopComm/GoldItem/Text"));
    }

    [Fact]
    public void AnAdThatBringsNothingLeavesTheWheelIdleAndTheCountAlone()
    {
        var view = Open();
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/SpinBtn");
        // Hidden without earned: the spin is not counted, and the wheel is free for another press.
        w.Ads.RewardHidden(); // closed before the end
        w.Host.Step();
        Assert.Equal((0, false, true), (w.User.turntableCount, view.isBusy, view.SpinBtn!.interactable));
        Assert.True(w.Find(Path, "Bg/CloseBtn").activeSelf);
    }

    [Fact]
    public void ThePrizeRowsForceTheFirstSpinsAndAnAmountNoRowPaysFallsBackToTheDraw()
    {
        // The shipped prize rows force 500 coins on the day's first spin and 200 on the second.
        var view = Open();
        var gold = w.User.gold;
        SpinWithAd();
        w.Host.RunFor(4f);
        Assert.Equal(gold + 500, w.User.gold);

        // Without a 200-coin segment the second spin is drawn by weight instead of sticking.
        view.turntables = OnlySegment(4);
        // The prize row still asks for 200, but the table pays 10 to 80. The draw then takes
        // segment 4, the only one with a weight, and pays 40.
        SpinWithAd();
        w.Host.RunFor(4f);
        Assert.Equal(gold + 500 + 40, w.User.gold);
        Assert.Equal(2, w.User.turntableCount);
        Assert.True(w.Find(Path, "Bg/CloseBtn").activeSelf);
        Assert.Contains(w.Fx.Lines, l => l.Contains("no row of type 1 pays 200"));

        // With nothing to land on the wheel stays usable and the spin is not counted.
        view.turntables = [];
        SpinWithAd();
        Assert.Equal((2, false), (w.User.turntableCount, view.isBusy));
        Assert.True(w.Find(Path, "Bg/CloseBtn").activeSelf);
    }

    /// <summary>
    /// Only cash uses the multiplier: 0.5 * 5 pays 2.50. Props are whole, with halves going to the
    /// even number, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static TheoryData<int, double, double, string, double, double, int, double> Prizes => new()
    {
        // type, reward, multiple -> segment text, gold, money, props of id 20000, strength
        { 1, 500, 1, "500", 500, 0, 0, 0 },
        { 2, 0.5, 5, "2.50", 0, 2.5, 0, 0 },
        { 2, 0.3, 3, "0.90", 0, 0.9, 0, 0 },
        { 3, 2.5, 1, "", 0, 0, 2, 0 },
        { 3, 3.5, 1, "", 0, 0, 4, 0 },
        { 4, 1, 1, "", 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void TheLandedSegmentPaysItsPrizeOnceWithSource502(int type, double reward, double multiple, string text,
        double gold, double money, int props, double strength)
    {
        w.WaitForServerData();
        w.App.multiple = multiple;
        w.User.turntableCount = 5;
        w.App.countryDataList!.Clear();
        w.App.maxUpLoadTime = 1e6f; // keep the queue for the test to read
        // A table of one row leaves the draw no choice. Its two column sets are equal, so each
        // case holds for either set.
        var row = new TurntableConfig { id = 1, index = 1, balance = "0-40", weight1 = 1, weight2 = 1, type1 = type, type2 = type,
            reward1 = reward, reward2 = reward, pId1 = PropConst.Tips, pId2 = PropConst.Tips };
        var view = Open();
        view.turntables = [row];
        // Replacing the table does not redraw the segments, so the first one is given the row by
        // hand before its text is read.
        view.itemRenders[0].SetData(row);
        if (text != "") Assert.Equal(text, w.Text(Path, "Bg/Wheel/Content/Item1/Text"));
        // The tests check differences from these values, so the starting balance does not matter.
        // The prop count has no name of its own in the tuple and is read as Item3; a prop not held
        // yet counts as 0.
        var before = (w.User.gold, w.User.money, w.User.GetProp(PropConst.Tips)?.num ?? 0, w.User.strength);
        SpinWithAd();
        w.Host.RunFor(4.5f);
        Assert.Equal(before.gold + gold, w.User.gold);
        Assert.Equal(game.Cents.Of(before.money + money), game.Cents.Of(w.User.money));
        Assert.Equal(before.Item3 + props, w.User.GetProp(PropConst.Tips)?.num ?? 0);
        Assert.Equal(before.strength + strength, w.User.strength);
        var queued = w.App.countryDataList.Where(c => c.client_type == "502").ToList();
        // Only gold and cash go into the upload queue; props and strength are paid without an
        // entry.
        Assert.Equal(type is 1 or 2 ? 1 : 0, queued.Count);
        // Compared exactly: 0.3 * 3 is slightly below 0.9 as doubles, so the queued amount must
        // already be taken to the cent.
        if (type == 2) Assert.Equal(money, queued[0].amount);
        Assert.NotNull(w.UI.Getlayer(UILayerIndex.EffectLayer).Find("Eff_WinItem"));
    }

    [Fact]
    public void TheWinEffectComesFromItsPoolAndGoesAfterFiveSeconds()
    {
        w.User.turntableCount = 5;
        var view = Open();
        view.turntables = OnlySegment(2);
        SpinWithAd();
        // Just past the end of the turn, when the effect has appeared but its five seconds have
        // hardly begun.
        w.Host.RunFor(3.6f);
        var layer = w.UI.Getlayer(UILayerIndex.EffectLayer);
        Assert.NotNull(layer.Find("Eff_WinItem"));
        Assert.Single(Pool.Ins.poolList[TurntableView.EffectPool]);
        w.Host.RunFor(5.1f);
        Assert.Null(layer.Find("Eff_WinItem"));
    }

    [Theory]
    [InlineData(TestFun.isNotOrganic)]
    [InlineData(TestFun.isOrganic)]
    public void ClosingThreeTimesWithoutASpinShowsTheInterstitialToNonOrganicPlayersOnly(TestFun kind)
    {
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        w.Ads.interstitialReady = true;
        var shows = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Open();
            w.Click(Path, "Bg/CloseBtn");
            w.Host.Step();
            Assert.Null(w.View<TurntableView>(Path));
            // Read after each close, so the whole course of the counter is checked: 1, 2, then 0
            // when the third close shows the interstitial.
            shows.Add(w.User.turntableCloseCount);
        }
        var interstitials = w.Ads.shows.Count(s => s.StartsWith("20010"));
        if (kind == TestFun.isOrganic)
        {
            Assert.Equal([0, 0, 0], shows);
            Assert.Equal(0, interstitials);
            return;
        }
        Assert.Equal([1, 2, 0], shows);
        Assert.Equal(1, interstitials);
        // The reset is saved as well, so a restart does not bring the old count back.
        Assert.Equal(0, Stored().turntableCloseCount);

        // A spin starts the count again.
        Open();
        w.Click(Path, "Bg/CloseBtn");
        Open();
        // Puts the spin past the prize rows. The close above raised the close counter to 1, so the
        // zero at the end comes from the spin.
        w.User.turntableCount = 5;
        SpinWithAd();
        Assert.Equal(0, w.User.turntableCloseCount);
    }

    [Fact]
    public void OpeningTheWheelRecordsSpinTrigger()
    {
        Open();
        w.Host.RunFor(0.5f);
        Assert.Contains(w.Transport.To("api/event_record"), r => Encoding.UTF8.GetString(r.body!).Contains("\"spin_trigger\""));
    }
}
