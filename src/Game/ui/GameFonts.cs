using Engine.UI;

namespace game;

/// <summary>The font the game ships (a bold rounded face with the accents of every language it speaks).</summary>
public static class GameFonts
{
    public const string Main = "Fonts/Comfortaa-Bold";

    /// <summary>Makes it the font of every label that names none.</summary>
    public static void Install() => Label.DefaultFontPath = Main;
}
