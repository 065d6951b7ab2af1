/*
 * Checks that the guest login reads its form correctly over real HTTP, using a signed body whose
 * device name needs percent-encoding. Fields builds the signed fields and UrlEncoded turns them
 * into bytes; the tests then vary the content type, the kind of body or the way it is split. Each
 * test starts its own server, so the account table holds only what that test stored. Success is
 * judged both by the answer and by the udid read back from the table, because a misread name could
 * still produce an account.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>A form post is read alike whatever its content type's spelling, charset or kind, and however its
/// body is cut into pieces on the way.</summary>
public class FormBodyTests
{
    /// <summary>The guest login's fields for the device "zé 1" (a name beyond ASCII, a space), signed.</summary>
    static (string Key, string Value)[] Fields(TestServer s)
    {
        (string, string)[] fields = [.. GuestFields("zé 1"), ("timestamp", s.Clock.UnixNow.ToString())];
        // Signs with an empty token, since a guest login has no session yet. The signature is
        // computed before it is appended, so it does not cover itself.
        return [.. fields, ("signature", Sign(fields, ""))];
    }

    /// <summary>
    /// HttpUtility encodes as UTF-8, so "zé 1" becomes z%c3%a9+1. Everything left is ASCII, so one
    /// character is one byte and string offsets can serve as body offsets.
    /// </summary>
    static byte[] UrlEncoded((string Key, string Value)[] fields) =>
        Encoding.ASCII.GetBytes(string.Join("&", fields.Select(f =>
            System.Web.HttpUtility.UrlEncode(f.Key) + "=" + System.Web.HttpUtility.UrlEncode(f.Value))));

    public static TheoryData<string, string> ContentTypes => new()
    {
        // content type, how the body is written: "utf-8" (url-encoded; the server reads every form as UTF-8, whatever
        // charset it names) or "multipart"
        { "application/x-www-form-urlencoded", "utf-8" },
        { "application/x-www-form-urlencoded;charset=utf-8", "utf-8" },
        { "Application/X-WWW-Form-Urlencoded; Charset=UTF-8", "utf-8" },
        { "application/x-www-form-urlencoded; charset=\"utf-8\"", "utf-8" },
        { "application/x-www-form-urlencoded; charset=iso-8859-1", "utf-8" },
        { "multipart/form-data", "multipart" },
    };

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task A_form_of_any_spelling_charset_or_kind_logs_in_the_device_it_names(string contentType, string body)
    {
        await using var s = await StartAsync();
        var fields = Fields(s);
        HttpContent content;
        if (body == "multipart")
        {
            // The multipart row's content type is not used here: MultipartFormDataContent sets its
            // own header, with the boundary the body needs.
            var multipart = new MultipartFormDataContent();
            foreach (var (k, v) in fields) multipart.Add(new StringContent(v, Encoding.UTF8), k);
            content = multipart;
        }
        else
        {
            content = new ByteArrayContent(UrlEncoded(fields));
            // Added without validation so that the header goes out in the row's own spelling, not
            // parsed and rewritten by the client.
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "api/user/guest") { Content = content };
        AssertOk(await s.Send(req));
        Assert.Equal(["zé 1"], s.Rows("SELECT udid FROM account").Select(r => (string)r["udid"]!));
    }

    [Fact]
    public async Task A_file_in_a_multipart_form_or_a_body_of_another_type_is_refused()
    {
        await using var s = await StartAsync();
        var multipart = new MultipartFormDataContent();
        foreach (var (k, v) in Fields(s)) multipart.Add(new StringContent(v), k);
        // The other parts are the same signed fields that log in above, so the file is what the
        // 1001 answers.
        multipart.Add(new ByteArrayContent([1, 2, 3]), "upload", "a.bin");
        using (var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "api/user/guest") { Content = multipart })
            AssertCode(1001, await s.Send(req));
        var plain = new ByteArrayContent(UrlEncoded(Fields(s)));
        plain.Headers.TryAddWithoutValidation("Content-Type", "text/plain");
        using (var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "api/user/guest") { Content = plain })
            AssertCode(1006, await s.Send(req));
        // Neither refused post may leave an account behind, so both are checked with one count at
        // the end.
        Assert.Equal(0, s.Count("account"));
    }

    public static TheoryData<int[]> Cuts => new()
    {
        // where the body is cut: byte offsets, from its start
        new[] { 1 },
        new[] { 7, 8, 9, 10 },
        new[] { 40, 80, 120, 160, 200 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_body_that_arrives_in_pieces_is_read_whole(int[] cuts)
    {
        await using var s = await StartAsync();
        byte[] body = UrlEncoded(Fields(s));
        // and once right inside the escape of "é" (%C3%A9), between its two bytes and inside one of them
        int escape = Encoding.ASCII.GetString(body).IndexOf("%C3%A9", StringComparison.OrdinalIgnoreCase);
        // With the escape at offset e, e+2 falls between C and 3, e+3 between the two escapes, and
        // e+4 just after the second percent sign. Sorting and removing duplicates keeps every
        // piece non-empty and in order; offsets outside the body are dropped.
        var at = cuts.Concat([escape + 2, escape + 3, escape + 4]).Where(c => c > 0 && c < body.Length).Distinct().Order().ToArray();

        using var tcp = new TcpClient();
        var uri = new Uri(s.Server.BaseUrl);
        await tcp.ConnectAsync(uri.Host, uri.Port);
        tcp.NoDelay = true;
        var stream = tcp.GetStream();
        // Written by hand on a socket because HttpClient gives no control over the pieces.
        // Content-Length states the whole body, so the server must wait for all of it, and
        // Connection: close lets ReadToEndAsync finish.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /api/user/guest HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded;charset=utf-8\r\n" +
            $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        int from = 0;
        // Appending the body's length sends the tail after the last cut. The pause, with NoDelay
        // set, gives each piece the chance to arrive in a read of its own.
        foreach (int cut in at.Append(body.Length))
        {
            await stream.WriteAsync(body.AsMemory(from, cut - from));
            await stream.FlushAsync();
            await Task.Delay(15);
            from = cut;
        }
        string answer = await new StreamReader(stream).ReadToEndAsync();
        // The JSON starts four characters after the blank line's index, past \r\n\r\n.
        AssertOk(JsonNode.Parse(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..])!.AsObject());
        Assert.Equal(["zé 1"], s.Rows("SELECT udid FROM account").Select(r => (string)r["udid"]!));
    }
}
