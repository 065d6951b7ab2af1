namespace game;

/// <summary>Where the player is: the lobby, a running level, or the settlement screen.</summary>
public enum GameStatus
{
    None = 0,
    Game = 1,
    Result = 2,
}

/// <summary>Development test switches, copied from the start-up component.</summary>
public enum TestFun
{
    Default = 0,
    Wheel = 1,
    FlipCard = 2,
    Prop = 3,
    isOrganic = 4,
    isNotOrganic = 5,
}

/// <summary>The game server's command paths, relative to <c>App.Game_URL</c>.</summary>
public static class GameCMD
{
    public const string Login = "api/user/guest";
    public const string Pay = "api/payout/pay";
    public const string List = "api/payout/order/list";
    public const string Config = "api/configs";
    public const string PlayerInfo = "api/payout/payinfo";
    public const string AD_UPLoad = "api/sync/otherAd";
    public const string Currency = "api/sync/currency";
    public const string Info = "api/user/info";
}
