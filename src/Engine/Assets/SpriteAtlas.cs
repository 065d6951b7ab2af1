namespace Engine.Assets;

/// <summary>
/// The sprites of one atlas (of its one texture, or of its pages' textures: each sprite names its own). A sprite is found by the part of its name before the first "." (so
/// "coin.png" and "coin.1" are both "coin"); when two names share that part, the first listed wins.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> byKey = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture, IReadOnlyList<Sprite> sprites)
    {
        this.name = name;
        this.texture = texture;
        this.sprites = sprites;
        foreach (var s in sprites) byKey.TryAdd(Key(s.name), s);
    }

    public string name { get; }

    /// <summary>The texture of the atlas's first page (its only one, for most atlases).</summary>
    public Texture texture { get; }

    /// <summary>The sprites in the order the atlas lists them.</summary>
    public IReadOnlyList<Sprite> sprites { get; }

    /// <summary>The sprite whose name matches <paramref name="spriteName"/> before the first ".", or null.</summary>
    public Sprite? GetSprite(string spriteName) => byKey.GetValueOrDefault(Key(spriteName));

    /// <summary>The lookup key of a sprite name: the part before the first ".".</summary>
    public static string Key(string spriteName)
    {
        var dot = spriteName.IndexOf('.');
        return dot < 0 ? spriteName : spriteName[..dot];
    }
}
