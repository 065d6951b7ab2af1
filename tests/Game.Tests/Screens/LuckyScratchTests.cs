/*
 * Drives the scratch cards in a headless game: simulated clicks and drags go in, and the view, the
 * player record and its saved copy are checked. Most tests begin with Open, which walks in from
 * the lobby, and then either rub the cover or call the view's progress handler with an exact
 * percentage. The last two tests go past the screen and ask ScratchRewards directly for its rows
 * and its forced prizes. Organic cases replace the world before anything else, because the
 * attribution is fixed when a world is built.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using game;
using game.managers;

namespace Game.Tests.Screens;

/// <summary>The lucky scratch cards opened from the lobby and rubbed with the pointer, on the shipped tables.</summary>
public class LuckyScratchTests : IDisposable
{
    /// <summary>
    /// Not readonly, because organic cases dispose this world and assign another; Dispose then
    /// releases whichever one is current.
    /// </summary>
    private ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private string Path => w.Prefab.Game_LuckyScratch;
    private LuckyScratchView View => w.View<LuckyScratchView>(Path)!;

    /// <summary>Opens the cards from the lobby, closes the first-time tutorial and lets the grid fill.</summary>
    private LuckyScratchView Open()
    {
        w.Click(w.Prefab.Game_Hall, "Bg/Bottom/ScratchBtn");
        // The tutorial appears on the first visit only, so the null check lets Open serve a player
        // who has already seen it.
        if (w.View<TutorialScratchCardView>(w.Prefab.Game_TutorialScratchCard) != null)
            w.Click(w.Prefab.Game_TutorialScratchCard, "Anim_ScratchTutorial_1/CardFrame");
        w.Host.Step();
        return View;
    }

    /// <summary>
    /// Looked up on every use, since each dealt card gets a new cover. A test that inspects a
    /// rubbed cover has to keep it in a local first.
    /// </summary>
    private RawImage Cover => View.eraseMask.uiTex!;

    /// <summary>
    /// Takes a point in the cover's own space and returns where the pointer must go. Local y 0
    /// matches pixel row 200, so strokes at -100 and 100 run through rows 100 and 300.
    /// </summary>
    private Vector2 OnCover(float x, float y) => Cover.transform.TransformPoint(new Vector2(x, y));

    /// <summary>Two strokes across the cover: well over half of it.</summary>
    private void ScratchMostOfTheCard()
    {
        foreach (var y in new[] { -100f, 100f }) w.Host.Drag(OnCover(-280, y), OnCover(279, y), steps: 8);
    }

    /// <summary>
    /// Reads the record back from the cache, not from memory, so it proves that a change was saved;
    /// it fails if nothing was written.
    /// </summary>
    private UserData Stored()
    {
        Assert.True(w.Fx.Cache.TryRead("PlayerGameData", out var text, out _));
        return System.Text.Json.JsonSerializer.Deserialize<UserData>(text, GameTools.RecordJson)!;
    }

    /// <summary>
    /// Rubbing sets alpha to 0, and the coordinates are texture pixels, not the local points
    /// OnCover takes.
    /// </summary>
    private static bool Cleared(RawImage cover, int x, int y) => cover.texture!.GetPixel(x, y).a == 0;

    [Fact]
    public void TheFirstCardPaysItsForcedCashPrizeAndBooksItTheMomentItIsJudged()
    {
        var view = Open();
        // scratch falls and scrathCount rises by one with each judged card. The similarly spelled
        // scratchCount is another field, which goes up with each watched ad.
        Assert.Equal((3, 0), (w.User.scratch, w.User.scrathCount));
        var prized = view.items.FindAll(i => i.isPriz);
        Assert.Equal(9, view.items.Count);
        Assert.Equal(3, prized.Count);
        Assert.All(prized, i => Assert.Equal((6, "dollar_us"), (i.config!.id, i.image!.sprite!.name))); // "1-2" draws 1: the 1.00 cash row
        Assert.All(view.items.Except(prized), i => Assert.StartsWith("scratch_pic_", i.image!.sprite!.name));
        Assert.Equal(3, ScratchRewardItemRender.count);

        var cover = Cover;
        ScratchMostOfTheCard();
        Assert.True(Cleared(cover, 20, 100) && Cleared(cover, 540, 300)); // under both strokes, left to right
        Assert.False(Cleared(cover, 280, 200));                            // between them
        // A quarter of a second is enough for the card to be judged but not for the next one to be
        // dealt, which would set isGameOver back to false.
        w.Host.RunFor(0.25f);

        Assert.True(view.isGameOver);
        Assert.Equal((2, 1, 1.0), (w.User.scratch, w.User.scrathCount, w.User.money));
        var stored = Stored();
        Assert.Equal((2, 1, 1.0), (stored.scratch, stored.scrathCount, stored.money)); // before the coin has flown
        // The same credit must also wait in the queue: type "1" marks cash, with the full amount
        // of 1.0.
        Assert.Contains(w.App.countryDataList!, c => (c.type, c.client_type, c.amount) == ("1", "504", 1.0));

        // By now the coin has landed and the label has caught up. The money is still 1.0, so the
        // arrival only updates the display and does not pay a second time.
        w.Host.RunFor(2f);
        Assert.Equal("$1.00", w.Text(Path, "Bg/Assets/Cash/Text"));
        Assert.False(view.isGameOver); // the next card
        Assert.NotSame(cover, Cover);
        Assert.Equal(1.0, w.User.money);
    }

    [Fact]
    public void TheCardIsJudgedOnceAtTheLimitAndNotJustBelowIt()
    {
        var view = Open();
        // Calling the handler directly gives exact percentages that a drag could not: 49.99 leaves
        // the card open and 50 judges it.
        view.OnEraserProgressEvent(49.99, 224000);
        Assert.False(view.isGameOver);
        Assert.Equal(3, w.User.scratch);

        view.OnEraserProgressEvent(50, 224000);
        // A stroke goes on reporting after the limit is reached. This second report must not use
        // up another card, so scratch ends at 2 and not 1.
        view.OnEraserProgressEvent(62.5, 224000);
        w.Host.Step();

        Assert.True(view.isGameOver);
        Assert.Equal((2, 1), (w.User.scratch, w.User.scrathCount));
    }

    [Fact]
    public void ACardWithoutThreeMatchingPrizesSaysSoAndDealsAgainASecondLater()
    {
        var view = Open();
        w.Host.Step();
        // The first card is dealt with a forced prize, so every cell is emptied to make it a
        // losing one.
        foreach (var item in view.items) item.SetData(null);
        view.OnEraserProgressEvent(50, 1);
        w.Host.Step(2);

        Assert.Equal(w.Lang("game.scratch.not.reward.tips"), w.Toast);
        // A losing card still costs one of the three, but credits neither cash nor gold.
        Assert.Equal((2, 0.0, 0.0), (w.User.scratch, w.User.money, w.User.gold));
        // Just over the one-second pause, after which isGameOver is false again because a new card
        // lies on the table.
        w.Host.RunFor(1.1f);
        Assert.False(view.isGameOver);
    }

    [Fact]
    public void WithNoCardsLeftATouchShowsTheTipAndClearsNothing()
    {
        // Set before the screen opens, so that the view starts with no cards.
        w.User.scratch = 0;
        Open();
        var cover = Cover;
        w.Host.Drag(OnCover(-200, 0), OnCover(200, 0));

        Assert.Equal(w.Lang("game.scratch.not.enough.count.tips"), w.Toast);
        // This pixel lies at the cover's centre, right on the path of the drag, so an accepted
        // touch would have cleared it.
        Assert.False(Cleared(cover, 280, 200));
        Assert.Equal("0", w.Text(Path, "Bg/BottomCards/Tag/Text"));
    }

    [Fact]
    public void AnAdBuysThreeCardsSavedAtOnceWithTheButtonOffUntilItEnds()
    {
        Open();
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/BtnConfirm");
        var button = w.Find(Path, "Bg/BtnConfirm").GetComponent<Button>()!;

        // Counts exact matches of this text, so the ad must have been asked for once; other
        // entries would not fail the check.
        Assert.Single(w.Ads.shows, "10013_");
        Assert.False(button.interactable);
        // The reward is reported first and the closing of the ad second, and the button is checked
        // only after both.
        w.Ads.RewardEarned();
        w.Ads.RewardHidden();
        w.Host.Step();

        Assert.True(button.interactable);
        // Three cards at the start plus three from the ad make 6, and the day's ad count goes from
        // 0 to 1.
        Assert.Equal((6, 1), (w.User.scratch, w.User.scratchCount));
        Assert.Equal((6, 1), (Stored().scratch, Stored().scratchCount));
        Assert.Equal("6", w.Text(Path, "Bg/BottomCards/Tag/Text"));
    }

    [Fact]
    public void TheTwentyFirstAdOfTheDayIsRefused()
    {
        w.User.scratchCount = 20;
        Open();
        // An ad is ready, so the empty list below shows that the daily limit stopped the request
        // and not a lack of ads.
        w.Ads.rewardedReady = true;
        w.Click(Path, "Bg/BtnConfirm");

        Assert.Empty(w.Ads.shows);
        Assert.Equal(w.Lang("game.scratch.not.enough.tips"), w.Toast);
        Assert.Equal(3, w.User.scratch);
    }

    [Fact]
    public void TheTutorialComesWithTheFirstVisitOnly()
    {
        w.Click(w.Prefab.Game_Hall, "Bg/Bottom/ScratchBtn");
        Assert.NotNull(w.View<TutorialScratchCardView>(w.Prefab.Game_TutorialScratchCard));
        // The guide flag is already set while the tutorial is still open, before the click that
        // closes it.
        Assert.Equal(1, w.User.scratchGuide);
        w.Click(w.Prefab.Game_TutorialScratchCard, "Anim_ScratchTutorial_1/CardFrame");
        w.Click(Path, "Bg/CloseBtn");
        Assert.Null(w.View<LuckyScratchView>(Path));

        w.Click(w.Prefab.Game_Hall, "Bg/Bottom/ScratchBtn");
        Assert.NotNull(w.View<LuckyScratchView>(Path));
        Assert.Null(w.View<TutorialScratchCardView>(w.Prefab.Game_TutorialScratchCard));
    }

    [Fact]
    public void OrganicPlayersSeeNoCashAndPlayEveryOrganicRow()
    {
        // The game is reached through static singletons, so the old world is disposed before the
        // next one starts.
        w.Dispose();
        w = new ScreenWorld(TestFun.isOrganic);
        var view = Open();

        // Organic players get each row with a positive weight2, whatever its balance band, in
        // table order.
        var organic = ConfigManager.Ins.GetConfigList<ScratchOrganicConfig>()!.FindAll(r => r.weight2 > 0);
        Assert.Equal(organic.Select(r => r.id), view.configs.Select(r => r.id));
        Assert.False(w.Find(Path, "Bg/Headline/Dollar").activeSelf);
        Assert.False(w.Find(Path, "Bg/Assets/Cash").activeSelf);
        Assert.Equal(LuckyScratchView.OrganicGoldPos, w.Find(Path, "Bg/Assets/Gold").Rect.anchoredPosition3D);
    }

    /// <summary>
    /// A row is kept when its weight in the player's column set is above 0 and its band holds the
    /// player's balance; organic players skip the band test.
    /// </summary>
    [Theory]
    [InlineData("US", false, new[] { 1, 3 })]  // the second column set
    [InlineData("ID", false, new[] { 2, 3 })]  // the first
    [InlineData("US", true, new[] { 1, 3, 4 })] // organic: every band
    public void RowsAreFilteredByTheBalanceBandAndThePlayersOwnColumnSet(string country, bool organic, int[] ids)
    {
        if (organic)
        {
            w.Dispose();
            w = new ScreenWorld(TestFun.isOrganic);
        }
        w.App.country = country;
        ScratchConfig Row(int id, string band, int weight1, int weight2) =>
            new() { id = id, balance = band, weight1 = weight1, weight2 = weight2, type1 = 1, type2 = 1, reward1 = 10, reward2 = 10 };
        // The new player's balance falls in "0-40". US reads weight2, so rows 1 and 3 remain; ID
        // reads weight1, so 2 and 3 remain. Organic reads weight2 in both bands, which adds row 4.
        var rows = new List<object> { Row(1, "0-40", 0, 5), Row(2, "0-40", 4, 0), Row(3, "0-40", 1, 1), Row(4, "40-70", 3, 3) };
        // Tables are stored under their class name, and the organic one is read as
        // ScratchOrganicConfig, so its rows are converted to that type first.
        ConfigManager.Ins.configlist[organic ? "ScratchOrganicConfig" : "ScratchConfig"] =
            organic ? rows.Cast<ScratchConfig>().Select(GameTools.CopyTo<ScratchConfig, ScratchOrganicConfig>).Cast<object>().ToList() : rows;

        Assert.Equal(ids, ScratchRewards.Rows().Select(r => r.id));
    }

    [Theory]
    [InlineData(1, 2, "0-40", 6)]   // "1-2": the 1.00 cash row of the band
    [InlineData(2, 1, "0-40", 3)]   // "500-501": the 500 gold row
    [InlineData(2, 1, "40-70", 9)]
    public void APrizeOrdinalForcesTheFirstRowOfItsAmountAndType(int ordinal, int type, string band, int id)
    {
        var rows = ConfigManager.Ins.GetConfigList<ScratchConfig>("balance", band);

        // Ordinals count from 1 but PrizeRow takes an index from 0. The second prize is 500 gold
        // in either band, yet it is row 3 in "0-40" and row 9 in "40-70".
        var prize = ScratchRewards.PrizeRow(rows, ordinal - 1, organic: false);

        Assert.Equal((id, type), (prize!.id, prize.type2));
    }
}
