using game.Components;

namespace game.managers;

/// <summary>
/// Opens, finds and hides screens by their view class, with the template and layer of the class's row in
/// <see cref="ViewTable"/>. A screen marked not built opens nothing: <see cref="Open{TView}"/> (the player asked
/// for it) shows the "not available" tip, <see cref="OpenQuietly{TView}"/> (the game opens it by itself, where a
/// tip nobody asked for would puzzle the player) only logs a line.
/// </summary>
public static class Views
{
    /// <summary>The language key of the "not available" tip.</summary>
    public const string NotAvailableKey = "game.fun.not.tips";

    /// <summary>The log line of an open of a screen that is not built, before the view class's name.</summary>
    public const string NotBuiltLine = "screen not built yet: ";

    /// <summary>Shows the screen (handing <paramref name="args"/> to its <see cref="UIBehaviour.Open"/> when
    /// given); null, after the "not available" tip, when the screen is not built, and null after an error line
    /// when its template cannot be loaded.</summary>
    public static TView? Open<TView>(object[]? args = null) where TView : UIBehaviour, new() =>
        Open<TView>(args, tipWhenNotBuilt: true);

    /// <summary>As <see cref="Open{TView}"/>, without the tip for a screen that is not built.</summary>
    public static TView? OpenQuietly<TView>(object[]? args = null) where TView : UIBehaviour, new() =>
        Open<TView>(args, tipWhenNotBuilt: false);

    /// <summary>True when the screen's view is built (its row carries no mark).</summary>
    public static bool IsBuilt<TView>() where TView : UIBehaviour => !ViewTable.Of<TView>().NotBuilt;

    /// <summary>The template path of the screen (for a screen with one template).</summary>
    public static string TemplateOf<TView>() where TView : UIBehaviour => TemplateOf(ViewTable.Of<TView>());

    /// <summary>The live view of the screen, or null when it is not shown.</summary>
    public static TView? Current<TView>() where TView : UIBehaviour =>
        Single<UIManager>.Ins.GetCurrent<TView>(TemplateOf<TView>());

    /// <summary>Destroys the screen's live view if there is one, then calls <paramref name="finish"/>.</summary>
    public static void Hide<TView>(Action? finish = null) where TView : UIBehaviour =>
        Single<UIManager>.Ins.Hide(TemplateOf<TView>(), finish);

    private static TView? Open<TView>(object[]? args, bool tipWhenNotBuilt) where TView : UIBehaviour, new()
    {
        var row = ViewTable.Of<TView>();
        if (row.NotBuilt)
        {
            MDebug.Log(NotBuiltLine + typeof(TView).Name);
            if (tipWhenNotBuilt) Single<TipsManager>.Ins.Show(Single<LanguageManager>.Ins.GetKeyValue(NotAvailableKey));
            return null;
        }
        var ui = Single<UIManager>.Ins;
        var path = TemplateOf(row);
        try
        {
            return args == null ? ui.Show<TView>(path, row.Layer) : ui.Show<TView>(path, row.Layer, args);
        }
        catch (ArgumentException e)
        {
            // A missing template is a broken build; the caller goes on as without the screen (a level's
            // reward is then booked at once), so nothing the player earned is lost.
            MDebug.LogError(typeof(TView).Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The one template of a screen; a screen with one template per skin is shown by
    /// <see cref="SkinManager"/>, which picks the skin's.</summary>
    private static string TemplateOf(ViewRow row)
    {
        var templates = row.Templates(SettingAsset.Get().prefab);
        if (templates.Count != 1)
            throw new InvalidOperationException($"{row.View.Name} has one template per skin; SkinManager shows it.");
        return templates[0];
    }
}
