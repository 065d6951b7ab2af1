/*
 * Checks request routing at two levels. The table tests need no server: Table registers handlers
 * that only write their name into a list, and Dispatch runs against an in-memory context, so the
 * list and the status tell which route was taken. The last test sends real requests to a started
 * server to see the error envelope.
 */
using Microsoft.AspNetCore.Http;
using Pairlink.Server;
using Pairlink.Server.Wire;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The route table: a method and a path each (case and a trailing slash aside), the console's paths with
/// a whole number in a segment, and 404 for everything else, which the guard answers with the error envelope.</summary>
public class RoutesTests
{
    static Routes Table(List<string> ran)
    {
        var routes = new Routes();
        routes.Post("/api/sync/currency", _ => Ran(ran, "upload"));
        routes.Get("/health", _ => Ran(ran, "health"));
        routes.Get("/", _ => Ran(ran, "root"));
        routes.Get("/ops/players", _ => Ran(ran, "players"));
        // Here "/ops/players" is registered both as an exact path and as a prefix before an id, so
        // the cases below can show that neither hides the other.
        routes.WithId("GET", "/ops/players", "", (_, id) => Ran(ran, $"player {id}"));
        routes.WithId("POST", "/ops/orders", "/approve", (_, id) => Ran(ran, $"approve {id}"));
        return routes;
    }

    static Task Ran(List<string> ran, string what)
    {
        ran.Add(what);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The third value is the name the handler records, or null where no route may match. An id
    /// segment that is empty or not all digits, as in "4x2", matches nothing, and HEAD is not
    /// served by a GET route.
    /// </summary>
    public static TheoryData<string, string, string?> Requests => new()
    {
        { "POST", "/api/sync/currency", "upload" },
        { "post", "/API/Sync/Currency/", "upload" },
        { "GET", "/api/sync/currency", null },
        { "POST", "/api/sync/currency/more", null },
        { "HEAD", "/health", null },
        { "GET", "/", "root" },
        { "GET", "/ops/players", "players" },
        { "GET", "/ops/players/", "players" },
        { "GET", "/ops/players/42", "player 42" },
        { "GET", "/ops/players/42/", "player 42" },
        { "GET", "/ops/players/4x2", null },
        { "GET", "/ops/players/42/orders", null },
        { "POST", "/ops/players/42", null },
        { "POST", "/ops/orders/7/approve", "approve 7" },
        { "POST", "/ops/orders//approve", null },
        { "POST", "/ops/orders/7/reject", null },
        { "POST", "/ops/orders/approve", null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task ARequestRunsItsRouteOrIsAnswered404(string method, string path, string? expected)
    {
        var ran = new List<string>();
        var ctx = new DefaultHttpContext();
        ctx.Request.Method = method;
        ctx.Request.Path = path;

        await Table(ran).Dispatch(ctx);

        // Comparing the whole list also catches a second handler running for the same request.
        Assert.Equal(expected is null ? [] : [expected], ran);
        // A new context starts at status 200 and the handlers leave it alone, so 200 means only
        // that Dispatch did not set 404.
        Assert.Equal(expected is null ? 404 : 200, ctx.Response.StatusCode);
    }

    /// <summary>
    /// The first path is served, but for POST only; the second has no route under either method.
    /// Both must give the same code in the JSON body.
    /// </summary>
    [Theory]
    [InlineData("GET", "api/sync/currency")]
    [InlineData("POST", "api/no/such/endpoint")]
    public async Task TheServerAnswersAPathItDoesNotServeWithTheNotFoundEnvelope(string method, string path)
    {
        await using var s = await StartAsync();
        using var req = new HttpRequestMessage(new HttpMethod(method), s.Server.BaseUrl + path);

        var answer = await s.Send(req);

        Assert.Equal(Codes.NotFound, (int)answer["code"]!);
    }
}
