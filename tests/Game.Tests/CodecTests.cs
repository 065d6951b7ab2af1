/*
 * Pins down the text formats of CryptoJS: AES in ECB mode with PKCS7 padding written as Base64, a
 * SHA-1 digest, hex and plain Base64. Round trips alone would miss an error made the same way in
 * both directions, so the cipher is also compared with .NET's own AES and with the openssl tool.
 * The key comes from the build settings, which are shared state, and the fixture surrounds each
 * test.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using game;

namespace Game.Tests;

public class CodecTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Even an empty input is padded to one block of 16 bytes, which is 24 Base64 characters, so
    /// there are always 16 to cut. The short form is the start of the full cipher text and cannot
    /// be deciphered by itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("0123456789abcdef")]
    [InlineData("82961321191")]
    [InlineData("一段比十六个字节长得多的中文文本，用来检查截断")]
    public void EncryptWithLength16IsAlways16Characters(string input)
    {
        Assert.Equal(16, CryptoJS.EncryptByAES(input, 16).Length);
        Assert.StartsWith(CryptoJS.EncryptByAES(input, 16), CryptoJS.EncryptByAES(input, -1));
    }

    /// <summary>
    /// Lengths 0 and -1 both mean the whole cipher text, with no cut.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("hello", -1)]
    [InlineData("{\"level\":3,\"name\":\"ü中\"}", 0)]
    public void FullLengthCipherRoundTrips(string input, int length)
    {
        var cipher = CryptoJS.EncryptByAES(input, length);
        Assert.Equal(0, cipher.Length % 4);
        Assert.Equal(input, CryptoJS.DecryptByAES(cipher));
    }

    /// <summary>
    /// The lengths sit around the 16-byte block. 15 characters still fit one block, while 16
    /// already need a second one, since PKCS7 adds a full block of padding when the text ends on a
    /// block boundary.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(2000)] // longer than the first buffer the cipher keeps
    public void CipherMatchesAnIndependentAesEcbPkcs7(int length)
    {
        var key = Encoding.UTF8.GetBytes(CryptoJS.key[..16]);
        using var aes = Aes.Create();
        aes.Key = key;
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var expected = Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
        // a longer text first, so that what the kept buffer held before cannot leak into a shorter one
        CryptoJS.EncryptByAES(new string('z', length + 40), -1);
        Assert.Equal(expected, CryptoJS.EncryptByAES(text, -1));
        Assert.Equal(expected, CryptoJS.EncryptByAES(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void KeyComesFromTheBuildSettingsAndOnlyItsFirst16CharactersCount()
    {
        var c1 = CryptoJS.EncryptByAES("x", -1);
        // The first 16 characters stay the same here, so the cipher text must too. The next key
        // differs within them, which also shows that a new setting takes effect at once and no
        // earlier key is kept.
        BuildSettings.Apply([new("aesKey", CryptoJS.key + "tail that is ignored")]);
        Assert.Equal(c1, CryptoJS.EncryptByAES("x", -1));
        BuildSettings.Apply([new("aesKey", "ZZZZZZZZZZZZZZZZ")]);
        Assert.NotEqual(c1, CryptoJS.EncryptByAES("x", -1));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block that does not decipher to a valid padding
    [InlineData("QUJD")]                     // three bytes: not a whole block
    public void DecryptRejectsDamagedText(string text)
    {
        Assert.ThrowsAny<Exception>(() => CryptoJS.DecryptByAES(text));
    }

    [Fact]
    public void Hmac1IsSha1OfContentFollowedByKey()
    {
        // The key is the first argument but comes last in the hashed text. Despite the method's
        // name this is a plain SHA-1 in lower-case hex, so replacing it with a standard HMAC would
        // change the result.
        var expected = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("abcxyz")));
        Assert.Equal(expected, CryptoJS.HMAC1("xyz", "abc"));
    }

    [Fact]
    public void Hmac1WrapsFailuresWithItsMessage()
    {
        var e = Assert.ThrowsAny<Exception>(() => CryptoJS.HMAC1("key", null!));
        Assert.StartsWith("SHA1加密出错：", e.Message);
    }

    [Fact]
    public void HexConversions()
    {
        Assert.Equal("0AFF", CryptoJS.ByteArrayToHexString([0x0A, 0xFF]));
        Assert.Equal(new byte[] { 0x0A, 0xFF }, CryptoJS.HexStringToByteArray("0a ff"));
    }

    [Theory]
    [InlineData("abc", "YWJj")]
    [InlineData("中", "5Lit")]
    [InlineData("", "")]
    public void Base64OfText(string text, string base64)
    {
        Assert.Equal(base64, CryptoJS.Base64Encode(text));
        Assert.Equal(text, CryptoJS.Base64Decode(base64));
    }

    /// <summary>
    /// Unreadable input comes back unchanged instead of throwing. The second row needs strict UTF-8
    /// decoding, as a lenient decoder would return a replacement character.
    /// </summary>
    [Theory]
    [InlineData("%%%")]   // not Base64
    [InlineData("/w==")]  // the byte 0xFF is no UTF-8 text
    public void Base64DecodeGivesBackWhatItCannotRead(string text) => Assert.Equal(text, CryptoJS.Base64Decode(text));

    [Fact]
    public void OpensslDeciphersTheGamesCipherText()
    {
        var openssl = FindOnPath("openssl");
        if (openssl == null) return; // the independent .NET check above covers machines without openssl
        // openssl takes the key as hex, so the 16 key bytes become 32 digits.
        var hexKey = Convert.ToHexString(Encoding.UTF8.GetBytes(CryptoJS.key[..16]));
        var psi = new ProcessStartInfo(openssl, $"enc -aes-128-ecb -d -base64 -A -K {hexKey}")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(CryptoJS.EncryptByAES("{\"gold\":12.5,\"名\":1}", -1));
        // openssl reads until its input ends; without this close it would keep waiting and the
        // read below would never return.
        p.StandardInput.Close();
        // Reading to the end before waiting keeps openssl from blocking on a full output pipe.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("{\"gold\":12.5,\"名\":1}", output);
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder has the tool. The split is at
    /// ':', the Unix separator.
    /// </summary>
    internal static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
