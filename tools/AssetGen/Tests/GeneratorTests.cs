/*
 * Tests the generator's code in memory, on small inputs made up here. Wav.Read turns WAV bytes
 * back into a format and samples and throws FormatException when the structure does not hold; the
 * round-trip test feeds it Sound.Wav output. The packing tests check Packer.Pack's rectangles
 * against the sheet and against one another. The atlas tests go one level up: they add solid
 * bitmaps to an AtlasBuilder, build it, and compare the pixels with what the JSON index says. The
 * last theory pins the sort order of NaturalComparer.
 */
namespace AssetGen.Tests;

/// <summary>A plain RIFF reader: walks the chunks instead of trusting fixed offsets.</summary>
static class Wav
{
    /// <summary>
    /// Returns the format and the samples, or throws FormatException. The fmt and data chunks are
    /// found by id, so extra chunks before, between or after them do no harm.
    /// </summary>
    public static (int Rate, int Channels, int Bits, short[] Samples) Read(byte[] b)
    {
        if (System.Text.Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new FormatException("not a RIFF/WAVE file");
        // The size field counts the bytes after itself, and it ends at offset 8, so a 108 byte
        // file must say 100.
        if (BitConverter.ToInt32(b, 4) != b.Length - 8) throw new FormatException("RIFF size does not match the file");
        int rate = 0, channels = 0, bits = 0;
        short[]? samples = null;
        // The first chunk starts after the 12 byte RIFF/WAVE header. A chunk header takes 8 bytes,
        // so the walk ends when fewer than that are left.
        for (int at = 12; at + 8 <= b.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BitConverter.ToInt32(b, at + 4);
            // Checked before the chunk's body is read, so a wrong length gives a clear message,
            // not an index error further down.
            if (at + 8 + size > b.Length) throw new FormatException($"chunk {id} runs past the end");
            if (id == "fmt ")
            {
                if (BitConverter.ToInt16(b, at + 8) != 1) throw new FormatException("not PCM");
                channels = BitConverter.ToInt16(b, at + 10);
                rate = BitConverter.ToInt32(b, at + 12);
                int byteRate = BitConverter.ToInt32(b, at + 16);
                int align = BitConverter.ToInt16(b, at + 20);
                bits = BitConverter.ToInt16(b, at + 22);
                // The format is stored redundantly and must agree: 16-bit mono at 44100 needs an
                // align of 2 and a byte rate of 88200.
                if (align != channels * bits / 8 || byteRate != rate * align) throw new FormatException("inconsistent fmt chunk");
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                Buffer.BlockCopy(b, at + 8, samples, 0, size);
            }
            // RIFF chunks start on even offsets, so an odd size is followed by a pad byte it does
            // not count: size 5 moves on by 14, size 4 by 12.
            at += 8 + size + (size & 1);
        }
        // A missing data chunk throws here; a missing fmt chunk leaves zeros, which the callers'
        // comparison with 44100, 1 and 16 rejects.
        return (rate, channels, bits, samples ?? throw new FormatException("no data chunk"));
    }
}

public class GeneratorTests
{
    [Fact]
    public void Wav_writer_round_trips_and_clamps()
    {
        float[] input = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f];
        var (rate, channels, bits, samples) = Wav.Read(Sound.Wav(input));
        Assert.Equal((44100, 1, 16), (rate, channels, bits));
        // Half scale is 16383.5 and must come out as 16384, so truncation would fail. Input beyond
        // 1 is held at full scale, the same as 1 itself; -32768 is not used.
        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767, -32767], samples.Select(s => (int)s));
    }

    /// <summary>
    /// Each array is one test case. The 40 equal tiles would need 5120 pixels in a single row, far
    /// more than a sheet's width, so they force row breaks.
    /// </summary>
    public static TheoryData<(string Name, int W, int H)[]> PackCases() => new()
    {
        // One sprite as large as the sheet may be.
        new[] { ("big", 2048, 2048) },
        // Many equal tiles: rows must break with the gap kept.
        Enumerable.Range(1, 40).Select(i => ($"s{i}", 128, 128)).ToArray(),
        // Mixed sizes, one taller than the rest and one very wide.
        new[] { ("wide", 1200, 40), ("tall", 60, 900), ("a", 64, 64), ("b", 300, 180), ("c", 2, 2), ("d", 560, 400) },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void Packer_keeps_every_sprite_inside_the_sheet_with_a_gap((string Name, int W, int H)[] items)
    {
        var (w, h, placed) = Packer.Pack(items);
        Assert.InRange(w, 1, Packer.MaxSize);
        Assert.InRange(h, 1, Packer.MaxSize);
        // The result must keep the input's order, since the loop below compares placed[i] with
        // items[i].
        Assert.Equal(items.Select(i => i.Name), placed.Select(p => p.Name));
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            Assert.Equal((items[i].W, items[i].H), (p.W, p.H));
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.W <= w && p.Y + p.H <= h);
            for (int j = i + 1; j < placed.Count; j++)
            {
                var q = placed[j];
                // Two rectangles are apart when the gap exists on at least one axis, on either
                // side; sprites in one row may share their y range.
                Assert.True(p.X + p.W + Packer.Padding <= q.X || q.X + q.W + Packer.Padding <= p.X
                         || p.Y + p.H + Packer.Padding <= q.Y || q.Y + q.H + Packer.Padding <= p.Y, $"{p.Name} / {q.Name}");
            }
        }
    }

    /// <summary>
    /// A single opaque colour per sprite lets the test tell from a corner pixel which sprite was
    /// copied there.
    /// </summary>
    static SkiaSharp.SKBitmap Solid(int w, int h, SkiaSharp.SKColor colour)
    {
        var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        bmp.Erase(colour);
        return bmp;
    }

    [Fact]
    public void Sprites_put_on_a_page_are_packed_on_its_own_sheet_where_the_index_places_them()
    {
        var a = new AtlasBuilder("T");
        a.Add("stay", Solid(30, 20, SkiaSharp.SKColors.Red));
        a.Add("menu_a", Solid(40, 10, SkiaSharp.SKColors.Lime));
        a.Add("menu_b", Solid(8, 50, SkiaSharp.SKColors.Blue));
        // The baseline holds just the red sprite. The braces add it to the new builder's own list,
        // they do not replace the list.
        var (alone, _) = new AtlasBuilder("T") { Sprites = { a.Sprites[0] } }.Build();
        a.PutOnPage(1, n => n.StartsWith("menu_", StringComparison.Ordinal));

        var (sheets, json) = a.Build();
        Assert.Equal(2, sheets.Count);
        // the first page packs as if the others' sprites were not in the atlas
        Assert.Equal((alone[0].Width, alone[0].Height), (sheets[0].Width, sheets[0].Height));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(sheets[0].Width, doc.RootElement.GetProperty("width").GetInt32());
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var name = s.GetProperty("name").GetString()!;
            // The index leaves the page out for sprites on the first sheet, so absent means 0.
            var page = s.TryGetProperty("page", out var p) ? p.GetInt32() : 0;
            Assert.Equal(name.StartsWith("menu_", StringComparison.Ordinal) ? 1 : 0, page);
            var art = a.Sprites.Single(x => x.Name == name).Bitmap;
            int x0 = s.GetProperty("x").GetInt32(), y0 = s.GetProperty("y").GetInt32();
            Assert.Equal((art.Width, art.Height), (s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32()));
            // Two opposite corners together show that the sprite sits at the listed place with its
            // full size.
            Assert.Equal(art.GetPixel(0, 0), sheets[page].GetPixel(x0, y0));
            Assert.Equal(art.GetPixel(art.Width - 1, art.Height - 1), sheets[page].GetPixel(x0 + art.Width - 1, y0 + art.Height - 1));
        }
        Assert.Equal(["T.png", "T.1.png"], new[] { 0, 1 }.Select(p => AtlasBuilder.PageFile("T", p)));
    }

    [Fact]
    public void A_sprite_name_on_two_pages_is_refused()
    {
        var a = new AtlasBuilder("T");
        a.Add("same", Solid(4, 4, SkiaSharp.SKColors.Red));
        // The two sprites land on different sheets, so a check for duplicates within one page
        // would miss them.
        a.Add("same", Solid(4, 4, SkiaSharp.SKColors.Blue)).Page = 1;
        Assert.ThrowsAny<ArgumentException>(() => a.Build());
    }

    [Theory]
    [InlineData("same", "same")]
    [InlineData("huge", "")]
    [InlineData("full", "")]
    public void Packer_refuses_what_cannot_make_a_valid_atlas(string first, string second)
    {
        (string, int, int)[] items = first switch
        {
            "same" => [(first, 10, 10), (second, 20, 20)],
            "huge" => [(first, 2049, 10)],
            _ => Enumerable.Range(0, 300).Select(i => ($"x{i}", 300, 300)).ToArray(),
        };
        // The huge sprite is one pixel wider than 2048. The 300 squares cover 27,000,000 pixels,
        // while a 2048 by 2048 sheet has 4,194,304.
        Assert.ThrowsAny<Exception>(() => Packer.Pack(items));
    }

    [Theory]
    [InlineData("1_2", "1_10")]
    [InlineData("1_9", "2_1")]
    [InlineData("cover_7", "cover_8")]
    [InlineData("btn_blue", "btn_green")]
    [InlineData("pic_0_1", "pic_0_01x")]
    public void Natural_order_sorts_numbers_by_value(string before, string after)
    {
        // As plain text "1_10" sorts before "1_2"; by value 2 comes before 10. In the last pair 1
        // and 01 are equal in value, so the trailing x decides. Both directions are tested,
        // because a sort needs a comparer that agrees with itself.
        Assert.True(NaturalComparer.Instance.Compare(before, after) < 0);
        Assert.True(NaturalComparer.Instance.Compare(after, before) > 0);
    }
}
