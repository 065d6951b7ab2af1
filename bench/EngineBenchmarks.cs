/*
 * Builds one static scene in the setup, then times only its traversal. Layers, panels and items
 * nest three deep under the scene root, and all loops share one node count that caps the scene at
 * 500. The benchmark calls no runtime frame, so updates stay out of the figure, and scene and
 * renderer are reused by each invocation.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Bench;

/// <summary>The draw traversal of a 500-node screen (images, sliced panels, labels, masks, layers) into the
/// counting renderer: what one frame costs before any GPU work.</summary>
[MemoryDiagnoser]
public class DrawTraversalBenchmarks
{
    private Runtime runtime = null!;
    private NullRenderer renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        renderer = new NullRenderer();
        var texture = new Texture(64, 64, "Bench");
        var sprite = new Sprite("panel", texture, new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f), new Vector4(16, 16, 16, 16));
        var nodes = 0;
        // A full layer is 1 + 10 * (1 + 9) = 101 nodes, so five would make 505. The cap in each
        // loop cuts the last layer's tenth panel to 4 items.
        for (var layer = 0; layer < 5 && nodes < 500; layer++)
        {
            var layerNode = new Node("Layer" + layer);
            layerNode.SetParent(runtime.SceneRoot);
            layerNode.Rect.Stretch();
            layerNode.AddComponent<Canvas>().sortingOrder = layer + 1;
            nodes++;
            for (var panel = 0; panel < 10 && nodes < 500; panel++)
            {
                var p = new Node("Panel" + panel);
                p.SetParent(layerNode);
                p.Rect.sizeDelta = new Vector2(600, 120);
                p.Rect.anchoredPosition = new Vector2(0, 600 - panel * 130);
                var img = p.AddComponent<Image>();
                img.sprite = sprite;
                img.type = Image.Type.Sliced;
                if (panel % 3 == 0) p.AddComponent<RectMask>();
                nodes++;
                for (var item = 0; item < 9 && nodes < 500; item++)
                {
                    var n = new Node("Item" + item);
                    n.SetParent(p);
                    n.Rect.sizeDelta = new Vector2(60, 60);
                    n.Rect.anchoredPosition = new Vector2(-270 + item * 66, 0);
                    // Items 2, 5 and 8 of a full panel become labels, whose colour tag brings rich
                    // text into the traversal.
                    if (item % 3 == 2)
                    {
                        var label = n.AddComponent<Label>();
                        label.text = "<color=#FFCC00>" + (item * 1234) + "</color> coins";
                        label.fontSize = 24;
                    }
                    else n.AddComponent<Image>().sprite = sprite;
                    nodes++;
                }
            }
        }
    }

    [Benchmark]
    public int DrawScene500Nodes()
    {
        renderer.Reset();
        Renderer.DrawScene(runtime, renderer);
        // Returned so that BenchmarkDotNet consumes the result and the work cannot be optimised
        // away.
        return renderer.drawCalls;
    }
}
