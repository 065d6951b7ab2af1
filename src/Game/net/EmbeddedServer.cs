extern alias PairlinkServer;

using PairlinkServer::Pairlink.Server;

namespace game.Net;

/// <summary>The stand-in game and admin server run inside the game (build setting "server" = "embedded", the
/// default) on a free loopback port, with its database in the data folder. --game-url / --bi-url point the game
/// at other servers instead.</summary>
public static class EmbeddedServer
{
    public const string ServerSetting = "server";
    public const string DatabaseFile = "server.db";

    public static RunningServer? Current { get; private set; }

    /// <summary>Applies the command line's server URLs, or starts the embedded server and points both URLs
    /// at it. Returns the running server, or null when none was started.</summary>
    public static RunningServer? StartFor(CommandLine options)
    {
        var urls = new List<KeyValuePair<string, string>>();
        if (options.gameUrl != null) urls.Add(new(BuildSettings.GameUrl, options.gameUrl));
        // one stand-in server serves both: a game URL alone points the analytics there too
        var biUrl = options.biUrl ?? options.gameUrl;
        if (biUrl != null) urls.Add(new(BuildSettings.BiUrl, biUrl));
        if (urls.Count > 0)
        {
            BuildSettings.Apply(urls);
            return null;
        }
        var mode = options.settings.TryGetValue(ServerSetting, out var given) ? given : BuildSettings.Get(ServerSetting, "embedded");
        if (!string.Equals(mode, "embedded", StringComparison.OrdinalIgnoreCase)) return null;
        return Start(Path.Combine(options.dataDir, DatabaseFile), line => MDebug.Log("[server] " + line), options.settings);
    }

    /// <summary>Starts the server on 127.0.0.1 port 0 with <paramref name="databasePath"/> and the settings of
    /// <see cref="EmbeddedServerSettings"/>, and points the game and admin URLs at it.</summary>
    public static RunningServer Start(string databasePath, Action<string>? log, IReadOnlyDictionary<string, string>? commandLine = null)
    {
        var settings = EmbeddedServerSettings.Build(databasePath, commandLine);
        settings.LogSink = log;
        var server = ServerHost.StartAsync(settings).GetAwaiter().GetResult();
        BuildSettings.Apply([new(BuildSettings.GameUrl, server.BaseUrl), new(BuildSettings.BiUrl, server.BaseUrl)]);
        Current = server;
        return server;
    }

    private static Task? stopping;

    /// <summary>Starts stopping the server on a worker thread, so that the window can close meanwhile;
    /// <see cref="Stop"/> waits for it.</summary>
    public static void BeginStop()
    {
        var server = Current;
        Current = null;
        if (server != null) stopping = Task.Run(() => server.StopAsync());
    }

    /// <summary>Stops the server (or waits for the stop begun) and returns once it has stopped.</summary>
    public static void Stop()
    {
        BeginStop();
        var stop = stopping;
        stopping = null;
        stop?.GetAwaiter().GetResult();
    }
}
