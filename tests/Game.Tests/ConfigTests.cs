/*
 * Checks how JSON tables become typed records and how the config, language and country managers
 * answer lookups. The first class writes table files through the fixture, loads the whole folder
 * with Load and then queries the result, so a table must be written before Load to be seen. The
 * second class skips the files and hands parsed JSON straight to Init of the two managers. There
 * the device language is set before Init, while the country may change afterwards and still
 * decides the next lookup.
 */
using Engine.Platform;
using game;
using game.managers;

namespace Game.Tests;

public class ConfigManagerTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The callback has to run before LoadDirConfig returns, since the flag is checked on the very
    /// next line; a load that finished later would fail here.
    /// </summary>
    private ConfigManager Load()
    {
        var done = false;
        ConfigManager.Ins.LoadDirConfig("Config/Game/", () => done = true);
        Assert.True(done);
        return ConfigManager.Ins;
    }

    [Fact]
    public void ANumberAndAStringWithTheSameDigitsLoadTheSame()
    {
        // Row 1 gives num 4 from " 4 ", so blanks around a number are dropped. Row 2 has no num,
        // which leaves the field at 0, and its unknown column "extra" causes no error.
        fx.WriteConfig("SignIn", """[{"id":1,"type":"1","day":"3","num":" 4 "},{"id":"2","type":1,"day":3,"extra":"ignored"}]""");
        var rows = Load().GetConfigList<SignInConfig>()!;
        Assert.Equal([(1, 1, 3, 4), (2, 1, 3, 0)], rows.Select(r => (r.id, r.type, r.day, r.num)));
        Assert.Contains(fx.Lines, l => l.EndsWith("--------配置加载完成-------"));
    }

    [Fact]
    public void FieldsOfEveryTypeAreFilledAndAStringKeepsItsText()
    {
        // The string fields take the cell's text as it is: the JSON number 12 becomes "12", and "
        // 1,2 " keeps the blanks that a numeric field would lose.
        fx.WriteConfig("Map", """[{"id":1,"stype":2,"suite":12,"mapId":3,"condition":0,"num":" 1,2 "}]""");
        fx.WriteConfig("FlipPlacard", """[{"id":1,"balance":">90","weight1":"5","reward1":"0.25","reward2":2}]""");
        var c = Load();
        var map = c.GetConfigList<MapConfig>()!.Single();
        Assert.Equal(("12", " 1,2 "), (map.suite, map.num));
        var flip = c.GetConfigList<FlipPlacardConfig>()!.Single();
        Assert.Equal((5, 0.25, 2.0), (flip.weight1, flip.reward1, flip.reward2));
    }

    [Fact]
    public void GlobalSettingsWithDefaultsAndCommaKeys()
    {
        // The rows cover, in order, an empty value, two keys sharing one row through a comma, a
        // key given twice, and a value that is no number.
        fx.WriteConfig("Global", """
            [{"key":"game.tile.bubble.limit","value":""},
             {"key":"game.strength.recovery.text,game.strength.recovery.count","value":"1800"},
             {"key":"game.buy.extra","value":"2.5"},
             {"key":"game.buy.extra","value":"9"},
             {"key":"game.dot.level","value":"abc"}]
            """);
        var c = Load();
        // The caller's default is used both for an empty value, giving 3, and on the next line for
        // a key without a row, giving 20.
        Assert.Equal(3, c.GetGlobalIntValue("game.tile.bubble.limit", 3));
        Assert.Equal(20, c.GetGlobalIntValue("game.turntable.limit.count", 20));
        Assert.Equal(1800, c.GetGlobalIntValue("game.strength.recovery.text", 3600));
        Assert.Equal("1800", c.GetGlobalValue("game.strength.recovery.count"));
        // The global lookup finds each part of a comma key, but the list query compares the whole
        // field text, so one part alone matches no row.
        Assert.Empty(c.GetConfigList<GlobalConfig>("key", "game.strength.recovery.count"));
        // Of the two rows with this key the first one counts, giving 2.5 and not 9.
        Assert.Equal(2.5f, c.GetGlobalFloatValue("game.buy.extra", 2));
        Assert.Equal("", c.GetGlobalValue("game.country.US"));
        // A default replaces only an absent or empty value; the text "abc" raises an error instead
        // of giving 20.
        Assert.Throws<FormatException>(() => c.GetGlobalIntValue("game.dot.level", 20));
    }

    [Theory]
    [InlineData("game.strength.recovery.text", 3600f)]
    [InlineData("game.tile.bubble.limit", 3f)]
    [InlineData("game.dot.level", 20f)]
    [InlineData("game.limit.singnIn.day.count", 1f)]
    [InlineData("game.buy.extra", 2f)]
    [InlineData("game.scratch.limit.progress", 50f)]
    public void DefaultsOfTheGlobalSettings(string key, float expected)
    {
        fx.WriteConfig("Global", $$"""[{"key":"{{key}}","value":""}]""");
        Load();
        // Each setting is read through the reader that its declared form names. The int branch
        // widens to float, so one expected type serves both, and the blank value written above
        // forces the default.
        var value = GlobalSettings.Defaults[key].form == GlobalSettings.Form.Int ? GlobalSettings.Int(key) : GlobalSettings.Float(key);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void QueriesMatchFieldTexts()
    {
        fx.WriteConfig("Scratch", """
            [{"id":1,"balance":"70-90","weight1":1},
             {"id":2,"balance":">90","weight1":2},
             {"id":3,"balance":">90","weight1":3},
             {"id":4,"balance":">90,0-40","weight1":4}]
            """);
        var c = Load();
        // List queries compare the full text, so row 4 with ">90,0-40" is left out. A second pair
        // narrows the result: of rows 2 and 3 only row 3 also has weight1 equal to 3.
        Assert.Equal([2, 3], c.GetConfigList<ScratchConfig>("balance", ">90").Select(r => r.id));
        Assert.Equal([3], c.GetConfigList<ScratchConfig>("balance", ">90", "weight1", 3).Select(r => r.id));
        Assert.Empty(c.GetConfigList<ScratchConfig>("nosuchfield", 1));
        // The single-row query returns the first match in table order, here row 2. Unlike the list
        // query it also matches one part of a comma list, which is how "0-40" finds row 4.
        Assert.Equal(2, c.GetConfig<ScratchConfig>("balance", ">90")!.id);
        Assert.Equal(4, c.GetConfig<ScratchConfig>("balance", "0-40")!.id);
        // No row has both weights, yet row 3 is returned, so the two pairs of this overload are
        // not joined as "and". Row 1 fits the second pair and stands earlier in the table, but the
        // first pair takes precedence.
        Assert.Equal(3, c.GetConfig<ScratchConfig>("weight1", 3, "weight1", 1)!.id);
        Assert.Equal(1, c.GetConfig<ScratchConfig>()!.id);
        Assert.Null(c.GetConfig<ScratchConfig>("balance", "40-70"));
        // An unknown field name throws here, whereas the list query above answers it with an empty
        // list.
        Assert.Throws<ArgumentException>(() => c.GetConfig<ScratchConfig>("nosuchfield", 1));
    }

    [Fact]
    public void ATableThatWasNotLoaded()
    {
        var c = Load();
        // Callers must tell two results apart: the whole list of an unloaded table is null, but a
        // filtered list is empty.
        Assert.Null(c.GetConfigList<PrizeConfig>());
        Assert.Empty(c.GetConfigList<PrizeConfig>("type", 1));
        Assert.Null(c.GetConfig<PrizeConfig>("type", 1));
        Assert.Equal("", c.GetGlobalValue("x"));
    }

    [Fact]
    public void LanguageAndCountryFilesAreNotRecords()
    {
        fx.WriteConfig("Country", """[{"key":"game.cash.item.icon","US":"paypal","ID":"dana"}]""");
        fx.WriteConfig("LanguageCountry", """[{"key":"game.collect.text","English":"Collect","Indonesian":"Ambil"}]""");
        // Loading the folder also fills the country and language managers, so their values can be
        // read below without a call to Init, while neither table appears among the records.
        var c = Load();
        Assert.False(c.configlist.ContainsKey("CountryConfig"));
        Assert.Null(c.GetConfigList<CountryConfig>());
        Assert.Null(c.GetConfigList<LanguageConfig>());
        Assert.Equal("paypal", CountryManager.Ins.GetKeyValue("game.cash.item.icon"));
        Assert.Equal("Collect", Single<LanguageManager>.Ins.GetKeyValue("game.collect.text"));
    }

    [Fact]
    public void ALoadStartsFromScratchAndOrganicRowsCopyToThePlainClass()
    {
        fx.WriteConfig("TurntableOrganic", """[{"id":1,"index":2,"balance":"0-40","weight2":7,"pId2":10000,"type2":3,"reward2":1}]""");
        var c = Load();
        // CopyRangle has to carry the values over to a different record class; the five fields
        // compared next have the same names in both.
        var plain = GameTools.CopyRangle<TurntableOrganicConfig, TurntableConfig>(c.GetConfigList<TurntableOrganicConfig>())!;
        Assert.Equal((2, 7, 10000, 3, 1.0), (plain[0].index, plain[0].weight2, plain[0].pId2, plain[0].type2, plain[0].reward2));
        // With the file gone, a second load must give null; rows kept from the first load would
        // show up here.
        File.Delete(Path.Combine(fx.ResourceRoot, "Config", "Game", "TurntableOrganic.json"));
        Assert.Null(Load().GetConfigList<TurntableOrganicConfig>());
    }

    /// <summary>
    /// An empty string is an error in a numeric field, and so are null and 1.5 in an integer one. A
    /// row that is not an object, such as the 7, is reported by its row number alone.
    /// </summary>
    [Theory]
    [InlineData("SignIn", "[{\"id\":1,", "SignIn", "not valid JSON")]
    [InlineData("SignIn", "{\"id\":1}", "SignIn", "not a JSON array")]
    [InlineData("Bogus", "[{\"id\":1}]", "Bogus", "matches no record class")]
    [InlineData("SignIn", "[{\"id\":1},{\"id\":2,\"day\":\"\"}]", "SignIn", "row 2, cell 'day'")]
    [InlineData("SignIn", "[{\"id\":1.5}]", "SignIn", "row 1, cell 'id'")]
    [InlineData("Map", "[{\"id\":1,\"condition\":null}]", "Map", "row 1, cell 'condition'")]
    [InlineData("Prize", "[{\"type\":1},7]", "Prize", "row 2")]
    public void ABrokenTableStopsLoadingNamingTheFileAndCell(string name, string text, string file, string part)
    {
        fx.WriteConfig(name, text);
        var called = false;
        var e = Assert.Throws<GameDataException>(() => ConfigManager.Ins.LoadDirConfig("Config/Game/", () => called = true));
        Assert.Contains(file, e.Message);
        Assert.Contains(part, e.Message);
        // The completion callback must not run after a failed load, or the caller would go on with
        // incomplete tables.
        Assert.False(called);
    }

    [Fact]
    public void AnEmptyFileWithAnUnknownNameIsSkipped()
    {
        // A blank file is passed over although its name matches no record class; the "Bogus" case
        // above, which does hold a row, is an error.
        fx.WriteConfig("Notes", "  ");
        fx.WriteConfig("Prop", """[{"id":10000,"name":"reset","des":"shuffle"}]""");
        Assert.Equal("reset", Load().GetConfigList<PropConfig>()!.Single().name);
    }

    [Fact]
    public void GetColumnSkipsNonNumbersAndMinusOne()
    {
        fx.WriteConfig("Map", """[{"id":1,"suite":"4"},{"id":2,"suite":"-1"},{"id":3,"suite":"x"},{"id":4,"suite":"2.5"}]""");
        // Of "4", "-1", "x" and "2.5" only 4 and 2.5 remain, in table order. The column and the
        // record class are both given as text.
        Assert.Equal([4, 2.5], Load().GetColumn("suite", "MapConfig"));
    }
}

public class LanguageAndCountryTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The first "game.collect.text" row has no English or Indonesian cell, so those languages must
    /// find the second row. Portuguese is in both rows, and the first one wins with "Coletar".
    /// </summary>
    private const string Texts = """
        [{"key":"game.collect.text","ChineseSimplified":"领取","Portuguese":"Coletar"},
         {"key":"game.collect.text","ChineseSimplified":"领取2","English":"Collect","Indonesian":"Ambil","Portuguese":"Coletar2"},
         {"key":"game.dollar.falg","ChineseSimplified":"¥","English":"$","Indonesian":"Rp","Portuguese":"R$"}]
        """;

    private LanguageManager Init(SystemLanguage language)
    {
        fx.App.language = language;
        var lm = Single<LanguageManager>.Ins;
        lm.Init(System.Text.Json.Nodes.JsonNode.Parse(Texts));
        return lm;
    }

    /// <summary>
    /// Both Chinese settings end up with English even though the table has a ChineseSimplified
    /// column, so a filled column alone does not make a language selectable.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "English", "Collect")]
    [InlineData(SystemLanguage.Chinese, "English", "Collect")]
    [InlineData(SystemLanguage.German, "English", "Collect")]
    [InlineData(SystemLanguage.Indonesian, "Indonesian", "Ambil")]
    [InlineData(SystemLanguage.Portuguese, "Portuguese", "Coletar")]
    public void TheUiLanguageFallsBackToEnglish(SystemLanguage device, string column, string collect)
    {
        var lm = Init(device);
        Assert.Equal(column, lm.CurrentLang);
        Assert.Equal(collect, lm.GetKeyValue("game.collect.text"));
        Assert.Equal("", lm.GetKeyValue("no.such.key"));
        Assert.Contains(fx.Lines, l => l.EndsWith("---当前系统语言----> " + column));
    }

    /// <summary>
    /// The language lookup and the supported country are separate answers: CN gets its own sign "¥"
    /// from the table, yet GetCountry reports US and CheckCountry refuses it. FR falls back in
    /// both, to "$" and US.
    /// </summary>
    [Theory]
    [InlineData("ID", "Rp", "ID", true)]
    [InlineData("CN", "¥", "US", false)]
    [InlineData("BR", "R$", "BR", true)]
    [InlineData("FR", "$", "US", false)]
    public void CountryLanguageLookups(string country, string sign, string supported, bool check)
    {
        var lm = Init(SystemLanguage.English);
        fx.App.country = country;
        Assert.Equal(sign, lm.GetCountryValue("game.dollar.falg"));
        Assert.Equal(supported, CountryManager.Ins.GetCountry());
        Assert.Equal(check, CountryManager.Ins.CheckCountry(country));
    }

    [Fact]
    public void PerCountryValues()
    {
        CountryManager.Ins.Init(System.Text.Json.Nodes.JsonNode.Parse("""
            [{"key":"game.cash.item.icon","US":"paypal|cash|bank","ID":""},
             {"key":"game.cash.item.icon","ID":"dana|Cash"}]
            """));
        Assert.Equal(["paypal", "cash", "bank"], CountryManager.Ins.GetKeyValueArray("game.cash.item.icon", '|')!);
        fx.App.country = "ID";
        // The first row has an ID cell that is empty, and the result is null even though the
        // second row holds "dana|Cash". An empty cell therefore ends the search, unlike an absent
        // one in the language table above.
        Assert.Null(CountryManager.Ins.GetKeyValueArray("game.cash.item.icon", '|'));
        fx.App.country = "BR";
        // No row has a BR column, and the answer is an empty string, not the US value.
        Assert.Equal("", CountryManager.Ins.GetKeyValue("game.cash.item.icon"));
    }
}
