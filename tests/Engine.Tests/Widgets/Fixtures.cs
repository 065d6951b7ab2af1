using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Widgets;

/// <summary>Records every draw request with the transform in force.</summary>
internal class RecordingRenderer : IRenderer
{
    public readonly record struct Quad(RectF rect, Texture? texture, RectF uv, Color color, bool gray, Matrix3x2 transform);
    public readonly record struct Text(string text, Vector2 topLeft, float size, Color color);

    /// <summary>
    /// The typed lists keep the details of each kind of draw, while calls holds one string per
    /// request and so is the place to see the order across kinds.
    /// </summary>
    public readonly List<Quad> quads = new();
    public readonly List<(Vector2[] points, Vector2[] uvs)> triangles = new();
    public readonly List<Vector2[]> strips = new();
    public readonly List<Text> texts = new();
    public readonly List<string> calls = new();

    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public void DrawQuad(RectF localRect, Texture? texture, RectF uv, Color color, bool gray)
    {
        quads.Add(new Quad(localRect, texture, uv, color, gray, Transform));
        calls.Add("quad");
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, Texture? texture, Color color, bool gray)
    {
        // A span cannot be stored beyond the call, so its points are copied into arrays.
        triangles.Add((localPoints.ToArray(), uvs.ToArray()));
        calls.Add("triangles");
    }

    public void DrawTriangleStrip(ReadOnlySpan<Vector2> canvasPoints, Color color)
    {
        strips.Add(canvasPoints.ToArray());
        calls.Add("strip");
    }

    public void DrawText(Font font, string text, Vector2 localTopLeft, float fontSize, Color color)
    {
        texts.Add(new Text(text, localTopLeft, fontSize, color));
        calls.Add("text:" + text);
    }

    /// <summary>
    /// Clips are written down as they arrive and not intersected here, so a test sees the rectangle
    /// that the scene drawing worked out.
    /// </summary>
    public void PushClip(RectF canvasRect) => calls.Add($"clip {canvasRect.x},{canvasRect.y},{canvasRect.width},{canvasRect.height}");
    public void PopClip() => calls.Add("unclip");
}

/// <summary>Collects log lines while alive and puts the previous sink back when disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the sink that is
    /// about to be replaced.
    /// </summary>
    private readonly Action<Log.Level, string> previous = Log.Sink;
    public readonly List<string> lines = new();

    /// <summary>
    /// The level comes first in each line, which lets a test check for a start such as Error.
    /// </summary>
    public LogCapture() => Log.Sink = (level, text) => lines.Add($"{level}: {text}");

    public void Dispose() => Log.Sink = previous;
}

/// <summary>A temporary resource folder that becomes <see cref="Resources.Root"/> while alive.</summary>
public sealed class TempResources : IDisposable
{
    private readonly string previousRoot = Resources.Root;
    public readonly string root = Path.Combine(Path.GetTempPath(), "pairlink-widgets-" + Guid.NewGuid().ToString("N"));

    public TempResources()
    {
        Directory.CreateDirectory(root);
        Resources.Root = root;
        // Cached results, remembered failures included, belong to the previous folder and would
        // otherwise answer for the same relative paths here. Dispose clears the cache again for
        // the same reason.
        Resources.ClearCache();
    }

    public string Write(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public string Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Resources.ClearCache();
        // A folder that cannot be deleted, for example because a file in it is still open, does
        // not fail the test; exceptions other than IOException still get through.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

internal static class Fixture
{
    /// <summary>A texture whose every pixel encodes its own position: (x, y, x + y, 255).</summary>
    public static Texture PositionTexture(int w, int h, string name = "t")
    {
        var t = new Texture(w, h, name);
        // The casts keep the low byte, so a position is unique only within 256 by 256.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)x, (byte)y, (byte)(x + y), 255));
        return t;
    }

    /// <summary>
    /// The smallest TrueType file the metrics reader needs (head, hhea, hmtx, cmap format 4): 1000 units per em,
    /// ascender 800, descender -200, line gap 0; every mapped character is 500 units wide except those in
    /// <paramref name="wide"/> (1000) and the space (250).
    /// </summary>
    public static byte[] TinyFont(string chars, string wide = "")
    {
        // Format 4 needs its segments in ascending order of character, hence the sorting. The
        // character at index i gets glyph i + 1.
        var cps = chars.Distinct().Order().ToArray();
        var glyphCount = cps.Length + 1; // glyph 0 is the missing-glyph box
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        // The count of full metrics equals the count of glyphs, so each glyph has an advance of
        // its own.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphCount);
        // A glyph takes 4 bytes, the advance and the left side bearing; the bearing stays 0.
        var hmtx = new byte[glyphCount * 4];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx, 600);
        for (var i = 0; i < cps.Length; i++)
        {
            var adv = cps[i] == ' ' ? 250 : wide.Contains(cps[i]) ? 1000 : 500;
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan((i + 1) * 4), (ushort)adv);
        }
        // cmap: one format-4 subtable, one segment per character plus the closing 0xFFFF segment.
        var segs = cps.Length + 1;
        // The 16 fixed bytes are a 14-byte header and 2 of padding after the end codes. Each
        // segment adds 2 bytes to each of four arrays: end codes, start codes, deltas and range
        // offsets. The range offsets stay 0, so the delta alone gives the glyph.
        var sub = new byte[16 + segs * 8];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(segs * 2));
        for (var s = 0; s < segs; s++)
        {
            var cp = s < cps.Length ? cps[s] : (char)0xFFFF;
            // The glyph is the character plus delta, modulo 65536. If 'a' (97) is first, delta is
            // 1 - 97 = -96 and gives glyph 1; the closing segment gives 0xFFFF + 1 = 0, the
            // missing-glyph box.
            var delta = s < cps.Length ? (short)(s + 1 - cp) : (short)1;
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14 + s * 2), cp);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16 + segs * 2 + s * 2), cp);
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(16 + segs * 4 + s * 2), delta);
        }
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        // Platform 3 with encoding 1 is Windows Unicode, and the subtable starts right after these
        // 12 bytes.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);

        // The table directory is sorted by tag, so a table added here must keep the alphabetical
        // order.
        var tables = new (string tag, byte[] data)[] { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx) };
        using var file = new MemoryStream();
        var header = new byte[12 + tables.Length * 16];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        var offset = header.Length;
        for (var i = 0; i < tables.Length; i++)
        {
            var rec = header.AsSpan(12 + i * 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].data.Length);
            // Tables start at multiples of 4: head with its 54 bytes takes up 56. The padding
            // written below has to follow the same rule, or the recorded offsets no longer match.
            offset += (tables[i].data.Length + 3) & ~3;
        }
        file.Write(header);
        foreach (var (_, data) in tables)
        {
            file.Write(data);
            file.Write(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Gives a font its metrics straight from the generated bytes, without a resource folder or the
    /// cache.
    /// </summary>
    public static Font TinyFontObject(string chars = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 .,!?", string wide = "") =>
        new("tiny") { metrics = FontMetrics.Parse(TinyFont(chars, wide)) };
}
