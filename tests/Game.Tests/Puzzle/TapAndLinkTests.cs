/*
 * Follows a pair from the first tap to the end of the level. A tap goes through OnClickItem, which
 * keeps the current selection in last and puts a linked pair into tempList; both change at once.
 * Only when the host steps is a queued pair taken off and drawn by a DrawLineView, and after about
 * a fifth of a second its tiles are emptied and Link_Complete is sent. Game_Level_Complete follows
 * when the board is empty. Tests therefore check selection and queue right after the taps, and
 * lines, messages and removal after running frames.
 */
using Engine;
using game;
using game.managers;

namespace Game.Tests.Puzzle;

public class TapAndLinkTests : IDisposable
{
    private readonly PuzzleWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The A's link round the B between them through the top ring row, with two turns. The B's at
    /// 2,1 and 1,2 link with one turn at 2,2.
    /// </summary>
    private static readonly string[] Pairs = ["......", ".AB.A.", ".B....", "......"];

    private void Tap(TileItem t) => w.Logic.OnClickItem(t.node);

    [Fact]
    public void TappingTheSameTileTwiceKeepsItSelected()
    {
        w.Board(Pairs);
        var a = w.At(1, 1);
        Tap(a);
        // Both taps have the same type, so the tile must be recognised as itself or it would be
        // paired with itself.
        Tap(a);
        Assert.True(a.selected);
        Assert.Same(a, w.Logic.last!.a);
        Assert.Null(w.Logic.last.b);
        Assert.Empty(w.Logic.tempList);
    }

    [Fact]
    public void AnUnmatchedSecondTileTakesOverTheSelection()
    {
        w.Board(Pairs);
        var a = w.At(1, 1);
        var b = w.At(2, 1);
        Tap(a);
        Tap(b);
        Assert.False(a.selected);
        Assert.True(b.selected);
        // The second tile moves into slot a and b stays empty, so one more tap is enough to
        // complete a pair.
        Assert.Same(b, w.Logic.last!.a);
        Assert.Null(w.Logic.last.b);
        Assert.Empty(w.Logic.tempList);

        // The moved selection links with the other B.
        Tap(w.At(1, 2));
        Assert.Single(w.Logic.tempList);
    }

    [Fact]
    public void ASameTypePairThatCannotLinkAlsoMovesTheSelection()
    {
        w.Board(["......", ".ABA..", ".BAB..", "......"]);
        // A(1,1) and A(2,2): corners (1,2) and (2,1) are taken; the walks from (1,1) cannot reach (2,2).
        Tap(w.At(1, 1));
        Tap(w.At(2, 2));
        Assert.Empty(w.Logic.tempList);
        Assert.Same(w.At(2, 2), w.Logic.last!.a);
        Assert.False(w.At(1, 1).selected);
    }

    [Fact]
    public void ATapOnEmptyBackgroundUnselectsButKeepsTheFirstTile()
    {
        w.Board(Pairs);
        var a = w.At(1, 1);
        Tap(a);
        // Null stands for a tap that hit no control. It removes the mark but leaves last.a, which
        // is why the single tap on the other A below makes a link.
        w.Logic.OnClickItem(null);
        Assert.False(a.selected);
        Assert.Same(a, w.Logic.last!.a);

        Tap(w.At(4, 1));
        Assert.Single(w.Logic.tempList);
        Assert.Null(w.Logic.last);
    }

    [Fact]
    public void TheReleaseOnTheSelectedTilesButtonChangesNothingAndAnotherControlClearsTheSelection()
    {
        w.Board(Pairs);
        var a = w.At(1, 1);
        Tap(a);
        // The button inside the tile is a different node from the one Tap passes, and must still
        // count as the selected tile.
        w.Logic.OnClickItem(a.selfBtn!.node);
        Assert.True(a.selected);
        Assert.Same(a, w.Logic.last!.a);

        // Unlike a tap on the background, a foreign control also empties last.a. The last object
        // itself remains, with both slots null.
        w.Logic.OnClickItem(new Node("SomeButton"));
        Assert.False(a.selected);
        Assert.Null(w.Logic.last.a);
        Assert.Null(w.Logic.last.b);
    }

    [Fact]
    public void TheTilesButtonTapsThroughThePointer()
    {
        w.Board(Pairs);
        var a = w.At(1, 1);
        // Goes through the host's pointer, so it also covers the way from the button to
        // OnClickItem that Tap skips.
        w.host.Click(a.selfBtn!.node);
        Assert.True(a.selected);
        Assert.Same(a, w.Logic.last!.a);
    }

    [Fact]
    public void ALinkedPairIsDrawnInFourPointsAndVanishesAfterAFifthOfASecond()
    {
        w.Board(Pairs);
        var links = new List<object>();
        MsgManager.AddMsg("Link_Complete", links.Add);
        var a = w.At(1, 1);
        var b = w.At(4, 1);
        Tap(a);
        Tap(b);
        w.Step();
        var line = w.screen.GetComponentsInChildren<DrawLineView>().Single();
        Assert.Equal(4, line.linePoints.Count);

        // With the frame before it this stays under 0.2 seconds, so the tiles still have their
        // type while the line is shown. Code that looks for pairs has to allow for such tiles.
        w.RunFor(0.15f);
        Assert.Empty(links);
        Assert.Equal(1, a.type);

        w.RunFor(0.1f);
        var sent = Assert.IsType<object[]>(Assert.Single(links));
        Assert.Same(line, Assert.Single(sent));
        Assert.Equal((0, TileStatus.Hide, 0, TileStatus.Hide), (a.type, a.state, b.type, b.state));
        // The tiles' data is cleared by the time the message is sent; the images are checked only
        // after two more frames.
        w.Step(2);
        Assert.False(a.image!.node.activeSelf);
        Assert.False(a.bgImg!.node.activeSelf);
        Assert.Empty(w.screen.GetComponentsInChildren<DrawLineView>());
    }

    [Fact]
    public void AFinishedLineIsDrawnAgainForTheNextPairWithOnlyItsOwnPoints()
    {
        w.Board(Pairs);
        var links = 0;
        MsgManager.AddMsg("Link_Complete", _ => links++);
        Tap(w.At(1, 1));
        Tap(w.At(4, 1));
        w.RunFor(0.3f);
        Assert.Equal(1, links);
        // A finished line is switched off and kept, so it is found only when inactive nodes are
        // included.
        var first = w.screen.GetComponentsInChildren<DrawLineView>(includeInactive: true).Single();
        Assert.False(first.node.activeSelf);

        Tap(w.At(2, 1));
        Tap(w.At(1, 2));
        w.Step();
        Assert.Same(first, w.screen.GetComponentsInChildren<DrawLineView>().Single());
        Assert.Same(w.At(2, 1), first.a);
        w.RunFor(0.2f);
        var line = first.GetComponent<Engine.UI.LineRenderer>()!;
        // The first line ran through the ring and the second turns once, so points left over from
        // the first would show up as extra or wrong positions here.
        Assert.Equal(first.linePoints.Count, line.positionCount);
        Assert.Equal(first.linePoints, Enumerable.Range(0, line.positionCount).Select(line.GetPosition));
        Assert.Equal((w.At(2, 1).transform.position, w.At(1, 2).transform.position), (line.GetPosition(0), line.GetPosition(line.positionCount - 1)));
        w.RunFor(0.1f);
        Assert.Equal(2, links);
    }

    [Fact]
    public void ALineKeptOnAScreenThatWasLeftIsNotDrawnOnTheNextOne()
    {
        w.Board(Pairs);
        Tap(w.At(1, 1));
        Tap(w.At(4, 1));
        w.RunFor(0.3f);
        var next = new Node("NextScreen");
        next.SetParent(w.host.Runtime.SceneRoot);
        // Moves the board to another screen while the finished line stays under the old one. The
        // next pair must get a line of its own there, since reusing the old one would draw on the
        // screen that was left.
        w.content.SetParent(next);

        Tap(w.At(2, 1));
        Tap(w.At(1, 2));
        w.Step();
        Assert.Single(next.GetComponentsInChildren<DrawLineView>());
        Assert.False(w.screen.GetComponentsInChildren<DrawLineView>(includeInactive: true).Single().node.activeSelf);
    }

    [Fact]
    public void PairsLinkedInOneFrameStartTheirLinesOneFixedStepApart()
    {
        w.Board(["......", ".AABB.", "......"]);
        Tap(w.At(1, 1));
        Tap(w.At(2, 1));
        Tap(w.At(3, 1));
        Tap(w.At(4, 1));
        Assert.Equal(2, w.Logic.tempList.Count);
        // One step takes one pair from the queue, so two pairs need two steps: the count goes from
        // 2 to 1 to 0 while the first line is still being drawn.
        w.host.Step(0.02f);
        Assert.Single(w.Logic.tempList);
        w.host.Step(0.02f);
        Assert.Empty(w.Logic.tempList);
        Assert.Equal(2, w.screen.GetComponentsInChildren<DrawLineView>().Count);
    }

    // Four tiles of one kind: (1,1) links with (2,1); tapping (1,1) again with (1,2) while that pair is queued
    // or its line is drawing must not take (1,1) into a second link, or (2,2) would be stranded.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ATileQueuedOrBeingLinkedTakesPartInNoOtherLink(int framesBetween)
    {
        w.Board(["....", ".AA.", ".AA.", "...."]);
        var links = 0;
        MsgManager.AddMsg("Link_Complete", _ => links++);
        Tap(w.At(1, 1));
        Tap(w.At(2, 1));
        w.Step(framesBetween);
        Tap(w.At(1, 1));
        Tap(w.At(1, 2));
        // With no frame run the first pair is still queued, so the count is 1. After three frames
        // it has left the queue and its line is being drawn, so the count is 0. Neither case may
        // add a second pair with 1,1.
        Assert.Equal(framesBetween == 0 ? 1 : 0, w.Logic.tempList.Count);
        // The tap on 1,1 had no lasting effect, so 1,2 is the first tile of a new selection and
        // pairs with 2,2 next. Two links then clear the four tiles.
        Assert.Same(w.At(1, 2), w.Logic.last!.a);

        Tap(w.At(2, 2));
        w.RunFor(0.6f);
        Assert.Equal(2, links);
        Assert.True(w.Logic.isGameOver);
    }

    [Fact]
    public void TheRemovalPropTakesAPairOnceAndFindsNothingWhileItIsDrawn()
    {
        w.Board(["....", ".AA.", "...."]);
        var links = 0;
        MsgManager.AddMsg("Link_Complete", _ => links++);
        Assert.True(w.Logic.ClearUpRandomAt());
        w.Step(3);
        // The pair is still on the board while its line is drawn, but it is already spoken for, so
        // the prop reports that it found nothing.
        Assert.False(w.Logic.ClearUpRandomAt());
        w.RunFor(0.6f);
        Assert.Equal(1, links);
    }

    [Fact]
    public void HintAndRemovalPassOverAPairTheyWouldShareWithALinkInProgress()
    {
        // The A pair is being linked; the only other pair is B.
        w.Board(["......", ".AABB.", "......"]);
        Tap(w.At(1, 1));
        Tap(w.At(2, 1));
        // No frame has run since the taps, so the A pair is only queued; that alone must keep it
        // out of the hint.
        w.Logic.TipTile();
        Assert.Equal([w.At(3, 1), w.At(4, 1)], w.Logic.tipsList);

        // A tile selected before the removal prop took it is dropped from the selection.
        w.Board(["........", ".AABBCC.", "........"]);
        Tap(w.At(3, 1));
        Assert.True(w.Logic.ClearUpRandomAt());
        Assert.True(w.Logic.ClearUpRandomAt());
        Tap(w.At(5, 1));
        Assert.Same(w.At(5, 1), w.Logic.last!.a);
        // Counts the two removals only. Board runs a frame, in which the A pair queued on the
        // earlier board leaves the queue.
        Assert.Equal(2, w.Logic.tempList.Count);
    }

    [Fact]
    public void AShuffleLeavesThePairThatIsBeingLinked()
    {
        w.Board(["......", ".ABAB.", ".CDCD.", "......"]);
        Tap(w.At(1, 1));
        Tap(w.At(3, 1)); // round the ring above the B between them
        Assert.Single(w.Logic.tempList);
        // A shuffle is random and could leave the pair in place by luck, so it is repeated. No
        // frame runs in between, which keeps the pair queued throughout.
        for (var i = 0; i < 20; i++)
        {
            w.Logic.map.Refresh();
            Assert.Equal((1, 1), (w.At(1, 1).type, w.At(3, 1).type));
        }
    }

    [Fact]
    public void TheLevelCompletesOnceWhenTheLastPairIsGone()
    {
        w.Board(["....", ".AA.", "...."]);
        var completions = 0;
        MsgManager.AddMsg("Game_Level_Complete", _ => completions++);
        Tap(w.At(1, 1));
        Tap(w.At(2, 1));
        w.RunFor(0.5f);
        Assert.Equal(1, completions);
        Assert.True(w.Logic.isGameOver);
        Assert.Contains(w.fx.Lines, l => l.EndsWith("完成消除"));
        // Runs on after the end to show that an empty board does not send the message again in
        // later frames.
        w.RunFor(0.2f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void ABoardWhoseMapRowHasAnotherConditionNeverCompletesByItself()
    {
        w.Board(["....", ".AA.", "...."]);
        // Board sets the condition to -1, so it has to be changed afterwards. With 0 the board
        // still counts as complete, but the message is not sent.
        w.Logic.mapConfig!.condition = 0;
        var completions = 0;
        MsgManager.AddMsg("Game_Level_Complete", _ => completions++);
        Tap(w.At(1, 1));
        Tap(w.At(2, 1));
        w.RunFor(0.5f);
        Assert.True(w.Logic.isComplete());
        Assert.Equal(0, completions);
    }

    [Theory]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.5f)]
    [InlineData(1, 1f)]
    public void SelectingRecoloursTheCardOnlyInSkinsThreeAndFour(int skin, float unselectedAlpha)
    {
        // Must be set before Board, which loads the tile template of the current skin.
        w.User.skinId = skin;
        w.Board(Pairs);
        var a = w.At(1, 1);
        // Starts from full opacity, so the 1 expected for skin 1 means the colour was left alone,
        // while skins 3 and 4 drop to 0.5 on unselecting.
        a.bgImg!.color = new Color(1, 1, 1, 1);
        a.selected = true;
        Assert.Equal(1f, a.bgImg.color.a);
        a.selected = false;
        Assert.Equal(unselectedAlpha, a.bgImg.color.a);
        Assert.Equal(TileAnimStatus.Normal, a.status);
    }

    [Fact]
    public void SelectingPlaysTheTileSoundAndUnselectingPlaysNone()
    {
        w.Board(Pairs);
        var a = w.At(1, 1);
        bool Played() => w.fx.Lines.Any(l => l.Contains("播放>>") && l.Contains("tile"));
        // The silent case has to come first: Played searches the whole log, so once the sound has
        // been logged it would stay true.
        a.selected = false;
        Assert.False(Played());
        a.selected = true;
        Assert.True(Played());
    }

    [Theory]
    [InlineData(1, "Prefab/Item/TileItem1", "Prefab/Theme1/GamePrefab")]
    [InlineData(3, "Prefab/Item/TileItem3", "Prefab/Theme3/GamePrefab")]
    [InlineData(7, "Prefab/Item/TileItem7", "Prefab/Theme7/GamePrefab")]
    [InlineData(99, "Prefab/Item/TileItem1", "Prefab/Theme1/GamePrefab")] // out of range: skin 1 for both
    [InlineData(0, "Prefab/Item/TileItem1", "Prefab/Theme1/GamePrefab")]
    public void EachSkinHasItsTileTemplateAndPlayScreen(int skin, string tile, string? screen)
    {
        w.User.skinId = skin;
        var skins = Single<SkinManager>.Ins;
        Assert.Equal(tile, skins.GetSkinItemRender());
        // The skin manager is shared, so a path set earlier is cleared first; otherwise it could
        // pass for the result of this call.
        skins.skinPath = null;
        // Only the chosen path is checked. ShowSkin sets it before the missing template makes it
        // throw, so the exception can be ignored.
        try { skins.ShowSkin<GameView>(UILayerIndex.UILayer); }
        catch (ArgumentException) { } // the play screens are not in the test resources
        Assert.Equal(screen, skins.skinPath);
    }
}
