/*
 * Answers a liveness probe by running one real query against the account table and turning the
 * outcome into a status code and a small JSON body. Map registers the route, and Answer does the
 * work for each request.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Pairlink.Server.Ops;

/// <summary>GET /health: whether the database answers, and the server's version, for a load balancer or a
/// watchdog. 200 when healthy, 503 when not.</summary>
public static class Health
{
    /// <summary>
    /// Falls back from the informational version to the assembly version, then to "unknown", so the
    /// JSON field is never null.
    /// </summary>
    public static readonly string Version =
        typeof(Health).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Health).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static void Map(Routes routes, ServerState state) => routes.Get("/health", ctx => Answer(ctx, state));

    static async Task Answer(HttpContext ctx, ServerState state)
    {
        string? fault = null;
        try
        {
            // A query is run because opening a connection alone would not show that the account
            // table can be read.
            using var c = state.Db.Open();
            c.Scalar("SELECT COUNT(*) FROM account", null);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            // The message goes to the log only; the caller learns just "unreachable".
            fault = e.GetType().Name;
            state.Log($"health: the database does not answer: {e.GetType().Name}: {e.Message}");
        }
        ctx.Response.StatusCode = fault is null ? 200 : 503;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var o = new JsonObject
        {
            ["status"] = fault is null ? "ok" : "failing",
            ["database"] = fault is null ? "reachable" : "unreachable",
            ["version"] = Version,
        };
        await ctx.Response.WriteAsync(o.ToJsonString());
    }
}
