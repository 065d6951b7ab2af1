/*
 * Sends 10,000 generated requests from up to sixteen workers at one server and sorts the answers
 * into accepted, refused and server errors. About one in five goes to the admin endpoints through
 * AdminRequest; the rest come from GameRequest on behalf of one of eight players logged in
 * beforehand. GameRequest damages the fields before it signs them, so bad values get past the
 * signature check. When all requests are done, Implausible reads the database and compares what
 * was stored with the default limits.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Pairlink.Server;
using Xunit.Abstractions;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>A bounded, seeded fuzzer over every endpoint: mostly well-signed requests with hostile fields, so they
/// reach the handlers. No request may end in an internal error, and nothing implausible may be stored.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    const int Requests = 10_000;
    /// <summary>
    /// Fixes the random choices of each request, but not the order in which parallel requests reach
    /// the server, nor the tokens handed out at login. A rerun sends the same mix but may
    /// interleave it differently.
    /// </summary>
    const int Seed = 16_2026;

    /// <summary>
    /// Fields each game endpoint expects, in sending order. In api/sync/currency, type and
    /// client_type must stay first and second, because GameRequest overwrites them by index.
    /// </summary>
    static readonly Dictionary<string, string[]> GameFields = new()
    {
        ["api/user/guest"] = ["bundle_id", "udid", "client_id", "afid", "country", "version", "device_info"],
        ["api/user/info"] = [],
        ["api/configs"] = [],
        ["api/sync/currency"] = ["type", "client_type", "amount", "balance_list"],
        ["api/sync/otherAd"] = ["type", "network_id", "revenue", "ad_source"],
        ["api/payout/order/list"] = ["page", "limit"],
        ["api/payout/payinfo"] = ["payee_account_no", "payee_name", "bank_code", "address", "payee_phone", "remark"],
        ["api/payout/pay"] = ["cash_id", "payinfo_id", "method"],
    };

    /// <summary>
    /// JSON members for the admin endpoints. AdminRequest writes timestamp and duration as numbers
    /// and the others as strings, so a new numeric member needs a case there too.
    /// </summary>
    static readonly Dictionary<string, string[]> AdminMembers = new()
    {
        ["api/login"] = ["appsflyer_id", "bundle_id", "idfa", "timestamp", "nonce", "version"],
        ["api/event_record"] = ["event_type", "event_name", "duration", "appsflyer_id", "bundle_id", "timestamp", "nonce"],
    };

    /// <summary>
    /// Values that replace or join good ones: empty and blank text, numbers out of range or oddly
    /// written, full-width digits, lone surrogates, a NUL, SQL, JSON and an oversized string. The
    /// last few are valid in some fields and land in the wrong ones.
    /// </summary>
    static readonly string[] Hostile =
    [
        "", " ", "-1", "0", "1e308", "-1e308", "NaN", "Infinity", "1e12", "-1e12", "0x10", "１２", "1,5", "3.", ".5", "1e-400",
        "9223372036854775808", "'; DROP TABLE account; --", "\ud800", "a\udc00b", "\0", "%00", "{\"a\":1,\"a\":2}", "[]", "null",
        new string('x', 5000), "PayPal", "508", "501", "1", "2", "US",
    ];

    static readonly string[] Sources = ["501", "502", "503", "504", "505", "506", "507", "508", "999", "", "5O8"];

    /// <summary>
    /// What a request needs to act as one player. The workers share these objects but only read
    /// them, as both fields are set before the parallel part starts.
    /// </summary>
    sealed class Player
    {
        public string Token = "";
        public string PayInfo = "1";
    }

    [Fact]
    public async Task Ten_thousand_fuzzed_requests_give_no_server_error_and_store_nothing_implausible()
    {
        await using var s = await StartAsync(o =>
        {
            ShippedLimits(o);
            o.LogRequests = false;
        });
        var players = new Player[8];
        for (int i = 0; i < players.Length; i++)
        {
            // The udids fuzz-0 to fuzz-7 lie within the range GoodValue draws from (fuzz-0 to
            // fuzz-19), so fuzzed guest logins hit these accounts as well as new ones.
            players[i] = new Player { Token = (await s.Login($"fuzz-{i}")).Token };
            // a little real money, so that debits and orders have something to work on
            AssertOk(await s.Upload(players[i].Token, ("1", "501", 4), ("2", "505", 1500)));
            players[i].PayInfo = (await s.AddPayInfo(players[i].Token)).ToString(CultureInfo.InvariantCulture);
        }

        int serverErrors = 0, refused = 0, accepted = 0;
        var firstErrors = new List<string>();
        var random = new Random(Seed);
        // All plan seeds are drawn up front on one thread, because a seeded Random must not be
        // shared between threads. Each request then builds its own Random from its seed, so its
        // choices do not depend on scheduling.
        var plans = Enumerable.Range(0, Requests).Select(_ => random.Next()).ToArray();
        await Parallel.ForEachAsync(plans, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (planSeed, _) =>
        {
            var r = new Random(planSeed);
            using var req = r.Next(5) == 0 ? AdminRequest(s, r) : GameRequest(s, r, players[r.Next(players.Length)]);
            using var res = await s.Http.SendAsync(req);
            var body = await res.Content.ReadAsStringAsync();
            JsonNode? node = null;
            // A body that is not JSON leaves the node null, and so the code null, which counts as
            // a server error below.
            try { node = JsonNode.Parse(body); } catch (System.Text.Json.JsonException) { }
            int? code = (int?)node?["code"];
            // A failure is an HTTP status of 500 or more, an answer without a code, or an envelope
            // code of 500 even under a milder HTTP status.
            if ((int)res.StatusCode >= 500 || code is null or 500)
            {
                Interlocked.Increment(ref serverErrors);
                // The list is shared by the workers, hence the lock. Five examples are enough to
                // start from and keep the failure message readable.
                lock (firstErrors) if (firstErrors.Count < 5) firstErrors.Add($"{req.RequestUri!.AbsolutePath} -> {(int)res.StatusCode} {body}");
            }
            else if (code == 0) Interlocked.Increment(ref accepted);
            else Interlocked.Increment(ref refused);
        });

        var implausible = Implausible(s);
        // Written before the assertions so that the counts and the seed are shown even when the
        // test fails.
        output.WriteLine($"fuzzer: {Requests} requests (seed {Seed}), {accepted} accepted, {refused} refused, " +
                         $"{serverErrors} server errors, {implausible.Count} implausible changes stored, " +
                         $"{s.Count("currency_change")} changes stored");
        Assert.True(serverErrors == 0, string.Join("\n", firstErrors));
        Assert.True(implausible.Count == 0, string.Join("\n", implausible.Take(5)));
        // The lower bound is 10,000 / 20 = 500 accepted. Without it, a change that made the server
        // refuse everything would pass the two checks above.
        Assert.InRange(accepted, Requests / 20, Requests); // the fuzzer reaches the handlers, not only the checks
    }

    /// <summary>Every stored change against the shipped limits, every day's credits against the daily limit, and
    /// every balance against zero.</summary>
    static List<string> Implausible(TestServer s)
    {
        var limits = ServerSettings.Defaults().CurrencyLimits;
        var found = new List<string>();
        foreach (var row in s.Rows("SELECT id, type, client_type, amount FROM currency_change WHERE upload_id IS NOT NULL"))
        {
            var amount = CurrencyLimits.Cents((double)row["amount"]!);
            // A null limit means that the source may not credit this type at all, so any positive
            // amount counts as a finding. Debits are not judged here; the balance check at the end
            // covers them.
            var limit = limits.PerChangeLimit((string)row["client_type"]!, (string)row["type"]!, "US");
            if (amount > 0 && (limit is null || amount > limit)) found.Add($"change {row["id"]}: {amount} from {row["client_type"]}");
        }
        // Credits are summed per player, UTC day and type, so many small changes that each pass
        // the single-change limit are still caught together.
        foreach (var row in s.Rows("""
            SELECT user_id, date(created_at, 'unixepoch') AS day, type, TOTAL(amount) AS credits FROM currency_change
            WHERE amount > 0 AND upload_id IS NOT NULL GROUP BY user_id, day, type
            """))
            if (CurrencyLimits.Cents((double)row["credits"]!) > limits.PerDayLimit((string)row["type"]!, "US"))
                found.Add($"player {row["user_id"]} credited {row["credits"]} on {row["day"]}");
        // The margin of half a cent keeps floating-point residue, such as -0.0000001, from being
        // reported as a debt.
        foreach (var row in s.Rows("SELECT user_id, money, chips FROM balance WHERE money < -0.005 OR chips < -0.005"))
            found.Add($"player {row["user_id"]} below zero: {row["money"]} / {row["chips"]}");
        return found;
    }

    static T Pick<T>(Random r, IReadOnlyList<T> list) => list[r.Next(list.Count)];

    /// <summary>
    /// Gives a value the endpoint could plausibly accept; the damage is done later in GameRequest.
    /// One payinfo_id in four is a random number from 1 to 19, which may belong to another player
    /// or to nobody.
    /// </summary>
    static string GoodValue(string field, Random r, Player p) => field switch
    {
        "bundle_id" => "com.tile.brisko.pair.match",
        "udid" => "fuzz-" + r.Next(20),
        "client_id" or "version" => r.Next(100).ToString(CultureInfo.InvariantCulture),
        "afid" or "ad_source" or "network_id" => "n" + r.Next(9),
        "country" => Pick(r, ["US", "ID", "BR", "DE"]),
        "device_info" => """{"name":"fuzz","os":"Linux"}""",
        "type" => Pick(r, ["1", "2", "501", "2001"]),
        "client_type" => Pick(r, Sources),
        "amount" => "0",
        "balance_list" => BalanceListText(r),
        "revenue" => (r.NextDouble() / 100).ToString("R", CultureInfo.InvariantCulture),
        "page" => r.Next(3).ToString(CultureInfo.InvariantCulture),
        "limit" => r.Next(1, 30).ToString(CultureInfo.InvariantCulture),
        "cash_id" => r.Next(0, 8).ToString(CultureInfo.InvariantCulture),
        "payinfo_id" => r.Next(4) == 0 ? r.Next(1, 20).ToString(CultureInfo.InvariantCulture) : p.PayInfo,
        "method" => Pick(r, ["PayPal", "amazon", "PIX", "x"]),
        _ => "text " + r.Next(100),
    };

    /// <summary>A batch: mostly well-formed changes with hostile amounts and sources, sometimes broken JSON.</summary>
    static string BalanceListText(Random r)
    {
        string json;
        // Cases 0 to 3 make one broken batch each; the other six in ten build a proper array of
        // changes.
        switch (r.Next(10))
        {
            case 0: json = """[{"type":"1","client_type":"508","amount":1,"amount":1e12}]"""; break;
            case 1: json = """[{"type":"1","client_type":"50\ud800","amount":0.1}]"""; break;
            case 2: json = Pick(r, ["{}", "[]", "[1]", "[null]", "[{\"type\":\"1\"", "\"x\"", "[[{}]]"]); break;
            // Returns at once to skip the Base64 step below, since here the encoding itself is the
            // fault. The bytes C3 28 decode as Base64 but are not valid UTF-8.
            case 3: return Pick(r, ["not base64!", "", "====", Convert.ToBase64String([0xC3, 0x28])]);
            default:
                var arr = new JsonArray();
                // One batch in four may hold up to 39 changes, the others at most 4, as the upper
                // bound of Next is exclusive.
                int n = r.Next(1, r.Next(4) == 0 ? 40 : 5);
                // Decided once for the whole batch: a single bad change could get the batch
                // refused, so half the batches hold only small amounts, 0 to 0.25, from two known
                // sources.
                bool plausible = r.Next(2) == 0;
                for (int i = 0; i < n; i++)
                {
                    // Otherwise one amount in six is an extreme or borderline number, one a debit
                    // of 1 to 2,999, one a string where a number belongs, and half are random
                    // credits with a ceiling between 0.3 and 2,000.
                    JsonNode? amount = plausible ? Math.Round(r.NextDouble() * 0.25, 2) : r.Next(6) switch
                    {
                        0 => Pick(r, new[] { 1e12, -1e12, 1e300, 0.2500001, 1001, 1500.004 }),
                        1 => -(double)r.Next(1, 3000),
                        2 => Pick(r, new[] { "1", "lots", "NaN", "", "0.25" }),
                        _ => Math.Round(r.NextDouble() * Pick(r, new[] { 0.3, 5, 200, 2000 }), 2),
                    };
                    arr.Add(new JsonObject
                    {
                        ["type"] = plausible ? Pick(r, new[] { "1", "2" }) : Pick(r, new[] { "1", "2", "1", "2", "3" }),
                        ["client_type"] = plausible ? Pick(r, new[] { "501", "508" }) : Pick(r, Sources),
                        ["amount"] = amount,
                    });
                }
                json = arr.ToJsonString();
                break;
        }
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// Builds one form post in a fixed order: good values, matching type and source, mutations,
    /// timestamp, signature, then encoding and headers. Anything meant to be covered by the
    /// signature must be in the list before Sign is called.
    /// </summary>
    static HttpRequestMessage GameRequest(TestServer s, Random r, Player p)
    {
        var path = Pick(r, GameFields.Keys.ToList());
        var fields = GameFields[path].Select(f => (Key: f, Value: GoodValue(f, r, p))).ToList();
        // the form's type and client_type follow the first change most of the time, so batches reach the checks
        if (path == "api/sync/currency" && r.Next(4) != 0)
        {
            var first = FirstChange(fields.First(f => f.Key == "balance_list").Value);
            // The pattern does not match null, so a batch whose first change cannot be read keeps
            // the independently chosen type and client_type.
            if (first is var (type, source))
            {
                fields[0] = ("type", type);
                fields[1] = ("client_type", source);
            }
        }
        // A third of the requests stay undamaged; the others get one or two mutations.
        int mutations = r.Next(3) == 0 ? 0 : r.Next(1, 3);
        // The count check matters for endpoints without fields, such as api/user/info, and for
        // lists that removal has emptied: there is no index to pick then.
        for (int m = 0; m < mutations && fields.Count > 0; m++)
        {
            int i = r.Next(fields.Count);
            switch (r.Next(4))
            {
                case 0: fields[i] = (fields[i].Key, Pick(r, Hostile)); break;
                case 1: fields.RemoveAt(i); break;
                case 2: fields.Add(fields[i]); break;
                default: fields.Add((Pick(r, ["extra", "signature2", "amount", "Timestamp"]), Pick(r, Hostile))); break;
            }
        }
        long now = s.Clock.UnixNow;
        // About one request in twelve carries a bad timestamp: 90,000 seconds (25 hours) old,
        // negative, not a number or empty.
        string timestamp = r.Next(12) == 0 ? Pick(r, [(now - 90_000).ToString(), "-5", "abc", ""]) : now.ToString();
        // Inserted after the mutations, so they cannot remove or alter it, and before signing, so
        // the signature covers it.
        fields.Insert(path == "api/user/guest" ? fields.Count : 0, ("timestamp", timestamp));
        bool session = path != "api/user/guest";
        // A forged token is used both to sign and as the Authorization header, so the two agree
        // and only the token itself is wrong. The false signature below has 40 characters.
        string token = !session ? "" : r.Next(15) == 0 ? "forged-token" : p.Token;
        string signature = r.Next(15) == 0 ? "0" + new string('a', 39) : Sign(fields, token);
        fields.Add(("signature", signature));

        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(Safe(f.Key)) + "=" + Uri.EscapeDataString(Safe(f.Value))));
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(r.Next(25) == 0 ? "text/plain" : "application/x-www-form-urlencoded;charset=utf-8");
        var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "/" + path) { Content = content };
        if (session && r.Next(20) != 0) req.Headers.TryAddWithoutValidation("Authorization", token);
        // The keys k1 and k2 are shared by all players and batches, so the same key often returns
        // with different content. The others are mostly fresh, very long or contain a space.
        if (path == "api/sync/currency" && r.Next(3) == 0)
            req.Headers.TryAddWithoutValidation("Idempotency-Key", Pick(r, ["k1", "k2", "k" + r.Next(1000), new string('k', 200), "a b"]));
        return req;
    }

    /// <summary>
    /// Reads type and source from the first change of an encoded batch. Any failure gives null, be
    /// it bad Base64, broken JSON, an empty array or an element that is not an object, since broken
    /// batches are expected here.
    /// </summary>
    static (string, string)? FirstChange(string base64)
    {
        try
        {
            var first = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(base64)))?[0];
            return ((string)first!["type"]!, (string)first["client_type"]!);
        }
        catch (Exception) { return null; }
    }

    /// <summary>Lone surrogates cannot be percent-encoded; they travel as their UTF-8 replacement, as a real client's would.</summary>
    static string Safe(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds the JSON as text, not with JsonObject, because it has to contain repeated members and
    /// malformed documents. About one request in eight sends a fixed odd document; these requests
    /// carry no form signature or session token.
    /// </summary>
    static HttpRequestMessage AdminRequest(TestServer s, Random r)
    {
        var path = Pick(r, AdminMembers.Keys.ToList());
        string json;
        if (r.Next(8) == 0)
            json = Pick(r, ["", "[]", "{", "null", "\"x\"", """{"bundle_id":"b","bundle_id":"c"}""", """{"\udc00":1}""", "{\"a\":\"\\ud800\"}"]);
        else
        {
            var parts = new List<string>();
            foreach (var m in AdminMembers[path])
            {
                // Leaves out about one member in twelve; the repeat further down writes about one
                // in fifteen twice with the same value.
                if (r.Next(12) == 0) continue;
                string value = r.Next(6) switch
                {
                    0 => "\"\\ud800x\"",
                    1 => Pick(r, ["1", "1.5", "null", "true", "[]", "{}", "\"\"", "99999999999999999999"]),
                    _ => m is "timestamp" or "duration" ? r.Next(1000).ToString(CultureInfo.InvariantCulture)
                        : m == "event_type" ? "\"REWARD\"" : "\"v" + r.Next(50) + "\"",
                };
                parts.Add($"\"{m}\":{value}");
                if (r.Next(15) == 0) parts.Add($"\"{m}\":{value}");
            }
            json = "{" + string.Join(",", parts) + "}";
        }
        var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "/" + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)),
        };
        // One in twenty claims to be plain text while the body stays the same, to exercise the
        // content type check.
        req.Content.Headers.TryAddWithoutValidation("Content-Type", r.Next(20) == 0 ? "text/plain" : "application/json;charset=utf-8");
        return req;
    }
}
