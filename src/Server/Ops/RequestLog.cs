using System.Globalization;
using System.Text;

namespace Pairlink.Server.Ops;

/// <summary>The request log line: "request" and key=value fields (method, path, HTTP status, answer code, player,
/// time), values quoted where they hold spaces, quotes or control characters. Only these fields are written:
/// never a header, a form value, a token or a payee field.</summary>
public static class RequestLog
{
    /// <summary><see cref="HttpContext.Items"/> key of the player id a game-server request was made for.</summary>
    public const string PlayerKey = "pairlink.player";

    public static string Line(string method, string path, int status, object? code, object? player, double ms) =>
        Format(("method", method), ("path", path), ("status", status), ("code", code), ("player", player),
            ("ms", Math.Round(ms, 1)));

    public static string Format(params (string Key, object? Value)[] fields)
    {
        var sb = new StringBuilder("request");
        foreach (var (key, value) in fields)
        {
            if (value is null) continue;
            sb.Append(' ').Append(key).Append('=');
            string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            if (text.Length > 0 && !text.Any(ch => ch <= ' ' || ch == '"' || ch == '\\' || ch == '=' || char.IsControl(ch)))
            {
                sb.Append(text);
                continue;
            }
            sb.Append('"');
            foreach (char ch in text.Length > 512 ? text[..512] : text)
            {
                if (ch is '"' or '\\') sb.Append('\\').Append(ch);
                else if (char.IsControl(ch)) sb.Append($"\\u{(int)ch:x4}");
                else sb.Append(ch);
            }
            sb.Append('"');
        }
        return sb.ToString();
    }
}
