using Engine.Assets;
using Engine.Sound;

namespace Engine.Templating;

/// <summary>
/// How templates name the engine's own assets: a sprite as "Atlas:sprite", a texture, font or audio clip by its
/// resource path ("Fonts/Comfortaa-Bold", "Sound/coin"). A name that finds nothing gives null (the loaders log
/// it once), so the widget shows a blank instead of failing the view.
/// </summary>
internal static class AssetValues
{
    public static void RegisterBuiltIns()
    {
        TemplateValues.Register(typeof(Sprite), ParseSprite);
        TemplateValues.Register(typeof(Texture), path => Resources.LoadTexture(path));
        TemplateValues.Register(typeof(Font), path => Resources.LoadFont(path));
        TemplateValues.Register(typeof(AudioClip), path => Resources.LoadAudioClip(path));
    }

    private static object? ParseSprite(string value)
    {
        if (value.Length == 0) return null;
        var colon = value.IndexOf(':');
        if (colon <= 0 || colon == value.Length - 1)
            throw new FormatException($"a sprite is written \"Atlas:sprite\", not \"{value}\"");
        return Resources.LoadSprite(value[..colon], value[(colon + 1)..]);
    }
}
