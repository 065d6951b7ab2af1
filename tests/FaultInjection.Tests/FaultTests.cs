using System.Text;
using System.Text.Json.Nodes;
using game;
using Xunit.Abstractions;

namespace FaultInjection.Tests;

/// <summary>
/// The game and the server as real processes on loopback, with faults injected between and into them: lost
/// answers, a server that never answers, kill -9 of the server under concurrent uploads, kill -9 of the game
/// during play, and a poisoned queue. After each, the server's balance is the game's balance less what the game
/// set aside, and nothing is left queued: no change lost, none booked twice.
/// </summary>
[Collection("processes")]
public sealed class FaultTests(ITestOutputHelper output) : IDisposable
{
    readonly Scratch scratch = Builds.NewScratch();
    readonly Random random = new(16);

    public void Dispose() => scratch.Dispose();

    const string Start = "click Prefab/Modules/GameHall:Bg/StartBtn/Bg";
    const string Collect = "click Prefab/Modules/Settlement:Bg/ItemBg/CollectBtn";
    // Collecting the second level (the player is then on level 3) opens the day's sign-in over the lobby.
    const string CloseSignIn = "click Prefab/Modules/SignInPrefab:Bg/ItemBg/Close";

    /// <summary>A script that plays <paramref name="levels"/> levels and then waits for the uploads.</summary>
    string PlayScript(int levels, float drainSeconds)
    {
        var sb = new StringBuilder("wait 2\n");
        for (int i = 0; i < levels; i++)
        {
            sb.Append($"{Start}\nwait 1\nautoplay\nwait 0.5\n{Collect}\nwait 1.5\n");
            if (i == 1) sb.Append($"{CloseSignIn}\nwait 0.5\n");
        }
        sb.Append($"wait {drainSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
        var path = scratch.Path_($"play-{levels}-{drainSeconds}.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    /// <summary>Server == sum of the installs' balances less what they set aside, and nothing is still queued.</summary>
    Row Check(string scenario, int trials, ServerProcess server, IReadOnlyList<GameInstall> installs)
    {
        var states = installs.Select(i => i.Read()).ToList();
        var (money, chips) = server.Balance();
        decimal clientMoney = states.Sum(s => s.Money - s.SetAsideSum("1"));
        decimal clientGold = states.Sum(s => s.Gold - s.SetAsideSum("2"));
        var row = new Row(scenario, trials, server.Count("SELECT COUNT(*) FROM currency_change"), states.Sum(s => s.SetAside.Count),
            (Math.Max(0, clientMoney - money), Math.Max(0, clientGold - chips)),
            (Math.Max(0, money - clientMoney), Math.Max(0, chips - clientGold)));
        output.WriteLine(row.ToString());
        Assert.True(states.All(s => s.Queued == 0 && !s.BatchInFlight),
            $"{scenario}: changes still waiting: " + string.Join(", ", states.Select(s => $"{s.Queued} queued, batch {s.BatchInFlight}")));
        Assert.True((money, chips) == (clientMoney, clientGold),
            $"{scenario}: server {money} cash / {chips} coins, game {clientMoney} / {clientGold}\n" + installs[0].Log[^Math.Min(3000, installs[0].Log.Length)..]);
        return row;
    }

    public sealed record Row(string Scenario, int Trials, long Changes, int SetAside, (decimal Cash, decimal Coins) Lost, (decimal Cash, decimal Coins) Doubled)
    {
        public override string ToString() =>
            $"| {Scenario} | {Trials} | {Changes} (+{SetAside} set aside) | {Lost.Cash} cash, {Lost.Coins} coins | {Doubled.Cash} cash, {Doubled.Coins} coins |";
    }

    [Fact]
    public async Task A_proxy_that_drops_the_answers_of_committed_uploads()
    {
        using var server = new ServerProcess(scratch);
        server.Start();
        await using var proxy = await FaultProxy.StartAsync(server.Url);
        int[] dropped = [0, 1, 2, 4, 6];
        proxy.Choose = (path, n) => path.EndsWith("api/sync/currency") && dropped.Contains(n) ? Fault.DropAnswer : Fault.None;
        var game = new GameInstall(scratch, "game");
        game.Run(proxy.Url, PlayScript(2, 6), null);

        Check("lost answers", dropped.Length, server, [game]);
        Assert.Equal(dropped.Length, proxy.Applied.Count(a => a.Fault == Fault.DropAnswer));
        // every dropped answer was of a stored upload, tried again under the same key and answered from the first
        Assert.Equal(server.Count("SELECT COUNT(DISTINCT idempotency_key) FROM currency_upload"), server.Count("SELECT COUNT(*) FROM currency_upload"));
        int repeats = File.ReadAllText(scratch.Path_("server.log")).Split('\n').Count(l => l.Contains("repeated by player"));
        Assert.InRange(repeats, 1, dropped.Length);
    }

    [Fact]
    public async Task A_server_that_takes_requests_and_never_answers()
    {
        using var server = new ServerProcess(scratch);
        server.Start();
        await using var proxy = await FaultProxy.StartAsync(server.Url);
        proxy.Choose = (path, n) =>
            path.EndsWith("api/user/guest") && n == 0 ? Fault.Hang
            : path.EndsWith("api/sync/currency") && n is 0 or 2 ? Fault.HangAfterServer
            : path.EndsWith("api/sync/currency") && n is 1 or 3 ? Fault.Hang
            : Fault.None;
        var game = new GameInstall(scratch, "game");
        // the hung login is tried again after its time-out and the first back-off
        game.Run(proxy.Url, PlayScript(2, 10), null);

        Check("hung server", 5, server, [game]);
        Assert.Contains("guest login got no answer", game.Log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Kill_9_of_the_server_at_random_moments_under_concurrent_uploads(int shards)
    {
        using var server = new ServerProcess(scratch, shards: shards);
        server.Start();
        var installs = Enumerable.Range(0, 3).Select(i => new GameInstall(scratch, $"game{i}")).ToList();
        var script = PlayScript(3, 12);
        var games = installs.Select(i => i.Start(server.Url, script, null)).ToList();
        const int trials = 20;
        Thread.Sleep(2500);
        for (int t = 0; t < trials; t++)
        {
            Thread.Sleep(random.Next(200, 900));
            server.Kill9();
            Thread.Sleep(random.Next(0, 400));
            server.Start();
        }
        foreach (var g in games)
        {
            Assert.Equal(0, g.WaitForExit(TimeSpan.FromSeconds(120)));
            g.Dispose();
        }
        // what a game could not send before it ended (its login may have met a dead server) goes with its next start
        Parallel.ForEach(installs, i => i.Run(server.Url, null, 6));
        Check($"kill -9 of the server ({shards} store file(s) for the players)", trials, server, installs);
    }

    [Fact]
    public void Kill_9_of_the_game_during_play()
    {
        using var server = new ServerProcess(scratch);
        server.Start();
        var installs = new List<GameInstall>();
        const int trials = 10, together = 5;
        var script = PlayScript(2, 1);
        for (int round = 0; round < trials / together; round++)
        {
            var batch = Enumerable.Range(0, together).Select(i => new GameInstall(scratch, $"game{round}-{i}")).ToList();
            installs.AddRange(batch);
            var games = batch.Select(i => (Game: i.Start(server.Url, script, null), KillAt: random.Next(2500, 11000))).ToList();
            var started = DateTime.UtcNow;
            foreach (var (game, killAt) in games.OrderBy(g => g.KillAt))
            {
                var wait = started.AddMilliseconds(killAt) - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                game.Kill9();
                game.Dispose();
            }
            // the next start of each game sends what the killed one left
            Parallel.ForEach(batch, i => i.Run(server.Url, null, 6));
            Check($"kill -9 of the game (round {round + 1})", together, server, installs);
        }
    }

    [Fact]
    public void A_poisoned_queue()
    {
        using var server = new ServerProcess(scratch);
        server.Start();
        var game = new GameInstall(scratch, "game");
        game.Run(server.Url, null, 1);

        // 10,001 good changes (over the server's batch limit), one implausible change and four unreadable entries
        var record = JsonNode.Parse(ClientState.ReadText(game.PrefsFile, BaseData.DataKey)!)!;
        record["gold"] = (double)record["gold"]! + 10_001 + 1e9;
        var queue = new JsonArray();
        for (int i = 0; i < 10_001; i++) queue.Add(new JsonObject { ["type"] = "2", ["client_type"] = "508", ["amount"] = 1 });
        queue.Add(new JsonObject { ["type"] = "2", ["client_type"] = "508", ["amount"] = 1e9 });
        var poisoned = queue.ToJsonString().TrimEnd(']') +
            """,7,{"type":"3","client_type":"508","amount":1},{"type":"1","client_type":"508","amount":"lots"},{"type":"1","client_type":"508","amount":1,"amount":2}]""";
        ClientState.Write(game.PrefsFile, (BaseData.DataKey, record.ToJsonString()), (CurrencyUploadStore.QueueKey, poisoned));

        game.Run(server.Url, null, 8);
        var row = Check("poisoned queue", 1, server, [game]);
        Assert.Equal(5, row.SetAside);
        Assert.Equal(10_001, server.Count("SELECT COUNT(*) FROM currency_change"));
    }
}
