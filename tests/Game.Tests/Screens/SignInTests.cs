/*
 * Plays the daily sign-in through its real screens: a ScreenWorld supplies the lobby, a fake ad
 * network and the stored state, and the tests click, raise ad events and step frames. A collect
 * runs from the button to a rewarded ad, and the reward event decides whether the day is paid and
 * marked. Results are read from the user's balances, the cells' marks and two cached keys, one for
 * the days of the current cycle and one for the positions already signed. xUnit builds a new
 * instance for each test case, so each starts with its own world, and a restart inside a test
 * carries the stored state to a later day.
 */
using game;
using game.managers;

namespace Game.Tests.Screens;

/// <summary>The daily sign-in on the shipped template and tables, day after day through restarts.</summary>
public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one theory swaps in a world of another player kind; Dispose then ends
    /// whichever world is current.
    /// </summary>
    private ScreenWorld w = new();

    public void Dispose() => w.Dispose();

    private string Path => w.Prefab.Game_Signin;
    private SignInView? View => w.View<SignInView>(Path);
    private CacheManager Cache => Single<CacheManager>.Ins;

    /// <summary>
    /// Clicks the lobby's button and looks the view up again by its prefab path. It throws when
    /// nothing opened, so a failure is reported here and not as a null reference further on.
    /// </summary>
    private SignInView Open()
    {
        w.Click(w.Prefab.Game_Hall, "Bg/Bottom/SignBtn");
        return View ?? throw new InvalidOperationException("the sign-in did not open");
    }

    /// <summary>Collect, then the ad is watched to its reward.</summary>
    private void CollectWithAd()
    {
        // The fake clears this flag whenever it shows an ad, so it has to be set again before each
        // collect. The reward must be raised before the hidden event, since an ad hidden without
        // its reward counts as a failure.
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/ItemBg/CollectBtn");
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();
    }

    private bool Active(string node) => w.Find(Path, node).activeInHierarchy;

    /// <summary>Positions of the day cells with the signed mark, and of the one highlighted.</summary>
    private (string signed, string today) Marks()
    {
        // Joins the ids of the matching cells, so an empty string means that no cell has the mark.
        // Ids count from 0: with day one signed and nothing left to highlight the result is ("0",
        // "").
        var cells = View!.signInItems;
        return (string.Join(",", cells.Where(c => c.Flag!.node.activeSelf).Select(c => c.id)),
                string.Join(",", cells.Where(c => c.Select!.activeSelf).Select(c => c.id)));
    }

    /// <summary>Replaces the shipped sign-in rows of this run.</summary>
    private static void Rows(params (int id, int type, int rtype, int num)[] rows) =>
        ConfigManager.Ins.configlist[nameof(SignInConfig)] = rows
            .Select(r => (object)new SignInConfig { id = r.id, type = r.type, day = r.id, rtype = r.rtype, num = r.num }).ToList();

    [Fact]
    public void TheFirstCollectWatchesAnAdPaysDayOneAndASecondCollectThatDayIsRefusedWithoutAnAd()
    {
        var view = Open();
        // Opening alone stores the days of the cycle; the signed positions get their key with the
        // first collect.
        Assert.True(Cache.HasKey(SignInCycle.ListKey));
        Assert.False(Cache.HasKey(SignInCycle.SignedKey));
        Assert.Equal(("", "0"), Marks());
        Assert.Equal("Day 1", w.Text(Path, "Bg/ItemBg/Item1/DayText"));
        Assert.Equal("200", w.Text(Path, "Bg/ItemBg/Item1/RewardText"));

        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/ItemBg/CollectBtn");
        // Nothing follows the underscore because readiness was set by hand, without a loaded event
        // to supply the network's name.
        Assert.Equal(["10014_"], w.Ads.shows);
        Assert.False(view.CollectBtn!.interactable); // one ad at a time
        w.Click(Path, "Bg/ItemBg/CollectBtn");
        Assert.Single(w.Ads.shows);
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();

        Assert.True(view.CollectBtn.interactable);
        // The pair is the gold paid and the number of collects made today; the latter is what
        // refuses the second click below.
        Assert.Equal((200.0, 1), (w.User.gold, w.User.signIn));
        Assert.Equal("[0]", Cache.GetString(SignInCycle.SignedKey, ""));
        Assert.Contains(w.App.countryDataList!, c => c.client_type == "505" && c.amount == 200);
        Assert.Equal(("0", ""), Marks());
        Assert.True(Active("Tip"));
        Assert.Equal("200", w.Text(Path, "Tip/Bg/Text"));
        // Runs a tenth of a second past the banner's time, so that rounding of frame times cannot
        // leave it showing.
        w.Host.RunFor(SignInView.BannerSeconds + 0.1f);
        Assert.False(Active("Tip"));

        // The first collect's ad is removed from the list so that the empty check speaks for the
        // second click alone.
        w.Ads.shows.Clear();
        w.Click(Path, "Bg/ItemBg/CollectBtn");
        Assert.Empty(w.Ads.shows);
        Assert.Equal(w.Lang(SignInView.LimitTipKey), w.Toast);
        Assert.Equal(200.0, w.User.gold);
    }

    [Fact]
    public void EachLaterDayOpensByItselfAndCollectsTheNextCellUntilTheSeventhEndsTheCycle()
    {
        Open();
        CollectWithAd();
        // Day 1 was collected before the loop. For day 2 the marks must be ("0", "1"), and for day
        // 7 ("0,1,2,3,4,5", "6").
        for (var day = 2; day <= 7; day++)
        {
            w.Restart(days: 1);
            Assert.NotNull(View); // opened by the lobby on a login day with nothing collected
            Assert.Equal((string.Join(",", Enumerable.Range(0, day - 1)), (day - 1).ToString()), Marks());
            CollectWithAd();
        }
        // New-player rows: coins 200 + 300 + 500 + 800, cash 1 + 1 + 3.
        Assert.Equal((1800.0, 5.0), (w.User.gold, w.User.money));
        Assert.Equal("$3.00", w.Text(Path, "Bg/ItemBg/Item7/RewardText"));
        Assert.Equal("cash_daily_us", View!.signInItems[6].Img!.sprite!.name);
        // The seventh collect removes both keys, which is how a finished cycle is told from a
        // running one; the next login day then stores a new list.
        Assert.False(Cache.HasKey(SignInCycle.ListKey));
        Assert.False(Cache.HasKey(SignInCycle.SignedKey));

        w.Restart(days: 1);
        Assert.Equal(("", "0"), Marks());
        Assert.True(Cache.HasKey(SignInCycle.ListKey));
    }

    [Fact]
    public void ACycleShorterThanTheCellsEndsAtItsLastDayAndTheNextCollectStartsAFreshOne()
    {
        // Each tuple is id, type, rtype and num, and the day takes the id. Here rtype 1 pays gold
        // and rtype 2 pays money.
        Rows((1, 1, 1, 10), (2, 1, 1, 20), (3, 1, 2, 1));
        w.WaitForServerData(); // the answer sets the country's multiplier
        // Set after the wait, or the server's answer would overwrite it.
        w.App.multiple = 2.5;
        Open();
        Assert.Equal(3, View!.signInItems.Count);
        Assert.False(Active("Bg/ItemBg/Item4"));
        for (var day = 1; day <= 3; day++)
        {
            // Clearing today's count allows three collects without moving the clock.
            w.User.signIn = 0;
            CollectWithAd();
        }
        // Gold is 10 + 20 and is not multiplied; money is 1 times the multiplier 2.5.
        Assert.Equal((30.0, 2.5), (w.User.gold, w.User.money));
        Assert.False(Cache.HasKey(SignInCycle.ListKey));

        // With collects left today, the next one spends its ad on day 1 of a fresh cycle.
        w.User.signIn = 0;
        w.Ads.shows.Clear();
        CollectWithAd();
        Assert.Single(w.Ads.shows);
        // The 30 from the finished cycle plus 10 for day 1 of the new one.
        Assert.Equal(40.0, w.User.gold);
        Assert.Equal("[0]", Cache.GetString(SignInCycle.SignedKey, ""));
    }

    [Fact]
    public void MoreRowsThanCellsShowSevenDaysAndAStoredDayMissingFromTheTableStartsAFreshCycle()
    {
        // Nine rows meet seven cells, so the last two rows are left out of both the screen and the
        // stored list.
        Rows(Enumerable.Range(1, 9).Select(i => (i, 1, 1, i * 10)).ToArray());
        var view = Open();
        Assert.Equal(Enumerable.Range(0, 7), view.signInItems.Select(c => c.id));
        Assert.Equal(7, Cache.GetJSON(SignInCycle.ListKey)!.AsArray().Count);
        // The view is closed before the cache is changed, so that the next opening has to read the
        // altered keys.
        view.OnClickClose();
        w.Host.Step();

        // Id 1 exists in the nine rows but 99 does not. One unknown id is enough to drop the
        // stored cycle, its signed mark included.
        Cache.SetString(SignInCycle.ListKey, """[{"id":1},{"id":99}]""");
        Cache.SetString(SignInCycle.SignedKey, "[0]");
        Open();
        Assert.Equal(("", "0"), Marks());
        Assert.False(Cache.HasKey(SignInCycle.SignedKey));
        Assert.DoesNotContain("99", Cache.GetString(SignInCycle.ListKey, ""));
    }

    [Theory]
    [InlineData(false, true)] // the ad was closed early
    [InlineData(true, false)] // the day was collected elsewhere while the ad ran
    public void AnAdThatEndsWithoutAllowedRewardSignsNothing(bool earned, bool collectsLeft)
    {
        var view = Open();
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/ItemBg/CollectBtn");
        // Uses up the day's collects while the ad is on screen, so the limit must be checked again
        // when the reward arrives and not just at the click.
        if (!collectsLeft) w.User.signIn = view.maxDayCount;
        if (earned) w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();

        Assert.Equal(0.0, w.User.gold);
        Assert.False(Cache.HasKey(SignInCycle.SignedKey));
        Assert.Equal(("", "0"), Marks());
        Assert.True(view.CollectBtn!.interactable);
        // The tip tells the two cases apart: an earned reward meets the daily limit, while an
        // unearned one gives the not-ready tip.
        Assert.Equal(w.Lang(earned ? SignInView.LimitTipKey : SDK.NotReadyTipKey), w.Toast);
    }

    /// <summary>
    /// Day two is cash in one table and coins in the other. With the multiplier at 5 the cash row
    /// of 1 reads $5.00, while the coin row stays at 300.
    /// </summary>
    [Theory]
    [InlineData(TestFun.isNotOrganic, "$5.00")]
    [InlineData(TestFun.isOrganic, "300")]
    public void DayTwoShowsTheRowOfThePlayersTable(TestFun kind, string dayTwo)
    {
        // A player kind other than the default needs a world built for it, and the old one is
        // disposed before its replacement is made.
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        w.WaitForServerData(); // the answer sets the country's multiplier
        w.App.multiple = 5;
        Open();
        Assert.Equal(dayTwo, w.Text(Path, "Bg/ItemBg/Item2/RewardText"));
    }

    [Fact]
    public void TheAttributionAnswerShowsTheDaysOfThePlayersTable()
    {
        w.App.testFun = TestFun.isOrganic;
        Open();
        Assert.Equal("300", w.Text(Path, "Bg/ItemBg/Item2/RewardText"));
        // The kind changes while the screen is open, and a single step must redraw the cells from
        // the other table without reopening it or moving the marks.
        w.App.testFun = TestFun.isNotOrganic;
        w.Host.Step();
        Assert.Equal("$1.00", w.Text(Path, "Bg/ItemBg/Item2/RewardText"));
        Assert.Equal(("", "0"), Marks());
    }
}
