using Engine;
using Engine.Templating;
using game.managers;

namespace game;

/// <summary>
/// Opens a screen by the simple name of its view class, for screens that live in other parts of the game:
/// the view is shown with <see cref="UIManager.Show(string, int)"/> and given its component. When the class or
/// its template is not in this build the player gets the "not available yet" toast instead (or nothing, for
/// screens that open on their own).
/// </summary>
public static class ViewOpener
{
    public const string NotAvailableKey = "game.fun.not.tips";

    /// <summary>True when the view opened.</summary>
    public static bool Show(string viewClass, string path, UILayerIndex layer, bool tipWhenMissing = true)
    {
        Type? type = null;
        try { type = ComponentTypes.Resolve(viewClass); }
        catch (Exception e) when (e is KeyNotFoundException or System.Reflection.AmbiguousMatchException) { }
        Node? node = null;
        if (type != null && Engine.Assets.Resources.LoadText(path) != null)
        {
            node = Single<UIManager>.Ins.Show(path, layer);
            if (node != null && node.GetComponent(type) == null) node.AddComponent(type);
        }
        if (node != null) return true;
        if (tipWhenMissing) Single<TipsManager>.Ins.Show(Single<LanguageManager>.Ins.GetKeyValue(NotAvailableKey));
        return false;
    }
}
