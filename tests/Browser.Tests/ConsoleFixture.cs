/*
 * Builds, once for the test class, the server state that the console tests read. The order counts:
 * the server starts, the game plays a level against it as a child process, and LevelPlayer is read
 * from the rows this leaves behind. Then a second player logs in, earns money and files two payout
 * orders, whose ids are kept for the tests. When no browser is found nothing is started and Server
 * stays null.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pairlink.Server.Ops;
using Server.Tests;
using static Server.Tests.TestServer;

namespace Browser.Tests;

/// <summary>A server with the console on and orders waiting for a decision; one player who played a level in
/// the real game (headless, as a child process, against this server) and one with two pending payout orders.</summary>
public sealed class ConsoleFixture : IAsyncLifetime
{
    public const string Operator = "ana";
    /// <summary>
    /// Made once per process, so the hash given to the server and the password typed by the tests
    /// belong together.
    /// </summary>
    public static readonly string Password = "browser-" + Guid.NewGuid().ToString("N");

    public TestServer Server { get; private set; } = null!;
    public long LevelPlayer { get; private set; }
    public long OrderPlayer { get; private set; }
    public string OrderPlayerToken { get; private set; } = "";
    public long FirstOrder { get; private set; }
    public long SecondOrder { get; private set; }

    /// <summary>Where the screenshots go: PAIRLINK_CONSOLE_SHOTS, else a folder of the test run.</summary>
    public static readonly string ShotsFolder = Environment.GetEnvironmentVariable("PAIRLINK_CONSOLE_SHOTS") is { Length: > 0 } dir
        ? dir : Path.Combine(AppContext.BaseDirectory, "console-shots");

    public async Task InitializeAsync()
    {
        // The tests skip or fail by themselves without a browser, so the server start and the game
        // run are spared.
        if (!Chromium.Available) return;
        Server = await StartAsync(s =>
        {
            s.OpsPasswordHash = OpsPassword.Hash(Password);
            s.AutoSettle = false;
            // the game stamps its requests with the real clock
            s.Clock = TimeProvider.System;
            s.TimestampWindowSeconds = 0;
        });
        await PlayOneLevel();
        // Single throws if the game left no such row, so a run that settled no level stops the
        // setup here.
        LevelPlayer = (long)Server.Rows("SELECT user_id FROM currency_change WHERE client_type = '501' LIMIT 1").Single()["user_id"]!;

        (OrderPlayerToken, OrderPlayer) = await Server.Login("browser-orders");
        // The 200 has to cover both orders at 50 each: 100 is left after them, and 150 once the
        // test has one rejected.
        AssertOk(await Server.Upload(OrderPlayerToken, ("1", "504", 200)));
        AssertOk(await Server.Post("api/sync/otherAd", OrderPlayerToken, ("type", "2001"), ("network_id", "rewarded-unit"),
            ("revenue", "0.0125"), ("ad_source", "network")));
        long payInfo = await Server.AddPayInfo(OrderPlayerToken);
        var ids = new List<long>();
        for (int i = 0; i < 2; i++)
        {
            var paid = await Server.Post("api/payout/pay", OrderPlayerToken, ("cash_id", "1"), ("payinfo_id", payInfo.ToString()),
                ("method", "PayPal"));
            AssertOk(paid);
            ids.Add((long)paid["data"]!["order"]!["id"]!);
        }
        (FirstOrder, SecondOrder) = (ids[0], ids[1]);
    }

    /// <summary>The game built beside these tests (same configuration), run headless with the level script.</summary>
    async Task PlayOneLevel()
    {
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        // Five levels up from a folder such as tests/Browser.Tests/bin/Debug/net10.0 is the
        // repository root.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        string game = Path.Combine(root, "src/Game/bin", config, "net10.0/Pairlink.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        foreach (var a in new[]
                 {
                     game, "--headless", "--script", Path.Combine(AppContext.BaseDirectory, "play-level.txt"),
                     "--data-dir", Path.Combine(Server.Folder, "game"), "--game-url", Server.Server.BaseUrl,
                     "--bi-url", Server.Server.BaseUrl, "--set", "signKey=" + Key,
                 })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are read from before the wait. A child that fills a pipe nobody reads would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // Takes the child's own processes along, so a hung game does not outlive the failed
            // setup.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game's level script did not end within 120 s");
        }
        Assert.True(p.ExitCode == 0, $"the level script failed ({p.ExitCode}):\n{Tail(await output)}\n{Tail(await errors)}");
    }

    /// <summary>
    /// Keeps the end of the output, where a failing run reports last.
    /// </summary>
    static string Tail(string text) => text.Length > 4000 ? text[^4000..] : text;

    public async Task DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
        // Pooled connections keep their database files open after use; this closes the idle ones
        // for the whole process.
        SqliteConnection.ClearAllPools();
    }
}
