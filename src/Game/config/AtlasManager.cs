using Engine;
using Engine.Assets;
using Engine.UI;

namespace game.managers;

/// <summary>
/// Every sprite of the atlas folder, indexed by atlas (texture) name; sets sprites on images, also the
/// per-country ones, grays images and buttons, and colours cash texts by country.
/// </summary>
public sealed class AtlasManager : Single<AtlasManager>
{
    public Dictionary<string, List<Sprite>> spriteList = new();

    /// <summary>The gray look ("Mat/Gray"); the engine draws it through <see cref="Graphic.gray"/>, so the
    /// resource is optional.</summary>
    public object? gray;

    public Dictionary<string, Font> proFontList = new();
    public Dictionary<string, object> proFontMatList = new();

    public void Init(Action? call)
    {
        gray = Single<Loader>.Ins.Load("Mat/Gray");
        spriteList = new Dictionary<string, List<Sprite>>();
        var dir = AtlasDir;
        foreach (var sprite in Single<Loader>.Ins.LoadDir<Sprite>(dir))
        {
            var atlas = sprite.texture.name;
            if (!spriteList.TryGetValue(atlas, out var list))
            {
                list = new List<Sprite>();
                spriteList[atlas] = list;
            }
            list.Add(sprite);
        }
        foreach (var atlas in DrawnSoon()) Resources.PrepareAtlas(dir + atlas);
        foreach (var atlas in (string[])[.. LobbyOnly(), .. WheelOnly()])
            if (Resources.LoadAtlas(dir + atlas)?.texture is { } texture) texture.unloadWhenUndrawn = true;
        call?.Invoke();
    }

    /// <summary>Has the prize wheel's atlases (the wheel, its light ring and win burst) decoded ahead, on a worker,
    /// when the wheel is about to open, so that its first frame only uploads them: it opens on few links, so their
    /// pixels are not held from the start, and they leave the GPU again once the wheel has closed.</summary>
    public void PrepareWheel() => Prepare(WheelOnly());

    private static string[] WheelOnly() => ["Wheel", "RewardFx"];

    /// <summary>Has the lobby's own atlases decoded ahead, as a level ends: while it was played they left the
    /// GPU, and the lobby's first frame then only uploads them.</summary>
    public void PrepareLobby() => Prepare(LobbyOnly());

    /// <summary>Has the symbols' atlas of a board's suite decoded ahead (the next level's, while the lobby shows).</summary>
    public static void PrepareSuite(int suite) => Resources.PrepareAtlas(SuiteAtlas(suite));

    /// <summary>Lets a suite's atlas decoded ahead go again, when the board it was prepared for took another suite.</summary>
    public static void ForgetSuite(int suite) => Resources.ForgetPrepared(SuiteAtlas(suite));

    private static string SuiteAtlas(int suite) => AtlasDir + suite.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Prepare(string[] atlases)
    {
        foreach (var atlas in atlases) Resources.PrepareAtlas(AtlasDir + atlas);
    }

    /// <summary>The folder of the atlases the build setting names.</summary>
    internal static string AtlasDir => Single<App>.Ins.gameSetting?.atlas_Dir ?? "Atlas/";

    /// <summary>The atlases of the lobby and the play screen of the player's skin: decoded ahead on a worker thread,
    /// so that neither the first frame nor the opening of a level waits for their decoding. The others (themes,
    /// other skins, cards) decode when first drawn, costing no memory in a run that never shows them; the wheel's
    /// as it is about to open (<see cref="PrepareWheel"/>).</summary>
    private static string[] DrawnSoon() => ["Comm", "Hall", SkinAtlas(Single<App>.Ins.userData?.skinId ?? 0)];

    /// <summary>The atlas of a skin's play screen and tiles; a skin out of range uses skin 1's, as its templates do.</summary>
    private static string SkinAtlas(int skinId) => "Skin" + (skinId is >= 1 and <= 7 ? skinId : 1);

    /// <summary>The atlases only the lobby draws (its background): the window host takes them off the GPU while a
    /// level is played, where they held about 4 MB.</summary>
    private static string[] LobbyOnly() => ["Hall"];

    public List<Sprite>? GetAtlas(string atlasName) =>
        spriteList.TryGetValue(atlasName, out var list) ? new List<Sprite>(list) : null;

    public Sprite? GetSprite(string spriteName, string altasName)
    {
        if (!spriteList.TryGetValue(altasName, out var list)) return null;
        foreach (var sprite in list)
        {
            // the name up to its first dot, compared in place: a board's opening looks up every tile's symbol
            var name = sprite.name.AsSpan();
            var dot = name.IndexOf('.');
            if ((dot < 0 ? name : name[..dot]).SequenceEqual(spriteName)) return sprite;
        }
        return null;
    }

    public Texture? GetTexture(string spriteName, string altasName)
    {
        var sprite = GetSprite(spriteName, altasName);
        if (sprite == null) return null;
        var r = sprite.rect;
        var w = Math.Max(1, (int)r.width);
        var h = Math.Max(1, (int)r.height);
        var copy = new Texture(w, h, sprite.texture.GetPixels((int)r.x, (int)r.y, w, h), spriteName);
        copy.Apply();
        return copy;
    }

    public void SetSprite(Image? image, string spriteName, string altasName, bool isNativeSize)
    {
        if (image == null) return;
        image.sprite = GetSprite(spriteName, altasName);
        if (isNativeSize) image.SetNativeSize();
    }

    public void SetSprite(Image? image, string value, bool isNativeSize, char falg)
    {
        if (image == null) return;
        var parts = value.Split(falg);
        SetSprite(image, parts[0], parts.Length > 1 ? parts[1] : "", isNativeSize);
    }

    public void SetSpriteCountry(Image? image, string languageKey, bool isNativeSize)
    {
        if (image == null) return;
        var parts = CountryManager.Ins.GetKeyValueArray(languageKey, '|');
        if (parts is { Length: >= 2 }) image.sprite = GetSprite(parts[0], parts[1]);
        if (isNativeSize) image.SetNativeSize();
    }

    public void SetImageToGray(Graphic? graphic, bool isGray)
    {
        if (graphic != null) graphic.gray = isGray;
    }

    /// <summary>Grays the button's target graphic (or its own graphic) and makes it interactable exactly when
    /// not gray.</summary>
    public void SetButtonToGray(Selectable? button, bool isGray)
    {
        if (button == null) return;
        SetImageToGray(button.targetGraphic ?? button.GetComponent<Graphic>(), isGray);
        button.interactable = !isGray;
    }

    public void SetTextColor(Graphic? label, bool isGood)
    {
        if (label == null) return;
        label.color = isGood
            ? new Color(0.98f, 0.85f, 0.17f, 1f)
            : Single<App>.Ins.country switch
            {
                "ID" => new Color(1f, 0.34f, 0.36f, 1f),
                "BR" => new Color(0.21f, 0.88f, 1f, 1f),
                _ => new Color(0f, 1f, 0f, 1f),
            };
    }
}
