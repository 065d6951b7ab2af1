using System.Data.Common;

namespace Pairlink.Server;

/// <summary>
/// The states of a payout order and how an order moves through them. A placed order is pending; once the
/// settle delay has passed, the next order list settles it to the outcome the settings give (paid by default,
/// or failed, returned or rejected, so that every state the client shows can be produced). An operator may
/// set any order to any state at any time. A rejected order gives its price back, however it was rejected.
/// </summary>
public static class PayoutOrders
{
    public const int Pending = 1;
    public const int Paying = 2;
    public const int Settled = 3;
    public const int Failed = 4;
    public const int Returned = 5;
    public const int OnHold = 103;
    public const int Rejected = 107;

    /// <summary>Every state an order can be in.</summary>
    public static readonly IReadOnlyList<int> States = [Pending, Paying, Settled, Failed, Returned, OnHold, Rejected];

    /// <summary>The states an order ends in; the others are still pending.</summary>
    public static readonly IReadOnlyList<int> Outcomes = [Settled, Failed, Returned, Rejected];

    public static bool IsOutcome(int status) => Outcomes.Contains(status);

    /// <summary>Settles the player's pending orders whose delay has passed to <paramref name="outcome"/>.</summary>
    public static void SettleDue(DbConnection c, DbTransaction tx, long userId, long now, int outcome)
    {
        var due = new List<long>();
        using (var cmd = c.Command("""
            UPDATE payout_order SET status = $outcome, settled_at = $now
            WHERE user_id = $u AND status = $pending AND settle_at <= $now
            RETURNING id
            """, tx, ("$outcome", outcome), ("$now", now), ("$u", userId), ("$pending", Pending)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) due.Add(r.GetInt64(0));
        if (outcome == Rejected)
            foreach (var id in due) RefundPrice(c, tx, id, now);
    }

    /// <summary>Books the price of order <paramref name="orderId"/> back into its player's balance, as the
    /// reverse of the order's own "506" change (the two net to nothing in the history). Gives the player and the
    /// amount.</summary>
    public static (long UserId, double Amount) RefundPrice(DbConnection c, DbTransaction tx, long orderId, long now)
    {
        long userId;
        string inType;
        double price;
        using (var cmd = c.Command("SELECT user_id, in_type, in_amount FROM payout_order WHERE id = $o", tx, ("$o", orderId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return (0, 0);
            (userId, inType, price) = (r.GetInt64(0), r.GetString(1), r.GetDouble(2));
        }
        c.Exec("""
            INSERT INTO currency_change (id, user_id, order_id, type, client_type, amount, created_at)
            VALUES ($newid, $u, $o, $t, $ct, $a, $now)
            """, tx, RowIds.NewId(c, tx, "currency_change"), ("$u", userId), ("$o", orderId), ("$t", inType), ("$ct", GameApi.CashSource), ("$a", price), ("$now", now));
        GameApi.AddToBalance(c, tx, userId, inType == "1" ? price : 0, inType == "2" ? price : 0);
        return (userId, price);
    }

    /// <summary>Sets one order (the newest of all when <paramref name="orderId"/> is null) to
    /// <paramref name="status"/>: an outcome gets its settling time, a pending state loses it. Gives the order's
    /// id, or null when there is no such order.</summary>
    public static async Task<long?> SetStatusAsync(ServerState state, long? orderId, int status)
    {
        if (!States.Contains(status))
            throw new ArgumentOutOfRangeException(nameof(status), status, $"an order state is one of {string.Join(", ", States)}");
        var now = state.Now;
        if (orderId is null)
        {
            using var read = state.Db.Open();
            orderId = read.Scalar("SELECT MAX(id) FROM payout_order", null) as long?;
            if (orderId is null) return null;
        }
        long id = orderId.Value;
        return await state.Db.WriteForOrderAsync<long?>(id, (c, tx) =>
        {
            var stored = c.Scalar("SELECT status FROM payout_order WHERE id = $o", tx, ("$o", id));
            if (stored is null or DBNull) return null;
            var before = Convert.ToInt64(stored, System.Globalization.CultureInfo.InvariantCulture);
            c.Exec("UPDATE payout_order SET status = $s, settled_at = $at WHERE id = $o", tx,
                ("$s", status), ("$at", IsOutcome(status) ? now : null), ("$o", id));
            if (status == Rejected && before != Rejected) RefundPrice(c, tx, id, now);
            state.Log($"operator: order {id} is now in state {status}");
            return id;
        });
    }
}
