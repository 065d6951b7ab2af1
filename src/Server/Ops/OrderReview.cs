namespace Pairlink.Server.Ops;

/// <summary>An operator's approval or rejection of a pending payout order. Each runs in one write: the order must
/// still be pending (so two operators, or a double press, act on it once), its state changes, a rejection books
/// the price back to the player, and the action is recorded with the operator and the time.</summary>
public static class OrderReview
{
    /// <summary>The state of an order an operator rejected (its price is back in the player's balance).</summary>
    public const int StatusRejected = PayoutOrders.Rejected;

    public const string Approve = "approve";
    public const string Reject = "reject";

    /// <summary>Approves (the order is paid) or rejects (the price is refunded) order <paramref name="orderId"/>.
    /// Gives the refunded amount (0 on approval); <see cref="OrderNotPendingException"/> when the order is not
    /// pending or does not exist.</summary>
    public static Task<double> DecideAsync(ServerState state, long orderId, string action, string operatorName)
    {
        if (action is not (Approve or Reject)) throw new ArgumentOutOfRangeException(nameof(action), action, "approve or reject");
        long now = state.Now;
        return state.Db.WriteForOrderAsync(orderId, (c, tx) =>
        {
            using (var cmd = c.Command("""
                UPDATE payout_order SET status = $s, settled_at = $now WHERE id = $o AND status = $pending
                RETURNING id
                """, tx, ("$s", action == Approve ? GameApi.StatusSettled : StatusRejected), ("$now", now), ("$o", orderId),
                ("$pending", GameApi.StatusPending)))
            using (var r = cmd.ExecuteReader())
                if (!r.Read()) throw new OrderNotPendingException(orderId);
            var (userId, refund) = action == Reject ? PayoutOrders.RefundPrice(c, tx, orderId, now) : (0L, 0.0);
            c.Exec("""
                INSERT INTO order_action (id, order_id, action, operator, refund, created_at) VALUES ($newid, $o, $a, $op, $r, $now)
                """, tx, RowIds.NewId(c, tx, "order_action"), ("$o", orderId), ("$a", action), ("$op", operatorName), ("$r", refund), ("$now", now));
            state.Log($"operator {operatorName}: order {orderId} {(action == Approve ? "approved" : "rejected")}" +
                      (refund != 0 ? $", {Html.Amount(refund)} back to player {userId}" : ""));
            return refund;
        });
    }
}

public sealed class OrderNotPendingException(long orderId)
    : Exception($"order {orderId} is not pending (it was settled, decided or does not exist)")
{
    public long OrderId { get; } = orderId;
}
