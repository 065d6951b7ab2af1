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

/// <summary>The transport over .NET's <see cref="HttpClient"/>. No time-out of its own: a request waits until
/// the HTTP stack ends it.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    private static readonly HttpClient client = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public async Task<HttpResponseData> SendAsync(HttpRequestData request)
    {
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
            using var response = await client.SendAsync(message).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode && string.IsNullOrWhiteSpace(text))
                return HttpResponseData.Failure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return HttpResponseData.Answer((int)response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            return HttpResponseData.Failure(e.Message);
        }
    }
}
