using Engine;
using Engine.Templating;

namespace game.Components;

/// <summary>
/// A component that wires itself to nodes of the view template it sits in, by paths below its own node.
/// <see cref="Require{T}"/> binds a node the view cannot work without: when the node or its component is
/// missing, one error line names the view, its template path and the node path, and under strict binding
/// (switched on for tests with the <see cref="StrictSwitch"/> switch) it throws <see cref="ViewBindingException"/>,
/// so a renamed node is heard of at once. A node that is truly optional is looked up with <c>node.Find</c>,
/// with a comment saying why it may be missing. Write the paths as literals: a content test checks every one
/// of them against the templates of the view.
/// </summary>
public abstract class ViewComponent : Component
{
    /// <summary>The <see cref="AppContext"/> switch that makes a failed <see cref="Require{T}"/> throw.</summary>
    public const string StrictSwitch = "Pairlink.StrictViewBinding";

    /// <summary>The resource path of the template this view was made from, or a note that it has none.</summary>
    public string TemplatePath => node.GetComponentInParent<TemplateSource>()?.path ?? "(not from a template)";

    /// <summary>The <typeparamref name="T"/> on the node at <paramref name="path"/>; reported when missing.</summary>
    protected T? Require<T>(string path) where T : class
    {
        var found = node.Find(path);
        var component = found?.GetComponent<T>();
        if (component == null) Report(path, found == null ? "there is no such node" : "the node has no " + typeof(T).Name);
        return component;
    }

    /// <summary>The node at <paramref name="path"/>; reported when missing.</summary>
    protected Node? RequireNode(string path)
    {
        var found = node.Find(path);
        if (found == null) Report(path, "there is no such node");
        return found;
    }

    /// <summary>The part view <typeparamref name="T"/> on the node at <paramref name="path"/>, added to the node
    /// when the template puts none there; reported when the node is missing.</summary>
    protected T? RequirePart<T>(string path) where T : Component, new() => RequireNode(path)?.GetOrAddComponent<T>();

    private void Report(string path, string what)
    {
        var message = $"{GetType().Name} of template '{TemplatePath}' binds '{path}', but {what} (view node '{node.Path}').";
        MDebug.LogError(message);
        if (AppContext.TryGetSwitch(StrictSwitch, out var strict) && strict) throw new ViewBindingException(message);
    }
}

/// <summary>A view bound a node its template does not have (thrown under strict binding only).</summary>
public sealed class ViewBindingException(string message) : Exception(message);
