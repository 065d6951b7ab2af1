using System.Data.Common;
using Pairlink.Server.Store;
using System.Text.Json.Nodes;
using Pairlink.Server;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Many players uploading at once, and the shared writer that stores their changes.</summary>
public class LoadTests
{
    const int Players = 32;
    const int UploadsEach = 63;   // 2,016 uploads in all

    /// <summary>Each change carries an amount no other change of the run has, so a lost, doubled or misplaced change
    /// shows in the comparison.</summary>
    static (string Type, string ClientType, double Amount)[] Batch(int player, int upload) =>
        Enumerable.Range(0, 1 + (player + upload) % 4)
            .Select(i => (i % 2 == 0 ? "1" : "2", i % 3 == 0 ? "508" : "501", player * 10_000 + upload * 10 + i + 0.5))
            .ToArray();

    [Fact]
    public async Task Concurrent_uploads_from_many_players_are_each_stored_exactly_once()
    {
        await using var s = await StartAsync(o => o.LogRequests = false);
        var players = new (string Token, long UserId)[Players];
        for (int p = 0; p < Players; p++) players[p] = await s.Login($"load-{p}");

        var lastAnswers = await Task.WhenAll(Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
        {
            JsonObject last = null!;
            for (int u = 0; u < UploadsEach; u++)
            {
                var batch = Batch(p, u);
                last = await s.Upload(players[p].Token, batch);
                AssertOk(last);
                Assert.Equal(batch.Length, (int)last["data"]!["count"]!);
            }
            return last;
        })));

        var stored = s.Rows("SELECT user_id, type, client_type, amount FROM currency_change ORDER BY amount")
            .GroupBy(r => (long)r["user_id"]!)
            .ToDictionary(g => g.Key, g => g.Select(r => ((string)r["type"]!, (string)r["client_type"]!, (double)r["amount"]!)).ToList());
        for (int p = 0; p < Players; p++)
        {
            var sent = Enumerable.Range(0, UploadsEach).SelectMany(u => Batch(p, u)).OrderBy(c => c.Amount).ToList();
            Assert.Equal(sent, stored[players[p].UserId]);
            Assert.Equal(UploadsEach, s.Count("currency_upload", $"user_id = {players[p].UserId}"));
            // the answer to the player's last upload holds the sum of all of the player's changes
            var balance = lastAnswers[p]["data"]!["balance"]!;
            Assert.Equal(sent.Where(c => c.Type == "1").Sum(c => c.Amount), (double)balance["money"]!);
            Assert.Equal(sent.Where(c => c.Type == "2").Sum(c => c.Amount), (double)balance["chips"]!);
        }
        Assert.Equal(Players, stored.Count);
        // every change sits under an upload of its own player that counts it
        Assert.Equal(0, s.Count("currency_change ch", """
            NOT EXISTS (SELECT 1 FROM currency_upload u WHERE u.id = ch.upload_id AND u.user_id = ch.user_id)
            """));
        Assert.Equal(0, s.Count("currency_upload u", """
            u.change_count <> (SELECT COUNT(*) FROM currency_change ch WHERE ch.upload_id = u.id)
            """));

        // what was answered is on disk: a new server on the same file reports the same
        await s.RestartAsync();
        var info = await s.Post("api/user/info", players[0].Token);
        Assert.Equal((double)lastAnswers[0]["data"]!["balance"]!["money"]!, (double)info["data"]!["balance"]!["money"]!);
    }

    [Fact]
    public async Task Refused_orders_between_concurrent_uploads_take_nothing_and_cost_the_uploads_nothing()
    {
        await using var s = await StartAsync(o => o.LogRequests = false);
        var (rich, _) = await s.Login("rich");
        var (poor, _) = await s.Login("poor");
        AssertOk(await s.Upload(rich, ("1", "501", 100)));
        long richAccount = await s.AddPayInfo(rich);
        long poorAccount = await s.AddPayInfo(poor, "poor@example.com", "Poor");

        // the writer commits these together: the refused orders fail inside the same commit as the uploads
        var work = new List<Task<JsonObject>>();
        for (int i = 0; i < 40; i++)
        {
            work.Add(s.Upload(poor, ("1", "508", 1)));
            work.Add(s.Post("api/payout/pay", poor, ("cash_id", "1"), ("payinfo_id", poorAccount.ToString()), ("method", "PayPal")));
            work.Add(s.Post("api/payout/pay", poor, ("cash_id", "1"), ("payinfo_id", richAccount.ToString()), ("method", "PayPal")));
        }
        var answers = await Task.WhenAll(work);
        for (int i = 0; i < answers.Length; i += 3)
        {
            AssertOk(answers[i]);
            AssertCode(2003, answers[i + 1]);   // 40 cash at most, the option costs 50
            AssertCode(2004, answers[i + 2]);
        }
        Assert.Equal(0, s.Count("payout_order"));
        Assert.Equal(0, s.Count("payout_chance"));
        var info = await s.Post("api/user/info", poor);
        Assert.Equal(40, (double)info["data"]!["balance"]!["money"]!);
        Assert.Equal(100, (double)(await s.Post("api/user/info", rich))["data"]!["balance"]!["money"]!);
    }
}

/// <summary>The writer queue itself, without the HTTP layer.</summary>
public class WriterTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "pairlink-server-tests", Guid.NewGuid().ToString("N"));
    readonly TestDatabase database;
    readonly IStore db;

    public WriterTests()
    {
        database = new TestDatabase(folder);
        db = Stores.For(database.Setting);
        db.CreateSchema();
        using var c = db.Open();
        c.Exec("CREATE TABLE note (id INTEGER PRIMARY KEY, text TEXT NOT NULL)", null);
    }

    public void Dispose()
    {
        db.Release();
        database.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    List<long> Notes()
    {
        using var c = database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id FROM note ORDER BY id";
        using var r = cmd.ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    }

    [Fact]
    public async Task A_write_that_fails_halfway_leaves_nothing_and_its_neighbours_in_the_commit_are_kept()
    {
        var tasks = Enumerable.Range(1, 300).Select(i => Task.Run(() => db.WriteAsync((c, tx) =>
        {
            c.Exec("INSERT INTO note (id, text) VALUES ($i, 'x')", tx, ("$i", i));
            if (i % 3 == 0) throw new InvalidOperationException($"write {i} fails after its insert");
            return i;
        }))).ToList();

        for (int i = 1; i <= 300; i++)
        {
            if (i % 3 == 0)
            {
                var e = await Assert.ThrowsAsync<InvalidOperationException>(() => tasks[i - 1]);
                Assert.Contains($"write {i} ", e.Message);
            }
            else Assert.Equal(i, await tasks[i - 1]);
        }
        Assert.Equal(Enumerable.Range(1, 300).Where(i => i % 3 != 0).Select(i => (long)i), Notes());
    }

    /// <summary>Queues <paramref name="writes"/> and then one whose commit fails (a foreign key checked only at the
    /// commit), all committed as one group; gives their tasks, the failing one last.</summary>
    async Task<List<Task<int>>> CommittedWithAFailingWrite(IEnumerable<Func<DbConnection, DbTransaction, int>> writes)
    {
        using (var c = db.Open())
            c.Exec("CREATE TABLE tag (id INTEGER PRIMARY KEY, note_id INTEGER REFERENCES note (id) DEFERRABLE INITIALLY DEFERRED)", null);

        // Hold the writer in a first write so that the next ones queue up and are committed as one group.
        using var running = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        var holder = db.WriteAsync((c, tx) => { running.Set(); go.Wait(); return 0; });
        running.Wait();
        var group = writes.Select(db.WriteAsync)
            .Append(db.WriteAsync((c, tx) => c.Exec("INSERT INTO tag (id, note_id) VALUES (1, 999)", tx)))
            .ToList();
        go.Set();
        await holder;
        return group;
    }

    [Fact]
    public async Task A_commit_that_fails_fails_every_write_of_its_group_and_the_writer_goes_on()
    {
        var group = await CommittedWithAFailingWrite(Enumerable.Range(1, 5)
            .Select(i => (Func<DbConnection, DbTransaction, int>)((c, tx) => c.Exec("INSERT INTO note (id, text) VALUES ($i, 'x')", tx, ("$i", i)))));
        foreach (var write in group)
            await Assert.ThrowsAnyAsync<DbException>(() => write.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Empty(Notes());
        Assert.Equal(1, await db.WriteAsync((c, tx) => c.Exec("INSERT INTO note (id, text) VALUES (7, 'x')", tx)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal([7L], Notes());
    }

    [Fact]
    public async Task Kept_totals_follow_the_tables_through_a_failed_write_and_a_failed_commit()
    {
        const string Day = "2026-12-24";
        long player;
        using (var c = db.Open())
            player = (long)c.Scalar("""
                INSERT INTO account (udid, bundle_id, client_id, afid, country, version, device_info, created_at, last_login_at,
                                     last_login_day, login_days)
                VALUES ('totals', 'b', 1, '', 'US', 1, '{}', 0, 0, $d, 1) RETURNING id
                """, null, ("$d", Day))!;
        Task<PlayerTotals> Read() => db.WriteAsync((c, tx) => RunningTotals.Read(c, tx, player, Day));
        void Add(DbConnection c, DbTransaction tx, double amount)
        {
            RunningTotals.AddToBalance(c, tx, player, amount, 1);
            RunningTotals.AddToDay(c, tx, player, Day, amount, 0);
        }
        var booked = new PlayerTotals(5, 1, Day, 5, 0);

        Assert.Equal(new PlayerTotals(0, 0, Day, 0, 0), await Read());
        await db.WriteAsync((c, tx) => { Add(c, tx, 5); return 0; });
        Assert.Equal(booked, await Read());

        // added to, then failed: rolled back, and so is what the writer kept of it
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.WriteAsync<int>((c, tx) =>
        {
            Add(c, tx, 3);
            throw new InvalidOperationException("fails after adding");
        }));
        Assert.Equal(booked, await Read());

        // added to by a write whose commit then fails
        foreach (var write in await CommittedWithAFailingWrite([(c, tx) => { Add(c, tx, 7); return 0; }]))
            await Assert.ThrowsAnyAsync<DbException>(() => write.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(booked, await Read());
    }

    [Fact]
    public async Task The_sqlite_writer_keeps_its_commands_prepared_and_reads_do_not()
    {
        static bool SameCommandTwice(DbConnection c, DbTransaction? tx)
        {
            DbCommand first;
            using (first = c.Command("SELECT COUNT(*) FROM note WHERE id > $i", tx, ("$i", 0))) first.ExecuteScalar();
            using var second = c.Command("SELECT COUNT(*) FROM note WHERE id > $i", tx, ("$i", 0));
            return ReferenceEquals(first, second);
        }
        // PostgreSQL's writer is left to Npgsql, which prepares the statements it sees again by itself (and
        // recycles a disposed command object on its own, so identity says nothing there).
        if (!TestDatabase.OnPostgres)
        {
            Assert.True(await db.WriteAsync((c, tx) => SameCommandTwice(c, tx)));
            using var read = db.Open();
            Assert.False(SameCommandTwice(read, null));
        }
        // a kept command runs again with its new values
        await db.WriteAsync((c, tx) => c.Exec("INSERT INTO note (id, text) VALUES ($i, 'x')", tx, ("$i", 1)));
        await db.WriteAsync((c, tx) => c.Exec("INSERT INTO note (id, text) VALUES ($i, 'x')", tx, ("$i", 2)));
        Assert.Equal([1L, 2L], Notes());
    }

    [Fact]
    public async Task Closing_commits_what_is_queued_and_refuses_later_writes()
    {
        var queued = Enumerable.Range(1, 200)
            .Select(i => db.WriteAsync((c, tx) => c.Exec("INSERT INTO note (id, text) VALUES ($i, 'x')", tx, ("$i", i))))
            .ToList();
        db.Release();
        Assert.All(await Task.WhenAll(queued), n => Assert.Equal(1, n));
        Assert.Equal(200, Notes().Count);
        Assert.Throws<ObjectDisposedException>(() => { _ = db.WriteAsync((c, tx) => 0); });
    }
}
