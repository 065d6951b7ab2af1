using System.Security.Cryptography;
using System.Text;

namespace Pairlink.Server.Wire;

/// <summary>The request signature: SHA-1 (lower-case hex) of the session token, then the fields sorted by key
/// as key=value joined by "&amp;" (values raw, not encoded), then the signing key. "signature" itself is never
/// part of the content.</summary>
public static class Signing
{
    public static string Content(IEnumerable<KeyValuePair<string, string>> fields, string token)
    {
        var sb = new StringBuilder(token);
        bool first = true;
        foreach (var (k, v) in fields.Where(f => f.Key != "signature").OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (!first) sb.Append('&');
            sb.Append(k).Append('=').Append(v);
            first = false;
        }
        return sb.ToString();
    }

    public static string Compute(IEnumerable<KeyValuePair<string, string>> fields, string token, string signingKey) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(Content(fields, token) + signingKey)));

    /// <summary>Compares a received signature with the expected one in constant time.</summary>
    public static bool Matches(string received, string expected)
    {
        var a = Encoding.ASCII.GetBytes(received);
        var b = Encoding.ASCII.GetBytes(expected);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
