using Microsoft.Data.Sqlite;

namespace Pairlink.Server;

/// <summary>
/// The states of a payout order and how an order moves through them. A placed order is pending; once the
/// settle delay has passed, the next order list settles it to the outcome the settings give (paid by default,
/// or failed, returned or rejected, so that every state the client shows can be produced). An operator may
/// set any order to any state at any time.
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
    public static void SettleDue(SqliteConnection c, SqliteTransaction tx, long userId, long now, int outcome) =>
        c.Exec("""
            UPDATE payout_order SET status = $outcome, settled_at = $now
            WHERE user_id = $u AND status = $pending AND settle_at <= $now
            """, tx, ("$outcome", outcome), ("$now", now), ("$u", userId), ("$pending", Pending));

    /// <summary>Sets one order (the newest of all when <paramref name="orderId"/> is null) to
    /// <paramref name="status"/>: an outcome gets its settling time, a pending state loses it. Gives the order's
    /// id, or null when there is no such order.</summary>
    public static Task<long?> SetStatusAsync(ServerState state, long? orderId, int status)
    {
        if (!States.Contains(status))
            throw new ArgumentOutOfRangeException(nameof(status), status, $"an order state is one of {string.Join(", ", States)}");
        var now = state.Now;
        return state.Db.WriteAsync<long?>((c, tx) =>
        {
            var id = orderId ?? c.Scalar("SELECT MAX(id) FROM payout_order", tx) as long?;
            if (id == null) return null;
            var changed = c.Exec("UPDATE payout_order SET status = $s, settled_at = $at WHERE id = $o", tx,
                ("$s", status), ("$at", IsOutcome(status) ? now : null), ("$o", id));
            if (changed == 0) return null;
            state.Log($"operator: order {id} is now in state {status}");
            return id;
        });
    }
}
