/*
 * Gives the content tests access to the shipped tables, levels and atlases without going through
 * the game's own loader. Paths hang off the repository root, which is searched for once and then
 * kept, as is the index of sprite names. Tables, by contrast, are parsed anew on each call and
 * returned as Row objects, whose cells are converted only when a test asks for them.
 * AtlasFactAttribute uses the same folder check to skip sprite tests while there is no atlas
 * index.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Tests.Content;

/// <summary>Reads the shipped resource files straight from the source tree, as plain JSON.</summary>
internal static class ContentFiles
{
    public static readonly string[] Bands = { "0-40", "40-70", "70-90", ">90" };

    private static readonly Lazy<string> RootPath = new(FindRepositoryRoot);

    public static string Root => RootPath.Value;
    public static string Resources => Path.Combine(Root, "src", "Game", "Resources");
    public static string TableFolder => Path.Combine(Resources, "Config", "Game");
    public static string LevelFile => Path.Combine(Resources, "Config", "Level", "level.json");
    public static string AtlasFolder => Path.Combine(Resources, "Atlas");

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Pairlink.sln; the parent of a
    /// drive's root is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pairlink.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Pairlink.sln not found above " + AppContext.BaseDirectory);
    }

    public static JsonElement ReadJson(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The clone is needed because the document is disposed on return, and its elements cannot
        // be read after that.
        return doc.RootElement.Clone();
    }

    /// <summary>The rows of the table file NAME.json of the config folder.</summary>
    public static List<Row> Table(string name)
    {
        var root = ReadJson(Path.Combine(TableFolder, name + ".json"));
        return root.EnumerateArray().Select(e => new Row(e)).ToList();
    }

    public static bool TableExists(string name) => File.Exists(Path.Combine(TableFolder, name + ".json"));

    /// <summary>
    /// Takes the first row whose key matches in full and gives "" when there is none, so a caller
    /// that parses the result as a number gets a FormatException for an absent key.
    /// </summary>
    public static string GlobalValue(string key) =>
        Table("Global").FirstOrDefault(r => r.Text("key") == key)?.Text("value") ?? "";

    /// <summary>
    /// "0-40" gives (0, 40). The open band "&gt;90" has no "-" and is refused, so callers must
    /// handle it themselves; a negative bound does not work either, as "-1-5" splits into three
    /// parts.
    /// </summary>
    public static (double Low, double High) Range(string text)
    {
        var parts = text.Split('-');
        if (parts.Length != 2)
            throw new FormatException($"\"{text}\" is not a range of two numbers");
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    // ---- atlases ----

    private static readonly Lazy<Dictionary<string, HashSet<string>>> AtlasIndex = new(LoadAtlases);

    /// <summary>
    /// The folder is tested first because enumerating an absent one throws.
    /// </summary>
    public static bool AtlasFolderEmpty =>
        !Directory.Exists(AtlasFolder) || !Directory.EnumerateFiles(AtlasFolder, "*.json").Any();

    /// <summary>Sprite names of an atlas, cut at the first "." as the game looks them up; null when there is no such atlas.</summary>
    public static HashSet<string>? Atlas(string name) => AtlasIndex.Value.GetValueOrDefault(name);

    private static Dictionary<string, HashSet<string>> LoadAtlases()
    {
        var result = new Dictionary<string, HashSet<string>>();
        if (!Directory.Exists(AtlasFolder))
            return result;
        foreach (var file in Directory.EnumerateFiles(AtlasFolder, "*.json"))
        {
            // A sprite named "coin.big.png" is stored as "coin"; names that become equal by the
            // cut merge into one entry.
            var names = ReadJson(file).GetProperty("sprites").EnumerateArray()
                .Select(s => s.GetProperty("name").GetString()!.Split('.')[0]);
            result[Path.GetFileNameWithoutExtension(file)] = names.ToHashSet();
        }
        return result;
    }
}

/// <summary>One row object of a table; cells are read through their text, as the game's loader does.</summary>
internal sealed class Row
{
    public Row(JsonElement element) => Element = element;

    public JsonElement Element { get; }

    public IEnumerable<string> Keys => Element.EnumerateObject().Select(p => p.Name);

    public bool Has(string column) => Element.TryGetProperty(column, out _);

    /// <summary>
    /// A string cell gives its decoded text, any other cell its JSON source, so 12 and "12" read
    /// alike and null reads as "null". An absent column throws, so optional ones need Has first.
    /// </summary>
    public string Text(string column)
    {
        var cell = Element.GetProperty(column);
        return cell.ValueKind == JsonValueKind.String ? cell.GetString()! : cell.GetRawText();
    }

    /// <summary>
    /// Blanks around the number are allowed, but "1.5" throws, as does an empty cell.
    /// </summary>
    public int Int(string column) => int.Parse(Text(column).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public double Double(string column) => double.Parse(Text(column).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

    public override string ToString() => Element.GetRawText();
}

/// <summary>A fact about sprites: skipped, with the reason, while no atlas has been drawn into the resources.</summary>
public sealed class AtlasFactAttribute : FactAttribute
{
    public AtlasFactAttribute()
    {
        if (ContentFiles.AtlasFolderEmpty)
            Skip = "src/Game/Resources/Atlas holds no atlas index yet; run tools/AssetGen to draw the atlases";
    }
}
