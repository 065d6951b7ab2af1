using System.Globalization;

namespace game.managers;

/// <summary>
/// Checks at start-up what the loader cannot see cell by cell: number ranges kept as text (rewards, prizes,
/// map suites), flip-card counts, global settings that must be numbers, map rows that name a level and pick
/// suites that have symbols, and the level file itself. A table or level file that
/// would only fail when a level starts (or never let a level end) stops start-up here, with an error naming
/// the file, the row and the cell.
/// </summary>
public static class ConfigCheck
{
    /// <summary>Checks the loaded tables of <paramref name="confDir"/> and the level file at
    /// <paramref name="levelPath"/> (a resource path); throws <see cref="GameDataException"/> on the first fault.</summary>
    public static void Run(string confDir, string levelPath)
    {
        var levelIds = LevelFileCheck.Run(levelPath);
        Ranges<LevelRewardConfig>(confDir, "LevelReward", "reward", r => r.reward);
        Ranges<LevelRewardOrganicConfig>(confDir, "LevelRewardOrganic", "reward", r => r.reward);
        Ranges<RemovePrizeConfig>(confDir, "RemovePrize", "reward", r => r.reward);
        Ranges<RemovePrizeOrganicConfig>(confDir, "RemovePrizeOrganic", "reward", r => r.reward);
        Ranges<PrizeConfig>(confDir, "Prize", "reward1", r => r.reward1);
        Ranges<PrizeConfig>(confDir, "Prize", "reward2", r => r.reward2);
        Ranges<PrizeOrganicConfig>(confDir, "PrizeOrganic", "reward1", r => r.reward1);
        Ranges<PrizeOrganicConfig>(confDir, "PrizeOrganic", "reward2", r => r.reward2);
        Ranges<MapConfig>(confDir, "Map", "suite", r => r.suite);
        MapLevels(confDir, levelPath, levelIds);
        MapSuites(confDir);
        FlipCounts(confDir);
        GlobalNumbers(confDir);
    }

    /// <summary>Every row's cell holds a number or two numbers joined by "-" (the low end first).</summary>
    private static void Ranges<T>(string confDir, string file, string cell, Func<T, string?> text) where T : class
    {
        var rows = ConfigManager.Ins.GetConfigList<T>();
        if (rows == null) return;
        for (var i = 0; i < rows.Count; i++)
        {
            var value = text(rows[i]);
            if (!IsRange(value))
                throw new GameDataException(
                    $"The config file '{confDir}{file}', row {i + 1}, cell '{cell}' = \"{value}\" is not a number or a range \"low-high\".");
        }
    }

    private static bool IsRange(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('-');
        if (parts.Length > 2) return false;
        var numbers = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])) return false;
        return numbers.Length == 1 || numbers[0] <= numbers[1];
    }

    /// <summary>A map row with a level id above 0 names a level of the level file (0 or less picks one at random).</summary>
    private static void MapLevels(string confDir, string levelPath, HashSet<int> levelIds)
    {
        var rows = ConfigManager.Ins.GetConfigList<MapConfig>();
        if (rows == null) return;
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].mapId > 0 && !levelIds.Contains(rows[i].mapId))
                throw new GameDataException(
                    $"The config file '{confDir}Map', row {i + 1}, cell 'mapId' = {rows[i].mapId} names no level of the level file 'Resources/{levelPath}.json'.");
    }

    /// <summary>Every suite a map row can pick ("a", or "a-b": a up to b excluded) has symbols, or its boards
    /// would be dealt empty.</summary>
    private static void MapSuites(string confDir)
    {
        var rows = ConfigManager.Ins.GetConfigList<MapConfig>();
        var symbols = ConfigManager.Ins.GetConfigList<SymbolTypeConfig>();
        if (rows == null || symbols == null) return;
        var suites = symbols.Select(s => s.suite).ToHashSet();
        for (var i = 0; i < rows.Count; i++)
        {
            var where = $"The config file '{confDir}Map', row {i + 1}, cell 'suite' = \"{rows[i].suite}\"";
            var parts = rows[i].suite.Split('-');
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var end))
                throw new GameDataException($"{where} is not a suite number or a range of them.");
            var last = parts.Length < 2 ? first : Math.Max(first, end - 1);
            for (var suite = first; suite <= last; suite++)
                if (!suites.Contains(suite))
                    throw new GameDataException($"{where} takes suite {suite}, which has no row in '{confDir}SymbolType'.");
        }
    }

    /// <summary>A flip-card count is a play number, or ">" and a number for every play after it.</summary>
    private static void FlipCounts(string confDir)
    {
        var rows = ConfigManager.Ins.GetConfigList<FlipPlacardNumConfig>();
        if (rows == null) return;
        for (var i = 0; i < rows.Count; i++)
        {
            var count = rows[i].count ?? "";
            if (!int.TryParse(count.StartsWith('>') ? count[1..] : count, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw new GameDataException(
                    $"The config file '{confDir}FlipPlacardNum', row {i + 1}, cell 'count' = \"{count}\" is not a number or \">\" and a number.");
        }
    }

    /// <summary>A global setting read as a number holds one (an empty value means the default).</summary>
    private static void GlobalNumbers(string confDir)
    {
        var rows = ConfigManager.Ins.GetConfigList<GlobalConfig>();
        if (rows == null) return;
        for (var i = 0; i < rows.Count; i++)
        {
            var value = rows[i].value ?? "";
            foreach (var key in (rows[i].key ?? "").Split(','))
            {
                if (!GlobalSettings.Defaults.TryGetValue(key, out var setting) || value.Length == 0) continue;
                var ok = setting.form switch
                {
                    GlobalSettings.Form.Int => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                    GlobalSettings.Form.Float => float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _),
                    _ => true,
                };
                if (!ok)
                    throw new GameDataException(
                        $"The config file '{confDir}Global', row {i + 1}, cell 'value' = \"{value}\" is not {(setting.form == GlobalSettings.Form.Int ? "an integer" : "a number")} (setting '{key}').");
            }
        }
    }
}
