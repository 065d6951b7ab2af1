using Engine;
using game.managers;

namespace game;

/// <summary>Which tile template and which play screen belong to the player's skin; keeps the play screen
/// shown last so that showing another one closes it.</summary>
public sealed class SkinManager : Single<SkinManager>
{
    public string? skinPath;

    public string GetSkinItemRender()
    {
        var p = SettingAsset.Get().prefab;
        return (Single<App>.Ins.userData?.skinId ?? 0) switch
        {
            1 => p.Game_Symbol_Prefab1,
            2 => p.Game_Symbol_Prefab2,
            3 => p.Game_Symbol_Prefab3,
            4 => p.Game_Symbol_Prefab4,
            5 => p.Game_Symbol_Prefab5,
            6 => p.Game_Symbol_Prefab6,
            7 => p.Game_Symbol_Prefab7,
            _ => p.Game_Symbol_Prefab1,
        };
    }

    public T? ShowSkin<T>(UILayerIndex uILayer) where T : Component, new() =>
        ShowSkin<T>(Single<App>.Ins.userData?.skinId ?? 0, uILayer);

    public T? ShowSkin<T>(int skinId, UILayerIndex uILayer) where T : Component, new()
    {
        if (!string.IsNullOrEmpty(skinPath)) Single<UIManager>.Ins.Hide(skinPath, null);
        skinPath = PlayScreenPath(skinId);
        var shown = Single<UIManager>.Ins.Show<T>(skinPath, uILayer);
        if (shown != null) Views.Current<GameHallView>()?.SetCovered(true);
        return shown;
    }

    /// <summary>The play screen's template of a skin; a skin out of range uses skin 1, as the tile templates do.</summary>
    public static string PlayScreenPath(int skinId)
    {
        var playScreens = ViewTable.Of<GameView>().Templates(SettingAsset.Get().prefab);
        return playScreens[skinId >= 1 && skinId <= playScreens.Count ? skinId - 1 : 0];
    }

    public void Hide()
    {
        if (string.IsNullOrEmpty(skinPath)) return;
        Single<UIManager>.Ins.Hide(skinPath, null);
        skinPath = null;
        Views.Current<GameHallView>()?.SetCovered(false);
    }
}
