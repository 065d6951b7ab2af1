using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pairlink.Server.Store;
using Pairlink.Server;

namespace Bench;

/// <summary>
/// Load measurement of the game server's currency upload: the stand-in server runs in this process on a free
/// loopback port with a fresh database; N clients, each its own guest account, upload signed batches back to back
/// for S seconds, each batch under its own Idempotency-Key as the game sends it. Prints uploads a second and latency
/// percentiles, sends a few acknowledged batches again under their keys (each must get its first answer), then
/// checks that every acknowledged change is in the database exactly once (exit code 1 when not).
///
///   dotnet run -c Release --project bench -- server-load [--clients N] [--seconds S] [--changes C] [--warmup W] [--shards N] [--postgres CONNECTION]
///
/// It measures under the runtime settings of the server's own executable: unless it already runs under them, it
/// starts itself again with the server's runtime configuration file (copied beside the benchmarks) in place of its
/// own, so the garbage collector and compiler settings of the server's project are the ones measured.
/// </summary>
public static class ServerLoad
{
    const int MaxClients = 512;
    const string LoadSource = "508";
    const double MaxSeconds = 300;

    sealed class Options
    {
        public int Clients = 32;
        public double Seconds = 10;
        public int Changes = 3;        // changes per upload
        public double Warmup = 2;      // seconds of uploads before the measurement (counted in the check, not the figures)
        public int Shards = 1;         // SQLite files the players' tables are spread over, each with its own writer
        public string? Postgres;       // a PostgreSQL server to run on (a connection string), instead of a SQLite file
    }

    const string UnderServerSettings = "PAIRLINK_SERVER_LOAD_UNDER_SERVER_SETTINGS";
    const string ServerRuntimeConfig = "Pairlink.Server.runtimeconfig.json";

    public static async Task<int> RunAsync(string[] args)
    {
        if (Environment.GetEnvironmentVariable(UnderServerSettings) != "1") return RunUnderServerSettings(args);
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: server-load [--clients 1..512] [--seconds 1..300] [--changes 1..100] [--warmup 0..60] [--shards 1..9] [--postgres CONNECTION]");
            return 2;
        }

        string folder = Path.Combine(Path.GetTempPath(), "pairlink-server-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = ServerSettings.Defaults();
        settings.Urls = "http://127.0.0.1:0";
        string? loadDatabase = o.Postgres is null ? null : "pairlink_load_" + Guid.NewGuid().ToString("N");
        settings.Database = loadDatabase is null ? Path.Combine(folder, "server.db") : CreatePostgresDatabase(o.Postgres!, loadDatabase);
        // a key for this run only: the client below signs with the same one
        settings.StoreShards = o.Shards;
        settings.SigningKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        settings.LogRequests = false;
        settings.LogSink = null;
        // Each client uploads thousands of batches a run: its source and day limits are raised so that every
        // upload passes the plausibility check (which still runs on each), as a real player's uploads do.
        settings.CurrencyLimits.PerChange[LoadSource] = new AmountLimit { Cash = 1e6, Coins = 1e6 };
        settings.CurrencyLimits.PerDay = new AmountLimit { Cash = 1e12, Coins = 1e12 };

        try
        {
            await using var server = await ServerHost.StartAsync(settings);
            using var http = new HttpClient(new SocketsHttpHandler
            {
                UseCookies = false,
                UseProxy = false,
                AutomaticDecompression = DecompressionMethods.None,
                MaxConnectionsPerServer = o.Clients,
            });
            var clients = new Client[o.Clients];
            for (int i = 0; i < o.Clients; i++)
                clients[i] = await Client.LoginAsync(http, server.BaseUrl, settings.SigningKey, $"load-{i:D4}-{Guid.NewGuid():N}");

            Console.WriteLine($"server-load: {o.Clients} clients, {o.Changes} changes an upload, {o.Warmup:0.#} s warm-up, " +
                              $"{o.Seconds:0.#} s measured, {Environment.ProcessorCount} cores, server in this process on {server.BaseUrl}, " +
                              $"store {server.DatabasePath}, {o.Shards} shard file(s)");
            Console.WriteLine($"runtime:     the server's settings ({ServerRuntimeConfig}): server GC {(System.Runtime.GCSettings.IsServerGC ? "on" : "off")} " +
                              $"({AppContext.GetData("System.GC.HeapCount") ?? "a heap a core"} heaps), " +
                              $"tiered PGO {(AppContext.TryGetSwitch("System.Runtime.TieredPGO", out bool pgo) ? (pgo ? "on" : "off") : "default (on)")}");

            if (o.Warmup > 0) await RunPhase(clients, o.Changes, TimeSpan.FromSeconds(o.Warmup), measure: false);
            var wall = Stopwatch.StartNew();
            await RunPhase(clients, o.Changes, TimeSpan.FromSeconds(o.Seconds), measure: true);
            wall.Stop();

            double served = Report(clients, wall.Elapsed);
            bool replayed = await Replay(clients);
            await server.StopAsync();
            bool exact = Check(clients, settings.Database, o.Shards) && replayed;

            // The same clients against an endpoint that does nothing: the ceiling of this machine's HTTP stack and
            // clients, measured in the same run, so the server's figure reads as a share of it.
            double ceiling = await NullEndpointRate(clients, o);
            Console.WriteLine($"null endpoint: {ceiling:0} uploads/s in the same run; the server reaches {served / ceiling:P1} of it");
            return exact ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (loadDatabase is not null) DropPostgresDatabase(o.Postgres!, loadDatabase);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs this mode again in a child process under the server executable's runtime configuration;
    /// gives its exit code.</summary>
    static int RunUnderServerSettings(string[] args)
    {
        string config = Path.Combine(AppContext.BaseDirectory, ServerRuntimeConfig);
        if (!File.Exists(config))
        {
            Console.Error.WriteLine($"server-load: {config} is missing (it is built with the server)");
            return 2;
        }
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (string a in new[] { "exec", "--runtimeconfig", config, typeof(ServerLoad).Assembly.Location, "server-load" }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment[UnderServerSettings] = "1";
        using var child = Process.Start(start)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]}: value missing");
            double Num(string v, double min, double max) =>
                double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= min && d <= max
                    ? d : throw new ArgumentException($"{args[i - 1]}: {v} is not a number in {min}..{max}");
            switch (args[i])
            {
                case "--clients": o.Clients = (int)Num(Next(), 1, MaxClients); break;
                case "--seconds": o.Seconds = Num(Next(), 1, MaxSeconds); break;
                case "--changes": o.Changes = (int)Num(Next(), 1, 100); break;
                case "--warmup": o.Warmup = Num(Next(), 0, 60); break;
                case "--shards": o.Shards = (int)Num(Next(), 1, SqliteStore.MaxShards); break;
                case "--postgres": o.Postgres = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    static async Task RunPhase(Client[] clients, int changes, TimeSpan length, bool measure)
    {
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(clients.Select(c => Task.Run(() => c.LoopAsync(changes, end, measure))));
    }

    /// <summary>Uploads a second that the clients reach against a loopback endpoint answering every upload at
    /// once (the same Kestrel server core and routing as the stand-in server, no checks, no database).</summary>
    static async Task<double> NullEndpointRate(Client[] clients, Options o)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.Services.AddRoutingCore();
        await using var app = builder.Build();
        app.Urls.Add("http://127.0.0.1:0");
        app.UseRouting();
        string answer = "{\"code\":0,\"data\":{\"count\":" + o.Changes.ToString(CultureInfo.InvariantCulture) + "}}";
        app.MapPost("/api/sync/currency", () => Results.Text(answer, "application/json"));
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        var nulls = clients.Select(c => c.Toward(url)).ToArray();
        if (o.Warmup > 0) await RunPhase(nulls, o.Changes, TimeSpan.FromSeconds(o.Warmup), measure: false);
        var wall = Stopwatch.StartNew();
        await RunPhase(nulls, o.Changes, TimeSpan.FromSeconds(o.Seconds), measure: true);
        double rate = nulls.Sum(c => c.MeasuredOk) / wall.Elapsed.TotalSeconds;
        await app.StopAsync();
        return rate;
    }

    /// <summary>Prints the figures of the measured phase; returns the acknowledged uploads a second.</summary>
    static double Report(Client[] clients, TimeSpan wall)
    {
        var lat = clients.SelectMany(c => c.Latencies).ToArray();
        Array.Sort(lat);
        long ok = clients.Sum(c => c.MeasuredOk);
        long failed = clients.Sum(c => c.Failed);
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        double pct(double p) => lat.Length == 0 ? 0 : ms(lat[Math.Min(lat.Length - 1, (int)Math.Ceiling(p * lat.Length) - 1)]);
        Console.WriteLine($"uploads:     {ok} acknowledged, {failed} failed, in {wall.TotalSeconds:0.00} s");
        Console.WriteLine($"throughput:  {ok / wall.TotalSeconds:0} uploads/s ({ok * clients[0].ChangesPerUpload / wall.TotalSeconds:0} changes/s)");
        Console.WriteLine($"latency ms:  p50 {pct(0.50):0.00}  p90 {pct(0.90):0.00}  p99 {pct(0.99):0.00}  max {(lat.Length == 0 ? 0 : ms(lat[^1])):0.00}");
        foreach (var e in clients.SelectMany(c => c.Errors).GroupBy(e => e).Take(5))
            Console.WriteLine($"failure:     {e.Count()} x {e.Key}");
        return ok / wall.TotalSeconds;
    }

    /// <summary>Sends each client's first acknowledged uploads again under their keys, as the game does when an
    /// answer was lost: each must be answered with its first answer (the check after it finds nothing booked twice).</summary>
    static async Task<bool> Replay(Client[] clients)
    {
        var results = await Task.WhenAll(clients.Select(c => c.ReplayAsync()));
        int sent = results.Sum(r => r.Sent), same = results.Sum(r => r.Same);
        Console.WriteLine(sent == same
            ? $"replays:     {sent} acknowledged uploads sent again under their keys, each answered with its first answer"
            : $"replays:     FAILED: {sent - same} of {sent} repeated uploads got another answer than their first");
        return sent == same && sent > 0;
    }

    /// <summary>Every acknowledged upload and change is stored once for its account; nothing else is.</summary>
    static bool Check(Client[] clients, string database, int shards)
    {
        var store = Stores.For(database, shards);
        try
        {
            using var c = store.Open();
            return Check(clients, c);
        }
        finally
        {
            store.Release();
        }
    }

    static bool Check(Client[] clients, DbConnection c)
    {
        var changes = Counts(c, "SELECT user_id, COUNT(*), COALESCE(SUM(amount), 0) FROM currency_change GROUP BY user_id");
        var uploads = Counts(c, "SELECT user_id, COUNT(*), 0 FROM currency_upload GROUP BY user_id");
        int bad = 0;
        foreach (var cl in clients)
        {
            var (n, sum) = changes.GetValueOrDefault(cl.UserId);
            var (u, _) = uploads.GetValueOrDefault(cl.UserId);
            if (n != cl.ChangesAcked || u != cl.UploadsAcked || Math.Abs(sum - cl.AmountAcked) > 1e-6)
            {
                if (bad++ < 5)
                    Console.WriteLine($"MISMATCH account {cl.UserId}: stored {u} uploads / {n} changes / sum {sum}, " +
                                      $"acknowledged {cl.UploadsAcked} / {cl.ChangesAcked} / {cl.AmountAcked}");
            }
        }
        long stored = changes.Values.Sum(v => v.Count);
        long acked = clients.Sum(x => x.ChangesAcked);
        // a run in which the server refused everything measured nothing: that is a failure too
        bool ok = bad == 0 && stored == acked && acked > 0;
        Console.WriteLine(ok
            ? $"check:       all {acked} acknowledged changes stored exactly once ({clients.Sum(x => x.UploadsAcked)} uploads, warm-up included)"
            : $"check:       FAILED: {bad} accounts differ; {stored} changes stored, {acked} acknowledged");
        return ok;
    }

    /// <summary>A fresh database for one run on the PostgreSQL server <paramref name="server"/>; gives its connection string.</summary>
    static string CreatePostgresDatabase(string server, string name)
    {
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    static void DropPostgresDatabase(string server, string name)
    {
        using var c = new NpgsqlConnection(server);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    static Dictionary<long, (long Count, double Sum)> Counts(DbConnection c, string sql)
    {
        var d = new Dictionary<long, (long, double)>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) d[r.GetInt64(0)] = (r.GetInt64(1), r.GetDouble(2));
        return d;
    }

    /// <summary>One player: a guest account and its session, posting the way the game does.</summary>
    sealed class Client(HttpClient http, string baseUrl, string key, string token, long userId)
    {
        public long UserId { get; } = userId;
        public int ChangesPerUpload { get; private set; } = 1;
        public List<long> Latencies { get; } = new(4096);
        public List<string> Errors { get; } = [];
        public long MeasuredOk, Failed, UploadsAcked, ChangesAcked;
        public double AmountAcked;
        long sequence;
        /// <summary>The first acknowledged uploads (key, balance list, answer), sent again after the measurement.</summary>
        readonly List<(string Key, string BalanceList, string Answer)> replayable = new(ReplaysPerClient);
        const int ReplaysPerClient = 2;

        /// <summary>The same account and session posting to another server.</summary>
        public Client Toward(string otherBaseUrl) => new(http, otherBaseUrl, key, token, UserId);

        public static async Task<Client> LoginAsync(HttpClient http, string baseUrl, string key, string udid)
        {
            var fields = new List<(string, string)>
            {
                ("bundle_id", "com.tile.brisko.pair.match"), ("udid", udid), ("client_id", "1"), ("afid", ""),
                ("version", "1"), ("device_info", """{"name":"load","os":"bench"}"""), ("timestamp", Now()),
            };
            var a = await PostAsync(http, baseUrl + "/api/user/guest", fields, "", key);
            if ((int?)a?["code"] != 0) throw new InvalidOperationException("guest login failed: " + a?.ToJsonString());
            return new Client(http, baseUrl, key, (string)a!["data"]!["authorization"]!, (long)a["data"]!["user_id"]!);
        }

        public async Task LoopAsync(int changes, long endTimestamp, bool measure)
        {
            ChangesPerUpload = changes;
            var batch = new JsonArray();
            while (Stopwatch.GetTimestamp() < endTimestamp)
            {
                batch.Clear();
                double sum = 0;
                for (int i = 0; i < changes; i++)
                {
                    // within the server's limits for a level's pair prize (source 508): cash 0.25 at most, coins 21;
                    // quarters are exact in binary, so the sums compare exactly
                    bool cash = i % 2 == 0;
                    double amount = cash ? (++sequence % 4 + 1) * 0.0625 : ++sequence % 20 + 1;
                    sum += amount;
                    batch.Add(new JsonObject { ["type"] = cash ? "1" : "2", ["client_type"] = LoadSource, ["amount"] = amount });
                }
                // a new key for every batch, as the game names each batch it takes from its queue
                string uploadKey = Guid.NewGuid().ToString("N");
                string balanceList = Convert.ToBase64String(Encoding.UTF8.GetBytes(batch.ToJsonString()));
                long started = Stopwatch.GetTimestamp();
                JsonObject? a;
                string? error = null;
                try { a = await UploadAsync(uploadKey, balanceList); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                { a = null; error = e.GetType().Name; }
                long took = Stopwatch.GetTimestamp() - started;
                if ((int?)a?["code"] == 0 && (int?)a["data"]?["count"] == changes)
                {
                    if (replayable.Count < ReplaysPerClient) replayable.Add((uploadKey, balanceList, a["data"]!.ToJsonString()));
                    UploadsAcked++;
                    ChangesAcked += changes;
                    AmountAcked += sum;
                    if (measure) { MeasuredOk++; Latencies.Add(took); }
                }
                else
                {
                    Failed++;
                    if (Errors.Count < 20) Errors.Add(error ?? $"code {a?["code"]}: {a?["errors"]?.ToJsonString()}");
                }
            }
        }

        /// <summary>Sends the kept uploads again; gives how many were sent and how many got their first answer.</summary>
        public async Task<(int Sent, int Same)> ReplayAsync()
        {
            int same = 0;
            foreach (var (uploadKey, balanceList, answer) in replayable)
            {
                var a = await UploadAsync(uploadKey, balanceList);
                if ((int?)a?["code"] == 0 && a["data"]?.ToJsonString() == answer) same++;
                else if (Errors.Count < 20) Errors.Add($"replay answered {a?.ToJsonString()}");
            }
            return (replayable.Count, same);
        }

        Task<JsonObject?> UploadAsync(string uploadKey, string balanceList)
        {
            var fields = new List<(string, string)>
            {
                ("timestamp", Now()), ("type", "1"), ("client_type", LoadSource), ("amount", "0"), ("balance_list", balanceList),
            };
            return PostAsync(http, baseUrl + "/api/sync/currency", fields, token, key, (GameApi.IdempotencyHeader, uploadKey));
        }

        static string Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

        /// <summary>Form post signed with SHA-1 over token + sorted key=value pairs + key; with a token, the
        /// form content type with charset and the Authorization header.</summary>
        static async Task<JsonObject?> PostAsync(HttpClient http, string url, List<(string Key, string Value)> fields, string token, string key,
            (string Name, string Value)? header = null)
        {
            var content = new StringBuilder(token);
            content.AppendJoin('&', fields.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + "=" + f.Value));
            string signature = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(content.Append(key).ToString())));
            using var body = new FormUrlEncodedContent(
                fields.Select(f => KeyValuePair.Create(f.Key, f.Value)).Append(KeyValuePair.Create("signature", signature)));
            using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
            if (token.Length > 0)
            {
                body.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded;charset=utf-8");
                req.Headers.TryAddWithoutValidation("Authorization", token);
            }
            if (header is { } h) req.Headers.TryAddWithoutValidation(h.Name, h.Value);
            using var res = await http.SendAsync(req);
            return JsonNode.Parse(await res.Content.ReadAsStringAsync()) as JsonObject;
        }
    }
}
