/*
 * Compares the binding calls written in the game's source text with the templates those views are
 * built from. BindingsByClass scans the sources with two regular expressions and groups the calls
 * by class name; the test then builds each template of the rows in ViewTable and looks up each
 * bound path in it. Parts are followed recursively from the node they are bound to. Problems are
 * gathered in one list, so a single run shows them together.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Templating;
using game;
using game.managers;

namespace Game.Tests.Content;

/// <summary>Every node a view binds exists in each template of the view, with the component it asks for.</summary>
public partial class ViewBindingsTests
{
    /// <summary>A binding call of a view: <c>Require&lt;T&gt;("path")</c>, <c>RequireNode("path")</c> or
    /// <c>RequirePart&lt;T&gt;("path")</c>; a call whose path is not a literal has no path group.</summary>
    [GeneratedRegex("""\b(?<kind>RequireNode|RequirePart|Require)(?:<(?<type>\w+)>)?\(\s*(?:"(?<path>[^"]*)")?""")]
    private static partial Regex BindingCall();

    /// <summary>
    /// Group 1 is the bare class name, the key that joins source text to ViewTable's view types and
    /// to the type argument of RequirePart.
    /// </summary>
    [GeneratedRegex("""\bclass\s+(\w+)""")]
    private static partial Regex ClassDeclaration();

    private sealed record Binding(string kind, string? type, string? path, string file);

    /// <summary>The binding calls of the game's code by the class they are written in.</summary>
    private static Dictionary<string, List<Binding>> BindingsByClass()
    {
        var byClass = new Dictionary<string, List<Binding>>();
        var sources = Directory.GetFiles(Path.Combine(ContentFiles.Root, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && Path.GetFileName(f) != "ViewComponent.cs");
        foreach (var file in sources)
        {
            var text = File.ReadAllText(file);
            var classes = ClassDeclaration().Matches(text);
            foreach (Match m in BindingCall().Matches(text))
            {
                // Text position decides the owner, not braces: a call belongs to the last class
                // declared above it in the same file.
                var owner = classes.LastOrDefault(c => c.Index < m.Index)?.Groups[1].Value ?? "(outside a class)";
                var path = m.Groups["path"].Success ? m.Groups["path"].Value : null;
                var type = m.Groups["type"].Success ? m.Groups["type"].Value : null;
                // Keyed by simple name, so the calls of a partial class spread over several
                // sources end up in one list.
                if (!byClass.TryGetValue(owner, out var list)) byClass[owner] = list = new();
                list.Add(new Binding(m.Groups["kind"].Value, type, path, Path.GetFileName(file)));
            }
        }
        return byClass;
    }

    [Fact]
    public void EveryBoundNodeIsInEveryTemplateOfItsView()
    {
        using var fx = new GameFixture();
        Resources.Root = ContentFiles.Resources;
        var bindings = BindingsByClass();
        var prefab = GameSetting.Load().prefab;
        var problems = new List<string>();
        var checkedClasses = new HashSet<string>();

        // Paths are relative to root, which is the template's top node for a view and the bound
        // node for a part.
        void Check(string view, Node root, string template, string at)
        {
            // Recorded even when the class has no bindings; the final check only needs to know
            // which classes were reached.
            checkedClasses.Add(view);
            foreach (var b in bindings.GetValueOrDefault(view) ?? [])
            {
                var where = $"{view} ({b.file}) in '{template}'{at}";
                if (b.path == null) { problems.Add($"{where}: a {b.kind} whose path is not a literal"); continue; }
                var found = root.Find(b.path);
                if (found == null) { problems.Add($"{where}: no node '{b.path}'"); continue; }
                // A part's own class is checked from the node found here, with that path added to
                // the message. Only a plain Require looks for a component on the node.
                if (b.kind == "RequirePart") Check(b.type!, found, template, $" at '{b.path}'");
                else if (b.kind == "Require" && found.GetComponent(ComponentTypes.Resolve(b.type!)) == null)
                    problems.Add($"{where}: node '{b.path}' has no {b.type}");
            }
        }

        foreach (var row in ViewTable.Rows.Where(r => !r.NotBuilt))
            foreach (var template in row.Templates(prefab))
            {
                var loaded = Templates.Load(template);
                if (loaded == null) { problems.Add($"{row.View.Name}: no template '{template}'"); continue; }
                Check(row.View.Name, Templates.BuildDetached(loaded), template, "");
            }

        // Catches bindings the loop never reached. Calls found before the first class of a source
        // are listed here too, under "(outside a class)".
        problems.AddRange(bindings.Keys.Except(checkedClasses).Select(c => $"{c} binds nodes, but no built screen shows it"));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
