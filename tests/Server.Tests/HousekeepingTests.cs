/*
 * Covers the server's upkeep: the health endpoint, the removal of expired sessions, the request
 * log with its file, and the operator password hash. Most tests start a server and shorten its
 * settings or move its test clock to bring about the state they need. The log format and the
 * password hash are plain functions and are tested without a server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pairlink.Server;
using Pairlink.Server.Ops;
using Pairlink.Server.Store;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Health answer, the expired-session sweep, the request log and its file, the operator password hash.</summary>
public class HousekeepingTests
{
    [Fact]
    public async Task Health_answers_the_database_state_and_the_version()
    {
        await using var s = await StartAsync();
        using var res = await s.Http.GetAsync(s.Server.BaseUrl + "health");
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var o = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        Assert.Equal(("ok", "reachable"), ((string)o["status"]!, (string)o["database"]!));
        Assert.False(string.IsNullOrEmpty((string?)o["version"]));
    }

    [Fact]
    public async Task Health_reports_a_database_that_does_not_answer()
    {
        await using var s = await StartAsync();
        // Renaming one table is enough: the connection still opens, but health must answer 503, so
        // its check has to depend on the account table and not merely on connecting.
        using (var c = s.Database.Open())
            c.Exec("ALTER TABLE account RENAME TO account_gone", null);
        using var res = await s.Http.GetAsync(s.Server.BaseUrl + "health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        Assert.Equal("unreachable", (string)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["database"]!);
    }

    [Fact]
    public async Task The_sweep_deletes_expired_sessions_only()
    {
        await using var s = await StartAsync(o => o.SessionSeconds = 100);
        var (old, _) = await s.Login("device-a");
        s.Clock.Advance(TimeSpan.FromSeconds(60));
        var (fresh, _) = await s.Login("device-b");
        // The first session is now 60 + 40 = 100 seconds old, exactly its lifetime, and must
        // already count as expired. The second is 40 seconds old and stays.
        s.Clock.Advance(TimeSpan.FromSeconds(40));

        Assert.Equal(1, await s.Server.RemoveExpiredSessionsAsync());
        Assert.Equal(1, s.Count("session"));
        AssertCode(1004, await s.Post("api/user/info", old));
        AssertOk(await s.Post("api/user/info", fresh));
        // The sweep returns how many sessions it deleted, so a second run with nothing left to
        // remove gives 0.
        Assert.Equal(0, await s.Server.RemoveExpiredSessionsAsync());
    }

    [Fact]
    public async Task The_sweep_runs_on_its_timer()
    {
        await using var s = await StartAsync(o => { o.SessionSeconds = 10; o.SessionCleanupSeconds = 1; });
        await s.Login();
        s.Clock.Advance(TimeSpan.FromSeconds(11));
        // Expiry follows the test clock, but the sweep's timer needs real time to pass. The loop
        // polls for up to about five seconds (50 times 100 ms) and ends as soon as the session is
        // gone.
        for (int i = 0; i < 50 && s.Count("session") > 0; i++) await Task.Delay(100);
        Assert.Equal(0, s.Count("session"));
    }

    [Fact]
    public async Task Request_log_lines_carry_the_player_and_never_the_token_or_payee_fields_and_reach_the_file()
    {
        await using var s = await StartAsync();
        var (token, userId) = await s.Login();
        await s.AddPayInfo(token, "payee-secret-account", "Payee Secret Name");
        // The server is stopped before its log file is read, so that the file is complete.
        await s.Server.StopAsync();

        var lines = s.Log.Where(l => l.StartsWith("request ")).ToList();
        Assert.Contains(lines, l => l.Contains("path=/api/payout/payinfo") && l.Contains($"player={userId}") && l.Contains("code=0"));
        // A guest login arrives without a session, so its line names no player; the payout line
        // above, sent with a token, does.
        Assert.Contains(lines, l => l.Contains("path=/api/user/guest") && !l.Contains("player="));
        var file = File.ReadAllText(Path.Combine(s.Folder, "pairlink-server.log"));
        Assert.Contains($"player={userId}", file);
        foreach (var secret in new[] { token, "payee-secret-account", "Payee Secret Name", Key })
        {
            Assert.DoesNotContain(s.Log, l => l.Contains(secret));
            Assert.DoesNotContain(secret, file);
        }
        await s.RestartAsync();
    }

    [Theory]
    [InlineData("/api/x", "request path=/api/x")]
    [InlineData("/a b", "request path=\"/a b\"")]
    [InlineData("/a\nstatus=200", "request path=\"/a\\u000astatus=200\"")]
    public void Log_values_are_quoted_so_a_path_cannot_forge_fields(string path, string expected)
    {
        var line = RequestLog.Format(("path", path));
        Assert.Equal(expected, line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_password_hash_verifies_its_password_only_and_the_settings_refuse_anything_else()
    {
        var hash = OpsPassword.Hash("s3cret pass");
        Assert.True(OpsPassword.Verify(hash, "s3cret pass"));
        Assert.False(OpsPassword.Verify(hash, "s3cret pasS"));
        Assert.NotEqual(hash, OpsPassword.Hash("s3cret pass"));   // salted
        Assert.DoesNotContain("s3cret", hash);

        var settings = ServerSettings.Defaults();
        settings.SigningKey = "k";
        settings.OpsPasswordHash = "s3cret pass";   // a password in the clear is not a hash
        // The message must name the --hash-password option, so that an operator who pasted a
        // password learns how to get a hash.
        Assert.Contains("--hash-password", Assert.Throws<SettingsException>(settings.Validate).Message);
        settings.OpsPasswordHash = hash;
        // Passes by not throwing. Only the hash has changed since the refusal, so the clear-text
        // password was the sole objection.
        settings.Validate();
    }
}
