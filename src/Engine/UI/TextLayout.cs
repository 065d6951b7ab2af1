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

        // Lines of an earlier layout, kept for the next one into this result.
        private readonly List<Line> spare = new();

        internal void Clear()
        {
            foreach (var line in lines)
            {
                line.runs.Clear();
                line.width = 0;
                spare.Add(line);
            }
            lines.Clear();
            width = height = 0;
        }

        internal Line TakeLine()
        {
            if (spare.Count == 0) return new Line();
            var line = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return line;
        }
    }

    private readonly record struct Glyph(char c, Color color, float advance);

    /// <param name="into">a result to lay the text out into again (its earlier lines are reused), or null for a
    /// new one</param>
    public static Result Layout(string text, FontMetrics metrics, float fontSize, float maxWidth, float lineSpacing,
        Color baseColor, bool richText, Result? into = null)
    {
        var glyphs = Parse(text, baseColor, richText, metrics, fontSize);
        var result = into ?? new Result();
        result.Clear();
        result.lineHeight = metrics.lineHeight * fontSize;
        result.lineAdvance = result.lineHeight * lineSpacing;
        var (width, lines) = Break(text, glyphs, maxWidth, result);
        result.width = width;
        result.height = Height(lines, result.lineHeight, result.lineAdvance);
        return result;
    }

    /// <summary>The width and height <see cref="Layout"/> gives, without making its lines (best fit measures a
    /// text at many sizes).</summary>
    public static (float width, float height) Size(string text, FontMetrics metrics, float fontSize, float maxWidth,
        float lineSpacing, bool richText)
    {
        var glyphs = Parse(text, Color.white, richText, metrics, fontSize);
        var (width, lines) = Break(text, glyphs, maxWidth, null);
        var lineHeight = metrics.lineHeight * fontSize;
        return (width, Height(lines, lineHeight, lineHeight * lineSpacing));
    }

    private static float Height(int lines, float lineHeight, float lineAdvance) => lines == 0 ? 0 : lineHeight + (lines - 1) * lineAdvance;

    /// <summary>Breaks the glyphs into lines, adding them to <paramref name="into"/> when given; the widest line's
    /// width and the number of lines.</summary>
    private static (float width, int lines) Break(string text, List<Glyph> glyphs, float maxWidth, Result? into)
    {
        var widest = 0f;
        var count = 0;
        void Emit(int start, int end)
        {
            var width = into == null ? LineWidth(glyphs, start, end) : AddLine(into, text, glyphs, start, end);
            widest = MathF.Max(widest, width);
            count++;
        }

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
                    Emit(lineStart, lineEnd);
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
            Emit(lineStart, i);
            if (i >= n) break;
            i++;
        }
        return (widest, count);
    }

    private static int TrimEnd(List<Glyph> glyphs, int start, int end)
    {
        while (end > start && glyphs[end - 1].c == ' ') end--;
        return end;
    }

    private static float LineWidth(List<Glyph> glyphs, int start, int end)
    {
        end = TrimEnd(glyphs, start, end);
        var x = 0f;
        for (var i = start; i < end; i++) x += glyphs[i].advance;
        return x;
    }

    // Scratch of a layout, kept between calls (one set a thread): a label is laid out again whenever its text
    // changes, which the counters of the play screen do at every link.
    [ThreadStatic] private static List<Glyph>? glyphScratch;
    [ThreadStatic] private static Stack<Color>? colorScratch;
    [ThreadStatic] private static StringBuilder? runScratch;

    /// <summary>Adds the line of glyphs start..end (trailing spaces dropped) to the result; its width.</summary>
    private static float AddLine(Result into, string text, List<Glyph> glyphs, int start, int end)
    {
        end = TrimEnd(glyphs, start, end);
        var line = into.TakeLine();
        // A text of one colour on one line, with nothing dropped or replaced, is its own run.
        if (start == 0 && end == glyphs.Count && end == text.Length && OneColour(glyphs) && !text.Contains('\t'))
        {
            var width = LineWidth(glyphs, 0, end);
            if (end > 0) line.runs.Add(new Run(text, glyphs[0].color, 0f, width));
            line.width = width;
            into.lines.Add(line);
            return width;
        }
        var sb = runScratch ??= new StringBuilder();
        sb.Clear();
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
        into.lines.Add(line);
        return x;
    }

    private static bool OneColour(List<Glyph> glyphs)
    {
        for (var i = 1; i < glyphs.Count; i++)
            if (glyphs[i].color != glyphs[0].color) return false;
        return true;
    }

    /// <summary>The glyphs of a text (the list is reused by the next call).</summary>
    private static List<Glyph> Parse(string text, Color baseColor, bool richText, FontMetrics metrics, float fontSize)
    {
        var glyphs = glyphScratch ??= new List<Glyph>();
        glyphs.Clear();
        var colors = colorScratch ??= new Stack<Color>();
        colors.Clear();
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
