/*
 * Checks what GameController does around a link and at the end of a level: prizes, bubbles, wheel,
 * flip cards, reshuffles and settlement. Controller loads the tables a test names and starts a new
 * controller; Pair or w.Board then lays out tiles, and the tests call the controller directly or
 * click tiles through w.Logic. Results are read from the player data, the log and the count of
 * opened views. A view opens only if its template was registered with w.ViewTemplates, and some
 * tests leave one out on purpose.
 */
using Engine;
using game;
using game.managers;

namespace Game.Tests.Puzzle;

public class LevelControllerTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    public void Dispose() => w.Dispose();

    private const string Wheel = "Prefab/Modules/TurntablePrefab";
    private const string FlipCards = "Prefab/Modules/FlipCard";
    private const string Settlement = "Prefab/Modules/Settlement";
    private const string SignIn = "Prefab/Modules/SignInPrefab";

    /// <summary>
    /// The tables come first because InitData reads its settings from them. Reset drops the shared
    /// instance, so limits and counters of an earlier controller do not carry over.
    /// </summary>
    private GameController Controller(params (string name, string json)[] tables)
    {
        w.Tables(tables);
        GameController.Reset();
        var c = GameController.Ins;
        c.InitData();
        return c;
    }

    /// <summary>
    /// CheckReward takes the two linked tiles from a line view, so a bare one with both ends set
    /// stands for a finished link.
    /// </summary>
    private static DrawLineView Line(TileItem a, TileItem b)
    {
        var view = new Node("Line").AddComponent<DrawLineView>();
        view.a = a;
        view.b = b;
        return view;
    }

    /// <summary>
    /// Lays out three rows of two equal tiles and returns the two A's, which lie side by side at
    /// (1, 1) and (2, 1).
    /// </summary>
    private (TileItem a, TileItem b) Pair()
    {
        w.Board(["....", ".AA.", ".BB.", ".CC.", "...."]);
        return (w.At(1, 1), w.At(2, 1));
    }

    // ---------------------------------------------------------------- pair prizes

    [Fact]
    public void ACoinPrizeOfTenToTwentyPaysWholeCoinsFromTenToNineteen()
    {
        var c = Controller();
        var (a, b) = Pair();
        (a.type1, a.reward) = (1, "10-20");
        // The prize is set on tile a alone and stays there, so the same link can be paid 300
        // times. With ten possible amounts, both 10 and 19 are then practically certain to appear.
        var paid = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            var before = w.User.gold;
            c.CheckReward(Line(a, b));
            paid.Add(w.User.gold - before);
        }
        Assert.All(paid, p => Assert.Equal(Math.Floor(p), p));
        Assert.Equal((10.0, 19.0), (paid.Min(), paid.Max()));
    }

    [Fact]
    public void ACashPrizeIsDrawnToTwoDecimalsThenMultiplied()
    {
        var c = Controller();
        w.fx.App.multiple = 2;
        var (a, b) = Pair();
        (a.type1, a.reward) = (2, "0.10-0.30");
        var paid = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            var before = w.User.money;
            c.CheckReward(Line(a, b));
            // Subtracting balances leaves floating-point noise, which rounding to six places
            // removes before the range check.
            paid.Add(Math.Round(w.User.money - before, 6));
        }
        // The draw is rounded to 2 decimals, so a draw just under 0.30 pays 0.30 × 2.
        Assert.All(paid, p => Assert.InRange(p, 0.20, 0.60));
        // Half of each payment must be a whole number of cents, which shows that rounding came
        // before the multiplication by 2.
        Assert.All(paid, p => Assert.Equal(Math.Round(p / 2, 2), p / 2, 6));
        Assert.True(paid.Max() > 0.55 && paid.Min() < 0.25);
    }

    /// <summary>
    /// In double arithmetic 0.07 * 5 is 0.35000000000000003, so the exact comparison passes only if
    /// the product is rounded to cents. The country record must hold the same amount as the
    /// balance.
    /// </summary>
    [Fact]
    public void AMultipliedCashPrizeIsBookedInWholeCents()
    {
        var c = Controller();
        w.fx.App.multiple = 5;
        var (a, b) = Pair();
        (a.type1, a.reward) = (2, "0.07-0.07");
        c.CheckReward(Line(a, b));
        Assert.Equal(0.35, w.User.money);
        Assert.Equal(0.35, w.fx.App.countryDataList!.Single().amount);
    }

    /// <summary>
    /// For type 3 the reward range names the prop id, 10000, and number says how many are paid;
    /// type 4 pays number as strength. Type 2 with a 0-0 range pays nothing, although its number is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(3, "10000-10000", 2, "prop")]
    [InlineData(4, "0-0", 1, "strength")]
    [InlineData(0, "0-0", 3, "nothing")]
    [InlineData(2, "0-0", 1, "nothing")]
    public void PropAndStrengthPrizesPayTheirNumberAtOnce(int type1, string reward, int number, string pays)
    {
        var c = Controller();
        var (a, b) = Pair();
        (a.type1, a.reward, a.number) = (type1, reward, number);
        // A player without an entry for this prop counts as having 0 of it.
        var props = w.User.GetProp(10000)?.num ?? 0;
        var strength = w.User.strength;
        var gold = w.User.gold;
        var money = w.User.money;
        c.CheckReward(Line(a, b));
        Assert.Equal(props + (pays == "prop" ? number : 0), w.User.GetProp(10000)?.num ?? 0);
        Assert.Equal(strength + (pays == "strength" ? number : 0), w.User.strength);
        Assert.Equal((gold, money), (w.User.gold, w.User.money));
    }

    // ---------------------------------------------------------------- bubbles and the wheel

    [Fact]
    public void TheFirstBubbleShowsAfterThreeFourOrFiveLinks()
    {
        // The range 3-6 leaves out its upper bound, so 3, 4 and 5 are the possible limits. Sixty
        // trials make it practically certain that each is drawn at least once.
        var firsts = new HashSet<int>();
        for (var trial = 0; trial < 60; trial++)
        {
            // A new controller for each trial draws a new limit and starts counting links from
            // zero.
            var c = Controller(("Global", """[{"key":"game.tile.clearup.limit","value":"3-6"}]"""));
            Pair();
            var links = 0;
            // The cap of ten links ends the loop even if no bubble ever appears; the final check
            // then fails on the count.
            while (c.bubblelist.Count == 0 && links < 10)
            {
                links++;
                // InitBubble does not count links itself here: the caller raises clearUpCount
                // first.
                c.clearUpCount++;
                c.InitBubble();
            }
            firsts.Add(links);
        }
        Assert.Equal([3, 4, 5], firsts.Order());
    }

    [Fact]
    public void ABubbleSitsInItsTilesBottomRightCornerAndNoMoreThanTheLimitArePlaced()
    {
        // The range 1-2 can only give a limit of 1, so six links offer more chances than the
        // bubble limit of 2 allows.
        var c = Controller(("Global", """[{"key":"game.tile.clearup.limit","value":"1-2"},{"key":"game.tile.bubble.limit","value":"2"}]"""));
        Pair();
        for (var i = 0; i < 6; i++)
        {
            c.clearUpCount++;
            c.InitBubble();
        }
        Assert.Equal(2, c.bubblelist.Count);
        foreach (var (id, bubble) in c.bubblelist)
        {
            var tile = bubble.node.parent!.GetComponent<TileItem>()!;
            Assert.Equal((id, tile.x, tile.y), (tile.id, bubble.x, bubble.y));
            Assert.Equal("BubbleItem", bubble.node.name);
            // Both anchors sit at (1, 0), the tile's bottom right corner. The offset below then
            // moves the bubble left by half its width and up by half its height.
            Assert.Equal((1f, 0f, 1f, 0f), (bubble.transform.anchorMin.X, bubble.transform.anchorMin.Y, bubble.transform.anchorMax.X, bubble.transform.anchorMax.Y));
            var size = bubble.transform.size;
            Assert.Equal((-size.X / 2, size.Y / 2), (bubble.transform.anchoredPosition.X, bubble.transform.anchoredPosition.Y));
        }
    }

    [Fact]
    public void NoBubblesOnceTheWheelWasSpunItsDailyLimit()
    {
        var c = Controller(("Global", """[{"key":"game.tile.clearup.limit","value":"1-2"}]"""));
        Pair();
        // The count is put exactly at the maximum, so reaching it must already stop bubbles. Five
        // links are well past the limit of 1, which leaves the wheel count as the only reason for
        // an empty list.
        w.User.turntableCount = c.maxWheelLimitCount;
        c.clearUpCount = 5;
        c.InitBubble();
        Assert.Empty(c.bubblelist);
    }

    /// <summary>
    /// Both ends carry a bubble, so this guards against opening a wheel for each end instead of one
    /// for the link.
    /// </summary>
    [Fact]
    public void LinkingTwoBubbledTilesRemovesBothBubblesAndOpensOneWheel()
    {
        w.ViewTemplates(Wheel);
        var c = Controller();
        var (a, b) = Pair();
        c.CreateBubble(a);
        c.CreateBubble(b);
        c.bubbleCount = 100;
        c.TriggerTurntable(a.x, a.y, b.x, b.y);
        w.Step();
        Assert.Empty(c.bubblelist);
        Assert.Null(a.node.Find("BubbleItem"));
        Assert.Null(b.node.Find("BubbleItem"));
        Assert.Equal(1, w.Opened<TurntableView>());
    }

    [Fact]
    public void ALinkWithoutBubblesOpensNoWheel()
    {
        w.ViewTemplates(Wheel);
        var c = Controller();
        var (a, b) = Pair();
        // The bubble sits on a tile that is not part of the link, so it has to survive.
        c.CreateBubble(w.At(1, 2));
        c.bubbleCount = 100;
        c.TriggerTurntable(a.x, a.y, b.x, b.y);
        Assert.Single(c.bubblelist);
        Assert.Equal(0, w.Opened<TurntableView>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWheelsAtlasesAreDecodedAheadOnlyWhileTheLineOfALinkThatBurstsABubbleDraws(bool bubbled)
    {
        var folder = Path.Combine(w.fx.ResourceRoot, "Atlas");
        Directory.CreateDirectory(folder);
        string[] wheelAtlases = ["Wheel", "RewardFx"];
        foreach (var atlas in wheelAtlases)
        {
            // Each atlas image is two pixels wide, and the first one, 9, 8, 7, is the value looked
            // for at the end.
            File.WriteAllBytes(Path.Combine(folder, atlas + ".png"),
                Engine.Assets.PngCodec.Encode(new Engine.Assets.Texture(2, 1, [new(9, 8, 7, 255), new(1, 2, 3, 255)])));
            File.WriteAllText(Path.Combine(folder, atlas + ".json"),
                $$"""{"texture": "{{atlas}}", "width": 2, "height": 1, "sprites": [{"name": "part", "x": 0, "y": 0, "w": 2, "h": 1}]}""");
        }
        Single<AtlasManager>.Ins.Init(null);
        var c = Controller();
        var (a, b) = Pair();
        if (bubbled) c.CreateBubble(b);

        w.Logic.DrawLine([a.transform.position, b.transform.position], a, b);
        // The worker takes jobs in order: once this one has run there, any decoding queued before it is done.
        using var drained = new ManualResetEventSlim();
        Engine.Assets.DecodeAhead.Queue(() => { drained.Set(); return 0; });
        // The time limit turns a stuck worker into a failed test instead of a hang.
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)));
        // Only the images are deleted. The JSON files stay, so LoadAtlas still finds the atlas and
        // only the pixels can be missing.
        foreach (var atlas in wheelAtlases) File.Delete(Path.Combine(folder, atlas + ".png"));

        // Decoded ahead, the pixels are there although the files are gone; otherwise (as at the start) nothing was
        // decoded, and the first use finds no file.
        foreach (var atlas in wheelAtlases)
        {
            var texture = Engine.Assets.Resources.LoadAtlas("Atlas/" + atlas)!.texture;
            // Decoding ahead must not mark the texture as loaded; that holds in both cases until
            // GetPixel first asks for pixels.
            Assert.False(texture.isLoaded);
            Assert.Equal(bubbled ? new Engine.Assets.Color32(9, 8, 7, 255) : default, texture.GetPixel(0, 0));
        }
    }

    // ---------------------------------------------------------------- flip cards

    private const string Thresholds = """
        [{"id":1,"count":"1","exp":5},{"id":2,"count":"2","exp":7},{"id":3,"count":">2","exp":9}]
        """;

    /// <summary>
    /// A count of 20 equals the limit and still earns progress; 21 is the first value that does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(21, 0)]
    [InlineData(0, 1)]
    public void FlipCardProgressStopsOnlyPastTheDailyLimit(int playedToday, int progress)
    {
        w.User.flipCardCount = playedToday;
        var c = Controller(("FlipPlacardNum", Thresholds));
        Assert.Equal(20, c.FlipCardlimit);
        c.TriggerFlipCard();
        Assert.Equal(progress, w.User.fexp);
    }

    [Fact]
    public void TheFifthLinkFillsAFiveLinkBarOpensTheFlipCardsAndEmptiesTheBar()
    {
        w.ViewTemplates(FlipCards);
        var c = Controller(("FlipPlacardNum", Thresholds));
        // No play has been made yet, so the row for play 1 applies, with a bar of 5.
        Assert.Equal(1, c.flipPlacardNumConfig!.id);
        for (var i = 1; i <= 4; i++) c.TriggerFlipCard();
        Assert.Equal(4, w.User.fexp);
        Assert.Equal(0, w.Opened<FlipPlacardView>());
        c.TriggerFlipCard();
        Assert.Equal(0, w.User.fexp);
        Assert.Equal(1, w.Opened<FlipPlacardView>());
        // The next threshold is taken before the play raises the count: still the row for the first play.
        Assert.Equal(1, c.flipPlacardNumConfig!.id);
        w.User.flipCardCount = 5;
        // After five plays the next is the sixth, which only the row with count >2 covers.
        Assert.Equal(3, c.GetFlipPlacardNext()!.id);
    }

    // ---------------------------------------------------------------- a link in a level

    /// <summary>Q links straight down. Without it the A's are walled in (stuck); with "AA" side by side they
    /// still link (playable).</summary>
    public static TheoryData<string, string[]> BoardsAroundALink => new()
    {
        { "stuck", ["........", ".BCDEFQ.", ".GAHAIQ.", ".JKLMNR.", "........"] },
        { "playable", ["........", ".BCDEFQ.", ".GAAHIQ.", ".JKLMNR.", "........"] },
    };

    [Theory]
    [MemberData(nameof(BoardsAroundALink))]
    public void ALinkInALevelPaysFillsTheBarPlacesABubbleAndShufflesOnlyABoardLeftStuck(string after, string[] board)
    {
        // The range 1-1 gives a limit of 1, so the very first link has to place a bubble.
        var c = Controller(("Global", """[{"key":"game.tile.clearup.limit","value":"1-1"}]"""), ("FlipPlacardNum", Thresholds));
        w.Board(board);
        c.Init(null);
        var (q1, q2) = (w.At(6, 1), w.At(6, 2));
        foreach (var q in new[] { q1, q2 }) (q.type1, q.reward) = (1, "10-10");
        // Types of the other tiles in board order. The Q tiles are left out because their type
        // becomes 0 with the link, which would look like a shuffle.
        int[] Rest() => w.Logic.mapList!.Where(t => t != q1 && t != q2).Select(t => t.type).ToArray();
        var rest = Rest();

        // The link is made by two clicks, as in play, and then given half a second to run through
        // to its payment.
        w.Logic.OnClickItem(q1.node);
        w.Logic.OnClickItem(q2.node);
        w.RunFor(0.5f);

        Assert.Equal((0, 0), (q1.type, q2.type));
        // Both Q tiles carry a prize of 10, yet the pair pays 10 and not 20.
        Assert.Equal(10.0, w.User.gold);
        Assert.Equal(1, w.User.fexp);
        Assert.Single(c.bubblelist);
        TileItem?[] points = null!;
        w.Logic.TipTile(ref points, false);
        Assert.NotNull(w.Logic.tipsList[0]);
        // A stuck arrangement links nothing, so any shuffle that frees it must change this order;
        // comparing the types is therefore reliable.
        var shuffled = !rest.SequenceEqual(Rest());
        var toast = w.fx.Lines.Any(l => l.Contains(NoTipTemplate));
        Assert.Equal((after == "stuck", after == "stuck"), (shuffled, toast));
    }

    // ---------------------------------------------------------------- keeping the board playable

    [Fact]
    public void AStuckBoardIsShuffledUntilAPairLinks()
    {
        var c = Controller();
        w.Board(
            ".......",
            ".BCDEF.",
            ".GAHAI.",
            ".JKLMN.",
            ".......");
        var before = w.Logic.mapList!.Select(t => t.type).Where(t => t != 0).Order().ToList();
        // CheckClearUpItem returns how many shuffles it made, so at least one is expected here and
        // never more than the cap.
        var shuffles = c.CheckClearUpItem();
        Assert.InRange(shuffles, 1, GameController.MaxReshuffles);
        TileItem?[] points = null!;
        w.Logic.TipTile(ref points, false);
        // A, kind 1, is the only kind with two tiles on this board, so the hint can only point at
        // an A.
        Assert.Equal(1, w.Logic.tipsList[0]!.type);
        Assert.Equal(before, w.Logic.mapList!.Select(t => t.type).Where(t => t != 0).Order());
        Assert.Contains(w.fx.Lines, l => l.Contains(NoTipTemplate)); // the toast was asked for
    }

    /// <summary>What the log says when a toast is asked for: the fixture has no toast template.</summary>
    private const string NoTipTemplate = "提示模板不存在";

    [Fact]
    public void AStuckDealIsShuffledQuietlyWhenTheLevelStarts()
    {
        var c = Controller();
        w.Board(
            "......",
            ".ABCD.",
            ".DCBA.",
            "......");
        TileItem?[] points = null!;
        w.Logic.TipTile(ref points, false);
        Assert.Null(w.Logic.tipsList[0]); // crossed pairs: nothing links

        // Init shuffles a stuck deal by itself, but without the toast a stuck board brings up
        // during play.
        c.Init(null);
        w.Logic.TipTile(ref points, false);
        Assert.NotNull(w.Logic.tipsList[0]);
        Assert.DoesNotContain(w.fx.Lines, l => l.Contains(NoTipTemplate));
    }

    [Fact]
    public void ABoardNoArrangementCanLinkStopsAfterTheShuffleCap()
    {
        var c = Controller();
        w.Board(
            ".......",
            ".BCDEF.",
            ".GAHAI.",
            ".JKLMN.",
            ".......");
        // Only the two A's are still in play; the others are out of the shuffle but still block.
        foreach (var t in w.Logic.mapList!.Where(t => t.type > 1)) t.state = TileStatus.Hide;
        // Shuffling can only swap the A's between their own cells, (2, 2) and (4, 2), which
        // changes nothing. The cap is what ends the loop, and the return value equals it.
        Assert.Equal(GameController.MaxReshuffles, c.CheckClearUpItem());
    }

    /// <summary>
    /// Without two equal tiles no shuffle could help, so the check returns 0 and leaves A and B
    /// where they were.
    /// </summary>
    [Fact]
    public void ABoardWithoutTwoEqualTilesIsNotShuffled()
    {
        var c = Controller();
        w.Board(["....", ".AB.", "...."]);
        Assert.Equal(0, c.CheckClearUpItem());
        Assert.Equal((1, 2), (w.At(1, 1).type, w.At(2, 1).type));
    }

    // ---------------------------------------------------------------- the end of the level

    private const string LevelRewards = """
        [{"type":1,"balance":"-1","reward":"100-100"},{"type":2,"balance":"0-40","reward":"2-4"},{"type":2,"balance":"40-70","reward":"1-1"}]
        """;

    [Fact]
    public void ClearingALevelRaisesItAndOpensTheSettlementWhoseCollectBooksTheReward()
    {
        w.ViewTemplates(Settlement, SignIn);
        w.User.level = 2;
        var c = Controller(("LevelReward", LevelRewards));
        c.OnGameLevelComplete(Array.Empty<object>());
        Assert.Equal(3, w.User.level);
        Assert.Equal(1, w.Opened<SettlementView>());
        Assert.Equal(0.0, w.User.gold);

        // A bubble left on the list shows that collecting also clears what the finished level left
        // behind.
        c.bubblelist[1] = new Node("b").AddComponent<BubbleItem>();
        // The cash amount comes first and the coins second: 3 goes to money and 100 to gold. The
        // player is now at level 3, so the sign-in follows.
        c.OnClickCollect(3, 100);
        Assert.Equal((100.0, 3.0), (w.User.gold, w.User.money));
        Assert.Empty(c.bubblelist);
        Assert.Equal(1, w.Opened<SignInView>());
    }

    /// <summary>
    /// No settlement template is registered, so nobody could press collect and the reward would be
    /// lost if it were not booked here. Cash is drawn from 2-4 and multiplied by 5, giving 10 to
    /// 20; the 100 coins are not multiplied.
    /// </summary>
    [Fact]
    public void WithoutASettlementScreenTheRewardIsBookedAtOnce()
    {
        w.ViewTemplates(SignIn);
        w.User.level = 5;
        w.fx.App.multiple = 5;
        var c = Controller(("LevelReward", LevelRewards));
        c.OnGameLevelComplete(Array.Empty<object>());
        Assert.Equal(6, w.User.level);
        Assert.Equal(100.0, w.User.gold);
        Assert.InRange(w.User.money, 10.0, 20.0);
        Assert.Equal(0, w.Opened<SignInView>());
    }

    [Fact]
    public void CollectOnTheSettlementBooksTheCashTimesTheCountryMultiplier()
    {
        w.ViewTemplates(Settlement, SignIn);
        w.fx.App.multiple = 5;
        var c = Controller(("LevelReward", LevelRewards));
        c.OnGameLevelComplete(Array.Empty<object>());
        var settlement = Views.Current<SettlementView>()!;
        Assert.InRange(settlement._money, 10.0, 20.0); // a draw of 2-4, times 5
        w.host.Click(settlement.CollectBtn!.node);
        w.Step();
        // The amount shown already includes the multiplier, so collecting must book it as it
        // stands and not multiply again.
        Assert.Equal(settlement._money, w.User.money, 6);
        Assert.Equal(100.0, w.User.gold);
    }

    // The sign-in opens after the level that takes the player to level 3, and only for one who never signed in.
    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(3, 0, 0)]
    public void TheSignInOpensAfterALevelOnlyOnReachingLevelThreeWithoutASignIn(int level, int signIn, int opened)
    {
        // With only the sign-in registered, the level end takes the path that books at once, so no
        // collect click is needed before the sign-in can open.
        w.ViewTemplates(SignIn);
        w.User.level = level;
        w.User.signIn = signIn;
        var c = Controller(("LevelReward", LevelRewards));
        c.OnGameLevelComplete(Array.Empty<object>());
        Assert.Equal(opened, w.Opened<SignInView>());
    }

    [Fact]
    public void ALevelLeftThroughTheHomeButtonEarnsNothing()
    {
        w.ViewTemplates(Settlement);
        var c = Controller(("LevelReward", LevelRewards));
        // The flag is set before the level ends; OnGameLevelComplete must then neither raise the
        // level nor open the settlement.
        w.fx.App.isClickHome = true;
        c.OnGameLevelComplete(Array.Empty<object>());
        Assert.Equal(1, w.User.level);
        Assert.Equal(0, w.Opened<SettlementView>());
    }
}
