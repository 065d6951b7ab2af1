/*
 * Checks what Node.Instantiate copies and what it leaves shared. The first test builds a tree
 * whose Wiring component points both inside and outside that tree, copies it under a live parent,
 * then compares copy and source field by field. The second copies with no parent and with a child
 * already marked for destruction. Wiring counts its own Awake calls, and both tests use that count
 * to tell a copied value from a real wake-up.
 */
namespace Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Wiring : Component
    {
        public Node? inside;
        public Node? outside;
        public RectTransform? insideRect;
        public RectTransform? outsideRect;
        public Wiring? peer;
        public List<Node> items = new();
        public Node[] array = [];
        public Action? onClick;
        public event Action? Changed;
        public int number;
        public List<int> scores = new();
        /// <summary>
        /// Readonly, yet the copy must still get a separate list, as the Assert.Empty on the
        /// source's notes shows.
        /// </summary>
        public readonly List<string> notes = new();
        public int awakes;
        protected override void Awake() => awakes++;
        /// <summary>
        /// An event can be compared with null just inside its declaring class, so the test asks
        /// through this property.
        /// </summary>
        public bool HasChangedHandler => Changed != null;
        public void Subscribe(Action a) => Changed += a;
    }

    private sealed class Marker : Component;

    [Fact]
    public void CopyRemapsReferencesIntoItsOwnTreeAndClearsCallbacks()
    {
        var runtime = new Runtime();
        var outsider = new Node("Outsider");
        outsider.SetParent(runtime.SceneRoot);
        var root = new Node("Tile");
        var bg = new Node("Bg");
        bg.SetParent(root);
        var image = new Node("Image");
        image.SetParent(root);
        image.SetActive(false);
        var marker = bg.AddComponent<Marker>();
        var wiring = root.AddComponent<Wiring>();
        wiring.inside = bg;
        wiring.outside = outsider;
        wiring.insideRect = bg.Rect;
        wiring.outsideRect = outsider.Rect;
        wiring.peer = wiring;
        wiring.items.Add(image);
        wiring.items.Add(outsider);
        wiring.array = [bg, outsider];
        wiring.onClick = () => { };
        wiring.Subscribe(() => { });
        wiring.number = 7;
        wiring.scores.Add(1);
        root.Rect.anchoredPosition = new System.Numerics.Vector2(12, 34);
        root.Rect.sizeDelta = new System.Numerics.Vector2(80, 90);
        // Parenting to the scene root comes last and wakes the component here, so awakes is 1 on
        // the source before the copy is made.
        root.SetParent(runtime.SceneRoot);

        // outsider serves as the new parent and as the target of outside references; being outside
        // the copied tree, it must stay the same object in both roles.
        var copy = Node.Instantiate(root, outsider);
        var w = copy.GetComponent<Wiring>()!;
        Assert.NotSame(wiring, w);
        Assert.Same(copy.Find("Bg"), w.inside);
        Assert.Same(outsider, w.outside);
        Assert.Same(copy.Find("Bg")!.Rect, w.insideRect); // a scroll view's content, a slider's fill
        Assert.Same(outsider.Rect, w.outsideRect);
        Assert.Same(w, w.peer);
        Assert.NotSame(wiring.items, w.items);
        Assert.Equal(new[] { copy.Find("Image"), outsider }, w.items);
        Assert.Equal(new[] { copy.Find("Bg"), outsider }, w.array);
        Assert.Same(bg, wiring.array[0]); // the original's array is untouched
        Assert.Null(w.onClick);
        Assert.False(w.HasChangedHandler);
        Assert.True(wiring.HasChangedHandler);
        Assert.Equal(7, w.number);
        Assert.Equal(new[] { 1 }, w.scores);
        w.scores.Add(2);
        w.notes.Add("copy");
        Assert.Equal(new[] { 1 }, wiring.scores); // the copy has lists of its own
        Assert.Empty(wiring.notes);
        Assert.Equal(2, w.awakes); // the field was copied (1), then the copy woke on its own
        Assert.NotNull(copy.Find("Bg")!.GetComponent<Marker>());
        Assert.NotSame(marker, copy.Find("Bg")!.GetComponent<Marker>());
        Assert.False(copy.Find("Image")!.activeSelf);
        Assert.Same(outsider, copy.parent);
        Assert.Equal(root.Rect.anchoredPosition, copy.Rect.anchoredPosition);
        Assert.Equal(root.Rect.sizeDelta, copy.Rect.sizeDelta);
    }

    [Fact]
    public void ChildrenAboutToBeDestroyedAreNotCopiedAndACopyWithoutParentStaysAsleep()
    {
        var runtime = new Runtime();
        var root = new Node("Root");
        root.SetParent(runtime.SceneRoot);
        new Node("Keep").SetParent(root);
        var gone = new Node("Gone");
        gone.SetParent(root);
        // Destroy takes effect at the end of the frame and no EndFrame runs here, so Gone is still
        // a child of root and the copy has to skip it.
        Node.Destroy(gone);
        // root is already in the scene, so this wakes at once and awakes becomes 1 on the source.
        root.AddComponent<Wiring>();

        var copy = Node.Instantiate(root);
        Assert.NotNull(copy.Find("Keep"));
        Assert.Null(copy.Find("Gone"));
        var w = copy.GetComponent<Wiring>()!;
        Assert.Equal(1, w.awakes); // detached: not awake until parented
        Assert.False(w.isActiveAndEnabled);
        copy.SetParent(runtime.SceneRoot);
        Assert.Equal(2, w.awakes);
        Assert.True(w.isActiveAndEnabled);
    }
}
