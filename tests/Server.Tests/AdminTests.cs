/*
 * Runs the admin endpoints on a test server and reads the database tables to see what was stored.
 * Two valid bodies serve as the base, and the failure cases are made from them by replacing one
 * piece of text, so each has a single fault. Refused requests are checked by their code, by the
 * field their error names and by the tables staying empty.
 */
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The admin server's analytics login and events.</summary>
public class AdminTests
{
    const string LoginBody = """
        {"appsflyer_id":"af-1","bundle_id":"com.tile.brisko.pair.match","idfa":"none","timestamp":1773478800,"nonce":"q2Xb9kLm0PzR1sTu","version":"1.0.0"}
        """;
    /// <summary>
    /// The cases below edit this text with Replace, which does nothing when its search text is
    /// absent. Changing a value here means changing those searches too.
    /// </summary>
    const string EventBody = """
        {"event_type":"REWARD","event_name":"level_3","duration":1,"appsflyer_id":"af-1","bundle_id":"com.tile.brisko.pair.match","timestamp":1773478801,"nonce":"q2Xb9kLm0PzR1sTu"}
        """;

    [Fact]
    public async Task A_login_and_events_are_stored_as_sent()
    {
        await using var s = await StartAsync();
        var login = await s.PostJson("api/login", LoginBody);
        AssertOk(login);
        // The answer carries the server's own clock, not the timestamp the client sent.
        Assert.Equal(s.Clock.UnixNow, (long)login["data"]!["server_time"]!);
        var row = s.Rows("SELECT appsflyer_id, bundle_id, idfa, timestamp, nonce, version FROM bi_login").Single();
        Assert.Equal(["af-1", "com.tile.brisko.pair.match", "none", 1773478800L, "q2Xb9kLm0PzR1sTu", "1.0.0"], row.Values);

        // The same body, nonce included, is stored three times: repeated events are not merged.
        // With the edited one there are four rows, and ordering by id puts that one at index 3.
        for (int i = 0; i < 3; i++) AssertOk(await s.PostJson("api/event_record", EventBody));
        AssertOk(await s.PostJson("api/event_record", EventBody.Replace("level_3", "cash_click").Replace("REWARD", "INTER")));
        var events = s.Rows("SELECT event_type, event_name, duration, appsflyer_id, timestamp FROM bi_event ORDER BY id");
        Assert.Equal(4, events.Count);
        Assert.Equal(["REWARD", "level_3", 1L, "af-1", 1773478801L], events[0].Values);
        Assert.Equal(("INTER", "cash_click"), ((string)events[3]["event_type"]!, (string)events[3]["event_name"]!));
    }

    [Fact]
    public async Task The_admin_posts_need_no_signature_or_token_and_ignore_the_game_session()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "/api/event_record")
        {
            Content = new StringContent(EventBody, System.Text.Encoding.UTF8, "application/json"),
        };
        // The added "x" spoils a real session token, and the post still succeeds, so the header
        // has no say here. The header is added without validation because the value is a bare
        // token.
        req.Headers.TryAddWithoutValidation("Authorization", token + "x");
        AssertOk(await s.Send(req));
    }

    /// <summary>
    /// Types are strict: a duration of "1" or 1.5 is refused, not converted. An unknown field is
    /// refused as well, and so is an empty bundle_id. When the body is broken JSON or not an
    /// object, the error names "body" instead of a field.
    /// </summary>
    public static TheoryData<string, string, int, string> BadEvents => new()
    {
        // path, body, code, what the error names
        { "api/event_record", "{\"event_type\":", 1001, "body" },
        { "api/event_record", "[1,2]", 1001, "body" },
        { "api/event_record", EventBody.Replace("\"event_name\":\"level_3\",", ""), 1001, "event_name" },
        { "api/event_record", EventBody.Replace("\"duration\":1", "\"duration\":\"1\""), 1001, "duration" },
        { "api/event_record", EventBody.Replace("\"duration\":1", "\"duration\":1.5"), 1001, "duration" },
        { "api/event_record", EventBody.Replace("REWARD", "CLICK"), 1001, "event_type" },
        { "api/event_record", EventBody.Replace("\"nonce\"", "\"extra\":1,\"nonce\""), 1001, "extra" },
        { "api/login", LoginBody.Replace("\"timestamp\":1773478800", "\"timestamp\":\"now\""), 1001, "timestamp" },
        { "api/login", LoginBody.Replace("\"bundle_id\":\"com.tile.brisko.pair.match\"", "\"bundle_id\":\"\""), 1001, "bundle_id" },
        { "api/login", LoginBody.Replace("\"version\":\"1.0.0\"", "\"version\":100"), 1001, "version" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task A_bad_body_is_refused_and_not_stored(string path, string body, int code, string error)
    {
        await using var s = await StartAsync();
        var a = await s.PostJson(path, body);
        AssertCode(code, a);
        Assert.Contains(a["errors"]!.AsArray(), e => ((string)e!).StartsWith(error));
        // Counts can't be negative, so a sum of 0 means that both tables are empty.
        Assert.Equal(0, s.Count("bi_event") + s.Count("bi_login"));
    }

    /// <summary>
    /// Case and parameters such as charset don't matter. The subtype must be json as a whole or end
    /// in +json, so "jsonx" and "json+xml" fail.
    /// </summary>
    [Theory]
    [InlineData("application/json", true)]
    [InlineData("Application/JSON; charset=utf-8", true)]
    [InlineData("application/ld+json", true)]
    [InlineData("application/jsonx", false)]
    [InlineData("text/json+xml", false)]
    [InlineData("text/plain", false)]
    [InlineData("json", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_content_type_declares_json_by_its_type_or_its_json_suffix(string? contentType, bool json)
    {
        var request = new Microsoft.AspNetCore.Http.DefaultHttpContext().Request;
        request.ContentType = contentType;
        // the verdict of ASP.NET Core's own test, which the server no longer loads
        Assert.Equal((json, json), (Pairlink.Server.AdminApi.IsJson(contentType), Microsoft.AspNetCore.Http.HttpRequestJsonExtensions.HasJsonContentType(request)));
    }

    [Fact]
    public async Task A_body_that_is_not_declared_json_is_refused()
    {
        await using var s = await StartAsync();
        // The body itself is valid, so the content type alone causes the refusal, and it has its
        // own code, 1006 rather than 1001.
        AssertCode(1006, await s.PostJson("api/event_record", EventBody, "text/plain"));
        Assert.Equal(0, s.Count("bi_event"));
    }
}
