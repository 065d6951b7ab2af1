using System.Collections.Concurrent;

namespace Pairlink.Server;

/// <summary>
/// The sessions the server has looked up or made, so a request spends no database read on its token. A session
/// row never changes once written and is deleted only when it has expired, so a cached one stays right as long as
/// its expiry is checked on every use; the account's country, which a login may change, is kept per player and
/// replaced by each login. Unknown tokens are not cached (a flood of made-up tokens must not fill it), and past
/// <see cref="MaxSessions"/> entries the cache starts over.
/// </summary>
public sealed class SessionCache
{
    public const int MaxSessions = 100_000;

    /// <summary>The player behind a token and when the token ends (null: never).</summary>
    public readonly record struct Session(long UserId, long? ExpiresAt);

    readonly ConcurrentDictionary<string, Session> byToken = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<long, string> countryOf = new();

    /// <summary>Whether the token is cached; an expired one is dropped and reported as <paramref name="expired"/>.</summary>
    public bool TryGet(string token, long now, out long userId, out string country, out bool expired)
    {
        userId = 0;
        country = "";
        expired = false;
        if (!byToken.TryGetValue(token, out var s) || !countryOf.TryGetValue(s.UserId, out var c)) return false;
        if (s.ExpiresAt <= now)
        {
            byToken.TryRemove(token, out _);
            expired = true;
            return true;
        }
        (userId, country) = (s.UserId, c);
        return true;
    }

    /// <summary>Keeps a session read from or written to the database (after its commit). The country only fills a
    /// gap: a read that raced a login must not put back the country the login replaced.</summary>
    public void Add(string token, long userId, long? expiresAt, string country)
    {
        if (byToken.Count >= MaxSessions)
        {
            byToken.Clear();
            countryOf.Clear();
        }
        countryOf.TryAdd(userId, country);
        byToken[token] = new Session(userId, expiresAt);
    }

    /// <summary>A login has stored the player's country anew.</summary>
    public void SetCountry(long userId, string country) => countryOf[userId] = country;

    /// <summary>Drops the sessions expired at <paramref name="now"/> (the sweep deletes their rows).</summary>
    public void RemoveExpired(long now)
    {
        foreach (var (token, s) in byToken)
            if (s.ExpiresAt <= now) byToken.TryRemove(token, out _);
    }
}
