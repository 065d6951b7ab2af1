/*
 * Runs the complete start-up against a real server on loopback and then reads the server's SQLite
 * file to see what arrived. StartGame attaches StartUp and runs one frame; RunUntil then drives
 * frames until a condition holds, because network answers arrive in real time while the game's
 * timers follow frame time. The database lies in the fixture's folder, so it outlives a Reset and
 * a second server can go on with it. A test starts the server before the game and leaves it in the
 * field for Dispose to stop.
 */
extern alias PairlinkServer;

using Engine;
using game;
using game.managers;
using game.Net;
using Microsoft.Data.Sqlite;
using PairlinkServer::Pairlink.Server;

namespace Game.Tests;

/// <summary>The whole start-up, headless, against a real server on loopback.</summary>
public class EmbeddedServerTests : IDisposable
{
    private readonly GameFixture fx = new();
    /// <summary>
    /// Belongs to the test, not to the game's statics, so a Reset does not empty it.
    /// </summary>
    private readonly List<string> messages = new();
    private RunningServer? server;
    private string Db => Path.Combine(fx.Dir, "server.db");

    public void Dispose()
    {
        // The server has to stop before the fixture deletes the folder that holds its open
        // database.
        server?.StopAsync().GetAwaiter().GetResult();
        fx.Dispose();
    }

    private void StartGame()
    {
        // Registered before StartUp is attached, so an early message is not missed. Reset drops
        // the game's listeners, which is why this is done on every start.
        MsgManager.AddMsg("OnGetServerData", _ => messages.Add("OnGetServerData"));
        var node = new Node("StartUp");
        node.SetParent(fx.Runtime.SceneRoot);
        var s = StartUp.Attach(node, []);
        fx.Run(1f / 60f);
        Assert.Null(s.failure);
    }

    /// <summary>Runs frames (game time moves 1/60 s a frame) until the condition holds, for at most 20 s of wall time.</summary>
    private void RunUntil(Func<bool> done, float minGameSeconds = 0)
    {
        // The limit is wall time, so a server that never answers fails the test instead of hanging
        // it.
        var until = DateTime.UtcNow.AddSeconds(20);
        var start = Time.time;
        while (DateTime.UtcNow < until)
        {
            fx.Run(1f / 60f);
            // Both conditions must hold in the same frame. A minimum of 10.5 s means about 630
            // frames, just beyond the hub's default maxUpLoadTime of 10.
            if (Time.time - start >= minGameSeconds && done()) return;
            Thread.Sleep(1);
        }
        Assert.Fail("timed out; last lines: " + string.Join(" / ", fx.Lines.TakeLast(5)));
    }

    private List<(string type, string client_type, double amount)> ServerChanges()
    {
        // Opened read-only beside the running server. With pooling off, disposing the connection
        // really closes the file, so no handle remains when the folder is deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type, client_type, amount FROM currency_change ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, double)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetDouble(2)));
        return rows;
    }

    /// <summary>
    /// The changes waiting for upload, as JSON. "[]" means the pool was written and is now empty,
    /// while the default "" means it was never stored, so waiting for "[]" does not pass too early.
    /// </summary>
    private string Pool => fx.Cache.GetString(App.PoolDataKey, "");

    [Fact]
    public void TheChainLogsInOnceAndCurrencyChangesReachTheServer()
    {
        server = EmbeddedServer.Start(Db, null);
        StartGame();
        RunUntil(() => messages.Count > 0);
        var chain = new[]
        {
            "<<<<<<<AppFlyer初始化完成>>>>>>", "MaxSDK 开始初始化", "--Login--->", ".........SDK初始化完成..............",
            "广告SDK初始化完成.....", "------OnGameLogin-------",
        };
        // Lines carry a prefix, hence EndsWith. FindIndex gives -1 for a missing line, which is
        // ruled out before the order is compared, since a leading -1 would still count as sorted.
        var at = chain.Select(c => fx.Lines.FindIndex(l => l.EndsWith(c))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        Assert.All(chain, c => Assert.Single(fx.Lines, l => l.EndsWith(c)));
        Assert.False(string.IsNullOrEmpty(fx.App.authorization));

        fx.App.userData.AddGold(15, BICurrency.Level);
        fx.App.userData.AddMoney(1.5, BICurrency.Pass, false);
        // Waits for the pool, the batch in flight and the server's table together; any one alone
        // could hold while a change is still on its way. Gold arrives as type "2" and money as
        // type "1", in the order they were added.
        RunUntil(() => Pool == "[]" && fx.App.uploadBatch == null && ServerChanges().Count == 2, minGameSeconds: 10.5f);
        Assert.Equal([("2", "508", 15.0), ("1", "501", 1.5)], ServerChanges());
        Assert.Empty(fx.App.countryDataList!);
        // One more second of frames gives a repeated OnGetServerData the chance to show up.
        fx.Run(1f);
        Assert.Single(messages);
    }

    [Fact]
    public void TheSetSwitchesGiveTheServerItsCountryAndThisDeviceItsStartingBalance()
    {
        server = EmbeddedServer.Start(Db, null, new Dictionary<string, string>
        {
            [EmbeddedServerSettings.Country] = "ID", [EmbeddedServerSettings.Money] = "120000",
        });
        StartGame();
        RunUntil(() => fx.App.cashoutList is { Count: > 0 });
        var firstCashOption = fx.App.cashoutList!["1"]!.AsArray()[0]!;
        Assert.Equal(500000, (double)firstCashOption["in_amount"]!);
        Assert.Equal("DANA,OVO", (string)firstCashOption["method"]!);
        // The starting balance is booked as an ordinary currency change with its own client type,
        // so it is the single row before anything is earned.
        Assert.Equal([("1", GameApi.SeedClientType, 120000.0)], ServerChanges());
    }

    [Fact]
    public async Task WithTheServerDownChangesStayQueuedAcrossARestartAndArriveWhenItIsBack()
    {
        // Started and stopped before the game runs, so the requests find nothing listening. The
        // field is cleared so that Dispose does not stop this server a second time.
        server = EmbeddedServer.Start(Db, null);
        await server.StopAsync();
        server = null;
        StartGame();
        fx.App.userData.AddGold(7, BICurrency.Wheel);
        RunUntil(() => fx.Lines.Any(l => l.Contains("数据上报异常>>502")), minGameSeconds: 10.5f);
        Assert.Empty(messages);
        // The failed batch must be in the cache before the restart, since the stored copy is what
        // the next run has to work from.
        Assert.Contains("\"client_type\":\"502\"", fx.Cache.GetString(CurrencyUploadStore.BatchKey, ""));

        fx.Reset();
        messages.Clear();
        server = EmbeddedServer.Start(Db, null);
        StartGame();
        // Checked right after the first frame: the batch was restored from the store, not built
        // from a new change. The single row at the end shows that the retry booked the 7 gold
        // once.
        Assert.Equal(["502"], fx.App.uploadBatch!.changes.Select(c => c.client_type));
        RunUntil(() => fx.App.uploadBatch == null && ServerChanges().Count == 1, minGameSeconds: 10.5f);
        Assert.Equal([("2", "502", 7.0)], ServerChanges());
        Assert.Single(messages);
    }
}
