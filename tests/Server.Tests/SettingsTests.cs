/*
 * Checks how ServerSettings is built and how requests are signed, without starting a server.
 * Settings come from Defaults, from a file through Load, or from arguments through
 * FromCommandLine, and Validate rejects combinations that cannot work. The signing tests follow
 * the steps in order: Content builds the text, Compute hashes it with the key, and Verify compares
 * a received value with that digest. They share the key held by TestServer.
 */
using Pairlink.Server;
using Pairlink.Server.Wire;

namespace Server.Tests;

/// <summary>The settings file, its overlay and the command line.</summary>
public class SettingsTests
{
    [Fact]
    public void The_built_in_settings_offer_options_one_to_six_in_each_country_and_a_32_character_key()
    {
        var s = ServerSettings.Defaults();
        s.Validate();
        Assert.Equal(32, s.SigningKey.Length);
        // The range 33 to 126 is visible ASCII without the space.
        Assert.All(s.SigningKey, ch => Assert.InRange(ch, (char)33, (char)126));
        foreach (var (country, methods) in new[] { ("US", "PayPal,Amazon"), ("ID", "DANA,OVO"), ("BR", "PIX,PAGBANK") })
        {
            var list = s.OptionsFor(country);
            Assert.Equal([1, 2, 3, 4, 5, 6], list.Select(o => o.Id));
            Assert.All(list, o => Assert.Equal(methods, o.Method));
            Assert.All(list, o => Assert.True(o.Amount > 0 && o.InAmount > 0 && o.OutAmount > 0 && o.Payouts > 0));
        }
        // Guards against one country's list being a copy of the other's, amounts included.
        Assert.NotEqual(s.OptionsFor("US").Select(o => o.InAmount), s.OptionsFor("ID").Select(o => o.InAmount));
    }

    /// <summary>
    /// Comparing the serialized text covers the nested lists and dictionaries without needing
    /// equality on the settings types. A default changed in only one of the two places fails here.
    /// </summary>
    [Fact]
    public void The_file_beside_the_program_is_the_built_in_one()
    {
        var beside = ServerSettings.Load(Path.Combine(AppContext.BaseDirectory, ServerSettings.FileName));
        var builtIn = ServerSettings.Defaults();
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(builtIn), System.Text.Json.JsonSerializer.Serialize(beside));
    }

    /// <summary>
    /// Shows how deep the overlay goes. A dictionary is merged by key, so DE is added while ID
    /// keeps 62, but the list under a key is replaced whole: ID ends with option 9 alone and US
    /// keeps its six. The trailing comma is accepted as well as the comment.
    /// </summary>
    [Fact]
    public void A_settings_file_overlays_the_built_in_settings_member_by_member()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """
                {
                  // comments are allowed
                  "settleSeconds": 5,
                  "countryCodes": { "DE": 49 },
                  "cashOptions": { "ID": [ {"id": 9, "amount": 1, "in_type": "2", "in_amount": 10, "out_amount": 1, "method": "OVO"} ] },
                }
                """);
            var s = ServerSettings.Load(file);
            Assert.Equal(5, s.SettleSeconds);
            Assert.Equal(ServerSettings.Defaults().SigningKey, s.SigningKey);
            Assert.Equal((49, 62), (s.CountryCodeOf("DE"), s.CountryCodeOf("ID")));
            Assert.Equal([9], s.OptionsFor("ID").Select(o => o.Id));
            Assert.Equal(6, s.OptionsFor("US").Count);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The default file is null, so the values come from the arguments. Country codes are
    /// upper-cased, "--quiet" takes no value, and 0 is a valid session length. A seed with one
    /// number sets the money and leaves the chips at 0; a second number after the comma sets the
    /// chips.
    /// </summary>
    [Fact]
    public void Command_line_options_override_the_settings()
    {
        var s = ServerSettings.FromCommandLine(
        [
            "--urls", "http://127.0.0.1:6001", "--db", "/tmp/x.db", "--signing-key", "k", "--settle-seconds", "7",
            "--session-seconds", "0", "--timestamp-window", "60", "--country", "br", "--country-override", "dev=1=id", "--quiet",
            "--seed-balance", "dev-2=12.5", "--seed-balance", "dev-3=0,4000",
        ], defaultFile: null);
        Assert.Equal((12.5, 0.0, 0.0, 4000.0), (s.BalanceSeeds["dev-2"].Money, s.BalanceSeeds["dev-2"].Chips,
            s.BalanceSeeds["dev-3"].Money, s.BalanceSeeds["dev-3"].Chips));
        Assert.Equal(("http://127.0.0.1:6001", "/tmp/x.db", "k", 7, 0, 60, "BR", false),
            (s.Urls, s.Database, s.SigningKey, s.SettleSeconds, s.SessionSeconds, s.TimestampWindowSeconds, s.DefaultCountry, s.LogRequests));
        // The override is split at its last "=", which lets the device name contain one:
        // "dev=1=id" gives the name "dev=1" and the country ID.
        Assert.Equal("ID", s.CountryOverrides["dev=1"]);
    }

    /// <summary>
    /// Each row is a complete command line. The rows cover a missing value, numbers that are
    /// negative or not numbers, statuses outside the accepted ones, an option that is not accepted,
    /// pairs without "=", an empty key, a seed with three amounts and a settings file that does not
    /// exist. The failure must be a SettingsException, not a parsing or file exception.
    /// </summary>
    [Theory]
    [InlineData("--settle-seconds")]
    [InlineData("--settle-seconds", "-1")]
    [InlineData("--settle-seconds", "ten")]
    [InlineData("--settle-status", "1")]
    [InlineData("--settle-status", "6")]
    [InlineData("--port", "5")]
    [InlineData("--country-override", "nocountry")]
    [InlineData("--signing-key", "")]
    [InlineData("--seed-balance", "dev")]
    [InlineData("--seed-balance", "dev=lots")]
    [InlineData("--seed-balance", "dev=-5")]
    [InlineData("--seed-balance", "dev=1,2,3")]
    [InlineData("--settings", "/nonexistent/file.json")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => ServerSettings.FromCommandLine(args, null));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Settings_that_cannot_work_are_refused()
    {
        var s = ServerSettings.Defaults();
        // The US list already has an option 1, so this one repeats its id.
        s.CashOptions["US"].Add(new CashOption { Id = 1, InType = "1", Method = "PayPal" });
        Assert.Throws<SettingsException>(s.Validate);
        // Starts again from the defaults so that the US change cannot be what makes the second
        // check throw.
        s = ServerSettings.Defaults();
        s.CashOptions["BR"][0].InType = "3";
        Assert.Throws<SettingsException>(s.Validate);
    }
}

/// <summary>The signed content and digest, against texts written out by hand.</summary>
public class SigningTests
{
    /// <summary>
    /// The token stands directly before the fields, with no separator. Fields are sorted by key
    /// alone, which is why "a=2" stays ahead of "a=1" when sent in that order. The signature field
    /// is left out, and values go in unescaped, even when they contain "&amp;" or "=".
    /// </summary>
    public static TheoryData<string, string[], string> Contents => new()
    {
        // token, fields as key=value in sending order, the signed content
        { "T", ["timestamp=1700000000", "page=1"], "Tpage=1&timestamp=1700000000" },
        { "", ["timestamp=1700000000", "page=1"], "page=1&timestamp=1700000000" },
        { "", ["timestamp=5", "b=2", "a_b=3", "a=1", "signature=zzz"], "a=1&a_b=3&b=2&timestamp=5" },
        { "tok", ["timestamp=5", "payee_name=A & B = C", "remark=x+y %20"], "tokpayee_name=A & B = C&remark=x+y %20&timestamp=5" },
        { "", ["timestamp=5"], "timestamp=5" },
        // a key given twice keeps its values in the order given; text beyond ASCII is hashed as UTF-8
        { "", ["b=1", "a=2", "a=1"], "a=2&a=1&b=1" },
        { "tök", ["payee_name=Zoë 北京", "timestamp=5"], "tökpayee_name=Zoë 北京&timestamp=5" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void The_content_is_the_token_then_the_sorted_raw_fields(string token, string[] fields, string content)
    {
        var pairs = fields.Select(f => f.Split('=', 2)).Select(p => KeyValuePair.Create(p[0], p[1])).ToList();
        Assert.Equal(content, Signing.Content(pairs, token));
        // The digest is built here from the expected text, with the key appended at the end, so it
        // does not depend on the code under test.
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(
            System.Text.Encoding.UTF8.GetBytes(content + TestServer.Key)));
        Assert.Equal(expected, Signing.Compute(pairs, token, TestServer.Key));
    }

    /// <summary>
    /// Shared by the data and the test below, so that the signature is made and verified over the
    /// same fields. The signature entry has no effect on the digest.
    /// </summary>
    static readonly KeyValuePair<string, string>[] SignedFields =
        [new("timestamp", "5"), new("balance_list", "W3sidHlwZSI6IjEifV0="), new("signature", "ignored")];

    /// <summary>
    /// Starts from the right signature and spoils it one way at a time: case, length, one digit,
    /// nothing at all, and a non-ASCII last character. The last digit becomes 1 if it was 0 and
    /// otherwise 0, so it differs whatever the digest is.
    /// </summary>
    public static TheoryData<string, bool> ReceivedSignatures()
    {
        string right = Signing.Compute(SignedFields, "tok", TestServer.Key);
        return new()
        {
            { right, true },
            { right.ToUpperInvariant(), false },
            { right[..^1], false },
            { right + "0", false },
            { right[..^1] + (right[^1] == '0' ? '1' : '0'), false },
            { "", false },
            { right[..^1] + "é", false },
        };
    }

    [Theory]
    [MemberData(nameof(ReceivedSignatures))]
    public void A_received_signature_is_verified_as_exactly_the_lower_case_hex_of_the_digest(string received, bool valid)
    {
        Assert.Equal(valid, Signing.Verify(received, SignedFields, "tok", TestServer.Key));
        // Under another token even the right signature must fail, because the token is part of the
        // signed content.
        Assert.False(Signing.Verify(received, SignedFields, "other", TestServer.Key));
    }

    /// <summary>
    /// The expected value is a fixed literal, so a change of algorithm, order or letter case shows
    /// up here even if the computed expectations above changed with it.
    /// </summary>
    [Fact]
    public void The_digest_is_one_sha1_over_content_and_key()
    {
        // SHA-1 of the six characters "abcxyz": an empty field list leaves the token alone as content
        Assert.Equal("0e3bbd26f46012ccec4776d171f314a00c022d98", Signing.Compute([], "abc", "xyz"));
    }
}
