/*
 * Holds an immutable colour and the arithmetic on it: blending, tinting by channel-wise product,
 * and conversion to and from hex text.
 */
namespace Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color from, Color to, float t)
    {
        // Clamping keeps the result between the two colours: a t of 1.5 gives the end colour, not
        // one past it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    /// <summary>
    /// Alpha is multiplied too, so white leaves a colour unchanged and two half-transparent colours
    /// give an alpha of 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # optional); false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Callers that ignore a false result get white.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        var hex = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits are moved up a byte and given full alpha, so both forms unpack alike: FF8000
        // becomes FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Rounds each channel to a byte and always writes alpha, so opaque red gives #FF0000FF.
    /// </summary>
    public string ToHex() =>
        $"#{(int)MathF.Round(r * 255):X2}{(int)MathF.Round(g * 255):X2}{(int)MathF.Round(b * 255):X2}{(int)MathF.Round(a * 255):X2}";
}
