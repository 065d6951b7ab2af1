using SkiaSharp;
using static AssetGen.Art;

namespace AssetGen;

/// <summary>
/// The payout method logos of the atlas "Comm" (200 x 80): the method's name on a pill of its colour, after a
/// round emblem of our own that tells the player what the method pays to: an envelope for the e-mail methods,
/// a phone for the phone-number wallets, a bolt for instant PIX, a bank for PagBank. No brand marks.
/// </summary>
public static class PayoutLogos
{
    enum Mark { Envelope, Phone, Bolt, Bank }

    public static void AddTo(AtlasBuilder a)
    {
        a.Add("logo_paypal", Logo("PayPal", Hex("#2A64C9"), SKColors.White, Mark.Envelope));
        a.Add("logo_amazon", Logo("Amazon", Hex("#2F3A4A"), Hex("#FFB547"), Mark.Envelope));
        a.Add("logo_dana", Logo("DANA", Hex("#1492E6"), SKColors.White, Mark.Phone));
        a.Add("logo_ovo", Logo("OVO", Hex("#5B3FA8"), SKColors.White, Mark.Phone));
        a.Add("logo_pix", Logo("PIX", Hex("#2BB3A6"), SKColors.White, Mark.Bolt));
        a.Add("logo_pagbank", Logo("PagBank", Hex("#F4D23A"), Hex("#0E7E55"), Mark.Bank));
    }

    static SKBitmap Logo(string text, SKColor bg, SKColor fg, Mark mark) => Draw(200, 80, c =>
    {
        var r = new SKRect(4, 4, 196, 72);
        Shadow(c, new SKRect(6, 8, 194, 77), 20, 2.5f, SKColors.Black.WithAlpha(60));
        using (var p = Vertical(r, Lighter(bg, 0.15f), bg)) c.DrawRoundRect(r, 20, 20, p);
        using (var s = Stroke(SKColors.White, 3)) c.DrawRoundRect(Inset(r, 1.5f), 19, 19, s);
        using (var disc = Fill(fg)) c.DrawCircle(38, 38, 22, disc);
        Emblem(c, mark, 38, 38, bg);
        Label(c, text, 122, 38, 34, fg, 118);
    });

    /// <summary>The emblem, in the pill's colour on the round disc at (x, y).</summary>
    static void Emblem(SKCanvas c, Mark mark, float x, float y, SKColor ink)
    {
        using var line = Stroke(ink, 3.2f);
        line.StrokeJoin = SKStrokeJoin.Round;
        line.StrokeCap = SKStrokeCap.Round;
        using var fill = Fill(ink);
        switch (mark)
        {
            case Mark.Envelope:
                var env = new SKRect(x - 13, y - 9, x + 13, y + 9);
                c.DrawRoundRect(env, 2.5f, 2.5f, line);
                using (var flap = new SKPath())
                {
                    flap.MoveTo(env.Left + 1, env.Top + 1);
                    flap.LineTo(x, y + 2);
                    flap.LineTo(env.Right - 1, env.Top + 1);
                    c.DrawPath(flap, line);
                }
                break;
            case Mark.Phone:
                var body = new SKRect(x - 8, y - 14, x + 8, y + 14);
                c.DrawRoundRect(body, 4, 4, line);
                c.DrawCircle(x, y + 9, 1.8f, fill);
                c.DrawLine(x - 3, y - 10, x + 3, y - 10, line);
                break;
            case Mark.Bolt:
                using (var bolt = new SKPath())
                {
                    bolt.MoveTo(x + 3, y - 15);
                    bolt.LineTo(x - 9, y + 2);
                    bolt.LineTo(x - 1, y + 2);
                    bolt.LineTo(x - 4, y + 15);
                    bolt.LineTo(x + 9, y - 3);
                    bolt.LineTo(x + 1, y - 3);
                    bolt.Close();
                    c.DrawPath(bolt, fill);
                }
                break;
            case Mark.Bank:
                using (var roof = new SKPath())
                {
                    roof.MoveTo(x - 14, y - 5);
                    roof.LineTo(x, y - 14);
                    roof.LineTo(x + 14, y - 5);
                    roof.Close();
                    c.DrawPath(roof, fill);
                }
                foreach (var dx in new[] { -9f, -3f, 3f, 9f }) c.DrawRect(new SKRect(x + dx - 1.6f, y - 3, x + dx + 1.6f, y + 8), fill);
                c.DrawRect(new SKRect(x - 14, y + 9, x + 14, y + 13), fill);
                break;
        }
    }
}
