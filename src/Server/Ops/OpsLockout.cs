using System.Collections.Concurrent;

namespace Pairlink.Server.Ops;

/// <summary>Counts failed console logins per client address: after <see cref="MaxFailures"/> failures within
/// <see cref="Window"/> the address is locked out for <see cref="LockTime"/>, the right password included, so that
/// the password cannot be guessed by trying.</summary>
public sealed class OpsLockout(TimeProvider clock)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(15);

    sealed class Record
    {
        public readonly Queue<DateTimeOffset> Failures = new();
        public DateTimeOffset LockedUntil = DateTimeOffset.MinValue;
    }

    readonly ConcurrentDictionary<string, Record> records = new(StringComparer.Ordinal);

    /// <summary>When the address may try again, or null when it may now.</summary>
    public DateTimeOffset? LockedUntil(string address)
    {
        if (!records.TryGetValue(address, out var r)) return null;
        lock (r) return r.LockedUntil > clock.GetUtcNow() ? r.LockedUntil : null;
    }

    /// <summary>Notes a failure; true when it locked the address out.</summary>
    public bool Fail(string address)
    {
        var r = records.GetOrAdd(address, _ => new Record());
        var now = clock.GetUtcNow();
        lock (r)
        {
            while (r.Failures.Count > 0 && r.Failures.Peek() <= now - Window) r.Failures.Dequeue();
            r.Failures.Enqueue(now);
            if (r.Failures.Count < MaxFailures) return false;
            r.Failures.Clear();
            r.LockedUntil = now + LockTime;
            return true;
        }
    }

    public void Succeed(string address) => records.TryRemove(address, out _);
}
