using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Storage;
using game;
using game.managers;
using game.Net;

namespace Bench;

/// <summary>
/// One frame of the play screen: the whole game started headless on the shipped resources, the lobby's start
/// pressed, a level of the default theme on screen; each measured frame runs the engine step (the update,
/// fixed-step, tween and layout work) and draws the scene into the counting renderer. The servers answer
/// nothing (a transport that fails at once). The resource folder is the one beside the executable, or
/// PAIRLINK_RESOURCES when set.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private sealed class NoServer : IHttpTransport
    {
        public Task<HttpResponseData> SendAsync(HttpRequestData request) => Task.FromResult(HttpResponseData.Failure("no server"));
    }

    private HeadlessHost host = null!;
    private NullRenderer renderer = null!;
    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        BenchFolders.UseShippedResources();
        dataDir = BenchFolders.NewDataDir();
        Prefs.Open(Path.Combine(dataDir, "prefs.json"));
        MDebug.toConsole = false;
        HttpManager.transport = new NoServer();
        host = new HeadlessHost();
        renderer = new NullRenderer();
        var node = new Node("StartUp");
        node.SetParent(host.Runtime.SceneRoot);
        var startUp = StartUp.Attach(node);
        if (startUp.failure != null) throw new InvalidOperationException(startUp.failure);
        host.RunFor(2f);
        var ui = Single<UIManager>.Ins;
        var hall = ui.uiList["Prefab/Modules/GameHall"];
        host.Click(hall.Find("Bg/StartBtn/Bg")!);
        host.RunFor(1f);
        if (ui.GetCurrent<GameView>("Prefab/Theme3/GamePrefab") == null) throw new InvalidOperationException("the level did not open");
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Remove(dataDir);

    /// <summary>One frame of a level in progress, drawn.</summary>
    [Benchmark]
    public void PlayScreenFrame()
    {
        host.Step();
        Renderer.DrawScene(host.Runtime, renderer);
    }
}
