using game.Components;

namespace game.managers;

/// <summary>
/// One screen of the game: its view class, the template(s) it is made from (as the settings asset's
/// <see cref="PrefabConst"/> names them) and the layer it opens on. A screen whose view is not built yet is
/// marked <see cref="NotBuilt"/>: opening it shows the "not available" tip instead.
/// </summary>
public sealed record ViewRow(Type View, UILayerIndex Layer, IReadOnlyList<Func<PrefabConst, string>> TemplateOf)
{
    public bool NotBuilt { get; init; }

    /// <summary>The template paths of this screen: one, or one per skin for the play screen.</summary>
    public IReadOnlyList<string> Templates(PrefabConst prefab) => TemplateOf.Select(of => of(prefab)).ToArray();
}

/// <summary>
/// Every screen of the game, one row each. <see cref="Views"/> opens and hides screens by their view class
/// through these rows; nothing looks a screen up by a name. Adding a screen: see "How to add a screen" in
/// this folder's README.
/// </summary>
public static class ViewTable
{
    public static readonly IReadOnlyList<ViewRow> Rows =
    [
        Row<GameHallView>(UILayerIndex.UILayer, p => p.Game_Hall),
        Row<GameView>(UILayerIndex.UILayer, p => p.Game_Prefab_1, p => p.Game_Prefab_2, p => p.Game_Prefab_3,
            p => p.Game_Prefab_4, p => p.Game_Prefab_5, p => p.Game_Prefab_6, p => p.Game_Prefab_7),
        Row<SettlementView>(UILayerIndex.PopLayer, p => p.Game_Settlement),
        Row<GameExtraView>(UILayerIndex.TopLayer, p => p.Game_Extra),
        Row<SignInView>(UILayerIndex.TopLayer, p => p.Game_Signin) with { NotBuilt = true },
        Row<FlipPlacardView>(UILayerIndex.TopLayer, p => p.Game_FlipPlacard),
        Row<GameSettingView>(UILayerIndex.TopLayer, p => p.Game_Setting) with { NotBuilt = true },
        Row<LuckyScratchView>(UILayerIndex.TopLayer, p => p.Game_LuckyScratch),
        Row<TurntableView>(UILayerIndex.EffectLayer, p => p.Game_Turntable),
        Row<TutorialScratchCardView>(UILayerIndex.EffectLayer, p => p.Game_TutorialScratchCard),
        Row<CashOutView>(UILayerIndex.SpecialLayer, p => p.Game_CashOut) with { NotBuilt = true },
        Row<AppraiseView>(UILayerIndex.SpecialLayer, p => p.Game_Appraise) with { NotBuilt = true },
    ];

    /// <summary>The row of <typeparamref name="TView"/>.</summary>
    /// <exception cref="KeyNotFoundException">the class has no row</exception>
    public static ViewRow Of<TView>() where TView : UIBehaviour => Of(typeof(TView));

    /// <inheritdoc cref="Of{TView}"/>
    public static ViewRow Of(Type view) =>
        Rows.FirstOrDefault(r => r.View == view)
        ?? throw new KeyNotFoundException($"The view {view.Name} has no row in the table of views.");

    private static ViewRow Row<TView>(UILayerIndex layer, params Func<PrefabConst, string>[] templates)
        where TView : UIBehaviour => new(typeof(TView), layer, templates);
}
