using System.Globalization;
using System.Net;
using System.Text;

namespace Pairlink.Server.Ops;

/// <summary>Builds one console page. Every text that comes from the database or the request goes through
/// <see cref="Text"/> (or the helpers built on it), which encodes it; only the page's own markup is written raw.</summary>
public sealed class Html
{
    readonly StringBuilder sb = new();

    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    public Html Raw(string markup) { sb.Append(markup); return this; }

    public Html Text(string? text) { sb.Append(Encode(text)); return this; }

    /// <summary>An element with encoded text inside; <paramref name="attributes"/> are the page's own.</summary>
    public Html Tag(string name, string? text, string attributes = "")
    {
        sb.Append('<').Append(name);
        if (attributes.Length > 0) sb.Append(' ').Append(attributes);
        sb.Append('>').Append(Encode(text)).Append("</").Append(name).Append('>');
        return this;
    }

    public Html Link(string href, string? text) => Raw($"<a href=\"{Encode(href)}\">").Text(text).Raw("</a>");

    /// <summary>A table: a header row, then each row's cells (already built markup, see <see cref="Cell"/>).</summary>
    public Html Table(IEnumerable<string> headers, IEnumerable<IEnumerable<string>> rows, string empty = "nothing yet")
    {
        var list = rows.Select(r => r.ToList()).ToList();
        if (list.Count == 0) return Tag("p", empty, "class=\"empty\"");
        sb.Append("<table><thead><tr>");
        foreach (var h in headers) sb.Append("<th>").Append(Encode(h)).Append("</th>");
        sb.Append("</tr></thead><tbody>");
        foreach (var row in list)
        {
            sb.Append("<tr>");
            foreach (var c in row) sb.Append("<td>").Append(c).Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</tbody></table>");
        return this;
    }

    /// <summary>A table cell's markup from plain text.</summary>
    public static string Cell(string? text) => Encode(text);

    public static string Cell(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Cell(double amount) => Amount(amount);

    public static string LinkCell(string href, string? text) => $"<a href=\"{Encode(href)}\">{Encode(text)}</a>";

    /// <summary>An amount as stored (the server keeps no currency per change), two decimals at most.</summary>
    public static string Amount(double amount) => amount.ToString("#,0.##", CultureInfo.InvariantCulture);

    public static string Time(long unixSeconds) => ServerState.TimeText(unixSeconds);

    /// <summary>A POST form with the anti-forgery field and one submit button.</summary>
    public Html PostButton(string action, string token, string label, string cssClass = "")
    {
        sb.Append($"<form method=\"post\" action=\"{Encode(action)}\" class=\"inline\">");
        Hidden(OpsConsole.AntiforgeryField, token);
        sb.Append($"<button type=\"submit\" class=\"{Encode(cssClass)}\">{Encode(label)}</button></form>");
        return this;
    }

    public Html Hidden(string name, string value) =>
        Raw($"<input type=\"hidden\" name=\"{Encode(name)}\" value=\"{Encode(value)}\">");

    public override string ToString() => sb.ToString();
}
