/*
 * Presses named keys on the host and checks which button of the topmost screen reacts. Play starts
 * a level from the lobby with a chosen stock of props, and OpenOffer brings up the strength offer.
 * Key presses and then lets half a second pass, while tests that must look between a press and its
 * effects call PressKey directly. Results are read from the open views, the fake ads, the prop
 * counts and the tiles on the board.
 */
using Engine;
using game;
using game.managers;

namespace Game.Tests.Screens;

/// <summary>The desktop's keys press the buttons of the screen that is up, and nothing else: the prop keys in
/// play, Escape and the mouse's back button on a pop-up, Space and Enter for a pop-up's obvious choice; no key
/// acts while an ad is up.</summary>
public class KeyMapTests : IDisposable
{
    private readonly ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private const string Screen = "Prefab/Theme3/GamePrefab";
    private GameLogic Logic => Single<GameLogic>.Ins;
    /// <summary>
    /// Counts what is still visible rather than the list's length, since a slot can be null, hold a
    /// dead node or have its image switched off.
    /// </summary>
    private int TilesLeft => Logic.mapList!.Count(t => t != null && Node.Alive(t.node) && t.image != null && t.image.node.activeSelf);

    /// <summary>
    /// Everything on the record is set before the lobby reopens. With signIn at 1 the sign-in
    /// pop-up does not open by itself and get in the way of the start button.
    /// </summary>
    private void Play(int propsEach)
    {
        w.User.signIn = 1;
        w.User.propList = new[] { PropConst.Hide, PropConst.Tips, PropConst.Reset }.Select(id => new PropData { id = id, num = propsEach }).ToList();
        w.ReopenLobby();
        w.Click(w.Prefab.Game_Hall, "Bg/StartBtn/Bg");
        w.Host.RunFor(0.5f);
        Assert.NotNull(w.View<GameView>(Screen));
    }

    private void Key(string name)
    {
        w.Host.PressKey(name);
        w.Host.RunFor(0.5f);
    }

    private GameExtraView? Offer => w.View<GameExtraView>(w.Prefab.Game_Extra);

    private void OpenOffer()
    {
        w.ReopenLobby();
        w.Click(w.Prefab.Game_Hall, "Bg/Top/Strength/AddStrengthBtn");
        Assert.NotNull(Offer);
    }

    /// <summary>
    /// Key, prop id and the start of the ad placement. The letters do not follow the constant
    /// names: H runs Tips, not Hide, and R runs Hide, not Reset.
    /// </summary>
    public static TheoryData<string, int, string> PropKeys => new()
    {
        { "H", PropConst.Tips, "10016_" },
        { "S", PropConst.Reset, "10017_" },
        { "R", PropConst.Hide, "10015_" },
    };

    [Theory]
    [MemberData(nameof(PropKeys))]
    public void APropKeyRunsAnOwnedPropAndCostsOne(string key, int id, string placement)
    {
        Play(propsEach: 2);
        if (id == PropConst.Reset) Logic.TipTile(); // a highlighted pair: the shuffle clears it
        // Taken after the optional TipTile and before the key, so the difference is the key's own
        // doing.
        var tiles = TilesLeft;
        Key(key);
        Assert.Equal(1, w.User.GetProp(id)!.num);
        // The stock starts at two each, so a key wired to the wrong prop shows up as a count other
        // than 2 here.
        Assert.All(w.User.propList.Where(p => p.id != id), p => Assert.Equal(2, p.num));
        Assert.DoesNotContain(w.Ads.shows, s => s.StartsWith(placement));
        // Hide takes one pair off the board, hence two tiles fewer; the other two props are judged
        // by the highlighted pair instead.
        if (id == PropConst.Hide) Assert.Equal(tiles - 2, TilesLeft);
        if (id == PropConst.Tips) Assert.All(Logic.tipsList, t => Assert.True(t != null && t.selected));
        // The shuffle empties the entries of tipsList, so they are compared with null rather than
        // the list with empty.
        if (id == PropConst.Reset) Assert.All(Logic.tipsList, t => Assert.Null(t));
    }

    [Theory]
    [MemberData(nameof(PropKeys))]
    public void WithNoneLeftAPropKeyAsksForTheAdOfItsButtonAndNoKeyActsUntilTheAdHasGone(string key, int id, string placement)
    {
        // An empty stock sends the key down the ad path. The fake ad is then walked through its
        // stages by hand: displayed, earned, hidden.
        Play(propsEach: 0);
        w.Ads.rewardedReady = true;
        var tiles = TilesLeft;
        w.Host.PressKey(key);
        Assert.Single(w.Ads.shows);
        Assert.StartsWith(placement, w.Ads.shows[0]);
        w.Ads.RewardDisplayed();

        // The ad is up: every key, the same one again included, does nothing.
        w.Ads.rewardedReady = true;
        // Another rewarded ad is ready at this point, so a count that stays at one proves the keys
        // were ignored and not merely left without an ad to show.
        foreach (var other in new[] { key, "H", "S", "R", "Escape", "Back", "Space", "Enter" }) w.Host.PressKey(other);
        Assert.Single(w.Ads.shows);
        Assert.NotNull(w.View<GameView>(Screen));

        // It has paid but is still up: still nothing.
        w.Ads.RewardEarned();
        w.Host.PressKey(key);
        Assert.Single(w.Ads.shows);

        w.Ads.RewardHidden();
        w.Host.RunFor(0.5f);
        // The same key works again once the ad is hidden, and asks for a second ad because the
        // first reward was not left in stock.
        w.Host.PressKey(key);
        Assert.Equal(2, w.Ads.shows.Count);
        Assert.Equal(0, w.User.GetProp(id)!.num);
        // R may have removed a pair while H and S leave the number alone, so the shared check
        // allows equal or fewer.
        Assert.True(TilesLeft <= tiles);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Back")]
    public void EscapeOrTheBackButtonInPlayKeepsTheLevelAndItsStrength(string key)
    {
        Play(propsEach: 1);
        // Read after Play, because starting the level has already cost a point.
        var strength = w.User.strength;
        Key(key);
        Assert.NotNull(w.View<GameView>(Screen));
        Assert.Equal(strength, w.User.strength);
        Assert.Equal(GameStatus.Game, w.App.gameStatus);
    }

    [Theory]
    [InlineData("Escape", "Bg/Top/Strength/AddStrengthBtn", "Prefab/Modules/GameExtra")]
    [InlineData("Back", "Bg/Top/Strength/AddStrengthBtn", "Prefab/Modules/GameExtra")]
    [InlineData("Escape", "Bg/SettingBtn", "Prefab/Modules/GameSetting")]
    [InlineData("Back", "Bg/SettingBtn", "Prefab/Modules/GameSetting")]
    public void EscapeOrTheBackButtonClosesTheTopPopUp(string key, string opener, string popUp)
    {
        w.ReopenLobby();
        w.Click(w.Prefab.Game_Hall, opener);
        Assert.True(w.UI.uiList.ContainsKey(popUp));
        // The first press must close the pop-up and leave the lobby below it open; the second
        // finds just the lobby and must not close that too.
        Key(key);
        Assert.Null(w.View<game.Components.UIBehaviour>(popUp));
        Assert.NotNull(w.View<GameHallView>(w.Prefab.Game_Hall));
        Key(key); // nothing left to close: the lobby stays
        Assert.NotNull(w.View<GameHallView>(w.Prefab.Game_Hall));
    }

    /// <summary>
    /// Turns the readable label of a theory row into the opened view; an unknown label throws, so a
    /// mistyped row cannot pass unnoticed.
    /// </summary>
    private static game.Components.UIBehaviour? OpenOverTheLobby(string popUp) => popUp switch
    {
        "sign-in" => Views.Open<SignInView>(),
        "rating" => Views.Open<AppraiseView>(),
        "prize wheel" => Views.Open<TurntableView>(),
        "flip cards" => Views.Open<FlipPlacardView>(),
        "scratch cards" => Views.Open<LuckyScratchView>(),
        "cash-out" => Views.Open<CashOutView>(),
        _ => throw new ArgumentException(popUp),
    };

    [Theory]
    [InlineData("Escape", "sign-in")]
    [InlineData("Back", "rating")]
    [InlineData("Escape", "prize wheel")]
    [InlineData("Back", "flip cards")]
    [InlineData("Escape", "scratch cards")]
    [InlineData("Back", "cash-out")]
    public void EscapeOrTheBackButtonClosesEachPopUpOfTheLobby(string key, string popUp)
    {
        w.ReopenLobby();
        var view = OpenOverTheLobby(popUp);
        Assert.NotNull(view);
        w.Host.RunFor(6f); // the flip cards show their close button once dealt, covered and shuffled
        // Confirms that the opened view is the one the keys will act on, so the change after the
        // press can be put down to the key.
        Assert.Same(view, KeyMap.TopView());
        Key(key);
        Assert.IsType<GameHallView>(KeyMap.TopView());
    }

    /// <summary>
    /// The records are a panel inside the cash-out view, not a view of their own: TopView stays the
    /// same while the first Escape hides the panel, and the second closes the view.
    /// </summary>
    [Fact]
    public void OnTheCashOutScreenEscapeClosesTheRecordsFirstThenTheScreen()
    {
        w.ReopenLobby();
        var view = Views.Open<CashOutView>()!;
        w.Host.Step();
        w.Click(w.Prefab.Game_CashOut, "Bg/RecordBtn");
        Assert.True(view.popRecord!.node.activeSelf);
        Key("Escape");
        Assert.False(view.popRecord.node.activeSelf);
        Assert.Same(view, KeyMap.TopView());
        Key("Escape");
        Assert.IsType<GameHallView>(KeyMap.TopView());
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void SpaceOrEnterCollectsOnTheOfferAsItsButtonDoes(string key)
    {
        OpenOffer();
        w.Ads.rewardedReady = true;
        var strength = w.User.strength;
        w.Host.PressKey(key);
        // The placement shows that the key took the path of the offer's ad button; the strength
        // comes after the ad is earned and hidden.
        Assert.Single(w.Ads.shows, s => s.StartsWith(BIConst.TiLi));
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.RunFor(0.5f);
        Assert.Null(Offer);
        Assert.Equal(strength + ConfigManager.Ins.GetGlobalIntValue("game.strength.add.count", 0), w.User.strength);
    }

    [Fact]
    public void OnTheSettlementEscapeKeepsTheRewardEnterCollectsItAndThePropKeysAreCovered()
    {
        Play(propsEach: 1);
        // Shown directly on the pop layer over a running level, so no level has to be won. The
        // callback is attached before any key, to catch an early collect as well.
        var settlement = w.UI.Show<SettlementView>(w.Prefab.Game_Settlement, UILayerIndex.PopLayer)!;
        settlement.SetData(1.5, 120);
        var collected = new List<(double, double)>();
        settlement.onFinish = (money, gold) => collected.Add((money, gold));
        w.Host.Step();

        // With one of each prop in stock, a key that got through to the play screen would lower a
        // count; Escape and Back must neither close the settlement nor collect.
        foreach (var key in new[] { "Escape", "Back", "H", "S", "R" }) Key(key);
        Assert.NotNull(w.View<SettlementView>(w.Prefab.Game_Settlement));
        Assert.Empty(collected);
        Assert.All(w.User.propList, p => Assert.Equal(1, p.num));

        Key("Enter");
        // A single entry with the amounts given to SetData: Enter collects once, 1.5 in money and
        // 120 in gold.
        Assert.Equal([(1.5, 120.0)], collected);
        Assert.Null(w.View<SettlementView>(w.Prefab.Game_Settlement));
    }
}
