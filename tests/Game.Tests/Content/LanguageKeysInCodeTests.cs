/*
 * Scans the C# sources under src/Game as plain text and checks each text key passed as a literal
 * to a lookup call against the key column of the Language table.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Content;

/// <summary>Every text key the game's code looks up by literal has a row (per-country lookups excluded).</summary>
public partial class LanguageKeysInCodeTests
{
    /// <summary>
    /// Matches only a call whose sole argument is one literal, so keys held in variables are not
    /// compared.
    /// </summary>
    [GeneratedRegex("""(?<!CountryManager\.Ins\.)(?:GetKeyValue|GetCountryValue)\(\s*"([^"]+)"\s*\)""")]
    private static partial Regex LiteralLookup();

    [Fact]
    public void EveryLiteralTextKeyInTheGameHasARow()
    {
        var keys = ContentFiles.Table("Language").Select(r => r.Text("key")).ToHashSet();
        var sources = Directory.GetFiles(Path.Combine(ContentFiles.Root, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));
        // Collected rather than asserted one by one, so a failure lists every missing key with its
        // file.
        var missing = new List<string>();
        foreach (var file in sources)
            foreach (Match m in LiteralLookup().Matches(File.ReadAllText(file)))
                if (!keys.Contains(m.Groups[1].Value)) missing.Add($"{Path.GetFileName(file)}: \"{m.Groups[1].Value}\"");
        Assert.Equal(Array.Empty<string>(), missing.ToArray());
    }
}
