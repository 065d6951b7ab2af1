using System.Globalization;
using System.Text.Json;

namespace game.managers;

/// <summary>
/// The level file as the boards need it: one JSON object whose "data" array holds the levels; each level has
/// a unique id, at least one row and one column, R rows of at least C integer cells, and an even number of
/// tile cells (every tile needs its pair, or the level can never be cleared).
/// </summary>
public static class LevelFileCheck
{
    /// <summary>The level ids of the file at <paramref name="levelPath"/>; throws <see cref="GameDataException"/>
    /// naming the file, the level and the cell on the first fault.</summary>
    public static HashSet<int> Run(string levelPath)
    {
        var file = $"Resources/{levelPath}.json";
        var text = Single<Loader>.Ins.Load<string>(levelPath);
        if (string.IsNullOrWhiteSpace(text)) throw new GameDataException($"The level file '{file}' is missing or empty.");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException e)
        {
            throw new GameDataException($"The level file '{file}' is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("data", out var levels) || levels.ValueKind != JsonValueKind.Array)
                throw new GameDataException($"The level file '{file}' is not an object with a \"data\" array of levels.");
            if (levels.GetArrayLength() == 0) throw new GameDataException($"The level file '{file}' holds no level.");
            var ids = new HashSet<int>();
            var n = 0;
            foreach (var level in levels.EnumerateArray())
            {
                n++;
                var id = CheckLevel(level, $"The level file '{file}', level {n}");
                if (!ids.Add(id)) throw new GameDataException($"The level file '{file}', level {n}, cell 'id' = {id} is the id of an earlier level.");
            }
            return ids;
        }
    }

    private static int CheckLevel(JsonElement level, string where)
    {
        if (level.ValueKind != JsonValueKind.Object) throw new GameDataException($"{where} is not a JSON object.");
        var id = Int(level, "id", where);
        var rows = Int(level, "row", where);
        var cols = Int(level, "col", where);
        if (rows < 1 || cols < 1) throw new GameDataException($"{where} (id {id}) has {rows} rows and {cols} columns; both must be at least 1.");
        if (!level.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() < rows)
            throw new GameDataException($"{where} (id {id}), cell 'list' must hold {rows} rows of cells.");
        var tiles = 0;
        var j = 0;
        foreach (var line in list.EnumerateArray())
        {
            if (j == rows) break;
            j++;
            if (line.ValueKind != JsonValueKind.Array || line.GetArrayLength() < cols)
                throw new GameDataException($"{where} (id {id}), cell 'list', row {j} must hold {cols} cells.");
            var k = 0;
            foreach (var cell in line.EnumerateArray())
            {
                if (k == cols) break;
                k++;
                if (!TryInt(cell, out var value))
                    throw new GameDataException($"{where} (id {id}), cell 'list', row {j}, column {k} = {cell.GetRawText()} is not an integer.");
                if (value > 0) tiles++;
            }
        }
        if (tiles % 2 != 0)
            throw new GameDataException($"{where} (id {id}), cell 'list' has {tiles} tile cells; an odd number leaves one tile without its pair.");
        return id;
    }

    private static int Int(JsonElement level, string name, string where)
    {
        if (level.TryGetProperty(name, out var v) && TryInt(v, out var value)) return value;
        var shown = level.TryGetProperty(name, out var raw) ? raw.GetRawText() : "missing";
        throw new GameDataException($"{where}, cell '{name}' = {shown} is not an integer.");
    }

    /// <summary>A JSON number or a text of digits, as the level reader takes them.</summary>
    private static bool TryInt(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }
}
