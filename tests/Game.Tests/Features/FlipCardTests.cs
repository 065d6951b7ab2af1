/*
 * Drives the flip card panel through the real view, with a fake ad network deciding whether a
 * press pays. A test opens the panel with Open, often swaps the dealt row of a card for a known
 * one with Row, and plays a whole press and ad with Turn. It then compares three places that must
 * agree: the user record in memory, the copy read back by Stored, and the texts on the panel. Time
 * moves only when a test steps the host, so the order of presses, ad callbacks and frames is part
 * of what is checked.
 */
using System.Text;
using game;
using game.managers;
using Game.Tests.Screens;

namespace Game.Tests.Features;

/// <summary>The flip cards on the shipped template and tables, with the fake ad network.</summary>
public class FlipCardTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the theories on player kind dispose this world and put one of the
    /// other kind in its place. Dispose then releases whichever world is held last.
    /// </summary>
    private ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private string Path => w.Prefab.Game_FlipPlacard;

    /// <summary>
    /// Cards take no press and the close button stays hidden until the intro is over, so the
    /// default runs 0.3 s past it. Pass false to look at the dealt rows or the intro itself.
    /// </summary>
    private FlipPlacardView Open(bool pastIntro = true)
    {
        var view = w.UI.Show<FlipPlacardView>(Path, UILayerIndex.TopLayer)!;
        w.Host.Step();
        if (pastIntro) w.Host.RunFor(FlipPlacardView.IntroSeconds + 0.3f);
        return view;
    }

    /// <summary>
    /// Both column sets get the same type and reward, so the result does not depend on which set
    /// the country picks.
    /// </summary>
    private static FlipPlacardConfig Row(int type, double reward) =>
        new() { id = 1, balance = "0-40", weight1 = 1, weight2 = 1, type1 = type, type2 = type, reward1 = reward, reward2 = reward };

    /// <summary>Presses the card and watches its ad to the end.</summary>
    private void Turn(FlipPlacardItemRender card)
    {
        // The ad must be ready before the click, and earned must come before hidden: hidden alone
        // means the ad was closed early and pays nothing. Only one frame runs afterwards, so on
        // return the card is still turning and the coin has not landed.
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/FourCards/Item" + card.id + "/Back");
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();
    }

    /// <summary>
    /// Reads the saved record rather than the one in memory, which shows that a change was written
    /// and not just made.
    /// </summary>
    private static UserData Stored() => BaseData.ReadData<UserData>();

    [Fact]
    public void ANewPlayersFirstFourCardsAreThePrizeRowsAndTheyTakeNoPressDuringTheIntro()
    {
        var view = Open(pastIntro: false);
        // Sorted by type and then reward, since the test fixes which four rows are dealt but not
        // which card gets which.
        var dealt = view.configList.Select(r => (r!.Type(), r.Reward())).Order().ToList();
        Assert.Equal([(1, 50.0), (1, 100.0), (1, 300.0), (2, 1.0)], dealt);
        Assert.All(view.itemList, c => Assert.True(c.isPrize));
        Assert.False(w.Find(Path, "Bg/CloseBtn").activeSelf);
        // Calls the handler directly, so the refusal has to come from the view's own state and not
        // from a disabled button.
        view.OnClickCardItem(view.itemList[0]);
        Assert.Empty(w.Ads.shows);

        w.Host.RunFor(FlipPlacardView.IntroSeconds + 0.2f);
        Assert.True(view.isFlip);
        Assert.True(w.Find(Path, "Bg/CloseBtn").activeSelf);
        // After the intro the cards hold the same four rows that were dealt at the start, still
        // face down.
        Assert.Equal(dealt, view.itemList.Select(c => (c.config!.Type(), c.config.Reward())).Order());
        Assert.All(view.itemList, c => Assert.False(c.Front!.node.activeSelf));
    }

    [Fact]
    public void ATurnedCardIsBookedWhenItsAdIsEarnedAndTakesNoSecondPress()
    {
        w.User.ftotalCount = 10; // past the prize rows
        w.App.countryDataList!.Clear();
        w.App.maxUpLoadTime = 1e6f; // keep the queue for the test to read
        var view = Open();
        var card = view.itemList[0];
        // Replaces the dealt row after the deal, so the amount won is known to be 100 gold.
        card.SetData(Row(1, 100));
        var gold = w.User.gold;
        Turn(card);
        // Booked and saved before the card has turned or the coin has flown.
        Assert.Equal(gold + 100, w.User.gold);
        // The total goes from 10 to 11 and the count of turned cards from 0 to 1 in the same save
        // as the gold.
        Assert.Equal((gold + 100, 1, 11, 0), (Stored().gold, Stored().flipCardCount, Stored().ftotalCount, Stored().flipCloseCount));
        // The queue numbers its types the other way round from the rows: a row of type 1 (gold) is
        // queued as type 2, and a row of type 2 (cash) as type 1.
        Assert.Single(w.App.countryDataList, c => c.client_type == "503" && c.type == "2" && c.amount == 100);
        Assert.False(card.BackBtn!.interactable);

        w.Host.RunFor(0.2f);
        // Forgets the first ad, so the empty list below speaks for the second press alone. An ad
        // is made ready again so that a lack of ads cannot be the reason nothing shows.
        w.Ads.shows.Clear();
        w.Ads.rewardedReady = true;
        view.OnClickCardItem(card);
        Assert.Empty(w.Ads.shows);

        // Closing while the coin is still in the air credits nothing more and loses nothing.
        w.Click(Path, "Bg/CloseBtn");
        w.Host.RunFor(1.5f);
        Assert.Null(w.View<FlipPlacardView>(Path));
        Assert.Equal(gold + 100, w.User.gold);
        Assert.Single(w.App.countryDataList, c => c.client_type == "503");
    }

    [Fact]
    public void OneAdRequestAtATimeAndAnAdThatBringsNothingLeavesTheCardAsItWas()
    {
        w.User.ftotalCount = 10;
        var view = Open();
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/FourCards/Item1/Back");
        view.OnClickCardItem(view.itemList[1]); // while the first card's ad is on screen
        // Closing is refused too while an ad is on screen, so the view is still there to take the
        // ad's result.
        view.OnClickClose();
        Assert.Single(w.Ads.shows);
        Assert.NotNull(w.View<FlipPlacardView>(Path));
        var before = (w.User.gold, w.User.money);
        // Hidden without earned: gold, money and the count stay as they were, and the same card
        // can be pressed again.
        w.Ads.RewardHidden(); // closed early
        w.Host.Step();
        Assert.Equal(before, (w.User.gold, w.User.money));
        Assert.Equal((0, false, true), (w.User.flipCardCount, view.itemList[0].isTurned, view.itemList[0].BackBtn!.interactable));
    }

    [Fact]
    public void ThePanelCountsUpToTheBalanceInCents()
    {
        w.User.ftotalCount = 10;
        w.WaitForServerData();
        // Cash rewards are multiplied and gold is not: 0.2 becomes 1.00 and 0.06 becomes 0.30,
        // while the 100 gold stays 100. With the 0.10 already held, the panel must end on 140
        // cents.
        w.App.multiple = 5;
        w.User.money = 0.1;
        w.App.countryDataList!.Clear();
        w.App.maxUpLoadTime = 1e6f;
        var view = Open();
        var cards = view.itemList;
        cards[0].SetData(Row(1, 100));
        cards[1].SetData(Row(2, 0.2));
        cards[2].SetData(Row(2, 0.06));
        Assert.Equal("$1.00", w.Text(Path, "Bg/FourCards/Item2/Front/Text"));
        var gold = w.User.gold;
        foreach (var card in cards.Take(3))
        {
            Turn(card);
            // Two seconds let the card turn, the coin fly and the panel count up before the next
            // card is pressed.
            w.Host.RunFor(2f);
        }
        Assert.Equal(gold + 100, w.User.gold);
        // Compared in cents, because sums of doubles such as 0.1 + 1.0 + 0.3 need not equal 1.4
        // exactly.
        Assert.Equal(Cents.Of(0.1 + 1.0 + 0.3), Cents.Of(w.User.money));
        Assert.Equal(140, view.moneyCents);
        Assert.Equal("$1.40", w.Text(Path, "Bg/Assets/Cash/Text"));
        Assert.Equal(GameTools.ThousandthToStr(gold + 100, 0), w.Text(Path, "Bg/Assets/Gold/Text"));
        var queued = w.App.countryDataList!.Where(c => c.client_type == "503").Select(c => (c.type, c.amount));
        Assert.Equal([("2", 100.0), ("1", 1.0), ("1", 0.3)], queued);

        var runner = new Engine.Automation.ScriptRunner(w.Host);
        GameScriptCommands.Register(runner);
        const string check = "expect-record-shown Prefab/Modules/FlipCard:Bg/Assets/Cash/Text money";
        Assert.True(runner.Run(check).passed);
        // Changes the record behind the panel's back. The label still reads $1.40, so the same
        // script command must now fail, which proves that it compares the two.
        w.User.money += 0.01; // not shown
        Assert.False(runner.Run(check).passed);
    }

    [Theory]
    [InlineData("US", "300")]
    [InlineData("BR", "300.00")] // two decimals outside the US, but still whole coins while counting
    public void ThePanelCountsGoldUpInWholeCoins(string country, string shownAtEnd)
    {
        w.WaitForServerData();
        w.App.country = country;
        w.User.gold = 0;
        var view = Open();
        view.itemList[0].SetData(Row(1, 300));
        Turn(view.itemList[0]);
        var shown = new List<string>();
        // Samples the label on each frame of the count, so a fraction shown for a single frame
        // would be caught.
        for (var i = 0; i < 120; i++)
        {
            w.Host.Step();
            shown.Add(w.Text(Path, "Bg/Assets/Gold/Text"));
        }
        Assert.Equal(shownAtEnd, shown[^1]);
        // Without a value strictly between start and end, a label that jumped straight to 300
        // would pass the whole-number check below.
        Assert.Contains(shown, t => t is not ("0" or "0.00" or "300" or "300.00")); // it did count
        Assert.All(shown, t => Assert.Equal(0, double.Parse(t, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture) % 1));
    }

    [Theory]
    [InlineData(TestFun.isNotOrganic, true, 170f)]
    [InlineData(TestFun.isOrganic, false, 325f)]
    public void ThePanelShowsCashOnlyToNonOrganicPlayers(TestFun kind, bool cashShown, float goldX)
    {
        // The first world is built before the test knows its player kind. It is disposed before
        // the second is created, so the two never overlap.
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        Open();
        Assert.Equal(cashShown, w.Find(Path, "Bg/Assets/Cash").activeSelf);
        // Gold stands at 170 beside the cash and moves to 325 when the cash is hidden.
        Assert.Equal(goldX, w.Find(Path, "Bg/Assets/Gold").Rect.anchoredPosition.X);
        Assert.Equal(-200f, w.Find(Path, "Bg/Assets").Rect.anchoredPosition.Y);
        Assert.Equal(w.Lang("game.flip.card.title1.text"), w.Text(Path, "Bg/TileText/LText"));
    }

    [Theory]
    [InlineData(TestFun.isNotOrganic)]
    [InlineData(TestFun.isOrganic)]
    public void ClosingThreeTimesWithoutATurnShowsTheInterstitialToNonOrganicPlayersOnly(TestFun kind)
    {
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        w.Ads.interstitialReady = true;
        var counts = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // Open waits out the intro here, as the close button cannot be clicked before that.
            Open();
            w.Click(Path, "Bg/CloseBtn");
            w.Host.Step();
            counts.Add(w.User.flipCloseCount);
        }
        var interstitials = w.Ads.shows.Count(s => s.StartsWith("20011"));
        // The counter goes 1, 2 and back to 0 on the third close, which is the one that shows the
        // interstitial. Organic players are not counted at all.
        Assert.Equal(kind == TestFun.isOrganic ? [0, 0, 0] : [1, 2, 0], counts);
        Assert.Equal(kind == TestFun.isOrganic ? 0 : 1, interstitials);
        if (kind == TestFun.isOrganic) return;

        // One close brings the counter to 1 again, so the zero after the turn shows that a turned
        // card resets it.
        Open();
        w.Click(Path, "Bg/CloseBtn");
        var view = Open();
        Turn(view.itemList[0]);
        Assert.Equal(0, w.User.flipCloseCount);
    }

    [Fact]
    public void OpeningTheCardsRecordsFlipTrigger()
    {
        Open(pastIntro: false);
        w.Host.RunFor(0.5f);
        Assert.Contains(w.Transport.To("api/event_record"), r => Encoding.UTF8.GetString(r.body!).Contains("\"flip_trigger\""));
    }
}
