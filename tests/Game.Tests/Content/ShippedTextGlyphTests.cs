using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;

namespace Game.Tests.Content;

/// <summary>The labels' glyph atlas holds a fixed set of characters, not every one the font has: a text of a
/// shipped table or screen with a character outside it would be drawn with the missing-glyph box.</summary>
public sealed class ShippedTextGlyphTests : IDisposable
{
    public ShippedTextGlyphTests() => Resources.Root = ContentFiles.Resources;

    public void Dispose() => Resources.ClearCache();

    [Fact]
    public void TheMainFontsAtlasHoldsEveryCharacterOfTheShippedTexts()
    {
        var font = Resources.LoadFont(game.GameFonts.Main);
        Assert.NotNull(font);
        var atlas = RaylibRenderer.Codepoints(font.metrics).ToHashSet();

        var texts = Directory.EnumerateFiles(ContentFiles.Resources, "*.json", SearchOption.AllDirectories)
            .SelectMany(file => Strings(JsonNode.Parse(File.ReadAllText(file), documentOptions: Commented)))
            .ToList();
        Assert.Contains(texts, t => t.Contains('ã')); // the Portuguese texts were read

        var missing = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value)
            .Where(c => c >= ' ' && !atlas.Contains(c)).Distinct().Select(char.ConvertFromUtf32).ToArray();
        Assert.Equal(Array.Empty<string>(), missing);
    }

    private static readonly System.Text.Json.JsonDocumentOptions Commented =
        new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static IEnumerable<string> Strings(JsonNode? node) => node switch
    {
        JsonObject o => o.SelectMany(p => Strings(p.Value)),
        JsonArray a => a.SelectMany(Strings),
        JsonValue v when v.TryGetValue<string>(out var s) => [s],
        _ => [],
    };
}
