/*
 * Builds the play screen of all seven themes from the shipped templates and compares them. One
 * test flattens each node tree into text lines that must equal those of theme 1; the other
 * requires a separate background sprite and line colour per theme. Templates resolve against the
 * resource root, so the constructor sets it before a test body builds anything.
 */
using Engine;
using Engine.Templating;
using Engine.UI;

namespace Game.Tests.Content;

/// <summary>The seven themes' play screens are one screen in seven colourings, each with its own.</summary>
public sealed class PlayScreenThemeTests : IDisposable
{
    private readonly GameFixture fixture = new();

    public PlayScreenThemeTests() => Engine.Assets.Resources.Root = ContentFiles.Resources;

    public void Dispose() => fixture.Dispose();

    private static readonly string[] Themes = Enumerable.Range(1, 7).Select(n => $"Prefab/Theme{n}/GamePrefab").ToArray();

    private static Node Build(string path) =>
        Templates.BuildDetached(Templates.Load(path) ?? throw new InvalidOperationException($"{path} not found"));

    [Fact]
    public void TheSevenPlayScreensHaveTheSameNodeShape()
    {
        var shapes = Themes.ToDictionary(t => t, t => Shape(Build(t), ""));
        var first = shapes[Themes[0]];
        // Seven equally empty trees would also match each other, so the reference tree must have a
        // minimum size.
        Assert.True(first.Count > 30, "the play screen lost its tree");
        Assert.All(Themes.Skip(1), t => Assert.Equal(first, shapes[t]));
    }

    /// <summary>Every node as "path [active] component types", in sibling order.</summary>
    private static List<string> Shape(Node node, string parentPath)
    {
        var path = parentPath.Length == 0 ? node.name : $"{parentPath}/{node.name}";
        var types = node.Components.Select(c => c.GetType().Name);
        // An inactive node b under root a with only an Image gives "a/b [off] Image".
        var lines = new List<string> { $"{path} [{(node.activeSelf ? "on" : "off")}] {string.Join(",", types)}" };
        foreach (var child in node.Children) lines.AddRange(Shape(child, path));
        return lines;
    }

    [AtlasFact]
    public void EachThemeShowsItsOwnBackgroundAndLineColour()
    {
        var screens = Themes.Select(Build).ToList();
        // Theme numbers start at 1 and the list at 0, so theme 3 is screens[2] and must show
        // game_bg_3.
        for (var n = 1; n <= screens.Count; n++)
            Assert.Equal($"game_bg_{n}", screens[n - 1].Find("Bg")!.GetComponent<Image>()!.sprite?.name);
        Assert.Equal(Themes.Length, screens.Select(s => s.Find("Line")!.GetComponent<LineRenderer>()!.color).Distinct().Count());
    }
}
