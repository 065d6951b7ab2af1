using System.Text.Json;
using System.Text.Json.Nodes;

namespace game.Net;

/// <summary>Two helpers around the JSON library.</summary>
public static class JSONTools
{
    /// <summary>Field records by name; text written as it is (the bodies are not embedded in HTML).</summary>
    public static readonly JsonSerializerOptions Options = new(GameTools.RecordJson)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(object? data) => data switch
    {
        null => "null",
        JsonNode node => node.ToJsonString(Options),
        _ => JsonSerializer.Serialize(data, data.GetType(), Options),
    };

    /// <summary>Parses <paramref name="json"/>; text that is not JSON gives the default value.</summary>
    public static T? FromJson<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        try
        {
            if (typeof(JsonNode).IsAssignableFrom(typeof(T))) return JsonNode.Parse(json) is T t ? t : default;
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return default;
        }
    }
}
