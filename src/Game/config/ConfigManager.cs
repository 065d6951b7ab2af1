/*
 * Turns the JSON tables of a folder into record objects and looks rows up in them. LoadDirConfig
 * starts an empty configlist and passes each file to LoadFile, which hands language and country
 * tables to their managers and fills record classes by reflection for the rest. Rows are stored
 * under the class name, so a query for T finds its table through typeof(T).Name. Conditions are
 * alternating field names and values, compared as culture-independent text. Loading must come
 * before querying: until then queries find no table and return null, an empty result or the
 * caller's default.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace game.managers;

/// <summary>
/// Loads every table file of the config folder and answers queries. A file whose name contains "Language"
/// goes to <see cref="LanguageManager"/>, one containing "Country" to <see cref="CountryManager"/>; any other
/// file N fills the record class N + "Config". A broken file stops loading with an error that names the file,
/// the row and the cell.
/// </summary>
public sealed class ConfigManager
{
    private static ConfigManager? _ins;
    public static ConfigManager Ins => _ins ??= new ConfigManager();

    /// <summary>Forgets the instance and its loaded tables (a new run of the game).</summary>
    internal static void Reset() => _ins = null;

    /// <summary>
    /// Rows by record class name, such as "MapConfig", in loading order. Queries hand out these
    /// same record objects, so writing to a field of a result changes the table for later queries.
    /// </summary>
    public Dictionary<string, List<object>> configlist = new();

    /// <summary>
    /// Static like fieldCache, so both outlive Reset; they describe classes, not loaded data.
    /// </summary>
    private static readonly Dictionary<string, Type> recordTypes = FindRecordTypes();
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Keyed by the bare class name without namespace; if two classes share a name, the first one
    /// met stays. The public parameterless constructor is required because LoadFile creates records
    /// through Activator.
    /// </summary>
    private static Dictionary<string, Type> FindRecordTypes()
    {
        var result = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(ConfigManager).Assembly.GetTypes())
            if (t.IsClass && !t.IsAbstract && t.Name.EndsWith("Config", StringComparison.Ordinal) && t.GetConstructor(Type.EmptyTypes) != null)
                result.TryAdd(t.Name, t);
        return result;
    }

    /// <summary>
    /// Reflection promises no field order, so the fields are sorted by metadata token to get
    /// declaration order. LoadFile depends on this when it takes fields[0] as the column that names
    /// a row.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        if (!fieldCache.TryGetValue(t, out var fields))
        {
            fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
            fieldCache[t] = fields;
        }
        return fields;
    }

    // ---------------------------------------------------------------- loading

    public void LoadDirConfig(string dir, Action? loadComplete)
    {
        // LoadFile appends to a table that already exists, so loading again without a new
        // dictionary would double the rows.
        configlist = new Dictionary<string, List<object>>();
        foreach (var file in Single<Loader>.Ins.LoadDir<TextAsset>(dir))
            LoadFile(dir, file.name, file.text);
        MDebug.Log("--------配置加载完成-------");
        loadComplete?.Invoke();
    }

    private void LoadFile(string dir, string name, string text)
    {
        var where = $"config file '{dir}{name}'";
        // Language and country tables must have content. Any other empty file is skipped and
        // leaves no entry, so GetConfigList without conditions returns null for it, not an empty
        // list.
        if (string.IsNullOrWhiteSpace(text))
        {
            if (name.Contains("Language") || name.Contains("Country")) throw new GameDataException($"The {where} is empty.");
            return;
        }
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new GameDataException($"The {where} is not valid JSON: {e.Message}", e);
        }
        if (parsed is not JsonArray rows) throw new GameDataException($"The {where} is not a JSON array of rows.");
        // Placed ahead of the branches below so that language and country tables are checked too.
        CheckKeysOnce(text, where);

        if (name.Contains("Language"))
        {
            Single<LanguageManager>.Ins.Init(rows);
            return;
        }
        if (name.Contains("Country"))
        {
            CountryManager.Ins.json = rows;
            return;
        }
        var className = name + "Config";
        // The lookup is case-sensitive: a file "map" asks for "mapConfig" and does not find
        // MapConfig.
        if (!recordTypes.TryGetValue(className, out var type))
            throw new GameDataException($"The {where} matches no record class ('{className}' does not exist).");

        var fields = FieldsOf(type);
        var list = new List<object>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not JsonObject row) throw new GameDataException($"The {where}, row {i + 1}, is not a JSON object.");
            // The first column names the row (its id or key); a row without it, or an empty one, is a mistake.
            if (!row.ContainsKey(fields[0].Name))
                throw new GameDataException($"The {where}, row {i + 1}, has no cell '{fields[0].Name}'.");
            var record = Activator.CreateInstance(type)!;
            foreach (var field in fields)
            {
                // A column missing from the row leaves the field at its default, 0 for a number
                // and null for a string, even where the field is declared non-null.
                if (!row.TryGetPropertyValue(field.Name, out var cell)) continue;
                // Only format and overflow errors gain the file, row and cell; other exceptions
                // pass through unchanged.
                try
                {
                    GameTools.SetValue(field, record, cell);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    throw new GameDataException(
                        $"The {where}, row {i + 1}, cell '{field.Name}' = {cell?.ToJsonString() ?? "null"} is not a valid {field.FieldType.Name}.", e);
                }
            }
            list.Add(record);
        }
        // A further file of the same name adds its rows after the earlier ones.
        if (configlist.TryGetValue(className, out var existing)) existing.AddRange(list);
        else configlist[className] = list;
    }

    /// <summary>A row holding a key twice would silently keep one of its values: name the row and the key.</summary>
    private static void CheckKeysOnce(string text, string where)
    {
        // The text is parsed a second time because JsonDocument still lists both occurrences of a
        // repeated key.
        using var document = JsonDocument.Parse(text);
        var i = 0;
        foreach (var row in document.RootElement.EnumerateArray())
        {
            i++;
            if (row.ValueKind != JsonValueKind.Object) continue;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var cell in row.EnumerateObject())
                if (!seen.Add(cell.Name)) throw new GameDataException($"The {where}, row {i}, holds the cell '{cell.Name}' twice.");
        }
    }

    // ---------------------------------------------------------------- queries

    public string GetFileName<T>() => typeof(T).Name;

    public List<T>? GetConfigList<T>()
    {
        MDebug.Log("获取配置文件：" + GetFileName<T>());
        return configlist.TryGetValue(GetFileName<T>(), out var list) ? list.Cast<T>().ToList() : null;
    }

    /// <summary>
    /// Returns the rows that meet every condition, or all rows if there are none. Unlike GetConfig
    /// it compares the whole text only, and an unknown field name or a null field simply matches
    /// nothing.
    /// </summary>
    public List<T> GetConfigList<T>(params object[] where)
    {
        MDebug.Log("获取配置文件：" + GetFileName<T>());
        var result = new List<T>();
        if (!configlist.TryGetValue(GetFileName<T>(), out var list)) return result;
        var fields = FieldsOf(typeof(T));
        var pairs = Pairs(where);
        foreach (var record in list)
        {
            var all = true;
            foreach (var (name, value) in pairs)
            {
                var field = GetFieldInfo(fields, name);
                if (field == null || TextOf(field.GetValue(record)) != value)
                {
                    all = false;
                    break;
                }
            }
            if (all) result.Add((T)record);
        }
        return result;
    }

    /// <summary>
    /// Returns the first matching row, or null if no row or no table is found. An unknown field
    /// name throws once the table exists.
    /// </summary>
    public T? GetConfig<T>(params object[] where) where T : class
    {
        if (!configlist.TryGetValue(GetFileName<T>(), out var list)) return null;
        var fields = FieldsOf(typeof(T));
        var conditions = new List<(FieldInfo field, string value)>();
        foreach (var (name, value) in Pairs(where))
        {
            // For a repeated field name the first value counts: ("id", 1, "id", 2) looks for id 1.
            if (conditions.Exists(c => c.field.Name == name)) continue;
            var field = GetFieldInfo(fields, name)
                        ?? throw new ArgumentException($"{typeof(T).Name} has no field '{name}'.");
            conditions.Add((field, value));
        }
        foreach (var record in list)
        {
            var all = true;
            foreach (var (field, value) in conditions)
            {
                var text = TextOf(field.GetValue(record))
                           ?? throw new InvalidOperationException($"{typeof(T).Name}.{field.Name} is not filled in a row of its table.");
                // A cell may list several values: "a,b" is found by "a", by "b" and by "a,b".
                // Items are not trimmed, so "a, b" is not found by "b".
                if (text != value && !HasItem(text.Split(','), value))
                {
                    all = false;
                    break;
                }
            }
            if (all) return (T)record;
        }
        return null;
    }

    /// <summary>The values of field <paramref name="colName"/> over every record of <paramref name="typeName"/>
    /// that convert to a number, except those that print as "-1".</summary>
    public double[] GetColumn(string colName, string typeName)
    {
        // Here typeName is the full class name, "Config" included.
        if (!configlist.TryGetValue(typeName, out var list) || !recordTypes.TryGetValue(typeName, out var type)) return [];
        var field = GetFieldInfo(FieldsOf(type), colName);
        if (field == null) return [];
        var result = new List<double>();
        foreach (var record in list)
        {
            var text = TextOf(field.GetValue(record));
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) continue;
            // Compares the number as printed, so a cell "-1.0" is left out as well while -1.5
            // stays. With skipped rows, positions in the result no longer match row numbers.
            if (number.ToString(CultureInfo.InvariantCulture) == "-1") continue;
            result.Add(number);
        }
        return result.ToArray();
    }

    public bool HasItem(string[] values, string itemKey) => Array.IndexOf(values, itemKey) >= 0;

    public FieldInfo? GetFieldInfo(FieldInfo[] fieldInfos, string key) => Array.Find(fieldInfos, f => f.Name == key);

    // ---------------------------------------------------------------- global settings

    public string GetGlobalValue(string key) => GetConfig<GlobalConfig>("key", key)?.value ?? "";

    public int GetGlobalIntValue(string key, int defualtValue)
    {
        var text = GetGlobalValue(key);
        // A missing key and an empty value both give the default; other text that is no integer
        // throws.
        return text.Length == 0 ? defualtValue : int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public float GetGlobalFloatValue(string key, float defualtValue)
    {
        var text = GetGlobalValue(key);
        // Thousands separators are accepted here, so "1,000" reads as 1000, whereas the integer
        // version throws on it.
        return text.Length == 0 ? defualtValue : float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- helpers

    private static List<(string name, string value)> Pairs(object[] where)
    {
        var result = new List<(string, string)>();
        // A name left without a value at the end is ignored: ("id", 3, "type") gives the single
        // pair "id" and "3".
        for (var i = 0; i + 1 < where.Length; i += 2)
            result.Add((TextOf(where[i]) ?? "", TextOf(where[i + 1]) ?? ""));
        return result;
    }

    /// <summary>
    /// Invariant formatting keeps 0.5 as "0.5" under any system culture; a decimal comma would also
    /// be split as a list by GetConfig.
    /// </summary>
    private static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
