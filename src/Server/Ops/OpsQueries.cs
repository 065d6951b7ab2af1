/*
 * Runs the operator console's SELECTs and turns their rows into records. Each read goes through
 * Query, which opens a connection, maps every row by column position and returns a finished list.
 * The order of columns in the SQL and the indexes in the mapper must therefore change together.
 * The per-day reads pass through Daily, which gathers day, series and value rows into a
 * DailyFigures; its For method then lays the series out over a list of days, with 0 for gaps.
 */
using System.Globalization;
using System.Data.Common;

namespace Pairlink.Server.Ops;

/// <summary>
/// CreatedAt is in Unix seconds. Money and Chips are 0 for an account that has no balance row.
/// </summary>
public sealed record PlayerRow(long Id, string Udid, string Country, long LoginDays, long CreatedAt, long LastLoginAt,
    double Money, double Chips);

/// <summary>
/// ChangesMoney and ChangesChips are summed from the currency_change rows, while the Money and
/// Chips inside Player come from the balance table, so the two can be set side by side.
/// </summary>
public sealed record PlayerDetail(PlayerRow Player, string BundleId, string Afid, long Version, string DeviceInfo,
    double ChangesMoney, double ChangesChips);

/// <summary>
/// A null ExpiresAt is a session without an expiry, which the session sweep leaves in place.
/// </summary>
public sealed record SessionRow(long CreatedAt, long? ExpiresAt);

public sealed record ChangeRow(long Id, long? UploadId, long? OrderId, string Type, string ClientType, double Amount, long CreatedAt);

public sealed record RefusedRow(long CreatedAt, string Type, string ClientType, double Amount, string Reason);

/// <summary>
/// SettledAt is null while the column is unset; PayeeName and PayeeAccount are empty when the order
/// has no matching payinfo row.
/// </summary>
public sealed record OrderRow(long Id, long UserId, string Udid, long CashId, string Method, string Country, string InType,
    double InAmount, double OutAmount, int Status, long CreatedAt, long? SettledAt, string PayeeName, string PayeeAccount);

/// <summary>
/// Refund is the amount booked back on a rejection and 0 on an approval.
/// </summary>
public sealed record ActionRow(long OrderId, long UserId, string Action, string Operator, long At, double Refund);

public sealed record EventRow(long Id, string Type, string Name, long Duration, string Afid, string BundleId, long ReceivedAt);

/// <summary>Per-day figures: day number (days since 1970 UTC) -> series name -> value.</summary>
public sealed class DailyFigures
{
    public readonly Dictionary<long, Dictionary<string, double>> ByDay = [];

    public void Add(long day, string series, double value)
    {
        // The first value of a day creates its inner dictionary. Values for the same day and
        // series add up: 2 and then 3 give 5.
        if (!ByDay.TryGetValue(day, out var d)) ByDay[day] = d = [];
        d[series] = d.GetValueOrDefault(series) + value;
    }

    /// <summary>The series in name order, with a value (0 where none) for each of <paramref name="days"/>.</summary>
    public List<Series> For(IReadOnlyList<long> days, Func<string, string>? label = null) =>
        ByDay.Values.SelectMany(d => d.Keys).Distinct().Order(StringComparer.Ordinal)
            .Select(name => new Series(label?.Invoke(name) ?? name,
                days.Select(day => ByDay.TryGetValue(day, out var d) ? d.GetValueOrDefault(name) : 0).ToList()))
            .ToList();
}

/// <summary>The console's reads. Nothing here writes; times and days are UTC.</summary>
public sealed class OpsQueries(IStore db)
{
    /// <summary>
    /// The SQL texts below write the same number out as 86400, so that their day numbers agree with
    /// the bounds computed from this constant.
    /// </summary>
    public const int DaySeconds = 86400;

    /// <summary>
    /// The rows are read into a list before the connection is disposed, so callers can use the
    /// result freely; the row function must take its values out of the reader at once and not keep
    /// it.
    /// </summary>
    List<T> Query<T>(string sql, Func<DbDataReader, T> row, params (string, object?)[] ps)
    {
        using var c = db.Open();
        using var cmd = c.Command(sql, null, ps);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }

    static long? NullableLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    /// <summary>
    /// Ends without a WHERE so that callers can append their own clause, which must begin with a
    /// space. The LEFT JOIN keeps accounts without a balance row, and COALESCE spares the mapper a
    /// null.
    /// </summary>
    const string PlayerSelect = """
        SELECT a.id, a.udid, a.country, a.login_days, a.created_at, a.last_login_at,
               COALESCE(b.money, 0), COALESCE(b.chips, 0)
        FROM account a LEFT JOIN balance b ON b.user_id = a.id
        """;

    /// <summary>
    /// Reads columns 0 to 7 in the order of PlayerSelect; the detail query below starts with the
    /// same eight columns so that it can use this too.
    /// </summary>
    static PlayerRow Player(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetDouble(6), r.GetDouble(7));

    /// <summary>Players whose id is <paramref name="search"/> or whose device id contains it; the newest first.</summary>
    public List<PlayerRow> FindPlayers(string search, int limit = 100)
    {
        if (string.IsNullOrWhiteSpace(search))
            return Query(PlayerSelect + " ORDER BY a.id DESC LIMIT $l", Player, ("$l", limit));
        search = search.Trim();
        // Text that is not all digits, or is too large for a long, becomes -1 and leaves the match
        // to the device id. "42" finds player 42 as well as each device id containing 42.
        long id = long.TryParse(search, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        return Query(PlayerSelect + " WHERE a.id = $id OR a.udid LIKE $like ESCAPE '\\' ORDER BY a.id DESC LIMIT $l", Player,
            ("$id", id), ("$like", "%" + EscapeLike(search) + "%"), ("$l", limit));
    }

    /// <summary>
    /// The backslash goes first, or the ones added for % and _ would be doubled. "a_b" becomes
    /// "a\_b", so the underscore matches only itself.
    /// </summary>
    static string EscapeLike(string s) => s.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    public PlayerDetail? Player(long id)
    {
        // The sums are subqueries rather than a join to currency_change, which would repeat the
        // account row for each change.
        var rows = Query("""
            SELECT a.id, a.udid, a.country, a.login_days, a.created_at, a.last_login_at,
                   COALESCE(b.money, 0), COALESCE(b.chips, 0), a.bundle_id, a.afid, a.version, a.device_info,
                   (SELECT COALESCE(SUM(amount), 0) FROM currency_change WHERE user_id = a.id AND type = '1'),
                   (SELECT COALESCE(SUM(amount), 0) FROM currency_change WHERE user_id = a.id AND type = '2')
            FROM account a LEFT JOIN balance b ON b.user_id = a.id WHERE a.id = $id
            """, r => new PlayerDetail(Player(r), r.GetString(8), r.GetString(9), r.GetInt64(10), r.GetString(11),
                r.GetDouble(12), r.GetDouble(13)), ("$id", id));
        // An unknown id gives no row and so null.
        return rows.FirstOrDefault();
    }

    public List<SessionRow> Sessions(long userId) =>
        Query("SELECT created_at, expires_at FROM session WHERE user_id = $u ORDER BY created_at DESC LIMIT 50",
            r => new SessionRow(r.GetInt64(0), NullableLong(r, 1)), ("$u", userId));

    /// <summary>
    /// COUNT without GROUP BY gives one row even when nothing matches, so index 0 exists.
    /// </summary>
    public long ChangeCount(long userId) =>
        Query("SELECT COUNT(*) FROM currency_change WHERE user_id = $u", r => r.GetInt64(0), ("$u", userId))[0];

    /// <summary>One page (from 1) of a player's currency changes, the newest first.</summary>
    public List<ChangeRow> Changes(long userId, int page, int pageSize) =>
        Query("""
            SELECT id, upload_id, order_id, type, client_type, amount, created_at FROM currency_change
            WHERE user_id = $u ORDER BY id DESC LIMIT $l OFFSET $o
            """, r => new ChangeRow(r.GetInt64(0), NullableLong(r, 1), NullableLong(r, 2), r.GetString(3), r.GetString(4),
                r.GetDouble(5), r.GetInt64(6)), ("$u", userId), ("$l", pageSize), ("$o", (long)(Math.Max(page, 1) - 1) * pageSize));

    /// <summary>The player's changes that the server refused (and the game set aside), the newest first.</summary>
    public List<RefusedRow> Refused(long userId) =>
        Query("""
            SELECT created_at, type, client_type, amount, reason FROM refused_change WHERE user_id = $u
            ORDER BY id DESC LIMIT 200
            """, r => new RefusedRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetString(4)), ("$u", userId));

    /// <summary>
    /// An order needs its account to appear at all, but it stays in the list without payee details.
    /// </summary>
    const string OrderSelect = """
        SELECT o.id, o.user_id, a.udid, o.cash_id, o.method, o.country, o.in_type, o.in_amount, o.out_amount, o.status,
               o.created_at, o.settled_at, COALESCE(p.payee_name, ''), COALESCE(p.payee_account_no, '')
        FROM payout_order o JOIN account a ON a.id = o.user_id LEFT JOIN payinfo p ON p.id = o.payinfo_id
        """;

    static OrderRow Order(DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6),
            r.GetDouble(7), r.GetDouble(8), (int)r.GetInt64(9), r.GetInt64(10), NullableLong(r, 11), r.GetString(12), r.GetString(13));

    /// <summary>
    /// Oldest first, unlike the other order lists, so the limit of 500 holds back the newest
    /// orders.
    /// </summary>
    public List<OrderRow> PendingOrders() =>
        Query(OrderSelect + " WHERE o.status = $p ORDER BY o.id LIMIT 500", Order, ("$p", GameApi.StatusPending));

    public List<OrderRow> PlayerOrders(long userId) =>
        Query(OrderSelect + " WHERE o.user_id = $u ORDER BY o.id DESC LIMIT 100", Order, ("$u", userId));

    /// <summary>
    /// The player id comes from the order, as an order_action row is written without one.
    /// </summary>
    public List<ActionRow> RecentActions(int limit = 50) =>
        Query("""
            SELECT x.order_id, o.user_id, x.action, x.operator, x.created_at, x.refund
            FROM order_action x JOIN payout_order o ON o.id = x.order_id ORDER BY x.id DESC LIMIT $l
            """, r => new ActionRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetDouble(5)),
            ("$l", limit));

    /// <summary>Analytics event names with how often each was received, for the filter.</summary>
    public List<(string Name, long Count)> EventNames() =>
        Query("SELECT event_name, COUNT(*) FROM bi_event GROUP BY event_name ORDER BY event_name LIMIT 500",
            r => (r.GetString(0), r.GetInt64(1)));

    /// <summary>Analytics events, the newest first, of one name and/or one day (received, UTC) when given.</summary>
    public List<EventRow> Events(string? name, long? day, string? afid, int page, int pageSize)
    {
        // only the filters given become conditions: every parameter then has a value and so a type
        var where = new List<string> { "1 = 1" };
        // Pages start at 1 and lower numbers count as 1: page 3 of 50 skips 100 rows. The cast to
        // long comes before the multiplication, so a large page number does not overflow an int.
        var ps = new List<(string, object?)> { ("$l", pageSize), ("$o", (long)(Math.Max(page, 1) - 1) * pageSize) };
        // Null means no filter, whereas an empty string is a filter for an empty name.
        if (name is not null) { where.Add("event_name = $n"); ps.Add(("$n", name)); }
        if (afid is not null) { where.Add("appsflyer_id = $af"); ps.Add(("$af", afid)); }
        // The range is half open, so a second belongs to one day only: day 1 runs from 86400 up to
        // but not including 172800.
        if (day is { } d) { where.Add("received_at >= $from AND received_at < $to"); ps.Add(("$from", d * DaySeconds)); ps.Add(("$to", (d + 1) * DaySeconds)); }
        // Only the fixed condition texts above are put into the SQL; the values of the filters
        // travel as parameters.
        return Query($"""
            SELECT id, event_type, event_name, duration, appsflyer_id, bundle_id, received_at FROM bi_event
            WHERE {string.Join(" AND ", where)} ORDER BY id DESC LIMIT $l OFFSET $o
            """, r => new EventRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5),
                r.GetInt64(6)), [.. ps]);
    }

    /// <summary>
    /// The SQL must select day number, series name and value in that order. It can use $from
    /// (seconds) or $fromDay (day number), whichever suits the column it filters on.
    /// </summary>
    DailyFigures Daily(string sql, long fromDay, params (string, object?)[] ps)
    {
        var f = new DailyFigures();
        foreach (var (day, series, value) in Query(sql, r => (r.GetInt64(0), r.GetString(1), r.GetDouble(2)),
                     [("$from", fromDay * DaySeconds), ("$fromDay", fromDay), .. ps]))
            f.Add(day, series, value);
        return f;
    }

    /// <summary>
    /// Whole-number division gives the day: 172799 / 86400 is 1, and 172800 / 86400 is 2.
    /// </summary>
    public DailyFigures NewPlayers(long fromDay) =>
        Daily("SELECT created_at / 86400, 'new', COUNT(*) FROM account WHERE created_at >= $from GROUP BY created_at / 86400", fromDay);

    /// <summary>
    /// login_day already stores day numbers, so this compares with $fromDay and needs no division.
    /// </summary>
    public DailyFigures ActivePlayers(long fromDay) =>
        Daily("SELECT day, 'active', COUNT(*) FROM login_day WHERE day >= $fromDay GROUP BY day", fromDay);

    /// <summary>Credits of one currency ("1" cash, "2" coins) per day and source; a rejected order's refund is
    /// no grant and is left out.</summary>
    public DailyFigures Granted(string type, long fromDay) =>
        Daily("""
            SELECT created_at / 86400, client_type, SUM(amount) FROM currency_change
            WHERE type = $t AND amount > 0 AND client_type <> $cash AND created_at >= $from
            GROUP BY created_at / 86400, client_type
            """, fromDay, ("$t", type), ("$cash", GameApi.CashSource));

    public DailyFigures AdRevenue(long fromDay) =>
        Daily("""
            SELECT created_at / 86400, type, SUM(revenue) FROM ad_revenue WHERE created_at >= $from
            GROUP BY created_at / 86400, type
            """, fromDay);

    /// <summary>
    /// The status is cast to text because it serves as the series name. Orders count under the day
    /// they were created, so a past day's figures shift when one of its orders is decided later.
    /// </summary>
    public DailyFigures OrdersByState(long fromDay) =>
        Daily("""
            SELECT created_at / 86400, CAST(status AS TEXT), COUNT(*) FROM payout_order WHERE created_at >= $from
            GROUP BY created_at / 86400, status
            """, fromDay);

    /// <summary>For each "level_N" event, the share of the players seen by the analytics login (by attribution id)
    /// that reported it, in level order.</summary>
    public List<(int Level, double Share, long Players)> LevelFunnel()
    {
        long players = Query("SELECT COUNT(DISTINCT appsflyer_id) FROM bi_login", r => r.GetInt64(0))[0];
        // The escaped underscore matches literally, and the LIKE ensures the six characters that
        // AsSpan skips. "level_12" gives 12, while "level_" and "level_12b" do not parse and are
        // dropped. Sorting by the number puts 2 before 10, which sorting by name would not.
        var levels = Query("""
            SELECT event_name, COUNT(DISTINCT appsflyer_id) FROM bi_event WHERE event_name LIKE 'level\_%' ESCAPE '\'
            GROUP BY event_name
            """, r => (Name: r.GetString(0), Players: r.GetInt64(1)))
            .Select(x => (Ok: int.TryParse(x.Name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n), Level: n, x.Players))
            .Where(x => x.Ok).OrderBy(x => x.Level).ToList();
        // Events can come from more players than the login table knows, so the larger count is the
        // base and no share exceeds 1. With 80 logins and 100 players at level 1, the base is 100
        // and a level reached by 50 gets 0.5. DefaultIfEmpty lets Max work when there are no
        // levels.
        long total = Math.Max(players, levels.Select(x => x.Players).DefaultIfEmpty(0).Max());
        return levels.Select(x => (x.Level, total == 0 ? 0 : (double)x.Players / total, x.Players)).ToList();
    }
}
