using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Storage;
using game;
using game.managers;

namespace Bench;

/// <summary>
/// Start-up to the end of <c>App.ProInit</c>: the player record read (with the day rollover), the settings
/// asset, the currency queue, every config table and the atlas index. The resource folder is the one beside
/// the executable, or PAIRLINK_RESOURCES when set.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private string dataDir = "";
    private string prefsFile = "";

    [GlobalSetup]
    public void Setup()
    {
        BenchFolders.UseShippedResources();
        dataDir = BenchFolders.NewDataDir();
        prefsFile = Path.Combine(dataDir, "prefs.json");
        MDebug.toConsole = false;
        RunOnce(fresh: true); // warms the type caches once, outside the measurement
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Remove(dataDir);

    /// <summary>A first start with nothing loaded yet: every table parsed and every atlas PNG decoded (atlas
    /// pixels come when first drawn, so they are taken here as the first frames would).</summary>
    [Benchmark]
    public StartUp ColdStart()
    {
        Resources.ClearCache();
        var startUp = RunOnce(fresh: true);
        foreach (var atlas in Resources.LoadAllAtlases("Atlas"))
            if (atlas.texture.Pixels.Length == 0) throw new InvalidOperationException($"atlas {atlas.name} has no pixels");
        return startUp;
    }

    /// <summary>A first start: empty data folder (atlases already decoded by an earlier start).</summary>
    [Benchmark]
    public StartUp FirstStart() => RunOnce(fresh: true);

    /// <summary>A later start on the same day: the stored record is read back.</summary>
    [Benchmark]
    public StartUp LaterStart() => RunOnce(fresh: false);

    private StartUp RunOnce(bool fresh)
    {
        if (fresh && File.Exists(prefsFile)) File.Delete(prefsFile);
        Prefs.Open(prefsFile);
        BuildSettings.Reset();
        MsgManager.msgList.Clear();
        var runtime = new Runtime();
        var node = new Node("StartUp");
        node.SetParent(runtime.SceneRoot);
        var startUp = StartUp.Attach(node);
        if (startUp.failure != null) throw new InvalidOperationException(startUp.failure);
        return startUp;
    }
}
