/*
 * Finds the built game and server and runs them as child processes, with every database, data
 * folder and log of a test inside one scratch folder. ServerProcess and GameInstall both start
 * their program through Child, which owns the process and its log file. A ServerProcess keeps its
 * port and database and a GameInstall keeps its data folder, so either can be killed and started
 * again on the same state. Once the games have ended, ClientState.From reads what a game stored,
 * and Balance and Count read the server's database, both as decimals or counts that can be
 * compared exactly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Engine.Storage;
using game;
using Microsoft.Data.Sqlite;

namespace FaultInjection.Tests;

/// <summary>Where the built game and server are: their own build output, in this test run's configuration.</summary>
public static class Builds
{
    public static readonly string Root = FindRoot();
    /// <summary>
    /// The tests' own output path decides which build of the game and server is run: a Debug folder
    /// in it selects Debug, anything else Release. Both programs must therefore be built in the
    /// same configuration as the tests.
    /// </summary>
    static readonly string Configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}")
        ? "Debug" : "Release";

    public static string GameDll => Path.Combine(Root, "src", "Game", "bin", Configuration, "net10.0", "Pairlink.dll");
    public static string ServerDll => Path.Combine(Root, "src", "Server", "bin", Configuration, "net10.0", "Pairlink.Server.dll");

    /// <summary>
    /// Walks up from the test's output folder to the first folder that holds the solution file.
    /// Above the drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pairlink.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pairlink.sln not found above " + AppContext.BaseDirectory);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which can be read only after Start has bound
        // it. The listener is closed on return, so the server can then bind that number itself.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A fresh folder under the system's temp folder, removed by <see cref="Scratch.Dispose"/>.</summary>
    public static Scratch NewScratch() => new();
}

public sealed class Scratch : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "pairlink-faults-" + Guid.NewGuid().ToString("N"));
    public Scratch() => Directory.CreateDirectory(Dir);
    public string Path_(string name) => Path.Combine(Dir, name);

    public void Dispose()
    {
        // A folder that cannot be removed, for instance because a file in it is still open, must
        // not turn a passed test into a failed one.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A child process started with "dotnet DLL args"; its output goes to a log file.</summary>
public sealed class Child : IDisposable
{
    readonly Process process;
    readonly StreamWriter log;

    /// <summary>
    /// ArgumentList passes each argument separately, so paths with spaces need no quoting. The log
    /// is opened for appending, so a restarted server or game adds to what its earlier runs wrote,
    /// and tests can count lines over all of them.
    /// </summary>
    public Child(string dll, IEnumerable<string> args, string logFile)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        log = new StreamWriter(logFile, append: true) { AutoFlush = true };
        process = new Process { StartInfo = info };
        // Output and error lines arrive on background threads, so both handlers take the same lock
        // before writing. The null that marks the end of a stream is skipped.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => process.HasExited;

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void Kill9()
    {
        // A process that is already gone is no error here. The wait afterwards matters: on return
        // the process has ended, so a caller can start the next one on the same port and files.
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill9();
            throw new TimeoutException($"{process.StartInfo.ArgumentList[0]} did not end within {timeout.TotalSeconds} s");
        }
        // The wait with a time-out returns as soon as the process ends, while redirected lines may
        // still be on their way. This second wait without one lasts until the handlers have seen
        // the end of both streams, so the log is complete when the caller reads it.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill9();
        process.Dispose();
        // The log is closed last and under the handlers' lock, because they write to it for as
        // long as the process object delivers lines.
        lock (log) log.Dispose();
    }
}

/// <summary>The stand-in server as a child process on a fixed loopback port, so it can be killed and started
/// again on the same port and database.</summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>
    /// Chosen once per instance, so Url stays valid for games and proxies while the server is
    /// killed and started again.
    /// </summary>
    public int Port { get; } = Builds.FreePort();
    public string Database { get; }
    /// <summary>SQLite files the server spreads the players' tables over.</summary>
    public int Shards { get; }
    readonly string logFile;
    Child? child;

    public ServerProcess(Scratch scratch, string name = "server", int shards = 1)
    {
        Database = scratch.Path_(name + ".db");
        logFile = scratch.Path_(name + ".log");
        Shards = shards;
    }

    public string Url => $"http://127.0.0.1:{Port}/";

    public void Start()
    {
        // This overwrites the child field, so a running server has to be ended with Kill9 before
        // the next Start.
        child = new Child(Builds.ServerDll, ["--urls", $"http://127.0.0.1:{Port}", "--db", Database, "--store-shards", Shards.ToString(CultureInfo.InvariantCulture), "--quiet"], logFile);
        WaitReady();
    }

    void WaitReady()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            // Checked before each attempt to connect, so a server that fails at start is reported
            // at once with its log instead of after the 30 seconds.
            if (child!.HasExited) throw new InvalidOperationException("the server ended at start: " + File.ReadAllText(logFile));
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        throw new TimeoutException("the server did not open its port");
    }

    public void Kill9()
    {
        child?.Kill9();
        child?.Dispose();
        // With the field cleared, a second Kill9 does nothing, so Dispose may follow a test's own
        // kill.
        child = null;
    }

    /// <summary>The one account's balances (every game on this machine logs in with the same device id).</summary>
    public (decimal Money, decimal Chips) Balance()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // TOTAL gives 0.0 for a table without rows, where SUM would give NULL and GetDouble would
        // fail.
        cmd.CommandText = "SELECT TOTAL(money), TOTAL(chips) FROM balance";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (Cents(r.GetDouble(0)), Cents(r.GetDouble(1)));
    }

    public long Count(string sql)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    SqliteConnection Open()
    {
        // Without pooling, Dispose really closes the database file, so no idle connection holds it
        // when the scratch folder is deleted.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false }.ToString());
        c.Open();
        if (Shards > 1) Pairlink.Server.Store.SqliteStore.AttachShards(c, Database, Shards);
        return c;
    }

    /// <summary>
    /// Balances of both sides pass through here, so floating-point noise such as
    /// 0.30000000000000004 becomes 0.30 and they can be compared with ==. Halves go away from zero:
    /// 2.125 becomes 2.13, not 2.12.
    /// </summary>
    public static decimal Cents(double d) => Math.Round((decimal)d, 2, MidpointRounding.AwayFromZero);

    public void Dispose() => Kill9();
}

/// <summary>One game installation: a data folder and the game run headless against a given server URL.</summary>
public sealed class GameInstall
{
    public string DataDir { get; }
    readonly string logFile;

    public GameInstall(Scratch scratch, string name)
    {
        DataDir = scratch.Path_(name);
        logFile = scratch.Path_(name + ".log");
    }

    public string Log => File.Exists(logFile) ? File.ReadAllText(logFile) : "";

    public Child Start(string gameUrl, string? script, float? seconds, params string[] sets)
    {
        // The one-second settings let uploads and time-outs happen several times within a script
        // of a few seconds. A null script or null seconds leaves that argument out.
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--game-url", gameUrl, "--set", "uploadSeconds=1",
            "--set", "requestTimeoutSeconds=1" };
        if (script != null) args.AddRange(["--script", script]);
        if (seconds is float s) args.AddRange(["--seconds", s.ToString(CultureInfo.InvariantCulture)]);
        foreach (var set in sets) args.AddRange(["--set", set]);
        return new Child(Builds.GameDll, args, logFile);
    }

    public void Run(string gameUrl, string? script, float? seconds, params string[] sets)
    {
        using var child = Start(gameUrl, script, seconds, sets);
        int code = child.WaitForExit(TimeSpan.FromSeconds(120));
        // An exit code other than 0 fails the test here, with the last 30 log lines in the
        // message.
        if (code != 0) throw new InvalidOperationException($"the game ended with {code}:\n" + Tail(Log));
    }

    static string Tail(string text) => string.Join("\n", text.Split('\n').TakeLast(30));

    public string PrefsFile => Path.Combine(DataDir, "prefs.json");

    /// <summary>What the device holds: the record's balances, the changes still queued or in flight, and the set-aside list.</summary>
    public ClientState Read() => ClientState.From(PrefsFile);
}

/// <summary>The game's store read with the game's own cipher.</summary>
public sealed record ClientState(decimal Money, decimal Gold, int Queued, bool BatchInFlight, JsonArray SetAside)
{
    /// <summary>
    /// Runs before the first use of this type, so game code called from the test process finds the
    /// resources of the built game.
    /// </summary>
    static ClientState()
    {
        Engine.Assets.Resources.Root = Path.Combine(Path.GetDirectoryName(Builds.GameDll)!, "Resources");
    }

    public static ClientState From(string prefsFile)
    {
        var store = new PreferenceStore(prefsFile);
        // A missing key and an empty decrypted text both give null, while text that is not JSON
        // throws.
        JsonNode? Json(string key) =>
            store.HasKey(key) && CryptoJS.DecryptByAES(store.GetString(key)) is { Length: > 0 } text ? JsonNode.Parse(text) : null;
        var record = Json(BaseData.DataKey);
        var queue = Json(CurrencyUploadStore.QueueKey) as JsonArray;
        // A store without a record counts as zero balances, and one without a queue as nothing
        // queued. For the batch the mere presence of its key counts, whatever it holds.
        return new ClientState(
            ServerProcess.Cents((double?)record?["money"] ?? 0),
            ServerProcess.Cents((double?)record?["gold"] ?? 0),
            queue?.Count ?? 0,
            store.HasKey(CurrencyUploadStore.BatchKey),
            Json(CurrencyUploadStore.SetAsideKey) as JsonArray ?? new JsonArray());
    }

    /// <summary>Writes values into a store as the game does (enciphered).</summary>
    public static void Write(string prefsFile, params (string Key, string Text)[] values)
    {
        // The values are written inside one batch, so a changed balance and the queue that
        // explains it go into the store together.
        var store = new PreferenceStore(prefsFile);
        using (store.Batch())
            foreach (var (key, text) in values) store.SetString(key, CryptoJS.EncryptByAES(text, -1));
    }

    public static string? ReadText(string prefsFile, string key)
    {
        var store = new PreferenceStore(prefsFile);
        return store.HasKey(key) ? CryptoJS.DecryptByAES(store.GetString(key)) : null;
    }

    /// <summary>The sum of the set-aside changes of one type that carry an amount ("1" cash, "2" coins).</summary>
    public decimal SetAsideSum(string type) => SetAside
        .Select(e => e?["change"] as JsonObject)
        .Where(c => c != null && (string?)c["type"] == type)
        .Sum(c => ServerProcess.Cents((double)c!["amount"]!));
}
