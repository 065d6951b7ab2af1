/*
 * Builds effects from the shipped templates and checks that the art, child nodes and components
 * their callers look up are really there. The test framework makes a new instance for each test,
 * so the constructor copies the resources into a fresh UiWorld and Dispose takes that world down
 * again. The reward label and the sparkle are taken straight from Pool.Ins, while the tip is
 * reached through TipsManager. Culture, country and default font live outside the fixture, so a
 * test that changes them affects later ones unless it puts them back.
 */
using Engine;
using Engine.UI;
using game;
using game.Components;
using game.managers;

namespace Game.Tests.Ui;

/// <summary>The shipped tip, reward label and bar sparkle templates build with their art and the nodes their users find.</summary>
public class EffectTemplateTests : IDisposable
{
    private readonly UiWorld w = new();

    public EffectTemplateTests()
    {
        w.CopyShipped("Prefab/Comm", "Prefab/Effect", "Atlas/Comm.json", "Atlas/Comm.png", "Atlas/Comm.1.png", "Fonts");
        // The default font is loaded once per process; load it again from this fixture's resources.
        Label.DefaultFontPath = "Fonts/None";
        // This assignment has to come last, since the tip test below expects its text to resolve
        // to the game's font file.
        Label.DefaultFontPath = GameFonts.Main;
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheRewardLabelComesFromThePoolWithItsTextUnderBg()
    {
        var label = Pool.Ins.GetgameObject("GameDollarTip", "Prefab/Effect/GameDollarTip", w.Layer(UILayerIndex.UILayer))!;
        Assert.Equal("GameDollarTip", label.name);
        var text = label.Find("Bg/Text")!.GetComponent<Label>();
        Assert.NotNull(text);
        Assert.NotNull(label.Find("Bg")!.GetComponent<Image>()!.sprite);
        Assert.False(label.Find("Bg")!.GetComponent<Image>()!.raycastTarget);
    }

    // Amounts as the pair prizes make them: a two-decimal draw times the country's multiplier.
    [Theory]
    [InlineData("BR", 2, 0.07 * 5, "0.35")]
    [InlineData("US", 2, 0.1 + 0.2, "0.30")]
    [InlineData("ID", 2, 0.27 * 15000, "4,050")]
    [InlineData("US", 1, 1234.0, "1,234")]
    public void TheRisingRewardLabelIsFormattedLikeEveryOtherAmount(string country, int type, double reward, string expected)
    {
        // German culture swaps the separators, so formatting that followed the thread's culture
        // would give "0,35" and "4.050" and fail. The products also carry binary leftovers: 0.1 +
        // 0.2 is 0.30000000000000004 and must still read "0.30".
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        Single<App>.Ins.country = country;
        try
        {
            var label = Pool.Ins.GetgameObject("GameDollarTip", "Prefab/Effect/GameDollarTip", w.Layer(UILayerIndex.UILayer))!;
            var view = label.AddComponent<GameDollarTipView>();
            view.SetData(new Node("Tile").AddComponent<TileItem>(), reward, System.Numerics.Vector3.Zero, type);
            var text = label.Find("Bg/Text")!.GetComponent<Label>()!.text;
            // "+", the currency sign for cash (no digits in it), the amount.
            Assert.Matches(@"^\+[^0-9]*" + System.Text.RegularExpressions.Regex.Escape(expected) + "$", text);
        }
        finally
        {
            // Both values outlive this test, so they are restored even when an assertion throws;
            // country goes back to the fixed "US".
            System.Globalization.CultureInfo.CurrentCulture = culture;
            Single<App>.Ins.country = "US";
        }
    }

    [Fact]
    public void TheBarSparkleRunsOnceAndIsRemovedByItsLifetime()
    {
        var bar = UiWorld.Add(w.Layer(UILayerIndex.UILayer), "Slider");
        var spark = Pool.Ins.GetgameObject("FlipSliderEffect", "Prefab/Effect/Eff_ProgressBar", bar)!;
        Assert.NotNull(spark.GetComponent<Image>()!.sprite);
        var life = spark.GetComponent<AutoDestroyComp>() ?? spark.AddComponent<AutoDestroyComp>();
        life.time = 1.5f;
        var finished = 0;
        life.onFinish = () => finished++;
        // At 0.6 of 1.5 seconds the clip must still be running and have moved the sparkle; the
        // next second brings the total to 1.6, just past the lifetime.
        w.RunFor(0.6f);
        Assert.Equal("Run", spark.GetComponent<Animator>()!.currentState!.name);
        Assert.True(spark.Rect.anchoredPosition.X > 50f);
        w.RunFor(1f);
        Assert.False(Node.Alive(spark));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void TheTipTemplateCarriesItsComponentAndDrawsItsTextInTheGameFont()
    {
        Single<TipsManager>.Ins.Show("Hello");
        var tip = (DefaultTips)Single<TipsManager>.Ins.currentTips!;
        Assert.Equal("TipsPrefab", tip.node.name);
        Assert.EndsWith("Comfortaa-Bold.ttf", tip.text!.activeFont.file);
        Assert.Equal(TextAnchor.MiddleCenter, tip.text.alignment);
    }
}
