/*
 * Puts the guest login and the session endpoints through the same set of checks over a test
 * server. GoodRequest prepares a player and returns fields that succeed; the refusal tests then
 * spoil one thing, so the code in the answer can be traced to it. The codes seen here are 1001 for
 * a field, 1002 for the signature, 1003 for no token, 1004 for an unknown or expired session, 1005
 * for a timestamp outside the window and 1006 for a body that is not a form. Fields are changed
 * before WithTimestamp and signing, except where a broken signature is the point.
 */
using System.Text.Json.Nodes;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Every game-server endpoint against good requests, bad signatures, bad tokens and bad fields.</summary>
public class EndpointTests
{
    /// <summary>
    /// These paths need a session token and feed both theory lists below. A path added here also
    /// needs an arm in GoodRequest, which throws for one it does not know, and its fields in
    /// Required; the switch in A_good_request_succeeds has no default and would check just the
    /// envelope.
    /// </summary>
    static readonly string[] SessionPaths =
    [
        "api/user/info", "api/configs", "api/sync/currency", "api/sync/otherAd",
        "api/payout/order/list", "api/payout/payinfo", "api/payout/pay",
    ];

    public static TheoryData<string> SessionEndpoints => new(SessionPaths);

    /// <summary>
    /// The guest login stands apart because it is the call that hands out the token, so the
    /// missing-token test cannot apply to it.
    /// </summary>
    public static TheoryData<string> AllEndpoints => new(["api/user/guest", .. SessionPaths]);

    /// <summary>A player with 500 cash and a payout account, and a good set of fields for each endpoint.</summary>
    static async Task<(string Token, (string, string)[] Fields)> GoodRequest(TestServer s, string path)
    {
        // The login, the upload and the payout account are made for every path, even those that do
        // not need them. Expected values in the tests therefore include them, such as the 500
        // money in the info answer.
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 500)));
        long payInfo = await s.AddPayInfo(token);
        (string, string)[] fields = path switch
        {
            "api/user/guest" => GuestFields("device-2"),
            "api/user/info" or "api/configs" => [],
            "api/sync/currency" => [("type", "2"), ("client_type", "508"), ("amount", "0"), ("balance_list", BalanceList(("2", "508", 10)))],
            "api/sync/otherAd" => [("type", "501"), ("network_id", "unit-inter"), ("revenue", "0.000015"), ("ad_source", "DeskNet")],
            "api/payout/order/list" => [("page", "0"), ("limit", "50")],
            "api/payout/payinfo" => [("payee_account_no", "bo@example.com"), ("payee_name", "Bo"), ("bank_code", "123"),
                ("address", "address"), ("payee_phone", "12345678910"), ("remark", "bo@example.comcashOut")],
            "api/payout/pay" => [("cash_id", "1"), ("payinfo_id", payInfo.ToString()), ("method", "PayPal")],
            _ => throw new ArgumentException(path),
        };
        // An empty token stands for "no session": callers turn it into a missing Authorization
        // header and sign without a token.
        return (path == "api/user/guest" ? "" : token, fields);
    }

    [Theory]
    [MemberData(nameof(AllEndpoints))]
    public async Task A_good_request_succeeds(string path)
    {
        await using var s = await StartAsync();
        var (token, fields) = await GoodRequest(s, path);
        var a = path == "api/user/guest" ? await s.GuestLogin("device-2") : await s.Post(path, token, fields);
        AssertOk(a);
        Assert.Equal("ok", (string)a["message"]!);
        Assert.Empty(a["errors"]!.AsArray());
        var data = a["data"]!;
        switch (path)
        {
            case "api/user/guest":
                Assert.Equal(64, ((string)data["authorization"]!).Length);
                Assert.Equal("US", (string)data["country"]!);
                Assert.Equal(1, (int)data["country_code"]!);
                Assert.Equal(s.Clock.UnixNow, (long)data["user_create_timestamp"]!);
                Assert.Equal(1, (int)data["login_days"]!);
                Assert.NotNull(data["payout_chance"]!["config_total_payouts_chance"]);
                break;
            case "api/user/info":
                Assert.Equal(500, (double)data["balance"]!["money"]!);
                break;
            case "api/configs":
                Assert.Equal(6, data["cash"]!.AsArray().Count);
                break;
            case "api/sync/currency":
                // GoodRequest uploaded its 500 as type "1", so the chips hold just the 10 from
                // this request.
                Assert.Equal(10, (double)data["balance"]!["chips"]!);
                break;
            case "api/sync/otherAd":
                // The revenue must be kept as the text that was sent. Formatted back from a double
                // it would read 1.5E-05. The total is a number, so it is compared to 12 decimals
                // instead.
                Assert.Equal("0.000015", (string)s.Rows("SELECT revenue_text FROM ad_revenue")[0]["revenue_text"]!);
                Assert.Equal(0.000015, (double)data["total_revenue"]!, 12);
                break;
            case "api/payout/order/list":
                Assert.Equal(0, (int)data["total"]!);
                Assert.Empty(data["data"]!.AsArray());
                break;
            case "api/payout/payinfo":
                // One account was added by GoodRequest and the second by this request.
                Assert.Equal(2, data.AsArray().Count);
                break;
            case "api/payout/pay":
                // Cash option 1 takes 50 from the 500 that GoodRequest uploaded, which leaves 450.
                Assert.Equal(450, (double)data["balance"]!["money"]!);
                Assert.Equal(1, (int)data["order"]!["status"]!);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(AllEndpoints))]
    public async Task A_bad_signature_is_refused(string path)
    {
        await using var s = await StartAsync();
        var (token, fields) = await GoodRequest(s, path);
        var withTime = s.WithTimestamp(fields);
        string? header = token == "" ? null : token;

        // signed with another key
        AssertCode(1002, await s.PostRaw(path, withTime, token, header: header, key: "another-key-another-key-another!"));
        // a field changed after signing
        var tampered = s.WithTimestamp(fields);
        // The signature is made from the untouched list and the timestamp is replaced afterwards,
        // which counts on WithTimestamp putting it at index 0. One second later is still well
        // inside the window, so the signature is the one thing that can fail.
        var signature = Sign(tampered, token);
        tampered[0] = ("timestamp", (s.Clock.UnixNow + 1).ToString());
        AssertCode(1002, await s.PostRaw(path, [.. tampered, ("signature", signature)], token, header: header, sign: false));
        // no signature at all
        AssertCode(1002, await s.PostRaw(path, withTime, token, header: header, sign: false));
        // This matters for api/payout/pay, whose fields are otherwise good: a refused signature
        // must not leave an order behind.
        Assert.Equal(0, s.Count("payout_order"));
    }

    [Theory]
    [MemberData(nameof(SessionEndpoints))]
    public async Task A_missing_or_foreign_token_is_refused(string path)
    {
        await using var s = await StartAsync(o => o.SessionSeconds = 3600);
        var (token, fields) = await GoodRequest(s, path);
        var withTime = s.WithTimestamp(fields);
        // It has 64 hex digits, as long as a token from the guest login, so it is refused for
        // being unknown and not for its shape.
        const string foreign = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

        // no Authorization header, signed without a token
        AssertCode(1003, await s.PostRaw(path, withTime, ""));
        // a well-formed token the server never issued
        AssertCode(1004, await s.PostRaw(path, withTime, foreign, header: foreign));
        // the header names one session, the signature was made with another
        var (other, _) = await s.Login("device-9");
        // Both tokens belong to live sessions, so 1002 shows that the signature is checked against
        // the session named in the header, and that a valid signature of another session does not
        // do.
        AssertCode(1002, await s.PostRaw(path, withTime, token, signWith: other, header: token));
        // the session has run out
        s.Clock.Advance(TimeSpan.FromSeconds(3601));
        // The clock has moved one second past the session's 3600, which is far less than the
        // default timestamp window of a day. The answer is therefore about the session and not the
        // timestamp.
        AssertCode(1004, await s.Post(path, token, fields));
    }

    public static TheoryData<string, string, string?> WrongFields => new()
    {
        // endpoint, field, value (none: the field is left out)
        { "api/user/guest", "udid", "" },
        { "api/user/guest", "udid", null },
        { "api/user/guest", "client_id", "12a" },
        { "api/user/guest", "version", "-1" },
        { "api/user/guest", "device_info", "name=desk" },
        { "api/user/guest", "nickname", "x" },
        { "api/user/info", "page", "1" },
        { "api/configs", "country", "ID" },
        { "api/sync/currency", "type", "3" },
        { "api/sync/currency", "amount", "zero" },
        { "api/sync/currency", "balance_list", null },
        { "api/sync/otherAd", "type", "2" },
        { "api/sync/otherAd", "revenue", "-0.1" },
        { "api/sync/otherAd", "revenue", "1,5" },
        { "api/sync/otherAd", "network_id", "" },
        { "api/payout/order/list", "limit", "0" },
        { "api/payout/order/list", "limit", "101" },
        { "api/payout/order/list", "page", "first" },
        { "api/payout/payinfo", "payee_account_no", "" },
        { "api/payout/payinfo", "payee_name", null },
        { "api/payout/payinfo", "remark", null },
        { "api/payout/pay", "cash_id", "one" },
        { "api/payout/pay", "payinfo_id", "0" },
        { "api/payout/pay", "method", "Bitcoin" },
        { "api/payout/pay", "method", "" },
        // malformed values the checks above do not reach
        { "api/user/guest", "device_info", "[1]" },
        { "api/user/guest", "client_id", "1.5" },
        { "api/user/guest", "client_id", "\u0661\u0662\u0663" },   // digits of another script
        { "api/user/guest", "version", "99999999999" },
        { "api/sync/currency", "type", "" },
        { "api/sync/currency", "balance_list", "" },
        { "api/sync/otherAd", "revenue", "NaN" },
        { "api/sync/otherAd", "revenue", "Infinity" },
        { "api/sync/otherAd", "revenue", "1e400" },
        { "api/payout/order/list", "page", "-1" },
        { "api/payout/payinfo", "payee_name", "   " },
        { "api/payout/pay", "cash_id", " 1" },
        { "api/payout/pay", "payinfo_id", "9223372036854775808" },
    };

    /// <summary>
    /// The two endpoints that take no fields of their own, api/user/info and api/configs, have no
    /// entry. Each name listed must also be in the set that GoodRequest returns, or the test that
    /// uses it fails at its first check.
    /// </summary>
    static readonly Dictionary<string, string[]> Required = new()
    {
        ["api/user/guest"] = ["bundle_id", "udid", "client_id", "afid", "version", "device_info"],
        ["api/sync/currency"] = ["type", "client_type", "amount", "balance_list"],
        ["api/sync/otherAd"] = ["type", "network_id", "revenue", "ad_source"],
        ["api/payout/order/list"] = ["page", "limit"],
        ["api/payout/payinfo"] = ["payee_account_no", "payee_name", "bank_code", "address", "payee_phone", "remark"],
        ["api/payout/pay"] = ["cash_id", "payinfo_id", "method"],
    };

    /// <summary>Every required field of every endpoint that the table above does not already leave out.</summary>
    public static TheoryData<string, string> MissingFields
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Only rows with a null value count as covered, since null means the field was left
            // out. The guest udid is therefore skipped, while its version, which the table sends
            // as "-1", is still added. Of the 25 required fields four are covered, which leaves 21
            // cases.
            var covered = WrongFields.Select(r => ((string)r[0], (string)r[1], r[2])).Where(r => r.Item3 is null)
                .Select(r => (r.Item1, r.Item2)).ToHashSet();
            foreach (var (path, fields) in Required)
                foreach (var f in fields)
                    if (!covered.Contains((path, f))) data.Add(path, f);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(MissingFields))]
    public async Task A_required_field_left_out_is_named(string path, string field)
    {
        await using var s = await StartAsync();
        var (token, fields) = await GoodRequest(s, path);
        // Guards the test itself: with a misspelled name the filter below would remove nothing and
        // a complete request would be sent.
        Assert.Contains(fields, f => f.Item1 == field);
        (string, string)[] sent = [.. s.WithTimestamp([.. fields.Where(f => f.Item1 != field)])];
        // The timestamp and signature are made after the field was removed, so the signature
        // matches what is sent and the missing field is the sole fault.
        var a = await s.PostRaw(path, sent, token, header: token == "" ? null : token);
        AssertCode(1001, a);
        Assert.Contains(a["errors"]!.AsArray(), e => (string)e! == field + ": required");
        Assert.Equal(0, s.Count("payout_order"));
    }

    /// <summary>Values the game sends that the good requests above do not use: the rewarded-ad revenue kind, and
    /// the empty attribution id of a desktop client.</summary>
    public static TheoryData<string, string, string, string> OtherGoodValues => new()
    {
        // endpoint, field, value, the query that reads back what was stored
        { "api/sync/otherAd", "type", "2001", "SELECT type AS v FROM ad_revenue" },
        { "api/user/guest", "afid", "", "SELECT afid AS v FROM account WHERE udid = 'device-2'" },
    };

    [Theory]
    [MemberData(nameof(OtherGoodValues))]
    public async Task Other_values_the_game_sends_are_accepted_and_stored(string path, string field, string value, string stored)
    {
        await using var s = await StartAsync();
        var (token, fields) = await GoodRequest(s, path);
        (string, string)[] sent = [.. s.WithTimestamp([.. fields.Select(f => f.Item1 == field ? (field, value) : f)])];
        AssertOk(await s.PostRaw(path, sent, token, header: token == "" ? null : token));
        // For the guest login the query names device-2, because GoodRequest logged in another
        // player first. Single() also shows that the request did not store a second row.
        Assert.Equal(value, (string)s.Rows(stored).Single()["v"]!);
    }

    [Theory]
    [MemberData(nameof(WrongFields))]
    public async Task A_wrong_field_is_refused_with_its_name(string path, string field, string? value)
    {
        await using var s = await StartAsync();
        var (token, fields) = await GoodRequest(s, path);
        // Removing the field and then adding it back with the value handles three kinds of case: a
        // bad value, a field left out when the value is null, and a field the endpoint does not
        // know, such as nickname, which the good set never had.
        var list = fields.Where(f => f.Item1 != field).ToList();
        if (value is not null) list.Add((field, value));
        (string, string)[] sent = [.. s.WithTimestamp([.. list])];
        var a = await s.PostRaw(path, sent, token, header: token == "" ? null : token);
        AssertCode(1001, a);
        // The reason after the colon differs from case to case, so just the field name and the
        // colon are compared.
        Assert.Contains(a["errors"]!.AsArray(), e => ((string)e!).StartsWith(field + ":"));
        Assert.Equal(0, s.Count("payout_order"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("17e8")]
    [InlineData(null)]
    public async Task A_bad_or_missing_timestamp_is_refused(string? timestamp)
    {
        // WithTimestamp is not used here, as it would supply the field under test. "17e8" is a
        // number in exponent form, so it shows that plain digits are demanded.
        await using var s = await StartAsync();
        (string, string)[] fields = timestamp is null ? [.. GuestFields("d")] : [.. GuestFields("d"), ("timestamp", timestamp)];
        var a = await s.PostRaw("api/user/guest", fields, "");
        AssertCode(1001, a);
        Assert.Contains(a["errors"]!.AsArray(), e => ((string)e!).StartsWith("timestamp:"));
    }

    [Theory]
    [InlineData(300, 299, true)]
    [InlineData(300, 301, false)]
    [InlineData(null, 23 * 3600, true)] // the default: a day, so a device whose clock is hours off still passes
    [InlineData(null, 25 * 3600, false)]
    [InlineData(null, -25 * 3600, false)]
    public async Task A_timestamp_outside_the_window_is_refused(int? window, int age, bool accepted)
    {
        // A null window leaves the server's default in place. The age is subtracted from now, so a
        // negative one is a timestamp in the future: -25 * 3600 lies 25 hours ahead and is refused
        // like one 25 hours old.
        await using var s = await StartAsync(o => { if (window is int w) o.TimestampWindowSeconds = w; });
        (string, string)[] fields = [.. GuestFields("d"), ("timestamp", (s.Clock.UnixNow - age).ToString())];
        var a = await s.PostRaw("api/user/guest", fields, "");
        if (accepted) AssertOk(a);
        else AssertCode(1005, a);
    }

    [Fact]
    public async Task A_field_sent_twice_or_a_non_form_body_is_refused()
    {
        await using var s = await StartAsync();
        (string, string)[] twice = [.. GuestFields("d"), ("udid", "other"), ("timestamp", "1")];
        // The timestamp "1" is far outside the window, so getting 1001 and not 1005 shows that a
        // repeated field is reported before the time is judged.
        AssertCode(1001, await s.PostRaw("api/user/guest", twice, ""));

        var json = await s.PostJson("api/user/guest", """{"udid":"d","timestamp":1}""");
        AssertCode(1006, json);
        // Covers both requests above: neither may have made an account.
        Assert.Equal(0, s.Count("account"));
    }

    [Fact]
    public async Task Values_with_separators_and_non_ascii_text_are_signed_raw_and_stored_as_sent()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        // The characters that form encoding treats specially are all data here: the "+" must not
        // turn into a space, and "%20" in the account below must stay three characters. A
        // signature made over the encoded text on one side alone would not match.
        const string name = "Ana & Bo = Zé + 1";
        const string account = "a=b&c d%20";
        long id = await s.AddPayInfo(token, account, name);
        var row = s.Rows($"SELECT payee_account_no, payee_name FROM payinfo WHERE id = {id}")[0];
        Assert.Equal(account, row["payee_account_no"]);
        Assert.Equal(name, row["payee_name"]);
    }
}
