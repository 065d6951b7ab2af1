using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 8 * 1024 * 1024;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        if (OpsConsole.IsOn(settings)) OpsConsole.AddServices(builder.Services);
        // The host of an embedding program owns Ctrl+C and the process signals; the server only stops when told.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        var app = builder.Build();
        foreach (var url in settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            app.Urls.Add(url);

        app.Use((ctx, next) => Guard(ctx, next, state));
        app.UseRouting();
        GameApi.Map(app, state);
        AdminApi.Map(app, state);
        Health.Map(app, state);
        OpsConsole.Map(app, state);

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            db.Release();
            state.LogFile?.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? app.Urls;
        var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address");
        state.Log($"server listening on {string.Join(", ", addresses)}, database {db.Location}");
        return new RunningServer(app, state, new SessionSweeper(state), first.TrimEnd('/') + "/");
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
    readonly WebApplication app;
    readonly ServerState state;
    readonly SessionSweeper sweeper;
    int stopped;

    internal RunningServer(WebApplication app, ServerState state, SessionSweeper sweeper, string baseUrl)
    {
        this.app = app;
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
            await app.StopAsync(ct);
        }
        finally
        {
            await app.DisposeAsync();
            await sweeper.DisposeAsync();
            state.Db.Release();
            state.Log("server stopped");
            state.LogFile?.Dispose();
            state.LogFile = null;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
