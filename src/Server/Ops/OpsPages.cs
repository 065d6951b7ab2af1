/*
 * Builds the HTML bodies of the login form, the economy charts, the player list and detail, the
 * payout orders and the analytics events. Each method that shows data reads it through OpsQueries,
 * writes it through Html and returns an OpsPage for the console to frame and send. The methods
 * only read: decisions and logins are posted to handlers in OpsConsole. One instance serves all
 * requests, so nothing about a single request may be kept in its fields. Small helpers turn stored
 * codes into words and show an unknown code as it is.
 */
using System.Globalization;

namespace Pairlink.Server.Ops;

/// <summary>The console's pages, each built from <see cref="OpsQueries"/> into an <see cref="OpsPage"/>.</summary>
public sealed class OpsPages(ServerState state)
{
    readonly OpsQueries q = new(state.Db);
    /// <summary>
    /// Rows per page of the currency history and the events. Events also compares its row count
    /// with this to decide whether to offer an older page.
    /// </summary>
    public const int PageSize = 50;

    /// <summary>
    /// Keyed by the client type as stored text. The index form of the initializer lets a later
    /// entry replace an earlier one with the same key without an error, so a new code must differ
    /// from those present.
    /// </summary>
    static readonly Dictionary<string, string> Sources = new(StringComparer.Ordinal)
    {
        ["501"] = "level settlement", ["502"] = "prize wheel", ["503"] = "flip cards", ["504"] = "scratch cards",
        ["505"] = "daily sign-in", ["506"] = "cash-out", ["507"] = "extra reward", ["508"] = "level rewards",
        [GameApi.SeedClientType] = "starting balance",
    };

    /// <summary>
    /// Keyed by the status number as invariant text, the form in which State looks it up.
    /// </summary>
    static readonly Dictionary<string, string> States = new(StringComparer.Ordinal)
    {
        ["1"] = "pending", ["2"] = "paying", ["3"] = "paid", ["4"] = "failed", ["5"] = "returned", ["103"] = "on hold",
        [OrderReview.StatusRejected.ToString(CultureInfo.InvariantCulture)] = "rejected",
    };

    /// <summary>
    /// Keeps the code beside the name, "501 level settlement"; a code without a name is shown
    /// alone.
    /// </summary>
    static string Source(string code) => Sources.TryGetValue(code, out var n) ? $"{code} {n}" : code;

    /// <summary>
    /// 3 gives "paid"; a status without an entry, say 42, gives "42".
    /// </summary>
    static string State(int status) =>
        States.TryGetValue(status.ToString(CultureInfo.InvariantCulture), out var n) ? n : status.ToString(CultureInfo.InvariantCulture);

    static string Currency(string type) => type switch { "1" => "cash", "2" => "coins", _ => type };

    static string AdPlacement(string type) => type switch { "501" => "interstitial", "2001" => "rewarded", _ => type };

    /// <summary>
    /// Takes a count of whole UTC days since the Unix epoch, so 0 is 1970-01-01. TryDay is the
    /// inverse.
    /// </summary>
    static string Day(long day) => DateTimeOffset.FromUnixTimeSeconds(day * OpsQueries.DaySeconds).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// False for null, empty or any other format, with day left at 0, which is itself a valid day;
    /// callers must go by the result.
    /// </summary>
    static bool TryDay(string? text, out long day)
    {
        day = 0;
        // The two styles together read the text as UTC and keep it UTC. AssumeUniversal alone
        // would return local time, which the zero offset below rejects on a machine in another
        // time zone.
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
            return false;
        day = new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeSeconds() / OpsQueries.DaySeconds;
        return true;
    }

    /// <summary>
    /// Used for the first showing and again after a failed try, with an error and status 401 or
    /// 429. The hidden next field carries the target address through each attempt.
    /// </summary>
    public static OpsPage Login(string next, string antiforgery, string? error, int status)
    {
        var h = new Html().Raw("<div class=\"login\">").Tag("h1", "Operator login");
        if (error is not null) h.Tag("p", error, "class=\"notice error\" id=\"login-error\"");
        h.Raw("<form method=\"post\" action=\"/ops/login\">")
         .Hidden(OpsConsole.AntiforgeryField, antiforgery).Hidden("next", next)
         .Raw("<label for=\"operator\">Operator name</label><input id=\"operator\" name=\"operator\" autocomplete=\"username\" required>")
         .Raw("<label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required>")
         .Raw("<button type=\"submit\" id=\"login\">Log in</button></form></div>");
        return new OpsPage("Login", h.ToString(), "", status);
    }

    // ---- economy ----

    public OpsPage Economy(OpsRequest r)
    {
        int span = OpsConsole.IntQuery(r.Http, "days", 30, 7, 180);
        // The span includes today: with 30 days and today as day 100, from is 71 and the list runs
        // from 71 to 100.
        long today = state.Now / OpsQueries.DaySeconds, from = today - span + 1;
        var days = Enumerable.Range(0, span).Select(i => from + i).ToList();
        // Cuts the year and its dash, so "2024-03-09" becomes "03-09". Labels and days keep the
        // same order, which lines each label up with its figures.
        var labels = days.Select(d => Day(d)[5..]).ToList();

        // Two queries are merged into one set of figures, so that both lines share a chart. Sum
        // folds a day's separate values into one number.
        var players = new DailyFigures();
        foreach (var (day, values) in q.NewPlayers(from).ByDay) players.Add(day, "new players", values.Values.Sum());
        foreach (var (day, values) in q.ActivePlayers(from).ByDay) players.Add(day, "active players", values.Values.Sum());

        var h = new Html().Tag("h1", "The economy at a glance");
        h.Raw("<form class=\"search\" method=\"get\" action=\"/ops\"><label for=\"days\">Days</label>")
         .Raw($"<input id=\"days\" name=\"days\" type=\"number\" min=\"7\" max=\"180\" value=\"{span}\"><button type=\"submit\">Show</button>")
         .Tag("span", $"{Day(from)} to {Day(today)} (UTC)", "class=\"empty\"").Raw("</form>");
        h.Raw(SvgChart.Lines("Players per day", labels, players.For(days)));
        // "1" and "2" are the stored currency codes for cash and coins, as in Currency. The second
        // argument of For turns each key into its legend name.
        h.Raw(SvgChart.StackedBars("Cash granted per day by source", labels, q.Granted("1", from).For(days, Source)));
        h.Raw(SvgChart.StackedBars("Coins granted per day by source", labels, q.Granted("2", from).For(days, Source)));
        h.Raw(SvgChart.StackedBars("Ad revenue per day by placement", labels, q.AdRevenue(from).For(days, AdPlacement)));
        // The states arrive as text and are parsed back to numbers for State; a key that isn't an
        // integer would throw and fail the page.
        h.Raw(SvgChart.StackedBars("Cash-out orders per day by state", labels,
            q.OrdersByState(from).For(days, s => State(int.Parse(s, CultureInfo.InvariantCulture)))));
        h.Raw(SvgChart.Shares("Level funnel: share of players reaching level N",
            q.LevelFunnel().Select(l => ($"level {l.Level}", l.Share, l.Players)).ToList()));
        return new OpsPage("Economy", h.ToString(), "economy");
    }

    // ---- players ----

    public OpsPage Players(OpsRequest r)
    {
        // A missing q gives an empty string, which still runs the query and lists players, but
        // without the count line.
        string search = r.Http.Request.Query["q"].ToString();
        var rows = q.FindPlayers(search);
        var h = new Html().Tag("h1", "Players");
        h.Raw("<form class=\"search\" method=\"get\" action=\"/ops/players\"><label for=\"q\">Player id or device</label>")
         .Raw($"<input id=\"q\" name=\"q\" size=\"40\" value=\"{Html.Encode(search)}\"><button type=\"submit\" id=\"search\">Search</button></form>");
        // A result of 100 rows is taken as cut off by the query's limit, so this number has to
        // follow the limit in FindPlayers.
        if (search.Length > 0) h.Tag("p", $"{rows.Count} found for \"{search}\"" + (rows.Count == 100 ? " (the first 100)" : ""));
        h.Table(["Id", "Device", "Country", "Login days", "Created", "Last login", "Cash", "Coins"],
            rows.Select(p => new[]
            {
                Html.LinkCell($"/ops/players/{p.Id}", p.Id.ToString(CultureInfo.InvariantCulture)), Html.Cell(p.Udid),
                Html.Cell(p.Country), Html.Cell(p.LoginDays), Html.Cell(Html.Time(p.CreatedAt)), Html.Cell(Html.Time(p.LastLoginAt)),
                Html.Cell(p.Money), Html.Cell(p.Chips),
            }), search.Length > 0 ? "no player matches" : "no players yet");
        return new OpsPage("Players", h.ToString(), "players");
    }

    public OpsPage Player(OpsRequest r, long id)
    {
        var p = q.Player(id);
        // Message leaves the section empty; setting it here keeps the Players entry highlighted on
        // the 404 page.
        if (p is null) return OpsPage.Message("No such player", $"There is no player {id}.", 404) with { Section = "players" };
        var a = p.Player;
        var h = new Html().Tag("h1", $"Player {a.Id}");
        h.Raw("<div class=\"cards\">");
        Card(h, "Device", a.Udid);
        Card(h, "Country", a.Country);
        Card(h, "Login days", a.LoginDays.ToString(CultureInfo.InvariantCulture));
        Card(h, "Created", Html.Time(a.CreatedAt));
        Card(h, "Last login", Html.Time(a.LastLoginAt));
        h.Raw("</div>");

        h.Tag("h2", "Balances");
        h.Table(["Currency", "Server balance", "Sum of the uploaded and booked changes", "Difference"],
        [
            BalanceRow("cash", a.Money, p.ChangesMoney),
            BalanceRow("coins", a.Chips, p.ChangesChips),
        ]);

        h.Tag("h2", "Sessions");
        // Read once, so every session row is judged against the same moment.
        long now = state.Now;
        // A session without an expiry shows "never" and counts as live; one that expires exactly
        // now is already expired.
        h.Table(["Started", "Expires", "State"], q.Sessions(id).Select(s => new[]
        {
            Html.Cell(Html.Time(s.CreatedAt)), Html.Cell(s.ExpiresAt is { } e ? Html.Time(e) : "never"),
            Html.Cell(s.ExpiresAt is { } x && x <= now ? "expired" : "live"),
        }), "no sessions (expired ones are removed)");

        long total = q.ChangeCount(id);
        // Rounds up: 50 changes make 1 page and 51 make 2. No changes still make 1, which also
        // keeps the range below valid, as Math.Clamp throws when the maximum is under the minimum.
        int pages = (int)Math.Max(1, (total + PageSize - 1) / PageSize);
        int page = OpsConsole.IntQuery(r.Http, "page", 1, 1, pages);
        h.Raw("<h2 id=\"history\">").Text($"Currency history ({total} changes)").Raw("</h2>");
        // The anchor matches the id of the heading above, so turning a page returns to the history
        // and not to the top.
        Pager(h, $"/ops/players/{id}", page, pages, "#history");
        // Changes without an upload or an order get an empty cell, because Cell encodes null as
        // empty text.
        h.Table(["Change", "Time", "Currency", "Source", "Amount", "Upload", "Order"], q.Changes(id, page, PageSize).Select(c => new[]
        {
            Html.Cell(c.Id), Html.Cell(Html.Time(c.CreatedAt)), Html.Cell(Currency(c.Type)), Html.Cell(Source(c.ClientType)),
            Html.Cell(c.Amount), Html.Cell(c.UploadId?.ToString(CultureInfo.InvariantCulture)),
            Html.Cell(c.OrderId?.ToString(CultureInfo.InvariantCulture)),
        }), "no changes yet");

        h.Raw("<h2 id=\"refused\">").Text("Set-aside changes (refused by the server)").Raw("</h2>");
        h.Table(["Time", "Currency", "Source", "Amount", "Reason"], q.Refused(id).Select(x => new[]
        {
            Html.Cell(Html.Time(x.CreatedAt)), Html.Cell(Currency(x.Type)), Html.Cell(Source(x.ClientType)), Html.Cell(x.Amount),
            Html.Cell(x.Reason),
        }), "none refused");

        h.Tag("h2", "Payout orders");
        // Without a token the table has no buttons; orders are decided on the orders page only.
        OrderTable(h, q.PlayerOrders(id), null);

        h.Tag("h2", "Analytics events of this install");
        // An install without an attribution id gets an empty list and no query, since there is
        // nothing to match its events by. Otherwise only the first page of events is shown.
        EventTable(h, p.Afid.Length == 0 ? [] : q.Events(null, null, p.Afid, 1, PageSize), "no events with this install's attribution id");
        return new OpsPage($"Player {id}", h.ToString(), "players");
    }

    /// <summary>
    /// The difference is what the recorded changes don't explain, 0 when they add up to the
    /// balance. Rounding hides binary fractions: 0.3 - 0.1 would otherwise leave
    /// 0.19999999999999998 and not 0.2.
    /// </summary>
    static IEnumerable<string> BalanceRow(string currency, double balance, double changes) =>
        [Html.Cell(currency), Html.Cell(balance), Html.Cell(changes), Html.Cell(Math.Round(balance - changes, 2))];

    /// <summary>
    /// Values over 24 characters, such as a long device id, get the smaller monospace style.
    /// </summary>
    static void Card(Html h, string label, string value) =>
        h.Raw("<div class=\"card\">").Tag("div", label, "class=\"label\"")
         .Tag("div", value, value.Length > 24 ? "class=\"value long\"" : "class=\"value\"").Raw("</div>");

    /// <summary>
    /// Appends "?page=", so path must not have a query of its own; Events builds its links itself
    /// for that reason. The link texts assume that page 1 holds the newest rows.
    /// </summary>
    static void Pager(Html h, string path, int page, int pages, string anchor)
    {
        if (pages <= 1) return;
        h.Raw("<div class=\"pager\">");
        if (page > 1) h.Link($"{path}?page={page - 1}{anchor}", "< newer");
        h.Tag("span", $"page {page} of {pages}");
        if (page < pages) h.Link($"{path}?page={page + 1}{anchor}", "older >");
        h.Raw("</div>");
    }

    // ---- orders ----

    public OpsPage Orders(OpsRequest r)
    {
        var h = new Html().Tag("h1", "Payout orders");
        string done = r.Http.Request.Query["done"].ToString();
        // A missing or malformed number leaves order at 0. The notice is worded from the query
        // that Decide redirects with, not from the order's record, and any other value of done
        // shows none.
        long.TryParse(r.Http.Request.Query["order"], NumberStyles.None, CultureInfo.InvariantCulture, out long order);
        string? notice = done switch
        {
            "approved" => $"Order {order} approved.",
            "rejected" => $"Order {order} rejected: its price is back in the player's balance.",
            "stale" => $"Nothing done: order {order} is no longer pending.",
            _ => null,
        };
        if (notice is not null) h.Tag("p", notice, done == "stale" ? "class=\"notice error\" id=\"done\"" : "class=\"notice\" id=\"done\"");
        h.Tag("p", state.Settings.AutoSettle
            ? $"Auto-settle is on: a pending order is paid {state.Settings.SettleSeconds} s after it was placed unless decided here first."
            : "Auto-settle is off: every order waits here for a decision.", "class=\"empty\"");

        // Passing the form token is what gives this table its buttons.
        var pending = q.PendingOrders();
        h.Tag("h2", $"Pending ({pending.Count})");
        OrderTable(h, pending, r.Antiforgery);

        h.Tag("h2", "Decisions");
        // Any action other than Approve is shown as rejected, so a third kind of decision would
        // need its own case here.
        h.Table(["Order", "Player", "Decision", "Operator", "Time", "Refunded"], q.RecentActions().Select(x => new[]
        {
            Html.Cell(x.OrderId), Html.LinkCell($"/ops/players/{x.UserId}", x.UserId.ToString(CultureInfo.InvariantCulture)),
            Html.Cell(x.Action == OrderReview.Approve ? "approved" : "rejected"), Html.Cell(x.Operator), Html.Cell(Html.Time(x.At)),
            Html.Cell(x.Refund),
        }), "no decisions yet");
        return new OpsPage("Payout orders", h.ToString(), "orders");
    }

    /// <summary>Orders; with a form token, pending ones get their approve and reject buttons.</summary>
    static void OrderTable(Html h, List<OrderRow> orders, string? antiforgery)
    {
        // The Decide header and its cell depend on the same condition and must stay together, or
        // the columns would no longer line up.
        var headers = new List<string> { "Order", "Player", "Placed", "Country", "Method", "Payee", "Price", "Payout", "State" };
        if (antiforgery is not null) headers.Add("Decide");
        h.Table(headers, orders.Select(o =>
        {
            var cells = new List<string>
            {
                Html.Cell(o.Id), Html.LinkCell($"/ops/players/{o.UserId}", o.UserId.ToString(CultureInfo.InvariantCulture)),
                Html.Cell(Html.Time(o.CreatedAt)), Html.Cell(o.Country), Html.Cell(o.Method),
                Html.Cell($"{o.PayeeName} {o.PayeeAccount}"), Html.Cell($"{Html.Amount(o.InAmount)} {Currency(o.InType)}"),
                Html.Cell(o.OutAmount), Html.Cell(State(o.Status)),
            };
            // The order's status isn't looked at here: given a token, each row gets both buttons,
            // so the caller must pass pending orders only. Table writes cells as raw markup, which
            // lets the forms through.
            if (antiforgery is not null)
                cells.Add(new Html()
                    .PostButton($"/ops/orders/{o.Id}/approve", antiforgery, "Approve", "approve")
                    .PostButton($"/ops/orders/{o.Id}/reject", antiforgery, "Reject", "reject").ToString());
            return cells;
        }), "no orders");
    }

    // ---- events ----

    public OpsPage Events(OpsRequest r)
    {
        string key = r.Http.Request.Query["key"].ToString();
        string dayText = r.Http.Request.Query["day"].ToString();
        bool hasDay = TryDay(dayText, out long day);
        // The number of matching events isn't counted, so the upper bound is a fixed one and not
        // the last page.
        int page = OpsConsole.IntQuery(r.Http, "page", 1, 1, 100_000);
        var names = q.EventNames();

        var h = new Html().Tag("h1", "Analytics events");
        h.Raw("<form class=\"search\" method=\"get\" action=\"/ops/events\"><label for=\"key\">Event</label><select id=\"key\" name=\"key\"><option value=\"\">all</option>");
        // The name is encoded twice over, once as the attribute value and once as text, while the
        // comparison with the requested key uses the plain name.
        foreach (var (name, count) in names)
            h.Raw($"<option value=\"{Html.Encode(name)}\"{(name == key ? " selected" : "")}>").Text($"{name} ({count})").Raw("</option>");
        h.Raw("</select><label for=\"day\">Day (UTC)</label>")
         .Raw($"<input id=\"day\" name=\"day\" type=\"date\" value=\"{(hasDay ? Day(day) : "")}\"><button type=\"submit\" id=\"filter\">Filter</button></form>");
        // A day that can't be read drops the day filter and says so; an empty one means no filter
        // and gets no message.
        if (dayText.Length > 0 && !hasDay) h.Tag("p", $"\"{dayText}\" is not a day (yyyy-MM-dd); showing every day.", "class=\"notice error\"");
        // Null stands for no filter on the event name, the day or the attribution id.
        var rows = q.Events(key.Length > 0 ? key : null, hasDay ? day : null, null, page, PageSize);
        EventTable(h, rows, "no events match");
        // Keeps the filter while paging. The key is escaped so that "a&b" becomes "a%26b" and
        // stays one value; the closing & lets the page number follow directly.
        string query = $"key={Uri.EscapeDataString(key)}&day={(hasDay ? Day(day) : "")}&";
        h.Raw("<div class=\"pager\">");
        if (page > 1) h.Link($"/ops/events?{query}page={page - 1}", "< newer");
        h.Tag("span", $"page {page}");
        // A full page is the sign that more rows may follow; when exactly 50 match, the older page
        // is empty.
        if (rows.Count == PageSize) h.Link($"/ops/events?{query}page={page + 1}", "older >");
        h.Raw("</div>");
        return new OpsPage("Events", h.ToString(), "events");
    }

    /// <summary>
    /// Shared by the events page and the player page, which differ in the text shown for no rows.
    /// </summary>
    static void EventTable(Html h, List<EventRow> rows, string empty) =>
        h.Table(["Id", "Received", "Event", "Type", "Duration", "Attribution id", "Bundle"], rows.Select(e => new[]
        {
            Html.Cell(e.Id), Html.Cell(Html.Time(e.ReceivedAt)), Html.Cell(e.Name), Html.Cell(e.Type), Html.Cell(e.Duration),
            Html.Cell(e.Afid), Html.Cell(e.BundleId),
        }), empty);
}
