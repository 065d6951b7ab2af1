using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Templating;

/// <summary>
/// Templates that share one tree and differ in a few values (the same screen in several themes). The shared tree,
/// the base, marks each value that varies with <c>{"$value": "NAME"}</c>; a template on that base is only
/// <c>{"base": "RESOURCE/PATH", "values": {"NAME": value, ...}}</c> and is built as the base's tree with its values
/// put in. A template on a base gives exactly the values the base takes, so a value can be neither forgotten nor
/// misspelt without an error.
/// </summary>
internal static class TemplateBase
{
    public const string BaseKey = "base";
    public const string ValuesKey = "values";
    public const string ValueKey = "$value";

    public static bool NamesABase(JsonElement root) => root.TryGetProperty(BaseKey, out _);

    /// <summary>The resource path a template on a base names, after checking it holds nothing but its two keys.</summary>
    public static string BasePath(JsonElement root, Func<string, TemplateException> fail)
    {
        foreach (var p in root.EnumerateObject())
            if (p.Name is not (BaseKey or ValuesKey))
                throw fail($"a template on a base holds only \"{BaseKey}\" and \"{ValuesKey}\", not '{p.Name}' (change the tree in its base)");
        var path = root.GetProperty(BaseKey);
        if (path.ValueKind != JsonValueKind.String || path.GetString()!.Trim().Length == 0)
            throw fail($"\"{BaseKey}\" must be the resource path of the base template");
        return Templates.NormalizePath(path.GetString()!);
    }

    /// <summary>The names of the values a tree takes (its <c>{"$value": NAME}</c> marks), sorted; empty for an
    /// ordinary template.</summary>
    public static SortedSet<string> ValuesTaken(JsonElement tree, Func<string, TemplateException> fail)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        Collect(JsonNode.Parse(tree.GetRawText()), names, fail);
        return names;
    }

    private static void Collect(JsonNode? node, SortedSet<string> names, Func<string, TemplateException> fail)
    {
        if (ValueName(node, fail) is { } name) names.Add(name);
        else if (node is JsonObject o) foreach (var (_, child) in o) Collect(child, names, fail);
        else if (node is JsonArray a) foreach (var child in a) Collect(child, names, fail);
    }

    /// <summary>The base's tree with every mark replaced by the value of that name from <paramref name="variant"/>.</summary>
    public static JsonDocument Expand(JsonElement variant, Template baseTemplate, Func<string, TemplateException> fail)
    {
        if (!variant.TryGetProperty(ValuesKey, out var values) || values.ValueKind != JsonValueKind.Object)
            throw fail($"\"{ValuesKey}\" must be an object of value name -> value");
        var given = values.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var takes = baseTemplate.takes;
        var missing = takes.Where(n => !given.Contains(n)).ToList();
        var unknown = given.Where(n => !takes.Contains(n)).Order(StringComparer.Ordinal).ToList();
        var problems = new List<string>();
        if (missing.Count > 0) problems.Add($"missing: {List(missing)}");
        if (unknown.Count > 0) problems.Add($"not taken: {List(unknown)}");
        if (problems.Count > 0) throw fail($"base '{baseTemplate.path}' takes the values {List(takes)}; {string.Join("; ", problems)}");
        foreach (var p in values.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Null) throw fail($"value '{p.Name}' is null; give the value itself");

        var tree = JsonNode.Parse(baseTemplate.root.GetRawText())!;
        Fill(tree, values, fail);
        return JsonDocument.Parse(tree.ToJsonString());
    }

    private static void Fill(JsonNode node, JsonElement values, Func<string, TemplateException> fail)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (Filled(o[key], values, fail) is { } value) o[key] = value;
                    else if (o[key] is { } child) Fill(child, values, fail);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    if (Filled(a[i], values, fail) is { } value) a[i] = value;
                    else if (a[i] is { } child) Fill(child, values, fail);
                break;
        }
    }

    /// <summary>A fresh copy of the value that replaces <paramref name="node"/> when it is a mark, else null.</summary>
    private static JsonNode? Filled(JsonNode? node, JsonElement values, Func<string, TemplateException> fail) =>
        ValueName(node, fail) is { } name ? JsonNode.Parse(values.GetProperty(name).GetRawText()) : null;

    private static string? ValueName(JsonNode? node, Func<string, TemplateException> fail)
    {
        if (node is not JsonObject o || !o.ContainsKey(ValueKey)) return null;
        if (o.Count != 1 || o[ValueKey] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw fail($"at {node.GetPath()}: a value mark is {{\"{ValueKey}\": \"NAME\"}} and nothing else");
        return v.GetValue<string>();
    }

    private static string List(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));
}
