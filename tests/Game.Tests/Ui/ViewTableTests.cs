/*
 * Checks the table that ties each view class to its layer and templates, and the Views calls that
 * open, look up and hide views by class. The first test compares the table with the classes found
 * by reflection; the others open real views in a headless world and watch the open list, the toast
 * and the log.
 */
using Engine;
using game;
using game.Components;
using game.managers;
using Game.Tests.Screens;

namespace Game.Tests.Ui;

public class ViewTableTests
{
    private static PrefabConst ShippedPaths() => GameSetting.Load().prefab;

    [Fact]
    public void EveryViewClassHasOneRowAndEveryRowItsOwnTemplates()
    {
        // Reflection covers the assembly that declares UIBehaviour, so a new concrete view there
        // fails this test until it has a row. Both sides are sorted by name, so row order is free,
        // but a duplicate row still fails.
        var views = typeof(UIBehaviour).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(UIBehaviour)) && !t.IsAbstract).OrderBy(t => t.Name).ToArray();
        Assert.Equal(views, ViewTable.Rows.Select(r => r.View).OrderBy(t => t.Name).ToArray());

        var templates = ViewTable.Rows.SelectMany(r => r.Templates(ShippedPaths())).ToArray();
        Assert.All(templates, t => Assert.False(string.IsNullOrEmpty(t)));
        Assert.Equal(templates.Length, templates.Distinct().Count());
        Assert.Equal(7, ViewTable.Of<GameView>().Templates(ShippedPaths()).Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScreenNotBuiltOpensNothingAndATipOnlyWhenThePlayerAskedForIt(bool asked)
    {
        using var w = new ScreenWorld();
                Assert.False(Views.IsBuilt<CashOutView>());
        // ToHashSet copies the keys, so a view opened later can't slip into the snapshot.
        var before = w.UI.uiList.Keys.ToHashSet();

        var view = asked ? Views.Open<CashOutView>() : Views.OpenQuietly<CashOutView>();
        w.Host.Step();

        Assert.Null(view);
        Assert.Equal(before, w.UI.uiList.Keys.ToHashSet());
        Assert.Equal(asked ? w.Lang(Views.NotAvailableKey) : null, w.Toast);
        Assert.Contains(w.Fx.Lines, l => l.EndsWith(Views.NotBuiltLine + nameof(CashOutView), StringComparison.Ordinal));
    }

    [Fact]
    public void ABuiltScreenOpensOnItsRowsLayerAndHidesByItsClass()
    {
        using var w = new ScreenWorld();
        var view = Views.Open<GameExtraView>();
        w.Host.Step();

        Assert.NotNull(view);
        Assert.Same(w.UI.Getlayer(UILayerIndex.TopLayer), view.node.parent);
        Assert.Same(view, Views.Current<GameExtraView>());
        // No frame is stepped after Hide, so the callback must have run before Hide returned.
        var finished = 0;
        Views.Hide<GameExtraView>(() => finished++);
        Assert.Null(Views.Current<GameExtraView>());
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ABuiltScreenWithoutItsTemplateOpensNothingAndSaysSo()
    {
        // UiWorld starts without templates, so the class is built but its template is missing.
        using var w = new UiWorld();
        Assert.Null(Views.Open<SettlementView>());
        Assert.Contains(w.Fx.Lines, l => l.Contains(nameof(SettlementView)) && l.Contains("Prefab/Modules/Settlement"));
        Assert.Empty(w.UI.uiList);
    }
}
