/*
 * Holds the expected columns of each configuration table and checks the shipped JSON files against
 * them. The schema dictionary drives the theory: each name, and its organic twin where one is
 * listed, becomes a case whose rows are checked for unknown, missing and unparsable cells. A
 * separate test walks the folder the other way, so a file without a schema is caught too. Parses
 * decides whether a cell is loadable and has its own table of cases.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Tests.Content;

/// <summary>Every table file carries every column of its record class, in a form the loader parses.</summary>
public class TableSchemaTests
{
    /// <summary>
    /// Constants, because they serve as attribute arguments and as switch patterns, and both need
    /// compile-time values.
    /// </summary>
    private const string I = "int", D = "double", S = "string";

    /// <summary>File name -> the record class's columns with their field types; organic twins share their plain twin's.</summary>
    private static readonly Dictionary<string, (string Column, string Type)[]> Schemas = new()
    {
        ["Language"] = new[] { ("key", S), ("English", S), ("Indonesian", S), ("Portuguese", S) },
        ["Country"] = new[] { ("key", S), ("CN", S), ("US", S), ("ID", S), ("BR", S) },
        ["Global"] = new[] { ("key", S), ("value", S) },
        ["LevelReward"] = new[] { ("type", I), ("balance", S), ("reward", S) },
        ["RemovePrize"] = new[] { ("id", I), ("balance", S), ("retype", I), ("type1", I), ("reward", S), ("number", I) },
        ["SignIn"] = new[] { ("id", I), ("type", I), ("day", I), ("rtype", I), ("rid", I), ("num", I) },
        ["FlipPlacard"] = new[] { ("id", I), ("balance", S), ("weight1", I), ("type1", I), ("reward1", D), ("weight2", I), ("type2", I), ("reward2", D) },
        ["FlipPlacardNum"] = new[] { ("id", I), ("count", S), ("exp", I) },
        ["Turntable"] = new[] { ("id", I), ("index", I), ("balance", S), ("weight1", I), ("pId1", I), ("type1", I), ("reward1", D), ("weight2", I), ("pId2", I), ("type2", I), ("reward2", D) },
        ["Prize"] = new[] { ("type", I), ("time", I), ("rtype", I), ("reward1", S), ("reward2", S) },
        ["Scratch"] = new[] { ("id", I), ("balance", S), ("weight1", I), ("type1", I), ("reward1", D), ("weight2", I), ("type2", I), ("reward2", D) },
        ["SymbolType"] = new[] { ("id", I), ("type", I), ("suite", I), ("name", S), ("des", S) },
        ["Prop"] = new[] { ("id", I), ("name", S), ("des", S) },
        ["CashOut"] = new[] { ("id", I), ("cid", I), ("rank", I), ("type1", S), ("condition1", S), ("type2", S), ("condition2", S) },
        ["Map"] = new[] { ("id", I), ("stype", I), ("suite", S), ("mapId", I), ("condition", I), ("num", S) },
    };

    /// <summary>Tables whose readers switch to an organic variant.</summary>
    public static readonly string[] WithOrganicTwin = { "LevelReward", "RemovePrize", "SignIn", "FlipPlacard", "Turntable", "Prize", "Scratch" };

    public static TheoryData<string> TableFiles()
    {
        // LevelReward adds two cases, itself and LevelRewardOrganic, while Map adds one.
        var data = new TheoryData<string>();
        foreach (var name in Schemas.Keys)
        {
            data.Add(name);
            if (WithOrganicTwin.Contains(name))
                data.Add(name + "Organic");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TableFiles))]
    public void EveryRowHasEveryColumnInALoadableForm(string file)
    {
        // A twin has no entry of its own: "ScratchOrganic" loses its suffix and is checked against
        // the "Scratch" columns.
        var schema = Schemas[file.EndsWith("Organic", StringComparison.Ordinal) ? file[..^"Organic".Length] : file];
        Assert.True(ContentFiles.TableExists(file), $"{file}.json is missing from Config/Game");
        var rows = ContentFiles.Table(file);
        Assert.NotEmpty(rows);
        // Columns in this set are permitted; those in the schema are also required. A name added
        // only here may be absent, and its value is not parsed.
        var allowed = schema.Select(c => c.Column).ToHashSet();
        if (file == "Language")
            allowed.Add("ChineseSimplified"); // the one language column a row may leave out
        foreach (var row in rows)
        {
            Assert.All(row.Keys, k => Assert.True(allowed.Contains(k), $"{file}: unknown column \"{k}\" in {row}"));
            foreach (var (column, type) in schema)
            {
                // Must come before the next check, since GetProperty throws on an absent column
                // and the message naming the row would be lost.
                Assert.True(row.Has(column), $"{file}: column \"{column}\" missing in {row}");
                Assert.True(Parses(row.Element.GetProperty(column), type), $"{file}: \"{column}\" is not a valid {type} in {row}");
            }
        }
    }

    /// <summary>
    /// The suffix alone is not enough: "PrizeOrganic" is accepted, but "MapOrganic" is not, because
    /// Map is not listed as having a twin.
    /// </summary>
    private static bool IsTable(string name) =>
        Schemas.ContainsKey(name) || (name.EndsWith("Organic", StringComparison.Ordinal) && WithOrganicTwin.Contains(name[..^"Organic".Length]));

    [Fact]
    public void EveryFileOfTheFolderIsATableTheLoaderKnows()
    {
        // The loader takes every file of the folder; a name it cannot map to a record class stops it.
        foreach (var path in Directory.EnumerateFiles(ContentFiles.TableFolder))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            Assert.Equal(".json", Path.GetExtension(path));
            // Language and country files are recognised by a substring, so a longer name
            // containing either word passes; every other name must match the schemas exactly.
            var known = name.Contains("Language") || name.Contains("Country") || IsTable(name);
            Assert.True(known, $"Config/Game/{Path.GetFileName(path)} is no known table");
            // The top level must be an array, which is what the row checks enumerate.
            Assert.Equal(JsonValueKind.Array, ContentFiles.ReadJson(path).ValueKind);
        }
    }

    /// <summary>
    /// 2147483648 is one more than the largest int. "0,05" fails because the float style allows no
    /// thousands separator and the invariant decimal mark is a point. Quoted numbers pass, with or
    /// without surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("3", I, true)]
    [InlineData("\"3\"", I, true)]
    [InlineData("\" 7 \"", I, true)]
    [InlineData("1.5", I, false)]
    [InlineData("\"\"", I, false)]
    [InlineData("2147483648", I, false)]
    [InlineData("0.05", D, true)]
    [InlineData("\"0,05\"", D, false)]
    [InlineData("\"0-40\"", S, true)]
    [InlineData("12", S, true)]
    [InlineData("null", S, false)]
    public void CellCheckFollowsTheLoadersConversion(string json, string type, bool loads)
    {
        // The element reads from the document's memory, so it has to be used before the document
        // is disposed.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(loads, Parses(doc.RootElement, type));
    }

    /// <summary>The loader converts a cell's text, trimmed, with the platform's invariant number form.</summary>
    private static bool Parses(JsonElement cell, string type)
    {
        // Null, booleans, arrays and objects fail for every type, including string columns, which
        // otherwise accept any text, even an empty one.
        if (cell.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            return false;
        // A number keeps its text as written in the file, so 1.5 in an int column is rejected
        // rather than rounded.
        var text = cell.ValueKind == JsonValueKind.String ? cell.GetString()! : cell.GetRawText();
        return type switch
        {
            I => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
            D => double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            _ => true,
        };
    }
}
