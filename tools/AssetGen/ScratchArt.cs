using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>
/// The lucky scratch screen around the covers: the ticket frame, the panel under the cells, the tutorial
/// finger and the rays behind a won prize (atlas "LuckyScratch"). The decoys stay alone in "ScratchCard",
/// whose every sprite the game may deal as a decoy.
/// </summary>
public static class ScratchArt
{
    public const int FrameW = 640, FrameH = 520;

    /// <summary>The window of the frame the card sits in (the template puts the 560 x 400 card 20 below the
    /// frame's centre).</summary>
    static readonly SKRect Window = new(34, 74, 606, 486);

    public const int BackW = Scenes.CoverW, BackH = Scenes.CoverH;

    /// <summary>Centres of the 3 x 3 cell slots in the back panel: the template's grid of 110 x 110 cells,
    /// 50 apart across and 18 apart down, centred in the panel.</summary>
    static readonly float[] SlotX = [120, 280, 440], SlotY = [72, 200, 328];

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("LuckyScratch");
        a.Add("card_frame", Frame());
        a.Add("card_back", Back());
        a.Add("hand", Symbols.Symbol("👆"));
        a.Add("win_rays", Rays(300));
        return a;
    }

    /// <summary>A red ticket with a gold rim, a row of bulbs around it and stars in its head band.</summary>
    static SKBitmap Frame() => Draw(FrameW, FrameH, c =>
    {
        var outer = new SKRect(8, 6, FrameW - 8, FrameH - 12);
        Shadow(c, new SKRect(outer.Left + 4, outer.Top + 10, outer.Right - 4, outer.Bottom + 6), 40, 8, SKColors.Black.WithAlpha(70));
        RaisedFace(c, outer, 40, Hex("#F0483A"), 10);
        using (var rim = Stroke(Hex("#FFD53D"), 6)) c.DrawRoundRect(Inset(outer, 10), 32, 32, rim);
        var bulbs = Inset(outer, 20);
        using (var on = Fill(Hex("#FFF2A8")))
        using (var glow = Fill(Hex("#FFD53D", 90)))
        {
            foreach (var (x, y) in Perimeter(bulbs, 34))
            {
                c.DrawCircle(x, y, 8, glow);
                c.DrawCircle(x, y, 4.5f, on);
            }
        }
        foreach (float sx in new[] { 220f, 320f, 420f })
        {
            using var star = Star(sx, 46, sx == 320f ? 22 : 16, sx == 320f ? 9 : 7);
            using var fill = Fill(Hex("#FFD53D"));
            using var edge = Stroke(Hex("#B8321F"), 2.5f);
            c.DrawPath(star, fill);
            c.DrawPath(star, edge);
        }
        using (var well = Fill(Hex("#8A1E14"))) c.DrawRoundRect(Window, 18, 18, well);
        using (var lip = Stroke(Hex("#FFE27A"), 3)) c.DrawRoundRect(Inset(Window, -2), 20, 20, lip);
    });

    /// <summary>Points every <paramref name="step"/> pixels along the edge of a rectangle, corners first.</summary>
    static IEnumerable<(float X, float Y)> Perimeter(SKRect r, float step)
    {
        int nx = (int)(r.Width / step), ny = (int)(r.Height / step);
        for (int i = 0; i <= nx; i++)
        {
            float x = r.Left + r.Width * i / nx;
            yield return (x, r.Top);
            yield return (x, r.Bottom);
        }
        for (int j = 1; j < ny; j++)
        {
            float y = r.Top + r.Height * j / ny;
            yield return (r.Left, y);
            yield return (r.Right, y);
        }
    }

    /// <summary>A warm cream panel with a soft slot under each cell.</summary>
    static SKBitmap Back() => Draw(BackW, BackH, c =>
    {
        var r = new SKRect(0, 0, BackW, BackH);
        using (var p = Vertical(r, Hex("#FFF8E4"), Hex("#FFE8B0"))) c.DrawRoundRect(r, 14, 14, p);
        using (var dot = Fill(Hex("#F2C96B", 60)))
            for (int y = 12; y < BackH; y += 24)
                for (int x = 12 + (y / 24 % 2) * 12; x < BackW; x += 24)
                    c.DrawCircle(x, y, 2.5f, dot);
        foreach (var y in SlotY)
            foreach (var x in SlotX)
            {
                var slot = new SKRect(x - 60, y - 60, x + 60, y + 60);
                using var fill = Fill(SKColors.White.WithAlpha(200));
                using var edge = Stroke(Hex("#EBC27A"), 3);
                c.DrawRoundRect(slot, 22, 22, fill);
                c.DrawRoundRect(slot, 22, 22, edge);
            }
    });

    /// <summary>Golden rays fading out from the centre, behind a won prize.</summary>
    static SKBitmap Rays(int s) => Draw(s, s, c =>
    {
        float cx = s / 2f, cy = s / 2f, r = s / 2f - 2;
        using var path = new SKPath();
        for (int k = 0; k < 12; k++)
        {
            double a0 = k * Math.PI / 6, a1 = a0 + Math.PI / 14;
            path.MoveTo(cx, cy);
            path.LineTo(cx + r * (float)Math.Cos(a0), cy + r * (float)Math.Sin(a0));
            path.LineTo(cx + r * (float)Math.Cos(a1), cy + r * (float)Math.Sin(a1));
            path.Close();
        }
        using (var rays = Radial(new SKPoint(cx, cy), r, Hex("#FFF2A8", 230), Hex("#FFC629", 150), Hex("#FFC629", 0)))
            c.DrawPath(path, rays);
        using (var core = Radial(new SKPoint(cx, cy), r * 0.5f, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)))
            c.DrawCircle(cx, cy, r * 0.5f, core);
    });
}
