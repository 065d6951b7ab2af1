/*
 * Checks the end of a level: how the settlement lays out its rewards, what its buttons hand over,
 * the energy offered for an ad, and that the record adds up after a full level. The layout and
 * button tests open the popup directly through Show with chosen amounts. The last test instead
 * runs a script from the lobby through a whole level and back, and compares the record with the
 * queued changes and the amounts the settlement showed.
 */
using System.Text.Json.Nodes;
using Engine.Automation;
using game;
using game.managers;

namespace Game.Tests.Screens;

/// <summary>The settlement's layouts and Collect, the extra-energy offer, and one level played end to end.</summary>
public class SettlementTests : IDisposable
{
    private ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private string Path => w.Prefab.Game_Settlement;

    /// <summary>
    /// Opens the popup without a level behind it. SetData comes after the view exists, and one
    /// frame then runs before anything is read.
    /// </summary>
    private SettlementView Show(double money, double gold)
    {
        var view = w.UI.Show<SettlementView>(Path, UILayerIndex.PopLayer)!;
        view.SetData(money, gold);
        w.Host.Step();
        return view;
    }

    private (bool shown, float x, float y) Item(string name)
    {
        var n = w.Find(Path, "Bg/ItemBg/" + name);
        return (n.activeSelf, n.Rect.anchoredPosition.X, n.Rect.anchoredPosition.Y);
    }

    [Theory]
    // non-organic: cash only is centred (the gold item moves right but stays hidden); the cash item always shows,
    // so gold only sits right of an empty cash item; both side by side
    [InlineData(TestFun.isNotOrganic, "US", 1.5, 0.0, true, 0f, false, 122f, "$1.50", "0")]
    [InlineData(TestFun.isNotOrganic, "US", 0.0, 120.0, true, -122f, true, 122f, "$0.00", "120")]
    [InlineData(TestFun.isNotOrganic, "US", 1234.5, 2500.0, true, -122f, true, 122f, "$1,234.50", "2,500")]
    [InlineData(TestFun.isNotOrganic, "ID", 15000.0, 80.0, true, -122f, true, 122f, "Rp15,000", "80")]
    // organic: no cash, the gold item centred
    [InlineData(TestFun.isOrganic, "US", 0.0, 120.0, false, 0f, true, 0f, "$0.00", "120")]
    public void TheRewardItemsAreLaidOutByWhatThePlayerWon(TestFun kind, string country, double money, double gold,
        bool moneyShown, float moneyX, bool goldShown, float goldX, string moneyText, string goldText)
    {
        // The field starts with a non-organic world, so only the organic row needs another one.
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        w.App.country = country;
        // The record has already moved on to the next level when the settlement shows, so level 4
        // appears as "LV.3", the level just finished.
        w.User.level = 4;
        Show(money, gold);
        Assert.Equal(GameStatus.Result, w.App.gameStatus);
        Assert.Equal((moneyShown, goldShown), (Item("MoneyItem").shown, Item("GoldItem").shown));
        if (moneyShown) Assert.Equal((moneyX, -18f), (Item("MoneyItem").x, Item("MoneyItem").y));
        Assert.Equal((goldX, -18f), (Item("GoldItem").x, Item("GoldItem").y));
        // Splits the label into sign and number by length: "1.50" has 4 characters, so cutting 4
        // from the end of "$1.50" leaves "$". The sign is then compared with the language table
        // and the rest with the expected number.
        var sign = w.Text(Path, "Bg/ItemBg/MoneyItem/Text")[..^moneyText.TrimStart('$', 'R', 'p').Length];
        Assert.Equal(moneyText.TrimStart('$', 'R', 'p'), w.Text(Path, "Bg/ItemBg/MoneyItem/Text")[sign.Length..]);
        Assert.Equal(Single<game.managers.LanguageManager>.Ins.GetCountryValue("game.dollar.falg"), sign);
        Assert.Equal(goldText, w.Text(Path, "Bg/ItemBg/GoldItem/Text"));
        Assert.Equal("LV.3", w.Text(Path, "Bg/ItemBg/levelText"));
    }

    [Fact]
    public void CollectHandsBothAmountsOverOnceAndCloseCreditsNothing()
    {
        var calls = new List<(double, double)>();
        var view = Show(0.8, 150);
        // Collects each call, so the test can tell a single hand-over from a repeated one; the
        // popup itself only reports the amounts.
        view.onFinish = (m, g) => calls.Add((m, g));
        w.Click(Path, "Bg/ItemBg/CollectBtn");
        Assert.Equal([(0.8, 150.0)], calls);
        Assert.Equal(GameStatus.None, w.App.gameStatus);
        // The view is looked up a frame after the click, once the closing has gone through.
        w.Host.Step();
        Assert.Null(w.View<SettlementView>(Path));

        view = Show(0.8, 150);
        view.onFinish = (m, g) => calls.Add((m, g));
        w.Click(Path, "Bg/ItemBg/CloseBtn");
        // Still the one entry from Collect: closing the second popup added none, though it resets
        // the game status just the same.
        Assert.Single(calls);
        Assert.Equal(GameStatus.None, w.App.gameStatus);
    }

    [Fact]
    public void TheExtraOfferGrantsEnergyForAWatchedAdUntilTheDailyLimitIsPassed()
    {
        var extra = w.Prefab.Game_Extra;
        // Limit and points come from the shipped table, so the test follows changes to those
        // values.
        var limit = game.managers.ConfigManager.Ins.GetGlobalIntValue("game.strength.day.limit.count", 0);
        var points = game.managers.ConfigManager.Ins.GetGlobalIntValue("game.strength.add.count", 0);
        w.User.strength = 0;
        // A count equal to the limit still allows one more ad. Watching it makes the count limit +
        // 1, and only then is the offer refused.
        w.User.strengthAdCount = limit;
        w.UI.Show<GameExtraView>(extra, UILayerIndex.TopLayer);
        w.Host.Step();
        Assert.Equal("+" + points, w.Text(extra, "Bg/ItemBg/StrengthText"));
        w.Ads.rewardedReady = true;
        w.Click(extra, "Bg/ItemBg/CollectBt");
        Assert.Single(w.Ads.shows, s => s.StartsWith("10010"));
        w.Ads.RewardHidden(); // closed early: nothing
        w.Host.Step();
        // The unpaid ad adds neither energy nor a use, and the offer stays open for another try.
        Assert.Equal((0.0, limit), (w.User.strength, w.User.strengthAdCount));
        Assert.NotNull(w.View<GameExtraView>(extra));

        w.Ads.rewardedReady = true;
        w.Click(extra, "Bg/ItemBg/CollectBt");
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();
        Assert.Equal(((double)points, limit + 1), (w.User.strength, w.User.strengthAdCount));
        Assert.Null(w.View<GameExtraView>(extra));

        // Emptied so that the check below sees only what the third press requests.
        w.Ads.shows.Clear();
        w.UI.Show<GameExtraView>(extra, UILayerIndex.TopLayer);
        w.Host.Step();
        w.Click(extra, "Bg/ItemBg/CollectBt");
        Assert.Empty(w.Ads.shows);
        Assert.Equal(w.Lang("game.use.strength.tips"), w.Toast);
    }

    [Fact]
    public void ALevelPlayedFromTheLobbyPaysItsRewardAndQueuesTheChanges()
    {
        w.User.signIn = 1;
        // Starting a level costs one energy, which is why the script expects 4 at the end.
        w.User.strength = 5;
        w.ReopenLobby();
        var (gold, money) = (w.User.gold, w.User.money);
        // The saved queue and the one in memory are both cleared, so the sums below hold only what
        // this level adds.
        w.Fx.Cache.SetString(App.PoolDataKey, "");
        w.App.countryDataList!.Clear();
        w.App.maxUpLoadTime = 1e6f; // keep the queue for the test to read

        var runner = new ScriptRunner(w.Host);
        GameScriptCommands.Register(runner);
        double shownMoney = 0, shownGold = 0;
        // Copies the amounts while the settlement is open, between the autoplay and the Collect
        // click that closes it.
        runner.RegisterCommand("read-settlement", _ =>
        {
            var s = w.View<SettlementView>(Path)!;
            (shownMoney, shownGold) = (s._money, s._gold);
        });
        var result = runner.Run("""
            click Prefab/Modules/GameHall:Bg/StartBtn/Bg
            wait 0.5
            expect-view Prefab/Theme3/GamePrefab
            autoplay
            read-settlement
            click Prefab/Modules/Settlement:Bg/ItemBg/CollectBtn
            wait 1
            expect-no-view Prefab/Theme3/GamePrefab
            expect-view Prefab/Modules/GameHall
            expect-record level 2
            expect-record strength 4
            """);
        Assert.True(result.passed, result.ToString());
        Assert.True(shownGold > 0 || shownMoney > 0);
        // Pair prizes are credited as the pairs are linked. The settlement's own entries,
        // client_type "501", are left out because shownGold and shownMoney already cover them.
        var linkGold = w.App.countryDataList!.Where(c => c.type == "2" && c.client_type != "501").Sum(c => c.amount);
        var linkMoney = w.App.countryDataList!.Where(c => c.type == "1" && c.client_type != "501").Sum(c => c.amount);
        // Starting balance plus pair prizes plus settlement must give the final balance; six
        // decimals absorb the rounding of summed doubles.
        Assert.Equal(gold + linkGold + shownGold, w.User.gold, 6);
        Assert.Equal(money + linkMoney + shownMoney, w.User.money, 6);
        // Reads the queue back from the cache, so the settlement's gold must have been saved and
        // not just held in memory.
        var queued = (JsonArray)JsonNode.Parse(w.Fx.Cache.GetString(App.PoolDataKey, ""))!;
        Assert.Contains(queued, c => c!["client_type"]!.ToString() == "501" && c["type"]!.ToString() == "2"
                                     && Math.Abs((double)c["amount"]! - shownGold) < 1e-9);
    }
}
