using System.Text.Json.Nodes;
using Engine.Assets;
using game;

namespace Bench;

/// <summary>
/// Writes the shipped level file with its level of the most tiles in place of the level the first map row
/// plays, so that a new player's first level in the real window is the board the frame figures play
/// (<c>scripts/shots/frame-work.sh</c> opens the game with it).
///
///   dotnet run -c Release --project bench -- frame-level FILE
/// </summary>
public static class FrameLevel
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: frame-level FILE");
            return 2;
        }
        BenchFolders.UseShippedResources();
        var text = File.ReadAllText(Path.Combine(Resources.Root, "Config", "Level", "level.json"));
        var mapRows = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.Root, "Config", "Game", "Map.json")))!.AsArray();
        var firstId = (int)mapRows[0]!["mapId"]!;
        var levels = GameLevel.Parse(text).data;
        var largest = levels.MaxBy(l => Board.Shape(l).TileCount)!;
        var first = levels.FindIndex(l => l.id == firstId);
        if (first < 0)
        {
            Console.Error.WriteLine($"the level file has no level {firstId}, which the first map row plays");
            return 1;
        }
        var root = JsonNode.Parse(text)!.AsObject();
        var entries = root["data"]!.AsArray();
        var copy = entries[levels.IndexOf(largest)]!.DeepClone().AsObject();
        copy["id"] = firstId;
        entries[first] = copy;
        File.WriteAllText(args[0], root.ToJsonString());
        Console.WriteLine($"level {largest.id} ({Board.Shape(largest).TileCount} tiles) written as level {firstId} to {args[0]}");
        return 0;
    }
}
