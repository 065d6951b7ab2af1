using System.Text;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Breaks a text into lines and coloured runs with a font's metrics. Rich-text tags: &lt;color=#RRGGBB&gt;
/// (or #RRGGBBAA) ... &lt;/color&gt; colour a stretch (nesting allowed); &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; with their
/// closing tags are accepted and dropped. Anything else in angle brackets is shown as written.
/// Lines break at "\n", and, when a width is given, after the last space that fits (a word longer than the
/// width breaks between characters). Spaces at a wrap point are dropped.
/// </summary>
public static class TextLayout
{
    public readonly record struct Run(string text, Color color, float x, float width);

    public sealed class Line
    {
        public readonly List<Run> runs = new();
        public float width;

        public string text => string.Concat(runs.Select(r => r.text));
    }

    public sealed class Result
    {
        public readonly List<Line> lines = new();
        public float width;
        public float height;
        public float lineHeight;
        public float lineAdvance;
    }

    private readonly record struct Glyph(char c, Color color, float advance);

    public static Result Layout(string text, FontMetrics metrics, float fontSize, float maxWidth, float lineSpacing,
        Color baseColor, bool richText)
    {
        var glyphs = Parse(text, baseColor, richText, metrics, fontSize);
        var result = new Result { lineHeight = metrics.lineHeight * fontSize };
        result.lineAdvance = result.lineHeight * lineSpacing;

        var n = glyphs.Count;
        var i = 0;
        while (true)
        {
            var lineStart = i;
            var width = 0f;
            var lastSpace = -1;
            var hasContent = false;
            var wrapped = false;
            while (i < n && glyphs[i].c != '\n')
            {
                var g = glyphs[i];
                if (g.c != ' ' && hasContent && width + g.advance > maxWidth + 0.01f)
                {
                    int lineEnd;
                    if (lastSpace > lineStart)
                    {
                        lineEnd = lastSpace;
                        i = lastSpace;
                        while (i < n && glyphs[i].c == ' ') i++;
                    }
                    else lineEnd = i;
                    result.lines.Add(BuildLine(glyphs, lineStart, lineEnd));
                    wrapped = true;
                    break;
                }
                if (g.c == ' ') { if (hasContent) lastSpace = i; }
                else hasContent = true;
                width += g.advance;
                i++;
            }
            if (wrapped)
            {
                if (i < n && glyphs[i].c == '\n') i++;
                if (i >= n) break;
                continue;
            }
            result.lines.Add(BuildLine(glyphs, lineStart, i));
            if (i >= n) break;
            i++;
        }
        foreach (var line in result.lines) result.width = MathF.Max(result.width, line.width);
        result.height = result.lines.Count == 0 ? 0 : result.lineHeight + (result.lines.Count - 1) * result.lineAdvance;
        return result;
    }

    private static Line BuildLine(List<Glyph> glyphs, int start, int end)
    {
        while (end > start && glyphs[end - 1].c == ' ') end--;
        var line = new Line();
        var sb = new StringBuilder();
        var x = 0f;
        var runX = 0f;
        Color? runColor = null;
        for (var i = start; i < end; i++)
        {
            var g = glyphs[i];
            if (runColor != null && runColor != g.color)
            {
                line.runs.Add(new Run(sb.ToString(), runColor.Value, runX, x - runX));
                sb.Clear();
                runX = x;
            }
            runColor = g.color;
            sb.Append(g.c);
            x += g.advance;
        }
        if (runColor != null) line.runs.Add(new Run(sb.ToString(), runColor.Value, runX, x - runX));
        line.width = x;
        return line;
    }

    private static List<Glyph> Parse(string text, Color baseColor, bool richText, FontMetrics metrics, float fontSize)
    {
        var glyphs = new List<Glyph>(text.Length);
        var colors = new Stack<Color>();
        var color = baseColor;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (richText && c == '<' && TryTag(text, i, out var tag, out var length))
            {
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                {
                    if (TryColor(tag[6..].Trim('"', '\''), out var tagColor))
                    {
                        colors.Push(color);
                        color = tagColor with { a = tagColor.a * baseColor.a };
                        i += length - 1;
                        continue;
                    }
                }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                {
                    color = colors.Count > 0 ? colors.Pop() : baseColor;
                    i += length - 1;
                    continue;
                }
                else if (tag is "b" or "/b" or "i" or "/i" or "/size" || tag.StartsWith("size=", StringComparison.Ordinal))
                {
                    i += length - 1;
                    continue;
                }
            }
            if (c == '\r') continue;
            if (c == '\t') c = ' ';
            var advance = c == '\n' ? 0f : metrics.Advance(c) * fontSize;
            glyphs.Add(new Glyph(c, color, advance));
        }
        return glyphs;
    }

    private static bool TryTag(string text, int at, out string tag, out int length)
    {
        var close = text.IndexOf('>', at + 1);
        tag = "";
        length = 0;
        if (close < 0 || close - at > 40) return false;
        tag = text.Substring(at + 1, close - at - 1);
        length = close - at + 1;
        return tag.Length > 0;
    }

    private static bool TryColor(string value, out Color color)
    {
        color = Color.white;
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        switch (value.ToLowerInvariant())
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "orange": color = new Color(1, 0.65f, 0); return true;
            default: return false;
        }
    }

    /// <summary>The text with recognized rich-text tags removed.</summary>
    public static string StripTags(string text) =>
        string.Concat(Layout(text, FontMetrics.Approximate, 1f, float.PositiveInfinity, 1f, Color.white, true).lines.Select(l => l.text).Select((t, i) => i == 0 ? t : "\n" + t));
}
