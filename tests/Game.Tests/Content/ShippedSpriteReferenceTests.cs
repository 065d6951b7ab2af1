/*
 * Reads the shipped template JSON as raw text and extracts its sprite references with a regular
 * expression, without building any nodes. One test resolves each reference through the atlas
 * loader, which needs the root set in the constructor; the other compares atlas names alone.
 * Dispose clears the resource cache after each test.
 */
using System.Text.RegularExpressions;
using Engine.Assets;

namespace Game.Tests.Content;

/// <summary>The sprites the shipped templates name ("ATLAS:NAME") are in their atlases, and each skin's play
/// screen and tiles draw from that skin's atlas alone (a level then holds one skin's pictures, not seven).</summary>
public sealed partial class ShippedSpriteReferenceTests : IDisposable
{
    public ShippedSpriteReferenceTests() => Resources.Root = ContentFiles.Resources;

    public void Dispose() => Resources.ClearCache();

    /// <summary>
    /// "Skin3:abc" yields atlas Skin3 and sprite abc; a value without a colon does not match and is
    /// passed over.
    /// </summary>
    [GeneratedRegex("\"sprite\":\\s*\"([A-Za-z0-9_]+):([^\"]+)\"")]
    private static partial Regex SpriteReference();

    private static IEnumerable<(string atlas, string sprite)> References(string template) =>
        SpriteReference().Matches(File.ReadAllText(template)).Select(m => (m.Groups[1].Value, m.Groups[2].Value));

    [Fact]
    public void EverySpriteATemplateNamesIsInItsAtlas()
    {
        var templates = Directory.GetFiles(Path.Combine(ContentFiles.Resources, "Prefab"), "*.json", SearchOption.AllDirectories);
        // The label includes the parent folder because every theme folder has a GamePrefab.json.
        // An atlas that loads as null is reported like a missing sprite.
        var missing = templates
            .SelectMany(t => References(t).Select(r => (template: Path.GetFileName(Path.GetDirectoryName(t)) + "/" + Path.GetFileName(t), r.atlas, r.sprite)))
            .Where(r => Resources.LoadAtlas(r.atlas)?.GetSprite(r.sprite) == null)
            .Select(r => $"{r.template}: {r.atlas}:{r.sprite}").Distinct().ToArray();
        Assert.Equal(Array.Empty<string>(), missing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void ASkinsPlayScreenAndTilesDrawFromItsOwnSkinAtlasOnly(int skin)
    {
        var prefab = Path.Combine(ContentFiles.Resources, "Prefab");
        // Atlases whose names do not start with "Skin" may be shared and are filtered out. The
        // remaining set must hold exactly this skin, so using no skin atlas fails too.
        var skinAtlases = References(Path.Combine(prefab, $"Theme{skin}", "GamePrefab.json"))
            .Concat(References(Path.Combine(prefab, "Item", $"TileItem{skin}.json")))
            .Select(r => r.atlas).Where(a => a.StartsWith("Skin", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal([$"Skin{skin}"], skinAtlases);
    }
}
