/*
 * Exercises the pool behind Pool.Ins with a small template written into a fresh UiWorld for each
 * test. Nodes are handed out under a parent node or a layer index, returned by pool name, and
 * tracked as entries in poolList whose isUse flag says whether they are taken. Entries stay in the
 * list when their node is returned, so the tests read both the list's count and its flags.
 */
using System.Numerics;
using Engine;
using game.managers;

namespace Game.Tests.Ui;

public class PoolTests : IDisposable
{
    private const string Path = "Prefab/Test/Item";
    private readonly UiWorld w = new();
    private readonly Node parent;

    public PoolTests()
    {
        w.Template(Path, """{ "name": "Item", "rect": { "anchor": [0.5, 0.5], "pos": [40, 20], "size": [10, 10] } }""");
        parent = UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Parent");
    }

    public void Dispose() => w.Dispose();

    private Node Get(Node? under = null) => Pool.Ins.GetgameObject("items", Path, under ?? parent)!;

    [Fact]
    public void ANodeReturnedIsTheNextOneHandedOutAndComesBackInactive()
    {
        var a = Get();
        var b = Get();
        var c = Get();
        Pool.Ins.PutGameObject("items", b);
        Assert.False(b.activeSelf);
        var d = Get();
        Assert.Same(b, d);
        // A reused node is not switched on by the pool, unlike a newly made one, so the caller has
        // to activate it.
        Assert.False(d.activeSelf);
        // Four hand-outs leave three entries, because the fourth reused b's.
        Assert.Equal(3, Pool.Ins.poolList["items"].Count);
        Assert.Equal(3, new[] { a, c, d }.Distinct().Count());
    }

    [Fact]
    public void ANewNodeIsMadeUnderTheParentAsTheTemplatePlacesIt()
    {
        var a = Get();
        Assert.Same(parent, a.parent);
        Assert.True(a.activeInHierarchy);
        Assert.Equal(new Vector2(40, 20), a.Rect.anchoredPosition);
    }

    [Fact]
    public void AReusedNodeKeepsItsWorldPositionUnderItsNewParent()
    {
        var a = Get();
        Pool.Ins.PutGameObject("items", a);
        var other = UiWorld.Add(w.Layer(UILayerIndex.TopLayer), "Other");
        other.Rect.anchoredPosition = new Vector2(100, -50);
        // Read before the hand-out, while the node still hangs under Parent. Other sits at (100,
        // -50), so keeping this position means the local one has to change.
        var world = a.Rect.position;
        Assert.Same(a, Get(other));
        Assert.Same(other, a.parent);
        Assert.Equal(world, a.Rect.position);
    }

    [Fact]
    public void ANodeDestroyedElsewhereLeavesADeadFreeEntryThatEveryLaterHandOutStepsOver()
    {
        var a = Get();
        Pool.Ins.PutGameObject("items", a);
        Node.Destroy(a);
        // Lets the destruction take effect before the pool is asked again.
        w.Step();

        var b = Get();
        Assert.NotSame(a, b);
        Assert.True(Node.Alive(b));
        var entries = Pool.Ins.poolList["items"];
        Assert.Equal(2, entries.Count);
        // Entry 0 still points at the destroyed node and stays marked free. Being free is
        // therefore not enough for reuse; the node must be alive too, so b gets a new entry and c
        // another.
        Assert.False(entries[0].isUse);

        var c = Get();
        Assert.NotSame(b, c);
        Assert.Equal(3, entries.Count);
        Assert.False(entries[0].isUse);
    }

    [Fact]
    public void AMissingParentHandsOutNothingAndTheEntryStaysTaken()
    {
        // The cast picks the overload that takes a parent node, as a bare null would not say which
        // type is meant.
        Assert.Null(Pool.Ins.GetgameObject("items", Path, (Node?)null));
        Assert.Null(Pool.Ins.GetgameObject<Engine.UI.Image>("items", Path, (Node?)null));
        Assert.All(Pool.Ins.poolList["items"], e => Assert.True(e.isUse));
    }

    [Fact]
    public void ReturningToAnUnknownPoolOrANodeNotInThePoolChangesNothing()
    {
        var a = Get();
        Pool.Ins.PutGameObject("nothing", a);
        Pool.Ins.PutGameObject("items", new Node("Stranger"));
        Assert.True(a.activeSelf);
        Assert.True(Pool.Ins.poolList["items"][0].isUse);
    }

    [Fact]
    public void TheTypedHandOutAddsTheComponentAndPutAllChildrenFreesEveryChild()
    {
        var unit = Pool.Ins.GetgameObject<game.Components.MoveUnit>("items", Path, parent)!;
        // A second, plain hand-out under the same parent, so that freeing the children has more
        // than one entry to cover.
        Get();
        Assert.NotNull(unit);
        Pool.Ins.PutAllChildren("items", parent);
        Assert.All(Pool.Ins.poolList["items"], e => Assert.False(e.isUse));
        Assert.All(parent.Children, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void TheLayerFormHandsOutUnderTheLayerNode()
    {
        // The int overload takes a layer index and looks up the parent node itself.
        var a = Pool.Ins.GetgameObject("items", Path, (int)UILayerIndex.EffectLayer)!;
        Assert.Same(w.Layer(UILayerIndex.EffectLayer), a.parent);
    }
}
