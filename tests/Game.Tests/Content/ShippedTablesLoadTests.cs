/*
 * Runs the shipped configuration through ConfigManager and inspects the state this leaves in the
 * game's singletons. Each test loads the tables itself before reading records, running the
 * start-up check or comparing global keys. The fixture is created by a field initialiser, so it
 * exists before the constructor body points the resource root at the shipped content.
 */
using game;
using game.managers;

namespace Game.Tests.Content;

/// <summary>The shipped tables go through the game's own loader: what the player's start-up reads.</summary>
public sealed class ShippedTablesLoadTests : IDisposable
{
    private readonly GameFixture fixture = new();

    public ShippedTablesLoadTests() => Engine.Assets.Resources.Root = ContentFiles.Resources;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void EveryShippedTableLoadsIntoItsRecordClassWithRows()
    {
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);

        // Language and country files are left out here because their content is checked through
        // their own managers below.
        var tableNames = Directory.GetFiles(ContentFiles.TableFolder, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => !n!.Contains("Language") && !n.Contains("Country"))
            .ToList();
        Assert.NotEmpty(tableNames);
        foreach (var name in tableNames)
        {
            // Records are stored under the file name plus "Config", so Map.json must appear as
            // "MapConfig".
            Assert.True(ConfigManager.Ins.configlist.TryGetValue(name + "Config", out var rows), $"{name}.json produced no records");
            Assert.NotEmpty(rows!);
        }
        Assert.NotNull(CountryManager.Ins.json);
        Assert.Equal("English", Single<LanguageManager>.Ins.CurrentLang);
        Assert.NotEqual("", Single<LanguageManager>.Ins.GetKeyValue("game.fun.not.tips"));
    }

    [Fact]
    public void TheShippedTablesAndLevelFilePassTheStartUpCheck()
    {
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
        // There is no assertion: the test passes when Run returns without throwing.
        ConfigCheck.Run("Config/Game/", "Config/Level/level");
    }

    [Fact]
    public void EveryGlobalKeyOfTheShippedTableIsOneTheGameKnows()
    {
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
        // The comparison runs both ways: a shipped key needs a default or the country prefix, and
        // every default needs a shipped row.
        var shipped = ConfigManager.Ins.GetConfigList<GlobalConfig>()!.Select(g => g.key).ToList();
        // Listed, so a failure names the offending keys.
        var unknown = shipped.Where(k => !GlobalSettings.Defaults.ContainsKey(k) && !k.StartsWith(GlobalSettings.CountryPrefix)).ToArray();
        var missing = GlobalSettings.Defaults.Keys.Where(k => !shipped.Contains(k)).ToArray();
        Assert.Equal(Array.Empty<string>(), unknown);
        Assert.Equal(Array.Empty<string>(), missing);
    }
}
