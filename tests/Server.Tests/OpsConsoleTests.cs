/*
 * Drives the operator console as a browser would, through OpsClient, while players act on the same
 * running server through the JSON API. A test usually starts a server with StartConsole, creates
 * players or orders, logs an operator in and then compares the pages, the player's balance and the
 * stored rows. The session lives in the client's cookies, and a form post needs the token of a
 * page loaded before it, so LogIn and Press fetch a page first. Redirects are not followed, which
 * lets the tests read the result of an action from the status and the Location. Time moves by
 * advancing the server's clock.
 */
using System.Net;
using Pairlink.Server;
using Pairlink.Server.Ops;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>The operator console over real HTTP: access, order decisions and the pages' contents.</summary>
public class OpsConsoleTests
{
    /// <summary>
    /// Runs on one shard; tests that must hold for several shard counts call the other overload
    /// with the count from their theory data.
    /// </summary>
    static Task<TestServer> StartConsole(Action<ServerSettings>? more = null) => StartConsole(1, more);

    /// <summary>
    /// The password hash is what turns the console on. The caller's settings are applied after it,
    /// so a test can still override the hash as well as anything else.
    /// </summary>
    static Task<TestServer> StartConsole(int shards, Action<ServerSettings>? more = null) =>
        StartAsync(shards, s => { s.OpsPasswordHash = OpsClient.PasswordHash; more?.Invoke(s); });

    [Fact]
    public async Task Without_a_password_hash_the_console_is_off_and_the_log_says_how_to_turn_it_on()
    {
        // Started with StartAsync and not StartConsole, so no password hash is set and the console
        // paths answer 404.
        await using var s = await StartAsync();
        using var ops = new OpsClient(s.Server.BaseUrl);
        Assert.Equal(HttpStatusCode.NotFound, (await ops.Get("ops/login")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await ops.Get("ops")).Status);
        Assert.Contains("operator console is off", (await ops.Get("")).Body);
        Assert.Contains(s.Log, l => l.Contains("operator console off") && l.Contains("--hash-password"));
    }

    [Fact]
    public async Task Pages_need_a_login_and_the_login_needs_the_right_password_and_the_form_token()
    {
        await using var s = await StartConsole();
        using var ops = new OpsClient(s.Server.BaseUrl);

        // With the console on, the root path redirects to it instead of showing the notice that it
        // is off.
        Assert.Equal("/ops", (await ops.Get("")).Location);
        var anonymous = await ops.Get("ops/players");
        Assert.Equal(HttpStatusCode.Redirect, anonymous.Status);
        Assert.StartsWith("/ops/login", anonymous.Location);

        // LogIn sends the form's own token, so the password is the only thing wrong here and the
        // answer is 401. The attempt below has the right password but no token and gets 400, which
        // keeps the two causes apart.
        var wrong = await ops.LogIn("not the password");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Contains("Wrong password", wrong.Body);

        // the right password without the form's anti-forgery token is refused too
        var noToken = await ops.Post("ops/login", ("operator", "ana"), ("password", OpsClient.Password));
        Assert.Equal(HttpStatusCode.BadRequest, noToken.Status);
        // Still redirected to the login: neither failed attempt left a usable session in the
        // cookies.
        Assert.Equal(HttpStatusCode.Redirect, (await ops.Get("ops/players")).Status);

        // LogIn posts /ops/orders as its next page, which is why a successful login redirects
        // there.
        var ok = await ops.LogIn();
        Assert.Equal((HttpStatusCode.Redirect, "/ops/orders"), (ok.Status, ok.Location));
        Assert.Equal(HttpStatusCode.OK, (await ops.Get("ops/players")).Status);

        // A logout and a page that needs a login both answer with a redirect, so this status alone
        // proves little. The request after it, to a page that gave 200 before, shows that the
        // session has ended.
        Assert.Equal(HttpStatusCode.Redirect, (await ops.Press("ops/players", "ops/logout")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await ops.Get("ops/players")).Status);
    }

    [Fact]
    public async Task Repeated_failures_lock_the_address_out_for_a_while_even_for_the_right_password()
    {
        await using var s = await StartConsole();
        using var ops = new OpsClient(s.Server.BaseUrl);
        // Each guess carries a valid form token, so each one is refused for its password with 401.
        // Once MaxFailures of them are counted, the next attempt gets 429 even though its password
        // is right.
        for (int i = 0; i < OpsLockout.MaxFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await ops.LogIn("guess " + i)).Status);
        Assert.Equal((HttpStatusCode)429, (await ops.LogIn()).Status);
        Assert.Contains(s.Log, l => l.Contains("locked out"));

        // Advancing by exactly LockTime is enough: the lock is already over at its end moment, not
        // one tick later.
        s.Clock.Advance(OpsLockout.LockTime);
        Assert.Equal(HttpStatusCode.Redirect, (await ops.LogIn()).Status);
    }

    /// <summary>
    /// The first two targets lead to another host and fall back to /ops. The second starts with a
    /// slash like a local path, but a browser reads // as the start of a host name, so a check for
    /// a leading slash alone would let it through. A console path keeps its query.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/ops", "/ops")]
    [InlineData("//example.com/ops", "/ops")]
    [InlineData("/ops/players?q=7", "/ops/players?q=7")]
    public async Task After_login_the_form_sends_the_operator_only_to_a_console_page(string next, string expected)
    {
        await using var s = await StartConsole();
        using var ops = new OpsClient(s.Server.BaseUrl);
        // The form is fetched and posted by hand because LogIn sends a fixed next page.
        var form = await ops.Get("ops/login");
        var res = await ops.Post("ops/login", ("__af", OpsClient.TokenOf(form.Body)), ("operator", "ana"),
            ("password", OpsClient.Password), ("next", next));
        Assert.Equal((HttpStatusCode.Redirect, expected), (res.Status, res.Location));
    }

    /// <summary>A player with 200 cash and two pending orders of 50 each.</summary>
    static async Task<(long UserId, string Token, long First, long Second)> PlayerWithTwoOrders(TestServer s)
    {
        // Leaves the player with 200 - 2 x 50 = 100 cash. The orders are returned in the order
        // they were placed. A test that needs them to stay pending must switch AutoSettle off or
        // leave the clock alone.
        var (token, userId) = await s.Login("ops-device");
        AssertOk(await s.Upload(token, ("1", "501", 200)));
        long payInfo = await s.AddPayInfo(token);
        var ids = new List<long>();
        for (int i = 0; i < 2; i++)
        {
            var paid = await s.Post("api/payout/pay", token, ("cash_id", "1"), ("payinfo_id", payInfo.ToString()), ("method", "PayPal"));
            AssertOk(paid);
            ids.Add((long)paid["data"]!["order"]!["id"]!);
        }
        return (userId, token, ids[0], ids[1]);
    }

    /// <summary>
    /// Reads the cash through the player's own API, so a refund counts only once the player can see
    /// it.
    /// </summary>
    static async Task<double> ServerMoney(TestServer s, string token) =>
        (double)(await s.Post("api/user/info", token))["data"]!["balance"]!["money"]!;

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Approve_pays_an_order_and_reject_refunds_its_price_once_each_recorded_with_the_operator(int shards)
    {
        // Without automatic settlement the orders stay pending until the operator decides, so each
        // state change below comes from a press.
        await using var s = await StartConsole(shards, o => o.AutoSettle = false);
        var (userId, token, first, second) = await PlayerWithTwoOrders(s);
        Assert.Equal(100, await ServerMoney(s, token));
        using var ops = new OpsClient(s.Server.BaseUrl);
        await ops.LogIn();

        var queue = await ops.Get("ops/orders");
        Assert.Contains($"/ops/orders/{first}/approve", queue.Body);
        Assert.Contains($"/ops/orders/{second}/reject", queue.Body);

        // Press loads the queue page, takes the first token found on it and posts the action. The
        // outcome is read from the done value in the redirect's query.
        Assert.Contains("done=approved", (await ops.Press("ops/orders", $"ops/orders/{first}/approve")).Location);
        Assert.Contains("done=rejected", (await ops.Press("ops/orders", $"ops/orders/{second}/reject")).Location);
        // Only the rejection moves money: 100 + 50 = 150. The approved order's price was already
        // taken when it was placed.
        Assert.Equal(150, await ServerMoney(s, token));

        // a second press on a decided order does nothing: no second refund, no state change
        Assert.Contains("done=stale", (await ops.Press("ops/orders", $"ops/orders/{second}/reject")).Location);
        // The opposite decision is stale as well, so an approved order cannot be refunded
        // afterwards.
        Assert.Contains("done=stale", (await ops.Press("ops/orders", $"ops/orders/{first}/reject")).Location);
        Assert.Equal(150, await ServerMoney(s, token));

        var states = s.Rows("SELECT id, status FROM payout_order ORDER BY id").Select(r => ((long)r["id"]!, (long)r["status"]!));
        Assert.Equal([(first, 3L), (second, (long)OrderReview.StatusRejected)], states);
        var actions = s.Rows("SELECT order_id, action, operator, refund, created_at FROM order_action ORDER BY id");
        // The whole list is compared, so the two stale presses must not have added a row. An
        // approval is recorded with a refund of 0, a rejection with the price of 50.
        Assert.Equal([(first, "approve", "ana", 0.0), (second, "reject", "ana", 50.0)],
            actions.Select(a => ((long)a["order_id"]!, (string)a["action"]!, (string)a["operator"]!, (double)a["refund"]!)));
        Assert.All(actions, a => Assert.Equal(s.Clock.UnixNow, (long)a["created_at"]!));
        // the refund shows in the player's history as the reverse of the order's price
        Assert.Equal(0.0, s.Rows($"SELECT SUM(amount) AS net FROM currency_change WHERE order_id = {second}").Single()["net"]);

        var page = await ops.Get($"ops/players/{userId}");
        Assert.Contains("506 cash-out", page.Body);
    }

    [Fact]
    public async Task A_decision_without_the_form_token_or_without_a_login_changes_nothing()
    {
        await using var s = await StartConsole(o => o.AutoSettle = false);
        var (_, token, first, _) = await PlayerWithTwoOrders(s);
        using var ops = new OpsClient(s.Server.BaseUrl);
        // Without a session the post is answered with a redirect before anything is decided. After
        // the login the same post fails with 400, now because of the forged token.
        Assert.Equal(HttpStatusCode.Redirect, (await ops.Post($"ops/orders/{first}/reject")).Status);
        await ops.LogIn();
        Assert.Equal(HttpStatusCode.BadRequest, (await ops.Post($"ops/orders/{first}/reject", ("__af", "forged"))).Status);
        // 100 is what the two orders left of 200. A rejection that got through would have made it
        // 150.
        Assert.Equal(100, await ServerMoney(s, token));
        Assert.Equal(0, s.Count("order_action"));
    }

    /// <summary>
    /// Status 3 is what a due order settles to by default here, and 1 is pending.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public async Task Orders_settle_on_the_delay_only_when_auto_settle_is_on(bool autoSettle, int status)
    {
        await using var s = await StartConsole(o => o.AutoSettle = autoSettle);
        var (_, token, _, _) = await PlayerWithTwoOrders(s);
        // One second past the delay makes both orders due, so with automatic settlement off
        // nothing but that switch keeps them at 1.
        s.Clock.Advance(TimeSpan.FromSeconds(s.Settings.SettleSeconds + 1));
        var list = await s.Post("api/payout/order/list", token, ("page", "1"), ("limit", "10"));
        Assert.All(list["data"]!["data"]!.AsArray(), o => Assert.Equal(status, (int)o!["status"]!));
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Player_pages_find_by_id_or_device_and_encode_what_players_sent(int shards)
    {
        // ShippedLimits matters for the cash credit of 9 below, which must exceed the limit and be
        // refused with 3001. The credits of 20 coins and 1.25 cash stay within it.
        await using var s = await StartConsole(shards, ShippedLimits);
        var (token, userId) = await s.Login("<script>alert(1)</script>");
        AssertOk(await s.Upload(token, ("2", "508", 20), ("1", "501", 1.25)));
        AssertCode(3001, await s.Upload(token, ("1", "508", 9)));
        using var ops = new OpsClient(s.Server.BaseUrl);
        await ops.LogIn();

        // The id finds the player by number, and "alert" finds the same player by a part of the
        // device name. The name is markup, so the result must contain it only in its encoded form.
        foreach (var search in new[] { userId.ToString(), "alert" })
        {
            var found = await ops.Get("ops/players?q=" + Uri.EscapeDataString(search));
            Assert.Contains($"/ops/players/{userId}", found.Body);
            Assert.DoesNotContain("<script>alert", found.Body);
            Assert.Contains("&lt;script&gt;", found.Body);
        }
        // a wildcard of the search is taken as the character it is
        foreach (var search in new[] { "nobody", "%", "_" })
            Assert.DoesNotContain($"/ops/players/{userId}\"", (await ops.Get("ops/players?q=" + Uri.EscapeDataString(search))).Body);

        var page = await ops.Get($"ops/players/{userId}");
        Assert.Contains("508 level rewards", page.Body);
        Assert.Contains("Currency history (2 changes)", page.Body);
        // Splitting at the refused section and taking what follows makes sure the message stands
        // there and not only in the history. The history above counts 2 changes, so the refused
        // credit is not one of them.
        Assert.Contains("9 is above the largest cash credit", page.Body.Split("id=\"refused\"")[1]);
        Assert.Equal(HttpStatusCode.NotFound, (await ops.Get("ops/players/999999")).Status);
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task The_economy_page_draws_every_chart_from_the_stored_figures(int shards)
    {
        await using var s = await StartConsole(shards);
        var (token, _) = await s.Login();
        // These amounts come back as chart labels below: 12 cash under 501 and 300 coins under
        // 504.
        AssertOk(await s.Upload(token, ("1", "501", 12), ("2", "504", 300)));
        AssertOk(await s.Post("api/sync/otherAd", token, ("type", "2001"), ("network_id", "unit"), ("revenue", "0.25"), ("ad_source", "net")));
        // Two ids log in but only af-1 records level_1, which gives the funnel its 50 % (1).
        foreach (var af in new[] { "af-1", "af-2" })
            AssertOk(await s.PostJson("api/login", $$"""{"appsflyer_id":"{{af}}","bundle_id":"b","idfa":"","timestamp":1,"nonce":"n","version":"1"}"""));
        AssertOk(await s.PostJson("api/event_record", """{"event_type":"REWARD","event_name":"level_1","duration":0,"appsflyer_id":"af-1","bundle_id":"b","timestamp":1,"nonce":"n"}"""));
        using var ops = new OpsClient(s.Server.BaseUrl);
        await ops.LogIn();

        var page = (await ops.Get("ops")).Body;
        // The label's closing quote is left out of the search, so a chart may add more text after
        // its title.
        foreach (var title in new[] { "Players per day", "Cash granted per day by source", "Coins granted per day by source",
                     "Ad revenue per day by placement", "Cash-out orders per day by state", "Level funnel" })
            Assert.Contains($"aria-label=\"{title}", page);
        Assert.Contains("501 level settlement: 12", page);
        Assert.Contains("504 scratch cards: 300", page);
        Assert.Contains("rewarded: 0.25", page);
        Assert.Contains("50 % (1)", page);
    }

    [Fact]
    public async Task Events_filter_by_key_and_day()
    {
        await using var s = await StartConsole();
        async Task Event(string name) => AssertOk(await s.PostJson("api/event_record",
            $$"""{"event_type":"INTER","event_name":"{{name}}","duration":0,"appsflyer_id":"af","bundle_id":"b","timestamp":1,"nonce":"n"}"""));
        // Two events fall on the first day and one on the next. That gives 3 rows unfiltered, 2
        // for cash_click, 1 for cash_click on the first day and 1 for the second day.
        await Event("cash_click");
        await Event("spin_trigger");
        s.Clock.Advance(TimeSpan.FromDays(1));
        await Event("cash_click");
        using var ops = new OpsClient(s.Server.BaseUrl);
        await ops.LogIn();

        // Splitting gives one piece more than there are row tags, and one of those rows is the
        // header. With 3 events there are 4 tags and 5 pieces, and 5 - 2 = 3.
        static int Rows(string body) => body.Split("<tr>").Length - 2;   // less the header row
        Assert.Equal(3, Rows((await ops.Get("ops/events")).Body));
        Assert.Equal(2, Rows((await ops.Get("ops/events?key=cash_click")).Body));
        Assert.Equal(1, Rows((await ops.Get("ops/events?key=cash_click&day=2026-03-14")).Body));
        Assert.Equal(1, Rows((await ops.Get("ops/events?day=2026-03-15")).Body));
        // A day that cannot be read is reported on the page instead of being ignored as a filter.
        Assert.Contains("is not a day", (await ops.Get("ops/events?day=yesterday")).Body);
    }
}
