/*
 * Runs a real server over one or several SQLite files and checks both its answers and the rows
 * behind them. Tests start it through StartAsync with a shard count, act over HTTP, then look at
 * the data by two routes: Ids opens one file alone, while s.Rows and s.Count attach the shards and
 * see them together. Tests that reopen a store change s.Settings while the server is stopped,
 * because the next start reads that same object. The range check and the PostgreSQL refusal need
 * no server.
 */
using Microsoft.Data.Sqlite;
using Pairlink.Server;
using Pairlink.Server.Store;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The players' tables spread over several SQLite files: where the rows go, the ids they get, which count
/// of files a store opens with, and a seed whose login was cut short.</summary>
[Trait("Store", TestDatabase.SqliteOnly)]
public class ShardTests
{
    /// <summary>Rows of one file alone, read without the others attached.</summary>
    static List<long> Ids(string file, string sql)
    {
        // Without pooling the file is closed together with the connection, so no handle outlives
        // the read and hinders deleting the test's folder.
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    }

    [Fact]
    public async Task Each_players_rows_are_in_the_file_of_their_id_with_ids_unique_across_the_files()
    {
        await using var s = await StartAsync(4);
        var players = new List<(string Token, long UserId)>();
        for (int i = 0; i < 6; i++) players.Add(await s.Login($"device-{i}"));
        foreach (var (token, _) in players)
        {
            // Type 1 moves money and type 2 chips. The 100 money pays for the payout order below;
            // the chips add up to 5 + 7 = 12, the balance checked at the end.
            AssertOk(await s.Upload(token, ("1", "501", 100), ("2", "508", 5)));
            AssertOk(await s.Upload(token, ("2", "508", 7)));
            AssertOk(await s.Post("api/payout/pay", token, ("cash_id", "1"), ("payinfo_id", (await s.AddPayInfo(token)).ToString()),
                ("method", "PayPal")));
        }

        string main = s.Settings.Database;
        // The main file still has to hold these tables, or the SELECT would throw, but with four
        // shards no player's row may land in them.
        foreach (var table in new[] { "currency_upload", "currency_change", "balance", "payout_order", "payout_chance" })
            Assert.Empty(Ids(main, $"SELECT user_id FROM {table}"));
        for (int k = 0; k < 4; k++)
        {
            string shard = SqliteStore.ShardPath(main, k);
            // A player's file is the remainder of the user id: user 6 belongs in file 2, since 6 %
            // 4 = 2.
            Assert.All(Ids(shard, "SELECT user_id FROM currency_change UNION ALL SELECT user_id FROM payout_order"),
                u => Assert.Equal(k, u % 4));
            // Row ids follow the same remainder, so file 2 hands out only ids such as 2, 6 and 10.
            // That keeps two files from ever giving the same id.
            foreach (var table in new[] { "currency_upload", "currency_change", "payout_order" })
                Assert.All(Ids(shard, $"SELECT id FROM {table}"), id => Assert.Equal(k, id % 4));
        }
        foreach (var table in new[] { "currency_upload", "currency_change", "payout_order" })
        {
            // This reads through a connection with the shards attached, so an id used in two files
            // would appear twice and make the counts differ.
            var ids = s.Rows($"SELECT id FROM {table}").Select(r => (long)r["id"]!).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
        }
        // Six players with two uploads each give 12 rows: an upload is one row however many
        // changes it carries.
        Assert.Equal(12, s.Count("currency_upload"));
        Assert.Equal(6, s.Count("payout_order"));
        // each player's coins are its own, read from the file of its rows
        foreach (var (token, _) in players)
            Assert.Equal(12.0, (double)(await s.Post("api/user/info", token))["data"]!["balance"]!["chips"]!);
    }

    /// <summary>
    /// A null refusal means the store must open. A store without the record counts as made with one
    /// file, which is why it opens with 1 and is refused with 3.
    /// </summary>
    public static TheoryData<int, bool, int, string?> Openings => new()
    {
        // made with, the record of the count removed (a file from before it was kept), opened with, refusal
        { 1, false, 1, null },
        { 1, true, 1, null },
        { 4, false, 4, null },
        { 4, false, 1, "was made with 4 shard file(s), not 1" },
        { 1, false, 4, "was made with 1 shard file(s), not 4" },
        { 1, true, 3, "was made with 1 shard file(s), not 3" },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public async Task A_store_opens_only_with_the_count_of_files_it_was_made_with(int made, bool older, int opened, string? refusal)
    {
        await using var s = await StartAsync(made);
        var (token, _) = await s.Login("ana");
        AssertOk(await s.Upload(token, ("2", "508", 30)));
        // The server stops before the table is dropped and the setting changed. RestartAsync later
        // disposes this same server again, so a second dispose has to be harmless.
        await s.Server.DisposeAsync();
        if (older)
            using (var c = s.Database.Open())
                c.Exec("DROP TABLE store_meta", null);

        s.Settings.StoreShards = opened;
        if (refusal is null)
        {
            await s.RestartAsync();
            Assert.Equal(30.0, (double)(await s.Post("api/user/info", token))["data"]!["balance"]!["chips"]!);
            Assert.Equal(1, s.Count("currency_upload"));
        }
        else
        {
            // Started directly rather than through RestartAsync, so s.Server is not replaced by a
            // failed start. The restart with the old count then shows that the refusal left the
            // files usable.
            var e = await Assert.ThrowsAsync<SettingsException>(() => ServerHost.StartAsync(s.Settings));
            Assert.Contains(refusal, e.Message);
            Assert.Contains("start it with storeShards " + made, e.Message);
            s.Settings.StoreShards = made;
            await s.RestartAsync();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(SqliteStore.MaxShards + 1)]
    public void A_count_of_files_out_of_range_is_refused_by_name(int shards)
    {
        var settings = ServerSettings.Defaults();
        settings.SigningKey = "k";
        settings.StoreShards = shards;
        Assert.Contains("storeShards must be 1 to 9", Assert.Throws<SettingsException>(settings.Validate).Message);
    }

    [Fact]
    public void Postgres_takes_no_shards() =>
        Assert.Contains("storeShards must be 1", Assert.Throws<SettingsException>(() => Stores.For("Host=/tmp/pg;Database=x", 4)).Message);

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_seed_whose_login_ended_before_it_was_booked_is_booked_once_at_the_next_login(int shards)
    {
        // the account made without its seed: what a crash between the account's write and the seed's leaves
        await using var s = await StartAsync(shards);
        // No seed is configured for this device yet, so the login writes the account and no
        // balance row.
        var (_, userId) = await s.Login("ana");
        Assert.Equal(0, s.Count("balance"));
        await s.Server.DisposeAsync();

        s.Settings.BalanceSeeds["ana"] = new BalanceSeed { Money = 12.5, Chips = 300 };
        await s.RestartAsync();
        // The first login after the restart must book the seed and the second must not: booking
        // twice would give 25 money and 600 chips. The two seed rows are one for money and one for
        // chips.
        var (token, again) = await s.Login("ana");
        await s.Login("ana");
        Assert.Equal(userId, again);
        var balance = (await s.Post("api/user/info", token))["data"]!["balance"]!;
        Assert.Equal((12.5, 300.0), ((double)balance["money"]!, (double)balance["chips"]!));
        Assert.Equal(2, s.Count("currency_change", "client_type = 'seed'"));
    }
}
