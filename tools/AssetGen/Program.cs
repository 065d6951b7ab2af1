/*
 * Regenerates the game's resource files: it reads the options, collects the atlas builders, then
 * writes the atlas pages with their JSON, the sounds, the window icon and the font with its
 * licence. Each of these goes through WriteIfChanged, so a run that produces the same bytes leaves
 * the files untouched. Contact sheets are an optional extra, rewritten on each run that asks for
 * them. The exit code is 0 on success or help and 2 on a bad option.
 */
using System.IO.Compression;
using System.Text;
using AssetGen;
using SkiaSharp;

// Draws every atlas and synthesizes every sound into src/Game/Resources. Run by hand; the output is committed.
//   dotnet run --project tools/AssetGen [-- --out DIR] [--contact-sheet DIR]

string? outDir = null, sheetDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option, and ++i consumes it. With --out as the last
        // argument the guard fails, so the default case reports it as unknown.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--contact-sheet" when i + 1 < args.Length: sheetDir = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: AssetGen [--out RESOURCES_DIR] [--contact-sheet DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)");
            return 2;
    }
}

// FindRepoRoot runs only when --out is missing, so with --out the tool also works outside the
// repository.
outDir ??= Path.Combine(FindRepoRoot(), "src", "Game", "Resources");
var atlasDir = Path.Combine(outDir, "Atlas");
var soundDir = Path.Combine(outDir, "Sound");
var fontDir = Path.Combine(outDir, "Fonts");
foreach (var d in new[] { atlasDir, soundDir, fontDir }) Directory.CreateDirectory(d);

var atlases = new List<AtlasBuilder>();
atlases.AddRange(Symbols.Build());
atlases.Add(Ui.Comm());
atlases.AddRange(Scenes.Skin());
atlases.Add(Scenes.Hall());
atlases.Add(Scenes.Wheel());
atlases.Add(RewardFx.Build());
atlases.AddRange(Scenes.ScratchCovers());
atlases.Add(Scenes.ScratchCard());
atlases.Add(ScratchArt.Build());

foreach (var atlas in atlases.OrderBy(a => a.Name, StringComparer.Ordinal))
{
    var (sheets, json) = atlas.Build();
    for (int page = 0; page < sheets.Count; page++)
        WriteIfChanged(Path.Combine(atlasDir, AtlasBuilder.PageFile(atlas.Name, page)), EncodePng(sheets[page]));
    WriteIfChanged(Path.Combine(atlasDir, atlas.Name + ".json"), Encoding.UTF8.GetBytes(json));
    Console.WriteLine($"atlas {atlas.Name,-18} {atlas.Sprites.Count,3} sprites  {string.Join(", ", sheets.Select(s => $"{s.Width} x {s.Height}"))}");
    if (sheetDir is not null)
    {
        Directory.CreateDirectory(sheetDir);
        using var contact = ContactSheet.Draw(atlas);
        File.WriteAllBytes(Path.Combine(sheetDir, atlas.Name + ".png"), EncodePng(contact));
    }
    // The pages must live until they are encoded and their sizes logged; they are released here,
    // before the next atlas is built.
    foreach (var sheet in sheets) sheet.Dispose();
}

foreach (var (name, samples) in Sound.All())
{
    WriteIfChanged(Path.Combine(soundDir, name + ".wav"), Sound.Wav(samples));
    Console.WriteLine($"sound {name,-12} {samples.Length / (double)Sound.Rate,6:0.00} s");
}

// The window's icon.
var iconDir = Path.Combine(outDir, "Icon");
Directory.CreateDirectory(iconDir);
using (var icon = Icon.Draw()) WriteIfChanged(Path.Combine(iconDir, "Pairlink.png"), EncodePng(icon));
Console.WriteLine($"icon Pairlink.png {Icon.Size} x {Icon.Size}");

// The text font and its licence travel with the game.
WriteIfChanged(Path.Combine(fontDir, "Comfortaa-Bold.ttf"), File.ReadAllBytes(Art.TextFontPath));
// Needs the font package's licence at this system path; if it is absent, File.OpenRead throws
// after the other resources are written.
WriteIfChanged(Path.Combine(fontDir, "Comfortaa-OFL.txt"), Gunzip("/usr/share/doc/fonts-comfortaa/OFL.txt.gz"));
Console.WriteLine($"font Comfortaa-Bold.ttf -> {fontDir}");
return 0;

static byte[] EncodePng(SKBitmap bmp)
{
    // Straight alpha in the file: PNG stores unpremultiplied colour, Skia converts on encode.
    using var image = SKImage.FromBitmap(bmp);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

static void WriteIfChanged(string path, byte[] bytes)
{
    // Equal content returns before the write, so the file keeps its timestamp.
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
    File.WriteAllBytes(path, bytes);
}

static byte[] Gunzip(string path)
{
    using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
    using var ms = new MemoryStream();
    gz.CopyTo(ms);
    return ms.ToArray();
}

static string FindRepoRoot()
{
    // The working folder is tried first, then the program's own, each climbing to the root.
    // Started in tools/AssetGen, the search finds the solution two levels up.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pairlink.sln"))) return d.FullName;
    }
    throw new InvalidOperationException("cannot find Pairlink.sln above the current folder; pass --out");
}
