using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Pairlink.Server.Ops;

/// <summary>Logged-in operators, by a random token kept in an HTTP-only cookie. Only the token's hash is held, in
/// memory: a restart logs every operator out.</summary>
public sealed class OpsSessions(TimeProvider clock)
{
    public const string CookieName = "pairlink_ops";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    readonly ConcurrentDictionary<string, (string Operator, DateTimeOffset Expires)> sessions = new(StringComparer.Ordinal);

    /// <summary>Starts a session for <paramref name="operatorName"/> and gives its token.</summary>
    public string Start(string operatorName)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        foreach (var (k, v) in sessions)
            if (v.Expires <= now) sessions.TryRemove(k, out _);
        sessions[Hash(token)] = (operatorName, now + Lifetime);
        return token;
    }

    /// <summary>The operator of a live session, or null.</summary>
    public string? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || !sessions.TryGetValue(Hash(token), out var s)) return null;
        return s.Expires > clock.GetUtcNow() ? s.Operator : null;
    }

    public void End(string? token)
    {
        if (!string.IsNullOrEmpty(token)) sessions.TryRemove(Hash(token), out _);
    }

    static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
