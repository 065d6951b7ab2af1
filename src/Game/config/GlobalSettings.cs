namespace game.managers;

/// <summary>
/// Every global setting key the game reads (rows of the "Global" table) with its form and the default used
/// when the key is missing or its value is empty. "game.country." + a country code is built at run time.
/// </summary>
public static class GlobalSettings
{
    public enum Form { Int, Float, Text }

    public const string CountryPrefix = "game.country.";

    public static readonly IReadOnlyDictionary<string, (Form form, string defaultValue)> Defaults =
        new Dictionary<string, (Form, string)>(StringComparer.Ordinal)
        {
            ["ad.load.maxTime"] = (Form.Int, "0"),
            ["game.appraise.dollar"] = (Form.Int, "0"),
            ["game.appraise.gold"] = (Form.Int, "0"),
            ["game.buy.extra"] = (Form.Float, "2"),
            ["game.buy.extra.add"] = (Form.Int, "2"),
            ["game.cashout.count"] = (Form.Text, ""),
            ["game.cashout.people.time"] = (Form.Text, ""),
            ["game.cashout.show.money"] = (Form.Float, "0"),
            ["game.cashout.sub"] = (Form.Text, ""),
            ["game.dot.gold"] = (Form.Text, ""),
            ["game.dot.level"] = (Form.Int, "20"),
            ["game.dot.money"] = (Form.Text, ""),
            ["game.download.url"] = (Form.Text, ""),
            ["game.flip.close.max.limit.count"] = (Form.Int, "3"),
            ["game.flip.placard.day.limit.count"] = (Form.Int, "20"),
            ["game.limit.level.count"] = (Form.Int, "0"),
            ["game.limit.singnIn.day.count"] = (Form.Int, "1"),
            ["game.map.not.repeat.count"] = (Form.Int, "3"),
            ["game.scratch.ad.count"] = (Form.Int, "3"),
            ["game.scratch.ad.limit.count"] = (Form.Int, "20"),
            ["game.scratch.limit.progress"] = (Form.Float, "50"),
            ["game.scratch.max.count"] = (Form.Int, "3"),
            ["game.scratch.show.gold"] = (Form.Float, "0"),
            ["game.setting.privacy.url"] = (Form.Text, ""),
            ["game.setting.terms.url"] = (Form.Text, ""),
            ["game.strength.add.count"] = (Form.Int, "0"),
            ["game.strength.day.limit.count"] = (Form.Int, "0"),
            ["game.strength.recovery.count"] = (Form.Int, "1"),
            ["game.strength.recovery.text"] = (Form.Int, "3600"),
            ["game.tile.bubble.limit"] = (Form.Int, "3"),
            ["game.tile.clearup.limit"] = (Form.Text, ""),
            ["game.turntable.limit.count"] = (Form.Int, "20"),
            ["game.turntable.limit.insert.ad"] = (Form.Int, "3"),
            ["setting.email.address"] = (Form.Text, ""),
            ["setting.email.body"] = (Form.Text, ""),
            ["setting.email.subject"] = (Form.Text, ""),
        };

    /// <summary>The integer setting, with its default from <see cref="Defaults"/>.</summary>
    public static int Int(string key) =>
        ConfigManager.Ins.GetGlobalIntValue(key, int.Parse(Defaults[key].defaultValue, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The float setting, with its default from <see cref="Defaults"/>.</summary>
    public static float Float(string key) =>
        ConfigManager.Ins.GetGlobalFloatValue(key, float.Parse(Defaults[key].defaultValue, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The text setting (empty when missing).</summary>
    public static string Text(string key) => ConfigManager.Ins.GetGlobalValue(key);
}
