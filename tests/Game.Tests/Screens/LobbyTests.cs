/*
 * Checks the lobby in three areas: strength recovered while away or by a finished countdown, the
 * ads and views behind its buttons, and the layout for organic and non-organic players. Most tests
 * write the record and the recovery key first and then reopen the lobby, which works out its state
 * on opening. A player kind is fixed when a ScreenWorld is built, so tests that need another kind
 * dispose the world and build a new one.
 */
using game;
using game.Components;

namespace Game.Tests.Screens;

/// <summary>Strength recovery over real time, and the interstitials and views that the lobby's buttons open.</summary>
public class LobbyTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace it; the old world is disposed first and Dispose
    /// ends whichever one is current.
    /// </summary>
    private ScreenWorld w = new();
    public void Dispose() => w.Dispose();

    private long Now => GameTools.TimeStampSeconds();
    /// <summary>
    /// Null means the key is absent, which a default of 0 could not tell from a stored 0.
    /// </summary>
    private long? Stored => w.Fx.Cache.HasKey(GameHallView.RecoveryKey) ? w.Fx.Cache.GetInt(GameHallView.RecoveryKey, 0) : null;

    private GameHallView Lobby(double strength, long? recoveryStart)
    {
        w.User.strength = strength;
        // Without a start time the key is removed, so a leftover one cannot credit points to the
        // test.
        if (recoveryStart is { } s) w.Fx.Cache.SetInt(GameHallView.RecoveryKey, s);
        else w.Fx.Cache.DeleteKey(GameHallView.RecoveryKey);
        return w.ReopenLobby();
    }

    private string Hall(string node) => w.Text(w.Prefab.Game_Hall, node);

    [Fact]
    public void AFreshIntervalStartsNowAndTheCountdownReadsTheFullHour()
    {
        var before = Now;
        Lobby(3, null);
        // The time read before and the time read now bracket the stored start, so a second passing
        // in between does no harm.
        Assert.InRange(Stored!.Value, before, Now);
        w.Host.RunFor(1.1f);
        Assert.Equal("60:00", Hall("Bg/Top/StrengthTime/TimeText"));
        Assert.True(w.Find(w.Prefab.Game_Hall, "Bg/Top/StrengthTime").activeInHierarchy);
        Assert.Equal(3, w.User.strength);
    }

    [Fact]
    public void ComingBackAfterTwoAndAHalfIntervalsCreditsTwoAndCountsTheHalfLeft()
    {
        // An interval is 3600 s, so 9000 s hold two whole ones and 1800 s over. Strength goes from
        // 2 to 4, the stored start moves on by 7200, and the countdown shows about 30:00 instead
        // of losing the half interval.
        var start = Now - 9000; // 2.5 h ago
        Lobby(2, start);
        Assert.Equal(4, w.User.strength);
        Assert.Equal(start + 7200, Stored);
        w.Host.RunFor(1.1f);
        Assert.InRange(Hall("Bg/Top/StrengthTime/TimeText"), "29:58", "30:00");
        Assert.Equal([true, true, true, true, false], PipsLit());
    }

    /// <summary>
    /// Forty hours would credit far more than fits, so 3 stops at the cap of 5. A strength of 7 is
    /// already above the cap and is not cut down. The number is written just above the cap; at 5
    /// the lit pips say it all.
    /// </summary>
    [Theory]
    [InlineData(3.0, 40 * 3600L, "")]
    [InlineData(7.0, 600L, "7")]
    public void AtOrAboveTheCapTheKeyGoesAndNoCountdownShows(double strength, long secondsAgo, string number)
    {
        Lobby(strength, Now - secondsAgo);
        Assert.Equal(Math.Max(5, strength), w.User.strength);
        Assert.Null(Stored);
        w.Host.RunFor(0.1f);
        Assert.False(w.Find(w.Prefab.Game_Hall, "Bg/Top/StrengthTime").activeInHierarchy);
        Assert.Equal(number, Hall("Bg/Top/Strength/Text"));
        Assert.All(PipsLit(), Assert.True);
    }

    [Theory]
    [InlineData(4.0, 5.0, false)]
    [InlineData(3.0, 4.0, true)]
    public void AFinishedCountdownAddsOnePointAndStartsAnotherIntervalBelowTheCap(double strength, double after, bool again)
    {
        // With 3598 of 3600 seconds gone, running 3.2 s passes the end once. From 4 the cap is
        // reached and the key goes; from 3 a new interval begins.
        var hall = Lobby(strength, Now - 3598); // two seconds left
        w.Host.RunFor(3.2f);
        Assert.Equal(after, w.User.strength);
        Assert.Equal(again, Stored != null);
        // The new interval starts when the old one ended, not when the lobby was opened.
        if (again) Assert.InRange(Stored!.Value, Now - 2, Now);
        Assert.Equal(again, hall.countDownComp!.isRunning && w.Find(w.Prefab.Game_Hall, "Bg/Top/StrengthTime").activeInHierarchy);
    }

    /// <summary>
    /// The nodes are numbered against the filling order: i = 0 reads Item5 and i = 4 reads Item1,
    /// so four points give four true values and then false.
    /// </summary>
    private bool[] PipsLit() => Enumerable.Range(0, 5)
        .Select(i => w.Find(w.Prefab.Game_Hall, $"Bg/Top/Strength/Item{5 - i}/Select").activeSelf).ToArray();

    // ---------------------------------------------------------------- starting a level

    private void Start(TestFun kind, long loginDay, long startCount, int level, double strength)
    {
        if (w.App.testFun != kind)
        {
            w.Dispose();
            w = new ScreenWorld(kind);
        }
        // Set before the lobby reopens; signIn at 1 keeps the sign-in from opening by itself on a
        // later login day and covering the start button.
        w.User.loginDay = loginDay;
        w.User.signIn = 1;
        w.User.startGameCount = startCount;
        w.User.level = level;
        w.User.strength = strength;
        w.ReopenLobby();
        w.Ads.interstitialReady = true;
        w.Click(w.Prefab.Game_Hall, "Bg/StartBtn/Bg");
    }

    [Theory]
    // non-organic, third login day: every other start from the third one shows "20013"
    [InlineData(TestFun.isNotOrganic, 3, 2, 1, 3.0, "20013_", 3, 2.0)]
    [InlineData(TestFun.isNotOrganic, 3, 3, 1, 3.0, null, 4, 2.0)]
    [InlineData(TestFun.isNotOrganic, 3, 0, 1, 3.0, null, 1, 2.0)]
    [InlineData(TestFun.isNotOrganic, 2, 2, 1, 3.0, null, 3, 2.0)]
    // no strength: the even-count rule still runs and counts, then the offer opens instead of the level
    [InlineData(TestFun.isNotOrganic, 3, 4, 1, 0.0, "20013_", 5, 0.0)]
    // organic below level 5: never an interstitial
    [InlineData(TestFun.isOrganic, 5, 2, 4, 3.0, null, 3, 2.0)]
    public void StartingALevelShowsTheInterstitialsOfTheRules(TestFun kind, long loginDay, long count, int level,
        double strength, string? placement, long countAfter, double strengthAfter)
    {
        // The count passed in is the one before the click: 2 means this is the third start, which
        // shows the ad and leaves 3.
        Start(kind, loginDay, count, level, strength);
        Assert.Equal(placement == null ? [] : [placement], w.Ads.shows);
        Assert.Equal(countAfter, w.User.startGameCount);
        Assert.Equal(strengthAfter, w.User.strength);
        // With no strength the offer takes the level's place, though the start was still counted.
        Assert.Equal(strength <= 0, w.View<GameExtraView>(w.Prefab.Game_Extra) != null);
    }

    [Fact]
    public void AnOrganicPlayerFromLevelFiveWaitsForTheLevelInterstitialAndKeepsTheCount()
    {
        // The level's ad holds the start back: while it is up, neither the count nor the strength
        // has changed.
        Start(TestFun.isOrganic, 1, 2, 5, 1.0);
        Assert.Equal(["20014_"], w.Ads.shows);
        Assert.Equal((2L, 1.0), (w.User.startGameCount, w.User.strength));
        w.Ads.InterHidden();
        w.Host.Step();
        // Closing the ad spends the point, 1 to 0, but this path leaves startGameCount at 2.
        Assert.Equal((2L, 0.0), (w.User.startGameCount, w.User.strength));
    }

    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 0, false)]
    public void ALaterLoginDayWithNothingSignedOpensTheSignInByItself(long loginDay, int signIn, bool opens)
    {
        w.User.loginDay = loginDay;
        w.User.signIn = signIn;
        w.ReopenLobby();
        Assert.Equal(opens, w.View<SignInView>(w.Prefab.Game_Signin) != null);
        Assert.Null(w.Toast);
        // Takes the sign-in away, where it opened, so that the following click reaches the lobby's
        // own button.
        game.managers.Views.Hide<SignInView>();
        w.Host.Step();
        w.Click(w.Prefab.Game_Hall, "Bg/Bottom/SkinBtn");
        Assert.Equal(w.Lang("game.fun.not.tips"), w.Toast);
    }

    [Theory]
    [InlineData(TestFun.isNotOrganic, true, -320f)]
    [InlineData(TestFun.isOrganic, false, -160f)]
    public void OrganicPlayersSeeNoCashAndAHigherStrengthPanel(TestFun kind, bool cash, float topY)
    {
        if (kind != w.App.testFun) { w.Dispose(); w = new ScreenWorld(kind); }
        w.ReopenLobby();
        w.Host.RunFor(0.6f);
        Assert.Equal(cash, w.Find(w.Prefab.Game_Hall, "Bg/TopComm/MoneyItem").activeSelf);
        Assert.Equal(cash, w.Find(w.Prefab.Game_Hall, "Bg/TopComm/Falg").activeSelf);
        // Y grows upwards, so -160 lies higher than -320: the strength panel moves up where the
        // cash counter is missing.
        Assert.Equal(topY, w.Find(w.Prefab.Game_Hall, "Bg/Top").Rect.anchoredPosition.Y);
        Assert.Equal("LV." + w.User.level, Hall("Bg/StartBtn/Level/Text"));
        Assert.Equal(w.Lang("game.hall.scratch.txt"), Hall("Bg/Bottom/ScratchBtn/Text"));
    }

    // Attribution answers 4 s after start and the login never answers: for the first seconds every player is
    // laid out as organic, and the lobby takes the answer's layout as soon as it comes.
    [Theory]
    [InlineData("Organic", false, -160f)]
    [InlineData("Non-organic", true, -320f)]
    public void UntilAttributionAnswersThePlayerIsOrganicAndTheLobbyReLaysOnTheAnswer(string status, bool cash, float topY)
    {
        w.Dispose();
        w = new ScreenWorld(TestFun.Default, ("afStatus", status), ("attributionSeconds", "4"));
        // A null reply stands for a login that never answers, so a change of layout can come from
        // attribution alone.
        w.Transport.reply = _ => null;
        Assert.True(PlayerKind.IsOrganic);
        Assert.Equal((false, false, -160f), Layout());

        // Together with the time the world took to start, these three seconds pass the four-second
        // answer. The lobby is not reopened, so it must lay itself out again.
        w.Host.RunFor(3f);
        Assert.Equal((cash, cash, topY), Layout());
    }

    private (bool money, bool flag, float topY) Layout() =>
        (w.Find(w.Prefab.Game_Hall, "Bg/TopComm/MoneyItem").activeSelf,
         w.Find(w.Prefab.Game_Hall, "Bg/TopComm/Falg").activeSelf,
         w.Find(w.Prefab.Game_Hall, "Bg/Top").Rect.anchoredPosition.Y);

    [Fact]
    public void ThePlayScreenCoversTheLobbysBackgroundUntilThePlayerGoesHomeAndItsAtlasMayLeaveTheGpu()
    {
        w.PlayFromLobby();
        // The component is held across the whole test, so the last assertion looks at the same
        // image after the play screen has closed.
        var background = w.Find(w.Prefab.Game_Hall, "Bg").GetComponent<Engine.UI.Image>()!;
        Assert.False(background.enabled);
        // Hiding the image alone would keep its texture loaded; this flag permits unloading while
        // nothing draws it.
        Assert.True(background.sprite!.texture.unloadWhenUndrawn);

        w.Click(ScreenWorld.PlayScreen, "Top/HomeBtn");
        Assert.Null(w.View<GameView>(ScreenWorld.PlayScreen));
        Assert.True(background.enabled);
    }
}
