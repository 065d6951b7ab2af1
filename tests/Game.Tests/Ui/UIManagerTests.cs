/*
 * Drives the UI manager through its layers, views, orientation and press mask in a fresh UiWorld
 * for each test. Views are shown by template path on one of five layers, and the manager keeps the
 * live node for each path in uiList and the loaded templates in uiPrefabList. ProbeView, named in
 * the test template, writes its lifecycle steps to a shared list so their order can be compared.
 * Destruction and Start need a world step, so tests call Step before checking them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using game;
using game.Components;
using game.managers;

namespace Game.Tests.Ui;

/// <summary>A view that records its lifecycle and the messages it hears while shown.</summary>
public sealed class ProbeView : UIBehaviour
{
    /// <summary>
    /// Static because the manager creates the views from the template and the test may hold no
    /// instance. It is shared by all of them, so the fixture constructor clears it before each
    /// test.
    /// </summary>
    public static readonly List<string> Steps = new();
    public object[]? opened;

    protected override void Awake()
    {
        // The parent's name is recorded to show that the view already hangs on its layer when it
        // wakes.
        Steps.Add("Awake:" + node.parent?.name);
        AddMsg("probe", OnProbe);
    }

    public override void Open(object[] param)
    {
        opened = param;
        Steps.Add("Open");
    }

    protected override void Start() => Steps.Add("Start");

    private void OnProbe(object value) => Steps.Add("probe");

    protected override void OnDestroy()
    {
        // ProbeView does no unsubscribing of its own, so keep the base call: the lifecycle test
        // expects the "probe" key to be gone from the bus after the view is destroyed.
        base.OnDestroy();
        Steps.Add("OnDestroy");
    }
}

public class UIManagerTests : IDisposable
{
    private const string ViewPath = "Prefab/Test/View";
    private readonly UiWorld w = new();

    public UIManagerTests()
    {
        ProbeView.Steps.Clear();
        // The template is a fixed 10 by 10 box with a single-point anchor, so a view that covers
        // its layer can only have been stretched by Show.
        w.Template(ViewPath, """{ "name": "View", "rect": { "anchor": [0, 0], "size": [10, 10] }, "components": [ { "type": "ProbeView" } ] }""");
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheFiveLayersHangUnderTheCanvasInOrderAndSortOneToFive()
    {
        var layers = w.UI.layerlist;
        Assert.Equal(["UILayer", "PopLayer", "TopLayer", "EffectLayer", "SpecialLayer"], layers.Select(l => l.name));
        Assert.Equal([1, 2, 3, 4, 5], layers.Select(l => l.GetComponent<Canvas>()!.sortingOrder));
        Assert.All(layers, l => Assert.Same(w.UI.Canvas, l.parent));
        Assert.All(layers, l => Assert.Equal(Units.DesignSize, l.Rect.size));
        Assert.Same(w.UI.Canvas!.Find("UICamera")!.GetComponent<UICameraComp>(), w.UI.UICamera);
    }

    [Fact]
    public void AHigherLayerTakesThePressEvenWhenItsNodeComesFirst()
    {
        // Sibling order says PopLayer draws last; the sorting orders put SpecialLayer on top anyway.
        w.Layer(UILayerIndex.SpecialLayer).SetAsFirstSibling();
        var low = UiWorld.Add(w.Layer(UILayerIndex.PopLayer), "Low");
        var high = UiWorld.Add(w.Layer(UILayerIndex.SpecialLayer), "High");
        low.AddComponent<RaycastArea>();
        high.AddComponent<RaycastArea>();
        // Both areas are tested at the origin, where PopLayer sorts at 2 and SpecialLayer at 5.
        Assert.Same(high, w.Host.EventSystem.Raycast(Vector2.Zero)!.node);
    }

    [Fact]
    public void InitKeepsALayerNodeTheSceneAlreadyHas()
    {
        // A second world without layers, so that Init can be run against a scene set up by hand.
        // It is disposed in the finally block, before the fixture's own world.
        var world = new UiWorld(buildLayers: false);
        try
        {
            var canvas = new Node("Canvas");
            canvas.SetParent(world.Host.Runtime.SceneRoot);
            UiWorld.Add(canvas, "UICamera").AddComponent<UICameraComp>();
            var pop = UiWorld.Add(canvas, "PopLayer");
            world.UI.Init();
            Assert.Same(canvas, world.UI.Canvas);
            Assert.Same(pop, world.UI.Getlayer(UILayerIndex.PopLayer));
            // Init adopts the existing PopLayer and makes the other four; a duplicate would bring
            // the count to six.
            Assert.Equal(5, world.UI.layerlist.Count);
        }
        finally { world.Dispose(); }
    }

    [Fact]
    public void ACanvasWithoutACameraBuildsNoLayersAndEveryLayerLookupFails()
    {
        var world = new UiWorld(buildLayers: false);
        try
        {
            var canvas = new Node("Canvas");
            canvas.SetParent(world.Host.Runtime.SceneRoot);
            // The node has the expected name but no UICameraComp, which is enough for Init to stop
            // before making layers. With the list empty, even index 0 is out of range.
            UiWorld.Add(canvas, "UICamera");
            world.UI.Init();
            Assert.Empty(world.UI.layerlist);
            Assert.Throws<ArgumentOutOfRangeException>(() => world.UI.Getlayer(0));
            Assert.Throws<ArgumentOutOfRangeException>(() => world.UI.Show(ViewPath, 0));
        }
        finally { world.Dispose(); }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void ALayerIndexOutsideZeroToFourIsOutOfRange(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => w.UI.Getlayer(index));
        // HasLayer answers false for the same index on which Getlayer throws, so it can be used to
        // ask first.
        Assert.False(w.UI.HasLayer(index));
    }

    [Fact]
    public void ASecondShowOfAPathLeavesOnlyTheNewerViewLive()
    {
        var first = w.UI.Show(ViewPath, (int)UILayerIndex.TopLayer)!;
        var second = w.UI.Show(ViewPath, (int)UILayerIndex.TopLayer)!;
        // Gives the replaced view's destruction time to complete; only then are its state and the
        // layer's children checked.
        w.Step();
        Assert.False(Node.Alive(first));
        Assert.True(Node.Alive(second));
        Assert.Same(second, w.UI.uiList[ViewPath]);
        Assert.Same(second.GetComponent<ProbeView>(), w.UI.GetCurrent<ProbeView>(ViewPath));
        Assert.Equal([second], w.Layer(UILayerIndex.TopLayer).Children);
        // Two shows of one path share a single loaded template.
        Assert.Single(w.UI.uiPrefabList);
    }

    [Fact]
    public void AShownViewIsStretchedOverItsLayer()
    {
        var view = w.UI.Show(ViewPath, (int)UILayerIndex.PopLayer)!;
        Assert.Same(w.Layer(UILayerIndex.PopLayer), view.parent);
        // Anchors from zero to one with no size difference make the view exactly as large as its
        // layer, and keep it so if the layer is resized.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (view.Rect.anchorMin, view.Rect.anchorMax, view.Rect.sizeDelta));
        Assert.True(view.activeInHierarchy);
        Assert.True(w.UI.HasLayer(UILayerIndex.PopLayer));
    }

    [Fact]
    public void AnEmptyPathShowsNothingAndChangesNoMap()
    {
        Assert.Null(w.UI.Show("", (int)UILayerIndex.UILayer));
        Assert.Null(w.UI.Show<ProbeView>("", UILayerIndex.UILayer));
        Assert.Empty(w.UI.uiList);
        Assert.Empty(w.UI.uiPrefabList);
    }

    [Fact]
    public void APathWithoutATemplateIsAnErrorAndLeavesTheLiveViewsAlone()
    {
        var live = w.UI.Show(ViewPath, 0);
        // The failure must come before either the old view or the map is touched, which the next
        // two checks confirm.
        Assert.Throws<ArgumentException>(() => w.UI.Show("Prefab/Test/Missing", 0));
        Assert.Equal([ViewPath], w.UI.uiList.Keys);
        Assert.Same(live, w.UI.uiList[ViewPath]);
    }

    [Fact]
    public void HideOfAPathNeverShownCallsFinishOnce()
    {
        var calls = 0;
        w.UI.Hide("Prefab/Test/Never", () => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void HideDestroysTheViewForgetsItAndThenCallsFinish()
    {
        var view = w.UI.Show(ViewPath, 0)!;
        var wasForgotten = false;
        // The lookup runs inside the callback, so it sees the manager's state at that moment. A
        // finish handler can therefore show the same path again without meeting the old entry.
        w.UI.Hide(ViewPath, () => wasForgotten = w.UI.GetCurrent<ProbeView>(ViewPath) == null);
        w.Step();
        Assert.True(wasForgotten);
        Assert.False(Node.Alive(view));
        Assert.Empty(w.UI.uiList);
    }

    [Fact]
    public void AViewWakesOnItsLayerTakesItsArgumentsThenStartsAndHearsTheBusOnlyWhileShown()
    {
        var view = w.UI.Show<ProbeView>(ViewPath, UILayerIndex.TopLayer, ["a", 2])!;
        Assert.Equal(["a", 2], view.opened!);
        // Sent before the first step, so the view hears it after Open but before Start. The second
        // send follows the view's destruction and must leave no trace in Steps.
        game.managers.MsgManager.SendMsg("probe");
        w.Step();
        w.UI.Hide(ViewPath);
        w.Step();
        game.managers.MsgManager.SendMsg("probe");
        Assert.Equal(["Awake:TopLayer", "Open", "probe", "Start", "OnDestroy"], ProbeView.Steps);
        Assert.False(game.managers.MsgManager.msgList.ContainsKey("probe"));
    }

    [Fact]
    public void ShowOfAComponentTheTemplateLacksAddsIt()
    {
        var marker = w.UI.Show<MoveUnit>(ViewPath, UILayerIndex.UILayer);
        Assert.NotNull(marker);
        // The added component sits on the very node the manager stores for the path.
        Assert.Same(marker, w.UI.uiList[ViewPath].GetComponent<MoveUnit>());
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 1334, 750)]
    [InlineData(ScreenOrientation.Portrait, 750, 1334)]
    [InlineData(ScreenOrientation.LandscapeRight, 750, 1334)]
    public void TheOrientationSetsTheReferenceResolution(ScreenOrientation orientation, float width, float height)
    {
        w.UI.screenOrientation = orientation;
        // Of the three orientations tried, LandscapeLeft alone gives the wide size; LandscapeRight
        // keeps the portrait one.
        Assert.Equal(new Vector2(width, height), w.UI._canvasScaler!.referenceResolution);
        Assert.Equal(orientation, w.UI.screenOrientation);
    }

    [Fact]
    public void TheMaskIsMadeOnceUnderTheFirstLayerAskedAndBlocksPressesBelowIt()
    {
        var below = UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Below");
        below.AddComponent<RaycastArea>();
        w.UI.PopMask((int)UILayerIndex.TopLayer);
        var mask = w.UI.imageMask!.node;
        Assert.Equal(("ImageMask", "TopLayer"), (mask.name, mask.parent!.name));
        // Almost transparent, yet it still takes presses, as the raycast below shows.
        Assert.Equal(0.001f, w.UI.imageMask.color.a, 5);
        // A point far from the centre, to show that the mask covers more than the middle of the
        // screen.
        Assert.Same(mask, w.Host.EventSystem.Raycast(new Vector2(300, -600))!.node);

        w.UI.ShowMask(false);
        Assert.False(mask.activeSelf);
        Assert.Same(below, w.Host.EventSystem.Raycast(Vector2.Zero)!.node);
        // Asking for another layer only switches the existing mask back on. It stays under
        // TopLayer, so it would not block presses on SpecialLayer, which sorts above.
        w.UI.PopMask((int)UILayerIndex.SpecialLayer);
        Assert.True(mask.activeSelf);
        Assert.Same(w.Layer(UILayerIndex.TopLayer), mask.parent);
        Assert.Single(w.Layer(UILayerIndex.TopLayer).Children);
    }

    [Fact]
    public void ShowMaskBeforeAnyMaskDoesNothing()
    {
        // Hiding or showing acts on an existing mask only; PopMask is what creates it.
        w.UI.ShowMask(true);
        Assert.Null(w.UI.imageMask);
    }
}
