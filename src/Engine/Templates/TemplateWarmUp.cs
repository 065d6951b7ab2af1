using System.Text.Json;
using Engine.Assets;

namespace Engine.Templating;

/// <summary>
/// Readies templates that will be built soon, on a worker thread, so that their first build on the main thread
/// does only the building: each file is read and parsed into the cache of <see cref="Templates.Load"/>, the JSON
/// reader's description of every value type its components read is made (reflection and emitted accessors, made
/// once per type), and the code of its component types is compiled ahead (see
/// <see cref="CodeWarmUp"/>). Nothing is built, no component is made and no converter runs (sprites and fonts are
/// looked up on the main thread), so nothing of the scene is touched off the main thread. A template that is missing
/// or fails to load is skipped here: its build fails, with its error, as it would have failed.
/// </summary>
public static class TemplateWarmUp
{
    /// <summary>Readies the templates at <paramref name="paths"/> on a worker.</summary>
    public static Task Prepare(IReadOnlyList<string> paths)
    {
        // The reader's options are taken here, on the caller's thread, where they are made and registered.
        var options = TemplateValues.JsonOptions;
        return Task.Run(() =>
        {
            var types = new HashSet<Type>();
            foreach (var path in paths)
                if (TryLoad(path) is { } template) CollectNode(template.root, types, options);
            CodeWarmUp.Compile(types);
        });
    }

    private static Template? TryLoad(string path)
    {
        // A missing file would be logged, and the log's listeners belong to the main thread.
        if (Resources.FindFile(Templates.NormalizePath(path), [".json"]) == null) return null;
        try { return Templates.Load(path); }
        catch (TemplateException) { return null; }
    }

    private static void CollectNode(JsonElement node, HashSet<Type> types, JsonSerializerOptions options)
    {
        if (node.ValueKind != JsonValueKind.Object) return;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var component in components.EnumerateArray()) CollectComponent(component, types, options);
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) CollectNode(child, types, options);
    }

    private static void CollectComponent(JsonElement component, HashSet<Type> types, JsonSerializerOptions options)
    {
        if (component.ValueKind != JsonValueKind.Object) return;
        var typeKey = component.TryGetProperty("$type", out _) ? "$type" : "type";
        if (!component.TryGetProperty(typeKey, out var name) || name.ValueKind != JsonValueKind.String) return;
        Type type;
        try { type = ComponentTypes.Resolve(name.GetString()!); }
        catch (Exception e) when (e is KeyNotFoundException or System.Reflection.AmbiguousMatchException) { return; }
        types.Add(type);
        foreach (var field in component.EnumerateObject())
            if (field.Name != typeKey && TemplateBuilder.ReadByJson(type, field.Name) is { } valueType)
            {
                try { options.GetTypeInfo(valueType); }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { }
            }
    }
}
