using System.Net.Http.Headers;
using System.Text;

namespace game.Net;

/// <summary>One HTTP request as the runners build it: method, URL, raw body with its content type, and the
/// extra headers in the order they are set.</summary>
public sealed class HttpRequestData
{
    public MethodType method;
    public string url = "";
    public byte[]? body;
    public string? contentType;
    public List<KeyValuePair<string, string>> headers = new();

    /// <summary>The value of header <paramref name="name"/> (case-insensitive), or null.</summary>
    public string? Header(string name) =>
        headers.LastOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string BodyText => body == null ? "" : Encoding.UTF8.GetString(body);
}

/// <summary>What came back: the body text, or the error that ended the request.</summary>
public sealed class HttpResponseData
{
    public bool ok;
    public int status;
    public string text = "";
    public string error = "";

    public static HttpResponseData Answer(int status, string text) => new() { ok = true, status = status, text = text };
    public static HttpResponseData Failure(string error) => new() { ok = false, error = error };
}

/// <summary>Sends requests. The task may finish on any thread; the runners move the result to the main thread.</summary>
public interface IHttpTransport
{
    Task<HttpResponseData> SendAsync(HttpRequestData request);
}

/// <summary>The transport over .NET's <see cref="HttpClient"/>. Every request ends within the build setting
/// "requestTimeoutSeconds" (10 s by default): a server that takes a request and never answers fails it, and the
/// caller's retry rules take over.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    public const string TimeoutSetting = "requestTimeoutSeconds";
    public const double DefaultTimeoutSeconds = 10;

    public static TimeSpan RequestTimeout() =>
        double.TryParse(BuildSettings.TryGet(TimeoutSetting), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600
            ? TimeSpan.FromSeconds(s)
            : TimeSpan.FromSeconds(DefaultTimeoutSeconds);

    private static readonly HttpClient client = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public async Task<HttpResponseData> SendAsync(HttpRequestData request)
    {
        var timeout = RequestTimeout();
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(request.method == MethodType.Get ? HttpMethod.Get : HttpMethod.Post, request.url);
            if (request.method == MethodType.Post)
            {
                var content = new ByteArrayContent(request.body ?? []);
                if (request.contentType != null) content.Headers.TryAddWithoutValidation("Content-Type", request.contentType);
                message.Content = content;
            }
            foreach (var (name, value) in request.headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    if (message.Content == null) continue;
                    message.Content.Headers.Remove("Content-Type");
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", value);
                }
                else
                {
                    message.Headers.Remove(name);
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await client.SendAsync(message, deadline.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode && string.IsNullOrWhiteSpace(text))
                return HttpResponseData.Failure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return HttpResponseData.Answer((int)response.StatusCode, text);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return HttpResponseData.Failure($"no answer within {timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            return HttpResponseData.Failure(e.Message);
        }
    }
}
