using System.Reflection;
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
        var dir = Single<App>.Ins.gameSetting?.atlas_Dir ?? "Atlas/";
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
        call?.Invoke();
    }

    public List<Sprite>? GetAtlas(string atlasName) =>
        spriteList.TryGetValue(atlasName, out var list) ? new List<Sprite>(list) : null;

    public Sprite? GetSprite(string spriteName, string altasName)
    {
        if (!spriteList.TryGetValue(altasName, out var list)) return null;
        foreach (var sprite in list)
        {
            var name = sprite.name;
            var dot = name.IndexOf('.');
            if ((dot < 0 ? name : name[..dot]) == spriteName) return sprite;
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

    public void SetSprite(Graphic? image, string spriteName, string altasName, bool isNativeSize)
    {
        if (image == null) return;
        var sprite = GetSprite(spriteName, altasName);
        SpriteSlot.Set(image, sprite);
        if (isNativeSize) SetNativeSize(image);
    }

    public void SetSprite(Graphic? image, string value, bool isNativeSize, char falg)
    {
        if (image == null) return;
        var parts = value.Split(falg);
        SetSprite(image, parts[0], parts.Length > 1 ? parts[1] : "", isNativeSize);
    }

    public void SetSpriteCountry(Graphic? image, string languageKey, bool isNativeSize)
    {
        if (image == null) return;
        var parts = CountryManager.Ins.GetKeyValueArray(languageKey, '|');
        if (parts is { Length: >= 2 }) SpriteSlot.Set(image, GetSprite(parts[0], parts[1]));
        if (isNativeSize) SetNativeSize(image);
    }

    public void SetImageToGray(Graphic? graphic, bool isGray)
    {
        if (graphic != null) graphic.gray = isGray;
    }

    /// <summary>Grays the button's target graphic (or its own graphic) and makes it interactable exactly when
    /// not gray.</summary>
    public void SetButtonToGray(Component? button, bool isGray)
    {
        if (button == null) return;
        var target = SpriteSlot.TargetGraphic(button) ?? button.GetComponent<Graphic>();
        SetImageToGray(target, isGray);
        SpriteSlot.SetInteractable(button, !isGray);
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

    private static void SetNativeSize(Graphic image)
    {
        var sprite = SpriteSlot.Get(image);
        if (sprite != null) image.transform.SetSize(sprite.size);
    }

    /// <summary>Reaches the widgets' members by name (an image's "sprite", a button's "targetGraphic" and
    /// "interactable"), so this class works with any widget that has them.</summary>
    private static class SpriteSlot
    {
        private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;

        public static void Set(object image, Sprite? sprite)
        {
            var t = image.GetType();
            if (t.GetProperty("sprite", Flags) is { CanWrite: true } p) p.SetValue(image, sprite);
            else t.GetField("sprite", Flags)?.SetValue(image, sprite);
        }

        public static Sprite? Get(object image)
        {
            var t = image.GetType();
            return (t.GetProperty("sprite", Flags)?.GetValue(image) ?? t.GetField("sprite", Flags)?.GetValue(image)) as Sprite;
        }

        public static Graphic? TargetGraphic(object button)
        {
            var t = button.GetType();
            return (t.GetProperty("targetGraphic", Flags)?.GetValue(button) ?? t.GetField("targetGraphic", Flags)?.GetValue(button)) as Graphic;
        }

        public static void SetInteractable(object button, bool value)
        {
            var t = button.GetType();
            if (t.GetProperty("interactable", Flags) is { CanWrite: true } p) p.SetValue(button, value);
            else t.GetField("interactable", Flags)?.SetValue(button, value);
        }
    }
}
