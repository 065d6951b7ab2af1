using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace FaultInjection.Tests;

/// <summary>What the proxy does with one request.</summary>
public enum Fault
{
    /// <summary>Passes it on and answers with the server's answer.</summary>
    None,
    /// <summary>Passes it on, lets the server store it, then drops the connection: the answer is lost.</summary>
    DropAnswer,
    /// <summary>Passes it on (the server stores it) and then never answers.</summary>
    HangAfterServer,
    /// <summary>Takes the request and never answers, without passing it on.</summary>
    Hang,
}

/// <summary>A loopback HTTP proxy in front of the server that injects faults chosen per request: the path and the
/// number of earlier requests to that path.</summary>
public sealed class FaultProxy : IAsyncDisposable
{
    readonly WebApplication app;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    readonly ConcurrentDictionary<string, int> counts = new();
    public Func<string, int, Fault> Choose { get; set; } = (_, _) => Fault.None;
    public ConcurrentQueue<(string Path, Fault Fault)> Applied { get; } = new();
    public string Url { get; }

    FaultProxy(string target)
    {
        int port = Builds.FreePort();
        Url = $"http://127.0.0.1:{port}/";
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        app = builder.Build();
        app.Run(ctx => Handle(ctx, target.TrimEnd('/')));
    }

    public static async Task<FaultProxy> StartAsync(string target)
    {
        var p = new FaultProxy(target);
        await p.app.StartAsync();
        return p;
    }

    async Task Handle(HttpContext ctx, string target)
    {
        string path = ctx.Request.Path.Value!.TrimStart('/');
        int n = counts.AddOrUpdate(path, 0, (_, c) => c + 1);
        var fault = Choose(path, n);
        Applied.Enqueue((path, fault));
        if (fault == Fault.Hang)
        {
            await Never(ctx);
            return;
        }
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        using var forward = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), target + ctx.Request.Path + ctx.Request.QueryString)
        {
            Content = new ByteArrayContent(body.ToArray()),
        };
        if (ctx.Request.ContentType != null) forward.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType);
        foreach (var name in new[] { "Authorization", "Idempotency-Key" })
            if (ctx.Request.Headers.TryGetValue(name, out var v)) forward.Headers.TryAddWithoutValidation(name, v.ToString());
        HttpResponseMessage answer;
        try
        {
            answer = await http.SendAsync(forward);
        }
        catch (HttpRequestException)
        {
            ctx.Abort(); // the server is away: so is the answer
            return;
        }
        using (answer)
        {
            var text = await answer.Content.ReadAsByteArrayAsync();
            switch (fault)
            {
                case Fault.DropAnswer:
                    ctx.Abort();
                    return;
                case Fault.HangAfterServer:
                    await Never(ctx);
                    return;
            }
            ctx.Response.StatusCode = (int)answer.StatusCode;
            ctx.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            await ctx.Response.Body.WriteAsync(text);
        }
    }

    static async Task Never(HttpContext ctx)
    {
        try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
        http.Dispose();
    }
}
