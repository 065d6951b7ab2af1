using System.Globalization;
using System.Text;
using SkiaSharp;

namespace AssetGen;

/// <summary>One sprite before packing: its pixels and its index data.</summary>
public sealed class SpriteArt
{
    public required string Name { get; init; }
    public required SKBitmap Bitmap { get; init; }
    /// <summary>Normalized pivot from the bottom-left; null means the default centre.</summary>
    public float[]? Pivot { get; init; }
    /// <summary>Nine-slice insets [left, bottom, right, top] in pixels; null when not sliced.</summary>
    public int[]? Border { get; init; }
    /// <summary>The sheet of its atlas it is packed on: 0 is "NAME.png", page p "NAME.p.png".</summary>
    public int Page { get; set; }
}

/// <summary>Where the packer put a sprite.</summary>
public readonly record struct Placement(string Name, int X, int Y, int W, int H);

/// <summary>Shelf packer with a fixed gap between sprites. Deterministic for a given input.</summary>
public static class Packer
{
    public const int Padding = 2;
    public const int MaxSize = 2048;

    /// <summary>
    /// Packs rectangles (name, w, h) and returns the sheet size and the placements, in the input order.
    /// Tries sheet widths from narrow to wide and keeps the squarest sheet that fits in MaxSize.
    /// </summary>
    public static (int Width, int Height, List<Placement> Placed) Pack(IReadOnlyList<(string Name, int W, int H)> items)
    {
        if (items.Count == 0) throw new ArgumentException("an atlas needs at least one sprite");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var it in items)
        {
            if (!names.Add(it.Name)) throw new ArgumentException($"duplicate sprite name '{it.Name}'");
            if (it.W <= 0 || it.H <= 0) throw new ArgumentException($"sprite '{it.Name}' has no pixels");
            if (it.W > MaxSize || it.H > MaxSize) throw new ArgumentException($"sprite '{it.Name}' is larger than {MaxSize}");
        }

        // Tall first, then wide, then by name, so equal inputs always pack the same way.
        var order = Enumerable.Range(0, items.Count)
            .OrderByDescending(i => items[i].H)
            .ThenByDescending(i => items[i].W)
            .ThenBy(i => items[i].Name, StringComparer.Ordinal)
            .ToList();

        (int W, int H, Placement[] P)? best = null;
        int minWidth = items.Max(i => i.W);
        foreach (int width in new[] { 256, 512, 768, 1024, 1280, 1536, 1792, 2048 })
        {
            if (width < minWidth) continue;
            var placed = new Placement[items.Count];
            int x = 0, y = 0, shelf = 0, usedW = 0;
            foreach (int i in order)
            {
                var (name, w, h) = items[i];
                if (x > 0 && x + w > width)
                {
                    y += shelf + Padding;
                    x = 0;
                    shelf = 0;
                }
                placed[i] = new Placement(name, x, y, w, h);
                x += w + Padding;
                usedW = Math.Max(usedW, x - Padding);
                shelf = Math.Max(shelf, h);
            }
            int height = y + shelf;
            if (height > MaxSize) continue;
            // Prefer the squarest sheet (smallest longer side), then the smallest area.
            long side = Math.Max(usedW, height), area = (long)usedW * height;
            if (best is null) { best = (usedW, height, placed); continue; }
            long bestSide = Math.Max(best.Value.W, best.Value.H), bestArea = (long)best.Value.W * best.Value.H;
            if (side < bestSide || (side == bestSide && area < bestArea))
                best = (usedW, height, placed);
        }
        if (best is null) throw new InvalidOperationException("sprites do not fit into one 2048 x 2048 sheet");
        return (best.Value.W, best.Value.H, best.Value.P.ToList());
    }
}

/// <summary>An atlas under construction: sprites are added, then packed and written as PNG + JSON.</summary>
public sealed class AtlasBuilder(string name)
{
    public string Name { get; } = name;
    public List<SpriteArt> Sprites { get; } = [];

    public SpriteArt Add(string spriteName, SKBitmap bmp, int[]? border = null, float[]? pivot = null)
    {
        var s = new SpriteArt { Name = spriteName, Bitmap = bmp, Border = border, Pivot = pivot };
        Sprites.Add(s);
        return s;
    }

    /// <summary>Puts the sprites whose names <paramref name="onPage"/> accepts on sheet <paramref name="page"/>.</summary>
    public void PutOnPage(int page, Func<string, bool> onPage)
    {
        foreach (var s in Sprites)
            if (onPage(s.Name)) s.Page = page;
    }

    /// <summary>Packs every page on a sheet of its own, in page order, and writes the one index of them all.</summary>
    public (List<SKBitmap> Sheets, string Json) Build()
    {
        var sorted = Sprites.OrderBy(s => s.Name, NaturalComparer.Instance).ToList();
        var duplicate = sorted.GroupBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ArgumentException($"duplicate sprite name '{duplicate.Key}'");
        var placed = new Placement[sorted.Count];
        var sheets = new List<SKBitmap>();
        for (int page = 0; page <= sorted.Max(s => s.Page); page++)
        {
            var on = Enumerable.Range(0, sorted.Count).Where(i => sorted[i].Page == page).ToList();
            if (on.Count == 0) throw new InvalidOperationException($"atlas {Name} has no sprite on page {page}");
            var (w, h, pagePlaced) = Packer.Pack(on.Select(i => (sorted[i].Name, sorted[i].Bitmap.Width, sorted[i].Bitmap.Height)).ToList());
            var sheet = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            sheet.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(sheet))
            {
                for (int k = 0; k < on.Count; k++)
                {
                    canvas.DrawBitmap(sorted[on[k]].Bitmap, pagePlaced[k].X, pagePlaced[k].Y);
                    placed[on[k]] = pagePlaced[k];
                }
            }
            sheets.Add(sheet);
        }
        return (sheets, WriteJson(Name, sheets[0].Width, sheets[0].Height, sorted, placed));
    }

    /// <summary>The file of page <paramref name="page"/> of atlas <paramref name="name"/>.</summary>
    public static string PageFile(string name, int page) => page == 0 ? name + ".png" : $"{name}.{page.ToString(CultureInfo.InvariantCulture)}.png";

    public static string WriteJson(string texture, int w, int h, IReadOnlyList<SpriteArt> sprites, IReadOnlyList<Placement> placed)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": \"").Append(texture).Append("\",\n");
        sb.Append("  \"width\": ").Append(w.ToString(inv)).Append(",\n");
        sb.Append("  \"height\": ").Append(h.ToString(inv)).Append(",\n");
        sb.Append("  \"sprites\": [\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var p = placed[i];
            sb.Append("    {\"name\": \"").Append(s.Name).Append("\", \"x\": ").Append(p.X.ToString(inv))
              .Append(", \"y\": ").Append(p.Y.ToString(inv)).Append(", \"w\": ").Append(p.W.ToString(inv))
              .Append(", \"h\": ").Append(p.H.ToString(inv));
            if (s.Page > 0) sb.Append(", \"page\": ").Append(s.Page.ToString(inv));
            var pivot = s.Pivot ?? [0.5f, 0.5f];
            sb.Append(", \"pivot\": [").Append(pivot[0].ToString("0.###", inv)).Append(", ")
              .Append(pivot[1].ToString("0.###", inv)).Append(']');
            if (s.Border is { } b)
                sb.Append(", \"border\": [").Append(string.Join(", ", b.Select(v => v.ToString(inv)))).Append(']');
            sb.Append('}').Append(i + 1 < sprites.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}

/// <summary>Orders "1_2" before "1_10": digit runs compare as numbers.</summary>
public sealed class NaturalComparer : IComparer<string>
{
    public static readonly NaturalComparer Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a is null || b is null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var na = a[si..i].TrimStart('0');
                var nb = b[sj..j].TrimStart('0');
                int c = na.Length != nb.Length ? na.Length.CompareTo(nb.Length) : string.CompareOrdinal(na, nb);
                if (c != 0) return c;
            }
            else
            {
                int c = a[i].CompareTo(b[j]);
                if (c != 0) return c;
                i++;
                j++;
            }
        }
        int rest = (a.Length - i).CompareTo(b.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(a, b);
    }
}
