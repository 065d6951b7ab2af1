/*
 * Checks the client's half of the server protocol: how a request is signed, encoded, ordered and
 * given headers, and how an answer or a transport fault gets back to the caller. A test calls a
 * GlobalHandler method, lets Settle pump the main thread until the answer is delivered, and only
 * then reads the recorded requests or callback values. HttpManager.transport is a static field
 * that NetWorld points at its fake, so the tests for faults and overlapping requests put their own
 * transport there before they call. The server's signing code, reached through the extern alias,
 * checks the client's signature independently.
 */
extern alias PairlinkServer;

using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using game;
using game.Net;

namespace Game.Tests;

public class ProtocolTests : IDisposable
{
    private readonly NetWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Lower-case hex matters here, because the result is compared as text with the client's
    /// signature.
    /// </summary>
    private static string Sha1Hex(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    [Theory]
    [InlineData("", "page=1&timestamp=1700000000")]
    [InlineData("T", "Tpage=1&timestamp=1700000000")]
    public void TheSignatureCoversTheTokenThenTheSortedFieldsThenTheKey(string token, string content)
    {
        var handler = new BaseHandler();
        // The fields go in as timestamp, page and must come out as page, timestamp, which shows
        // the sorting. In the second case the token "T" stands directly before "page=1" with no
        // separator.
        var fields = new List<KeyValuePair<string, JsonNode?>> { new("timestamp", 1700000000), new("page", 1) };
        Assert.Equal(content, BaseHandler.SignedContent(fields, token));
        // The key follows the last value directly, without an "&" or a name of its own.
        Assert.Equal(Sha1Hex(content + "bkQ547rklzewzmxkqwiaBsRnxvohefsU"), handler.Signature(fields, token));
    }

    [Fact]
    public void ValuesAreSignedRawAndPostedUrlEncodedWithTheSignatureLast()
    {
        w.App.authorization = "tok";
        // The account id holds "&", "=" and a space, which would split the form wrongly if posted
        // raw. It is posted as a%26b%3Dc+d but signed as a&b=c d.
        w.App.handler.GameCashOutPay(3, "a&b=c d", "PayPal", null);
        w.Settle();
        var r = Assert.Single(w.transport.sent);
        Assert.Contains("payinfo_id=a%26b%3Dc+d", r.BodyText);
        var form = FakeTransport.Form(r);
        Assert.Equal(["timestamp", "cash_id", "payinfo_id", "method", "signature"], form.Select(f => f.Key));
        // The signature cannot cover itself, so it is dropped: five posted fields leave four
        // signed ones. They are the decoded values, so the server's Compute works on the same raw
        // text as the client.
        var signed = form.Take(form.Count - 1).ToList();
        Assert.Equal(PairlinkServer::Pairlink.Server.Wire.Signing.Compute(signed, "tok", "bkQ547rklzewzmxkqwiaBsRnxvohefsU"), form[^1].Value);
        Assert.Contains("payinfo_id=a&b=c d", BaseHandler.SignedContent(signed.Select(f => new KeyValuePair<string, JsonNode?>(f.Key, f.Value)), "tok"));
        // The base address set by NetWorld ends in a slash and the path brings its own, so the url
        // holds two. FakeTransport.To compares only the end of the url and still matches.
        Assert.Equal("http://game.test//api/payout/pay", r.url);
    }

    /// <summary>
    /// Each row holds a path, a call and the exact order of the posted fields. The timestamp comes
    /// first except at login, where it follows the device fields, and the signature closes every
    /// row. Optional values passed as null still appear as fields.
    /// </summary>
    public static TheoryData<string, Action<GlobalHandler>, string[]> Calls => new()
    {
        { "api/user/guest", h => h.GameLogin(null), ["bundle_id", "udid", "client_id", "afid", "country", "version", "device_info", "timestamp", "signature"] },
        { "api/user/info", h => h.GetInfo(null), ["timestamp", "signature"] },
        { "api/configs", h => h.GameQuestDrawsList(null), ["timestamp", "signature"] },
        { "api/sync/currency", h => h.UpLoadCurrency("501", "2", 0, "W10=", null), ["timestamp", "type", "client_type", "amount", "balance_list", "signature"] },
        { "api/sync/otherAd", h => h.Ad_UpLoad("501", "unit", 0.000015, "Net", null), ["timestamp", "type", "network_id", "revenue", "ad_source", "signature"] },
        { "api/payout/order/list", h => h.GameCashOutList(1, 20, null), ["timestamp", "page", "limit", "signature"] },
        { "api/payout/payinfo", h => h.GameAddUserCashOutInfo("acc", "Name", null, null, null, null, null), ["timestamp", "payee_account_no", "payee_name", "bank_code", "address", "payee_phone", "remark", "signature"] },
        { "api/payout/pay", h => h.GameCashOutPay(1, "9", "PIX", null), ["timestamp", "cash_id", "payinfo_id", "method", "signature"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EveryCallHasItsFieldOrderAndHeaders(string path, Action<GlobalHandler> call, string[] order)
    {
        // The empty token covers calls made without a session: the Authorization header must then
        // be absent, not empty.
        foreach (var token in new[] { "", "TOKEN-1" })
        {
            w.App.authorization = token;
            call(w.App.handler);
            w.Settle();
            // The same world sends to this path once per token, so the newest request is the one
            // to check.
            var r = w.transport.To(path).Last();
            Assert.Equal(order, FakeTransport.Form(r).Select(f => f.Key));
            Assert.Equal(HttpCllient.FormContentType, r.contentType);
            // Login is the exception: it has neither of the two headers, even when a token is set.
            var login = path == "api/user/guest";
            Assert.Equal(login ? null : GlobalHandler.FormContentType, r.Header("Content-Type"));
            Assert.Equal(login || token == "" ? null : token, r.Header("Authorization"));
        }
    }

    [Fact]
    public void DefaultFieldsOfThePayoutAccountAndTheRevenueText()
    {
        // One of the four optional texts is empty and three are null, yet all four arrive filled.
        // The remark is built from the account: "acc" + "cashOut".
        w.App.handler.GameAddUserCashOutInfo("acc", "Name", "", null, null, null, null);
        w.App.handler.Ad_UpLoad("501", "unit", 0.000015, "Net", null);
        w.Settle();
        var info = w.transport.To("api/payout/payinfo").Single();
        Assert.Equal(("123", "address", "12345678910", "acccashOut"),
            (FakeTransport.Field(info, "bank_code"), FakeTransport.Field(info, "address"), FakeTransport.Field(info, "payee_phone"), FakeTransport.Field(info, "remark")));
        var revenue = FakeTransport.Field(w.transport.To("api/sync/otherAd").Single(), "revenue");
        // Comparing the parsed number accepts any notation, such as 1.5E-05, as long as no
        // precision is lost.
        Assert.Equal(0.000015, double.Parse(revenue, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void GetSendDataKeepsTheObjectOrderAndGivesNothingForNoKeys()
    {
        Assert.Equal("", HttpManager.GetSendData(new JsonObject(), MethodType.Get));
        // Insertion order is kept here, b before a, unlike in the signed content, which is sorted.
        Assert.Equal("?b=2&a=1", HttpManager.GetSendData(new JsonObject { ["b"] = 2, ["a"] = 1 }, MethodType.Get));
        Assert.Equal("""{"b":2,"a":1}""", HttpManager.GetSendData(new JsonObject { ["b"] = 2, ["a"] = 1 }, MethodType.Post));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<html>bad gateway</html>")]
    public void AFailureOrABodyThatIsNotJsonCallsBackOnceWithNoValue(string? body)
    {
        // A null body becomes a transport failure, while the other two are status 200 answers
        // whose text is not JSON. All three must end alike for the caller.
        w.transport.reply = _ => body;
        var calls = new List<JsonNode?>();
        w.App.handler.GetInfo(calls.Add);
        w.Settle();
        // Another half second of game time would bring out a late second callback.
        w.fx.Run(0.5f);
        Assert.Equal([null], calls);
        Assert.Contains(w.fx.Lines, l => l.Contains("Http 请求失败"));
        Assert.False(Single<HttpManager>.Ins.httpList.Single().isUse);
    }

    // A transport task that ends in a fault (refused connection) or is cancelled (the HTTP stack's time-out),
    // at once or later on another thread.
    [Theory]
    [InlineData("refused at once")]
    [InlineData("refused later")]
    [InlineData("timed out later")]
    public void AFaultedOrCancelledTransportTaskCallsBackOnceWithNoValueAndFreesTheRunner(string how)
    {
        // Continuations run on a pool thread, not inside SetException or SetCanceled, so the
        // result arrives off the main thread.
        var pending = new TaskCompletionSource<HttpResponseData>(TaskCreationOptions.RunContinuationsAsynchronously);
        HttpManager.transport = new TaskTransport(_ => how == "refused at once"
            ? Task.FromException<HttpResponseData>(new HttpRequestException("Connection refused"))
            : pending.Task);
        var calls = new List<JsonNode?>();
        w.App.handler.GetInfo(calls.Add);
        var runner = Single<HttpManager>.Ins.httpList.Single();
        // A task that has already failed may free the runner before this line, so only the pending
        // cases must show it busy.
        Assert.True(runner.isUse || how == "refused at once");
        var ended = Task.Run(() =>
        {
            if (how == "refused later") pending.SetException(new HttpRequestException("Connection refused"));
            if (how == "timed out later") pending.SetCanceled();
        });
        ended.Wait();
        w.Settle();
        w.fx.Run(0.5f);
        Assert.Equal([null], calls);
        Assert.Contains(w.fx.Lines, l => l.Contains("Http 请求失败"));
        Assert.Equal((false, null), (runner.isUse, runner.request));

        // The freed runner takes the next request and delivers its answer.
        HttpManager.transport = w.transport;
        w.App.handler.GetInfo(calls.Add);
        w.Settle();
        // Still one runner in the list: the freed one was reused and no second one was created.
        Assert.Same(runner, Single<HttpManager>.Ins.httpList.Single());
        Assert.Equal(2, calls.Count);
        Assert.Equal(0, (int)calls[1]!["code"]!);
    }

    private sealed class TaskTransport(Func<HttpRequestData, Task<HttpResponseData>> send) : IHttpTransport
    {
        public Task<HttpResponseData> SendAsync(HttpRequestData request) => send(request);
    }

    [Fact]
    public void OverlappingRequestsEachGetTheirOwnAnswer()
    {
        // GatedTransport adds a gate for each page when a request is sent, so the test can answer
        // in any order it likes.
        var gates = new Dictionary<string, TaskCompletionSource<HttpResponseData>>();
        var slow = new GatedTransport(gates);
        HttpManager.transport = slow;
        string? first = null, second = null;
        w.App.handler.GameCashOutList(1, 10, a => first = a?["data"]?["page"]?.ToString());
        w.App.handler.GameCashOutList(2, 10, a => second = a?["data"]?["page"]?.ToString());
        Assert.Equal(2, Single<HttpManager>.Ins.httpList.Count);
        // The second request is answered first. A mix-up between runners would put page 2 into
        // first, which must still be null.
        gates["2"].SetResult(HttpResponseData.Answer(200, """{"code":0,"data":{"page":2}}"""));
        w.Settle();
        Assert.Equal((null, "2"), (first, second));
        gates["1"].SetResult(HttpResponseData.Answer(200, """{"code":0,"data":{"page":1}}"""));
        w.Settle();
        Assert.Equal(("1", "2"), (first, second));
    }

    private sealed class GatedTransport(Dictionary<string, TaskCompletionSource<HttpResponseData>> gates) : IHttpTransport
    {
        public Task<HttpResponseData> SendAsync(HttpRequestData request)
        {
            // The page number in the posted form tells the requests apart, so each test request
            // needs a different page.
            var page = FakeTransport.Field(request, "page");
            return (gates[page] = new TaskCompletionSource<HttpResponseData>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }
}
