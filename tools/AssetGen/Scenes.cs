/*
 * Paints the tiles and backgrounds of the skins, the lobby, the parts of the prize wheel and the
 * scratch covers and pictures, and hands them over as atlas builders filled with named sprites.
 * The public builder methods don't depend on each other and can run in any order. Inside a drawing
 * callback the order does matter, since later shapes cover earlier ones. Scattered details come
 * from generators with fixed seeds, so a rerun places them the same way. The cover size is shared
 * with ScratchArt, and the wheel's bulb radius has to agree with the light ring in RewardFx.
 */
using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>Skins, the lobby background, the prize wheel and the scratch cards.</summary>
public static class Scenes
{
    // Per skin: tile card face, rim, selected glow (a colour that stands out on that background), background top / middle / bottom.
    static readonly (string Face, string Rim, string Glow, string Top, string Mid, string Bottom)[] Skins =
    [
        ("#FFFDF6", "#E9D9B8", "#FFB020", "#7FD3FF", "#A7E7FF", "#FFE9A8"), // 1 sky
        ("#F4FFF6", "#BFE3C6", "#FF9526", "#6FD9A8", "#B8F0C8", "#FFF5C2"), // 2 meadow
        ("#F5FAFF", "#C3D6EE", "#FF9526", "#5B7CFA", "#8FB6FF", "#C9F0FF"), // 3 ocean (default skin)
        ("#FBF6FF", "#D9C8EE", "#FFC629", "#7A4FD8", "#B48CF2", "#FFC2E2"), // 4 dusk
        ("#FFF7F2", "#F0CDB8", "#FF5C93", "#FF9A6B", "#FFC48F", "#FFEDB0"), // 5 sunset
        ("#FFFEF0", "#EBDF9E", "#FF7A3D", "#FFCF4A", "#FFE88A", "#FFF8D6"), // 6 honey
        ("#FFF6F9", "#F0C6D4", "#A45CFF", "#FF8FB6", "#FFC0D6", "#E6D6FF"), // 7 candy
    ];

    /// <summary>
    /// The sprite is larger than the card: Tile leaves 6 on each side, 4 above and 12 below, so the
    /// card itself is 100 x 104 and the lip and shadow have room.
    /// </summary>
    public const int TileW = 112, TileH = 120;

    /// <summary>One atlas a skin ("Skin1" to "Skin7"): a level draws only its own skin's, so the others stay
    /// out of memory.</summary>
    public static IEnumerable<AtlasBuilder> Skin()
    {
        // Skins are numbered from 1 in the atlas and sprite names, while the table is read at k -
        // 1. A new row at the end adds a skin; a row put in between renumbers those after it.
        for (int k = 1; k <= Skins.Length; k++)
        {
            var s = Skins[k - 1];
            var a = new AtlasBuilder($"Skin{k}");
            a.Add($"tile_bg_{k}", Tile(Hex(s.Face), Hex(s.Rim), null));
            // Same size and card position as the plain tile, so swapping the two sprites doesn't
            // shift the card.
            a.Add($"tile_select_{k}", Tile(Hex(s.Face), Hex(s.Rim), Hex(s.Glow)));
            // Half the lobby picture's size in each direction, with half its scale, so the light
            // circles keep the same proportion to the picture.
            a.Add($"game_bg_{k}", Gradient(375, 667, Hex(s.Top), Hex(s.Mid), Hex(s.Bottom), (ulong)(1000 + k), 0.5f));
            yield return a;
        }
    }

    static SKBitmap Tile(SKColor face, SKColor rim, SKColor? glow) => Draw(TileW, TileH, c =>
    {
        var card = new SKRect(6, 4, TileW - 6, TileH - 12);
        Shadow(c, new SKRect(8, 12, TileW - 8, TileH - 4), 20, 3.5f, SKColors.Black.WithAlpha(70));
        // The lip is the card's shape moved 6 down and painted before the face, so a strip stays
        // visible below the card and gives it thickness.
        using (var lip = Fill(Darker(rim, 0.12f))) c.DrawRoundRect(new SKRect(card.Left, card.Top + 6, card.Right, card.Bottom + 6), 20, 20, lip);
        using (var p = Vertical(card, SKColors.White, face, Mix(face, rim, 0.35f))) c.DrawRoundRect(card, 20, 20, p);
        if (glow is { } g)
        {
            // A wide, translucent, blurred line goes under a narrow solid one: the first spreads
            // the glow, the second keeps the edge sharp.
            using var outer = Stroke(g.WithAlpha(140), 9);
            outer.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            c.DrawRoundRect(Inset(card, 1), 19, 19, outer);
            using var inner = Stroke(g, 5);
            c.DrawRoundRect(Inset(card, 3), 17, 17, inner);
        }
        else
        {
            using var s = Stroke(rim, 2.5f);
            c.DrawRoundRect(Inset(card, 1.5f), 19, 19, s);
        }
    });

    /// <summary>A vertical three-stop gradient with soft light circles scattered by a fixed seed.</summary>
    public static SKBitmap Gradient(int w, int h, SKColor top, SKColor mid, SKColor bottom, ulong seed, float scale) => Draw(w, h, c =>
    {
        var r = new SKRect(0, 0, w, h);
        // The middle colour sits at 55 percent of the height, about y = 367 in a 667 high picture.
        using (var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, mid, bottom], [0f, 0.55f, 1f], SKShaderTileMode.Clamp) })
            c.DrawRect(r, p);
        // Each circle draws its x, y, radius and alpha from one sequence. Adding, removing or
        // reordering a draw changes the circles that follow, in the skins and in the lobby.
        var rng = new Rng(seed);
        for (int i = 0; i < 18; i++)
        {
            // The factor scale * 2 makes radii of 30 to 120 at scale 0.5 and 60 to 240 at scale 1.
            float cx = rng.Range(0, w), cy = rng.Range(0, h), rad = rng.Range(30, 120) * scale * 2;
            byte alpha = (byte)rng.Range(14, 40);
            // The gradient reaches zero alpha at the radius the circle is drawn with, so no edge
            // shows.
            using var p = Radial(new SKPoint(cx, cy), rad, SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0));
            c.DrawCircle(cx, cy, rad, p);
        }
    });

    public static AtlasBuilder Hall()
    {
        var a = new AtlasBuilder("Hall");
        a.Add("hall_bg", Draw(750, 1334, c =>
        {
            // The gradient is a bitmap of its own, copied here and then disposed; the hills and
            // clouds go on top.
            using (var g = Gradient(750, 1334, Hex("#6EC8FF"), Hex("#A9E2FF"), Hex("#FFE3F0"), 77, 1f)) c.DrawBitmap(g, 0, 0);
            // Rolling hills at the bottom.
            foreach (var (y, amp, col) in new[] { (1080f, 60f, "#9BE08C"), (1160f, 45f, "#6FCB6A"), (1240f, 35f, "#4FB556") })
            {
                using var path = new SKPath();
                path.MoveTo(0, 1334);
                // One full sine wave spans the width, so a ridge has the same height at both
                // sides, and y / 90 shifts each ridge differently. The first starts at 1080 + 60 *
                // sin(12), about 1048. The step must divide 750 for the last point to land on the
                // right edge.
                for (int x = 0; x <= 750; x += 10)
                    path.LineTo(x, y + amp * (float)Math.Sin(x / 750.0 * Math.PI * 2 + y / 90.0));
                path.LineTo(750, 1334);
                path.Close();
                using var p = Fill(Hex(col));
                c.DrawPath(path, p);
            }
            // A few soft clouds.
            foreach (var (cx, cy, s) in new[] { (140f, 260f, 1f), (600f, 180f, 0.8f), (520f, 520f, 0.7f), (90f, 700f, 0.6f) })
            {
                // The three shapes are solid white inside a layer, and the alpha of 210 is applied
                // once, when Restore merges it. Painting each at 210 directly would show brighter
                // patches where they overlap.
                using var layer = new SKPaint { Color = SKColors.White.WithAlpha(210) };
                c.SaveLayer(layer);
                using var p = Fill(SKColors.White);
                c.DrawOval(new SKRect(cx - 80 * s, cy - 24 * s, cx + 80 * s, cy + 24 * s), p);
                c.DrawCircle(cx - 30 * s, cy - 20 * s, 34 * s, p);
                c.DrawCircle(cx + 22 * s, cy - 28 * s, 42 * s, p);
                c.Restore();
            }
        }));
        return a;
    }

    /// <summary>
    /// One colour for each of the eight segments, read by index, clockwise from the top.
    /// </summary>
    static readonly string[] WheelColours = ["#FF5C5C", "#FFC629", "#3C9BF5", "#4CC85A", "#A45CFF", "#FF9526", "#2BC3C8", "#FF6BAA"];

    public static AtlasBuilder Wheel()
    {
        var a = new AtlasBuilder("Wheel");
        const int S = 600;
        // The segments end at 270, which leaves 30 for the rim. The bulbs sit at R + 16 = 286, the
        // radius RewardFx uses for its lights, so a change here must be repeated there.
        const float R = 270;
        a.Add("wheel_bg", Draw(S, S, c =>
        {
            float m = S / 2f;
            using (var sh = Fill(SKColors.Black.WithAlpha(70))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6); c.DrawCircle(m, m + 6, m - 10, sh); }
            using (var rim = Radial(new SKPoint(m - 60, m - 80), m, Hex("#FFE98A"), Hex("#F2A300"), Hex("#C06A00"))) c.DrawCircle(m, m, m - 12, rim);
            var oval = new SKRect(m - R, m - R, m + R, m + R);
            for (int i = 0; i < 8; i++)
            {
                // Segment 1 is centred at the top; the rest follow clockwise.
                float start = -90 - 22.5f + i * 45;
                using var path = new SKPath();
                path.MoveTo(m, m);
                // With forceMoveTo false the arc is joined to the centre by a line, and Close adds
                // the other side, making a wedge. Angles grow clockwise and -90 is up: segment 1
                // spans -112.5 to -67.5, segment 2 is centred at -45.
                path.ArcTo(oval, start, 45, false);
                path.Close();
                var col = Hex(WheelColours[i]);
                using var p = Radial(new SKPoint(m, m), R, Lighter(col, 0.45f), col);
                c.DrawPath(path, p);
                using var s = Stroke(SKColors.White, 4);
                c.DrawPath(path, s);
            }
            using (var ring = Stroke(Hex("#FFF4C2"), 5)) c.DrawCircle(m, m, R + 2, ring);
            for (int i = 0; i < 16; i++)
            {
                // Bulbs are 22.5 degrees apart, starting at the right. Even ones face the middle
                // of a segment, odd ones a border between two.
                double ang = i * Math.PI / 8;
                float bx = m + (float)((R + 16) * Math.Cos(ang)), by = m + (float)((R + 16) * Math.Sin(ang));
                using var bulb = Radial(new SKPoint(bx - 2, by - 2), 9, SKColors.White, i % 2 == 0 ? Hex("#FFF27A") : Hex("#FFFFFF"), Hex("#FFB300"));
                c.DrawCircle(bx, by, 8, bulb);
            }
        }));
        // One segment highlight; its pivot sits at the wheel centre (bottom middle of the sprite).
        float half = (float)(R * Math.Sin(Math.PI / 8));
        // The wedge is widest at the ends of its arc, 2 * 270 * sin(22.5°), about 206.6. Rounded
        // up with 4 spare, the sprite is 211 x 274.
        int segW = (int)Math.Ceiling(half * 2) + 4, segH = (int)R + 4;
        a.Add("wheel_segment", Draw(segW, segH, c =>
        {
            // The wheel centre lies 2 above the bottom edge. The pivot below repeats that as a
            // fraction of the height from the bottom, 2 / 274, so both must change together.
            float cx = segW / 2f, cy = segH - 2;
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // These are the angles of segment 1: unrotated, the highlight covers the top segment,
            // and turns of 45 degrees about the pivot bring it to the others.
            path.ArcTo(new SKRect(cx - R, cy - R, cx + R, cy + R), -90 - 22.5f, 45, false);
            path.Close();
            using var p = Fill(SKColors.White.WithAlpha(110)); c.DrawPath(path, p);
            using var s = Stroke(Hex("#FFF27A"), 6); c.DrawPath(path, s);
        }), pivot: [0.5f, 2f / segH]);
        a.Add("wheel_pointer", Draw(80, 110, c =>
        {
            using var path = new SKPath();
            // Starts at the tip, goes up the left side, over a half circle on top to (72, 40), and
            // Close returns to the tip. The pivot, a tenth of the height from the bottom, lies at
            // y = 99, just inside the tip.
            path.MoveTo(40, 104); path.LineTo(8, 40); path.ArcTo(new SKRect(8, 8, 72, 72), 180, 180, false); path.Close();
            // Save and Restore confine the shift of 3 to the shadow; the face and outline below
            // use the same path unshifted.
            using (var sh = Fill(SKColors.Black.WithAlpha(70))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.Save(); c.Translate(0, 3); c.DrawPath(path, sh); c.Restore(); }
            using (var p = Vertical(new SKRect(0, 8, 80, 104), Hex("#FF8A7A"), Hex("#D92B20"))) c.DrawPath(path, p);
            using (var s = Stroke(SKColors.White, 4)) c.DrawPath(path, s);
            using (var d = Fill(SKColors.White)) c.DrawCircle(40, 40, 12, d);
        }), pivot: [0.5f, 0.1f]);
        a.Add("wheel_center", Draw(150, 150, c =>
        {
            using (var sh = Fill(SKColors.Black.WithAlpha(80))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawCircle(75, 79, 66, sh); }
            // The gradient's centre is up and left of the disc's, which makes the hub look lit
            // from that side.
            using (var g = Radial(new SKPoint(60, 55), 80, Hex("#FFF3A0"), Hex("#FFC629"), Hex("#E08A00"))) c.DrawCircle(75, 75, 66, g);
            using (var s = Stroke(SKColors.White, 5)) c.DrawCircle(75, 75, 64, s);
            using var st = Star(75, 77, 40, 17);
            using (var f = Fill(Hex("#FF6B3D"))) c.DrawPath(st, f);
            using (var o = Stroke(SKColors.White, 3)) c.DrawPath(st, o);
        }));
        a.Add("wheel_frame", Draw(640, 200, c =>
        {
            // The stand under the wheel.
            using var path = new SKPath();
            path.MoveTo(250, 10); path.LineTo(390, 10); path.LineTo(470, 150); path.LineTo(170, 150); path.Close();
            using (var p = Vertical(new SKRect(0, 10, 640, 150), Hex("#B07CFF"), Hex("#6A3FD6"))) c.DrawPath(path, p);
            // The foot begins at 140, 10 above the stand's lower edge, so no gap opens between
            // them.
            var foot = new SKRect(110, 140, 530, 190);
            using (var p = Vertical(foot, Hex("#8A63E8"), Hex("#4B36C9"))) c.DrawRoundRect(foot, 24, 24, p);
            // Both outlines come after both fills, so the stand's lower edge stays visible across
            // the foot.
            using (var s = Stroke(Hex("#FFD53D"), 4)) { c.DrawPath(path, s); c.DrawRoundRect(foot, 24, 24, s); }
        }));
        return a;
    }

    /// <summary>
    /// ScratchArt sizes its back panel from these. The window in its ticket frame is given in plain
    /// numbers, 6 larger on each side, and has to be adjusted by hand.
    /// </summary>
    public const int CoverW = 560, CoverH = 400;

    static readonly (string A, string B, string Mark)[] Covers =
    [
        ("#D9DEE6", "#A9B2BF", "?"), ("#FFE27A", "#F2A300", "$"), ("#B8F0C8", "#4CC85A", "?"), ("#BFE3FF", "#3C9BF5", "★"),
        ("#E5D4FF", "#A45CFF", "?"), ("#FFD0B8", "#FF7A3D", "$"), ("#FFC8DD", "#FF5C93", "★"), ("#C8F4F2", "#2BC3C8", "?"),
    ];

    public static IEnumerable<AtlasBuilder> ScratchCovers()
    {
        var a1 = new AtlasBuilder("ScratchCardCover1");
        var a2 = new AtlasBuilder("ScratchCardCover2");
        // Covers 1 to 4 go to the first atlas and 5 to 8 to the second. The bound must match the
        // rows of the table, which Cover reads at n - 1.
        for (int n = 1; n <= 8; n++)
            (n < 5 ? a1 : a2).Add($"luckyscratch_bg_card_cover_{n}", Cover(n));
        yield return a1;
        yield return a2;
    }

    /// <summary>An opaque metallic cover: every pixel has full alpha so rubbing can reach 100 percent.</summary>
    static SKBitmap Cover(int n) => Draw(CoverW, CoverH, c =>
    {
        var (ca, cb, mark) = Covers[n - 1];
        var r = new SKRect(0, 0, CoverW, CoverH);
        // This rectangle supplies the full alpha. Translucent paint over an opaque pixel leaves it
        // opaque, so the later steps may use alpha but must not erase.
        using (var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(CoverW, CoverH), [Hex(ca), Hex(cb), Hex(ca), Hex(cb)], [0, 0.35f, 0.65f, 1], SKShaderTileMode.Clamp) })
            c.DrawRect(r, p);
        // A stripe moves CoverH to the right as it rises, so the first starts at -CoverH; starting
        // at 0 would leave the upper left corner bare.
        using (var stripe = Stroke(SKColors.White.WithAlpha(40), 14))
            for (int x = -CoverH; x < CoverW; x += 44)
                c.DrawLine(x, CoverH, x + CoverH, 0, stripe);
        var rng = new Rng((ulong)(500 + n));
        using (var dot = Fill(SKColors.White.WithAlpha(70)))
            for (int i = 0; i < 60; i++)
                c.DrawCircle(rng.Range(0, CoverW), rng.Range(0, CoverH), rng.Range(2, 5), dot);
        for (int i = 0; i < 6; i++)
        {
            // Three columns at 80, 280 and 480, two rows at 110 and 290; i = 4 gives (280, 290).
            float x = 80 + (i % 3) * 200, y = 110 + (i / 3) * 180;
            // The star is drawn as a shape and needs no glyph from a font; the other marks are
            // text.
            if (mark == "★")
            {
                using var st = Star(x, y, 38, 16);
                using var sf = Fill(SKColors.White.WithAlpha(130));
                c.DrawPath(st, sf);
            }
            else Label(c, mark, x, y, 70, SKColors.White.WithAlpha(130), 120, Darker(Hex(cb), 0.2f).WithAlpha(90), 4);
        }
        using (var band = Fill(SKColors.White.WithAlpha(190))) c.DrawRoundRect(new SKRect(130, 168, 430, 232), 32, 32, band);
        // DrawBitmap takes the top left corner, so half of 56 is taken off the cover's centre
        // (280, 200).
        using (var coin = Ui.Coin(56)) c.DrawBitmap(coin, 280 - 28, 200 - 28);
        foreach (float sx in new[] { 190f, 370f })
        {
            using var st = Star(sx, 200, 20, 8);
            using var sf = Fill(Darker(Hex(cb), 0.2f));
            c.DrawPath(st, sf);
        }
        using (var frame = Stroke(Darker(Hex(cb), 0.25f), 8)) c.DrawRect(Inset(r, 4), frame);
    });

    /// <summary>
    /// The position sets the sprite's number, the first being scratch_pic_1, so reordering changes
    /// which picture a name shows.
    /// </summary>
    static readonly string[] Decoys = ["🍀", "🍒", "🔔", "⭐", "💎", "🍋", "🎲", "🎈", "🍉", "🐞", "🌙", "🎵"];
    static readonly string[] Skipped = ["💰", "💵", "🏅"];

    public static AtlasBuilder ScratchCard()
    {
        var a = new AtlasBuilder("ScratchCard");
        for (int i = 0; i < Decoys.Length; i++)
            a.Add($"scratch_pic_{i + 1}", Symbols.Symbol(Decoys[i]));
        // These share the atlas with the decoys but have their own prefix, pic_0_1 to pic_0_3.
        for (int i = 0; i < Skipped.Length; i++)
            a.Add($"pic_0_{i + 1}", Symbols.Symbol(Skipped[i]));
        return a;
    }
}
