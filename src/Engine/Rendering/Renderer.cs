using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine;

/// <summary>
/// The draw traversal: every node in <see cref="DrawOrder"/>, its enabled graphics in component order, with the
/// node's transform and its ancestors' clip; with a renderer that is an <see cref="ICoverTest"/>, from the last
/// graphic that hides all drawn before it (what a graphic after it hides but for a strip is drawn into the strip).
/// A graphic that throws is logged once and skipped, so one broken widget never stops the frame.
/// </summary>
public static class Renderer
{
    private static readonly List<DrawOrder.Entry> entries = new();
    private static readonly ConditionalWeakTable<Graphic, object> failed = new();

    /// <param name="afterOrder">called once, when every layer of a sorting order up to
    /// <paramref name="lastOrder"/> is drawn and before anything above it (at the end when nothing is above)</param>
    /// <param name="background">draws under the whole scene; left out with it where a graphic hides everything</param>
    public static void DrawScene(Runtime runtime, IRenderer renderer, int lastOrder = int.MaxValue, Action? afterOrder = null,
        Action<IRenderer>? background = null)
    {
        DrawOrder.Collect(runtime, entries);
        RectF? current = null;
        var (first, cover, uncovered) = renderer is ICoverTest test ? FindCover(test, afterOrder != null ? lastOrder : int.MaxValue) : (0, 0, null);
        // What lies under a cover that leaves a strip is drawn into that strip only.
        if (uncovered is { } strip) renderer.PushClip(strip);
        if (first == 0) background?.Invoke(renderer);
        for (var at = first; at < entries.Count; at++)
        {
            var entry = entries[at];
            if (at == cover && uncovered != null)
            {
                if (current != null) renderer.PopClip();
                renderer.PopClip();
                current = null;
                uncovered = null;
            }
            if (afterOrder != null && entry.order > lastOrder)
            {
                afterOrder();
                afterOrder = null;
            }
            if (entry.clip != current)
            {
                if (current != null) renderer.PopClip();
                if (entry.clip is { } clip) renderer.PushClip(clip);
                current = entry.clip;
            }
            var components = entry.node.Components;
            var transformSet = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic { enabled: true, isDestroyed: false } graphic) continue;
                if (!transformSet)
                {
                    renderer.Transform = entry.toCanvas;
                    transformSet = true;
                }
                try { graphic.Draw(renderer); }
                catch (Exception e)
                {
                    if (failed.TryAdd(graphic, e)) Log.Error($"{graphic.GetType().Name} on {entry.node.Path} failed to draw: {e.Message}");
                }
            }
        }
        if (current != null) renderer.PopClip();
        if (uncovered != null) renderer.PopClip();
        afterOrder?.Invoke();
        entries.Clear();
    }

    private static ICoverTest? coverTest;
    private static Matrix3x2 coverToCanvas;
    private static readonly Predicate<RectF> coversDrawingArea = rect => coverTest!.Covers(rect, coverToCanvas, out _);

    /// <summary>Where drawing starts: the last entry with a graphic that hides everything drawn before it (or 0),
    /// and after it the last one that hides all but a strip (<paramref name="lastOrder"/> when none), with that
    /// strip. Only an entry outside any clip counts, and none drawn after <paramref name="lastOrder"/>: what is
    /// drawn up to there is read back from the window in the middle of the frame.</summary>
    private static (int first, int cover, RectF? uncovered) FindCover(ICoverTest test, int lastOrder)
    {
        coverTest = test;
        try
        {
            (int at, RectF strip)? partial = null;
            for (var at = entries.Count - 1; at > 0; at--)
            {
                var entry = entries[at];
                if (entry.clip != null || entry.order > lastOrder) continue;
                coverToCanvas = entry.toCanvas;
                var components = entry.node.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is not Graphic { enabled: true, isDestroyed: false } graphic
                        || graphic.OpaqueRect(coversDrawingArea) is not { } opaque || !test.Covers(opaque, entry.toCanvas, out var uncovered)) continue;
                    if (uncovered is not { } strip) return partial is { } p ? (at, p.at, p.strip) : (at, -1, null);
                    partial ??= (at, strip);
                }
            }
            return partial is { } last ? (0, last.at, last.strip) : (0, -1, null);
        }
        finally
        {
            coverTest = null;
        }
    }
}
