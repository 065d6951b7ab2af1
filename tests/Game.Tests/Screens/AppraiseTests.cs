/*
 * Drives the rating prompt through clicks on its real nodes and reads the result from the user
 * record, the toast and the captured links. ScreenWorld supplies the running game and OpenedLinks
 * collects the addresses the game opens. Restarting the world shows what was saved, and restarting
 * a day later shows what survives the change of day.
 */
using game;
using game.managers;

namespace Game.Tests.Screens;

/// <summary>The rating prompt on the shipped template: stars, submit, close, and when it asks again.</summary>
public sealed class AppraiseTests : IDisposable
{
    private readonly ScreenWorld w = new();
    private readonly OpenedLinks links = new();

    public AppraiseTests() => w.WaitForServerData(); // the top bars may ask for a rating from now on

    public void Dispose()
    {
        links.Dispose();
        w.Dispose();
    }

    private string Path => w.Prefab.Game_Appraise;
    private AppraiseView? View => w.View<AppraiseView>(Path);

    /// <summary>
    /// Steps one frame after opening, before a test looks at the stars or clicks.
    /// </summary>
    private AppraiseView Open()
    {
        var view = Views.Open<AppraiseView>()!;
        w.Host.Step();
        return view;
    }

    private int LitStars() => Enumerable.Range(0, 5).Count(k => w.Find(Path, $"Bg/ContentBg/{k}/Select").activeSelf);

    [Theory]
    [InlineData(2, false, 0)] // three stars: no store page; forgotten by the next day
    [InlineData(4, true, 5)]  // five stars: the store page; kept for good
    public void ATappedStarRatesByItsOwnPositionAndSubmitKeepsTheAnswer(int star, bool storePage, int nextDay)
    {
        Open();
        Assert.Equal(0, LitStars());
        // Star nodes count from 0 and ratings from 1: tapping node 2 lights three stars and sets
        // appraiseIndex to 3.
        w.Click(Path, $"Bg/ContentBg/{star}");
        Assert.Equal((star + 1, star + 1), (LitStars(), w.User.appraiseIndex));

        w.Click(Path, "Bg/SubBtn");
        Assert.Null(View);
        Assert.Equal(w.Lang("appraise.tips"), w.Toast);
        Assert.Equal(storePage ? [ConfigManager.Ins.GetGlobalValue("game.download.url")] : [], links.Urls);

        // A restart on the same day keeps either answer. One day later three stars fall back to
        // (0, 0), so the prompt may ask again, while five stars stay at (1, 5).
        w.Restart();
        Assert.Equal((1, star + 1), (w.User.isAppraise, w.User.appraiseIndex));
        w.Restart(days: 1);
        Assert.Equal((nextDay > 0 ? 1 : 0, nextDay), (w.User.isAppraise, w.User.appraiseIndex));
    }

    [Fact]
    public void SubmitWaitsForAStarAndClosingWithoutOneStillCountsAsAnswered()
    {
        var view = Open();
        Assert.False(view.SubBtn!.interactable);
        // Clicking the disabled button must leave the prompt open and the record unanswered.
        w.Click(Path, "Bg/SubBtn");
        Assert.NotNull(View);
        Assert.Equal(0, w.User.isAppraise);

        w.Click(Path, "Bg/CloseBtn");
        Assert.Null(View);
        Assert.Empty(links.Urls);
        w.Restart();
        // An answer without a rating is stored as isAppraise 1 with appraiseIndex 0.
        Assert.Equal((1, 0), (w.User.isAppraise, w.User.appraiseIndex));
    }

    [Fact]
    public void OnceAnsweredThePromptDoesNotComeBack()
    {
        w.User.isFristDay = false;
        // Takes the amount from the same config key the top bar uses, so the test follows a
        // changed threshold.
        w.User.AddGold(ConfigManager.Ins.GetGlobalIntValue(GameTopCommView.AppraiseGoldKey, 0), "501");
        w.Host.Step();
        Assert.NotNull(View);
        w.Click(Path, "Bg/ContentBg/3");
        w.Click(Path, "Bg/SubBtn");

        w.ReopenLobby();
        // A further gold gain gives the top bar another occasion to ask, which the stored answer
        // must suppress.
        w.User.AddGold(10, "501");
        w.Host.Step();
        Assert.Null(View);
    }
}
