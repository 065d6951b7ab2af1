/*
 * Works out a WAVE file's channels, sample rate and frame count from its chunk headers, leaving
 * the samples undecoded. Read loads the start of the file, checks the signature, then walks the
 * chunks until it meets the data chunk, which must follow the format chunk. A malformed file gives
 * an error text with a null info, while failures to open or read the file surface as exceptions.
 */
using System.Buffers.Binary;

namespace Engine.Sound;

/// <summary>Reads the format and length of a RIFF/WAVE file without decoding it.</summary>
internal static class WavHeader
{
    public readonly record struct Info(int channels, int sampleRate, int frames)
    {
        public float seconds => sampleRate > 0 ? (float)frames / sampleRate : 0f;
    }

    /// <summary>The format of a WAVE file, or an error text when it is not one or is damaged.</summary>
    public static (Info? info, string? error) Read(string file)
    {
        byte[] header;
        long fileLength;
        using (var stream = File.OpenRead(file))
        {
            fileLength = stream.Length;
            if (fileLength < 12) return (null, "the file is too short for a WAVE header");
            // At most the first 64 KiB is loaded, so the data chunk's header must begin within it;
            // its samples need not fit.
            header = new byte[(int)Math.Min(fileLength, 64 * 1024)];
            stream.ReadExactly(header);
        }
        var span = header.AsSpan();
        if (!span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            return (null, "no RIFF/WAVE signature");

        int channels = 0, sampleRate = 0, blockAlign = 0;
        var position = 12;
        while (position + 8 <= span.Length)
        {
            var id = span.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(position + 4, 4));
            var body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) return (null, "the format chunk is cut short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                if (format is not (1 or 3 or 0xFFFE)) return (null, $"unsupported sample format {format}");
                if (channels <= 0 || sampleRate <= 0 || blockAlign <= 0) return (null, "the format chunk is invalid");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero can only mean that no format chunk was read, because one with a zero block
                // size is rejected above.
                if (blockAlign == 0) return (null, "the data chunk comes before the format chunk");
                // The declared size is capped by what the file really holds after the chunk
                // header, so a truncated file reports only the frames present. With 4-byte blocks,
                // 10 available bytes give 2 frames.
                var available = Math.Max(0L, Math.Min(size, fileLength - body));
                var frames = (int)Math.Min(int.MaxValue, available / blockAlign);
                if (frames == 0) return (null, "the file holds no samples");
                return (new Info(channels, sampleRate, frames), null);
            }
            // Chunks are padded to an even length: a 5-byte body advances the position by 6.
            position = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        return (null, "no data chunk");
    }
}
