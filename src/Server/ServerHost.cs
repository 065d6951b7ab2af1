using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using KestrelServer = Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServer;
using KestrelServerOptions = Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Pairlink.Server.Ops;
using Pairlink.Server.Wire;

namespace Pairlink.Server;

/// <summary>Starts the game server and the admin server as one app on one origin, in this process.</summary>
public static partial class ServerHost
{
    /// <summary>Creates the database when needed, binds the listen URL(s) and starts serving. With port 0 the
    /// system picks a free port; <see cref="RunningServer.BaseUrl"/> tells the real one.</summary>
    public static async Task<RunningServer> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        settings.Validate();
        var db = Stores.For(settings.Database, settings.StoreShards);
        try { db.CreateSchema(); }
        catch
        {
            db.Release();
            throw;
        }
        var state = new ServerState(settings, db);
        if (LogFile.PathFor(settings) is { } logPath) state.LogFile = new LogFile(logPath);

        // Only the operator console asks for services (its anti-forgery tokens); without it there are none.
        var services = OpsConsole.IsOn(settings) ? OpsConsole.Services() : null;
        var kestrel = new KestrelServerOptions { AddServerHeader = false, ApplicationServices = services ?? EmptyServices.Instance };
        kestrel.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
        var server = new KestrelServer(Options.Create(kestrel),
            new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance), NullLoggerFactory.Instance);
        var addresses = server.Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var url in settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            addresses.Add(url);

        var routes = new Routes();
        GameApi.Map(routes, state);
        AdminApi.Map(routes, state);
        Health.Map(routes, state);
        OpsConsole.Map(routes, state);
        RequestDelegate dispatch = routes.Dispatch;
        var pipeline = new HttpPipeline(ctx => Guard(ctx, dispatch, state), services);

        try
        {
            await server.StartAsync(pipeline, ct);
        }
        catch
        {
            server.Dispose();
            (services as IDisposable)?.Dispose();
            db.Release();
            state.LogFile?.Dispose();
            throw;
        }
        var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address");
        state.Log($"server listening on {string.Join(", ", addresses)}, database {db.Location}");
        return new RunningServer(server, services, state, new SessionSweeper(state), first.TrimEnd('/') + "/");
    }

    [GeneratedRegex("/{2,}")]
    private static partial Regex RepeatedSlashes();

    /// <summary>Runs around every request: folds repeated slashes in the path (the client joins a base URL that
    /// ends with "/" and "/" + path), turns every failure into an answer envelope without internals, and writes
    /// the request log line. Form bodies and headers are never logged.</summary>
    static async Task Guard(HttpContext ctx, RequestDelegate next, ServerState state)
    {
        var started = Stopwatch.GetTimestamp();
        string path = ctx.Request.Path.Value ?? "";
        if (path.Contains("//", StringComparison.Ordinal)) ctx.Request.Path = new PathString(RepeatedSlashes().Replace(path, "/"));
        try
        {
            await next(ctx);
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode is 404 or 405)
                await Envelope.Error(ctx, Codes.NotFound, "no such endpoint",
                    [$"{ctx.Request.Method} {ctx.Request.Path}: not served (the game and admin endpoints take POST)"], 404);
        }
        catch (ApiException e)
        {
            if (!ctx.Response.HasStarted) await Envelope.Error(ctx, e.Code, e.Message, e.Errors);
        }
        catch (BadHttpRequestException e)
        {
            if (!ctx.Response.HasStarted)
                await Envelope.Error(ctx, Codes.BadField, "bad request", ["the request cannot be read"], e.StatusCode);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client went away
        }
        catch (Exception e)
        {
            state.Log($"error in {ctx.Request.Method} {ctx.Request.Path}: {e.GetType().Name}: {e.Message}");
            if (!ctx.Response.HasStarted)
                await Envelope.Error(ctx, Codes.Internal, "internal error", ["the server could not handle the request"], 500);
        }
        if (state.Settings.LogRequests)
        {
            var code = ctx.Items.TryGetValue(Envelope.LogKey, out var c) ? c : null;
            var player = ctx.Items.TryGetValue(RequestLog.PlayerKey, out var p) ? p : null;
            state.Log(RequestLog.Line(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Response.StatusCode, code, player,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        }
    }
}

/// <summary>A started server. Stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly KestrelServer server;
    readonly IServiceProvider? services;
    readonly ServerState state;
    readonly SessionSweeper sweeper;
    int stopped;

    internal RunningServer(KestrelServer server, IServiceProvider? services, ServerState state, SessionSweeper sweeper, string baseUrl)
    {
        this.server = server;
        this.services = services;
        this.state = state;
        this.sweeper = sweeper;
        BaseUrl = baseUrl;
    }

    /// <summary>Base URL actually bound, ending with "/" (for example "http://127.0.0.1:41237/"). The game-server
    /// and admin-server routes both live under it.</summary>
    public string BaseUrl { get; }

    /// <summary>Full path of the SQLite database file (or, on PostgreSQL, its server and database).</summary>
    public string DatabasePath => state.Db.Location;

    public ServerSettings Settings => state.Settings;

    /// <summary>Country of guest accounts without an override, from their next login on.</summary>
    public string DefaultCountry
    {
        get => state.DefaultCountry;
        set => state.DefaultCountry = value;
    }

    /// <summary>Sets (or, with none, removes) the country of one device, from its next login on.</summary>
    public void SetCountryOverride(string udid, string? country) => state.SetCountryOverride(udid, country);

    /// <summary>The operator's hand on an order: sets order <paramref name="orderId"/> (the newest of all when
    /// null) to <paramref name="status"/> (see <see cref="PayoutOrders"/>). Gives the order's id, or null when
    /// there is no such order.</summary>
    public Task<long?> SetOrderStatusAsync(long? orderId, int status) => PayoutOrders.SetStatusAsync(state, orderId, status);

    /// <summary>Deletes the expired sessions now (the server also does on its timer); gives how many.</summary>
    public Task<int> RemoveExpiredSessionsAsync() => sweeper.SweepAsync();

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try
        {
            await server.StopAsync(ct);
        }
        finally
        {
            server.Dispose();
            if (services is IAsyncDisposable disposable) await disposable.DisposeAsync();
            await sweeper.DisposeAsync();
            state.Db.Release();
            state.Log("server stopped");
            state.LogFile?.Dispose();
            state.LogFile = null;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>Kestrel's services when the server has none of its own: Kestrel asks for a few it can do without.</summary>
sealed class EmptyServices : IServiceProvider
{
    public static readonly EmptyServices Instance = new();
    public object? GetService(Type serviceType) => null;
}
