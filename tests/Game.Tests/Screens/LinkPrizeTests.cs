/*
 * Plays a level entered from the lobby and follows what a linked pair pays: the saved balance, the
 * flying icon, the rising label and the counter in the top bar. The tests let TipTile pick a pair,
 * overwrite the prize on both tiles and click them, so the outcome does not depend on the dealt
 * board. A last test moves the balances to just below and onto a milestone and asks the dot
 * manager which ones were reported.
 */
using System.Numerics;
using Engine;
using game;
using game.Components;
using game.managers;
using game.Net;

namespace Game.Tests.Screens;

/// <summary>A level entered from the lobby: a linked pair's prize with the top bar on screen, and the
/// analytics milestones of coins, cash and levels.</summary>
public class LinkPrizeTests : IDisposable
{
    private readonly ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private GameLogic Logic => Single<GameLogic>.Ins;

    /// <summary>
    /// Nodes already marked for destruction are left out, so a landed icon stops counting at once.
    /// </summary>
    private List<Node> Icons() =>
        w.UI.Getlayer(UILayerIndex.UILayer).Children.Where(c => c.name == FlyManager.ItemName && !c.isDestroyPending).ToList();

    [Theory]
    [InlineData(1, "gold")]
    [InlineData(2, "cash")]
    public void APairPrizeIsBookedAtTheLinkAndItsIconFliesToItsOwnCounter(int type1, string counter)
    {
        var view = w.PlayFromLobby();
        Logic.TipTile();
        var (a, b) = (Logic.tipsList[0]!, Logic.tipsList[1]!);
        // Both tiles get the same prize, whichever of them the game reads it from. Type 1 pays
        // gold and type 2 pays cash.
        foreach (var t in new[] { a, b }) (t.type1, t.reward) = (type1, "10-10");
        var (gold, money) = (w.User.gold, w.User.money);
        // Gold is booked as the plain 10, cash as 10 times the app's multiple.
        var prize = type1 == 1 ? 10 : 10 * w.App.multiple;

        Logic.OnClickItem(a.node);
        Logic.OnClickItem(b.node);
        w.Host.RunFor(0.25f);
        // Reads the saved data rather than w.User, while the icon is still in flight: the prize
        // must not wait for the landing.
        var stored = BaseData.ReadData<UserData>();
        Assert.Equal(type1 == 1 ? (gold + prize, money) : (gold, money + prize), (stored.gold, stored.money));

        var icon = Assert.Single(Icons());
        Vector3 last = icon.Rect.position;
        // The position is kept before each step because the icon is gone once it has landed. The
        // limit of 120 steps ends the loop if it never does.
        for (var i = 0; i < 120 && Icons().Count > 0; i++)
        {
            last = icon.Rect.position;
            w.Host.Step();
        }
        Assert.Empty(Icons());
        var target = counter == "gold" ? view.top!.goldRect! : view.top!.moneyRect!;
        var other = counter == "gold" ? view.top!.moneyRect! : view.top!.goldRect!;
        // The tolerance is a tenth of the distance between the two counters, so it holds at any
        // screen scale and still tells one counter from the other.
        Assert.True(Vector3.Distance(last, target.position) < 0.1f * Vector3.Distance(other.position, target.position),
            $"the icon ended at {last}, the {counter} counter is at {target.position}");
        // Gives the rolling number time to settle before its text is compared.
        w.Host.RunFor(0.5f);
        var shown = type1 == 1
            ? NumberRoll.Format((float)(gold + prize), 0, "", true, 0)
            : NumberRoll.Format((float)(money + prize), 2, Single<LanguageManager>.Ins.GetCountryValue("game.dollar.falg"), true, 2);
        Assert.Equal(shown, w.Text(ScreenWorld.PlayScreen, "Top/TopComm/" + (type1 == 1 ? "GoldItem/Text" : "MoneyItem/Text")));
    }

    [Fact]
    public void TheRisingLabelAndTheBarSparkleOfALinkAreShownAgainAtTheNextLinkWithItsOwnPrize()
    {
        var view = w.PlayFromLobby();
        var layer = w.UI.Getlayer(UILayerIndex.UILayer);
        w.Host.RunFor(2f);
        (Node label, List<Node> sparkles) LinkAPair(string reward)
        {
            Logic.TipTile();
            var (a, b) = (Logic.tipsList[0]!, Logic.tipsList[1]!);
            foreach (var t in new[] { a, b }) (t.type1, t.reward) = (1, reward);
            Logic.OnClickItem(a.node);
            Logic.OnClickItem(b.node);
            w.Host.RunFor(0.25f);
            var label = Assert.Single(layer.Children, c => c.name == "GameDollarTip" && c.activeSelf);
            var sparkles = view.node.GetComponentsInChildren<AutoDestroyComp>().Select(c => c.node).ToList();
            Assert.NotEmpty(sparkles);
            // The label shows the part before the dash: "17-17" reads "+17".
            Assert.Equal("+" + reward.Split('-')[0], label.Find("Bg/Text")!.GetComponent<Engine.UI.Label>()!.text);
            w.Host.RunFor(2f);
            // The nodes are switched off but not destroyed, which is what lets the next link show
            // them again.
            Assert.False(label.activeSelf || sparkles.Any(n => n.activeSelf), "all are gone once their time is up");
            return (label, sparkles);
        }

        // Two different prizes, so a reused label that kept its old text would be caught.
        var first = LinkAPair("17-17");
        var second = LinkAPair("23-23");
        Assert.Same(first.label, second.label);
        Assert.Contains(first.sparkles[0], second.sparkles);
        Assert.True(Node.Alive(first.label) && Node.Alive(first.sparkles[0]));
    }

    [Fact]
    public void CoinsCashAndLevelsPassingAMilestoneAreReported()
    {
        w.PlayFromLobby();
        var dots = Single<SDK>.Ins.dotManager!;
        Assert.False(dots.HasDot(DotEventConst.Token_N, 1000));
        // Adding the difference brings the balance to exactly 999 whatever it was before; the next
        // single coin then reaches 1000, which must count as passed.
        w.User.AddGold(999 - w.User.gold, "508");
        Assert.False(dots.HasDot(DotEventConst.Token_N, 1000));
        w.User.AddGold(1, "508");
        Assert.Equal((true, false), (dots.HasDot(DotEventConst.Token_N, 1000), dots.HasDot(DotEventConst.Token_N, 5000)));

        w.User.AddMoney(10 - w.User.money, "508", false);
        Assert.Equal((true, false), (dots.HasDot(DotEventConst.Coin_N, 10), dots.HasDot(DotEventConst.Coin_N, 40)));

        // Read before the message is sent, since the report is expected for the level after the
        // one just completed.
        var level = w.User.level;
        MsgManager.SendMsg(w.App.GameMsg.Game_Level_Complete);
        Assert.True(dots.HasDot(DotEventConst.Level_N, level + 1));
    }
}
