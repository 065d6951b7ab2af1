using Engine;
using Engine.Assets;
using Engine.Templating;
using Engine.UI;

namespace game.managers;

/// <summary>Widgets the UI framework adds to nodes it makes in code, and the template values and default font
/// the view templates rely on.</summary>
public static class UIWidgets
{
    /// <summary>The font of every label without one of its own.</summary>
    public const string FontPath = "Fonts/Comfortaa-Bold";

    /// <summary>An image on <paramref name="node"/> (the one it has, or a new one).</summary>
    public static Image AddImage(Node node) => node.GetComponent<Image>() ?? node.AddComponent<Image>();

    /// <summary>Template sprites are written "Atlas:sprite"; labels draw in the game's font. Registers only
    /// what nobody registered before.</summary>
    public static void RegisterTemplateValues()
    {
        if (!TemplateValues.TryGet(typeof(Sprite), out _)) TemplateValues.Register(typeof(Sprite), FindSprite);
        if (Label.DefaultFontPath != FontPath && Resources.FindFile(Label.DefaultFontPath, [".ttf", ".otf"]) == null)
            Label.DefaultFontPath = FontPath;
    }

    /// <summary>"Comm:btn_green": the sprite btn_green of the atlas Comm, or null.</summary>
    public static Sprite? FindSprite(string text)
    {
        var colon = text.IndexOf(':');
        if (colon <= 0) return null;
        return Resources.LoadSprite(text[..colon], text[(colon + 1)..]);
    }
}
