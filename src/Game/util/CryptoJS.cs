using System.Security.Cryptography;
using System.Text;

namespace game;

/// <summary>
/// The game's codec: AES-128 (ECB, PKCS#7) with Base64 text, the SHA-1 request digest, Base64 and hex.
/// The AES key is the build setting "aesKey"; only its first 16 characters are used.
/// </summary>
public static class CryptoJS
{
    private static string? keyValue;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The AES key text; read from the build settings on first use.</summary>
    public static string key
    {
        get => keyValue ??= BuildSettings.Get(BuildSettings.AesKey);
        set => keyValue = value;
    }

    /// <summary>Makes the next use read the key from the build settings again.</summary>
    internal static void ForgetKey() => keyValue = null;

    private static byte[] KeyBytes()
    {
        var k = key;
        if (k.Length < 16) throw new InvalidOperationException("The AES key setting must have at least 16 characters.");
        return Encoding.UTF8.GetBytes(k.Substring(0, 16));
    }

    private static Aes CreateAes()
    {
        var aes = Aes.Create();
        var keyBytes = KeyBytes();
        aes.Key = keyBytes;
        aes.IV = keyBytes; // ignored by ECB
        return aes;
    }

    // Every save of a record enciphers it: the cipher and its buffers are kept, one set a thread, so a save makes
    // no garbage but its Base64 text. ECB carries nothing from one block to the next, so one encryptor serves
    // every call; the padding is added by hand so that the blocks go through it as they stand.
    [ThreadStatic] private static ICryptoTransform? encryptor;
    [ThreadStatic] private static string? encryptorKey;
    [ThreadStatic] private static byte[]? cipherBuffer;

    private static ICryptoTransform Encryptor()
    {
        var k = key;
        if (encryptor != null && encryptorKey == k) return encryptor;
        encryptor?.Dispose();
        using var aes = CreateAes();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.None;
        encryptor = aes.CreateEncryptor();
        encryptorKey = k;
        return encryptor;
    }

    public static string EncryptByAES(string input, int length)
    {
        input ??= "";
        var text = EncryptUtf8ByAES(input, default);
        return length >= 1 && text.Length > length ? text.Substring(0, length) : text;
    }

    /// <summary>AES-128-ECB with PKCS#7 of UTF-8 bytes, as Base64 text (what <see cref="EncryptByAES"/> gives
    /// for the same text).</summary>
    public static string EncryptByAES(ReadOnlySpan<byte> utf8) => EncryptUtf8ByAES(null, utf8);

    /// <summary>Enciphers <paramref name="text"/> when given, else <paramref name="utf8"/>.</summary>
    private static string EncryptUtf8ByAES(string? text, ReadOnlySpan<byte> utf8)
    {
        var transform = Encryptor();
        var plainLength = text != null ? Encoding.UTF8.GetByteCount(text) : utf8.Length;
        var padded = (plainLength / 16 + 1) * 16;
        var buffer = cipherBuffer;
        if (buffer == null || buffer.Length < padded) cipherBuffer = buffer = new byte[Math.Max(padded, 2 * (buffer?.Length ?? 512))];
        if (text != null) Encoding.UTF8.GetBytes(text, buffer);
        else utf8.CopyTo(buffer);
        var pad = (byte)(padded - plainLength);
        buffer.AsSpan(plainLength, pad).Fill(pad);
        transform.TransformBlock(buffer, 0, padded, buffer, 0);
        return Convert.ToBase64String(buffer, 0, padded);
    }

    /// <summary>Base64 decode, decipher, UTF-8 decode. Throws on text that is not Base64, on a bad padding
    /// and on bytes that are not UTF-8.</summary>
    public static string DecryptByAES(string input)
    {
        var cipher = Convert.FromBase64String(input ?? throw new ArgumentNullException(nameof(input)));
        using var aes = CreateAes();
        var plain = aes.DecryptEcb(cipher, PaddingMode.PKCS7);
        return StrictUtf8.GetString(plain);
    }

    /// <summary>SHA-1 of content followed by the key, as 40 lower-case hex digits.</summary>
    public static string HMAC1(string publickey, string content)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(publickey);
            ArgumentNullException.ThrowIfNull(content);
            var digest = SHA1.HashData(Encoding.UTF8.GetBytes(content + publickey));
            return Convert.ToHexStringLower(digest);
        }
        catch (Exception e)
        {
            throw new Exception("SHA1加密出错：" + e.Message, e);
        }
    }

    public static string Base64Encode(string source) => Base64Encode(Encoding.UTF8, source);

    public static string Base64Encode(Encoding encoding, string source)
    {
        try { return Convert.ToBase64String(encoding.GetBytes(source)); }
        catch (Exception) { return source; }
    }

    public static string Base64Decode(string result) => Base64Decode(Encoding.UTF8, result);

    public static string Base64Decode(Encoding encoding, string result)
    {
        try
        {
            var bytes = Convert.FromBase64String(result);
            var strict = (Encoding)encoding.Clone();
            strict.DecoderFallback = DecoderFallback.ExceptionFallback;
            return strict.GetString(bytes);
        }
        catch (Exception) { return result; }
    }

    public static byte[] HexStringToByteArray(string s) => Convert.FromHexString(s.Replace(" ", ""));

    public static string ByteArrayToHexString(byte[] data) => Convert.ToHexString(data);
}
