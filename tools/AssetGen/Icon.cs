using SkiaSharp;

namespace AssetGen;

/// <summary>The window's icon: two matching tiles on a bright rounded square, joined by a link line, the game
/// in one picture. Drawn large and read at any size the desktop asks for.</summary>
public static class Icon
{
    public const int Size = 256;

    public static SKBitmap Draw() => Art.Draw(Size, Size, c =>
    {
        var square = new SKRect(8, 8, Size - 8, Size - 8);
        Art.Shadow(c, new SKRect(14, 18, Size - 14, Size - 4), 52, 6, SKColors.Black.WithAlpha(90));
        using (var p = Art.Vertical(square, Art.Hex("#7FD4FF"), Art.Hex("#5B7CFA"), Art.Hex("#8F5BF5")))
            c.DrawRoundRect(square, 52, 52, p);

        var left = new SKRect(34, 92, 118, 190);
        var right = new SKRect(138, 58, 222, 156);
        // The link runs behind the tiles, from one centre to the other with one bend, as a link on the board does.
        using (var line = Art.Stroke(Art.Hex("#FFD84A"), 12))
        {
            line.StrokeCap = SKStrokeCap.Round;
            line.StrokeJoin = SKStrokeJoin.Round;
            using var path = new SKPath();
            path.MoveTo(left.MidX, left.MidY);
            path.LineTo(left.MidX, 36);
            path.LineTo(right.MidX, 36);
            path.LineTo(right.MidX, right.MidY);
            c.DrawPath(path, line);
        }
        foreach (var tile in new[] { left, right })
        {
            Art.Shadow(c, new SKRect(tile.Left + 2, tile.Top + 6, tile.Right + 2, tile.Bottom + 6), 16, 5, SKColors.Black.WithAlpha(70));
            Art.RaisedFace(c, tile, 16, Art.Hex("#FFF8EC"), 8);
            Art.EmojiAt(c, "\U0001F353", Art.Inset(new SKRect(tile.Left, tile.Top, tile.Right, tile.Bottom - 8), 14));
        }
    });
}
