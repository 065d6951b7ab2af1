/*
 * Checks the Language, Country and SymbolType tables for the keys, placeholders and sprite names
 * the game relies on. The tests ask ContentFiles for their tables and share only the constant key
 * lists, so no test depends on another having run. LanguageRows gives the tests of single texts a
 * lookup by key, while the completeness test walks the raw rows. Country cells are checked in two
 * passes: first the form of each entry, then the presence of the named sprite in its atlas. The
 * atlas tests collect their misses and fail once with the whole list.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Content;

/// <summary>The localized texts, the per-country sprite names and the symbol suites.</summary>
public partial class TextAndSpriteTests
{
    /// <summary>
    /// These are column names of the Language table as well as test values, so they must match the
    /// table's headers exactly.
    /// </summary>
    private static readonly string[] Languages = { "English", "Indonesian", "Portuguese" };

    /// <summary>The keys the screens look up; a missing key shows an empty label.</summary>
    private static readonly string[] LanguageKeys =
    {
        "appraise.subBtn.text", "appraise.tips", "appraise.tips.text", "cashout.cashoutlist.not.enough.gold.tips",
        "cashout.cashoutlist.not.enough.tips", "cashout.cashoutlist.orderid.text", "cashout.details.tips.text",
        "game.ad.not.ready.tips", "game.bubble.cashout.text", "game.bubble.scratch.text", "game.cash.confirm.text",
        "game.cash.cost", "game.cash.main.cast.text", "game.cash.main.redeem.text", "game.cash.methode",
        "game.cashout.btn.text", "game.cashout.current.ad", "game.cashout.current.level", "game.cashout.estimted.time",
        "game.cashout.input.account.not", "game.cashout.name.error", "game.cashout.nextday.tips",
        "game.cashout.pop.input1.text", "game.cashout.pop.input2.text", "game.cashout.pop.input3.text",
        "game.cashout.pop.title.text", "game.cashout.reach.ad", "game.cashout.reach.level", "game.cashout.scu.tips.text",
        "game.cashout.show.win.text", "game.cashout.status1.text", "game.cashout.step2.tips", "game.cashout.step3.tips",
        "game.cashout.title.text", "game.cashout.waitting.people", "game.collect.text", "game.dollar.falg",
        "game.extra.tile.text", "game.flip.card.title1.text", "game.flip.card.title2.text", "game.fun.not.tips",
        "game.gold.not.enough.tips", "game.hall.scratch.txt", "game.hall.sign.txt", "game.hall.skin.txt",
        "game.level.tex", "game.scratch.extra.text", "game.scratch.not.enough.count.tips", "game.scratch.not.enough.tips",
        "game.scratch.not.reward.tips", "game.scratch.title1.text", "game.scratch.title2.text",
        "game.setting.contact.text", "game.setting.id.text", "game.setting.music.text", "game.setting.privacy.text",
        "game.setting.sound.text", "game.setting.terms.text", "game.setting.ver.text", "game.settlement.talk.text",
        "game.signin.collect.tips", "game.signin.item.title.text", "game.signin.items.days", "game.signin.s1.text",
        "game.signin.s2.text", "game.signin.s3.text", "game.symbol.flg", "game.tips1.text",
        "game.turntable.count.not.enough.tips", "game.turntable.count.text", "game.turntable.tile.spin.text",
        "game.turntable.tile.super.text", "game.use.strength.tips",
        "cashout.cashoutlist.order.status.Pending", "cashout.cashoutlist.order.status.Success",
        "cashout.cashoutlist.order.status.Failure", "cashout.cashoutlist.order.status.Reject",
    };

    /// <summary>
    /// Crossed with four country codes in CountryCells. A key added here must also get the right
    /// entry count in EveryCountryNamesASpriteAndItsAtlas, which expects one entry unless the key
    /// is named there.
    /// </summary>
    private static readonly string[] CountryKeys =
    {
        "game.dollar1.symbol", "game.dollar2.symbol", "game.gold1.symbol", "game.gold2.symbol",
        "game.gold.scratch.symbol", "game.dollar.daily.symbol", "game.cash.item.icon", "game.cash.btn.name.icon",
        "game.cash.title.icon",
    };

    /// <summary>
    /// Matches plain numbered placeholders such as {0} or {12}. A form with a format part, such as
    /// {0:N2}, does not match and would go unnoticed by the comparisons below.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a duplicate fails each test that uses this lookup
    /// before its own checks begin.
    /// </summary>
    private static Dictionary<string, Row> LanguageRows() => ContentFiles.Table("Language").ToDictionary(r => r.Text("key"));

    [Fact]
    public void EveryTextRowHasAllThreeLanguagesWithTheSamePlaceholders()
    {
        var rows = ContentFiles.Table("Language");
        // Reads the raw table rather than LanguageRows, so that a duplicate key shows up as a
        // difference between two counts instead of an exception.
        Assert.Equal(rows.Count, rows.Select(r => r.Text("key")).Distinct().Count());
        foreach (var row in rows)
        {
            // Sorted because a translation may put the placeholders in another order: "{1} of {0}"
            // and "{0}: {1}" both give {0}, {1}. Repeats are kept, so a text using {0} twice needs
            // it twice in each language.
            var english = Placeholder().Matches(row.Text("English")).Select(m => m.Value).Order().ToList();
            foreach (var language in Languages)
            {
                // A cell holding only white space counts as lacking, because the text is trimmed
                // before its length is taken.
                Assert.True(row.Has(language) && row.Text(language).Trim().Length > 0, $"{row.Text("key")} lacks {language}");
                Assert.Equal(english, Placeholder().Matches(row.Text(language)).Select(m => m.Value).Order().ToList());
            }
        }
    }

    [Fact]
    public void EveryKeyTheScreensAskForIsThere()
    {
        var rows = LanguageRows();
        Assert.All(LanguageKeys, key => Assert.True(rows.ContainsKey(key), $"missing text \"{key}\""));
        // The reverse check: a row whose key is not in the list above must start with "ui.", so a
        // new key of another kind has to be added to LanguageKeys too.
        Assert.All(rows.Keys.Where(k => !LanguageKeys.Contains(k)), k => Assert.StartsWith("ui.", k));
    }

    [Theory]
    [InlineData("game.turntable.count.text", "{0},{1}")]
    [InlineData("game.signin.item.title.text", "{0}")]
    [InlineData("cashout.cashoutlist.not.enough.tips", "{0},{1}")]
    [InlineData("cashout.cashoutlist.not.enough.gold.tips", "{0}")]
    [InlineData("game.cashout.nextday.tips", "")]
    [InlineData("game.collect.text", "")]
    public void FilledTextsCarryThePlaceholdersTheirCallersReplace(string key, string placeholders)
    {
        // Splitting an empty text gives one empty entry, not none, so the case without
        // placeholders needs its own empty list. Expected placeholders must be given in ascending
        // order, since only the list found in the text is sorted.
        var expected = placeholders.Length == 0 ? new List<string>() : placeholders.Split(',').ToList();
        // Looking at English is enough here, because
        // EveryTextRowHasAllThreeLanguagesWithTheSamePlaceholders holds the other languages to the
        // same set.
        var english = Placeholder().Matches(LanguageRows()[key].Text("English")).Select(m => m.Value).Order().ToList();
        Assert.Equal(expected, english);
    }

    [Theory]
    [InlineData("English", "$")]
    [InlineData("Indonesian", "Rp")]
    [InlineData("Portuguese", "R$")]
    public void CurrencySignsAndDayLabelsFitEachLanguage(string language, string sign)
    {
        var rows = LanguageRows();
        Assert.Equal(sign, rows["game.dollar.falg"].Text(language));
        // The sign is stored under two keys, and both must agree in each language.
        Assert.Equal(sign, rows["game.symbol.flg"].Text(language));
        // Seven day labels; the one that reads exactly "7" gets the big cash icon.
        var days = rows["game.signin.items.days"].Text(language).Replace("\n", "").Split(',');
        Assert.Equal(7, days.Length);
        // The label is compared untrimmed, so " 7" or "Day 7" in last place fails.
        Assert.Equal("7", days[^1]);
    }

    /// <summary>
    /// Nine keys times four countries give 36 cases, so a failure names the one cell at fault.
    /// MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<string, string> CountryCells()
    {
        var data = new TheoryData<string, string>();
        foreach (var key in CountryKeys)
            foreach (var country in new[] { "CN", "US", "ID", "BR" })
                data.Add(key, country);
        return data;
    }

    [Theory]
    [MemberData(nameof(CountryCells))]
    public void EveryCountryNamesASpriteAndItsAtlas(string key, string country)
    {
        // SingleOrDefault returns null for a missing key, which the next line reports, and throws
        // when two rows carry the same key.
        var row = ContentFiles.Table("Country").SingleOrDefault(r => r.Text("key") == key);
        Assert.NotNull(row);
        Assert.True(row.Has(country), $"{key} has no {country} column");
        // Two-icon keys list two "sprite|atlas" entries separated by ",".
        var expected = key is "game.cash.item.icon" or "game.cash.btn.name.icon" or "game.cash.title.icon" ? 2 : 1;
        // Line breaks inside a cell are dropped before the split. A trailing comma leaves an empty
        // last entry, so "a|b," counts as two and fails where one is expected.
        var entries = row.Text(country).Replace("\n", "").Split(',');
        Assert.Equal(expected, entries.Length);
        // Exactly one bar with a non-empty name on either side, and no blanks: "icon|atlas"
        // passes, "icon | atlas" does not.
        Assert.All(entries, e => Assert.Matches(@"^[A-Za-z0-9_]+\|[A-Za-z0-9_]+$", e));
    }

    [AtlasFact]
    public void EveryPerCountrySpriteExistsInItsAtlas()
    {
        var missing = new List<string>();
        // Walks each row of the table, including rows whose key is not in CountryKeys.
        foreach (var row in ContentFiles.Table("Country"))
            foreach (var country in new[] { "CN", "US", "ID", "BR" })
                foreach (var entry in row.Text(country).Replace("\n", "").Split(','))
                {
                    // The sprite comes first and the atlas second. An entry without a bar has no
                    // parts[1] and stops the test with an index exception instead of joining the
                    // list.
                    var parts = entry.Split('|');
                    // Comparing with true also catches a null atlas, so an atlas that is not found
                    // is reported like a sprite that is not in it.
                    if (ContentFiles.Atlas(parts[1])?.Contains(parts[0]) != true)
                        missing.Add($"{row.Text("key")} {country}: {entry}");
                }
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join("; ", missing));
    }

    [AtlasFact]
    public void EverySymbolExistsInItsSuiteAtlas()
    {
        // The suite value doubles as the atlas name here, while
        // SymbolSuitesHaveEnoughDistinctSymbols reads the same column as a number.
        var missing = ContentFiles.Table("SymbolType")
            .Where(r => ContentFiles.Atlas(r.Text("suite"))?.Contains(r.Text("name")) != true)
            .Select(r => $"{r.Text("name")} in atlas {r.Text("suite")}").ToList();
        Assert.True(missing.Count == 0, "missing symbols: " + string.Join("; ", missing));
    }

    [Fact]
    public void SymbolSuitesHaveEnoughDistinctSymbols()
    {
        var rows = ContentFiles.Table("SymbolType");
        // The id is the tile's match type: 0 is an empty cell and -1 the dollar pair.
        Assert.All(rows, r => Assert.True(r.Int("id") > 0, r.ToString()));
        // Ids must be unique over the whole table, not just within a suite.
        Assert.Equal(rows.Count, rows.Select(r => r.Int("id")).Distinct().Count());
        foreach (var suite in Enumerable.Range(1, 6))
        {
            var names = rows.Where(r => r.Int("suite") == suite).Select(r => r.Text("name")).ToList();
            // Names are counted without repeats: 24 rows sharing one name between two of them give
            // 23 and fail.
            Assert.True(names.Distinct().Count() >= 24, $"suite {suite} has {names.Count} symbols");
        }
    }
}
