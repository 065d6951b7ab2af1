/*
 * Checks the store of enciphered values and the player record that is kept in it.
 * CacheManagerTests writes and reads single values through fx.Cache and looks beneath it with
 * Prefs and CryptoJS to see what text is really stored. RecordTests works one level up:
 * BaseData.ReadData loads or makes a UserData and applies the change of day, and Save writes it
 * under the key PlayerGameData. Both classes take the store, the captured log lines and the
 * settable date from a GameFixture made for each test and disposed after it. The last class tests
 * two small record types that need no store.
 */
using System.Text.Json.Nodes;
using Engine.Storage;
using game;
using game.managers;

namespace Game.Tests;

public class CacheManagerTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A read with a default also writes: the missing key gets the default, enciphered, and later
    /// reads return that stored value. So the second read of "s" gives "d" although its own default
    /// is "other".
    /// </summary>
    [Fact]
    public void ReadingAMissingKeyStoresTheDefaultEnciphered()
    {
        Assert.Equal(1f, fx.Cache.GetFloat("game_music_value", 1));
        Assert.True(Prefs.HasKey("game_music_value"));
        Assert.NotEqual("1", Prefs.GetString("game_music_value"));
        Assert.Equal("1", CryptoJS.DecryptByAES(Prefs.GetString("game_music_value")));
        Assert.Equal(42, fx.Cache.GetInt("n", 42));
        Assert.Equal("42", CryptoJS.DecryptByAES(Prefs.GetString("n")));
        Assert.Equal("d", fx.Cache.GetString("s", "d"));
        Assert.Equal("d", fx.Cache.GetString("s", "other"));
    }

    /// <summary>
    /// Null is stored as the empty text, so the key exists afterwards and the default "x" is not
    /// used. The integer is -(2^53 + 1), which a double cannot hold exactly, so it comes back whole
    /// only if no step on the way turns it into a double.
    /// </summary>
    [Fact]
    public void ValuesRoundTripAndNullIsTheEmptyText()
    {
        fx.Cache.SetString("k", null);
        Assert.Equal("", fx.Cache.GetString("k", "x"));
        fx.Cache.SetInt("i", -9007199254740993L);
        Assert.Equal(-9007199254740993L, fx.Cache.GetInt("i", 0));
        fx.Cache.SetFloat("f", 0.35f);
        Assert.Equal(0.35f, fx.Cache.GetFloat("f", 1));
        fx.Cache.SetJson("j", JsonNode.Parse("{\"username\":\"x\",\"account\":\"y\"}"));
        Assert.Equal("y", fx.Cache.GetJSON("j")!["account"]!.GetValue<string>());
    }

    [Fact]
    public void ARecordIsStoredAsItsSerializedText()
    {
        var big = new UserData { nickName = "名字 \"quoted\" " + new string('x', 6000), level = 7 };
        var small = new UserData { nickName = "ü", gold = 12.5 };
        // the long record first: what the kept buffer held before must not reach the shorter one
        fx.Cache.SetRecord("r", big, typeof(UserData));
        fx.Cache.SetRecord("r", small, typeof(UserData));
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(small, GameTools.RecordJson), fx.Cache.GetString("r", ""));
        var read = System.Text.Json.JsonSerializer.Deserialize<UserData>(fx.Cache.GetString("r", ""), GameTools.RecordJson)!;
        Assert.Equal(("ü", 12.5), (read.nickName, read.gold));
    }

    /// <summary>
    /// Unlike the reads with a default, GetJSON leaves a missing key missing. An empty stored text
    /// also reads as null, although its key exists.
    /// </summary>
    [Fact]
    public void GetJsonDoesNotCreateAMissingKey()
    {
        Assert.Null(fx.Cache.GetJSON("DotReportData"));
        Assert.False(fx.Cache.HasKey("DotReportData"));
        fx.Cache.SetString("empty", "");
        Assert.Null(fx.Cache.GetJSON("empty"));
    }

    /// <summary>
    /// Deleting a key that was never set must not throw. Key "b" is still present when DeletAll
    /// runs, so the empty store at the end is the work of that call.
    /// </summary>
    [Fact]
    public void DeleteKeyAndDeletAll()
    {
        fx.Cache.SetString("a", "1");
        fx.Cache.SetString("b", "2");
        fx.Cache.DeleteKey("a");
        fx.Cache.DeleteKey("never");
        Assert.False(fx.Cache.HasKey("a"));
        fx.Cache.DeletAll();
        Assert.Empty(Prefs.Store.Keys);
    }

    /// <summary>
    /// A row is a stored text, the read to try and the default it must fall back to. "seven" and
    /// "loud" decipher well and fail only as numbers. The integer rows expect 5L because GetInt
    /// returns a long, and a boxed long does not equal a boxed int.
    /// </summary>
    public static TheoryData<string, Func<CacheManager, object>, object> DamagedValues => new()
    {
        { "not base64 %%", c => c.GetString("key1", "dflt"), "dflt" },
        { CipherWithOtherKey("7"), c => c.GetInt("key1", 5), 5L },
        { CryptoJS.EncryptByAES("seven", -1), c => c.GetInt("key1", 5), 5L },
        { CryptoJS.EncryptByAES("loud", -1), c => c.GetFloat("key1", 1), 1f },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValueReadsAsMissingWithOneLogLine(string stored, Func<CacheManager, object> read, object expected)
    {
        // Written through Prefs, past the cache's own enciphering, so that the damaged text is
        // stored exactly as given.
        Prefs.SetString("key1", stored);
        Assert.Equal(expected, read(fx.Cache));
        Assert.Single(fx.Lines, l => l.Contains("key1"));
        // The default has replaced the damaged text, so a later read finds a good value: for the
        // second row the stored text now deciphers to "5".
        Assert.Equal(expected.ToString(), CryptoJS.DecryptByAES(Prefs.GetString("key1")));
    }

    /// <summary>
    /// Two steps can fail: "garbage" does not decipher, while "{not json" deciphers but does not
    /// parse. Both give null and a log line that names the key.
    /// </summary>
    [Fact]
    public void ADamagedJsonValueReadsAsNothing()
    {
        Prefs.SetString("DotReportData", "garbage");
        Assert.Null(fx.Cache.GetJSON("DotReportData"));
        fx.Cache.SetString("cashoutUserInfo", "{not json");
        Assert.Null(fx.Cache.GetJSON("cashoutUserInfo"));
        Assert.Contains(fx.Lines, l => l.Contains("DotReportData"));
        Assert.Contains(fx.Lines, l => l.Contains("cashoutUserInfo"));
    }

    /// <summary>
    /// Enciphers under a different key by swapping the static CryptoJS.key for the call. The
    /// finally block restores it even when the call throws; otherwise whatever ran next would go on
    /// with the wrong key.
    /// </summary>
    internal static string CipherWithOtherKey(string value)
    {
        var old = CryptoJS.key;
        try
        {
            CryptoJS.key = "another-key-0000";
            return CryptoJS.EncryptByAES(value, -1);
        }
        finally
        {
            CryptoJS.key = old;
        }
    }
}

public class RecordTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    private UserData Read() => BaseData.ReadData<UserData>();

    /// <summary>
    /// Reads the saved text straight from the cache instead of through ReadData, so that looking at
    /// it cannot apply the change of day or make a new record.
    /// </summary>
    private UserData Stored()
    {
        Assert.True(fx.Cache.TryRead("PlayerGameData", out var text, out _));
        return System.Text.Json.JsonSerializer.Deserialize<UserData>(text, GameTools.RecordJson)!;
    }

    /// <summary>
    /// With nothing stored, ReadData makes a record dated by the fixture's day and saves it at
    /// once: Stored finds it although the test never calls Save.
    /// </summary>
    [Fact]
    public void ANewRecordIsAFirstDayRecord()
    {
        var user = Read();
        Assert.Equal(("2024-03-03", "2024-03-03", "2024-03-03"), (user.createTime, user.currentTime, user.dayStr));
        Assert.Equal((1, 3, 5.0, 3, true, 1L), (user.level, user.skinId, user.strength, user.scratch, user.isFristDay, user.loginDay));
        Assert.Equal("2024-03-03", fx.Cache.GetString("currentRestTime", ""));
        Assert.Equal(1L, Stored().loginDay);
    }

    /// <summary>
    /// A second read on the same day changes nothing. The next day raises loginDay to 2 and puts
    /// the daily values back (strength 9 to 5, turntableCount 4 to 0) but keeps createTime. Going
    /// back a day raises loginDay again, to 3, so the dates are compared for being different, not
    /// for being later.
    /// </summary>
    [Fact]
    public void TheRolloverRunsOncePerDayAndAgainWhenTheDateMovesBack()
    {
        var user = Read();
        user.turntableCount = 4;
        user.strength = 9;
        user.gold2 = 12;
        user.Save();

        user = Read();
        Assert.Equal((1L, 4, 9.0, 12.0), (user.loginDay, user.turntableCount, user.strength, user.gold2));

        fx.Today = fx.Today.AddDays(1);
        user = Read();
        Assert.Equal((2L, 0, 5.0, 0.0, false), (user.loginDay, user.turntableCount, user.strength, user.gold2, user.isFristDay));
        Assert.Equal("2024-03-03", user.createTime);

        fx.Today = fx.Today.AddDays(-1);
        user = Read();
        Assert.Equal(3L, user.loginDay);
        Assert.Equal("2024-03-03", user.currentTime);
    }

    /// <summary>
    /// Only the row with a rating of 5 keeps its index and flag over the change of day; 4 and 0
    /// both fall back to 0 and 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 5, 1)]
    [InlineData(4, 1, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    public void ARatingOfFiveSurvivesTheDailyReset(int appraiseIndex, int isAppraise, int keptIndex, int keptFlag)
    {
        var user = Read();
        user.appraiseIndex = appraiseIndex;
        user.isAppraise = isAppraise;
        user.Save();
        fx.Today = fx.Today.AddDays(1);
        user = Read();
        Assert.Equal((keptIndex, keptFlag), (user.appraiseIndex, user.isAppraise));
    }

    [Fact]
    public void ASavedRecordReadsBackWithEveryFieldEqual()
    {
        var user = Read();
        user.nickName = "n";
        // Larger than an int can hold, so the id must stay a long on the way through the store.
        user.userId = 82961321191;
        user.money = 12.34;
        user.propList.Add(new PropData { id = 10000, num = 2 });
        user.taskList.Add(new CashOutTask { id = 3, amount = 2, countTime = 1700000000, items = [new CashOutTaskItem { type = 2, num = 5, index = 4 }] });
        user.finishList.Add(new FinishTaskItem { id = 3, cid = 7, time = "2024-03-03", type = 3 });
        user.Save();
        var again = Read();
        var json = System.Text.Json.JsonSerializer.Serialize(user, GameTools.RecordJson);
        Assert.Equal(json, System.Text.Json.JsonSerializer.Serialize(again, GameTools.RecordJson));
        // Pins two key names as they stand in the saved text, odd spelling included; a record
        // saved under one name would not fill a field stored under another.
        Assert.Contains("\"isFristDay\":", json);
        Assert.Contains("\"createTime\":", json);
    }

    /// <summary>
    /// The ways a stored record can be unusable: no base64, another key, a field of the wrong type,
    /// an array in place of an object, and the JSON text null. The last one deserializes to a null
    /// reference without throwing, so catching exceptions alone would miss it.
    /// </summary>
    public static TheoryData<string> DamagedRecords => new()
    {
        "%% not base64 %%",
        CacheManagerTests.CipherWithOtherKey("{\"level\":40}"),
        CryptoJS.EncryptByAES("{\"level\":\"forty\"}", -1),
        CryptoJS.EncryptByAES("[1,2]", -1),
        CryptoJS.EncryptByAES("null", -1),
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedRecordIsReplacedWithALogLineAndWrittenBack(string stored)
    {
        // The day is already marked as seen, yet the replacement must still come out as a
        // first-day record with loginDay 1.
        fx.Cache.SetString("currentRestTime", "2024-03-03");
        Prefs.SetString("PlayerGameData", stored);
        var user = Read();
        Assert.Equal((1, 5.0, 1L), (user.level, user.strength, user.loginDay));
        var line = Assert.Single(fx.Lines, l => l.Contains("PlayerGameData"));
        Assert.Equal(1, Stored().level);

        // The damaged value is kept, as stored, in a side file beside the store that the log line names.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(fx.PrefsFile)!, "prefs.json.PlayerGameData.damaged-*"));
        Assert.Contains(aside, line);
        Assert.Equal(stored, File.ReadAllText(aside));
    }
}

public class PersistedRecordPartsTests
{
    /// <summary>
    /// The sum is held at zero from below: 3 - 5 gives 0, not -2, while 3 + 2 gives a plain 5.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(3, 2, 5)]
    [InlineData(0, -1, 0)]
    public void PropCountNeverGoesBelowZero(int num, int add, int expected)
    {
        var p = new PropData { id = 10000, num = num };
        p.Add(add);
        Assert.Equal(expected, p.num);
    }

    /// <summary>
    /// Set returns the same object, so calls can be chained, and it keeps a negative amount as
    /// given.
    /// </summary>
    [Fact]
    public void CurrencyDataSetReturnsItself()
    {
        var c = new CurrencyData();
        Assert.Same(c, c.Set("2", "501", -50));
        Assert.Equal(("2", "501", -50.0), (c.type, c.client_type, c.amount));
    }
}
