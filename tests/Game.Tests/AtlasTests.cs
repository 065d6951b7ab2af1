/*
 * Checks how AtlasManager groups, finds, copies and assigns sprites, using two tiny textures
 * instead of real atlases. The constructor replaces the static sprite loader and then calls Init
 * on the shared AtlasManager, so the loader has to be in place first. Each test then works through
 * that single instance on nodes it builds itself. The fixture supplies the app state, such as the
 * country, and is disposed after each test.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using game;
using game.managers;

namespace Game.Tests;

public class AtlasManagerTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly Texture common = new(4, 2, "Common");
    private readonly Texture lobby = new(2, 2, "Lobby");
    private readonly List<string> foldersAsked = new();

    public AtlasManagerTests()
    {
        // Each pixel stores its own x in red and y in green, so a copied pixel shows where in the
        // texture it came from.
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 2; y++) common.SetPixel(x, y, new Color32((byte)x, (byte)y, 9, 255));
        Loader.spriteLoader = folder =>
        {
            foldersAsked.Add(folder);
            // The order matters: "coin.big" stands before "coin" so that a lookup of "coin" has
            // two candidates, and "gem" from the other texture stands between sprites of Common to
            // show that grouping keeps their order.
            return
            [
                Sp("coin.big", common, 0, 0, 2, 2), Sp("coin", common, 2, 0, 2, 2), Sp("gem", lobby, 0, 0, 2, 2),
                Sp("dollar", common, 1, 1, 3, 1),
            ];
        };
        fx.App.gameSetting = GameSetting.Load();
        Single<AtlasManager>.Ins.Init(null);
    }

    public void Dispose() => fx.Dispose();

    private static Sprite Sp(string name, Texture t, int x, int y, int w, int h) =>
        new(name, t, new RectF(x, y, w, h), new Vector2(0.5f, 0.5f), Vector4.Zero);

    private static AtlasManager Atlas => Single<AtlasManager>.Ins;

    [Fact]
    public void SpritesAreGroupedByTextureInLoadOrder()
    {
        Assert.Equal(["Atlas/"], foldersAsked);
        Assert.Equal(["coin.big", "coin", "dollar"], Atlas.GetAtlas("Common")!.Select(s => s.name));
        Assert.Null(Atlas.GetAtlas("Nope"));
        // The list handed out belongs to the caller: clearing it must leave the manager's own
        // three sprites in place.
        var copy = Atlas.GetAtlas("Common")!;
        copy.Clear();
        Assert.Equal(3, Atlas.GetAtlas("Common")!.Count);
    }

    [Fact]
    public void ASpriteIsFoundByTheNameBeforeItsFirstDot()
    {
        // Both "coin.big" and "coin" read "coin" up to the first dot, and the one loaded first
        // wins. "gem" exists, but only in Lobby, so asking for it in Common gives null.
        Assert.Equal("coin.big", Atlas.GetSprite("coin", "Common")!.name);
        Assert.Null(Atlas.GetSprite("gem", "Common"));
        Assert.Null(Atlas.GetSprite("coin", "Nope"));
    }

    [Fact]
    public void GetTextureCopiesTheSpritePixels()
    {
        var t = Atlas.GetTexture("dollar", "Common")!;
        Assert.Equal((3, 1), (t.width, t.height));
        // "dollar" covers x 1 to 3 at y 1 of Common, so pixel 0 of the copy is (1, 1) and pixel 2
        // is (3, 1).
        Assert.Equal(new Color32(1, 1, 9, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(3, 1, 9, 255), t.GetPixel(2, 0));
        Assert.Null(Atlas.GetTexture("none", "Common"));
    }

    [Fact]
    public void SetSpriteBlanksAnUnknownSpriteAndSizesToNative()
    {
        var image = new Node("img").AddComponent<Image>();
        // The single string is split at the given separator into sprite and texture name, and true
        // sizes the node to the sprite's 3 by 1. An unknown name clears the image instead of
        // keeping the old sprite, and a null image is accepted without an exception.
        Atlas.SetSprite(image, "dollar|Common", true, '|');
        Assert.Equal("dollar", image.sprite!.name);
        Assert.Equal(new Vector2(3, 1), image.transform.size);
        Atlas.SetSprite(image, "nothing", "Common", false);
        Assert.Null(image.sprite);
        Atlas.SetSprite(null, "coin", "Common", true);
    }

    [Fact]
    public void CountrySpritesComeFromThePerCountryTable()
    {
        CountryManager.Ins.Init(System.Text.Json.Nodes.JsonNode.Parse("""
            [{"key":"game.gold1.symbol","US":"gem|Lobby"},{"key":"game.dollar1.symbol","US":"dollar"}]
            """));
        var image = new Node("img").AddComponent<Image>();
        Atlas.SetSpriteCountry(image, "game.gold1.symbol", false);
        Assert.Equal("gem", image.sprite!.name);
        // "dollar" has no texture part after a separator, so nothing can be looked up and the
        // image keeps "gem". An unknown key leaves it alone too, unlike SetSprite with an unknown
        // name.
        Atlas.SetSpriteCountry(image, "game.dollar1.symbol", false);
        Assert.Equal("gem", image.sprite!.name);
        Atlas.SetSpriteCountry(image, "no.such.key", false);
        Assert.Equal("gem", image.sprite!.name);
    }

    [Fact]
    public void GrayButtonsAreNotInteractable()
    {
        var node = new Node("btn");
        var button = node.AddComponent<Button>();
        var own = node.AddComponent<Image>();
        // No targetGraphic is set yet, so the Image on the button's own node turns gray. Once one
        // is set, the second call is checked on that image.
        Atlas.SetButtonToGray(button, true);
        Assert.True(own.gray);
        Assert.False(button.interactable);
        var target = new Node("t").AddComponent<Image>();
        button.targetGraphic = target;
        Atlas.SetButtonToGray(button, false);
        Assert.False(target.gray);
        Assert.True(button.interactable);
    }

    /// <summary>
    /// A true isGood gives the gold colour. Otherwise ID and BR have colours of their own, and a
    /// country without one, such as FR, gets the same green as US.
    /// </summary>
    [Theory]
    [InlineData(true, "US", 0.98f, 0.85f, 0.17f)]
    [InlineData(false, "US", 0f, 1f, 0f)]
    [InlineData(false, "CN", 0f, 1f, 0f)]
    [InlineData(false, "ID", 1f, 0.34f, 0.36f)]
    [InlineData(false, "BR", 0.21f, 0.88f, 1f)]
    [InlineData(false, "FR", 0f, 1f, 0f)]
    public void CashTextColoursByCountry(bool isGood, string country, float r, float g, float b)
    {
        fx.App.country = country;
        var label = new Node("l").AddComponent<Label>();
        Atlas.SetTextColor(label, isGood);
        Assert.Equal(new Color(r, g, b, 1f), label.color);
    }
}
