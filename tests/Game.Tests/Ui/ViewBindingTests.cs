/*
 * Tests how a view finds its child nodes and components by path, through a probe class that passes
 * Require and RequireNode on to the test. The constructor writes a small template, and each test
 * shows it on the pop layer and then searches the fixture's log for "binds", the word a failed
 * lookup writes. A failed lookup logs in both modes; the strict switch decides whether it also
 * throws or returns null.
 */
using Engine.UI;
using game.Components;
using game.managers;

namespace Game.Tests.Ui;

public class ViewBindingTests : IDisposable
{
    private const string ViewPath = "Prefab/Test/Binding";
    private readonly UiWorld w = new();

    public ViewBindingTests()
    {
        w.Template(ViewPath, """
            { "name": "Binding", "components": [ { "type": "Game.Tests.Ui.BindingProbe" } ],
              "children": [ { "name": "Bg", "children": [ { "name": "Title", "components": [ { "type": "Label" } ] } ] } ] }
            """);
    }

    public void Dispose() => w.Dispose();

    private BindingProbe Probe() => w.UI.Show<BindingProbe>(ViewPath, UILayerIndex.PopLayer)!;

    [Fact]
    public void ABoundNodeAndItsComponentAreFoundAndNothingIsSaid()
    {
        var probe = Probe();
        Assert.Same(probe.node.Find("Bg/Title")!.GetComponent<Label>(), probe.Label("Bg/Title"));
        Assert.Same(probe.node.Find("Bg"), probe.Node("Bg"));
        Assert.DoesNotContain(w.Fx.Lines, l => l.Contains("binds"));
    }

    /// <summary>
    /// "Titel" is misspelt on purpose, so the path ends at no node. "Bg" exists but carries no
    /// Label, which is the second way to fail.
    /// </summary>
    [Theory]
    [InlineData("Bg/Titel", "there is no such node")]
    [InlineData("Bg", "the node has no Label")]
    public void AMissingNodeOrComponentIsOneLineWithTheTemplateAndNodePathAndThrowsUnderTests(string path, string what)
    {
        var probe = Probe();
        var e = Assert.Throws<ViewBindingException>(() => probe.Label(path));
        var line = Assert.Single(w.Fx.Lines, l => l.Contains("binds"));
        Assert.Contains($"BindingProbe of template '{ViewPath}' binds '{path}', but {what}", line);
        Assert.Contains(e.Message, line);
    }

    [Fact]
    public void OutsideTestsAMissingNodeIsLoggedAndTheViewGoesOn()
    {
        var probe = Probe();
        // An AppContext switch holds for the whole process, so the finally block must turn it on
        // again, or later tests that expect a throw would get null.
        AppContext.SetSwitch(ViewComponent.StrictSwitch, false);
        try
        {
            Assert.Null(probe.Node("Bg/Gone"));
            Assert.Null(probe.Label("Bg"));
        }
        finally
        {
            AppContext.SetSwitch(ViewComponent.StrictSwitch, true);
        }
        Assert.Equal(2, w.Fx.Lines.Count(l => l.Contains("binds")));
    }
}

/// <summary>A view whose bindings the test calls by hand.</summary>
public sealed class BindingProbe : UIBehaviour
{
    public Label? Label(string path) => Require<Label>(path);
    public Engine.Node? Node(string path) => RequireNode(path);
}
