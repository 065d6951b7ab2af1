using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace game.managers;

/// <summary>A text resource with its name (file name without extension).</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
    public override string ToString() => text;
}

/// <summary>
/// The one entry to the resource store. Text, JSON and data assets (classes read from a JSON resource by
/// field name) load here; other resource kinds (templates, sounds, materials) register a loader with
/// <see cref="Register{T}"/>.
/// </summary>
public sealed class Loader : Single<Loader>
{
    private static readonly Dictionary<Type, Func<string, object?>> loaders = new();

    /// <summary>Loads every sprite of an atlas folder; replaceable (tests).</summary>
    public static Func<string, List<Sprite>> spriteLoader = Resources.LoadAllSprites;

    public static void Register<T>(Func<string, T?> load) where T : class => loaders[typeof(T)] = load;

    public static void Unregister<T>() => loaders.Remove(typeof(T));

    /// <summary>The resource at <paramref name="path"/> as its text, or nothing.</summary>
    public object? Load(string path) => Resources.LoadText(path) is { } text ? new TextAsset(LastPart(path), text) : null;

    public T? Load<T>(string path) where T : class
    {
        if (loaders.TryGetValue(typeof(T), out var load)) return (T?)load(path);
        var text = Resources.LoadText(path);
        if (text == null) return null;
        if (typeof(T) == typeof(string)) return (T)(object)text;
        if (typeof(T) == typeof(TextAsset)) return (T)(object)new TextAsset(LastPart(path), text);
        if (typeof(JsonNode).IsAssignableFrom(typeof(T))) return JsonNode.Parse(text) as T;
        return JsonSerializer.Deserialize<T>(text, GameTools.RecordJson);
    }

    public List<T> LoadDir<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset))
            return Resources.LoadAllText(path).Select(f => (T)(object)new TextAsset(f.name, f.text)).ToList();
        if (typeof(T) == typeof(Sprite)) return spriteLoader(path).Cast<T>().ToList();
        throw new NotSupportedException($"Loading a folder of {typeof(T).Name} resources is not supported.");
    }

    /// <summary>The whole UTF-8 text of a file-system path, or nothing on any failure.</summary>
    public string? LoadTxt(string path)
    {
        try { return File.ReadAllText(path, System.Text.Encoding.UTF8); }
        catch (Exception) { return null; }
    }

    private static string LastPart(string path)
    {
        var trimmed = path.TrimEnd('/');
        var i = trimmed.LastIndexOf('/');
        return i < 0 ? trimmed : trimmed[(i + 1)..];
    }
}
