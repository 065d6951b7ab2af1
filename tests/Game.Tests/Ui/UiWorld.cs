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
        Pool.Reset();
        if (buildLayers) UI.Init();
    }

    public Node Layer(UILayerIndex layer) => UI.Getlayer(layer);

    /// <summary>Writes a view template at a resource path ("Prefab/Test/A").</summary>
    public void Template(string path, string json) => Fx.WriteResource(path + ".json", json);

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

    public void Dispose()
    {
        Pool.Reset();
        Fx.Dispose();
    }
}
