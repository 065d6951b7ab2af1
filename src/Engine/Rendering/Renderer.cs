using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine;

/// <summary>
/// The draw traversal: every node in <see cref="DrawOrder"/>, its enabled graphics in component order, with the
/// node's transform and its ancestors' clip. A graphic that throws is logged once and skipped, so one broken
/// widget never stops the frame.
/// </summary>
public static class Renderer
{
    private static readonly List<DrawOrder.Entry> entries = new();
    private static readonly ConditionalWeakTable<Graphic, object> failed = new();

    /// <param name="afterOrder">called once, when every layer of a sorting order up to
    /// <paramref name="lastOrder"/> is drawn and before anything above it (at the end when nothing is above)</param>
    public static void DrawScene(Runtime runtime, IRenderer renderer, int lastOrder = int.MaxValue, Action? afterOrder = null)
    {
        DrawOrder.Collect(runtime, entries);
        RectF? current = null;
        foreach (var entry in entries)
        {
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
        afterOrder?.Invoke();
        entries.Clear();
    }
}
