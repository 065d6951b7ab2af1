using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Templating;

/// <summary>A parsed view template: its resource path, its file and its root node object.</summary>
public sealed class Template
{
    internal Template(string path, string file, JsonDocument document, string? basePath, SortedSet<string> takes)
    {
        this.path = path;
        this.file = file;
        this.document = document;
        this.basePath = basePath;
        this.takes = takes;
    }

    private readonly JsonDocument document;

    /// <summary>Resource path without extension, "Prefab/Modules/GameHall".</summary>
    public string path { get; }

    /// <summary>The file it was read from.</summary>
    public string file { get; }

    /// <summary>The base whose tree it is built from, or null for a template that holds its own tree.</summary>
    public string? basePath { get; }

    /// <summary>The values a base takes from the templates on it (empty for any other template).</summary>
    internal SortedSet<string> takes { get; }

    /// <summary>The root node object; for a template on a base, the base's tree with the values put in.</summary>
    internal JsonElement root => document.RootElement;

    /// <summary>How error messages name it: the file, and the base it is built on.</summary>
    internal string origin => basePath == null ? file : $"{file}, on base '{basePath}'";
}

/// <summary>
/// View templates: JSON node trees under the resource folder (see README.md beside this file).
/// <see cref="Load"/> parses once and caches; <see cref="Instantiate(string, Node?)"/> builds a tree.
/// </summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<string, Template> cache = new();

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string NormalizePath(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        return p.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? p[..^5] : p;
    }

    /// <summary>The template at a resource path, or null (with one log line) when there is no such file.
    /// A file that is not valid JSON, or a template on a base that does not fit its base, throws a
    /// <see cref="TemplateException"/> naming it; so does a base, which is built only through the templates on it.</summary>
    public static Template? Load(string path)
    {
        var template = Read(path, asBase: false);
        if (template is { takes.Count: > 0 })
            throw new TemplateException($"Template '{template.path}' ({template.file}): it is a base that takes values "
                                        + $"({string.Join(", ", template.takes)}); load a template that names it as \"{TemplateBase.BaseKey}\"");
        return template;
    }

    private static Template? Read(string path, bool asBase)
    {
        var resourcePath = NormalizePath(path);
        var file = Resources.FindFile(resourcePath, [".json"]);
        if (file == null)
        {
            Log.Error($"Template '{resourcePath}' not found under '{Resources.Root}'.");
            return null;
        }
        var full = Path.GetFullPath(file);
        TemplateException Fail(string message) => new($"Template '{resourcePath}' ({full}): {message}");
        if (cache.TryGetValue(full, out var cached)) return cached;

        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(full), ParseOptions); }
        catch (JsonException e)
        {
            throw new TemplateException($"Template '{resourcePath}' ({full}): not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail("the top level must be a node object");

        Template template;
        if (TemplateBase.NamesABase(doc.RootElement))
        {
            // One level only: a base holds the whole tree, so a chain (or a loop) of bases cannot arise.
            if (asBase) throw Fail("it is named as a base but names a base of its own; a base holds the whole tree");
            var basePath = TemplateBase.BasePath(doc.RootElement, Fail);
            var baseTemplate = Read(basePath, asBase: true) ?? throw Fail($"base '{basePath}' not found");
            if (baseTemplate.basePath != null) throw Fail($"base '{basePath}' names a base of its own; a base holds the whole tree");
            template = new Template(resourcePath, full, TemplateBase.Expand(doc.RootElement, baseTemplate, Fail), basePath, []);
        }
        else template = new Template(resourcePath, full, doc, null, TemplateBase.ValuesTaken(doc.RootElement, Fail));
        return cache.GetOrAdd(full, template);
    }

    /// <summary>Forgets parsed templates (after files changed on disk, or the resource root moved).</summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>Builds the template at <paramref name="path"/> under <paramref name="parent"/> (the current
    /// scene's root when null) and returns its root, or null when there is no such template.</summary>
    public static Node? Instantiate(string path, Node? parent = null)
    {
        var template = Load(path);
        return template == null ? null : Instantiate(template, parent);
    }

    /// <summary>Builds a tree from <paramref name="template"/>: detached, with every field and reference set, then
    /// attached under <paramref name="parent"/> (the current scene's root when null), which wakes it.</summary>
    public static Node Instantiate(Template template, Node? parent = null)
    {
        var root = TemplateBuilder.Build(template);
        root.AddComponent(new TemplateSource { path = template.path });
        parent ??= Runtime.Current?.SceneRoot;
        root.SetParent(parent);
        return root;
    }

    /// <summary>Builds the tree and leaves it detached (nothing wakes until it is given a parent).</summary>
    public static Node BuildDetached(Template template)
    {
        var root = TemplateBuilder.Build(template);
        root.AddComponent(new TemplateSource { path = template.path });
        return root;
    }
}
