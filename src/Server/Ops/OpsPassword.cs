/*
 * Turns an operator password into a salted PBKDF2 string and checks a password against such a
 * string. Hash and Verify share Derive, so both run the same derivation. Verify takes salt and
 * iteration count from the stored text, so raising Iterations leaves strings made earlier usable.
 * TryParse decides what counts as a stored hash, for IsHash and Verify alike.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pairlink.Server.Ops;

/// <summary>The operator password as it is kept in the settings: "pbkdf2-sha256$ITERATIONS$SALT$HASH" (salt and
/// hash in Base64), so that the settings file never holds the password itself.</summary>
public static class OpsPassword
{
    const string Scheme = "pbkdf2-sha256";
    const int Iterations = 210_000;
    const int SaltBytes = 16;
    const int HashBytes = 32;

    public static string Hash(string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("the password must not be empty", nameof(password));
        // A fresh salt on each call makes two hashes of the same password differ, so they can be
        // compared only through Verify.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool IsHash(string text) => TryParse(text, out _, out _, out _);

    /// <summary>Whether <paramref name="password"/> is the one <paramref name="hash"/> was made from, compared in
    /// constant time.</summary>
    public static bool Verify(string hash, string password)
    {
        if (!TryParse(hash, out int iterations, out var salt, out var expected)) return false;
        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    static bool TryParse(string text, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = text.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // NumberStyles.None takes digits only: a sign, a space or a separator fails, as does a
        // number too large for an int or below 10,000.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 10_000)
            return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        // Derive gives HashBytes bytes, so a hash of another length could never match.
        return salt.Length >= 8 && hash.Length == HashBytes;
    }
}
