using Engine;
using Engine.Hosting;
using Engine.Storage;
using game;
using game.managers;
using game.Net;

namespace Bench;

/// <summary>
/// The whole game started headless on the shipped resources, with every map row set to the largest level of
/// the level file; <see cref="OpenLevel"/> presses the lobby's start (no bonus screen opens on the way, see the
/// constructor). The game server takes every currency upload at once, as the embedded server of a window
/// does (its queue of changes stays as short as in play); every other request stays unanswered, as with a server
/// that is away (a transport that failed at once would have the game retry its login on a timer, work of that
/// timer rather than of the frames measured). Each frame runs the engine step and draws the scene into a
/// counting renderer.
/// </summary>
internal sealed class PlayScreen
{
    private sealed class UploadsOnlyServer : IHttpTransport
    {
        private readonly TaskCompletionSource<HttpResponseData> never = new();
        private static readonly Task<HttpResponseData> Taken =
            Task.FromResult(HttpResponseData.Answer(200, """{"code":0,"message":"ok","errors":[],"data":{}}"""));

        public Task<HttpResponseData> SendAsync(HttpRequestData request) =>
            request.url.EndsWith(GameCMD.Currency, StringComparison.Ordinal) ? Taken : never.Task;
    }

    public readonly HeadlessHost host;
    private readonly NullRenderer renderer = new();
    public readonly string dataDir;

    public PlayScreen()
    {
        BenchFolders.UseShippedResources();
        dataDir = BenchFolders.NewDataDir();
        Prefs.Open(Path.Combine(dataDir, "prefs.json"));
        MDebug.toConsole = false;
        HttpManager.transport = new UploadsOnlyServer();
        host = new HeadlessHost();
        var node = new Node("StartUp");
        node.SetParent(host.Runtime.SceneRoot);
        var startUp = StartUp.Attach(node);
        if (startUp.failure != null) throw new InvalidOperationException(startUp.failure);
        host.RunFor(2f);
        var logic = Single<GameLogic>.Ins;
        var largest = logic.map.gameLevelData.data.MaxBy(l => Board.Shape(l).TileCount)!;
        foreach (var row in logic.map.mapConfigs) row.mapId = largest.id;
        // No bonus screen opens over the board, so that every tap of a measured pair links: the day's wheel spins
        // are used up (no bubbles are placed) and the flip-card bar never fills (it still moves, and the record
        // is still saved, at every link). Opening those screens is a screen's opening, not a link's frames.
        Single<App>.Ins.userData.turntableCount = GameController.Ins.maxWheelLimitCount;
        foreach (var row in ConfigManager.Ins.GetConfigList<FlipPlacardNumConfig>() ?? []) row.exp = int.MaxValue / 2;
    }

    public static GameLogic logic => Single<GameLogic>.Ins;

    /// <summary>Presses the lobby's start; the level opens in the next frames.</summary>
    public void OpenLevel()
    {
        var hall = Single<UIManager>.Ins.uiList["Prefab/Modules/GameHall"];
        host.Click(hall.Find("Bg/StartBtn/Bg")!);
    }

    public void CheckLevelIsOpen()
    {
        if (Single<UIManager>.Ins.GetCurrent<GameView>("Prefab/Theme3/GamePrefab") == null) throw new InvalidOperationException("the level did not open");
    }

    public void Frame()
    {
        host.Step();
        Renderer.DrawScene(host.Runtime, renderer);
    }

    private int[]? dealt;

    /// <summary>Remembers the board as dealt (after the level opened), for <see cref="RefillWhenOnePairIsLeft"/>.</summary>
    public void KeepDeal() => dealt = logic.mapList!.Select(t => t.type).ToArray();

    /// <summary>Puts every tile back as dealt when one pair is left, so the level never ends (its settlement
    /// would cover the board and the taps after it would link nothing) and no new board is made.</summary>
    public void RefillWhenOnePairIsLeft()
    {
        var tiles = logic.mapList!;
        if (tiles.Count(t => t.type != 0) > 2) return;
        for (var i = 0; i < tiles.Count; i++)
        {
            if (dealt![i] == 0) continue;
            (tiles[i].type, tiles[i].linking) = (dealt[i], false);
            tiles[i].state = TileStatus.Display;
        }
    }

    /// <summary>Taps the first linkable pair, as a player would; false when none links.</summary>
    public bool TapPair()
    {
        TileItem?[] points = new TileItem?[2];
        logic.TipTile(ref points, false);
        var (a, b) = (logic.tipsList[0], logic.tipsList[1]);
        logic.ClearTipsList();
        if (a == null || b == null) return false;
        host.Click(a.node);
        host.Click(b.node);
        return true;
    }
}
