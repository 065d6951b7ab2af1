using System.Numerics;
using System.Text;
using Engine.Assets;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Overflow, Truncate }

/// <summary>
/// A text in the node's rectangle: aligned at one of nine positions, wrapped to the rectangle's width,
/// with &lt;color=#RRGGBB&gt; tags (see <see cref="TextLayout"/>). Measured with the font file's metrics, so
/// sizes are the same with and without a window. Lines that run past the bottom are kept unless
/// <see cref="verticalOverflow"/> is <see cref="VerticalWrapMode.Truncate"/> (which still keeps the first line).
/// </summary>
public sealed class Label : Graphic, IText, ICloneAware
{
    private static string defaultFontPath = "Fonts/Main";
    private static Font? defaultFont;

    /// <summary>The font resource used by labels without their own font.</summary>
    public static string DefaultFontPath
    {
        get => defaultFontPath;
        set
        {
            defaultFontPath = value;
            defaultFont = null;
        }
    }

    /// <summary>The default font, loaded on first use (the built-in stand-in when it does not load).</summary>
    public static Font DefaultFont => defaultFont ??= Resources.LoadFont(defaultFontPath) ?? Font.Fallback;

    private static string? fallbackFontPath;
    private static Font? fallbackFont;

    /// <summary>
    /// The font resource a label draws with instead of its own when its own lacks a character of the text and
    /// this one has them all (a face for another script); null for none.
    /// </summary>
    public static string? FallbackFontPath
    {
        get => fallbackFontPath;
        set
        {
            fallbackFontPath = value;
            fallbackFont = null;
        }
    }

    private static Font? FallbackFont => fallbackFontPath == null ? null : fallbackFont ??= Resources.LoadFont(fallbackFontPath);

    private string value = "";
    public Font? font;
    public float fontSize = 28f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    public bool supportRichText = true;

    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 10f;

    private TextLayout.Result? cached;

    /// <summary>A copy lays its text out into a result of its own (the layout is reused when the text changes).</summary>
    void ICloneAware.OnCloned(Component source, Func<object?, object?> remap) => cached = null;
    private (string, Font, float, float, Vector2, float, HorizontalWrapMode, bool)? fitKey;
    private float fitSize;
    private (string text, Font font, float size, float width, float spacing, Color color, bool rich) cacheKey;

    public Label() => raycastTarget = false;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    private (string text, Font own, Font? fallback) fontKey;
    private Font? fontChoice;

    /// <summary>The label's font, or the fallback font when only that one draws every character of the text.</summary>
    public Font activeFont
    {
        get
        {
            var own = font ?? DefaultFont;
            var fallback = FallbackFont;
            if (fallback == null) return own;
            var key = (value, own, fallback);
            if (fontChoice != null && fontKey == key) return fontChoice;
            fontKey = key;
            return fontChoice = Lacks(own, value) && !Lacks(fallback, value) ? fallback : own;
        }
    }

    private static bool Lacks(Font f, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsWhiteSpace(rune) && !f.metrics.HasGlyph(rune.Value)) return true;
        return false;
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth => Measure(float.PositiveInfinity, fontSize).width;

    /// <summary>Height of the text wrapped to the rectangle's width (unwrapped when overflow is allowed).</summary>
    public float preferredHeight => Measure(WrapWidth, fontSize).height;

    /// <summary>The font size drawn with (smaller than <see cref="fontSize"/> when best fit shrinks it).</summary>
    public float drawnFontSize
    {
        get
        {
            if (!bestFit) return fontSize;
            var size = transform.size;
            var key = (value, activeFont, fontSize, minFontSize, size, lineSpacing, horizontalOverflow, supportRichText);
            if (fitKey == key) return fitSize;
            fitSize = minFontSize;
            for (var s = fontSize; s > minFontSize; s -= 1f)
            {
                // sizes only: a layout made at each size tried would be garbage at every change of the text
                var m = TextLayout.Size(value, activeFont.metrics, s, horizontalOverflow == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity,
                    lineSpacing, supportRichText);
                if (m.width <= size.X + 0.01f && m.height <= size.Y + 0.01f)
                {
                    fitSize = s;
                    break;
                }
            }
            fitKey = key;
            return fitSize;
        }
    }

    private float WrapWidth => horizontalOverflow == HorizontalWrapMode.Wrap ? transform.size.X : float.PositiveInfinity;

    /// <summary>The lines as they are drawn (for tests and layout).</summary>
    public TextLayout.Result Layout() => Measure(WrapWidth, drawnFontSize);

    private TextLayout.Result Measure(float width, float size)
    {
        var f = activeFont;
        var key = (value, f, size, width, lineSpacing, color, supportRichText);
        if (cached != null && cacheKey == key) return cached;
        // laid out into the result of the text before: a label whose text changes (a countdown, a counter) then
        // makes no new lines; what an earlier call returned shows the new layout
        cached = TextLayout.Layout(value, f.metrics, size, width, lineSpacing, color, supportRichText, cached);
        cacheKey = key;
        return cached;
    }

    public override void Draw(IRenderer renderer)
    {
        if (value.Length == 0) return;
        var size = drawnFontSize;
        var layout = Measure(WrapWidth, size);
        var rect = transform.rect;
        var f = activeFont;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + layout.height / 2f,
            _ => rect.yMin + layout.height,
        };
        var effects = node.Components;
        for (var i = 0; i < layout.lines.Count; i++)
        {
            var line = layout.lines[i];
            var lineTop = top - i * layout.lineAdvance;
            if (i > 0 && verticalOverflow == VerticalWrapMode.Truncate && lineTop - layout.lineHeight < rect.yMin - 0.01f) break;
            var x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.X - line.width / 2f,
                _ => rect.xMax - line.width,
            };
            foreach (var c in effects)
                if (c is Shadow { enabled: true } effect)
                    for (var k = 0; k < effect.OffsetCount; k++)
                        foreach (var run in line.runs)
                            renderer.DrawText(f, run.text, new Vector2(x + run.x, lineTop) + effect.Offset(k), size,
                                effect.effectColor with { a = effect.effectColor.a * run.color.a });
            foreach (var run in line.runs)
                renderer.DrawText(f, run.text, new Vector2(x + run.x, lineTop), size, run.color);
        }
    }
}

/// <summary>Draws a label once more behind itself, offset by <see cref="effectDistance"/>, in <see cref="effectColor"/>.</summary>
public class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);

    // A count and an indexer rather than an iterator: labels draw every frame, an iterator is an object each time.
    internal virtual int OffsetCount => 1;
    internal virtual Vector2 Offset(int index) => effectDistance;
}

/// <summary>Draws a label four more times behind itself, offset diagonally, for an outline.</summary>
public sealed class Outline : Shadow
{
    internal override int OffsetCount => 4;

    internal override Vector2 Offset(int index)
    {
        var d = effectDistance;
        return index switch
        {
            0 => new Vector2(d.X, d.Y),
            1 => new Vector2(-d.X, d.Y),
            2 => new Vector2(d.X, -d.Y),
            _ => new Vector2(-d.X, -d.Y),
        };
    }
}
