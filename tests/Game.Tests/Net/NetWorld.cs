using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using game;
using game.managers;
using game.Net;

namespace Game.Tests;

/// <summary>Records every request and answers each with the reply chosen by the test (a JSON text, or null for
/// a transport failure). Unanswered requests get an empty success envelope.</summary>
public sealed class FakeTransport : IHttpTransport
{
    public readonly ConcurrentQueue<HttpRequestData> sent = new();
    public Func<HttpRequestData, string?> reply = _ => """{"code":0,"message":"ok","errors":[],"data":{}}""";

    public Task<HttpResponseData> SendAsync(HttpRequestData request)
    {
        sent.Enqueue(request);
        var text = reply(request);
        return Task.FromResult(text == null ? HttpResponseData.Failure("connection refused") : HttpResponseData.Answer(200, text));
    }

    public List<HttpRequestData> To(string path) => sent.Where(r => r.url.EndsWith("/" + path, StringComparison.Ordinal)).ToList();

    /// <summary>The decoded form fields of a request, in order.</summary>
    public static List<KeyValuePair<string, string>> Form(HttpRequestData r) =>
        r.BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            var at = p.IndexOf('=');
            return new KeyValuePair<string, string>(WebUtility.UrlDecode(p[..at]), WebUtility.UrlDecode(p[(at + 1)..]));
        }).ToList();

    public static string Field(HttpRequestData r, string key) => Form(r).Single(f => f.Key == key).Value;
}

/// <summary>A game world with the hub set up for server calls through a fake transport.</summary>
public sealed class NetWorld : IDisposable
{
    public readonly GameFixture fx = new();
    public readonly FakeTransport transport = new();
    public readonly List<string> messages = new();

    public NetWorld()
    {
        fx.Use(() => HttpManager.transport = transport);
        fx.WriteConfig("Global", """
            [{"key":"game.country.US","value":"1"},{"key":"game.country.ID","value":"15000"},{"key":"game.country.BR","value":"5"}]
            """);
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
        var app = fx.App;
        app.gameSetting = GameSetting.Load();
        app.userData = new UserData { userId = 12345 };
        app.countryDataList = new List<CurrencyData>();
        app.Game_URL = "http://game.test/";
        app.BI_URL = "http://bi.test/";
        app.handler = new GlobalHandler();
        MsgManager.AddMsg("OnGetServerData", _ => messages.Add("OnGetServerData"));
    }

    public App App => fx.App;

    /// <summary>Lets the answers in flight reach their callbacks on the main thread.</summary>
    public void Settle()
    {
        for (var i = 0; i < 50; i++)
        {
            Thread.Sleep(2);
            fx.Run(1f / 60f);
            if (fx.Runtime.MainThread.Pending == 0 && HttpBusy() == 0) return;
        }
    }

    private static int HttpBusy() => Single<HttpManager>.Ins.httpList.Count(h => h.isUse);

    public void Dispose()
    {
        fx.Dispose();
    }
}
