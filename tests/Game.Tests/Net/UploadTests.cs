/*
 * Takes the currency upload through lost answers, refusals, a restart and damaged storage, and
 * also covers the transport's time-out and the login retry. SaveCurrencyData queues a change,
 * UpLoadData moves queued changes into a batch with an id and sends it, and the answer decides
 * whether the batch is dropped, kept for another try or set aside in whole or part. Queue, batch
 * and set-aside changes are stored under separate preference keys, from which Restore rebuilds the
 * queue and the batch. Only one batch is out at a time, so a test calls Settle before the next
 * UpLoadData.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using game;
using game.managers;
using game.Net;

namespace Game.Tests;

/// <summary>The currency upload sends every change once: a batch keeps its id until its success answer, a
/// permanent refusal sets changes aside instead of blocking the queue, and bad stored entries are set aside.</summary>
public class UploadTests : IDisposable
{
    private readonly NetWorld w = new();
    public void Dispose() => w.Dispose();

    private const string Ok = """{"code":0,"message":"ok","errors":[],"data":{}}""";

    private List<HttpRequestData> Uploads => w.transport.To("api/sync/currency");

    /// <summary>
    /// Unpacks the base64 JSON of balance_list into source codes, which show which changes a
    /// request carried and in what order.
    /// </summary>
    private static List<string> Sources(HttpRequestData r) =>
        JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(FakeTransport.Field(r, "balance_list"))))!.AsArray()
            .Select(c => (string)c!["client_type"]!).ToList();

    /// <summary>
    /// Type and amount are the same for every change, so tests tell them apart by source alone.
    /// </summary>
    private void Queue(params string[] sources)
    {
        foreach (var s in sources) w.App.SaveCurrencyData("2", s, 10);
    }

    private JsonArray SetAside => CurrencyUploadStore.ReadSetAside();

    [Theory]
    [InlineData(null)]                                                            // no answer (lost, or a time-out)
    [InlineData("""{"code":1004,"message":"token","errors":["token unknown"]}""")] // a refusal that may pass later
    [InlineData("""{"code":500,"message":"internal error","errors":["x"]}""")]
    public void AFailedTryKeepsTheBatchAndItsIdUntilTheSuccessAnswer(string? failure)
    {
        w.App.authorization = "t";
        // One answer for each expected upload: the failure, the repeat and the newer change. A
        // fourth upload would find the queue empty and throw.
        var answers = new Queue<string?>([failure, Ok, Ok]);
        w.transport.reply = r => r.url.EndsWith("api/sync/currency") ? answers.Dequeue() : Ok;
        Queue("508", "501");
        w.App.UpLoadData();
        // This change arrives while the batch is out. It must wait for a batch of its own, because
        // the repeat has to carry the same changes under the same id.
        Queue("503");
        w.Settle();
        Assert.Contains(w.fx.Lines, l => l.Contains("数据上报异常>>508 2 10"));
        // The failed batch stays in storage, so it would also survive the end of the game.
        Assert.Contains("508", w.fx.Cache.GetString(CurrencyUploadStore.BatchKey, ""));

        w.App.UpLoadData();
        w.Settle();
        w.App.UpLoadData();
        w.Settle();
        var keys = Uploads.Select(r => r.Header(GlobalHandler.IdempotencyHeader)).ToList();
        Assert.Equal([["508", "501"], ["508", "501"], ["503"]], Uploads.Select(Sources));
        // The shared id marks the second request as a repeat of the first, while the next batch
        // gets a new one.
        Assert.Equal(keys[0], keys[1]);
        Assert.NotEqual(keys[1], keys[2]);
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{32}$", k));
        // the key is a header only: the signed form is what a peer without it sends
        Assert.DoesNotContain(FakeTransport.Form(Uploads[0]), f => f.Key.Contains("dempotency"));
        Assert.False(w.fx.Cache.HasKey(CurrencyUploadStore.BatchKey));
        Assert.Equal("[]", w.fx.Cache.GetString(App.PoolDataKey, ""));
    }

    [Fact]
    public void OneUploadAtATimeAndTheBatchInFlightSurvivesARestart()
    {
        // This task never completes, so the first request stays in flight for the whole test.
        var never = new TaskCompletionSource<HttpResponseData>();
        var silent = new SilentTransport(never.Task);
        HttpManager.transport = silent;
        Queue("508", "502");
        w.App.UpLoadData();
        Queue("503");
        // The batch in flight blocks this call, and 503 stays in the queue.
        w.App.UpLoadData();
        Assert.Equal(1, silent.count);

        // the game ends while the request hangs; the next run finds the batch and its id, and the newer change
        var id = w.App.uploadBatch!.id;
        w.fx.Reset();
        // Restore works from stored preferences, so batch, id and newer change must all have been
        // saved before any answer came.
        var (queue, batch) = CurrencyUploadStore.Restore();
        Assert.Equal(id, batch!.id);
        Assert.Equal(["508", "502"], batch.changes.Select(c => c.client_type));
        Assert.Equal(["503"], queue.Select(c => c.client_type));
        HttpManager.transport = w.transport;
    }

    private sealed class SilentTransport(Task<HttpResponseData> answer) : IHttpTransport
    {
        public int count;

        public Task<HttpResponseData> SendAsync(HttpRequestData request)
        {
            count++;
            return answer;
        }
    }

    [Fact]
    public void APermanentRefusalSetsAsideTheChangesItNamesAndTheRestGoesOnFirst()
    {
        // The index in the error text counts from 0 within the batch, so balance_list[1] is 502
        // out of 508, 502, 503.
        var answers = new Queue<string>([
            """{"code":3001,"message":"limit","errors":["balance_list[1].amount: 1e12 is above the largest cash credit"]}""", Ok, Ok,
        ]);
        w.transport.reply = r => r.url.EndsWith("api/sync/currency") ? answers.Dequeue() : Ok;
        Queue("508", "502", "503");
        w.App.UpLoadData();
        Queue("504");
        w.Settle();
        var aside = Assert.Single(SetAside)!;
        Assert.Equal("502", (string)aside["change"]!["client_type"]!);
        Assert.Contains("code 3001", (string)aside["reason"]!);
        Assert.Single(w.fx.Lines, l => l.Contains("set aside under 'CurrencySetAside'"));

        w.App.UpLoadData();
        w.Settle();
        // The changes not named go back ahead of 504, which was queued later, so the order of
        // saving is kept.
        Assert.Equal([["508", "502", "503"], ["508", "503", "504"]], Uploads.Select(Sources));
        // The contents of the batch have changed, so it may not reuse the refused batch's id.
        Assert.NotEqual(Uploads[0].Header(GlobalHandler.IdempotencyHeader), Uploads[1].Header(GlobalHandler.IdempotencyHeader));
        Assert.Empty(w.App.countryDataList!);
    }

    [Fact]
    public void ARefusalThatNamesNoChangeSetsTheWholeBatchAside()
    {
        // The error names fields but no balance_list index, so no single change can be picked out.
        // Both leave the batch and the queue, and later uploads are not held up.
        w.transport.reply = _ => """{"code":1001,"message":"invalid field","errors":["type, client_type: must be those of the first change"]}""";
        Queue("508", "502");
        w.App.UpLoadData();
        w.Settle();
        Assert.Equal(["508", "502"], SetAside.Select(a => (string)a!["change"]!["client_type"]!));
        Assert.Null(w.App.uploadBatch);
        Assert.Empty(w.App.countryDataList!);
    }

    [Fact]
    public void AQueueLongerThanTheServersLimitDrainsInBatches()
    {
        // Fills the queue directly with one change more than a single upload may carry.
        w.App.countryDataList!.AddRange(Enumerable.Range(0, App.MaxChangesPerUpload + 1).Select(_ => new CurrencyData().Set("2", "508", 1)));
        w.App.UpLoadData();
        w.Settle();
        // The leftover change is not sent by the first answer; it needs a call of its own.
        w.App.UpLoadData();
        w.Settle();
        Assert.Equal([App.MaxChangesPerUpload, 1], Uploads.Select(r => Sources(r).Count));
        Assert.Empty(w.App.countryDataList!);
    }

    [Fact]
    public void BadStoredEntriesAreSetAsideWhenTheQueueIsReadAndTheRestIsKept()
    {
        // Seven entries, of which the first and last are good. The last has its amount as the text
        // "0.5", which is accepted and stored again as a number.
        w.fx.Cache.SetString(App.PoolDataKey, """
            [{"type":"2","client_type":"508","amount":5}, 7, {"type":"3","client_type":"508","amount":1},
             {"type":"1","client_type":"508","amount":"lots"}, {"type":"1","client_type":"","amount":1},
             {"type":"1","client_type":"508","amount":1,"amount":900}, {"type":"1","client_type":"501","amount":"0.5"}]
            """);
        // Without an id a repeat could not be matched to the first try, so this batch is not
        // restored.
        w.fx.Cache.SetString(CurrencyUploadStore.BatchKey, """{"changes":[]}""");
        var (queue, batch) = CurrencyUploadStore.Restore();
        Assert.Null(batch);
        Assert.Equal([("508", 5.0), ("501", 0.5)], queue.Select(c => (c.client_type, c.amount)));
        // 7, type 3, "lots", no source, a member twice, and the batch without an id
        Assert.Equal(6, SetAside.Count);
        // The fifth entry set aside is kept as its raw text, so both amount members can still be
        // read. The refused change in the earlier test is kept as an object instead.
        Assert.Equal("""{"type":"1","client_type":"508","amount":1,"amount":900}""", (string)SetAside[4]!["change"]!);
        // The stored queue is rewritten with the good entries only, so the bad ones are not set
        // aside again at the next read.
        Assert.Equal("""[{"type":"2","client_type":"508","amount":5},{"type":"1","client_type":"501","amount":0.5}]""",
            w.fx.Cache.GetString(App.PoolDataKey, ""));
    }

    [Fact]
    public void AServerThatTakesTheRequestAndNeverAnswersTimesOut()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<TcpClient>();
        // Accepts connections and holds them in the list without ever replying, so the client
        // connects but gets no answer. Stopping the listener ends the loop.
        _ = Task.Run(async () =>
        {
            while (true) accepted.Add(await listener.AcceptTcpClientAsync());
        });
        BuildSettings.Apply([new(HttpClientTransport.TimeoutSetting, "0.3")]);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var started = DateTime.UtcNow;
        var answer = new HttpClientTransport().SendAsync(new HttpRequestData { method = MethodType.Post, url = $"http://127.0.0.1:{port}/api/sync/currency" });
        // The 10 second limit turns a request that hangs into a failed test instead of a stuck
        // run.
        Assert.True(answer.Wait(TimeSpan.FromSeconds(10)), "the request did not end");
        // The time-out comes back as an answer with ok false, not as a faulted task, so reading
        // Result does not throw.
        Assert.False(answer.Result.ok);
        Assert.Contains("no answer within 0.3 s", answer.Result.error);
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 5);
        listener.Stop();
    }

    [Fact]
    public void ALoginWithoutAnAnswerIsTriedAgainWithABackoff()
    {
        // The reply function reads this variable at each request, so changing it later brings the
        // server up.
        var server = "down";
        w.transport.reply = r => r.url.EndsWith("api/user/guest") && server == "down" ? null : Ok;
        w.App.SDKComplete();
        w.Settle();
        w.fx.Run(App.FirstLoginRetrySeconds + 0.1f);
        w.Settle();
        Assert.Equal(2, w.transport.To("api/user/guest").Count);
        // With a first wait of W, the second is 2W. After W + 0.1 s it is not yet due, and the
        // further W below carries it past the end.
        w.fx.Run(App.FirstLoginRetrySeconds + 0.1f);
        Assert.Equal(2, w.transport.To("api/user/guest").Count); // the second wait is twice as long
        server = "up";
        w.fx.Run(App.FirstLoginRetrySeconds);
        w.Settle();
        Assert.Equal(3, w.transport.To("api/user/guest").Count);
        Assert.Equal(["OnGetServerData"], w.messages);
        // Even the longest wait brings no fourth login, because the success ended the retries.
        w.fx.Run(App.MaxLoginRetrySeconds);
        Assert.Equal(3, w.transport.To("api/user/guest").Count);
        // the device id is not written to the log in full
        Assert.DoesNotContain(w.fx.Lines, l => l.Contains("test-device"));
        // The log shows the first four characters and the length: "test-device" has 11.
        Assert.Contains(w.fx.Lines, l => l.Contains("udid=test…(11)"));
    }
}
