using System.Buffers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Pairlink.Server.Wire;

/// <summary>The request signature: SHA-1 (lower-case hex) of the session token, then the fields sorted by key
/// as key=value joined by "&amp;" (values raw, not encoded), then the signing key. "signature" itself is never
/// part of the content.</summary>
public static class Signing
{
    const int DigestLength = 20;

    /// <summary>The text that is signed: the token, then the fields other than the signature as "key=value" joined
    /// by "&amp;", by key in ordinal order (a key given twice in the order given).</summary>
    public static string Content(IEnumerable<KeyValuePair<string, string>> fields, string token)
    {
        var (buffer, length) = RentContent(fields, token, "");
        try { return Encoding.UTF8.GetString(buffer, 0, length); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    public static string Compute(IEnumerable<KeyValuePair<string, string>> fields, string token, string signingKey)
    {
        Span<byte> digest = stackalloc byte[DigestLength];
        Digest(fields, token, signingKey, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Whether <paramref name="received"/> is the signature of the fields, compared in constant time. Every
    /// request is checked here, so the content is hashed from pooled buffers and the hex compared in place, with
    /// no strings made.</summary>
    public static bool Verify(string received, IEnumerable<KeyValuePair<string, string>> fields, string token, string signingKey)
    {
        Span<byte> digest = stackalloc byte[DigestLength];
        Digest(fields, token, signingKey, digest);
        Span<char> expected = stackalloc char[2 * DigestLength];
        Convert.TryToHexStringLower(digest, expected, out _);
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(received.AsSpan()), MemoryMarshal.AsBytes((ReadOnlySpan<char>)expected));
    }

    /// <summary>SHA-1 of the content and the key.</summary>
    static void Digest(IEnumerable<KeyValuePair<string, string>> fields, string token, string signingKey, Span<byte> digest)
    {
        var (buffer, length) = RentContent(fields, token, signingKey);
        try { SHA1.HashData(buffer.AsSpan(0, length), digest); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>The content's UTF-8 followed by <paramref name="suffix"/>'s, written into a pooled buffer the caller
    /// returns: every request is signed over it, so no string is made on the way.</summary>
    static (byte[] buffer, int length) RentContent(IEnumerable<KeyValuePair<string, string>> fields, string token, string suffix)
    {
        var sorted = ArrayPool<(string Key, string Value, int Order)>.Shared.Rent(fields.TryGetNonEnumeratedCount(out int n) ? n : 16);
        int count = 0;
        try
        {
            int length = Encoding.UTF8.GetByteCount(token) + Encoding.UTF8.GetByteCount(suffix);
            foreach (var (k, v) in fields)
            {
                if (k == "signature") continue;
                if (count == sorted.Length)
                {
                    var larger = ArrayPool<(string, string, int)>.Shared.Rent(2 * count);
                    sorted.AsSpan(0, count).CopyTo(larger);
                    ArrayPool<(string, string, int)>.Shared.Return(sorted, clearArray: true);
                    sorted = larger;
                }
                sorted[count] = (k, v, count);
                count++;
                length += Encoding.UTF8.GetByteCount(k) + 1 + Encoding.UTF8.GetByteCount(v) + 1;
            }
            // by key, and in the given order where a key comes twice
            Array.Sort(sorted, 0, count, ByKey.Instance);
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            int at = Encoding.UTF8.GetBytes(token, buffer);
            for (int i = 0; i < count; i++)
            {
                if (i > 0) buffer[at++] = (byte)'&';
                at += Encoding.UTF8.GetBytes(sorted[i].Key, buffer.AsSpan(at));
                buffer[at++] = (byte)'=';
                at += Encoding.UTF8.GetBytes(sorted[i].Value, buffer.AsSpan(at));
            }
            at += Encoding.UTF8.GetBytes(suffix, buffer.AsSpan(at));
            return (buffer, at);
        }
        finally
        {
            ArrayPool<(string, string, int)>.Shared.Return(sorted, clearArray: true);
        }
    }

    sealed class ByKey : IComparer<(string Key, string Value, int Order)>
    {
        public static readonly ByKey Instance = new();

        public int Compare((string Key, string Value, int Order) a, (string Key, string Value, int Order) b)
        {
            int byKey = string.CompareOrdinal(a.Key, b.Key);
            return byKey != 0 ? byKey : a.Order.CompareTo(b.Order);
        }
    }
}
