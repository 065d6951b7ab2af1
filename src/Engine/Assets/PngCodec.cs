using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Reads and writes PNG files on the CPU (no window or GPU needed). Reads every colour type at bit depths
/// 1 to 16, with palette transparency and interlacing; writes 8-bit RGBA.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Width and height from the header alone; throws <see cref="InvalidDataException"/> when the file
    /// does not start like a PNG.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> file)
    {
        if (file.Length < 24 || !file[..8].SequenceEqual(Signature) || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG file");
        var width = BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("bad image size");
        return (width, height);
    }

    /// <summary>Decodes a PNG into a texture; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static Texture Decode(ReadOnlySpan<byte> file, string name = "")
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        ushort[]? keyColor = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (pos + 8 <= file.Length && !sawEnd)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            if (length < 0 || pos + 12 + (long)length > file.Length) throw new InvalidDataException("truncated chunk");
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            var data = file.Slice(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("short header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS":
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType == 0 && length >= 2) keyColor = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                    else if (colorType == 2 && length >= 6)
                        keyColor = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
                    break;
                case "IDAT": idat.Write(data); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("bad image size");
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unknown colour type {colorType}") };
        if (depth is not (1 or 2 or 4 or 8 or 16)) throw new InvalidDataException($"unsupported bit depth {depth}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette missing");
        if (idat.Length == 0) throw new InvalidDataException("no image data");

        byte[] raw;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var output = new MemoryStream();
            z.CopyTo(output);
            raw = output.ToArray();
        }
        catch (InvalidDataException e) { throw new InvalidDataException("damaged image data: " + e.Message); }

        var bitsPerPixel = channels * depth;
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var pixels = new Color32[width * height];
        var offset = 0;
        var passes = interlace == 1
            ? new (int x0, int y0, int dx, int dy)[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            var pw = (width - x0 + dx - 1) / dx;
            var ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            var stride = (pw * bitsPerPixel + 7) / 8;
            var prev = new byte[stride];
            var line = new byte[stride];
            for (var row = 0; row < ph; row++)
            {
                if (offset + 1 + stride > raw.Length) throw new InvalidDataException("image data too short");
                var filter = raw[offset];
                Array.Copy(raw, offset + 1, line, 0, stride);
                offset += 1 + stride;
                Unfilter(filter, line, prev, bytesPerPixel);
                var y = y0 + row * dy;
                for (var col = 0; col < pw; col++)
                    pixels[y * width + x0 + col * dx] = ReadPixel(line, col, colorType, depth, channels, palette, paletteAlpha, keyColor);
                (prev, line) = (line, prev);
            }
        }
        return Texture.Adopt(width, height, pixels, name);
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (var i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    private static Color32 ReadPixel(byte[] line, int col, int colorType, int depth, int channels, byte[]? palette, byte[]? paletteAlpha, ushort[]? key)
    {
        int Sample(int channel)
        {
            if (depth == 8) return line[col * channels + channel];
            if (depth == 16) return (line[(col * channels + channel) * 2] << 8) | line[(col * channels + channel) * 2 + 1];
            var bit = col * depth;
            return (line[bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
        }
        byte To8(int v) => depth switch { 16 => (byte)(v >> 8), 8 => (byte)v, _ => colorType == 3 ? (byte)v : (byte)(v * 255 / ((1 << depth) - 1)) };
        switch (colorType)
        {
            case 0:
            {
                var s = Sample(0);
                var g = To8(s);
                return new Color32(g, g, g, key != null && key[0] == s ? (byte)0 : (byte)255);
            }
            case 2:
            {
                int r = Sample(0), g = Sample(1), b = Sample(2);
                var transparent = key != null && key[0] == r && key[1] == g && key[2] == b;
                return new Color32(To8(r), To8(g), To8(b), transparent ? (byte)0 : (byte)255);
            }
            case 3:
            {
                var i = Sample(0);
                if (i * 3 + 2 >= palette!.Length) return default;
                var a = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4:
            {
                var g = To8(Sample(0));
                return new Color32(g, g, g, To8(Sample(1)));
            }
            default:
                return new Color32(To8(Sample(0)), To8(Sample(1)), To8(Sample(2)), To8(Sample(3)));
        }
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG (row 0 of the texture is the top row of the image).</summary>
    public static byte[] Encode(Texture texture)
    {
        var w = texture.width;
        var h = texture.height;
        var raw = new byte[(w * 4 + 1) * h];
        var px = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var o = y * (w * 4 + 1);
            raw[o] = 0;
            for (var x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                raw[o + 1 + x * 4] = c.r;
                raw[o + 2 + x * 4] = c.g;
                raw[o + 3 + x * 4] = c.b;
                raw[o + 4 + x * 4] = c.a;
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint[]? crcTable;

    private static uint Crc32(byte[] a, byte[] b)
    {
        crcTable ??= Enumerable.Range(0, 256).Select(n =>
        {
            var c = (uint)n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        var crc = 0xFFFFFFFFu;
        foreach (var x in a) crc = crcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        foreach (var x in b) crc = crcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
