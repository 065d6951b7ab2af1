using Engine.UI;

namespace game;

/// <summary>The fonts the game ships: a bold rounded face with the accents of every language it speaks, and a
/// face with the Chinese characters of the level editor's texts (cut down by tools/fonts/cjk-subset.sh).</summary>
public static class GameFonts
{
    public const string Main = "Fonts/Comfortaa-Bold";
    public const string Chinese = "Fonts/WenQuanYiMicroHei-CJK";

    /// <summary>Makes the rounded face the font of every label that names none, and the Chinese face the one a
    /// label draws with when its text has characters the rounded face lacks.</summary>
    public static void Install()
    {
        Label.DefaultFontPath = Main;
        Label.FallbackFontPath = Chinese;
    }
}
