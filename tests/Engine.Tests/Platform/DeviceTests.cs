/*
 * Checks what Device reports about the machine and its language, and which links
 * Application.OpenURL hands to a launcher. Both classes keep their state in static members, so
 * tests replace the file list, environment lookup or launcher with their own, and the constructor
 * and Dispose reset Device around each test. Files go into a temporary directory that belongs to
 * the one test instance and is deleted with it.
 */
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.PlatformFacts;

public sealed class DeviceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("device-tests-").FullName;

    public DeviceTests() => Device.ResetForTests();

    public void Dispose()
    {
        Device.ResetForTests();
        // The launcher outlives the test because it is static. Leaving one that throws makes a
        // later test fail if it opens a link without setting its own.
        Application.urlLauncher = (_, _) => throw new InvalidOperationException("no launching in tests");
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void IdentifierIsAKeyedHashOfTheMachineIdAndStable()
    {
        var file = Path.Combine(dir, "machine-id");
        File.WriteAllText(file, "0123456789abcdef0123456789abcdef\n");
        // The first path does not exist, so the lookup has to go on to the next one. The file ends
        // in a newline, yet the id must equal the hash of the bare text.
        Device.machineIdFiles = [Path.Combine(dir, "missing"), file];
        var id = Device.uniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(Device.IdentifierFromMachineId("0123456789abcdef0123456789abcdef"), id);
        Assert.DoesNotContain("0123456789abcdef", id); // the raw machine id never shows through
        // The two machine ids differ only in their last digit.
        Assert.NotEqual(Device.IdentifierFromMachineId("0123456789abcdef0123456789abcdee"), id);
        // After the reset the id has to be worked out again from the file, so the comparison tests
        // more than a remembered value.
        Device.ResetForTests();
        Device.machineIdFiles = [file];
        Assert.Equal(id, Device.uniqueIdentifier);
    }

    [Fact]
    public void WithoutAMachineIdARandomIdIsKeptInThePreferenceStore()
    {
        var prefsFile = Path.Combine(dir, "prefs.json");
        File.WriteAllText(Path.Combine(dir, "blank-id"), "00000000000000000000000000000000\n");
        Device.machineIdFiles = [Path.Combine(dir, "blank-id"), Path.Combine(dir, "missing")];
        using (new TestClock.LogCapture())
        {
            var beforeStore = Device.uniqueIdentifier; // no store yet: this run's id, not cached
            Prefs.Open(prefsFile);
            var id = Device.uniqueIdentifier;
            // The id handed out before the store was open must be the one that is then saved, so
            // it does not change in the middle of a run.
            Assert.Equal(beforeStore, id);
            Assert.False(string.IsNullOrEmpty(id));
            // A second PreferenceStore reads the file from disk, which shows that the id was
            // written without the test asking for a save.
            Assert.Equal(id, new PreferenceStore(prefsFile).GetString(Device.FallbackIdentifierKey));

            Device.ResetForTests();
            // With only a missing file listed, the preference file is the one place the same id
            // can come from.
            Device.machineIdFiles = [Path.Combine(dir, "missing")];
            Prefs.Open(prefsFile);
            Assert.Equal(id, Device.uniqueIdentifier); // the next run finds it again
        }
    }

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign do not affect the result,
    /// while for Chinese the region picks the script. An empty LC_ALL counts as unset, so the next
    /// variable decides.
    /// </summary>
    [Theory]
    [InlineData(null, null, "en_US.UTF-8", SystemLanguage.English)]
    [InlineData(null, null, "pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData(null, null, "id_ID", SystemLanguage.Indonesian)]
    [InlineData(null, null, "zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData(null, null, "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData(null, null, "C.UTF-8", SystemLanguage.English)]
    [InlineData(null, null, "xx_YY", SystemLanguage.Unknown)]
    [InlineData("pt_PT.UTF-8", "de_DE", "en_US", SystemLanguage.Portuguese)] // LC_ALL wins
    [InlineData("", "de_DE.UTF-8", "en_US", SystemLanguage.German)] // then LC_MESSAGES
    public void SystemLanguageFromTheLocaleVariables(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Device.environment = name => variables.GetValueOrDefault(name);
        Assert.Equal(expected, Device.systemLanguage);
        // The override must win even though the language has already been read once.
        Device.systemLanguageOverride = SystemLanguage.Indonesian;
        Assert.Equal(SystemLanguage.Indonesian, Device.systemLanguage);
    }

    [Fact]
    public void LanguageNumbersAreTheEngineNumbers()
    {
        // The numeric values are fixed here, so inserting or reordering enum members in a way that
        // shifts them fails the test.
        Assert.Equal(new[] { 0, 10, 20, 28, 40, 41, 42 }, new[] { SystemLanguage.Afrikaans, SystemLanguage.English,
            SystemLanguage.Indonesian, SystemLanguage.Portuguese, SystemLanguage.ChineseSimplified,
            SystemLanguage.ChineseTraditional, SystemLanguage.Unknown }.Select(l => (int)l));
    }

    [Fact]
    public void DescriptiveFactsAreNeverEmpty()
    {
        Assert.False(string.IsNullOrWhiteSpace(Device.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(Device.deviceName));
        Assert.Contains("bit", Device.operatingSystem);
        // Build metadata, which semantic versioning puts after a plus sign, must not appear in the
        // version.
        Assert.DoesNotContain("+", Device.appVersion);
        Assert.False(Device.platformIsAndroid);
    }

    /// <summary>
    /// Matching a scheme is not enough: one row has https but no host, and another starts as a
    /// valid link but contains a line break. Scheme names count in either case, as the upper-case
    /// FILE row shows.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:/home/user/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("https://")]
    [InlineData("example.com")]
    [InlineData("https://example.com/\nrm -rf /")]
    [InlineData("")]
    public void OpenUrlRefusesAnythingButWebAndMailLinks(string url)
    {
        var launched = 0;
        Application.urlLauncher = (_, _) => launched++;
        using var log = new TestClock.LogCapture();
        Assert.False(Application.OpenURL(url));
        Assert.Equal(0, launched);
        // A refusal returns false and writes one log line; it does not throw.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The argument is the link in normalised form: spaces become %20, a bare host gains a slash,
    /// and the semicolon stays inside the one argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/help?q=a b;rm -rf ~", "https://example.com/help?q=a%20b;rm%20-rf%20~")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("mailto:help@example.com?subject=Hi there", "mailto:help@example.com?subject=Hi%20there")]
    public void OpenUrlPassesTheLinkAsOneArgument(string url, string expected)
    {
        var calls = new List<(string program, string argument)>();
        Application.urlLauncher = (program, argument) => calls.Add((program, argument));
        Assert.True(Application.OpenURL(url));
        var (program, argument) = Assert.Single(calls);
        Assert.Equal(expected, argument);
        // The program name is checked on Linux only; on other systems just the argument counts.
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", program);
    }
}
