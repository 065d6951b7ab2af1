/*
 * Draws the sprites of the "Comm" atlas in code, without source images. Comm makes an AtlasBuilder
 * and adds the sprites under their names, drawing simple ones in place and the others through the
 * private helpers. Within a sprite, later calls paint over earlier ones, so the usual order is
 * shadow, face, rim, then symbol. Stretchable sprites carry border insets that must match the
 * corners drawn. Last, PutOnPage with MenuScreensOnly moves part of the sprites to a second sheet
 * by name, so renaming a sprite can move it between sheets.
 */
using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>The shared UI atlas "Comm": panels, buttons, badges, currency, props, cards, settings art.</summary>
public static class Ui
{
    /// <summary>
    /// Shared by the helpers below. Some sprites in Comm repeat the same hex value as a literal,
    /// btn_yellow for one, so changing a field here does not recolour those.
    /// </summary>
    public static readonly SKColor Gold = Hex("#FFC629");
    public static readonly SKColor GoldDark = Hex("#E08A00");
    public static readonly SKColor Cash = Hex("#2EB85C");
    public static readonly SKColor CashDark = Hex("#1A7A3C");
    public static readonly SKColor Ink = Hex("#5A3A1A");

    /// <summary>
    /// Each entry gives five sprites in Comm, with the code as the end of their names, such as
    /// cash_icon_us. Signs longer than one character are drawn in a smaller size by several
    /// helpers, so a new sign needs a look at those.
    /// </summary>
    public static readonly (string Code, string Sign)[] Countries = [("us", "$"), ("id", "Rp"), ("br", "R$")];

    /// <summary>
    /// Returns the builder with its sprites drawn and assigned, but not yet packed; the sheets and
    /// the index come from calling Build on it.
    /// </summary>
    public static AtlasBuilder Comm()
    {
        var a = new AtlasBuilder("Comm");

        // Panels (nine-slice).
        a.Add("panel_bg", Panel(160, 160, 44, Hex("#FFF8E7"), Hex("#FFD98A")), border: [48, 48, 48, 48]);
        a.Add("panel_inner", Panel(96, 96, 22, Hex("#EAF3FF"), Hex("#BCD6F5"), shadow: false), border: [28, 28, 28, 28]);
        // The face starts 2 pixels in and has corners of 40, which the side insets of 44 cover.
        // Top and bottom take 80 of the 88 rows and leave 8 to stretch.
        a.Add("panel_title", Pill(200, 88, Hex("#FF8A3D"), 10), border: [44, 40, 44, 40]);
        a.Add("tips_bg", Draw(120, 80, c => { using var p = Fill(Hex("#1E1E2E", 200)); c.DrawRoundRect(new SKRect(0, 0, 120, 80), 36, 36, p); }), border: [40, 38, 40, 38]);
        a.Add("topbar_bg", Draw(120, 64, c =>
        {
            // One pixel in from the edge, because a 2 pixel stroke is centred on its outline and
            // would otherwise lose its outer half.
            var r = new SKRect(1, 1, 119, 63);
            using var p = Fill(Hex("#3A2A5C", 150)); c.DrawRoundRect(r, 31, 31, p);
            using var s = Stroke(SKColors.White.WithAlpha(110), 2); c.DrawRoundRect(r, 31, 31, s);
        }), border: [34, 30, 34, 30]);

        // Buttons (nine-slice); the darker lip gives the raised look, the game presses by scaling down.
        foreach (var (name, col) in new[] { ("btn_green", "#4CC85A"), ("btn_yellow", "#FFC629"), ("btn_orange", "#FF9526"), ("btn_blue", "#3C9BF5"), ("btn_gray", "#A5ABB6") })
            a.Add(name, Pill(240, 96, Hex(col), 10), border: [44, 44, 44, 44]);
        a.Add("btn_close", CloseButton(72));

        // Badges.
        a.Add("badge_ad", AdBadge());
        a.Add("red_dot", Draw(28, 28, c =>
        {
            // The white disc is 2.5 pixels wider in radius than the red one above it, which leaves
            // a white ring.
            using var w = Fill(SKColors.White); c.DrawCircle(14, 14, 13, w);
            using var r = Radial(new SKPoint(11, 10), 14, Hex("#FF7A6E"), Hex("#E8261B")); c.DrawCircle(14, 14, 10.5f, r);
        }));

        // Currency.
        a.Add("coin_icon", Coin(64));
        a.Add("coin_big", Coin(128));
        a.Add("scratch_coin", CoinPile(128));
        foreach (var (code, sign) in Countries)
        {
            // Of these five, cash_icon_ and dollar_ sprites stay on the first sheet; the prefixes
            // of the other three send them to the second.
            a.Add($"cash_icon_{code}", CashIcon(64, sign));
            a.Add($"dollar_{code}", DollarTile(128, sign));
            a.Add($"cash_daily_{code}", CashDaily(128, sign));
            a.Add($"cashout_item_{code}", CashoutItem(120, sign));
            a.Add($"withdraw_card_{code}", WithdrawCard(300, 180, sign, "•••• 8888", Hex("#25B35A"), Hex("#118A7E")));
        }
        a.Add("cashout_item_amazon", GiftItem(120));
        a.Add("withdraw_card_amazon", WithdrawCard(300, 180, "GIFT", "CARD", Hex("#FF9F1C"), Hex("#E0503A")));
        a.Add("withdraw_card_pagbank_portugal", WithdrawCard(300, 180, "R$", "PagBank", Hex("#1FB86B"), Hex("#0E7E55")));
        a.Add("ic_pagbank", Draw(120, 120, c =>
        {
            var r = new SKRect(6, 6, 114, 114);
            Shadow(c, new SKRect(8, 10, 112, 116), 26, 3, SKColors.Black.WithAlpha(60));
            using var p = Vertical(r, Hex("#F4D23A"), Hex("#E2B20C")); c.DrawRoundRect(r, 26, 26, p);
            Label(c, "Pag", 60, 44, 34, Hex("#0E7E55"), 96);
            Label(c, "Bank", 60, 80, 30, Hex("#0E7E55"), 96);
        }));

        // Adds to the same builder, so it has to run before PutOnPage for its logo_ sprites to be
        // moved with the rest.
        PayoutLogos.AddTo(a);

        // Strength.
        a.Add("strength_pip_on", Pip(44, true));
        a.Add("strength_pip_off", Pip(44, false));
        a.Add("icon_energy", Draw(64, 64, c =>
        {
            using var sh = Bolt(32, 33, 60);
            // The outline goes first and the fill covers its inner half, so 3 of the 6 pixels show
            // around the bolt.
            using var o = Stroke(Hex("#D9640B"), 6); c.DrawPath(sh, o);
            using var f = Vertical(new SKRect(0, 3, 64, 63), Hex("#FFF27A"), Hex("#FFC21A")); c.DrawPath(sh, f);
        }));

        // Props.
        a.Add("prop_shuffle", EmojiButton(96, "🔀", Hex("#8A63E8")));
        a.Add("prop_hint", EmojiButton(96, "💡", Hex("#3C9BF5")));
        a.Add("prop_remove", EmojiButton(96, "🔨", Hex("#FF7A3D")));

        // Flip cards.
        a.Add("flip_card_back", FlipBack(180, 240));
        a.Add("flip_card_front", Draw(180, 240, c =>
        {
            var r = new SKRect(4, 4, 176, 234);
            Shadow(c, new SKRect(6, 8, 174, 238), 22, 3, SKColors.Black.WithAlpha(60));
            using var p = Vertical(r, Hex("#FFFDF4"), Hex("#FFF0C7")); c.DrawRoundRect(r, 22, 22, p);
            using var s = Stroke(Gold, 6); c.DrawRoundRect(Inset(r, 5), 18, 18, s);
        }));

        // Sign-in day cells.
        a.Add("signin_day_normal", DayCell(Hex("#FFF6DF"), Hex("#FFD98A"), false));
        a.Add("signin_day_today", DayCell(Hex("#FFE27A"), Hex("#FF9526"), true));
        a.Add("signin_day_collected", DayCell(Hex("#DDE7D9"), Hex("#A9C6A0"), false));
        a.Add("signin_check", Draw(64, 64, c =>
        {
            using var g = Radial(new SKPoint(26, 24), 34, Hex("#7BE08A"), Hex("#24A043")); c.DrawCircle(32, 32, 29, g);
            using var w = Stroke(SKColors.White, 4); c.DrawCircle(32, 32, 29, w);
            using var path = new SKPath(); path.MoveTo(18, 33); path.LineTo(28, 43); path.LineTo(46, 22);
            using var k = Stroke(SKColors.White, 8); c.DrawPath(path, k);
        }));

        // Settings and rating.
        a.Add("star_on", StarIcon(80, Hex("#FFD53D"), Hex("#F29A00")));
        a.Add("star_off", StarIcon(80, Hex("#D5D9E0"), Hex("#A9AFBA")));
        // A radius of 14 on a height of 28 makes fully round ends. The top and bottom insets are
        // 13, not 14, to leave 2 rows in the middle: a nine-slice without a centre fails the
        // resource tests.
        a.Add("slider_bg", Draw(80, 28, c => { using var p = Fill(Hex("#C9CFD9")); c.DrawRoundRect(new SKRect(0, 0, 80, 28), 14, 14, p); using var s = Stroke(Hex("#AAB2BE"), 2); c.DrawRoundRect(new SKRect(1, 1, 79, 27), 13, 13, s); }), border: [14, 13, 14, 13]);
        a.Add("slider_fill", Draw(80, 28, c =>
        {
            // Same size and insets as slider_bg, so the two keep the same ends when stretched to
            // the same height.
            var r = new SKRect(0, 0, 80, 28);
            using var p = Vertical(r, Hex("#7BE08A"), Hex("#2EB85C")); c.DrawRoundRect(r, 14, 14, p);
            using var g = Fill(SKColors.White.WithAlpha(90)); c.DrawRoundRect(new SKRect(8, 4, 72, 11), 4, 4, g);
        }), border: [14, 13, 14, 13]);
        a.Add("slider_handle_on", Handle(48, Hex("#2EB85C")));
        a.Add("slider_handle_off", Handle(48, Hex("#A5ABB6")));
        // Name, emoji and button colour. Seven of the thirteen are listed by name in
        // MenuScreensOnly and go to the second sheet; the other six stay on the first.
        foreach (var (n, e, col) in new[]
        {
            ("icon_music", "🎵", "#8A63E8"), ("icon_sound", "🔊", "#3C9BF5"), ("icon_contact", "📧", "#FF9526"),
            ("icon_terms", "📄", "#4CC85A"), ("icon_privacy", "🔒", "#FF6B8A"), ("icon_settings", "⚙", "#7C8796"),
            ("icon_home", "🏠", "#3C9BF5"), ("icon_signin", "📅", "#FF6B8A"), ("icon_scratch", "🎫", "#FF9526"),
            ("icon_wheel", "🎡", "#8A63E8"), ("icon_skin", "🎨", "#3CC3C8"), ("icon_cashout", "💰", "#2EB85C"),
            ("icon_gift", "🎁", "#FF5C5C"),
        })
            a.Add(n, EmojiButton(96, e, Hex(col)));
        a.Add("level_badge", Draw(240, 90, c =>
        {
            var r = new SKRect(4, 4, 236, 84);
            Shadow(c, new SKRect(6, 8, 234, 88), 40, 3, SKColors.Black.WithAlpha(70));
            using var p = Vertical(r, Hex("#B07CFF"), Hex("#6A3FD6")); c.DrawRoundRect(r, 40, 40, p);
            using var s = Stroke(Gold, 5); c.DrawRoundRect(Inset(r, 3), 37, 37, s);
            using var st = Star(44, 44, 26, 11);
            using var sf = Fill(Gold); c.DrawPath(st, sf);
        }));

        // Play screen.
        a.Add("tile_bubble", Bubble(72));
        a.Add("progress_bg", Draw(80, 32, c =>
        {
            // Half of the height of 32 is the radius, so the ends are round, and insets of 15
            // above and below leave 2 rows to stretch.
            using var p = Fill(Hex("#3A2A5C", 170)); c.DrawRoundRect(new SKRect(0, 0, 80, 32), 16, 16, p);
            using var s = Stroke(SKColors.White.WithAlpha(150), 2); c.DrawRoundRect(new SKRect(1, 1, 79, 31), 15, 15, s);
        }), border: [16, 15, 16, 15]);
        a.Add("progress_fill", Draw(80, 32, c =>
        {
            // Two pixels smaller on each side than progress_bg, with the radius reduced from 16 to
            // 14 to match, so the track shows as an even edge around the bar.
            var r = new SKRect(2, 2, 78, 30);
            using var p = Vertical(r, Hex("#FFE66B"), Hex("#FFA51F")); c.DrawRoundRect(r, 14, 14, p);
            using var g = Fill(SKColors.White.WithAlpha(110)); c.DrawRoundRect(new SKRect(10, 6, 70, 13), 4, 4, g);
        }), border: [16, 15, 16, 15]);
        a.Add("spark", Draw(48, 48, c =>
        {
            // The last colour has an alpha of 0 at radius 24, the edge of the bitmap, so the glow
            // fades out before it could be cut off.
            using var glow = Radial(new SKPoint(24, 24), 24, SKColors.White, Hex("#FFE680", 200), Hex("#FFB300", 0)); c.DrawCircle(24, 24, 24, glow);
            using var st = Star(24, 24, 23, 5, 4);
            using var sf = Fill(SKColors.White.WithAlpha(230)); c.DrawPath(st, sf);
        }));
        // The predicate tests the start of a name or the whole of it: star_on moves to page 1,
        // while icon_signin stays, because signin_ is not at its start. A new sprite that begins
        // with one of those prefixes moves too, without a change to the predicate.
        a.PutOnPage(1, MenuScreensOnly);
        return a;
    }

    /// <summary>The art that only the screens opened by a button of the lobby or the top bar draw (payout, daily
    /// sign-in, settings, rating), and art no screen draws now: it is packed on a sheet of its own, which is decoded
    /// and goes up when such a screen first opens, so the lobby and the levels hold only the first sheet.</summary>
    public static bool MenuScreensOnly(string sprite) =>
        sprite.StartsWith("withdraw_card_", StringComparison.Ordinal) || sprite.StartsWith("cashout_item_", StringComparison.Ordinal)
        || sprite.StartsWith("logo_", StringComparison.Ordinal) || sprite.StartsWith("cash_daily_", StringComparison.Ordinal)
        || sprite.StartsWith("signin_", StringComparison.Ordinal) || sprite.StartsWith("star_", StringComparison.Ordinal)
        || sprite.StartsWith("slider_handle_", StringComparison.Ordinal)
        || sprite is "ic_pagbank" or "icon_gift" or "btn_yellow" or "btn_gray" or "panel_title" or "icon_wheel"
            or "icon_contact" or "icon_music" or "icon_privacy" or "icon_sound" or "icon_terms";

    /// <summary>
    /// The face keeps 8 pixels free below it, where the shadow falls. Those margins stay when
    /// shadow is false, so the same radius and insets work for both kinds. The rim is 5 wide and
    /// set in by half of that, which puts its outer side on the edge of the face.
    /// </summary>
    static SKBitmap Panel(int w, int h, float radius, SKColor face, SKColor rim, bool shadow = true) => Draw(w, h, c =>
    {
        var r = new SKRect(4, 2, w - 4, h - 8);
        if (shadow) Shadow(c, new SKRect(6, 8, w - 6, h - 3), radius, 3, SKColors.Black.WithAlpha(70));
        using var p = Vertical(r, Lighter(face, 0.3f), face); c.DrawRoundRect(r, radius, radius, p);
        using var s = Stroke(rim, 5); c.DrawRoundRect(Inset(r, 2.5f), radius - 2, radius - 2, s);
    });

    /// <summary>
    /// The radius is 40 whatever the size. At a height of 88 the face is 84, so 4 straight rows
    /// remain between the corners; the insets of its callers rely on this radius.
    /// </summary>
    static SKBitmap Pill(int w, int h, SKColor col, float lip) => Draw(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        RaisedFace(c, r, 40, col, lip);
    });

    /// <summary>
    /// The white disc is 5 pixels larger in radius than the red one and forms the ring. The cross
    /// reaches 18 percent of the size from the centre: at 72 it runs from about 23 to 49 on both
    /// axes.
    /// </summary>
    static SKBitmap CloseButton(int s) => Draw(s, s, c =>
    {
        float m = s / 2f;
        using var w = Fill(SKColors.White); c.DrawCircle(m, m, m - 1, w);
        using var g = Radial(new SKPoint(m - 8, m - 10), m, Hex("#FF8A7A"), Hex("#E8362B")); c.DrawCircle(m, m, m - 6, g);
        using var x = Stroke(SKColors.White, 8);
        float d = s * 0.18f;
        c.DrawLine(m - d, m - d, m + d, m + d, x);
        c.DrawLine(m + d, m - d, m - d, m + d, x);
    });

    static SKBitmap AdBadge() => Draw(64, 44, c =>
    {
        var r = new SKRect(2, 2, 62, 42);
        using var p = Vertical(r, Hex("#FF7AA0"), Hex("#E83A6A")); c.DrawRoundRect(r, 12, 12, p);
        using var s = Stroke(SKColors.White, 3); c.DrawRoundRect(r, 12, 12, s);
        // The mark is a play triangle drawn as a path, so the badge depends on no font.
        using var tri = new SKPath(); tri.MoveTo(25, 12); tri.LineTo(44, 22); tri.LineTo(25, 32); tri.Close();
        using var t = Fill(SKColors.White); c.DrawPath(tri, t);
    });

    /// <summary>
    /// One pixel is kept free around the coin for its soft edge: size 64 gives a radius of 31.
    /// </summary>
    public static SKBitmap Coin(int s) => Draw(s, s, c => CoinAt(c, s / 2f, s / 2f, s / 2f - 1));

    /// <summary>
    /// Measures follow r, so one routine serves the icon, the pile and the daily art. The dark rim
    /// is shifted down and reaches 1.02 r below the centre, which a caller must leave room for. The
    /// lower limits keep thin lines visible on small coins: at r = 20 the ring would be 1.6 wide
    /// and is drawn at 2.
    /// </summary>
    static void CoinAt(SKCanvas c, float cx, float cy, float r)
    {
        using (var rim = Fill(GoldDark)) c.DrawCircle(cx, cy + r * 0.06f, r * 0.96f, rim);
        using (var face = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.3f, Hex("#FFF3A0"), Gold, Hex("#F2A300")))
            c.DrawCircle(cx, cy, r * 0.9f, face);
        using (var ring = Stroke(Hex("#E89A00"), Math.Max(2, r * 0.08f))) c.DrawCircle(cx, cy, r * 0.68f, ring);
        using var st = Star(cx, cy, r * 0.46f, r * 0.2f);
        using (var sf = Fill(Hex("#FFE15A"))) c.DrawPath(st, sf);
        using (var so = Stroke(Hex("#E08A00"), Math.Max(1.5f, r * 0.05f))) c.DrawPath(st, so);
    }

    /// <summary>
    /// The two rear coins are drawn first, so the larger one in the middle overlaps both.
    /// </summary>
    static SKBitmap CoinPile(int s) => Draw(s, s, c =>
    {
        CoinAt(c, s * 0.34f, s * 0.62f, s * 0.27f);
        CoinAt(c, s * 0.68f, s * 0.64f, s * 0.27f);
        CoinAt(c, s * 0.5f, s * 0.40f, s * 0.32f);
    });

    /// <summary>
    /// Corner, line and disc follow the height of the rectangle: a height of 48 gives a disc radius
    /// of about 16. The dark copy beneath is shifted by 3 pixels, so a caller must leave 3 free
    /// below r.Bottom.
    /// </summary>
    static void Bill(SKCanvas c, SKRect r, string sign, float textSize)
    {
        float rad = r.Height * 0.16f;
        using (var p = Fill(CashDark)) c.DrawRoundRect(new SKRect(r.Left, r.Top + 3, r.Right, r.Bottom + 3), rad, rad, p);
        using (var p = Vertical(r, Hex("#7FE39A"), Cash)) c.DrawRoundRect(r, rad, rad, p);
        using (var s = Stroke(Hex("#D8FFE2"), Math.Max(1.5f, r.Height * 0.05f))) c.DrawRoundRect(Inset(r, r.Height * 0.12f), rad * 0.6f, rad * 0.6f, s);
        float cr = r.Height * 0.34f;
        using (var o = Fill(Hex("#E9FFEE"))) c.DrawCircle(r.MidX, r.MidY, cr, o);
        Label(c, sign, r.MidX, r.MidY, textSize, CashDark, cr * 1.8f);
    }

    static SKBitmap CashIcon(int s, string sign) => Draw(s, s, c =>
    {
        float m = s / 2f;
        using (var rim = Fill(CashDark)) c.DrawCircle(m, m + 2, m - 2, rim);
        using (var face = Radial(new SKPoint(m - 8, m - 10), m * 1.3f, Hex("#A6F0B8"), Cash, Hex("#1E9A4A"))) c.DrawCircle(m, m, m - 3, face);
        using (var ring = Stroke(SKColors.White.WithAlpha(200), 2.5f)) c.DrawCircle(m, m, m - 9, ring);
        // "$" is drawn at 34; the two-character signs "Rp" and "R$" drop to 24 to fit inside the
        // ring.
        Label(c, sign, m, m, sign.Length > 1 ? 24 : 34, SKColors.White, s - 22, CashDark, 4);
    });

    static SKBitmap DollarTile(int s, string sign) => Draw(s, s, c =>
    {
        // The turn applies to whatever is drawn until Restore, so just the rear bill is tilted and
        // the front one, drawn afterwards, lies level.
        c.Save(); c.RotateDegrees(-10, s / 2f, s / 2f);
        Bill(c, new SKRect(12, 34, s - 12, s - 38), sign, 30);
        c.Restore();
        Bill(c, new SKRect(8, 44, s - 8, s - 24), sign, sign.Length > 1 ? 30 : 38);
    });

    /// <summary>
    /// The coin positions and most offsets are plain pixels chosen for a size of 128; another s
    /// would move the right edges of the bills but not the coins.
    /// </summary>
    static SKBitmap CashDaily(int s, string sign) => Draw(s, s, c =>
    {
        Bill(c, new SKRect(10, 24, s - 14, 72), sign, 24);
        Bill(c, new SKRect(16, 40, s - 8, 88), sign, 26);
        CoinAt(c, 34, 98, 22);
        CoinAt(c, 70, 102, 22);
        CoinAt(c, 100, 94, 20);
    });

    /// <summary>
    /// The frame and shadow match those of GiftItem, so the cash and gift entries look like one
    /// set; change both together.
    /// </summary>
    static SKBitmap CashoutItem(int s, string sign) => Draw(s, s, c =>
    {
        var r = new SKRect(6, 6, s - 6, s - 6);
        Shadow(c, new SKRect(8, 10, s - 4, s - 2), 26, 3, SKColors.Black.WithAlpha(60));
        using var p = Vertical(r, Hex("#E9FFEE"), Hex("#BFF0CD")); c.DrawRoundRect(r, 26, 26, p);
        Bill(c, new SKRect(16, 36, s - 16, s - 36), sign, sign.Length > 1 ? 26 : 32);
    });

    static SKBitmap GiftItem(int s) => Draw(s, s, c =>
    {
        var r = new SKRect(6, 6, s - 6, s - 6);
        Shadow(c, new SKRect(8, 10, s - 4, s - 2), 26, 3, SKColors.Black.WithAlpha(60));
        using var p = Vertical(r, Hex("#FFF1DD"), Hex("#FFD7A3")); c.DrawRoundRect(r, 26, 26, p);
        // The picture ends at s - 40 and the caption is placed at s - 24, which at size 120 is 80
        // and 96, so the two stay clear of each other.
        EmojiAt(c, "🎁", new SKRect(22, 14, s - 22, s - 40));
        Label(c, "GIFT CARD", s / 2f, s - 24, 16, Hex("#B34A00"), s - 20);
    });

    /// <summary>
    /// The big and small texts are free, so one layout serves the cash, gift and bank cards. The
    /// gradient runs from corner to corner, so its shader is built here and not by Vertical.
    /// </summary>
    static SKBitmap WithdrawCard(int w, int h, string big, string small, SKColor top, SKColor bottom) => Draw(w, h, c =>
    {
        var r = new SKRect(6, 4, w - 6, h - 10);
        Shadow(c, new SKRect(8, 10, w - 8, h - 4), 22, 4, SKColors.Black.WithAlpha(80));
        using (var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), [top, bottom], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(r, 22, 22, p);
        // The light circles are part of the card's face: kept inside its rounded edge.
        c.Save();
        // On a 300 wide card the right circle reaches x = 320 and would spill past the face. A
        // clip can be undone by nothing but Restore, hence the Save before it; the chip and texts
        // are drawn after the Restore.
        using (var edge = new SKRoundRect(r, 22, 22)) c.ClipRoundRect(edge, antialias: true);
        using (var d = Fill(SKColors.White.WithAlpha(40))) { c.DrawCircle(w - 50, 30, 70, d); c.DrawCircle(40, h - 20, 50, d); }
        c.Restore();
        using (var chip = Vertical(new SKRect(26, 28, 70, 60), Hex("#FFE58A"), Hex("#E7B53A"))) c.DrawRoundRect(new SKRect(26, 28, 70, 60), 8, 8, chip);
        Label(c, big, w / 2f + 10, h * 0.46f, 64, SKColors.White, w - 110, Darker(bottom, 0.35f), 6);
        Label(c, small, w / 2f, h - 40, 28, SKColors.White, w - 40);
    });

    /// <summary>
    /// The flag changes colours and nothing else, so swapping one pip for the other does not shift
    /// the picture.
    /// </summary>
    static SKBitmap Pip(int s, bool on) => Draw(s, s, c =>
    {
        float m = s / 2f;
        using (var rim = Fill(on ? Hex("#1F8F3E") : Hex("#8A909B"))) c.DrawCircle(m, m + 1, m - 1, rim);
        using (var face = Radial(new SKPoint(m - 5, m - 6), m * 1.2f, on ? Hex("#8BEA9A") : Hex("#DADDE3"), on ? Hex("#2EB85C") : Hex("#A5ABB6"))) c.DrawCircle(m, m, m - 3, face);
        using var b = Bolt(m, m, s * 0.66f);
        using (var bf = Fill(on ? Hex("#FFE95A") : Hex("#EEF0F3"))) c.DrawPath(b, bf);
    });

    public static SKBitmap EmojiButton(int s, string e, SKColor col) => Draw(s, s, c =>
    {
        var r = new SKRect(3, 3, s - 3, s - 3);
        RaisedFace(c, r, s * 0.28f, col, 6);
        // The emoji's box is centred at 46 percent of the height, not 50, because the raised lip
        // takes up the lower edge of the button.
        EmojiAt(c, e, new SKRect(s * 0.2f, s * 0.16f, s * 0.8f, s * 0.76f));
    });

    static SKBitmap FlipBack(int w, int h) => Draw(w, h, c =>
    {
        var r = new SKRect(4, 4, w - 4, h - 6);
        Shadow(c, new SKRect(6, 8, w - 6, h - 2), 22, 3, SKColors.Black.WithAlpha(70));
        using (var p = Vertical(r, Hex("#7E6BFF"), Hex("#4B36C9"))) c.DrawRoundRect(r, 22, 22, p);
        c.Save();
        // Keeps the diamonds 10 pixels inside the card. The gold line, 5 wide at an inset of 5,
        // reaches 7.5, so a narrow plain band separates it from the pattern.
        using (var clip = new SKPath()) { clip.AddRoundRect(Inset(r, 10), 16, 16); c.ClipPath(clip, antialias: true); }
        // Rows and columns start one step before the card and run past its far edge, so the clip
        // cuts through diamonds and leaves no bare strip. At 180 by 240 that is x from -1 to 6 and
        // y from -1 to 8.
        using (var d = Fill(SKColors.White.WithAlpha(36)))
            for (int y = -1; y < h / 30 + 1; y++)
                for (int x = -1; x < w / 30 + 1; x++)
                {
                    // Odd rows move right by half a step of 30. Row -1 counts as odd too: its
                    // remainder is -1, which is not 0.
                    float cx = x * 30 + (y % 2 == 0 ? 0 : 15) + 10, cy = y * 30 + 12;
                    using var dm = new SKPath(); dm.MoveTo(cx, cy - 9); dm.LineTo(cx + 9, cy); dm.LineTo(cx, cy + 9); dm.LineTo(cx - 9, cy); dm.Close();
                    c.DrawPath(dm, d);
                }
        c.Restore();
        using (var s = Stroke(Gold, 5)) c.DrawRoundRect(Inset(r, 5), 18, 18, s);
        using (var o = Fill(Hex("#FFFFFF", 235))) c.DrawCircle(w / 2f, h / 2f, 42, o);
        Label(c, "?", w / 2f, h / 2f, 60, Hex("#5A45E0"), 80);
    });

    static SKBitmap DayCell(SKColor face, SKColor rim, bool glow) => Draw(150, 180, c =>
    {
        var r = new SKRect(6, 6, 144, 170);
        // The current day has a blurred orange shape 3 pixels larger than the face in place of the
        // shadow. The face then covers its middle and leaves a halo.
        if (glow)
        {
            using var g = Fill(Hex("#FFB020", 170));
            g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawRoundRect(Inset(r, -3), 26, 26, g);
        }
        else Shadow(c, new SKRect(8, 10, 142, 176), 24, 3, SKColors.Black.WithAlpha(60));
        using var p = Vertical(r, Lighter(face, 0.35f), face); c.DrawRoundRect(r, 24, 24, p);
        using var s = Stroke(rim, 4); c.DrawRoundRect(Inset(r, 2), 22, 22, s);
        using var band = Fill(rim.WithAlpha(150));
        // The band is a plain rectangle, so it is clipped to the rounded face; without the clip
        // its square upper corners would stick out.
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, 24, 24); c.ClipPath(clip, antialias: true); }
        c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 38), band);
        c.Restore();
    });

    /// <summary>
    /// The star sits 3 pixels below the middle. Its edge is stroked first and half covered by the
    /// fill, so 3 of the 6 pixels show. The shape does not depend on the colours, so the on and off
    /// stars line up.
    /// </summary>
    static SKBitmap StarIcon(int s, SKColor face, SKColor edge) => Draw(s, s, c =>
    {
        using var st = Star(s / 2f, s / 2f + 3, s * 0.46f, s * 0.21f);
        using var o = Stroke(edge, 6); c.DrawPath(st, o);
        using var f = Vertical(new SKRect(0, 0, s, s), Lighter(face, 0.4f), face); c.DrawPath(st, f);
    });

    static SKBitmap Handle(int s, SKColor core) => Draw(s, s, c =>
    {
        float m = s / 2f;
        // Drawn first and 2 pixels lower than the knob, so the blurred disc shows as a soft shadow
        // along the bottom.
        using (var sh = Fill(SKColors.Black.WithAlpha(60))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2); c.DrawCircle(m, m + 2, m - 3, sh); }
        using (var w = Radial(new SKPoint(m - 5, m - 6), m, SKColors.White, Hex("#E4E8EE"))) c.DrawCircle(m, m, m - 3, w);
        using (var k = Fill(core)) c.DrawCircle(m, m, m * 0.38f, k);
    });

    static SKBitmap Bubble(int s) => Draw(s, s, c =>
    {
        float m = s / 2f;
        // Opacity rises from 40 in the centre to 190 at the rim, so what lies behind the bubble
        // stays visible through its middle.
        using (var b = Radial(new SKPoint(m, m), m, Hex("#BFE8FF", 40), Hex("#9ED8FF", 90), Hex("#6FB8FF", 190))) c.DrawCircle(m, m, m - 2, b);
        using (var rim = Stroke(SKColors.White.WithAlpha(200), 2.5f)) c.DrawCircle(m, m, m - 3, rim);
        // The two highlights are set in fixed pixels from the centre and fit the size of 72;
        // unlike the rim they do not scale with s.
        using (var hi = Fill(SKColors.White.WithAlpha(220))) c.DrawOval(new SKRect(m - 22, m - 24, m - 6, m - 14), hi);
        using (var hi2 = Fill(SKColors.White.WithAlpha(160))) c.DrawCircle(m + 16, m + 16, 4, hi2);
    });
}
