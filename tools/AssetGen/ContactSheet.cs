/*
 * Lays an atlas's sprites out in a labelled grid, working from the unpacked bitmaps rather than
 * the packed sheets. Draw sorts a copy of the sprite list, picks one box size for all, derives the
 * grid from it and paints inside the Art.Draw callback. Checker goes down before each image so
 * that transparent areas show.
 */
using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>One picture per atlas: every sprite on a checkerboard with its name, for looking at by eye.</summary>
public static class ContactSheet
{
    public static SKBitmap Draw(AtlasBuilder atlas)
    {
        var sprites = atlas.Sprites.OrderBy(s => s.Name, NaturalComparer.Instance).ToList();
        // Also true for an empty atlas, which keeps Max below from running on no elements and
        // yields just the title strip.
        bool symbols = sprites.All(s => s.Bitmap.Width == Symbols.Size && s.Bitmap.Height == Symbols.Size);
        // Symbols are shown at tile size (100 x 100); everything else at native size, capped.
        int box = symbols ? 100 : Math.Min(240, sprites.Max(s => Math.Max(s.Bitmap.Width, s.Bitmap.Height)));
        // Cells are at least 166 wide to leave room for names. Symbols give 166 x 140 cells, so at
        // most 1400 / 166 = 8 columns.
        int cellW = Math.Max(box, 150) + 16, cellH = box + 40;
        int cols = Math.Max(1, Math.Min(sprites.Count, 1400 / cellW));
        // Rounds up: 20 sprites in 8 columns need 27 / 8 = 3 rows.
        int rows = (sprites.Count + cols - 1) / cols;
        return Art.Draw(cols * cellW, rows * cellH + 40, c =>
        {
            c.Clear(Hex("#F0F0F0"));
            Label(c, $"atlas \"{atlas.Name}\" - {sprites.Count} sprites", cols * cellW / 2f, 20, 20, Hex("#333333"), cols * cellW - 20);
            for (int i = 0; i < sprites.Count; i++)
            {
                float x = (i % cols) * cellW + 8, y = (i / cols) * cellH + 40;
                var area = SKRect.Create(x + (cellW - 16 - box) / 2f, y, box, box);
                Checker(c, area);
                var bmp = sprites[i].Bitmap;
                // Capped at 1 so small sprites keep their native size; symbols then override it to
                // fill the box exactly.
                float scale = Math.Min(1f, Math.Min((float)box / bmp.Width, (float)box / bmp.Height));
                if (symbols) scale = (float)box / bmp.Width;
                float w = bmp.Width * scale, h = bmp.Height * scale;
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, SKRect.Create(area.MidX - w / 2, area.MidY - h / 2, w, h), Smooth, null);
                Label(c, sprites[i].Name, x + (cellW - 16) / 2f, y + box + 16, 15, Hex("#222222"), cellW - 12);
            }
        });
    }

    static void Checker(SKCanvas c, SKRect r)
    {
        using var light = Fill(Hex("#FFFFFF"));
        using var dark = Fill(Hex("#D0D0D0"));
        // The clip cuts squares that overrun r when its side is not a multiple of 10; Restore
        // lifts it before the sprite and name are drawn.
        c.Save();
        c.ClipRect(r);
        for (float y = r.Top; y < r.Bottom; y += 10)
            for (float x = r.Left; x < r.Right; x += 10)
                c.DrawRect(SKRect.Create(x, y, 10, 10), ((int)((x - r.Left) / 10) + (int)((y - r.Top) / 10)) % 2 == 0 ? light : dark);
        c.Restore();
    }
}
