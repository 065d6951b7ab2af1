using System.Text.Json.Nodes;
using Engine.Assets;

namespace game;

/// <summary>
/// The build's settings (server base URLs, package id, cipher and signing keys, SDK keys and ad unit ids,
/// desktop stand-in knobs): the resource "Settings/build" (a JSON object), with command-line overrides on top.
/// </summary>
public static class BuildSettings
{
    public const string ResourcePath = "Settings/build";

    public const string AesKey = "aesKey";
    public const string SignKey = "signKey";
    public const string GameUrl = "gameUrl";
    public const string BiUrl = "biUrl";
    public const string BundleId = "bundleId";

    /// <summary>"true": a deal that cannot be cleared without a shuffle is dealt again.</summary>
    public const string SolvableDeals = "solvableDeals";

    private static Dictionary<string, string>? fileValues;
    private static readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);

    /// <summary>The value of <paramref name="key"/>; a missing key is an error naming the file and the key.</summary>
    public static string Get(string key) =>
        TryGet(key) ?? throw new GameDataException($"Build setting '{key}' is missing from Resources/{ResourcePath}.json.");

    public static string? TryGet(string key)
    {
        if (overrides.TryGetValue(key, out var v)) return v;
        return Values().TryGetValue(key, out v) ? v : null;
    }

    public static string Get(string key, string defaultValue) => TryGet(key) ?? defaultValue;

    /// <summary>Every key known from the file and the overrides.</summary>
    public static IEnumerable<string> Keys => Values().Keys.Union(overrides.Keys);

    /// <summary>Applies overrides (from --set KEY=VALUE); later calls win.</summary>
    public static void Apply(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var (k, v) in values) overrides[k] = v;
        CryptoJSKeyChanged();
    }

    /// <summary>Forgets the loaded file and every override (tests; a changed resource root).</summary>
    public static void Reset()
    {
        fileValues = null;
        overrides.Clear();
        CryptoJSKeyChanged();
    }

    private static void CryptoJSKeyChanged() => CryptoJS.ForgetKey();

    private static Dictionary<string, string> Values()
    {
        if (fileValues != null) return fileValues;
        var text = Resources.LoadText(ResourcePath)
                   ?? throw new GameDataException($"The build settings file Resources/{ResourcePath}.json is missing.");
        JsonObject obj;
        try
        {
            obj = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            throw new GameDataException($"The build settings file Resources/{ResourcePath}.json is not a JSON object: {e.Message}", e);
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in obj)
            result[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        return fileValues = result;
    }
}
