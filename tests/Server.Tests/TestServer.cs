using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pairlink.Server;

namespace Server.Tests;

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset now = new(2026, 3, 14, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
    public long UnixNow => now.ToUnixTimeSeconds();
}

/// <summary>A real server on 127.0.0.1 port 0 with a fresh SQLite file, and a client that signs its forms the
/// way the game does. Dispose to stop the server and delete the folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "Tk3yForTestsOnly0123456789abcdef";

    public RunningServer Server { get; private set; } = null!;
    public ServerSettings Settings { get; }
    public ManualClock Clock { get; } = new();
    public ConcurrentQueue<string> Log { get; } = new();
    public string Folder { get; }
    public HttpClient Http { get; } = new();
    public TestDatabase Database { get; }

    TestServer(Action<ServerSettings>? configure)
    {
        Folder = Path.Combine(Path.GetTempPath(), "pairlink-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = ServerSettings.Defaults();
        Settings.Urls = "http://127.0.0.1:0";
        Database = new TestDatabase(Folder);
        Settings.Database = Database.Setting;
        // beside a SQLite file the log file lands in the test's folder by itself
        if (TestDatabase.OnPostgres) Settings.LogFile = Path.Combine(Folder, "pairlink-server.log");
        Settings.SigningKey = Key;
        Settings.SettleSeconds = 30;
        Settings.Clock = Clock;
        Settings.LogSink = Log.Enqueue;
        // Most tests fund accounts with whatever they need; the plausibility tests put the shipped limits back.
        Settings.CurrencyLimits = Unlimited();
        configure?.Invoke(Settings);
    }

    public static CurrencyLimits Unlimited()
    {
        var limits = new CurrencyLimits { PerDay = new AmountLimit { Cash = 1e12, Coins = 1e12 } };
        foreach (var source in new[] { "501", "502", "503", "504", "505", "506", "507", "508" })
            limits.PerChange[source] = new AmountLimit { Cash = 1e12, Coins = 1e12 };
        return limits;
    }

    /// <summary>The limits of the built-in settings.</summary>
    public static void ShippedLimits(ServerSettings s) => s.CurrencyLimits = ServerSettings.Defaults().CurrencyLimits;

    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null)
    {
        var t = new TestServer(configure);
        t.Server = await ServerHost.StartAsync(t.Settings);
        return t;
    }

    /// <summary>The layouts of the store that the tests of the players' rows run on: every table in one file, and
    /// the players' tables spread over four SQLite files.</summary>
    public static TheoryData<int> Shards => TestDatabase.OnPostgres ? new TheoryData<int>(1) : new TheoryData<int>(1, 4);

    public static Task<TestServer> StartAsync(int shards, Action<ServerSettings>? configure = null) =>
        StartAsync(s =>
        {
            s.StoreShards = shards;
            configure?.Invoke(s);
        });

    /// <summary>Stops the server and starts a new one on the same database file.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await ServerHost.StartAsync(Settings);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Database.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    // ---- signing, written from the wire rules ----

    /// <summary>SHA-1 hex of: token, then the fields sorted by key as key=value joined by "&amp;", then the key.</summary>
    public static string Sign(IEnumerable<(string Key, string Value)> fields, string token, string key = Key)
    {
        var sorted = fields.Where(f => f.Key != "signature").OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => f.Key + "=" + f.Value);
        var content = token + string.Join("&", sorted);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(content + key)));
    }

    /// <summary>Posts a form as the game does: "timestamp" first, then the fields, then "signature"; the URL is
    /// the base URL + "/" + path. With a token: the form content type with charset and "Authorization".</summary>
    public async Task<JsonObject> Post(string path, string? token, params (string Key, string Value)[] fields) =>
        await PostRaw(path, WithTimestamp(fields), token ?? "", signWith: token ?? "", header: token);

    public (string, string)[] WithTimestamp((string, string)[] fields) =>
        [("timestamp", Clock.UnixNow.ToString()), .. fields];

    /// <summary>Full control: the fields as given (no timestamp added), signed with <paramref name="signWith"/>
    /// and <paramref name="key"/>, with the Authorization header <paramref name="header"/> (none when null).</summary>
    public async Task<JsonObject> PostRaw(string path, (string Key, string Value)[] fields, string token,
        string? signWith = null, string? header = null, string key = Key, bool sign = true)
    {
        var list = fields.ToList();
        if (sign) list.Add(("signature", Sign(fields, signWith ?? token, key)));
        using var content = new FormUrlEncodedContent(list.Select(f => KeyValuePair.Create(f.Key, f.Value)));
        using var req = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + "/" + path) { Content = content };
        if (header is not null)
        {
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded;charset=utf-8");
            req.Headers.TryAddWithoutValidation("Authorization", header);
        }
        return await Send(req);
    }

    public async Task<JsonObject> PostJson(string path, string json, string contentType = "application/json;charset=utf-8")
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + "/" + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)),
        };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await Send(req);
    }

    public async Task<JsonObject> Send(HttpRequestMessage req)
    {
        using var res = await Http.SendAsync(req);
        var body = await res.Content.ReadAsStringAsync();
        var node = JsonNode.Parse(body) as JsonObject;
        Assert.True(node is not null, $"answer is not a JSON object: {body}");
        return node!;
    }

    // ---- common steps ----

    public static (string, string)[] GuestFields(string udid) =>
    [
        ("bundle_id", "com.tile.brisko.pair.match"),
        ("udid", udid),
        ("client_id", "12345"),
        ("afid", "af-" + udid),
        ("country", "US"),
        ("version", "3"),
        ("device_info", """{"name":"desk","os":"Linux"}"""),
    ];

    /// <summary>Guest login with the game's field order (timestamp after device_info) and no headers.</summary>
    public async Task<JsonObject> GuestLogin(string udid)
    {
        (string, string)[] fields = [.. GuestFields(udid), ("timestamp", Clock.UnixNow.ToString())];
        return await PostRaw("api/user/guest", fields, "");
    }

    public async Task<(string Token, long UserId)> Login(string udid = "device-1")
    {
        var a = await GuestLogin(udid);
        AssertOk(a);
        return ((string)a["data"]!["authorization"]!, (long)a["data"]!["user_id"]!);
    }

    public static string BalanceList(params (string Type, string ClientType, double Amount)[] changes)
    {
        var arr = new JsonArray();
        foreach (var c in changes)
            arr.Add(new JsonObject { ["type"] = c.Type, ["client_type"] = c.ClientType, ["amount"] = c.Amount });
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(arr.ToJsonString()));
    }

    public async Task<JsonObject> Upload(string token, params (string Type, string ClientType, double Amount)[] changes) =>
        await Post("api/sync/currency", token, ("type", changes[0].Type), ("client_type", changes[0].ClientType),
            ("amount", "0"), ("balance_list", BalanceList(changes)));

    public async Task<long> AddPayInfo(string token, string account = "ana@example.com", string name = "Ana")
    {
        var a = await Post("api/payout/payinfo", token, ("payee_account_no", account), ("payee_name", name),
            ("bank_code", "123"), ("address", "address"), ("payee_phone", "12345678910"), ("remark", account + "cashOut"));
        AssertOk(a);
        return (long)a["data"]!.AsArray().First(r => (string)r!["payee_account_no"]! == account && (string)r!["payee_name"]! == name)!["id"]!;
    }

    public static void AssertOk(JsonObject answer) =>
        Assert.True((int)answer["code"]! == 0, "expected success, got " + answer.ToJsonString());

    public static void AssertCode(int code, JsonObject answer)
    {
        Assert.True((int)answer["code"]! == code, $"expected code {code}, got " + answer.ToJsonString());
        Assert.False(string.IsNullOrEmpty((string?)answer["message"]));
        Assert.NotEmpty(answer["errors"]!.AsArray());
        Assert.Null(answer["data"]);
    }

    /// <summary>A connection of the test's own to the server's store, every player's rows in view.</summary>
    public System.Data.Common.DbConnection OpenDatabase() => Database.Open(Settings.StoreShards);

    public long Count(string table, string where = "1=1")
    {
        using var c = OpenDatabase();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table} WHERE {where}";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>How many tables the server made.</summary>
    public long TableCount() => TestDatabase.OnPostgres
        ? Count("information_schema.tables", "table_schema = 'public'")
        : Count("sqlite_master", "type = 'table' AND name NOT LIKE 'sqlite_%'");

    public List<Dictionary<string, object?>> Rows(string sql)
    {
        using var c = OpenDatabase();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<Dictionary<string, object?>>();
        while (r.Read())
        {
            var row = new Dictionary<string, object?>();
            // whole numbers read as long on either store (PostgreSQL counts give long, its integers int)
            for (int i = 0; i < r.FieldCount; i++) row[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i) is int n ? (long)n : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
