/*
 * Drives the currency upload endpoint of a started test server over HTTP and checks both the
 * answers and the rows left in the database. A test starts its own server, logs in for a token and
 * sends its batches, mostly through Upload, which signs them and sets the optional key. It then
 * compares the data part of the answers as JSON text, counts rows, or reads the balance back
 * through the user info endpoint. Theories taking a shard count repeat the same steps for each
 * count TestServer supplies. The malformed JSON tests bypass Upload, since it builds its batch
 * from typed changes.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>An upload named by an "Idempotency-Key" is booked once: a repeat (a client whose answer was lost)
/// gets the first answer; and malformed JSON is a validation error, never an internal one.</summary>
public class ReplayTests
{
    /// <summary>
    /// Posts one signed batch and returns the parsed answer. The outer type and client_type are
    /// copied from the first change, so at least one change must be given; the outer amount stays
    /// "0" because the real amounts travel in balance_list. A null key leaves the header out, while
    /// a blank one is still sent.
    /// </summary>
    static async Task<JsonObject> Upload(TestServer s, string token, string? key, params (string, string, double)[] changes)
    {
        (string, string)[] fields = s.WithTimestamp([("type", changes[0].Item1), ("client_type", changes[0].Item2), ("amount", "0"),
            ("balance_list", BalanceList(changes))]);
        var list = fields.ToList();
        // The signature is computed over the raw field values, timestamp included, so it has to be
        // made before the form encoding below escapes them.
        list.Add(("signature", Sign(fields, token)));
        var content = new FormUrlEncodedContent(list.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        // FormUrlEncodedContent sets this media type without a charset, so the header is replaced
        // to send one.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded;charset=utf-8");
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "/api/sync/currency") { Content = content };
        req.Headers.TryAddWithoutValidation("Authorization", token);
        // Skipping validation lets a test send keys the server has to refuse without the client's
        // own header checks getting in the way.
        if (key is not null) req.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        return await s.Send(req);
    }

    /// <summary>
    /// In this batch the changes at index 1 (9 cash, over the limit) and index 3 (50 coins spent
    /// with at most 5 there) are refused. Indexes 0 and 2 would pass alone, yet they are neither
    /// booked nor listed as refused, because a batch is booked whole or not at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_refused_batch_books_nothing_and_its_refused_changes_are_kept_once_per_key(int shards)
    {
        await using var s = await StartAsync(shards, ShippedLimits);
        var (token, userId) = await s.Login();
        (string, string, double)[] batch = [("1", "508", 0.25), ("1", "508", 9), ("2", "508", 5), ("2", "507", -50)];
        // The answer carries 3001, the code of the cash credit at index 1, although the debit at
        // index 3 is refused as well.
        AssertCode(3001, await Upload(s, token, "batch-r", batch));
        AssertCode(3001, await Upload(s, token, "batch-r", batch));   // sent again: its answer was lost
        AssertCode(3001, await Upload(s, token, null, ("1", "508", 7)));

        Assert.Equal(0, s.Count("currency_change"));
        // Three rows are expected from three uploads: two from the first send, none from its
        // repeat under the same key, and one from the upload without a key, whose index starts
        // again at 0.
        var kept = s.Rows("SELECT user_id, change_index, type, client_type, amount, reason FROM refused_change ORDER BY id");
        Assert.Equal([(1L, "1", "508", 9.0), (3L, "2", "507", -50.0), (0L, "1", "508", 7.0)],
            kept.Select(r => ((long)r["change_index"]!, (string)r["type"]!, (string)r["client_type"]!, (double)r["amount"]!)));
        Assert.All(kept, r => Assert.Equal(userId, (long)r["user_id"]!));
        Assert.Contains("above the largest cash credit", (string)kept[0]["reason"]!);
        Assert.Contains("below zero", (string)kept[1]["reason"]!);
    }

    /// <summary>
    /// The unkeyed upload between the tries moves the coins from 10 to 15. A repeat that answered
    /// with the current balance would therefore show 15 and fail the comparison with the first
    /// answer, which shows 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_repeated_key_is_answered_with_the_first_answer_and_books_nothing_even_after_a_restart(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        var first = await Upload(s, token, "batch-1", ("1", "508", 0.25), ("2", "508", 10));
        AssertOk(first);
        AssertOk(await Upload(s, token, null, ("2", "508", 5)));

        // the same batch again, now and after a restart of the server, answers what the first try answered
        var again = await Upload(s, token, "batch-1", ("1", "508", 0.25), ("2", "508", 10));
        // The restart shows that the key and its answer are read from storage and not only from
        // the memory of the running process.
        await s.RestartAsync();
        var later = await Upload(s, token, "batch-1", ("1", "508", 0.25), ("2", "508", 10));
        Assert.Equal(first["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        Assert.Equal(first["data"]!.ToJsonString(), later["data"]!.ToJsonString());
        // Two uploads (the keyed one and the unkeyed one) hold 2 + 1 changes; the two repeats add
        // nothing to either table.
        Assert.Equal((2, 3), (s.Count("currency_upload"), s.Count("currency_change")));
        var balance = (await s.Post("api/user/info", token))["data"]!["balance"]!;
        Assert.Equal((0.25, 15.0), ((double)balance["money"]!, (double)balance["chips"]!));
    }

    /// <summary>
    /// Overwrites the stored answer with the complete data object and repeats the key. The result
    /// must equal both that text and the first answer, so the two stored forms have to read back as
    /// identical JSON, member order included.
    /// </summary>
    [Fact]
    public async Task A_key_stored_with_the_whole_answer_by_an_older_server_is_answered_with_that_answer()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        var first = await Upload(s, token, "batch-old", ("2", "508", 10));
        AssertOk(first);
        // older servers kept the whole answer in the row, not only the balance
        string whole = """{"upload_id":1,"count":1,"balance":{"money":0,"chips":10}}""";
        s.Rows($"UPDATE currency_upload SET answer = '{whole}' WHERE idempotency_key = 'batch-old' RETURNING id");
        var again = await Upload(s, token, "batch-old", ("2", "508", 10));
        Assert.Equal(whole, again["data"]!.ToJsonString());
        Assert.Equal(first["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        Assert.Equal(1, s.Count("currency_change"));
    }

    /// <summary>
    /// Both players use the key "k" with the same batch and both are booked, which gives the two
    /// changes counted at the end. Ana's third upload differs only in its amount, 11 for 10, and
    /// that is enough to make it another batch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_key_is_per_player_and_a_key_naming_another_batch_is_refused(int shards)
    {
        await using var s = await StartAsync(shards);
        var (ana, _) = await s.Login("ana");
        var (bo, _) = await s.Login("bo");
        AssertOk(await Upload(s, ana, "k", ("2", "508", 10)));
        AssertOk(await Upload(s, bo, "k", ("2", "508", 10)));
        AssertCode(1007, await Upload(s, ana, "k", ("2", "508", 11)));
        Assert.Equal(2, s.Count("currency_change"));
    }

    /// <summary>
    /// The order of checks matters here: the key is looked up before the balance is judged. With 0
    /// coins left, the repeated debit of 10 still gets its first answer, and the debit of 11 under
    /// the same key gets 1007 and not the below-zero code. Neither leaves a row in refused_change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_repeat_gets_its_first_answer_even_where_its_batch_would_now_be_refused(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        AssertOk(await Upload(s, token, null, ("2", "508", 10)));
        var spend = await Upload(s, token, "spend", ("2", "507", -10));
        AssertOk(spend);
        // the coins are spent: the same debit booked again would go below zero, but this is the first one sent again
        var again = await Upload(s, token, "spend", ("2", "507", -10));
        Assert.Equal(spend["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        // the key naming another batch, one that would be refused too, is a key used before
        AssertCode(1007, await Upload(s, token, "spend", ("2", "507", -11)));
        Assert.Equal((2, 2, 0), (s.Count("currency_upload"), s.Count("currency_change"), s.Count("refused_change")));
        Assert.DoesNotContain(s.Log, l => l.Contains("currency upload of player"));
    }

    /// <summary>
    /// Each round adds 0.004 + 0.2 - 0.005 = 0.199 cash and 0.803 coins, so rounding errors would
    /// build up over the three rounds, while the debit never takes the cash below zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Every_answered_balance_is_the_stored_one_and_its_repeat_answers_the_same(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        // fractions of a cent and sums that are not exact in binary: each answer must be the stored sum as it is
        // shown, not the sum of what was shown before and the batch
        (string, string, double)[][] batches =
            [[("1", "508", 0.004), ("2", "508", 0.1)], [("1", "508", 0.2), ("2", "508", 0.003)], [("1", "507", -0.005), ("2", "508", 0.7)]];
        for (int round = 0; round < 3; round++)
            foreach (var (batch, i) in batches.Select((b, i) => (b, i)))
            {
                // The round is part of the key; with the batch number alone, rounds two and three
                // would only get the answers of round one and book nothing.
                var answer = await Upload(s, token, $"b{round}-{i}", batch);
                AssertOk(answer);
                var stored = (await s.Post("api/user/info", token))["data"]!["balance"]!;
                Assert.Equal(stored.ToJsonString(), answer["data"]!["balance"]!.ToJsonString());
                Assert.Equal(answer["data"]!.ToJsonString(), (await Upload(s, token, $"b{round}-{i}", batch))["data"]!.ToJsonString());
            }
    }

    /// <summary>
    /// The empty case goes out as a single space, and the 129-character key is refused for its
    /// length alone, since its characters are all visible ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    public async Task A_key_that_is_not_visible_ascii_is_refused(string key)
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        AssertCode(1001, await Upload(s, token, key.Length == 0 ? " " : key, ("2", "508", 10)));
        AssertCode(1001, await Upload(s, token, new string('k', 129), ("2", "508", 10)));
        Assert.Equal(0, s.Count("currency_change"));
    }

    static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Covers a member given twice, an unpaired surrogate in a value (high, then low) and one in a
    /// member name. A bad value is reported with its index and field; the other two are reported
    /// for the list as a whole.
    /// </summary>
    [Theory]
    [InlineData("""[{"type":"1","client_type":"508","amount":1,"amount":1000000}]""", "balance_list: not JSON")]
    [InlineData("""[{"type":"1","client_type":"50\ud800","amount":1}]""", "balance_list[0].client_type")]
    [InlineData("""[{"type":"\udc00","client_type":"508","amount":1}]""", "balance_list[0].type")]
    [InlineData("""[{"\ud800":1,"type":"1","client_type":"508","amount":1}]""", "balance_list: holds text")]
    public async Task Malformed_json_in_a_batch_answers_the_validation_envelope(string batch, string error)
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        var a = await s.Post("api/sync/currency", token, ("type", "1"), ("client_type", "508"), ("amount", "0"), ("balance_list", B64(batch)));
        AssertCode(1001, a);
        Assert.Contains(a["errors"]!.AsArray(), e => ((string)e!).StartsWith(error));
        Assert.Equal(0, s.Count("currency_change"));
    }

    /// <summary>
    /// The same three faults in a plain JSON body: a repeated member, an unpaired surrogate in a
    /// value and one in a name. The empty bi_login table shows that the body is refused before
    /// anything is stored.
    /// </summary>
    [Theory]
    [InlineData("""{"appsflyer_id":"a","bundle_id":"b","bundle_id":"c","idfa":"","timestamp":1,"nonce":"n","version":"1"}""")]
    [InlineData("""{"appsflyer_id":"\ud800","bundle_id":"b","idfa":"","timestamp":1,"nonce":"n","version":"1"}""")]
    [InlineData("""{"\udfff":"a","bundle_id":"b","idfa":"","timestamp":1,"nonce":"n","version":"1"}""")]
    public async Task Malformed_json_in_an_admin_post_answers_the_validation_envelope(string body)
    {
        await using var s = await StartAsync();
        AssertCode(1001, await s.PostJson("api/login", body));
        Assert.Equal(0, s.Count("bi_login"));
    }
}
