using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Horizontal metrics of a font, in units of the em (1 = the font size): advance widths by code point, and
/// the ascender, descender and line gap. Read from a TrueType / OpenType file's head, hhea, hmtx and cmap
/// tables, so text can be measured with no window; <see cref="Approximate"/> stands in when there is no file.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> advances;
    private readonly float fallbackAdvance;

    private FontMetrics(Dictionary<int, float> advances, float ascender, float descender, float lineGap, float fallbackAdvance)
    {
        this.advances = advances;
        this.ascender = ascender;
        this.descender = descender;
        this.lineGap = lineGap;
        this.fallbackAdvance = fallbackAdvance;
    }

    /// <summary>Height above the baseline, in ems (positive).</summary>
    public float ascender { get; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float descender { get; }

    public float lineGap { get; }

    /// <summary>Distance between baselines of consecutive lines, in ems.</summary>
    public float lineHeight => ascender - descender + lineGap;

    /// <summary>Whether the font has its own glyph for a code point.</summary>
    public bool HasGlyph(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>Every code point the font has a glyph for.</summary>
    public IEnumerable<int> Codepoints => advances.Keys;

    /// <summary>The advance width of a code point in ems (a missing glyph measures like "?").</summary>
    public float Advance(int codepoint) =>
        advances.TryGetValue(codepoint, out var a) ? a : advances.TryGetValue('?', out var q) ? q : fallbackAdvance;

    /// <summary>Metrics without a font file: rough widths of a sans-serif face by character class.</summary>
    public static readonly FontMetrics Approximate = BuildApproximate();

    private static FontMetrics BuildApproximate()
    {
        var table = new Dictionary<int, float>();
        for (var c = 32; c < 0x250; c++)
        {
            var ch = (char)c;
            table[c] = ch switch
            {
                ' ' => 0.28f,
                'i' or 'j' or 'l' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.27f,
                'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.36f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
                _ when char.IsDigit(ch) => 0.56f,
                _ when char.IsUpper(ch) => 0.66f,
                _ => 0.54f,
            };
        }
        return new FontMetrics(table, 0.92f, -0.24f, 0f, 0.56f);
    }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when its tables are missing or damaged.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> file)
    {
        try { return ParseTables(file); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("font tables run past the end of the file"); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("font tables run past the end of the file"); }
    }

    private static FontMetrics ParseTables(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) throw new InvalidDataException("not a font file");
        var version = BinaryPrimitives.ReadUInt32BigEndian(f);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) throw new InvalidDataException("not a TrueType or OpenType font");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        var tables = new Dictionary<string, (int offset, int length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = f.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, string tag) =>
            tables.TryGetValue(tag, out var t) ? file.Slice(t.offset, t.length) : throw new InvalidDataException($"font has no {tag} table");

        var head = Table(f, "head");
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (unitsPerEm <= 0) throw new InvalidDataException("font has no em size");
        var hhea = Table(f, "hhea");
        float ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        float descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        float lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var hmtx = Table(f, "hmtx").ToArray();
        if (numberOfHMetrics == 0) throw new InvalidDataException("font has no horizontal metrics");

        float GlyphAdvance(int glyph)
        {
            var i = Math.Min(glyph, numberOfHMetrics - 1);
            return BinaryPrimitives.ReadUInt16BigEndian(hmtx.AsSpan(i * 4)) / unitsPerEm;
        }

        var advances = new Dictionary<int, float>();
        foreach (var (cp, glyph) in ReadCmap(Table(f, "cmap")))
            if (glyph != 0) advances[cp] = GlyphAdvance(glyph);
        return new FontMetrics(advances, ascender / unitsPerEm, descender / unitsPerEm, lineGap / unitsPerEm, GlyphAdvance(0));
    }

    /// <summary>Code point to glyph pairs of the best Unicode subtable (format 12, else format 4).</summary>
    private static List<(int cp, int glyph)> ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if (format == 12 || (format == 4 && bestFormat != 12)) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var result = new List<(int, int)>();
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (var g = 0; g < groups; g++)
            {
                var rec = sub.Slice(16 + g * 12, 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                for (var cp = start; cp <= end && cp <= 0x10FFFF && cp - start < 0x10000; cp++) result.Add((cp, glyph + cp - start));
            }
            return result;
        }
        var segCount = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = sub[14..];
        var starts = sub[(16 + segCount * 2)..];
        var deltas = sub[(16 + segCount * 4)..];
        var rangeOffsets = sub[(16 + segCount * 6)..];
        for (var s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(s * 2)..]);
            for (var cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    var at = s * 2 + rangeOffset + (cp - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                result.Add((cp, glyph));
            }
        }
        return result;
    }
}
