/*
 * Plays levels in a headless game and checks the prop buttons, the layout for organic and other
 * players, and when a pair's prize is credited. Play writes the owned props into the record and
 * enters a level from the lobby. PressAndSeeEffect then presses one button, lets the test answer
 * the ad, and judges from the board whether the prop worked. The four theories fed by Props run
 * the same three buttons through different ways of paying. Logic is the shared GameLogic
 * singleton, so its board is read only after Play.
 */
using Engine;
using game;

namespace Game.Tests.Screens;

/// <summary>The play screen's props (owned, paid with an ad, the prop test switch), their badges and the layout by attribution.</summary>
public class PlayScreenTests : IDisposable
{
    private ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private const string Screen = ScreenWorld.PlayScreen;
    private GameLogic Logic => Single<GameLogic>.Ins;

    /// <summary>
    /// Replaces the whole prop list, so a prop that is not passed is missing from the record, which
    /// differs from owning 0 of it. It must run before the level opens, because the badges are
    /// checked as they stand on entry.
    /// </summary>
    private void Play(params (int id, int num)[] props)
    {
        w.User.propList = props.Select(p => new PropData { id = p.id, num = p.num }).ToList();
        w.PlayFromLobby();
    }

    /// <summary>
    /// A removed tile can show up as a null entry, a dead node or a hidden image, so a tile counts
    /// only if it passes all of these tests.
    /// </summary>
    private int TilesLeft => Logic.mapList!.Count(t => t != null && Node.Alive(t.node) && t.image != null && t.image.node.activeSelf);

    /// <summary>
    /// Button slot, the prop id it spends, and the start of the ad placement that pays for it.
    /// </summary>
    public static TheoryData<int, int, string> Props => new()
    {
        { 1, PropConst.Hide, "10015_" },
        { 2, PropConst.Tips, "10016_" },
        { 3, PropConst.Reset, "10017_" },
    };

    /// <summary>Presses prop button <paramref name="slot"/> and reports whether its effect ran.</summary>
    private bool PressAndSeeEffect(int slot, Action? beforeEffect = null)
    {
        if (slot == 3) Logic.TipTile(); // a highlighted pair: the shuffle clears it
        var before = TilesLeft;
        w.Click(Screen, $"Bottom/Prop/Prop{slot}/Image");
        // The ad has to be answered before the highlighted tiles are read, because a prop paid
        // with an ad takes effect only after the reward.
        beforeEffect?.Invoke();
        var tips = Logic.tipsList.ToArray();
        w.Host.RunFor(2f);
        // Slot 1 must remove exactly one pair. Slot 2 must have highlighted tiles that are still
        // selected two seconds later; a null entry means no highlight. Slot 3 must have cleared
        // the pair highlighted before the press.
        return slot switch
        {
            1 => TilesLeft == before - 2,
            2 => tips.All(t => t != null && t.selected),
            _ => Logic.tipsList.All(t => t == null),
        };
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void AnOwnedPropRunsAtOnceAndCostsOne(int slot, int id, string placement)
    {
        Play((id, 2));
        Assert.True(PressAndSeeEffect(slot));
        Assert.Equal(1, w.User.GetProp(id)!.num);
        Assert.Equal("1", w.Text(Screen, $"Bottom/Prop/Prop{slot}/Text"));
        // Matched by prefix, so ads from other placements do not disturb the check.
        Assert.DoesNotContain(w.Ads.shows, s => s.StartsWith(placement));
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void WithNoneLeftAWatchedAdPaysForThePropAndTheCountStaysZero(int slot, int id, string placement)
    {
        Play((id, 0));
        w.Ads.rewardedReady = true;
        // The callback runs between the press and the two-second wait: the ad must have been
        // requested once by then, and it is answered with a reward and then closed.
        Assert.True(PressAndSeeEffect(slot, () =>
        {
            Assert.Single(w.Ads.shows, s => s.StartsWith(placement));
            w.Ads.RewardEarned();
            w.Ads.RewardHidden();
        }));
        // The ad is the payment, so the count must not drop to -1, and the badge stays for the
        // next use.
        Assert.Equal(0, w.User.GetProp(id)!.num);
        Assert.True(w.Find(Screen, $"Bottom/Prop/Prop{slot}/AD").activeSelf);
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void AClosedAdLeavesTheBoardAndTheCount(int slot, int id, string placement)
    {
        Play((id, 0));
        w.Ads.rewardedReady = true;
        // Closing without an earned reward is how a player leaves an ad early. For slot 3 this
        // means that the highlighted pair survives.
        Assert.False(PressAndSeeEffect(slot, () => w.Ads.RewardHidden()));
        Assert.Single(w.Ads.shows, s => s.StartsWith(placement));
        Assert.Equal(0, w.User.GetProp(id)!.num);
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void ThePropTestSwitchRunsEveryPropForFree(int slot, int id, string placement)
    {
        w.Dispose();
        // The switch is read from the world's settings at start, so a new world is needed.
        w = new ScreenWorld(TestFun.Prop);
        Play((id, 0));
        Assert.True(PressAndSeeEffect(slot));
        Assert.Equal(0, w.User.GetProp(id)!.num);
        Assert.DoesNotContain(w.Ads.shows, s => s.StartsWith(placement));
    }

    [Fact]
    public void TwoRemovePressesInQuickSuccessionRemoveTwoDifferentPairs()
    {
        Play((PropConst.Hide, 3));
        var links = 0;
        game.managers.MsgManager.AddMsg("Link_Complete", _ => links++);
        var before = TilesLeft;
        w.Click(Screen, "Bottom/Prop/Prop1/Image");
        // The second press comes 0.05 seconds after the first, when the first pair must already be
        // taken or both presses would pick the same tiles.
        w.Host.RunFor(0.05f);
        w.Click(Screen, "Bottom/Prop/Prop1/Image");
        w.Host.RunFor(1f);
        // Two pairs are 4 tiles, each pair reports one link, and 3 owned minus 2 used leaves 1.
        Assert.Equal((before - 4, 2, 1), (TilesLeft, links, w.User.GetProp(PropConst.Hide)!.num));
    }

    [Fact]
    public void OnlyPropsThatRanOutShowTheAdBadgeWhenTheLevelOpens()
    {
        Play((PropConst.Tips, 0), (PropConst.Hide, 2));
        // Slot 1 is Hide with 2 left, slot 2 is Tips with none, and slot 3 is Reset, which the
        // record does not list; only slot 2 shows the badge.
        Assert.Equal([false, true, false], Enumerable.Range(1, 3).Select(i => w.Find(Screen, $"Bottom/Prop/Prop{i}/AD").activeSelf));
        Assert.Equal(("2", "0"), (w.Text(Screen, "Bottom/Prop/Prop1/Text"), w.Text(Screen, "Bottom/Prop/Prop2/Text")));
        Assert.Equal(w.Lang("game.level.tex") + " 1", w.Text(Screen, "Top/LevelText"));
        Assert.Equal("0", w.Text(Screen, "Top/RightProgressBar/Slider/Text"));
    }

    [Theory]
    [InlineData(TestFun.isNotOrganic, -73f, -240f, true)]
    [InlineData(TestFun.isOrganic, 0f, -120f, false)]
    public void TheLayoutFollowsTheAttribution(TestFun kind, float levelX, float barY, bool cash)
    {
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        Play();
        Assert.Equal(levelX, w.Find(Screen, "Top/LevelText").Rect.anchoredPosition.X);
        Assert.Equal(barY, w.Find(Screen, "Top/RightProgressBar").Rect.anchoredPosition.Y);
        Assert.Equal(cash, w.Find(Screen, "Top/TopComm/Falg").activeSelf);
        Assert.Equal(cash, w.Find(Screen, "Top/TopComm/MoneyItem").activeSelf);

        // The widest level label the texts make stays clear of the flip-card bar in both layouts.
        var label = w.Find(Screen, "Top/LevelText").GetComponent<Engine.UI.Label>()!;
        label.text = "Nível 999";
        var (labelMin, labelMax) = CanvasBounds(label.node.Rect);
        // The text can be wider than its node, so its right end is taken as the node's centre plus
        // half the preferred width, not as the node's edge.
        var centreX = (labelMin.X + labelMax.X) / 2f;
        var (barMin, barMax) = CanvasBounds(w.Find(Screen, "Top/RightProgressBar").Rect);
        // The label and the bar can collide only if their vertical ranges overlap; otherwise their
        // horizontal positions do not matter.
        var rowsMeet = labelMin.Y < barMax.Y && barMin.Y < labelMax.Y;
        Assert.True(!rowsMeet || centreX + label.preferredWidth / 2f < barMin.X,
            $"the label ends at {centreX + label.preferredWidth / 2f}, the bar starts at {barMin.X}");
        // Canvas x is 0 in the middle, so the right edge lies at half the design width.
        Assert.True(barMax.X <= Units.DesignWidth / 2f, "the bar runs off the right edge");
    }

    [Fact]
    public void ALevelOpenedBeforeAttributionAnswersIsLaidOutOrganicThenTakesTheAnswer()
    {
        w.Dispose();
        // The answer is set to come after 3 seconds. Starting the world takes about 2 and Play
        // about 0.5, so the first layout is checked before it and the second, one second later,
        // after it.
        w = new ScreenWorld(TestFun.Default, ("afStatus", "Non-organic"), ("attributionSeconds", "3"));
        Play();
        (float, float, bool) Layout() => (w.Find(Screen, "Top/LevelText").Rect.anchoredPosition.X,
            w.Find(Screen, "Top/RightProgressBar").Rect.anchoredPosition.Y, w.Find(Screen, "Top/TopComm/MoneyItem").activeSelf);
        Assert.Equal((0f, -120f, false), Layout());
        w.Host.RunFor(1f);
        Assert.Equal((-73f, -240f, true), Layout());
    }

    private static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) CanvasBounds(Engine.RectTransform rect)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        rect.GetCanvasCorners(c);
        // Corners 0 and 2 are diagonal opposites; taking the minimum and maximum makes the result
        // independent of which of them comes first.
        return (System.Numerics.Vector2.Min(c[0], c[2]), System.Numerics.Vector2.Max(c[0], c[2]));
    }

    [Fact]
    public void HomeLeavesTheLevelWithoutASettlementOrANewLevel()
    {
        Play();
        // Read after Play, so the energy spent on entering is already gone; leaving must neither
        // refund it nor charge again.
        var strength = w.User.strength;
        w.Click(Screen, "Top/HomeBtn");
        // Asks for a pair to be cleared after Home was pressed, then allows a second in which a
        // settlement or a new level could still appear.
        Logic.ClearUpRandomAt();
        w.Host.RunFor(1f);
        Assert.Null(w.View<GameView>(Screen));
        Assert.Null(w.View<SettlementView>(w.Prefab.Game_Settlement));
        Assert.Equal((1, strength), (w.User.level, w.User.strength));
    }

    // The coin and the cash label fly to the top bar for about a second; leaving the level meanwhile must not
    // lose the prize, so it is booked (and saved and queued) the moment the pair is linked.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void APairPrizeIsBookedWhenThePairIsLinkedNotWhenItsIconArrives(int type1)
    {
        Play();
        // Each tile gets the same prize, so it does not matter which pair is cleared at random.
        // "3-3" can draw only 3; type1 1 pays it in gold and 2 in cash.
        foreach (var t in Logic.mapList!) (t.type1, t.reward) = (type1, "3-3");
        var (gold, money) = (w.User.gold, w.User.money);
        Logic.ClearUpRandomAt();
        w.Host.RunFor(0.3f); // the line is drawn; the icons are still on their way
        var booked = type1 == 1 ? (gold + 3, money) : (gold, money + 3);
        Assert.Equal(booked, (w.User.gold, w.User.money));
        // One entry for the whole pair, not one for each of its two tiles.
        Assert.Single(w.App.countryDataList!, c => c.client_type == "508");
        Assert.True(w.Fx.Cache.TryRead("PlayerGameData", out var saved, out _));
        var stored = System.Text.Json.JsonSerializer.Deserialize<UserData>(saved, GameTools.RecordJson)!;
        Assert.Equal(booked, (stored.gold, stored.money));

        w.Click(Screen, "Top/HomeBtn");
        w.Host.RunFor(2f);
        // Leaving while the icons are in flight must neither lose the prize nor credit it twice.
        Assert.Equal(booked, (w.User.gold, w.User.money));
    }
}
