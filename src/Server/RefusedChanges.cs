namespace Pairlink.Server;

/// <summary>The changes of refused uploads, kept so that an operator sees what a player's game set aside. A batch
/// sent again under the same idempotency key is recorded once.</summary>
static class RefusedChanges
{
    public static Task RecordAsync(ServerState state, long userId, long now, string? key, IReadOnlyList<GameApi.Change> batch,
        IReadOnlyList<(int Index, string Reason)> refused) =>
        state.Db.WriteForPlayerAsync(userId, (c, tx) =>
        {
            foreach (var (index, reason) in refused)
            {
                var ch = batch[index];
                c.Exec("""
                    INSERT INTO refused_change (id, user_id, idempotency_key, change_index, type, client_type, amount, reason, created_at)
                    VALUES ($newid, $u, $key, $i, $t, $ct, $a, $r, $now) ON CONFLICT DO NOTHING
                    """, tx, RowIds.NewId(c, tx, "refused_change"), ("$u", userId), ("$key", key), ("$i", index), ("$t", ch.Type), ("$ct", ch.ClientType), ("$a", ch.Amount),
                    ("$r", reason), ("$now", now));
            }
            return 0;
        });
}
