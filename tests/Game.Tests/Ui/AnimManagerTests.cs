/*
 * Checks how AnimManager plays an animator state on a node and when it calls back. The constructor
 * builds one tile with two states of half a second, one that ends and one that loops. The tests
 * start a play, move the simulated time on with RunFor and look at the done list, to which the
 * callback adds the node.
 */
using Engine;
using Engine.UI;
using game;
using game.managers;

namespace Game.Tests.Ui;

public class AnimManagerTests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly Node tile;
    private readonly Animator animator;
    private readonly List<Node> done = new();

    public AnimManagerTests()
    {
        tile = UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Tile");
        animator = tile.AddComponent<Animator>();
        // Ends after one pass, growing the tile from 1 to 1.2, so a frozen frame can be told from
        // a moving one.
        animator.states.Add(new AnimatorState
        {
            name = "Selected", length = 0.5f,
            tracks = [new AnimatorTrack { property = "scale", keys = [[0f, 1f], [0.5f, 1.2f]] }],
        });
        animator.states.Add(new AnimatorState { name = "Idle", length = 0.5f, loop = true });
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Nothing at 0.4 s, the call by 0.6 s, and no second call in the second after that.
    /// </summary>
    [Fact]
    public void ThePlayCallsBackOnceAfterOnePassOfTheState()
    {
        Single<AnimManager>.Ins.Play(tile, "Selected", done.Add);
        w.RunFor(0.4f);
        Assert.Empty(done);
        w.RunFor(0.2f);
        Assert.Equal([tile], done);
        w.RunFor(1f);
        Assert.Single(done);
    }

    /// <summary>
    /// The length counts passes, not seconds: 2 × 0.5 s puts the call between 0.9 s and 1.1 s.
    /// </summary>
    [Fact]
    public void ALengthOfTwoWaitsForTwoPassesOfALoopingState()
    {
        Single<AnimManager>.Ins.Play(tile, "Idle", 2f, done.Add);
        w.RunFor(0.9f);
        Assert.Empty(done);
        w.RunFor(0.2f);
        Assert.Single(done);
    }

    [Fact]
    public void AStateTheAnimatorLacksNeverCallsBack()
    {
        Single<AnimManager>.Ins.Play(tile, "Vanish", done.Add);
        w.RunFor(3f);
        Assert.Empty(done);
    }

    [Fact]
    public void ANodeDestroyedWhileItPlaysNeverCallsBack()
    {
        Single<AnimManager>.Ins.Play(tile, "Selected", done.Add);
        w.RunFor(0.2f);
        Node.Destroy(tile);
        w.RunFor(1f);
        Assert.Empty(done);
    }

    /// <summary>
    /// The node starts hidden to show that Play leaves it so when there is no animator; with one,
    /// Play shows the node.
    /// </summary>
    [Fact]
    public void ANodeWithoutAnAnimatorDoesNothing()
    {
        var plain = UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Plain");
        plain.SetActive(false);
        Single<AnimManager>.Ins.Play(plain, "Selected", done.Add);
        w.RunFor(1f);
        Assert.Empty(done);
        Assert.False(plain.activeSelf);
    }

    [Fact]
    public void PlayShowsAHiddenNodeAndStopFreezesItsFrame()
    {
        tile.SetActive(false);
        Single<AnimManager>.Ins.Play(tile, "Selected");
        Assert.True(tile.activeSelf);
        // Halfway through the state, so the scale would still change if Stop did not hold it.
        w.RunFor(0.25f);
        Single<AnimManager>.Ins.Stop(tile);
        var frozen = tile.Rect.localScale;
        w.RunFor(0.5f);
        Assert.Equal(frozen, tile.Rect.localScale);
        Assert.Equal(0f, animator.speed);
    }
}
