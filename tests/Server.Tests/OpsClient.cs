using System.Net;
using System.Text.RegularExpressions;
using Pairlink.Server.Ops;

namespace Server.Tests;

/// <summary>A browser-like client of the operator console: keeps cookies, follows no redirects, and reads the
/// anti-forgery field out of the forms it is shown.</summary>
public sealed partial class OpsClient : IDisposable
{
    public const string Password = "correct horse battery staple";
    /// <summary>Made once: hashing is slow on purpose.</summary>
    public static readonly string PasswordHash = OpsPassword.Hash(Password);

    readonly HttpClient http;
    public CookieContainer Cookies { get; } = new();

    public OpsClient(string baseUrl)
    {
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(baseUrl),
        };
    }

    [GeneratedRegex("name=\"__af\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public static string TokenOf(string page) => WebUtility.HtmlDecode(TokenField().Match(page).Groups[1].Value);

    public async Task<(HttpStatusCode Status, string Body, string? Location)> Get(string path)
    {
        using var res = await http.GetAsync(path.TrimStart('/'));
        return (res.StatusCode, await res.Content.ReadAsStringAsync(), res.Headers.Location?.ToString());
    }

    public async Task<(HttpStatusCode Status, string Body, string? Location)> Post(string path, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var res = await http.PostAsync(path.TrimStart('/'), content);
        return (res.StatusCode, await res.Content.ReadAsStringAsync(), res.Headers.Location?.ToString());
    }

    /// <summary>Opens the login form and sends it with its own token.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> LogIn(string password = Password, string name = "ana")
    {
        var form = await Get("ops/login");
        return await Post("ops/login", ("__af", TokenOf(form.Body)), ("operator", name), ("password", password), ("next", "/ops/orders"));
    }

    /// <summary>Presses a page's form button: the form's own token is sent along.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> Press(string pagePath, string action)
    {
        var page = await Get(pagePath);
        return await Post(action, ("__af", TokenOf(page.Body)));
    }

    public void Dispose() => http.Dispose();
}
