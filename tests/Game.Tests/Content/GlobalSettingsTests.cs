/*
 * Checks the shipped Global table against a list of keys and the form each value must have. The
 * theory looks at one setting at a time: exactly one row, not blank, and convertible under its
 * form. The two facts then check what a form cannot express, namely that the level count agrees
 * with the Map table and that some reward settings stay within usable limits. Numbers are parsed
 * with the invariant culture, so the result does not depend on the machine's locale.
 */
using System.Globalization;

namespace Game.Tests.Content;

/// <summary>The key/value settings table holds every setting the game reads, in the form its reader converts.</summary>
public class GlobalSettingsTests
{
    /// <summary>
    /// The second value selects an arm of the switch in the test below. A form without an arm of
    /// its own, such as "text", ends in the last one, which only forbids "/", so a new form needs
    /// its own arm to be checked more strictly.
    /// </summary>
    public static TheoryData<string, string> Settings() => new()
    {
        { "ad.load.maxTime", "int" },
        { "game.appraise.dollar", "int" },
        { "game.appraise.gold", "int" },
        { "game.buy.extra", "float" },
        { "game.buy.extra.add", "int" },
        { "game.cashout.count", "range" },
        { "game.cashout.people.time", "range" },
        { "game.cashout.show.money", "float" },
        { "game.cashout.sub", "range" },
        { "game.country.US", "multiplier" },
        { "game.country.ID", "multiplier" },
        { "game.country.BR", "multiplier" },
        { "game.dot.gold", "list" },
        { "game.dot.level", "int" },
        { "game.dot.money", "list" },
        { "game.download.url", "url" },
        { "game.flip.close.max.limit.count", "int" },
        { "game.flip.placard.day.limit.count", "int" },
        { "game.limit.level.count", "int" },
        { "game.limit.singnIn.day.count", "int" },
        { "game.map.not.repeat.count", "int" },
        { "game.scratch.ad.count", "int" },
        { "game.scratch.ad.limit.count", "int" },
        { "game.scratch.limit.progress", "float" },
        { "game.scratch.max.count", "int" },
        { "game.scratch.show.gold", "float" },
        { "game.setting.privacy.url", "url" },
        { "game.setting.terms.url", "url" },
        { "game.strength.add.count", "int" },
        { "game.strength.day.limit.count", "int" },
        { "game.strength.recovery.count", "int" },
        { "game.strength.recovery.text", "int" },
        { "game.tile.bubble.limit", "int" },
        { "game.tile.clearup.limit", "range" },
        { "game.turntable.limit.count", "int" },
        { "game.turntable.limit.insert.ad", "int" },
        { "setting.email.address", "email" },
        { "setting.email.body", "text" },
        { "setting.email.subject", "text" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void SettingIsPresentInItsReadersForm(string key, string form)
    {
        var rows = ContentFiles.Table("Global").Where(r => r.Text("key") == key).ToList();
        // One check catches both an absent key, counted as 0, and a repeated one; the message
        // shows which it was.
        Assert.True(rows.Count == 1, $"\"{key}\" appears {rows.Count} times");
        var value = rows[0].Text("value");
        Assert.False(string.IsNullOrWhiteSpace(value), $"\"{key}\" is empty");
        // Zero is valid for "int" and "float" but not for a multiplier, a list item or the lower
        // end of a range. For a range, "3-6" passes, "5-5" fails because the ends must differ, and
        // "-1-5" fails because it splits into three parts. A list such as "5,,10" fails on its
        // empty item.
        var ok = form switch
        {
            "int" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0,
            "float" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0,
            "multiplier" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0,
            // a range "a-b" draws a whole number in [a, b), so b must be above a
            "range" => value.Split('-') is [var a, var b]
                       && int.TryParse(a, CultureInfo.InvariantCulture, out var lo)
                       && int.TryParse(b, CultureInfo.InvariantCulture, out var hi) && 0 < lo && lo < hi,
            "list" => value.Split(',').All(p => int.TryParse(p, CultureInfo.InvariantCulture, out var t) && t > 0),
            "url" => Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps,
            "email" => value.Count(c => c == '@') == 1 && !value.Contains('/'),
            // the contact text joins address, subject and body with "/"
            _ => !value.Contains('/'),
        };
        Assert.True(ok, $"\"{key}\" = \"{value}\" is no valid {form}");
    }

    [Fact]
    public void LevelCountMatchesTheMapTable()
    {
        // Level n reads map row n; past the last row the game replays rows 2 .. count - 1 at random.
        var count = int.Parse(ContentFiles.GlobalValue("game.limit.level.count"), CultureInfo.InvariantCulture);
        // With 3 levels the replay can pick only row 2; with 2 the span from row 2 to row 1 would
        // be empty.
        Assert.True(count >= 3, "at least two map rows are needed for the random replay");
        Assert.Equal(count, ContentFiles.Table("Map").Count);
    }

    [Fact]
    public void SettingsForTheRewardScreensAreUsable()
    {
        // An absent key reads as "" and makes this helper throw, so the test then fails with a
        // FormatException instead of a failed assertion.
        int Int(string key) => int.Parse(ContentFiles.GlobalValue(key), CultureInfo.InvariantCulture);
        // Extra strength grants nothing with 0 points per video, and recovery of 0 seconds never ends.
        Assert.True(Int("game.strength.add.count") > 0);
        Assert.True(Int("game.strength.recovery.text") > 0);
        Assert.True(Int("game.scratch.max.count") >= 2);
        var progress = float.Parse(ContentFiles.GlobalValue("game.scratch.limit.progress"), CultureInfo.InvariantCulture);
        // Both ends are included, so 89 is the highest value accepted and 89.5 already fails.
        Assert.InRange(progress, 1f, 89f); // the scratch surface stops at 90 % cleared
    }
}
