namespace Engine.Assets;

/// <summary>
/// Resources by path: a path has no extension and is relative to the resource folder (by default
/// "Resources" beside the executable). Text resources are ".json" or ".txt" files.
/// </summary>
public static partial class Resources
{
    private static readonly string[] TextExtensions = [".json", ".txt"];

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The file behind a resource path with one of the given extensions, or null.</summary>
    public static string? FindFile(string path, IEnumerable<string> extensions)
    {
        var basePath = Path.Combine(Root, path.Replace('\\', '/'));
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The text of a text resource, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(path, TextExtensions);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>Every text resource of a folder as (name without extension, text), sorted by name.</summary>
    public static List<(string name, string text)> LoadAllText(string folder)
    {
        var dir = Path.Combine(Root, folder.Replace('\\', '/'));
        var result = new List<(string, string)>();
        if (!Directory.Exists(dir)) return result;
        foreach (var file in Directory.GetFiles(dir).Where(f => TextExtensions.Contains(Path.GetExtension(f))).Order(StringComparer.Ordinal))
            result.Add((Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
        return result;
    }
}
