using System.Text.Json.Nodes;

namespace game.Net;

/// <summary>
/// What of a request or an answer may be written to the log: the session token is left out, the device id is
/// cut short, and the payee's name, account, phone, address and remark (which holds the account) show as "***".
/// </summary>
public static class LogRedaction
{
    public const string Hidden = "***";

    private static readonly IReadOnlySet<string> payeeFields = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "payee_account_no", "payee_name", "payee_phone", "address", "remark",
    };

    public static bool IsPayeeField(string key) => payeeFields.Contains(key);

    /// <summary>The form fields as "key=value&amp;...", the device id cut short and payee values hidden.</summary>
    public static string Form(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => f.Key + "=" + (IsPayeeField(f.Key) ? Hidden : f.Key == "udid" ? HttpCllient.MaskId(f.Value) : f.Value)));

    /// <summary>A JSON answer with every "authorization" member removed and every payee value hidden, at any
    /// depth; a body that is not JSON is given back as it is when it holds none of those names, else hidden.</summary>
    public static string Answer(string body)
    {
        if (!body.Contains("authorization", StringComparison.OrdinalIgnoreCase) && !payeeFields.Any(k => body.Contains(k, StringComparison.OrdinalIgnoreCase)))
            return body;
        var node = JSONTools.FromJson<JsonNode>(body);
        if (node == null) return Hidden;
        Strip(node);
        return JSONTools.ToJson(node);
    }

    private static void Strip(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
                foreach (var key in o.Select(kv => kv.Key).ToList())
                {
                    if (string.Equals(key, "authorization", StringComparison.OrdinalIgnoreCase)) o.Remove(key);
                    else if (IsPayeeField(key)) o[key] = Hidden;
                    else Strip(o[key]);
                }
                break;
            case JsonArray a:
                foreach (var v in a) Strip(v);
                break;
        }
    }
}
