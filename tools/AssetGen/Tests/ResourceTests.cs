/*
 * Reads the generated files from the source tree and checks them without running the generator, so
 * stale, missing or hand-edited output fails here. FindRoot locates the repository, and the static
 * paths are built from it. Load turns an atlas index into records, with defaults for the optional
 * properties, and the atlas tests and the SPRITES.md test work on those records. Sizes and opacity
 * are read from the PNG files, sounds go through Wav.Read, and the font is opened with SkiaSharp.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace AssetGen.Tests;

/// <summary>Checks the committed output in src/Game/Resources against the formats the engine reads.</summary>
public class ResourceTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so Root must stay above Resources, and
    /// Resources above AtlasDir.
    /// </summary>
    static readonly string Root = FindRoot();
    static readonly string Resources = Path.Combine(Root, "src", "Game", "Resources");
    static readonly string AtlasDir = Path.Combine(Resources, "Atlas");

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so the
    /// depth of the build output does not matter. Above the drive's root Parent is null, which ends
    /// the loop and throws; the tests in this class then fail, as a static field depends on it.
    /// </summary>
    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pairlink.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Pivot is a fraction of the sprite's size. In Border, entries 0 and 2 are the horizontal
    /// insets and 1 and 3 the vertical ones; null means the sprite is not nine-sliced.
    /// </summary>
    sealed record Sprite(string Name, int X, int Y, int W, int H, float[] Pivot, int[]? Border, int Page);
    /// <summary>
    /// Width and Height belong to page 0; the sizes of further pages come from their PNG headers.
    /// </summary>
    sealed record Index(string Texture, int Width, int Height, List<Sprite> Sprites);

    static Index Load(string atlas)
    {
        // The document is disposed on return, so the query below ends in ToList and copies the
        // values out while the JSON can still be read.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AtlasDir, atlas + ".json")));
        var r = doc.RootElement;
        var sprites = r.GetProperty("sprites").EnumerateArray().Select(s => new Sprite(
            s.GetProperty("name").GetString()!,
            s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
            s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(),
            s.TryGetProperty("pivot", out var p) ? p.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [0.5f, 0.5f],
            s.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(v => v.GetInt32()).ToArray() : null,
            s.TryGetProperty("page", out var page) ? page.GetInt32() : 0)).ToList();
        return new Index(r.GetProperty("texture").GetString()!, r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), sprites);
    }

    /// <summary>
    /// Takes the cases from the folder, so a new atlas is tested without a change here. The ordinal
    /// sort keeps the order of the cases the same on each machine.
    /// </summary>
    public static TheoryData<string> Atlases()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(AtlasDir, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Atlases))]
    public void Atlas_index_matches_its_png_and_sprites_do_not_overlap(string atlas)
    {
        var idx = Load(atlas);
        Assert.Equal(atlas, idx.Texture);

        // Each page's PNG header: size, 8-bit depth, colour type 6 (RGBA); page 0's size is the index's.
        var pages = idx.Sprites.Select(s => s.Page).Append(0).Distinct().Order().ToList();
        // Page numbers must run 0, 1, 2 without a hole, because sizes is indexed by page below:
        // pages 0 and 2 would fail against 0 and 1. Zero is appended above so the first sheet is
        // checked even when no sprite lies on it.
        Assert.Equal(Enumerable.Range(0, pages.Count), pages);
        var sizes = pages.Select(p =>
        {
            var png = File.ReadAllBytes(Path.Combine(AtlasDir, AtlasBuilder.PageFile(atlas, p)));
            // A PNG has an 8 byte signature, then the IHDR chunk's length and type, 4 bytes each.
            // Its data therefore starts at 16: width at 16, height at 20, bit depth at 24, colour
            // type at 25.
            Assert.Equal(8, png[24]);
            Assert.Equal(6, png[25]);
            return (W: ReadBigEndian(png, 16), H: ReadBigEndian(png, 20));
        }).ToList();
        Assert.Equal((idx.Width, idx.Height), sizes[0]);
        Assert.All(sizes, size => { Assert.InRange(size.W, 1, 2048); Assert.InRange(size.H, 1, 2048); });

        Assert.Equal(idx.Sprites.Count, idx.Sprites.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count());
        foreach (var s in idx.Sprites)
        {
            var (w, h) = sizes[s.Page];
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= w && s.Y + s.H <= h, $"{s.Name} lies outside its sheet");
            Assert.DoesNotContain('.', s.Name);
            Assert.All(s.Pivot, v => Assert.InRange(v, 0f, 1f));
            if (s.Border is { } b)
            {
                Assert.Equal(4, b.Length);
                // Strictly less keeps at least one pixel to stretch on each axis: slider_bg is 28
                // high with insets of 13 and 13, which leaves 2 rows, while 14 and 14 would fail.
                Assert.True(b[0] + b[2] < s.W && b[1] + b[3] < s.H, $"{s.Name}: nine-slice insets leave no centre");
            }
        }
        for (int i = 0; i < idx.Sprites.Count; i++)
            for (int j = i + 1; j < idx.Sprites.Count; j++)
            {
                var a = idx.Sprites[i];
                var c = idx.Sprites[j];
                // Sprites on different pages cannot touch. On the same page a gap of
                // Packer.Padding on one axis is enough, the same rule the packer's own test uses.
                bool apart = a.Page != c.Page
                          || a.X + a.W + Packer.Padding <= c.X || c.X + c.W + Packer.Padding <= a.X
                          || a.Y + a.H + Packer.Padding <= c.Y || c.Y + c.H + Packer.Padding <= a.Y;
                Assert.True(apart, $"{a.Name} and {c.Name} touch or overlap");
            }
    }

    /// <summary>
    /// PNG stores its numbers high byte first, so the bytes are joined by hand: 0, 0, 8, 0 gives
    /// 2048.
    /// </summary>
    static int ReadBigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("5")]
    [InlineData("6")]
    public void Symbol_suites_number_their_sprites_from_one_without_gaps(string suite)
    {
        var names = Load(suite).Sprites.Select(s => s.Name).ToHashSet();
        Assert.True(names.Count >= 24);
        // Finding as many numbered names as the set has members proves there are no others: with
        // 28 names, 1 to 28 must all be there, and a stray name would push one of them out.
        for (int n = 1; n <= names.Count; n++)
            Assert.Contains($"{suite}_{n}", names);
    }

    [Theory]
    [InlineData("ScratchCardCover1", "luckyscratch_bg_card_cover_1,luckyscratch_bg_card_cover_2,luckyscratch_bg_card_cover_3,luckyscratch_bg_card_cover_4")]
    [InlineData("ScratchCardCover2", "luckyscratch_bg_card_cover_5,luckyscratch_bg_card_cover_6,luckyscratch_bg_card_cover_7,luckyscratch_bg_card_cover_8")]
    [InlineData("Comm", "logo_paypal,logo_amazon,logo_dana,logo_ovo,logo_pix,logo_pagbank,ic_pagbank,withdraw_card_pagbank_portugal")]
    [InlineData("Skin1", "tile_bg_1,tile_select_1,game_bg_1")]
    [InlineData("Skin7", "tile_bg_7,tile_select_7,game_bg_7")]
    [InlineData("RewardFx", "wheel_lights,win_rays,win_glow")]
    public void Atlases_hold_the_sprites_the_game_names(string atlas, string required)
    {
        // The required names are one comma-separated string. Further sprites in the atlas are
        // fine; a missing one fails.
        var names = Load(atlas).Sprites.Select(s => s.Name).ToHashSet();
        Assert.All(required.Split(','), n => Assert.Contains(n, names));
    }

    [Fact]
    public void Scratch_card_has_decoys_left_after_skipping_pic_0_sprites()
    {
        var names = Load("ScratchCard").Sprites.Select(s => s.Name).ToList();
        Assert.Contains(names, n => n.Contains("pic_0_"));
        // Counts the names without pic_0_, which are what remains once those sprites are skipped;
        // fewer than three fails.
        Assert.True(names.Count(n => !n.Contains("pic_0_")) >= 3);
    }

    [Theory]
    [InlineData("ScratchCardCover1")]
    [InlineData("ScratchCardCover2")]
    public void Scratch_covers_are_fully_opaque(string atlas)
    {
        // A transparent pixel in a cover can never be rubbed away, so the card would never reach 100 percent.
        var idx = Load(atlas);
        // The plain .png is the first page, so the covers have to lie on page 0 for their
        // coordinates to fit this bitmap.
        using var bmp = SKBitmap.Decode(Path.Combine(AtlasDir, atlas + ".png"));
        foreach (var s in idx.Sprites)
            for (int y = s.Y; y < s.Y + s.H; y++)
                for (int x = s.X; x < s.X + s.W; x++)
                    Assert.True(bmp.GetPixel(x, y).Alpha == 255, $"{s.Name} has a see-through pixel at {x - s.X},{y - s.Y}");
    }

    [Fact]
    public void Per_country_table_names_only_sprites_that_exist()
    {
        var md = File.ReadAllLines(Path.Combine(Root, "tools", "AssetGen", "SPRITES.md"));
        // Single throws when the header row is missing or appears twice, so the table that is read
        // cannot be in doubt.
        var header = md.Single(l => l.StartsWith("| key |", StringComparison.Ordinal));
        Assert.Equal(["key", "CN", "US", "ID", "BR"], Cells(header));
        // Skips the header and the dashed line under it, then reads up to the first line that is
        // not a table row.
        var rows = md.SkipWhile(l => l != header).Skip(2).TakeWhile(l => l.StartsWith('|')).Select(Cells).ToList();
        string[] keys =
        [
            "game.dollar1.symbol", "game.dollar2.symbol", "game.gold1.symbol", "game.gold2.symbol", "game.gold.scratch.symbol",
            "game.dollar.daily.symbol", "game.cash.item.icon", "game.cash.btn.name.icon", "game.cash.title.icon",
        ];
        // Both sides are sorted, so rows may come in any order, but a missing, extra or repeated
        // key fails.
        Assert.Equal(keys.Order(), rows.Select(r => r[0]).Order());
        // Sprite names by atlas, so an index named in many cells is loaded and parsed once.
        var cache = new Dictionary<string, HashSet<string>>();
        foreach (var row in rows)
            foreach (var value in row.Skip(1))
                foreach (var entry in value.Split(','))
                {
                    // A cell holds one or more entries split by commas, each a sprite and its
                    // atlas: cash_icon_us|Comm asks for cash_icon_us in Comm.
                    var parts = entry.Split('|');
                    Assert.True(parts.Length == 2, $"{row[0]}: '{entry}' is not sprite|atlas");
                    if (!cache.TryGetValue(parts[1], out var names))
                        cache[parts[1]] = names = Load(parts[1]).Sprites.Select(s => s.Name).ToHashSet();
                    Assert.True(names.Contains(parts[0]), $"{row[0]}: sprite {parts[0]} is not in atlas {parts[1]}");
                }
    }

    /// <summary>
    /// Columns are split at a bar with a space on both sides. An escaped bar inside a cell has no
    /// such spaces, so it survives the split and is unescaped afterwards: "x\|Comm" becomes
    /// "x|Comm".
    /// </summary>
    static string[] Cells(string line) =>
        line.Trim().Trim('|').Split(" | ").Select(c => c.Trim().Replace("\\|", "|")).ToArray();

    [Fact]
    public void Font_is_shipped_with_its_licence_and_draws_the_accents_and_currency_signs()
    {
        var fonts = Path.Combine(Resources, "Fonts");
        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(fonts, "Comfortaa-OFL.txt")));
        using var tf = SKTypeface.FromFile(Path.Combine(fonts, "Comfortaa-Bold.ttf"));
        // FromFile gives null for a file it cannot open as a font.
        Assert.NotNull(tf);
        Assert.True(tf.IsBold || tf.FontWeight >= 700);
        using var font = new SKFont(tf, 20);
        // Fails if the font lacks a glyph for even one of these characters, so text in them needs
        // no fallback font.
        Assert.True(font.ContainsGlyphs("ãõçáéíóúâêôàÃÕÇÁÉÍÓÚÂÊÔÀ$R$Rp0123456789.,"));
    }

    /// <summary>
    /// Sounds are tested from this list, not from the folder; a new file needs its name added here.
    /// </summary>
    static readonly string[] SoundNames = ["background", "button", "coin", "connect", "cross", "flip", "scratch", "tile", "wheel"];

    public static TheoryData<string> Sounds() => new(SoundNames);

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sounds_are_16_bit_mono_44100_pcm_without_clicks(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Resources, "Sound", name + ".wav"));
        var (rate, channels, bits, samples) = Wav.Read(bytes);
        Assert.Equal((44100, 1, 16), (rate, channels, bits));
        Assert.NotEmpty(samples);
        // Widened to int first, because Math.Abs on the short -32768 throws; as an int it gives
        // 32768 and fails the range.
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), 3000, 32767); // audible, never clipped to full scale twice over
        if (name == "background")
        {
            Assert.True(samples.Length >= 20 * 44100, "the music loop is shorter than 20 s");
            // Seamless loop: the jump from the last sample to the first is no bigger than the steps inside the loop.
            var steps = new int[samples.Length - 1];
            // The subtraction is done in int, so even a step from -32768 to 32767 does not
            // overflow.
            for (int i = 1; i < samples.Length; i++) steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
            Array.Sort(steps);
            // Compares with the step at the 99th percentile, not the largest, so a few sharp hits
            // in the music do not excuse a jump at the seam. A loop of 882,000 samples has 881,999
            // steps and uses the sorted one at 873,179.
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= steps[(int)(steps.Length * 0.99)]);
        }
        else
        {
            // From 2205 to 88200 samples, which is 0.05 to 2 seconds.
            Assert.InRange(samples.Length, 44100 / 20, 44100 * 2);
            Assert.True(Math.Abs((int)samples[0]) < 200 && Math.Abs((int)samples[^1]) < 200, "starts or ends with a click");
        }
    }
}
