using Engine;
using Engine.Hosting;
using game;
using game.managers;

namespace Game.Tests.Ui;

/// <summary>A game world with a headless host (input, layout, tweens on the manual clock), the UI layers built
/// and an empty pool. View templates are written into the fixture's resource folder.</summary>
public sealed class UiWorld : IDisposable
{
    public GameFixture Fx { get; } = new();
    public HeadlessHost Host { get; }
    public UIManager UI => Single<UIManager>.Ins;

    public UiWorld(bool buildLayers = true)
    {
        Host = new HeadlessHost();
        if (buildLayers) UI.Init();
    }

    public Node Layer(UILayerIndex layer) => UI.Getlayer(layer);

    /// <summary>Writes a view template at a resource path ("Prefab/Test/A").</summary>
    public void Template(string path, string json) => Fx.WriteResource(path + ".json", json);

    /// <summary>Copies shipped resources (a file or a folder, relative to Resources/) into the fixture.</summary>
    public void CopyShipped(params string[] relativePaths)
    {
        foreach (var rel in relativePaths)
        {
            var from = Path.Combine(GameFixture.ShippedResources(), rel);
            var to = Path.Combine(Fx.ResourceRoot, rel);
            if (Directory.Exists(from))
            {
                foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                {
                    var target = Path.Combine(to, Path.GetRelativePath(from, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file, target, true);
                }
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, true);
            }
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>A node with a child under <paramref name="parent"/> (active).</summary>
    public static Node Add(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        return node;
    }

    public void Dispose() => Fx.Dispose();
}
