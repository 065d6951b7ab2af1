using System.Text;
using System.Text.Json.Nodes;

namespace game.Net;

/// <summary>The request signature and the keyed one-shot callbacks of the endpoint callers.</summary>
public class BaseHandler
{
    /// <summary>The request-signing key (build setting "signKey").</summary>
    public string publickey = BuildSettings.Get(BuildSettings.SignKey);

    public Dictionary<string, Action<object?>>? callList = new();

    /// <summary>SHA-1 hex of: the token (when not empty), then the fields sorted by key as key=value joined
    /// by "&amp;" (values raw), then the signing key. "signature" never takes part.</summary>
    public string Signature(IEnumerable<KeyValuePair<string, JsonNode?>> value, string? authorization) =>
        CryptoJS.HMAC1(publickey, SignedContent(value, authorization));

    public static string SignedContent(IEnumerable<KeyValuePair<string, JsonNode?>> value, string? authorization)
    {
        var sb = new StringBuilder(authorization ?? "");
        sb.Append(JoinSorted(value.Where(kv => kv.Key != "signature")));
        return sb.ToString();
    }

    public string JSONToFromData(JsonObject jsonData) => JoinSorted(jsonData);

    private static string JoinSorted(IEnumerable<KeyValuePair<string, JsonNode?>> fields) =>
        string.Join("&", fields.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + GameTools.JsonText(kv.Value)));

    public void AddCall(string key, Action<object?>? call)
    {
        if (call == null) return;
        if (callList == null) throw new InvalidOperationException("the callbacks of this handler were released");
        callList[key] = call;
    }

    public void CallFun(string key, object? value)
    {
        if (callList == null || !callList.Remove(key, out var call)) return;
        call(value);
    }

    public void RemoveCall(string key) => callList?.Remove(key);

    public void RemoveAll()
    {
        callList?.Clear();
        callList = null;
    }
}
