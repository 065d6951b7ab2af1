using SkiaSharp;

namespace AssetGen;

/// <summary>The tile symbol suites: one atlas per suite number, sprites "suite_n".</summary>
public static class Symbols
{
    public const int Size = 128;

    // Each suite keeps one theme and avoids look-alikes (no two round red fruits, no two yellow chicks).
    public static readonly string[][] Suites =
    [
        // 1 fruit and vegetables
        ["🍎", "🍊", "🍋", "🍌", "🍉", "🍇", "🍓", "🫐", "🍒", "🍑", "🥭", "🍍", "🥥", "🥝", "🫛", "🍆",
         "🥑", "🥦", "🥕", "🌽", "🌶", "🥒", "🍄", "🍐", "🥔", "🧅", "🥜", "🍈"],
        // 2 animals
        ["🐶", "🐱", "🐭", "🐰", "🦊", "🐻", "🐼", "🐨", "🐯", "🦁", "🐮", "🐷", "🐸", "🐵", "🐔", "🐧",
         "🐤", "🦉", "🦄", "🐝", "🐢", "🐙", "🦀", "🐳", "🦋", "🐌", "🦒", "🐘"],
        // 3 food and sweets
        ["🍔", "🍟", "🍕", "🌭", "🥪", "🌮", "🍳", "🥞", "🧇", "🥓", "🍗", "🍤", "🍣", "🍩", "🍪", "🎂",
         "🍰", "🧁", "🍫", "🍬", "🍭", "🍦", "🍿", "🥨", "🧀", "🥐", "🍙", "🥤"],
        // 4 nature and weather
        ["🌸", "🌻", "🌹", "🌷", "🍀", "🍁", "🌵", "🌴", "🌲", "🌈", "🌞", "🌙", "⭐", "❄", "🔥", "💧",
         "⚡", "🌊", "🪐", "🌍", "☁", "🌺", "🌋", "🪨", "🌰", "🍂", "☃", "🌱"],
        // 5 sports and games
        ["⚽", "🏀", "🏈", "⚾", "🎾", "🏐", "🏏", "🎱", "🏓", "🥌", "🥊", "🎯", "⛳", "🏆", "🥇", "🛹",
         "🎳", "🏒", "🥏", "🪁", "🎣", "🎿", "⛸", "🏹", "🎲", "🧩", "♟", "🛼"],
        // 6 everyday objects and toys
        ["🎁", "🎈", "🎀", "🔔", "📷", "💡", "🔑", "🎸", "🎺", "🎹", "🥁", "🎮", "🧸", "🎨", "✏", "📚",
         "⏰", "☂", "👑", "💎", "🚀", "🚗", "✈", "⚓", "🧲", "🔭", "⌛", "🧭"],
    ];

    public static SKBitmap Symbol(string emoji) => Art.Draw(Size, Size, c =>
        Art.EmojiAt(c, emoji, new SKRect(6, 6, Size - 6, Size - 6)));

    public static IEnumerable<AtlasBuilder> Build()
    {
        for (int s = 0; s < Suites.Length; s++)
        {
            var a = new AtlasBuilder((s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (int n = 0; n < Suites[s].Length; n++)
                a.Add($"{s + 1}_{n + 1}", Symbol(Suites[s][n]));
            yield return a;
        }
    }
}
