using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Pairlink.Server.Store;

/// <summary>A player's balances and credits of one UTC day, as the tables <c>balance</c> and <c>daily_total</c>
/// hold them (zero where there is no row).</summary>
public readonly record struct PlayerTotals(double Money, double Chips, string Day, double DayMoney, double DayChips);

/// <summary>
/// Reads and adds to the players' running totals. On the SQLite writer's connection the totals of the players it
/// has touched are also kept in memory, so a write reads neither table again: an entry is loaded from the
/// tables on first use and replaced by the values the tables return from each addition, in the same
/// transaction. One process is the only writer of a SQLite file, so nothing else changes those rows; whenever a
/// write or a commit fails, every kept entry is dropped, since the rows may then differ from what was kept, and
/// the tables (the truth) are read again. PostgreSQL connections keep nothing: several servers may share one
/// database. Use an attached connection on one thread only.
/// </summary>
public static class RunningTotals
{
    static readonly ConditionalWeakTable<SqliteConnection, Dictionary<long, PlayerTotals>> kept = new();

    public static void Attach(SqliteConnection c) => kept.AddOrUpdate(c, []);

    public static void Detach(SqliteConnection c) => kept.Remove(c);

    /// <summary>Drops what is kept for <paramref name="c"/>; the next reads go to the tables.</summary>
    public static void Forget(DbConnection c)
    {
        if (Kept(c) is { } totals) totals.Clear();
    }

    static Dictionary<long, PlayerTotals>? Kept(DbConnection c) =>
        c is SqliteConnection s && kept.TryGetValue(s, out var totals) ? totals : null;

    /// <summary>The player's balances and credits of <paramref name="day"/> ("yyyy-MM-dd").</summary>
    public static PlayerTotals Read(DbConnection c, DbTransaction? tx, long userId, string day)
    {
        var totals = Kept(c);
        if (totals != null && totals.TryGetValue(userId, out var t) && t.Day == day) return t;
        var row = c.FirstRow("""
            SELECT COALESCE(b.money, 0), COALESCE(b.chips, 0), COALESCE(d.money, 0), COALESCE(d.chips, 0)
            FROM (SELECT $u AS id) p
            LEFT JOIN balance b ON b.user_id = p.id
            LEFT JOIN daily_total d ON d.user_id = p.id AND d.day = $d
            """, tx, ("$u", userId), ("$d", day))!;
        t = new PlayerTotals(Number(row[0]), Number(row[1]), day, Number(row[2]), Number(row[3]));
        if (totals != null) totals[userId] = t;
        return t;
    }

    /// <summary>Adds to the player's balances; gives the new ones, as stored (read back by the same statement).</summary>
    public static (double Money, double Chips) AddToBalance(DbConnection c, DbTransaction tx, long userId, double money, double chips)
    {
        var row = c.FirstRow("""
            INSERT INTO balance (user_id, money, chips) VALUES ($u, $m, $c)
            ON CONFLICT (user_id) DO UPDATE SET money = balance.money + excluded.money, chips = balance.chips + excluded.chips
            RETURNING money, chips
            """, tx, ("$u", userId), ("$m", money), ("$c", chips))!;
        var (newMoney, newChips) = (Number(row[0]), Number(row[1]));
        if (Kept(c) is { } totals && totals.TryGetValue(userId, out var t))
            totals[userId] = t with { Money = newMoney, Chips = newChips };
        return (newMoney, newChips);
    }

    /// <summary>Adds credits to the player's totals of <paramref name="day"/>.</summary>
    public static void AddToDay(DbConnection c, DbTransaction tx, long userId, string day, double money, double chips)
    {
        var row = c.FirstRow("""
            INSERT INTO daily_total (user_id, day, money, chips) VALUES ($u, $d, $m, $c)
            ON CONFLICT (user_id, day) DO UPDATE SET money = daily_total.money + excluded.money, chips = daily_total.chips + excluded.chips
            RETURNING money, chips
            """, tx, ("$u", userId), ("$d", day), ("$m", money), ("$c", chips))!;
        var (dayMoney, dayChips) = (Number(row[0]), Number(row[1]));
        if (Kept(c) is { } totals && totals.TryGetValue(userId, out var t) && t.Day == day)
            totals[userId] = t with { DayMoney = dayMoney, DayChips = dayChips };
    }

    /// <summary>A REAL column's value (SQLite gives a whole one back as a whole number where no column type
    /// applies, as in a COALESCE).</summary>
    static double Number(object? v) => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
}
