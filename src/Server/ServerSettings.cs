using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Pairlink.Server;

/// <summary>One cash-out option as offered to a country. The wire fields go out as they are; "payouts" is the
/// number of times one account may take the option.</summary>
public sealed class CashOption
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("amount")] public int Amount { get; set; }
    /// <summary>"1": paid from cash, "2": paid from coins.</summary>
    [JsonPropertyName("in_type")] public string InType { get; set; } = "1";
    /// <summary>Price in the player's unit.</summary>
    [JsonPropertyName("in_amount")] public double InAmount { get; set; }
    /// <summary>Payout in the shown currency.</summary>
    [JsonPropertyName("out_amount")] public double OutAmount { get; set; }
    /// <summary>Payout method names separated by ",".</summary>
    [JsonPropertyName("method")] public string Method { get; set; } = "";
    [JsonPropertyName("payouts")] public int Payouts { get; set; } = 1;

    public IEnumerable<string> Methods =>
        Method.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>The balance a device's account starts with when its first guest login makes it.</summary>
public sealed class BalanceSeed
{
    /// <summary>Cash ("1"), in the unit of the uploaded cash changes.</summary>
    [JsonPropertyName("money")] public double Money { get; set; }
    /// <summary>Coins ("2").</summary>
    [JsonPropertyName("chips")] public double Chips { get; set; }
}

/// <summary>Everything the server can be told. Loaded from serversettings.json (the copy built into the
/// assembly is the default), then the command line.</summary>
public sealed class ServerSettings
{
    public const string FileName = "serversettings.json";

    /// <summary>Listen URL(s), separated by ";". Port 0 picks a free port.</summary>
    [JsonPropertyName("urls")] public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>SQLite database file (a relative path is taken from the current directory), or a PostgreSQL
    /// connection string ("Host=...;Database=...").</summary>
    [JsonPropertyName("database")] public string Database { get; set; } = "pairlink-server.db";
    /// <summary>Files a SQLite store spreads the players' tables over, each with a writer of its own (1 to 9; 1: every
    /// table in the one file). A store is made with a count and always opened with it; PostgreSQL takes only 1.</summary>
    [JsonPropertyName("storeShards")] public int StoreShards { get; set; } = 1;
    /// <summary>Key appended to the signed content of every game-server request.</summary>
    [JsonPropertyName("signingKey")] public string SigningKey { get; set; } = "";
    /// <summary>Seconds after which a placed order turns from pending to settled.</summary>
    [JsonPropertyName("settleSeconds")] public int SettleSeconds { get; set; } = 60;
    /// <summary>The state a placed order settles to after <see cref="SettleSeconds"/>: 3 paid, 4 failed,
    /// 5 returned or 107 rejected.</summary>
    [JsonPropertyName("settleStatus")] public int SettleStatus { get; set; } = PayoutOrders.Settled;
    /// <summary>Lifetime of a session token in seconds; 0 keeps tokens valid for good.</summary>
    [JsonPropertyName("sessionSeconds")] public int SessionSeconds { get; set; } = 604800;
    /// <summary>Largest accepted distance between a request's "timestamp" and the server clock; 0 turns the check off.
    /// A day by default: an old signed request cannot be replayed for good, and a device whose clock is off by
    /// hours still passes.</summary>
    [JsonPropertyName("timestampWindowSeconds")] public int TimestampWindowSeconds { get; set; } = 86400;
    /// <summary>Country given to a guest account that has no override.</summary>
    [JsonPropertyName("defaultCountry")] public string DefaultCountry { get; set; } = "US";
    /// <summary>udid -> country, ahead of <see cref="DefaultCountry"/>.</summary>
    [JsonPropertyName("countryOverrides")] public Dictionary<string, string> CountryOverrides { get; set; } = new();
    /// <summary>Two-letter country -> numeric country code sent in the login answer (0 when absent).</summary>
    [JsonPropertyName("countryCodes")] public Dictionary<string, int> CountryCodes { get; set; } = new();
    /// <summary>Country -> offered options. A country without a list gets the "US" list.</summary>
    [JsonPropertyName("cashOptions")] public Dictionary<string, List<CashOption>> CashOptions { get; set; } = new();
    /// <summary>Plausibility limits of currency changes.</summary>
    [JsonPropertyName("currencyLimits")] public CurrencyLimits CurrencyLimits { get; set; } = new();
    /// <summary>udid -> the balance its account starts with, booked once, by the login that makes the account.</summary>
    [JsonPropertyName("balanceSeeds")] public Dictionary<string, BalanceSeed> BalanceSeeds { get; set; } = new();
    /// <summary>Write one line per request (method, path, code, player, time) to the log.</summary>
    [JsonPropertyName("logRequests")] public bool LogRequests { get; set; } = true;
    /// <summary>The log file, also written beside <see cref="LogSink"/>. A relative path is taken from the folder of
    /// the SQLite file (on PostgreSQL, the current directory); empty writes no file.</summary>
    [JsonPropertyName("logFile")] public string LogFile { get; set; } = "pairlink-server.log";
    /// <summary>Seconds between two sweeps that delete expired sessions.</summary>
    [JsonPropertyName("sessionCleanupSeconds")] public int SessionCleanupSeconds { get; set; } = 3600;
    /// <summary>Pending orders settle by themselves <see cref="SettleSeconds"/> after placing; off, they wait for an
    /// operator's approval or rejection in the console.</summary>
    [JsonPropertyName("autoSettle")] public bool AutoSettle { get; set; } = true;
    /// <summary>The operator console's password as made by --hash-password; none keeps the console off.</summary>
    [JsonPropertyName("opsPasswordHash")] public string OpsPasswordHash { get; set; } = "";

    /// <summary>Where log lines go; none means no logging. Set by the embedding host or the program.</summary>
    [JsonIgnore] public Action<string>? LogSink { get; set; }
    /// <summary>The server's clock (tests replace it).</summary>
    [JsonIgnore] public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The built-in settings (the serversettings.json the assembly was built with).</summary>
    public static ServerSettings Defaults() => FromNode(DefaultNode());

    /// <summary>The built-in settings with the members of a settings file laid over them: objects merge member
    /// by member, everything else (numbers, texts, lists) replaces.</summary>
    public static ServerSettings Load(string path)
    {
        var baseNode = DefaultNode();
        JsonNode? file;
        try
        {
            file = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"settings file {path} is not valid JSON: {e.Message}");
        }
        if (file is not JsonObject fileObject)
            throw new SettingsException($"settings file {path} must hold a JSON object");
        Merge(baseNode, fileObject);
        return FromNode(baseNode);
    }

    static JsonObject DefaultNode()
    {
        using var stream = typeof(ServerSettings).Assembly.GetManifestResourceStream("Pairlink.Server." + FileName)
            ?? throw new InvalidOperationException("built-in settings are missing from the assembly");
        return (JsonObject)JsonNode.Parse(stream, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        })!;
    }

    static void Merge(JsonObject target, JsonObject overlay)
    {
        foreach (var (key, value) in overlay.ToList())
        {
            if (value is JsonObject o && target[key] is JsonObject t)
                Merge(t, o);
            else
                target[key] = value?.DeepClone();
        }
    }

    static ServerSettings FromNode(JsonObject node)
    {
        try
        {
            return node.Deserialize(ServerSettingsJson.Default.ServerSettings) ?? throw new SettingsException("empty settings");
        }
        catch (JsonException e)
        {
            throw new SettingsException($"bad settings: {e.Message}");
        }
    }

    /// <summary>Options offered to a country: its own list, else the "US" list, else none.</summary>
    public IReadOnlyList<CashOption> OptionsFor(string country) =>
        CashOptions.TryGetValue(country, out var list) ? list
        : CashOptions.TryGetValue("US", out var us) ? us
        : [];

    public int CountryCodeOf(string country) => CountryCodes.TryGetValue(country, out var c) ? c : 0;

    /// <summary>Refuses settings the server cannot run with.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(SigningKey)) throw new SettingsException("signingKey must not be empty");
        if (string.IsNullOrWhiteSpace(Urls)) throw new SettingsException("urls must not be empty");
        if (string.IsNullOrWhiteSpace(Database)) throw new SettingsException("database must not be empty");
        if (StoreShards is < 1 or > SqliteStore.MaxShards)
            throw new SettingsException($"storeShards must be 1 to {SqliteStore.MaxShards}, not {StoreShards}");
        if (SettleSeconds < 0) throw new SettingsException("settleSeconds must be 0 or more");
        if (!PayoutOrders.IsOutcome(SettleStatus))
            throw new SettingsException($"settleStatus must be one of {string.Join(", ", PayoutOrders.Outcomes)}");
        if (SessionSeconds < 0) throw new SettingsException("sessionSeconds must be 0 or more");
        if (TimestampWindowSeconds < 0) throw new SettingsException("timestampWindowSeconds must be 0 or more");
        CurrencyLimits.Validate();
        if (string.IsNullOrWhiteSpace(DefaultCountry)) throw new SettingsException("defaultCountry must not be empty");
        if (SessionCleanupSeconds < 1) throw new SettingsException("sessionCleanupSeconds must be 1 or more");
        if (OpsPasswordHash.Length > 0 && !Ops.OpsPassword.IsHash(OpsPasswordHash))
            throw new SettingsException("opsPasswordHash is not a password hash: make one with --hash-password");
        foreach (var (udid, seed) in BalanceSeeds)
            if (!double.IsFinite(seed.Money) || !double.IsFinite(seed.Chips) || seed.Money < 0 || seed.Chips < 0)
                throw new SettingsException($"balanceSeeds.{udid}: money and chips must be numbers of 0 or more");
        foreach (var (country, list) in CashOptions)
        {
            var ids = new HashSet<int>();
            foreach (var o in list)
            {
                if (!ids.Add(o.Id)) throw new SettingsException($"cashOptions.{country}: option id {o.Id} appears twice");
                if (o.InType is not ("1" or "2"))
                    throw new SettingsException($"cashOptions.{country}: option {o.Id} has in_type \"{o.InType}\" (\"1\" or \"2\")");
                if (o.InAmount < 0 || o.OutAmount < 0 || o.Payouts < 0)
                    throw new SettingsException($"cashOptions.{country}: option {o.Id} has a negative amount or payout count");
                if (!o.Methods.Any()) throw new SettingsException($"cashOptions.{country}: option {o.Id} has no method");
            }
        }
    }

    /// <summary>Reads the command line. "--settings FILE" picks the file (else <paramref name="defaultFile"/> when
    /// it exists, else the built-in settings); the other options override single settings.</summary>
    public static ServerSettings FromCommandLine(string[] args, string? defaultFile)
    {
        string? file = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--settings") file = Value(args, ref i);
        file ??= defaultFile is not null && File.Exists(defaultFile) ? defaultFile : null;
        if (file is not null && !File.Exists(file)) throw new SettingsException($"settings file {file} not found");
        var s = file is null ? Defaults() : Load(file);

        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--settings": Value(args, ref i); break;
                case "--urls": s.Urls = Value(args, ref i); break;
                case "--db": s.Database = Value(args, ref i); break;
                case "--store-shards": s.StoreShards = IntValue(args, ref i); break;
                case "--signing-key": s.SigningKey = Value(args, ref i); break;
                case "--settle-seconds": s.SettleSeconds = IntValue(args, ref i); break;
                case "--settle-status": s.SettleStatus = IntValue(args, ref i); break;
                case "--session-seconds": s.SessionSeconds = IntValue(args, ref i); break;
                case "--timestamp-window": s.TimestampWindowSeconds = IntValue(args, ref i); break;
                case "--country": s.DefaultCountry = Value(args, ref i).ToUpperInvariant(); break;
                case "--country-override":
                {
                    string v = Value(args, ref i);
                    int eq = v.LastIndexOf('=');
                    if (eq <= 0 || eq == v.Length - 1) throw new SettingsException("--country-override wants UDID=COUNTRY");
                    s.CountryOverrides[v[..eq]] = v[(eq + 1)..].ToUpperInvariant();
                    break;
                }
                case "--seed-balance": SeedBalance(s, Value(args, ref i)); break;
                case "--quiet": s.LogRequests = false; break;
                case "--log-file": s.LogFile = Value(args, ref i); break;
                case "--ops-password-hash": s.OpsPasswordHash = Value(args, ref i); break;
                case "--no-auto-settle": s.AutoSettle = false; break;
                default: throw new SettingsException($"unknown option {a}");
            }
        }
        s.Validate();
        return s;
    }

    /// <summary>"UDID=MONEY" or "UDID=MONEY,CHIPS".</summary>
    static void SeedBalance(ServerSettings s, string v)
    {
        int eq = v.LastIndexOf('=');
        var parts = eq > 0 ? v[(eq + 1)..].Split(',') : [];
        var amounts = parts.Select(p => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : double.NaN).ToList();
        if (amounts.Count is < 1 or > 2 || amounts.Any(a => !double.IsFinite(a) || a < 0))
            throw new SettingsException($"--seed-balance wants UDID=MONEY or UDID=MONEY,CHIPS with amounts of 0 or more, not \"{v}\"");
        s.BalanceSeeds[v[..eq]] = new BalanceSeed { Money = amounts[0], Chips = amounts.Count > 1 ? amounts[1] : 0 };
    }

    static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new SettingsException($"{args[i]} needs a value");
        return args[++i];
    }

    static int IntValue(string[] args, ref int i)
    {
        string name = args[i];
        string v = Value(args, ref i);
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new SettingsException($"{name} wants a whole number of 0 or more, not \"{v}\"");
        return n;
    }

    public const string Usage = """
        Pairlink stand-in game server and admin server

        dotnet run --project src/Server -- [options]
          --settings FILE         settings file laid over the built-in settings (default: serversettings.json
                                  beside the program)
          --urls URL              listen URL(s), ";" between several (port 0 picks a free port)
          --db PATH               SQLite database file, or a PostgreSQL connection string "Host=...;Database=..."
          --store-shards N        SQLite files the players' tables are spread over, each with its own writer
                                  (1 to 9, default 1; a store always opens with the count it was made with)
          --signing-key KEY       request-signing key
          --settle-seconds N      seconds until a placed order is settled
          --settle-status N       the state it settles to: 3 paid, 4 failed, 5 returned, 107 rejected
          --session-seconds N     session token lifetime (0: no expiry)
          --timestamp-window N    largest accepted clock distance of "timestamp" in seconds (default a day;
                                  0: no check)
          --country CC            country of guest accounts without an override
          --country-override UDID=CC   country of one device (repeatable)
          --seed-balance UDID=MONEY[,CHIPS]   the balance a device's account starts with (repeatable)
          --quiet                 no request log
          --log-file PATH         log file (relative: beside the database; "": none)
          --ops-password-hash H   the operator console's password hash (none: the console is off)
          --hash-password         reads a password from standard input and prints its hash for opsPasswordHash
          --no-auto-settle        orders wait for an operator instead of settling after --settle-seconds
          --help                  this text
        """;
}

public sealed class SettingsException(string message) : Exception(message);

/// <summary>The settings' JSON reader made at compile time: the embedding game reads them at every start, and
/// reflection's first look at these types costs tens of milliseconds there.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(ServerSettings))]
internal sealed partial class ServerSettingsJson : JsonSerializerContext;
