/*
 * Runs the embedded server from the outside: where it listens, how it routes paths, what outlives
 * a restart, which country a login gets, and what ends up in the log and the database file. Each
 * test starts its own server with StartAsync, posts through the TestServer helpers, and then
 * checks the answer, the captured log or the stored rows. Tests that depend on days move the
 * server's test clock instead of waiting.
 */
using System.Text.Json.Nodes;
using Pairlink.Server;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Starting embedded, paths, persistence across a restart, countries, and what the log may hold.</summary>
public class HostTests
{
    [Fact]
    public async Task Port_zero_binds_a_real_port_and_the_base_url_ends_with_a_slash()
    {
        await using var s = await StartAsync();
        var uri = new Uri(s.Server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.EndsWith("/", s.Server.BaseUrl);
        // Only the SQLite store has a database file to look for; on Postgres the first condition
        // settles it.
        Assert.True(TestDatabase.OnPostgres || File.Exists(s.Server.DatabasePath));
    }

    /// <summary>
    /// The base URL already ends with a slash, so the first form produces two slashes before api
    /// and the last one four, plus a double slash inside the path.
    /// </summary>
    [Theory]
    [InlineData("{0}/api/login")]    // base URL + "/" + path, as the game joins them
    [InlineData("{0}api/login")]
    [InlineData("{0}///api//login")]
    public async Task Repeated_slashes_in_the_path_reach_the_same_endpoint(string form)
    {
        await using var s = await StartAsync();
        using var req = new HttpRequestMessage(HttpMethod.Post, string.Format(form, s.Server.BaseUrl))
        {
            Content = new StringContent("""{"appsflyer_id":"a","bundle_id":"b","idfa":"","timestamp":1,"nonce":"n","version":"1"}""",
                System.Text.Encoding.UTF8, "application/json"),
        };
        AssertOk(await s.Send(req));
    }

    /// <summary>
    /// The second row is a real endpoint called with the wrong method, which is answered as not
    /// found, just like an unknown path. The code appears both as HTTP status and in the JSON
    /// envelope, so a client that reads only the body still sees it.
    /// </summary>
    [Theory]
    [InlineData("POST", "api/user/nothing")]
    [InlineData("GET", "api/user/guest")]
    [InlineData("GET", "ops/nothing")]
    public async Task An_unknown_endpoint_answers_an_envelope(string method, string path)
    {
        await using var s = await StartAsync();
        using var req = new HttpRequestMessage(new HttpMethod(method), s.Server.BaseUrl + path);
        using var res = await s.Http.SendAsync(req);
        Assert.Equal(404, (int)res.StatusCode);
        var a = JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject();
        AssertCode(404, a);
    }

    [Fact]
    public async Task Accounts_balances_and_sessions_survive_a_restart_on_the_same_file()
    {
        await using var s = await StartAsync();
        var (token, userId) = await s.Login("device-1");
        AssertOk(await s.Upload(token, ("1", "501", 12.5)));
        // The token from before the restart is used again below, so the session must come from the
        // store and not from memory. The second login then shows that the udid still leads to the
        // same account.
        await s.RestartAsync();

        var info = await s.Post("api/user/info", token);
        Assert.Equal(12.5, (double)info["data"]!["balance"]!["money"]!);
        var (_, sameUser) = await s.Login("device-1");
        Assert.Equal(userId, sameUser);
    }

    [Fact]
    public async Task Each_login_gets_a_new_token_and_login_days_count_distinct_days()
    {
        await using var s = await StartAsync();
        var first = (await s.GuestLogin("device-1"))["data"]!;
        var again = (await s.GuestLogin("device-1"))["data"]!;
        Assert.NotEqual((string)first["authorization"]!, (string)again["authorization"]!);
        Assert.Equal((long)first["user_id"]!, (long)again["user_id"]!);
        Assert.Equal(1, (int)again["login_days"]!);
        // The first token must keep working after the second login: a new session does not end the
        // older one.
        AssertOk(await s.Post("api/user/info", (string)first["authorization"]!));

        // Two logins on the first day count as one login day, and the first login a day later
        // makes it two, while the creation time stays as it was.
        s.Clock.Advance(TimeSpan.FromDays(1));
        var nextDay = (await s.GuestLogin("device-1"))["data"]!;
        Assert.Equal(2, (int)nextDay["login_days"]!);
        Assert.Equal((long)first["user_create_timestamp"]!, (long)nextDay["user_create_timestamp"]!);
        var other = (await s.GuestLogin("device-2"))["data"]!;
        Assert.NotEqual((long)first["user_id"]!, (long)other["user_id"]!);
    }

    /// <summary>
    /// Country, the country code in the login answer and the payout methods. DE stands for a
    /// country without settings of its own: it keeps its name, but gets code 0 and the same methods
    /// as US.
    /// </summary>
    public static TheoryData<string, int, string> Countries => new()
    {
        { "US", 1, "PayPal,Amazon" },
        { "ID", 62, "DANA,OVO" },
        { "BR", 55, "PIX,PAGBANK" },
        { "DE", 0, "PayPal,Amazon" },
    };

    [Theory]
    [MemberData(nameof(Countries))]
    public async Task The_country_setting_picks_the_account_country_and_its_options(string country, int code, string methods)
    {
        await using var s = await StartAsync(o => o.DefaultCountry = country);
        var login = (await s.GuestLogin("device-1"))["data"]!;
        Assert.Equal((country, code), ((string)login["country"]!, (int)login["country_code"]!));
        var cash = (await s.Post("api/configs", (string)login["authorization"]!))["data"]!["cash"]!.AsArray();
        // Comparing sequences checks the order too: the options must come as 1 to 6, and the
        // members of an option in exactly the order listed below.
        Assert.Equal([1, 2, 3, 4, 5, 6], cash.Select(o => (int)o!["id"]!));
        Assert.All(cash, o => Assert.Equal(methods, (string)o!["method"]!));
        Assert.Equal(["1", "1", "1", "1", "2", "2"], cash.Select(o => (string)o!["in_type"]!));
        Assert.Equal(["id", "amount", "in_type", "in_amount", "out_amount", "method"], cash[0]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task A_per_device_override_wins_and_changes_take_effect_at_the_next_login()
    {
        // The override is given in lower case and must come back as BR, so the server normalises
        // it.
        await using var s = await StartAsync(o => o.CountryOverrides["device-br"] = "br");
        Assert.Equal("BR", (string)(await s.GuestLogin("device-br"))["data"]!["country"]!);
        Assert.Equal("US", (string)(await s.GuestLogin("device-1"))["data"]!["country"]!);

        // Both settings are changed while the server runs. Null removes the override, so the
        // device's next login falls back to the new default, ID.
        s.Server.DefaultCountry = "ID";
        s.Server.SetCountryOverride("device-br", null);
        var (token, _) = await s.Login("device-br");
        Assert.Equal("ID", (string)(await s.Post("api/user/info", token))["data"]!["country"]!);
        Assert.Equal("DANA,OVO", (string)(await s.Post("api/configs", token))["data"]!["cash"]![0]!["method"]!);
    }

    [Fact]
    public async Task A_session_already_in_use_sees_the_country_a_later_login_stored()
    {
        await using var s = await StartAsync(o => o.CountryOverrides["device-br"] = "br");
        var (first, _) = await s.Login("device-br");
        // Using the first session before the change matters: if the server remembered a session's
        // country from its first use, the loop below would still get BR for this token.
        Assert.Equal("BR", (string)(await s.Post("api/user/info", first))["data"]!["country"]!);

        s.Server.SetCountryOverride("device-br", "id");
        var (second, _) = await s.Login("device-br");
        foreach (var token in new[] { first, second })
            Assert.Equal("ID", (string)(await s.Post("api/user/info", token))["data"]!["country"]!);
    }

    [Fact]
    public async Task Session_tokens_and_form_values_never_reach_the_log()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login("device-secret-udid");
        AssertOk(await s.Post("api/user/info", token));
        // An unknown token, refused with 1004. It contains the real token, so logging the refused
        // value would fail the check below as well.
        await s.Post("api/user/info", token + "0");
        await s.AddPayInfo(token, "account-777", "Name-777");
        // The absence checks would pass on an empty log, so this line and the next first prove
        // that requests were logged, including the refused one.
        Assert.NotEmpty(s.Log);
        Assert.Contains(s.Log, l => l.Contains("path=/api/user/info") && l.Contains("code=1004"));
        Assert.DoesNotContain(s.Log, l => l.Contains(token) || l.Contains("device-secret-udid") || l.Contains("account-777"));
        Assert.DoesNotContain(s.Log, l => l.Contains(Key));
    }

    [Fact]
    public async Task A_connections_next_request_carries_nothing_of_the_one_before()
    {
        await using var s = await StartAsync();
        var (token, userId) = await s.Login("device-1");
        AssertOk(await s.Post("api/user/info", token));
        // The same client, so the same kept-alive connection and the HttpContext it keeps between requests.
        using var req = new HttpRequestMessage(HttpMethod.Post, s.Server.BaseUrl + "api/no/such/endpoint");
        Assert.Equal(Pairlink.Server.Wire.Codes.NotFound, (int)(await s.Send(req))["code"]!);

        // Shows that the earlier request did log its player, so the missing player on the next
        // line means the value was cleared and not that it is never written.
        Assert.Contains(s.Log, l => l.Contains("path=/api/user/info") && l.Contains($"player={userId}"));
        var notFound = Assert.Single(s.Log, l => l.Contains("path=/api/no/such/endpoint"));
        Assert.DoesNotContain("player=", notFound);
        Assert.Contains("code=404", notFound);
    }

    [Fact]
    [Trait("Store", TestDatabase.SqliteOnly)]   // reads the database file's bytes
    public async Task Tokens_are_stored_only_as_hashes()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        var stored = (string)s.Rows("SELECT token_hash FROM session").Single()["token_hash"]!;
        Assert.NotEqual(token, stored);
        // In write-ahead mode recent commits may exist only in the -wal file, so both files are
        // searched. Latin-1 maps each byte to one character, which lets ASCII text be found in
        // binary data.
        string wal = s.Server.DatabasePath + "-wal";
        string files = File.ReadAllText(s.Server.DatabasePath, System.Text.Encoding.Latin1)
            + (File.Exists(wal) ? File.ReadAllText(wal, System.Text.Encoding.Latin1) : "");
        // Finding the hash proves that the search works on these files; only then does the missing
        // token mean anything.
        Assert.Contains(stored, files);
        Assert.DoesNotContain(token, files);
    }

    [Fact]
    public async Task A_second_server_on_a_taken_port_fails_to_start_and_leaves_the_first_running()
    {
        await using var s = await StartAsync();
        var settings = ServerSettings.Defaults();
        settings.Urls = s.Server.BaseUrl.TrimEnd('/');
        // The second server gets its own database and a signing key, so the port is the only thing
        // the two compete for.
        settings.Database = Path.Combine(s.Folder, "second.db");
        settings.SigningKey = Key;
        // ThrowsAnyAsync also accepts exceptions derived from IOException. The login that follows
        // shows that the failed start did not disturb the first server.
        await Assert.ThrowsAnyAsync<IOException>(() => ServerHost.StartAsync(settings));
        AssertOk(await s.GuestLogin("device-1"));
    }
}
