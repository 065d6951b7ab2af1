/*
 * Drives the currency upload against a test server: a test logs a player in, posts a Base64 batch
 * of changes, then checks the answer, the stored rows and the balance that the info call reports.
 * Type "1" sums into money and type "2" into chips, whatever the client_type. Tests fed from
 * Shards run once per shard count, and a test starts its own server and disposes it at the end, so
 * no rows pass between cases. A refused batch must leave nothing behind. The last test drops the
 * balance table between a stop and a restart, so the totals have to be built again from the
 * changes.
 */
using System.Text;
using Pairlink.Server;
using Pairlink.Server.Store;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The currency upload: decoding "balance_list", storing every change, and the balances derived from them.</summary>
public class CurrencyTests
{
    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_batch_is_decoded_stored_change_by_change_and_summed_into_the_balances(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, userId) = await s.Login();
        // The two type "1" changes have different client_type values yet meet in one sum: 1.5 -
        // 0.25 = 1.25 money. The single "2" change makes the 100 chips.
        var a = await s.Upload(token, ("1", "508", 1.5), ("2", "501", 100), ("1", "504", -0.25));
        AssertOk(a);
        Assert.Equal(3, (int)a["data"]!["count"]!);
        Assert.Equal(1.25, (double)a["data"]!["balance"]!["money"]!);
        Assert.Equal(100, (double)a["data"]!["balance"]!["chips"]!);

        // Ordering by id makes the comparison below check the sequence too: ids must rise in the
        // order the changes stood in the batch.
        var rows = s.Rows("SELECT user_id, type, client_type, amount FROM currency_change ORDER BY id");
        Assert.Equal([("1", "508", 1.5), ("2", "501", 100.0), ("1", "504", -0.25)],
            rows.Select(r => ((string)r["type"]!, (string)r["client_type"]!, (double)r["amount"]!)));
        Assert.All(rows, r => Assert.Equal(userId, (long)r["user_id"]!));
        // Single() throws unless the whole batch left one currency_upload row. Its amount is 0
        // although the changes add up to 101.25, so it is not a sum of the batch.
        var upload = s.Rows("SELECT type, client_type, amount, change_count FROM currency_upload").Single();
        Assert.Equal(("1", "508", 0.0, 3L), ((string)upload["type"]!, (string)upload["client_type"]!, (double)upload["amount"]!, (long)upload["change_count"]!));

        // a second batch adds to the first; the info call reports the same balance
        AssertOk(await s.Upload(token, ("2", "507", -40)));
        // The second batch touches chips alone: 100 - 40 = 60, and money has to stay at 1.25.
        var info = await s.Post("api/user/info", token);
        Assert.Equal(1.25, (double)info["data"]!["balance"]!["money"]!);
        Assert.Equal(60, (double)info["data"]!["balance"]!["chips"]!);
    }

    /// <summary>
    /// With R rows per statement the counts are R, which fills one insert, R + 1, which leaves a
    /// single row over, and 2R + 5, which needs two full inserts and a remainder of five. Each
    /// count is paired with each shard count.
    /// </summary>
    public static TheoryData<int, int> LongBatches()
    {
        var cases = new TheoryData<int, int>();
        foreach (int shards in Shards)
            foreach (int count in new[] { ChangeRows.RowsPerStatement, ChangeRows.RowsPerStatement + 1, 2 * ChangeRows.RowsPerStatement + 5 })
                cases.Add(count, shards);
        return cases;
    }

    [Theory]
    [MemberData(nameof(LongBatches))]
    public async Task A_batch_longer_than_one_insert_takes_is_stored_whole_and_in_order(int count, int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, userId) = await s.Login();
        // every change its own source and amount, so a row stored twice, lost or swapped shows
        var batch = Enumerable.Range(0, count).Select(i => (i % 2 == 0 ? "1" : "2", (501 + i % 8).ToString(), i + 0.25)).ToArray();
        var a = await s.Upload(token, batch);
        AssertOk(a);
        Assert.Equal(count, (int)a["data"]!["count"]!);
        var rows = s.Rows("SELECT user_id, type, client_type, amount FROM currency_change ORDER BY id");
        Assert.Equal(batch, rows.Select(r => ((string)r["type"]!, (string)r["client_type"]!, (double)r["amount"]!)));
        Assert.All(rows, r => Assert.Equal(userId, (long)r["user_id"]!));
        // Chips come from the odd positions: 1.25 + 3.25 + 5.25 and so on. Amounts ending in .25
        // are exact in binary, and so are their sums at this size, so the totals compare equal
        // without a tolerance, in whatever order they are added.
        Assert.Equal(batch.Where(c => c.Item1 == "2").Sum(c => c.Item3), (double)a["data"]!["balance"]!["chips"]!);
    }

    [Fact]
    public async Task The_balance_an_upload_answers_is_in_cents_like_the_info_call()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "508", 0.1)));
        var a = await s.Upload(token, ("1", "508", 0.2)); // stored as a double sum: 0.30000000000000004
        // The literal 0.3 is a different double from 0.1 + 0.2, so this exact comparison passes
        // only when the answer has been rounded.
        Assert.Equal(0.3, (double)a["data"]!["balance"]!["money"]!);
        Assert.Equal(0.3, (double)(await s.Post("api/user/info", token))["data"]!["balance"]!["money"]!);
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Balances_are_per_player_and_a_debit_below_zero_is_refused_not_clamped(int shards)
    {
        await using var s = await StartAsync(shards);
        var (ana, _) = await s.Login("ana");
        var (bo, _) = await s.Login("bo");
        AssertOk(await s.Upload(ana, ("1", "508", 7)));
        // Bo starts at 0, the credit brings 1 and the debit would leave -2, so the entry at fault
        // is index 1. Ana's 7 must not cover it.
        var a = await s.Upload(bo, ("1", "508", 1), ("1", "507", -3));
        AssertCode(3003, a);
        Assert.StartsWith("balance_list[1].amount", (string)a["errors"]![0]!);
        // the refused batch booked nothing, so a later credit is not swallowed by a hidden debt
        AssertOk(await s.Upload(bo, ("1", "508", 2)));
        var info = await s.Post("api/user/info", bo);
        // A result of 3 would mean that the credit ahead of the refused debit was kept, and 0 that
        // the overdraft of -2 was. Only 2 shows that the batch was dropped whole.
        Assert.Equal(2, (double)info["data"]!["balance"]!["money"]!);
        info = await s.Post("api/user/info", ana);
        Assert.Equal(7, (double)info["data"]!["balance"]!["money"]!);
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_seeded_balance_is_booked_once_by_the_login_that_makes_the_account(int shards)
    {
        await using var s = await StartAsync(shards, settings => settings.BalanceSeeds["ana"] = new BalanceSeed { Money = 120.5, Chips = 3000 });
        var (ana, anaId) = await s.Login("ana");
        // The second login finds the account already made and must not book the seed again; if it
        // did, the exact list of rows below would have four entries instead of two.
        await s.Login("ana");
        var (bo, _) = await s.Login("bo");
        var info = await s.Post("api/user/info", ana);
        Assert.Equal((120.5, 3000.0), ((double)info["data"]!["balance"]!["money"]!, (double)info["data"]!["balance"]!["chips"]!));
        // The seed is stored as ordinary changes, one per type with money first. Bo has no seed,
        // so his login must add no row, not even one with amount 0.
        Assert.Equal([(anaId, "1", 120.5), (anaId, "2", 3000.0)],
            s.Rows("SELECT user_id, type, client_type, amount FROM currency_change ORDER BY id")
                .Select(r => ((long)r["user_id"]!, (string)r["type"]!, (double)r["amount"]!)));
        Assert.All(s.Rows("SELECT client_type FROM currency_change"), r => Assert.Equal(GameApi.SeedClientType, (string)r["client_type"]!));
        var boInfo = await s.Post("api/user/info", bo);
        Assert.Equal(0, (double)boInfo["data"]!["balance"]!["money"]!);
    }

    /// <summary>
    /// Gives the form in which balance_list travels: UTF-8 bytes, then Base64. Cases that must
    /// break one of those two layers pass a plain string or raw bytes instead.
    /// </summary>
    static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The expected error pins the step that must catch the fault: Base64, UTF-8, JSON, the array,
    /// or an entry by its index. 1e400 is valid JSON but exceeds a double, and "-2e12" reads as a
    /// number yet is refused. A type of 1.0 is refused although a bare 2 is accepted in the test of
    /// amounts written as text. In the last case the batch itself is well formed, but its entry has
    /// type "1" while the field beside it says "2".
    /// </summary>
    public static TheoryData<string, string, string> BadBatches => new()
    {
        // type and client_type sent beside the batch, the batch text, what the error names
        { "1", "not base64!", "balance_list: not Base64" },
        { "1", B64("[{\"type\":\"1\""), "balance_list: not JSON" },
        { "1", Convert.ToBase64String([0xC3, 0x28]), "balance_list: not UTF-8" },
        { "1", B64("{\"type\":\"1\",\"client_type\":\"508\",\"amount\":1}"), "balance_list: not a JSON array" },
        { "1", B64("[]"), "balance_list: empty" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"508\"}]"), "balance_list[0].amount" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"508\",\"amount\":\"lots\"}]"), "balance_list[0].amount" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"508\",\"amount\":1},{\"type\":\"3\",\"client_type\":\"508\",\"amount\":1}]"), "balance_list[1].type" },
        { "1", B64("[{\"type\":\"1\",\"amount\":1}]"), "balance_list[0].client_type" },
        { "1", B64("[5]"), "balance_list[0]: not an object" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"508\",\"amount\":1e400}]"), "balance_list[0].amount" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"508\",\"amount\":\"-2e12\"}]"), "balance_list[0].amount" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"508\",\"amount\":true}]"), "balance_list[0].amount" },
        { "1", B64("[{\"type\":1.0,\"client_type\":\"508\",\"amount\":1}]"), "balance_list[0].type" },
        { "1", B64("[{\"type\":\"1\",\"client_type\":\"12345678901234567\",\"amount\":1}]"), "balance_list[0].client_type" },
        { "2", BalanceList(("1", "508", 1)), "type, client_type" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_and_nothing_of_it_is_stored(string type, string batch, string error)
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        // The batch goes through Post and not Upload, so its text is sent just as the case wrote
        // it.
        var a = await s.Post("api/sync/currency", token, ("type", type), ("client_type", "508"), ("amount", "0"), ("balance_list", batch));
        AssertCode(1001, a);
        Assert.Contains(a["errors"]!.AsArray(), e => ((string)e!).StartsWith(error));
        // One case has a good first entry and a bad second one, so these counts also show that
        // entries ahead of the fault are not kept.
        Assert.Equal(0, s.Count("currency_change"));
        Assert.Equal(0, s.Count("currency_upload"));
    }

    [Fact]
    public async Task Amounts_written_as_text_are_read_as_numbers()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        // The quoting is mixed on purpose of the check: the first amount is a string, while the
        // second entry has bare numbers for type and client_type and an exponent, 1e2 = 100, as
        // its amount.
        var batch = B64("""[{"type":"1","client_type":"508","amount":"2.5"},{"type":2,"client_type":501,"amount":1e2}]""");
        var a = await s.Post("api/sync/currency", token, ("type", "1"), ("client_type", "508"), ("amount", "0"), ("balance_list", batch));
        AssertOk(a);
        Assert.Equal(2.5, (double)a["data"]!["balance"]!["money"]!);
        Assert.Equal(100, (double)a["data"]!["balance"]!["chips"]!);
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Uploads_running_at_the_same_time_all_count(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        // The requests are started without waiting for one another. If two of them read the same
        // old total and both wrote it back, an update would be lost and the sums would fall short
        // of 24 × 1 money and 24 × 2 chips.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => s.Upload(token, ("1", "508", 1), ("2", "508", 2))));
        Assert.All(answers, AssertOk);
        var info = await s.Post("api/user/info", token);
        Assert.Equal(24, (double)info["data"]!["balance"]!["money"]!);
        Assert.Equal(48, (double)info["data"]!["balance"]!["chips"]!);
    }

    [Fact]
    [Trait("Store", TestDatabase.SqliteOnly)]   // a file from before the running totals
    public async Task A_database_without_running_totals_gets_them_summed_from_its_changes()
    {
        await using var s = await StartAsync();
        var (ana, _) = await s.Login("ana");
        var (bo, _) = await s.Login("bo");
        AssertOk(await s.Upload(ana, ("1", "501", 12.5), ("2", "508", 300), ("1", "504", -2.25)));
        AssertOk(await s.Upload(bo, ("2", "508", 7)));
        // The stop comes before the drop so that the running server does not work on a missing
        // table. The changes stay in place, and the restart has to rebuild the totals from them.
        await s.Server.StopAsync();
        using (var c = s.Database.Open())
            c.Exec("DROP TABLE balance", null);

        await s.RestartAsync();
        // Ana's money is 12.5 - 2.25 = 10.25. Her token from before the restart is used again, so
        // the session has to outlive the stop.
        var a = (await s.Post("api/user/info", ana))["data"]!["balance"]!;
        Assert.Equal((10.25, 300.0), ((double)a["money"]!, (double)a["chips"]!));
        // Bo has no type "1" change at all, so his money must come back as 0 and not be missing.
        var b = (await s.Post("api/user/info", bo))["data"]!["balance"]!;
        Assert.Equal((0.0, 7.0), ((double)b["money"]!, (double)b["chips"]!));
        // and the totals go on from there
        var next = await s.Upload(bo, ("1", "508", 1));
        Assert.Equal((1.0, 7.0), ((double)next["data"]!["balance"]!["money"]!, (double)next["data"]!["balance"]!["chips"]!));
    }
}
