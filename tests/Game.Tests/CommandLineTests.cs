/*
 * Covers the way from the command line to the exit code. CommandLineTests checks parsing alone,
 * ProgramTests runs Program.Main in this process on a temporary data folder and reads what it
 * leaves there, and SetKeysTests checks which keys --set accepts and how the help shows them. The
 * exit codes are 0 for a good run, 1 for a failed start or script and 2 for a wrong command line.
 * Main works on static state such as the log sink, so the tests put back what they or the run
 * replace.
 */
using game;

namespace Game.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // Values are given both as the next argument and after '='. A setting is split at its
        // first '=', so a=b=c gives a the value b=c, and of two settings for testFun the later one
        // wins. The game URL gains the closing slash it lacks.
        var c = CommandLine.Parse([
            "--headless", "--data-dir", "/tmp/pl", "--seconds", "2.5", "--script", "s.txt", "--editor",
            "--level-file", "/tmp/pl/level.json", "--solve",
            "--game-url", "http://127.0.0.1:5000", "--bi-url=https://bi.example/api/", "--set", "testFun=isOrganic",
            "--set", "a=b=c", "--set", "testFun=none",
        ]);
        Assert.True(c.headless);
        Assert.True(c.editor);
        Assert.True(c.solve);
        Assert.Equal("/tmp/pl/level.json", c.levelFile);
        Assert.Equal("/tmp/pl", c.dataDir);
        Assert.Equal(2.5f, c.seconds);
        Assert.Equal("s.txt", c.script);
        Assert.Equal("http://127.0.0.1:5000/", c.gameUrl);
        Assert.Equal("https://bi.example/api/", c.biUrl);
        Assert.Equal(new Dictionary<string, string> { ["testFun"] = "none", ["a"] = "b=c" }, c.settings);
    }

    [Fact]
    public void NothingGivenMeansAWindowAndTheUsersDataFolder()
    {
        var c = CommandLine.Parse([]);
        Assert.False(c.headless);
        Assert.Null(c.seconds);
        Assert.Null(c.script);
        Assert.EndsWith("Pairlink", c.dataDir);
        Assert.True(Path.IsPathRooted(c.dataDir));
    }

    /// <summary>
    /// The expected message comes first and the rest of the row is the command line. An option is
    /// not taken as the value of the one before it, so --data-dir followed by --headless has no
    /// value, and a blank file name counts as none.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'extra'", "--headless", "extra")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--seconds needs a number of seconds, not 'soon'", "--seconds", "soon")]
    [InlineData("--seconds needs a number of seconds, not '-1'", "--seconds", "-1")]
    [InlineData("--set needs KEY=VALUE, not 'novalue'", "--set", "novalue")]
    [InlineData("--set needs KEY=VALUE, not '=x'", "--set", "=x")]
    [InlineData("--game-url needs an http:// or https:// URL, not 'ftp://x/'", "--game-url", "ftp://x/")]
    [InlineData("--bi-url needs an http:// or https:// URL, not 'localhost'", "--bi-url", "localhost")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--level-file needs a file", "--level-file", " ")]
    public void AWrongCommandLineSaysWhy(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void LogLinesCarryTheTimeTwoTabsAndOneLinePerEntry()
    {
        // The hour is on a 12-hour clock without an AM or PM mark, so 15:06 is written as 03:06. A
        // lone \n folds to a space and \r\n to " | ", which keeps an entry on one line.
        var line = MDebug.FormatSting(new DateTime(2026, 3, 4, 15, 6, 7, 89), MDebug.FoldLines("first\nsecond\r\nthird"));
        Assert.Equal("2026-03-04 03:06:07 089\t\tfirst second | third", line);
    }
}

public class ProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pairlink").FullName;
    /// <summary>
    /// Read when the test object is made, before Main can replace the sink, so that Dispose can
    /// hand later tests the sink they expect.
    /// </summary>
    private readonly Action<Engine.Log.Level, string> keepSink = Engine.Log.Sink;

    public void Dispose()
    {
        Engine.Log.Sink = keepSink;
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AHeadlessRunLeavesTheStoreAndTheLogAndExitsZero()
    {
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "0.2", "--data-dir", dir]));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        Assert.Contains("Pairlink started", File.ReadAllText(Path.Combine(dir, "logs", "game.log")));
    }

    /// <summary>
    /// No --seconds is given, so the script itself has to end the run. A failed expectation gives 1
    /// and a script that gets through gives 0.
    /// </summary>
    [Theory]
    [InlineData("expect-view Prefab/Nothing", 1)]
    [InlineData("wait 0.1\nexpect-no-view Prefab/Nothing", 0)]
    public void AScriptDecidesTheExitCode(string script, int expected)
    {
        var file = Path.Combine(dir, "s.txt");
        File.WriteAllText(file, script);
        Assert.Equal(expected, Program.Main(["--headless", "--script", file, "--data-dir", dir]));
    }

    [Fact]
    public void AStoreFileWithAKeyTwiceIsMovedAsideAndTheGameStarts()
    {
        // Exactly one damaged copy must remain, so the player's old file is kept for inspection
        // while the run goes on and still exits with 0.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"game_music_value": "x", "game_music_value": "y"}""");
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "0.2", "--data-dir", dir]));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.Contains("moved aside", File.ReadAllText(Path.Combine(dir, "logs", "game.log")));
    }

    // The start-up component's first frame (the hub starting the SDKs) fails: that is a failed start too.
    [Theory]
    [InlineData("--seconds", "0.2")]
    [InlineData("--script", "SCRIPT")]
    public void AStartUpFailureInTheFirstFrameExitsOneWithTheMessage(string option, string value)
    {
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "wait 0.1");
        var old = AppFlyerSDK.SdkFactory;
        // The factory is static, so the finally block must restore it, or later starts in this
        // process would fail as well.
        AppFlyerSDK.SdkFactory = _ => throw new InvalidOperationException("attribution exploded");
        try
        {
            // Attribute arguments must be constants, but the script's path depends on this test's
            // folder, so the row says SCRIPT and the path is put in here.
            Assert.Equal(1, Program.Main(["--headless", option, value == "SCRIPT" ? script : value, "--data-dir", dir]));
        }
        finally
        {
            AppFlyerSDK.SdkFactory = old;
        }
        Assert.Contains("attribution exploded", File.ReadAllText(Path.Combine(dir, "logs", "game.log")));
    }

    [Fact]
    public void AWrongOptionExitsTwo() => Assert.Equal(2, Program.Main(["--nope"]));

    [Fact]
    public void AnUnknownSetKeyExitsTwoNamingTheKnownKeysBeforeAnythingStarts()
    {
        var (code, _, error) = Captured(() => Program.Main(["--headless", "--seconds", "0.1", "--data-dir", dir, "--set", "bogusKey=1"]));
        Assert.Equal(2, code);
        Assert.Contains("unknown key 'bogusKey'", error);
        Assert.Contains("testFun", error);
        // A normal headless run leaves prefs.json in this folder, so its absence shows that the
        // key was refused before the store was written.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void HelpListsTheOptionsAndEveryKeyWithItsDefault()
    {
        var (code, output, _) = Captured(() => Program.Main(["--help"]));
        Assert.Equal(0, code);
        Assert.Contains("--data-dir DIR", output);
        Assert.Contains(SetKeys.Help(), output);
    }

    /// <summary>
    /// Runs the action with the console's output and error redirected and returns both texts with
    /// the exit code. Console.Out and Console.Error belong to the whole process, so they are put
    /// back even when the run throws.
    /// </summary>
    private static (int code, string output, string error) Captured(Func<int> run)
    {
        var (keepOut, keepError) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple parts are evaluated from left to right, so run() has finished before the two
            // texts are read. Another order would return empty texts.
            return (run(), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(keepOut);
            Console.SetError(keepError);
        }
    }
}

/// <summary>The keys --set takes: start-up switches (in any case, as start-up reads them), build settings and the
/// embedded server's settings; anything else is a typo to report.</summary>
public class SetKeysTests : IDisposable
{
    /// <summary>
    /// Settings are static, so they are reset before the test as well as after it. The defaults
    /// expected in the help would otherwise depend on what ran earlier.
    /// </summary>
    public SetKeysTests() => GameStatics.Reset();
    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData("testFun")]
    [InlineData("TESTFUN")]
    [InlineData("clockOffsetDays")]
    [InlineData("afStatus")]
    [InlineData("adRewardSeconds")]
    [InlineData("serverCountry")]
    [InlineData("serverSettings")]
    public void AKnownKeyPasses(string key) => SetKeys.Check([key]);

    /// <summary>
    /// A name must match as a whole: serverCountryCode is refused although serverCountry is known.
    /// </summary>
    [Theory]
    [InlineData("bogusKey")]
    [InlineData("AfStatus")]        // build settings are read as spelled
    [InlineData("serverCountryCode")]
    public void AnUnknownKeyIsRefusedWithEveryKnownKey(string key)
    {
        // The valid testFun comes first, so one unknown key is enough to refuse the list, and the
        // message names that key.
        var e = Assert.Throws<UsageException>(() => SetKeys.Check(["testFun", key]));
        Assert.Contains($"'{key}'", e.Message);
        // The samples come from start-up switches, build settings and server settings, so a group
        // left out of the message would show.
        foreach (var known in new[] { "testFun", "skinId", "afStatus", "gameUrl", "serverMoney" }) Assert.Contains(known, e.Message);
    }

    [Fact]
    public void HelpGivesEachKeyItsDefaultButNotTheBuiltInKeys()
    {
        var help = SetKeys.Help();
        Assert.Matches(@"\n  testFun +\[Default\]", help);
        Assert.Matches(@"\n  isSDKDebug +\[false\]", help);
        Assert.Matches(@"\n  afStatus +\[Non-organic\]", help);
        Assert.Matches(@"\n  serverSettleSeconds +\[60\]", help);
        // These keys are still listed, so a user can find and set them, but with a note in place
        // of the default. The second check searches the whole help text, so the value may not
        // appear under another key either.
        foreach (var secret in new[] { BuildSettings.AesKey, BuildSettings.SignKey, "SDKKey", "devKey" })
        {
            Assert.Matches($@"\n  {secret} +\[\(built in, not shown\)\]", help);
            Assert.DoesNotContain(BuildSettings.Get(secret), help);
        }
    }
}
