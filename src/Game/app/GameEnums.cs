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

/// <summary>System languages, numbered as the engine numbers them.</summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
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
