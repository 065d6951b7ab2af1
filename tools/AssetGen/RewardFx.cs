using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>The prize wheel's light ring and the win burst: atlas "RewardFx".</summary>
public static class RewardFx
{
    public const int RingSize = 640;

    public static AtlasBuilder Build()
    {
        var a = new AtlasBuilder("RewardFx");
        a.Add("wheel_lights", Lights());
        a.Add("win_rays", Rays());
        a.Add("win_glow", Glow());
        return a;
    }

    /// <summary>Sixteen glowing bulbs on the wheel's rim (radius 286 around the centre, as in "wheel_bg" drawn
    /// at 600 inside this 640 sprite), on a transparent centre: shown over the wheel while it is idle.</summary>
    static SKBitmap Lights() => Draw(RingSize, RingSize, c =>
    {
        float m = RingSize / 2f, r = 286;
        for (int i = 0; i < 16; i++)
        {
            double ang = i * Math.PI / 8;
            float bx = m + (float)(r * Math.Cos(ang)), by = m + (float)(r * Math.Sin(ang));
            using (var halo = Radial(new SKPoint(bx, by), 24, SKColors.White.WithAlpha(230), Hex("#FFF27A", 150), Hex("#FFB300", 0)))
                c.DrawCircle(bx, by, 24, halo);
            using var bulb = Radial(new SKPoint(bx - 2, by - 2), 10, SKColors.White, Hex("#FFFBD0"), Hex("#FFD53D"));
            c.DrawCircle(bx, by, 9, bulb);
        }
    });

    /// <summary>Twelve soft golden rays from the centre, fading outwards.</summary>
    static SKBitmap Rays() => Draw(480, 480, c =>
    {
        float m = 240;
        using var shader = Radial(new SKPoint(m, m), m, Hex("#FFF6B0", 220), Hex("#FFD53D", 120), Hex("#FFB300", 0));
        for (int i = 0; i < 12; i++)
        {
            double a0 = i * Math.PI / 6 - 0.09, a1 = i * Math.PI / 6 + 0.09;
            using var path = new SKPath();
            path.MoveTo(m, m);
            path.LineTo(m + (float)(m * Math.Cos(a0)), m + (float)(m * Math.Sin(a0)));
            path.LineTo(m + (float)(m * Math.Cos(a1)), m + (float)(m * Math.Sin(a1)));
            path.Close();
            c.DrawPath(path, shader);
        }
    });

    /// <summary>A round glow with a few sparkles, behind the won amount.</summary>
    static SKBitmap Glow() => Draw(260, 260, c =>
    {
        float m = 130;
        using (var g = Radial(new SKPoint(m, m), m, SKColors.White.WithAlpha(240), Hex("#FFF27A", 170), Hex("#FFC629", 0)))
            c.DrawCircle(m, m, m, g);
        foreach (var (x, y, s) in new[] { (60f, 70f, 16f), (200f, 60f, 12f), (210f, 190f, 18f), (55f, 200f, 11f) })
        {
            using var star = Star(x, y, s, s * 0.35f, 4);
            using var f = Fill(SKColors.White);
            c.DrawPath(star, f);
        }
    });
}
