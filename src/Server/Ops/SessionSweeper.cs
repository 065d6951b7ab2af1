namespace Pairlink.Server.Ops;

/// <summary>Deletes expired game sessions at start and then every <see cref="ServerSettings.SessionCleanupSeconds"/>,
/// so the session table holds live sessions only.</summary>
public sealed class SessionSweeper : IAsyncDisposable
{
    readonly ServerState state;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public SessionSweeper(ServerState state)
    {
        this.state = state;
        loop = Task.Run(Loop);
    }

    /// <summary>Deletes every session whose expiry has passed; gives how many.</summary>
    public async Task<int> SweepAsync()
    {
        long now = state.Now;
        int removed = await state.Db.WriteAsync((c, tx) =>
            c.Exec("DELETE FROM session WHERE expires_at IS NOT NULL AND expires_at <= $now", tx, ("$now", now)));
        state.Sessions.RemoveExpired(now);
        if (removed > 0) state.Log($"removed {removed} expired session(s)");
        return removed;
    }

    async Task Loop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(state.Settings.SessionCleanupSeconds));
        try
        {
            do
            {
                try { await SweepAsync(); }
                catch (Exception e) when (e is not OperationCanceledException and not ObjectDisposedException)
                {
                    // the next sweep tries again; a failing database shows in /health and the request log
                    state.Log($"session sweep failed: {e.GetType().Name}: {e.Message}");
                }
            } while (await timer.WaitForNextTickAsync(stop.Token));
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await loop;
        stop.Dispose();
    }
}
