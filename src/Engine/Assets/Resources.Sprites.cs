using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Textures, atlases and fonts. Each file is read once and kept (also a failure: a missing or damaged file is
/// one log line naming it, then null on every later request, never an exception).
/// An atlas is "FOLDER/NAME.png" with "FOLDER/NAME.json":
/// {"texture": "NAME", "width": W, "height": H, "sprites": [{"name", "x", "y", "w", "h",
/// "pivot": [px, py] (default [0.5, 0.5]), "border": [l, b, r, t] (default none), "page": P (default 0)}]}; x and y
/// from the top-left of the sprite's page, whose sheet is "FOLDER/NAME.png" for page 0 and "FOLDER/NAME.P.png" else.
/// </summary>
public static partial class Resources
{
    private static readonly Dictionary<string, Texture?> textures = new();
    private static readonly Dictionary<string, SpriteAtlas?> atlases = new();
    private static readonly Dictionary<string, Font?> fonts = new();
    private static readonly HashSet<string> reportedMisses = new();
    // How each atlas texture decodes its file, ahead when asked (see PrepareAtlas).
    private static readonly Dictionary<Texture, AtlasDecoding> decodings = new();
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    /// <summary>Every sprite of every atlas in <paramref name="folder"/> ("NAME.png" + "NAME.json"), atlases in
    /// name order, sprites in index order. Each sprite's texture is named after its atlas.</summary>
    public static List<Sprite> LoadAllSprites(string folder)
    {
        var result = new List<Sprite>();
        foreach (var atlas in LoadAllAtlases(folder)) result.AddRange(atlas.sprites);
        return result;
    }

    /// <summary>Every atlas of a folder, in name order (atlases that fail to load are logged and left out).</summary>
    public static List<SpriteAtlas> LoadAllAtlases(string folder)
    {
        var dir = Path.Combine(Root, folder.Replace('\\', '/'));
        var result = new List<SpriteAtlas>();
        if (!Directory.Exists(dir))
        {
            if (reportedMisses.Add("folder\n" + dir)) Log.Warning($"No atlas folder {dir}");
            return result;
        }
        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        foreach (var name in names)
            if (LoadAtlas(folder.TrimEnd('/') + "/" + name) is { } atlas) result.Add(atlas);
        return result;
    }

    /// <summary>An atlas by resource path ("Atlas/Comm"); a bare name means one in "Atlas/".</summary>
    public static SpriteAtlas? LoadAtlas(string path)
    {
        if (!path.Contains('/')) path = "Atlas/" + path;
        var jsonFile = Path.Combine(Root, path + ".json");
        if (atlases.TryGetValue(jsonFile, out var cached)) return cached;
        var atlas = ReadAtlas(path, jsonFile);
        atlases[jsonFile] = atlas;
        return atlas;
    }

    /// <summary>One sprite of an atlas, found by the part of its name before the first "."; null (and one log
    /// line per missing name) when the atlas or the sprite is missing.</summary>
    public static Sprite? LoadSprite(string atlas, string name)
    {
        var a = LoadAtlas(atlas);
        if (a == null) return null;
        var sprite = a.GetSprite(name);
        if (sprite == null && reportedMisses.Add(a.name + "\n" + name))
            Log.Warning($"Sprite \"{name}\" is not in atlas {atlas}");
        return sprite;
    }

    /// <summary>Has an atlas that will be drawn soon decoded ahead, on the worker of <see cref="DecodeAhead"/>: its
    /// next draw then finds its pixels ready instead of waiting for a decoder. Atlases not asked for decode when
    /// first drawn, so those a run never shows cost no memory. Nothing for a missing atlas, one whose pixels are
    /// in memory or on the GPU, or one being decoded ahead already.</summary>
    public static void PrepareAtlas(string path)
    {
        if (LoadAtlas(path)?.texture is { isLoaded: false, gpuHandle: null } texture && decodings.TryGetValue(texture, out var decoding))
            decoding.Ahead();
    }

    /// <summary>Lets go of an atlas asked for with <see cref="PrepareAtlas"/> that will not be drawn after all (a level
    /// prepared, then another one opened): its pixels decoded ahead are freed instead of held for a draw that may not
    /// come, and a later draw decodes it again. Nothing for an atlas already drawn or never asked for.</summary>
    public static void ForgetPrepared(string path)
    {
        if (LoadAtlas(path)?.texture is { isLoaded: false, gpuHandle: null } texture && decodings.TryGetValue(texture, out var decoding))
            decoding.Forget();
    }

    /// <summary>Whether an atlas's pixels are being decoded, or wait decoded, ahead of its first draw.</summary>
    public static bool IsPrepared(string path) =>
        LoadAtlas(path)?.texture is { } texture && decodings.TryGetValue(texture, out var decoding) && decoding.isAhead;

    /// <summary>The decoding of an atlas's PNG: made ahead on the worker once asked, else at its use; with it, the
    /// copy at the window's detail that goes to the GPU.</summary>
    private sealed class AtlasDecoding(string file, string name)
    {
        private DecodeAhead.Job<(string? error, Texture? decoded, SmallerCopy? smaller)>? ahead;

        public void Ahead() => ahead ??= DecodeAhead.Queue(Decode);

        public bool isAhead => ahead != null;

        // A job already queued still runs; what it decodes is then garbage.
        public void Forget() => ahead = null;

        /// <summary>The decoding made ahead, let go of here (so pixels released later are freed), or one made now.</summary>
        public (string? error, Texture? decoded, SmallerCopy? smaller) Take()
        {
            var job = ahead;
            ahead = null;
            return job?.Result ?? Decode();
        }

        private (string? error, Texture? decoded, SmallerCopy? smaller) Decode()
        {
            var error = TryReadPng(file, name, out var decoded);
            return (error, decoded, decoded == null ? null : TextureDetail.ForWindow(decoded.PixelArray, decoded.width, decoded.height));
        }
    }

    /// <summary>A PNG texture by resource path (no extension), or null.</summary>
    public static Texture? LoadTexture(string path)
    {
        var file = Path.Combine(Root, path + ".png");
        if (textures.TryGetValue(file, out var cached)) return cached;
        Texture? texture = null;
        var error = TryReadPng(file, Path.GetFileName(path), out var t);
        if (error != null) Log.Error($"Cannot load texture {file}: {error}");
        else texture = t;
        textures[file] = texture;
        return texture;
    }

    /// <summary>A font by resource path (".ttf" or ".otf"), or null.</summary>
    public static Font? LoadFont(string path)
    {
        var key = Path.Combine(Root, path);
        if (fonts.TryGetValue(key, out var cached)) return cached;
        Font? font = null;
        var file = FindFile(path, FontExtensions);
        if (file == null) Log.Error($"Cannot load font {key}.ttf: no such file (.ttf or .otf)");
        else
        {
            try { font = new Font(path) { file = file, metrics = FontMetrics.Parse(File.ReadAllBytes(file)) }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"Cannot load font {file}: {e.Message}");
            }
        }
        fonts[key] = font;
        return font;
    }

    /// <summary>Forgets every loaded texture, atlas and font (the next request reads the files again).</summary>
    public static void ClearCache()
    {
        textures.Clear();
        atlases.Clear();
        decodings.Clear();
        fonts.Clear();
        reportedMisses.Clear();
    }

    private static string? TryReadPng(string file, string name, out Texture? texture)
    {
        texture = null;
        if (!File.Exists(file)) return "no such file";
        try
        {
            texture = PngCodec.Decode(File.ReadAllBytes(file), name);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }

    /// <summary>An atlas texture of the PNG's size whose pixels are decoded when first drawn or read, or ahead of
    /// that once <see cref="PrepareAtlas"/> asks, and decoded again when read after the window host let them go;
    /// a file that turns out damaged then logs once, at that first use, and stays blank.</summary>
    private static string? TryDeferPng(string file, string name, out Texture? texture)
    {
        texture = null;
        if (!File.Exists(file)) return "no such file";
        try
        {
            using var stream = File.OpenRead(file);
            var header = new byte[24];
            stream.ReadExactly(header);
            var (width, height) = PngCodec.ReadSize(header);
            var decoding = new AtlasDecoding(file, name);
            var failed = false;
            Texture? made = null;
            made = Texture.Deferred(width, height, () =>
            {
                var (error, decoded, smaller) = decoding.Take();
                if (error != null && !failed) Log.Error($"Cannot load atlas {file}: {error}");
                failed |= error != null;
                if (smaller is { } copy && decoded is { } d && d.width == width && d.height == height) made!.OfferSmallerCopy(copy);
                return decoded?.PixelArray ?? [];
            }, name);
            texture = made;
            decodings[texture] = decoding;
            return null;
        }
        catch (EndOfStreamException)
        {
            return "not a PNG file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }

    private static SpriteAtlas? ReadAtlas(string path, string jsonFile)
    {
        var name = Path.GetFileName(path);
        if (!File.Exists(jsonFile))
        {
            Log.Error($"Cannot load atlas {jsonFile}: no such file");
            return null;
        }
        var pages = new List<Texture?>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(jsonFile));
            var list = new List<Sprite>();
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var spriteName = s.GetProperty("name").GetString() ?? throw new FormatException("a sprite has no name");
                var page = s.TryGetProperty("page", out var pageNumber) ? pageNumber.GetInt32() : 0;
                if (page is < 0 or > MaxAtlasPage) throw new FormatException($"sprite \"{spriteName}\" is on page {page}");
                while (pages.Count <= page) pages.Add(null);
                if ((pages[page] ??= AtlasPage(path, name, page)) is not { } texture) return null;
                var rect = new RectF(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(),
                    s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
                if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
                    throw new FormatException($"sprite \"{spriteName}\" lies outside the {texture.width} x {texture.height} texture");
                var pivot = new Vector2(0.5f, 0.5f);
                if (s.TryGetProperty("pivot", out var p) && p.ValueKind == JsonValueKind.Array)
                    pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                var border = Vector4.Zero;
                if (s.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                list.Add(new Sprite(spriteName, texture, rect, pivot, border));
            }
            if (pages.Count == 0 && AtlasPage(path, name, 0) is { } only) pages.Add(only);
            if (pages.Count == 0) return null;
            return new SpriteAtlas(name, pages[0] ?? throw new FormatException("no sprite is on page 0"), list);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or IOException)
        {
            Log.Error($"Cannot load atlas {jsonFile}: {e.Message}");
            return null;
        }
    }

    // An atlas's sprites may lie on several sheets ("page" in its index, 0 when absent): page 0 is "NAME.png", page p
    // "NAME.p.png". Each page is a texture of its own, named after the atlas, decoded when one of its sprites is
    // first drawn; so art that only some screens draw can wait on a page of its own until one of them opens. A page
    // number past MaxAtlasPage is taken for a damaged index.
    private const int MaxAtlasPage = 9;

    /// <summary>The deferred texture of page <paramref name="page"/> of an atlas; null (logged) when its PNG cannot be
    /// read.</summary>
    private static Texture? AtlasPage(string path, string name, int page)
    {
        var pngFile = Path.Combine(Root, page == 0 ? path + ".png" : $"{path}.{page.ToString(System.Globalization.CultureInfo.InvariantCulture)}.png");
        var error = TryDeferPng(pngFile, name, out var texture);
        if (error != null) Log.Error($"Cannot load atlas {pngFile}: {error}");
        return texture;
    }
}
