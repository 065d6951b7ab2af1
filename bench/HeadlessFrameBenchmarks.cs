/*
 * Times whole engine steps on a scene that changes while it is measured. The setup builds the tree
 * through one local function, which counts nodes until there are 500, and runs a first step. Each
 * benchmark call then moves the pointer, sets the button flags and steps the host, so pointer
 * position, ticks and rotations carry over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Bench;

/// <summary>
/// One headless frame of a 500-node scene: input with a hit test, fixed steps, Update, LateUpdate and the
/// layout pass (a 10-column grid of 400 cells inside a scroll view, plus buttons and a vertical list).
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    private sealed class Spinner : Component
    {
        protected override void Update() => transform.localRotation += 1f;
    }

    private sealed class Ticker : Component
    {
        public int ticks;
        protected override void FixedUpdate() => ticks++;
    }

    private HeadlessHost host = null!;
    /// <summary>
    /// Calls so far; it drives both the pointer's path and the press cycle.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = host.Runtime.SceneRoot;
        var count = 0;

        // Each node made here raises the count that ends the row loop below; hit nodes also get a
        // raycast area to be found by the pointer.
        Node Add(string name, Node parent, Vector2 size, bool hit)
        {
            var n = new Node(name);
            n.Rect.sizeDelta = size;
            n.SetParent(parent);
            if (hit) n.AddComponent<RaycastArea>();
            count++;
            return n;
        }

        var scroll = Add("Scroll", root, new Vector2(700, 900), hit: true);
        scroll.AddComponent<RectMask>();
        var content = Add("Content", scroll, new Vector2(700, 0), hit: false);
        // Both vertical anchors and the pivot sit at 1, so the height the grid fits extends from
        // that one edge.
        content.Rect.anchorMin = new Vector2(0, 1);
        content.Rect.anchorMax = new Vector2(1, 1);
        content.Rect.pivot = new Vector2(0.5f, 1);
        content.AddComponent(new GridLayout
        {
            cellSize = new Vector2(64, 64), spacing = new Vector2(6, 6),
            constraint = GridLayout.Constraint.FixedColumnCount, constraintCount = 10, fitHeight = true,
        });
        scroll.AddComponent(new ScrollView { content = content.Rect, horizontal = false });
        // Cells start at zero size because the grid sizes them. Ten columns take 10 * 64 + 9 * 6 =
        // 694 of the 700 width, and 40 rows come to 2794 against a 900-high view.
        for (var i = 0; i < 400; i++)
        {
            var cell = Add($"Cell{i}", content, Vector2.Zero, hit: true);
            cell.AddComponent<Button>();
            if (i % 4 == 0) cell.AddComponent<Ticker>();
        }

        var side = Add("Side", root, new Vector2(200, 400), hit: false);
        side.Rect.anchoredPosition = new Vector2(0, 500);
        side.AddComponent(new VerticalLayout { spacing = 4, controlChildSize = true, fitContent = true });
        // Scroll, content, 400 cells and this list make 403 nodes, which leaves 97 rows.
        while (count < 500)
        {
            var row = Add($"Row{count}", side, new Vector2(0, 20), hit: true);
            if (count % 3 == 0) row.AddComponent<Spinner>();
        }
        // Keeps the work of the first step out of the measured frames.
        host.Step();
    }

    [Benchmark(Description = "headless frame, 500 nodes")]
    public void Frame()
    {
        // The pointer moves over the grid and presses every 30th frame, so hit tests run as in play.
        frame++;
        // Sweeps x from -200 to 199, then starts over.
        host.Input.pointer = new Vector2(-200 + frame % 400, 100);
        if (frame % 30 == 0) { host.Input.pointerDown = true; host.Input.pointerHeld = true; }
        else if (frame % 30 == 1) { host.Input.pointerHeld = false; host.Input.pointerUp = true; }
        host.Step();
        // A further hit test besides the step; its cost is part of the figure.
        host.EventSystem.Raycast(host.Input.pointer);
    }
}
