/*
 * Follows analytics events on their two routes: to the attribution SDK, replaced here by a
 * recording fake, and as JSON posts to the BI server, caught by the NetWorld's transport.
 * DotManager turns an event name and value into a key and decides whether it may be sent again,
 * while BI builds and posts the request bodies. Posts go out asynchronously, so tests call Settle
 * before they look at the transport. The SDK factory and the transport are static, and tests that
 * replace them must put them back.
 */
using System.Text.Json.Nodes;
using game;
using game.managers;
using game.Net;

namespace Game.Tests;

/// <summary>An attribution SDK that reports only when told and records events.</summary>
public sealed class FakeAttribution : IAttributionSdk
{
    /// <summary>
    /// The game's SDK wrapper assigns this callback; Report invokes it and does nothing while it is
    /// unset.
    /// </summary>
    public Action<Dictionary<string, object?>>? onConversionDataSuccess { get; set; }
    public readonly List<(string name, Dictionary<string, string> values)> events = new();
    public string GetAttributionId() => "af-123";
    public void LogEvent(string eventName, Dictionary<string, string> eventValues) => events.Add((eventName, eventValues));
    public void Report(string status) => onConversionDataSuccess?.Invoke(new Dictionary<string, object?> { ["af_status"] = status });
}

public class AnalyticsTests : IDisposable
{
    private readonly NetWorld w = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real factory before
    /// the fake one replaces it.
    /// </summary>
    private readonly Func<AppFlyerSDK, IAttributionSdk> oldFactory = AppFlyerSDK.SdkFactory;
    /// <summary>
    /// Not readonly, because the factory lambda reads the field at the time of the call: assigning
    /// a new fake makes the next SDK creation pick it up.
    /// </summary>
    private FakeAttribution attribution = new();

    public AnalyticsTests() => AppFlyerSDK.SdkFactory = _ => attribution;

    /// <summary>
    /// The factory is restored first, so it no longer points at this test's fake when later tests
    /// create an SDK.
    /// </summary>
    public void Dispose()
    {
        AppFlyerSDK.SdkFactory = oldFactory;
        w.Dispose();
    }

    /// <summary>
    /// Fetches the singleton on every call, so after a Reset it initialises the new runtime's SDK
    /// and not the old one.
    /// </summary>
    private DotManager NewDots()
    {
        var sdk = Single<SDK>.Ins;
        sdk.ProInit();
        return new DotManager(sdk, null, null);
    }

    /// <summary>
    /// The N in the name is replaced by the value and the key is lowercased, so "Coin_N" with 20
    /// gives "coin_20". A name without the placeholder ignores the value.
    /// </summary>
    [Theory]
    [InlineData("level_N", 5, "level_5")]
    [InlineData("token_N", 1000, "token_1000")]
    [InlineData("Coin_N", 20, "coin_20")]
    [InlineData("card_click", 1, "card_click")]
    public void EventKeys(string name, int value, string key) => Assert.Equal(key, DotManager.EventKey(name, value));

    [Fact]
    public void AOnceOnlyEventIsSentOnceAndStaysSentAfterARestart()
    {
        // The value 3 goes into the key, while the count reported under "level_3" is "1". The
        // second AddDot must leave no trace in either the fake or the transport.
        var dots = NewDots();
        dots.AddDot(DotEventConst.Level_N, 3, true);
        dots.AddDot(DotEventConst.Level_N, 3, true);
        w.Settle();
        Assert.Equal([("level_3", "1")], attribution.events.Select(e => (e.name, e.values["level_3"])));
        var posted = w.transport.To("api/event_record").Single();
        var body = JsonNode.Parse(posted.BodyText)!;
        Assert.Equal(("REWARD", "level_3", 1, "af-123"), ((string)body["event_type"]!, (string)body["event_name"]!, (int)body["duration"]!, (string)body["appsflyer_id"]!));
        // Compares the property order as well as the names, so reordering the fields of the body
        // fails here.
        Assert.Equal(["event_type", "event_name", "duration", "appsflyer_id", "bundle_id", "timestamp", "nonce"], body.AsObject().Select(kv => kv.Key));
        Assert.Equal("application/json;charset=utf-8", posted.Header("Content-Type"));
        Assert.Null(posted.Header("Authorization"));

        // Reset keeps the data folder, so the record of sent events has to come back from disk.
        // The user is set again because the runtime is new, and the fresh fake must be in place
        // before NewDots, or the empty event list would prove nothing.
        w.fx.Reset();
        w.App.userData = new UserData { userId = 12345 };
        attribution = new FakeAttribution();
        var again = NewDots();
        Assert.True(again.HasDot(DotEventConst.Level_N, 3));
        again.AddDot(DotEventConst.Level_N, 3, true);
        Assert.Empty(attribution.events);
    }

    [Fact]
    public void EventsWithoutTheLimitAreSentEveryTimeWithTheirValue()
    {
        var dots = NewDots();
        for (var i = 0; i < 3; i++) dots.AddDot(DotEventConst.Cash_Click, 1, false);
        dots.AddDot(DotEventConst.Ad_click_N + "PixelReach", 1, false);
        Assert.Equal(["cash_click", "cash_click", "cash_click", "ad_click_pixelreach"], attribution.events.Select(e => e.name));
    }

    /// <summary>
    /// Two logins of the same user carry the same nonce, the AES text of the user id alone, so
    /// neither the call count nor the timestamp enters it. The double slash in the expected address
    /// is the base URL's trailing slash followed by the path's leading one.
    /// </summary>
    [Fact]
    public void TheNonceDependsOnlyOnTheUserIdAndTheLoginCarriesTheIdentity()
    {
        var bi = Single<SDK>.Ins.AddComponent<BI>();
        bi.SetData("com.tile.brisko.pair.match", "af-1", "12345");
        bi.Login(null);
        bi.Login(null);
        w.Settle();
        var logins = w.transport.To("api/login").Select(r => JsonNode.Parse(r.BodyText)!).ToList();
        Assert.Equal(2, logins.Count);
        Assert.Equal((string)logins[0]["nonce"]!, (string)logins[1]["nonce"]!);
        Assert.Equal(CryptoJS.EncryptByAES("12345", 16), (string)logins[0]["nonce"]!);
        Assert.Equal(["appsflyer_id", "bundle_id", "idfa", "timestamp", "nonce", "version"], logins[0].AsObject().Select(kv => kv.Key));
        Assert.Equal("http://bi.test//api/login", w.transport.To("api/login")[0].url);
    }

    [Fact]
    public void AFailedAnalyticsUploadIsLoggedOncePerKindOfFailure()
    {
        var bi = Single<SDK>.Ins.AddComponent<BI>();
        bi.SetData("com.tile.brisko.pair.match", "af-1", "12345");
        // Five uploads take five replies: two without an answer, two with code 404 and one
        // success. Repeats of a failure are silent, which leaves two warnings. A sixth request
        // would find the queue empty and throw.
        var replies = new Queue<string?>([null, null, """{"code":404,"message":"no such endpoint","errors":["x"]}""",
            """{"code":404,"message":"no such endpoint","errors":["x"]}""", """{"code":0,"data":{}}"""]);
        w.transport.reply = _ => replies.Dequeue();
        for (var i = 0; i < 5; i++) bi.AddEvent("card_click", 1, BIType.REWARD, null);
        w.Settle();
        var warnings = w.fx.Lines.Where(l => l.Contains("analytics upload to")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("http://bi.test//api/event_record failed (no answer)", warnings[0]);
        Assert.Contains("failed (code 404)", warnings[1]);
    }

    [Fact]
    public void TheShippedAnalyticsUrlIsServedAndAGameUrlAlonePointsBothAtOneServer()
    {
        var shipped = BuildSettings.Get(BuildSettings.BiUrl);
        var server = EmbeddedServer.Start(Path.Combine(w.fx.Dir, "server.db"), null);
        try
        {
            // the shipped URL's path, on the running stand-in server
            HttpManager.transport = new HttpClientTransport();
            // AbsolutePath starts with a slash, so the one ending the base URL is trimmed first.
            w.App.BI_URL = server.BaseUrl.TrimEnd('/') + new Uri(shipped).AbsolutePath;
            var bi = Single<SDK>.Ins.AddComponent<BI>();
            bi.SetData("com.tile.brisko.pair.match", "af-1", "12345");
            JsonNode? answer = null;
            bi.Login(a => answer = a);
            // A real server answers in its own time, so the loop settles up to 200 times and stops
            // at the first answer.
            for (var i = 0; i < 200 && answer == null; i++) w.Settle();
            Assert.Equal(0, (int)answer!["code"]!);
        }
        finally
        {
            HttpManager.transport = w.transport;
            EmbeddedServer.Stop();
        }

        // Settings are reset before each StartFor, so an override from the previous call cannot
        // decide the result. With a game URL no server is started, hence the null, and the BI URL
        // follows the game URL unless one is given itself.
        BuildSettings.Reset();
        Assert.Null(EmbeddedServer.StartFor(new CommandLine { gameUrl = "http://10.0.0.5:7000/" }));
        Assert.Equal("http://10.0.0.5:7000/", BuildSettings.Get(BuildSettings.BiUrl));
        BuildSettings.Reset();
        EmbeddedServer.StartFor(new CommandLine { gameUrl = "http://10.0.0.5:7000/", biUrl = "http://10.0.0.6:7001/" });
        Assert.Equal("http://10.0.0.6:7001/", BuildSettings.Get(BuildSettings.BiUrl));
    }
}
