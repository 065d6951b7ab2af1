using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Abstractions;
using Microsoft.AspNetCore.Http.Features;

namespace Pairlink.Server;

/// <summary>
/// What Kestrel runs for each request: one request delegate (the guard around the route table) on an HttpContext
/// that each connection keeps for its next request. The server needs nothing else of the generic host (its
/// services, configuration, hosting environment and lifetime), so Kestrel runs it without one; the services the
/// operator console needs are the requests' services when it is on.
/// </summary>
sealed class HttpPipeline(RequestDelegate run, IServiceProvider? services) : IHttpApplication<HttpContext>
{
    public HttpContext CreateContext(IFeatureCollection features)
    {
        var container = features as IHostContextContainer<HttpContext>;
        if (container?.HostContext is DefaultHttpContext kept)
            kept.Initialize(features);
        else
        {
            kept = new DefaultHttpContext(features);
            if (container != null) container.HostContext = kept;
        }
        if (services != null) kept.RequestServices = services;
        return kept;
    }

    public Task ProcessRequestAsync(HttpContext context) => run(context);

    public void DisposeContext(HttpContext context, Exception? exception) => ((DefaultHttpContext)context).Uninitialize();
}
