namespace game;

/// <summary>The settings asset of the hub, loaded on first use.</summary>
internal static class SettingAsset
{
    public static GameSetting Get()
    {
        var app = Single<App>.Ins;
        return app.gameSetting ??= GameSetting.Load();
    }
}
