using System.Text.Json.Nodes;

namespace game;

/// <summary>The level file: every level the boards are made from.</summary>
public sealed class GameLevel
{
    public List<LevelData> data = new();

    /// <summary>Reads the level file's text. Every scalar is read through its text form as a 32-bit integer
    /// ("12" and 12 are the same); an empty or unreadable text gives no levels.</summary>
    public static GameLevel Parse(string? text)
    {
        var level = new GameLevel();
        if (string.IsNullOrWhiteSpace(text)) return level;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            });
        }
        catch (System.Text.Json.JsonException e)
        {
            MDebug.LogError("level file is not valid JSON: " + e.Message);
            return level;
        }
        if (root?["data"] is not JsonArray items) return level;
        foreach (var item in items)
        {
            if (item is not JsonObject obj) continue;
            var d = new LevelData
            {
                id = Int(obj["id"]),
                row = Int(obj["row"]),
                col = Int(obj["col"]),
                tw = Int(obj["tw"]),
                th = Int(obj["th"]),
            };
            if (obj["list"] is JsonArray rows)
            {
                d.list = new int[rows.Count][];
                for (var j = 0; j < rows.Count; j++)
                {
                    var cells = rows[j] as JsonArray;
                    d.list[j] = new int[cells?.Count ?? 0];
                    for (var k = 0; k < d.list[j].Length; k++) d.list[j][k] = Int(cells![k]);
                }
            }
            level.data.Add(d);
        }
        return level;
    }

    private static int Int(JsonNode? v) => GameTools.ToInt32(GameTools.JsonText(v));
}

/// <summary>One level: R rows and C columns of cells; a cell above 0 holds a tile.</summary>
public sealed class LevelData
{
    public int row;
    public int col;
    public int id;
    public int tw;
    public int th;
    public int[][] list = [];

    /// <summary>The cell at row j, column k, or 0 when the list is too short there.</summary>
    public int Cell(int j, int k) => j >= 0 && j < list.Length && k >= 0 && k < list[j].Length ? list[j][k] : 0;
}
