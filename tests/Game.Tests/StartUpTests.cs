/*
 * Runs the whole start-up on a scene node, with a GameFixture supplying the store, config tables,
 * resources, clock and log. Start attaches StartUp with optional switches and runs one frame,
 * after which tests read its failure text, the live app and the stored player record. To play a
 * second run, a test resets the fixture and starts again over the data left by the first. The
 * tests cover first and later days, damaged stored data, which start-up survives, and bad settings
 * or tables, which stop it.
 */
using Engine.Platform;
using Engine;
using Engine.Storage;
using game;
using game.managers;

namespace Game.Tests;

public class StartUpTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The pairs play the part of command-line switches. One frame of a sixtieth of a second
    /// follows, and the result is returned even when start-up failed, so callers check its failure
    /// text.
    /// </summary>
    private StartUp Start(params (string key, string value)[] overrides)
    {
        var node = new Node("StartUp");
        node.SetParent(fx.Runtime.SceneRoot);
        var startUp = StartUp.Attach(node, overrides.Select(o => new KeyValuePair<string, string>(o.key, o.value)));
        fx.Run(1f / 60f);
        return startUp;
    }

    /// <summary>
    /// Reads the record back from the cache and not from the live app, so an assertion on it also
    /// proves that the change was saved.
    /// </summary>
    private UserData StoredUser()
    {
        Assert.True(fx.Cache.TryRead("PlayerGameData", out var text, out _));
        return System.Text.Json.JsonSerializer.Deserialize<UserData>(text, GameTools.RecordJson)!;
    }

    [Fact]
    public void AFirstStartOnAnEmptyStoreLeavesAFirstDayRecordAndASecondRunTheSameDayKeepsIt()
    {
        var s = Start();
        Assert.Null(s.failure);
        var user = StoredUser();
        Assert.Equal((1, 5.0, 3, 1L, true), (user.level, user.strength, user.skinId, user.loginDay, user.isFristDay));
        Assert.Equal([(10000, 1), (30000, 1), (20000, 1)], user.propList.Select(p => (p.id, p.num)));
        Assert.Equal("2024-03-03", fx.Cache.GetString("currentRestTime", ""));
        // The id is computed from the device, so the same call repeated here must give the same
        // text.
        Assert.Equal(DeviceTools.GenerateID(8000, 11, null), fx.App.userData.userId);
        Assert.Equal(1f, fx.Cache.GetFloat("game_music_value", 0));
        Assert.Equal(1f, fx.Cache.GetFloat("game_sound_value", 0));

        // Reset drops the running game, and reopening the same prefs file lets the second start
        // find what the first one saved.
        fx.Reset();
        Prefs.Open(fx.PrefsFile);
        s = Start();
        Assert.Null(s.failure);
        // A login day still at 1 and three props show that the second start neither counted a new
        // day nor handed out the starting items again.
        Assert.Equal(1L, StoredUser().loginDay);
        Assert.Equal(3, StoredUser().propList.Count);
    }

    [Fact]
    public void StartUpRunsItsStepsAndLogsTheOnesNotBuiltYet()
    {
        fx.WriteConfig("Global", """[{"key":"game.tile.bubble.limit","value":"4"}]""");
        Start();
        // The fallback passed is 3, so getting 4 proves that the value came from the table written
        // above.
        Assert.Equal(4, ConfigManager.Ins.GetGlobalIntValue("game.tile.bubble.limit", 3));
        // Single also fails if WatchAd was registered twice, which would advance tasks by two for
        // each ad.
        Assert.Same(MsgManager.msgList["WatchAd"].Single()!.Target, fx.App);
        Assert.NotNull(Single<UIManager>.Ins.GetCurrent<game.GameHallView>("Prefab/Modules/GameHall"));
        var order = new[] { "--------配置加载完成-------", "--->aid " };
        // A missing line gives -1, which the first check catches. Comparing the positions with
        // their sorted copy then proves the order.
        var at = order.Select(o => fx.Lines.FindIndex(l => l.Contains(o))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void StartUpMakesTheSoundSourcesAndTheLayersAndSetsTheStoredVolumes()
    {
        // The two volumes differ from each other and from the default of 1, so a mix-up or an
        // ignored setting would show.
        fx.Cache.SetFloat("game_music_value", 0.25f);
        fx.Cache.SetFloat("game_sound_value", 0.75f);
        Start();
        var audio = Single<AudioManager>.Ins;
        Assert.Equal((2, 4), (audio.musicList.Count, audio.effectList.Count));
        Assert.All(audio.musicList.Values, m => Assert.Equal(0.25f, m.source.volume));
        Assert.All(audio.effectList.Values, e => Assert.Equal(0.75f, e.source.volume));
        Assert.Equal(5, Single<UIManager>.Ins.layerlist.Count);
    }

    [Fact]
    public void WatchAdAdvancesTheWatchAdTasks()
    {
        Start();
        // The task needs a single ad, so one message takes its finished count from 0 to 1.
        fx.App.userData.taskList.Add(new CashOutTask { id = 1, items = [new CashOutTaskItem { type = CashOutTaskType.WatchAd, num = 1 }] });
        MsgManager.SendMsg("WatchAd");
        Assert.Equal(1, StoredUser().taskList[0].items[0].finished);
        Assert.Contains(fx.Lines, l => l.EndsWith("看广告回调"));
    }

    [Fact]
    public void TheQueueOfChangesIsRestoredFromTheStore()
    {
        // One amount is written as text and the other as a number; both forms must load, negative
        // values included.
        fx.Cache.SetString("GetPoolData", """[{"type":"2","client_type":"501","amount":"12.5"},{"type":"1","client_type":"508","amount":-0.5}]""");
        Start();
        Assert.Equal([("2", "501", 12.5), ("1", "508", -0.5)], fx.App.countryDataList!.Select(c => (c.type, c.client_type, c.amount)));
    }

    /// <summary>
    /// An empty list, no text at all and a list with stray spaces all give an empty queue without a
    /// log line, unlike damaged text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("[  ]  ")]
    public void AShortQueueTextIsIgnored(string text)
    {
        fx.Cache.SetString("GetPoolData", text);
        Start();
        Assert.Empty(fx.App.countryDataList!);
        Assert.DoesNotContain(fx.Lines, l => l.Contains("GetPoolData"));
    }

    [Fact]
    public void ADamagedQueueTextIsLoggedAndSetAside()
    {
        // The text breaks off inside its first object. The stored queue is put back to an empty
        // list, while the broken text is kept unchanged in the set-aside store so that the entries
        // are not lost.
        fx.Cache.SetString("GetPoolData", "[{\"type\":\"2\",");
        var s = Start();
        Assert.Null(s.failure);
        Assert.Empty(fx.App.countryDataList!);
        Assert.Single(fx.Lines, l => l.Contains("'GetPoolData' is not JSON"));
        Assert.Equal("[]", fx.Cache.GetString("GetPoolData", "x"));
        Assert.Equal("[{\"type\":\"2\",", (string)CurrencyUploadStore.ReadSetAside().Single()!["change"]!);
    }

    [Fact]
    public void ADamagedPlayerRecordDoesNotStopStartUp()
    {
        // Written straight to Prefs, past the cache, so the stored text is not in the form that
        // the cache would have written.
        Prefs.SetString("PlayerGameData", "!!garbage!!");
        fx.Cache.SetString("currentRestTime", "2024-03-03");
        var s = Start();
        Assert.Null(s.failure);
        Assert.Single(fx.Lines, l => l.Contains("PlayerGameData"));
        // A strength of 5 is that of a first start, so a new record has replaced the unreadable
        // one.
        Assert.Equal(5.0, StoredUser().strength);
    }

    [Fact]
    public void ARecordWithNullListsOrEntriesKeepsEverythingElseAndStarts()
    {
        // The null prop entry is dropped and item 10000 keeps its count of 4, while the two
        // missing starting items are added with one each. Null lists come back empty.
        fx.Cache.SetString("PlayerGameData", """{"level":3,"gold":112,"money":3.98,"propList":[null,{"id":10000,"num":4}],"taskList":null,"finishList":null,"createTime":"2024-03-01","currentTime":"2024-03-03"}""");
        fx.Cache.SetString("currentRestTime", "2024-03-03");
        var s = Start();
        Assert.Null(s.failure);
        var user = StoredUser();
        Assert.Equal((3, 112.0, 3.98), (user.level, user.gold, user.money));
        Assert.Equal([(10000, 4), (30000, 1), (20000, 1)], user.propList.Select(p => (p.id, p.num)));
        Assert.Empty(user.taskList);
        Assert.Empty(user.finishList);
    }

    [Fact]
    public void SwitchesFromTheSettingsFileAndTheCommandLine()
    {
        // The file sets level 7 and the Wheel group, and the command line overrides both. Gold,
        // dollar and ADTotal appear in the file alone and must come through from there.
        fx.WriteResource("Settings/startup.json", """{"isCurrency":true,"gold":120,"dollar":3.5,"level":7,"ADTotal":2,"testFun":"Wheel"}""");
        var s = Start(("level", "9"), ("testFun", "isOrganic"), ("gameUrl", "http://127.0.0.1:9/"));
        Assert.Null(s.failure);
        var user = fx.App.userData;
        Assert.Equal((120.0, 3.5, 9, 2), (user.gold, user.money, user.level, user.adTotal));
        Assert.Equal(TestFun.isOrganic, fx.App.testFun);
        Assert.Equal("http://127.0.0.1:9/", BuildSettings.Get("gameUrl"));
    }

    [Fact]
    public void AClockOffsetOnTheCommandLineMakesTheNextStartANewDay()
    {
        Start();
        fx.Reset();
        // Moves the clock from 3 to 4 March. The creation date stays, so the player is no longer
        // on the first day.
        Start(("clockOffsetDays", "1"));
        var user = StoredUser();
        Assert.Equal(("2024-03-03", "2024-03-04", false), (user.createTime, user.currentTime, user.isFristDay));
        Assert.Equal("2024-03-04", fx.Cache.GetString("currentRestTime", ""));
    }

    [Fact]
    public void ClearCacheErasesTheStoreBeforeTheRecordIsRead()
    {
        // A level and date that a new record cannot have: finding level 1 and today's date
        // afterwards shows that the old record was gone before the read.
        var old = new UserData { level = 30, createTime = "2020-01-01" };
        old.Save();
        fx.Cache.SetString("currentRestTime", "2024-03-03");
        Start(("isClearCache", "true"));
        Assert.Equal((1, "2024-03-03", true), (fx.App.userData.level, fx.App.userData.createTime, fx.App.userData.isFristDay));
    }

    [Fact]
    public void TheLanguageSwitch()
    {
        // The device language differs from the switch, so the result shows which of the two wins.
        DeviceTools.systemLanguage = SystemLanguage.German;
        Start(("isSetLanguage", "true"), ("language", "Indonesian"));
        Assert.Equal(SystemLanguage.Indonesian, fx.App.language);
    }

    [Theory]
    [InlineData("testFun", "Sideways")]
    [InlineData("level", "one")]
    [InlineData("isCurrency", "maybe")]
    public void ABadSwitchValueStopsStartUp(string key, string value)
    {
        var s = Start((key, value));
        Assert.Contains(key, s.failure);
        // The start stops before a player record is written, so a mistyped switch leaves no
        // half-made player in the store.
        Assert.False(Prefs.HasKey("PlayerGameData"));
    }

    [Fact]
    public void ABrokenConfigTableStopsStartUpWithTheFileRowAndCell()
    {
        // Rows are counted from 1 in the message, so the second object, whose day is text where a
        // number is needed, is reported as row 2.
        fx.WriteConfig("SignIn", """[{"id":1},{"id":2,"day":"x"}]""");
        var s = Start();
        Assert.Contains("SignIn", s.failure);
        Assert.Contains("row 2, cell 'day'", s.failure);
        Assert.Equal(s.failure, StartUp.lastFailure);
        Assert.Contains(fx.Lines, l => l.Contains("row 2, cell 'day'"));
        // This line belongs to a step after the tables are loaded, so its absence shows that
        // start-up went no further.
        Assert.DoesNotContain(fx.Lines, l => l.Contains("--->aid"));
    }

    [Fact]
    public void AMissingGameSettingStopsStartUp()
    {
        File.Delete(Path.Combine(fx.ResourceRoot, "GameSetting.json"));
        string? raised = null;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        StartUp.Failed += OnFailed;
        try
        {
            var s = Start();
            Assert.Contains("GameSetting.json", s.failure);
            Assert.Equal(s.failure, raised);
        }
        finally
        {
            StartUp.Failed -= OnFailed;
        }
        void OnFailed(string m) => raised = m;
    }

    [Fact]
    public void TheUploadTimerFiresEveryTenSecondsOfFixedTime()
    {
        var transport = new FakeTransport();
        // The transport is static as well; the old one is kept and put back so that later tests do
        // not send through this fake.
        var old = game.Net.HttpManager.transport;
        game.Net.HttpManager.transport = transport;
        try
        {
            Start();
            // Queues a change so that the timer has something to upload.
            fx.App.SaveCurrencyData("2", "501", 5);
            // Clears the time gathered during the start, so the ten seconds are counted from here.
            fx.App.dt = 0;
            fx.Run(9.5f);
            Assert.Empty(transport.To("api/sync/currency"));
            // The total is now 10.1 seconds. One upload has gone out and the timer has begun
            // again, leaving about 0.1 on it; the range allows for the size of a fixed step.
            fx.Run(0.6f);
            Assert.Single(transport.To("api/sync/currency"));
            Assert.InRange(fx.App.dt, 0f, 0.2f);
        }
        finally
        {
            game.Net.HttpManager.transport = old;
        }
    }
}
