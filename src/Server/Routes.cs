using System.Globalization;

namespace Pairlink.Server;

/// <summary>
/// The server's routes: a method and a path each, compared without regard to case and a trailing slash, plus the
/// console's few paths with a whole number in one segment ("/ops/players/{id}"). Looked up in a table as a request
/// comes in; anything else is answered 404, which the request guard turns into the error envelope. The server
/// serves only fixed paths, so it does without ASP.NET Core's endpoint routing and the code that loads with it.
/// </summary>
public sealed class Routes
{
    readonly Dictionary<string, RequestDelegate> posts = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, RequestDelegate> gets = new(StringComparer.OrdinalIgnoreCase);
    readonly List<(string method, string before, string after, Func<HttpContext, long, Task> handler)> withId = new();

    public void Post(string path, RequestDelegate handler) => posts.Add(Trimmed(path), handler);

    public void Get(string path, RequestDelegate handler) => gets.Add(Trimmed(path), handler);

    /// <summary>A path whose segment after <paramref name="before"/> is a whole number (given to the handler),
    /// followed by <paramref name="after"/> ("" or "/more"), for <paramref name="method"/> (GET or POST).</summary>
    public void WithId(string method, string before, string after, Func<HttpContext, long, Task> handler) =>
        withId.Add((method, Trimmed(before) + "/", after, handler));

    /// <summary>Runs the request's route, or answers 404 when it has none.</summary>
    public Task Dispatch(HttpContext ctx)
    {
        var method = ctx.Request.Method;
        var path = Trimmed(ctx.Request.Path.Value ?? "/");
        var table = HttpMethods.IsPost(method) ? posts : HttpMethods.IsGet(method) ? gets : null;
        if (table != null && table.TryGetValue(path, out var handler)) return handler(ctx);
        foreach (var route in withId)
            if (string.Equals(route.method, method, StringComparison.OrdinalIgnoreCase) && IdIn(path, route.before, route.after) is { } id)
                return route.handler(ctx, id);
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    static long? IdIn(string path, string before, string after)
    {
        if (!path.StartsWith(before, StringComparison.OrdinalIgnoreCase) || !path.EndsWith(after, StringComparison.OrdinalIgnoreCase)) return null;
        var segment = path.AsSpan(before.Length, Math.Max(0, path.Length - before.Length - after.Length));
        if (segment.IsEmpty || segment.Contains('/')) return null;
        return long.TryParse(segment, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    static string Trimmed(string path) => path.Length > 1 && path[^1] == '/' ? path[..^1] : path;
}
