extern alias PairlinkServer;

using System.Globalization;
using System.Text.Json;
using PairlinkServer::Pairlink.Server;

namespace game.Net;

/// <summary>
/// The embedded server's settings: its built-in ones, then these build settings (so --set KEY=VALUE on the game's
/// command line reaches them), so that a script can run the cash-out flow of any country against it:
/// <code>
/// serverSettings=FILE        a server settings file laid over the built-in ones (see src/Server/README.md)
/// serverCountry=CC           country of the player's account (US, ID, BR, ...)
/// serverCashOptions=JSON     country -> list of cash-out options, replacing those countries' lists
/// serverSettleSeconds=N      seconds until a placed order is settled
/// serverSettleStatus=N       the state it then settles to (3 paid, 4 failed, 5 returned, 107 rejected)
/// serverSessionSeconds=N     session token lifetime (0: no expiry)
/// serverMoney=X, serverChips=Y   the balance this device's account starts with on the server (a new account)
/// </code>
/// The server's clock is the game's (<see cref="GameTools.CT"/>), so a clock offset moves both sides.
/// </summary>
public static class EmbeddedServerSettings
{
    public const string SettingsFile = "serverSettings";
    public const string Country = "serverCountry";
    public const string CashOptions = "serverCashOptions";
    public const string SettleSeconds = "serverSettleSeconds";
    public const string SettleStatus = "serverSettleStatus";
    public const string SessionSeconds = "serverSessionSeconds";
    public const string Money = "serverMoney";
    public const string Chips = "serverChips";

    /// <summary>Every key above with the value the server goes by when it is not set.</summary>
    public static IReadOnlyList<(string key, string defaultValue)> Knobs()
    {
        var d = ServerSettings.Defaults();
        string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);
        return
        [
            (SettingsFile, "(none)"),
            (Country, d.DefaultCountry),
            (CashOptions, "(built in)"),
            (SettleSeconds, Whole(d.SettleSeconds)),
            (SessionSeconds, Whole(d.SessionSeconds)),
            (Money, "0"),
            (Chips, "0"),
        ];
    }

    /// <summary>The settings for a server with its database at <paramref name="databasePath"/>. Each value comes
    /// from <paramref name="commandLine"/> (the --set pairs, read before start-up applies them) or else the build
    /// settings; one that does not read is a <see cref="GameDataException"/> naming it.</summary>
    public static ServerSettings Build(string databasePath, IReadOnlyDictionary<string, string>? commandLine = null)
    {
        string? Value(string key) => commandLine != null && commandLine.TryGetValue(key, out var v) ? v : BuildSettings.TryGet(key);
        int? Whole(string key) => Value(key) is not { } text ? null
            : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
            : throw new GameDataException($"Build setting '{key}' must be a whole number of 0 or more, not '{text}'.");
        double? Amount(string key) => Value(key) is not { } text ? null
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n) && n >= 0 ? n
            : throw new GameDataException($"Build setting '{key}' must be an amount of 0 or more, not '{text}'.");

        var settings = Value(SettingsFile) is { Length: > 0 } file ? Load(file) : ServerSettings.Defaults();
        settings.Urls = "http://127.0.0.1:0";
        settings.Database = databasePath;
        settings.SigningKey = BuildSettings.Get(BuildSettings.SignKey);
        settings.Clock = new GameClock();
        if (Value(Country) is { } country) settings.DefaultCountry = country.Trim().ToUpperInvariant();
        if (Value(CashOptions) is { } options)
            foreach (var (c, list) in ReadOptions(options)) settings.CashOptions[c.Trim().ToUpperInvariant()] = list;
        if (Whole(SettleSeconds) is { } settle) settings.SettleSeconds = settle;
        if (Whole(SettleStatus) is { } outcome) settings.SettleStatus = outcome;
        if (Whole(SessionSeconds) is { } session) settings.SessionSeconds = session;
        var money = Amount(Money);
        var chips = Amount(Chips);
        if (money != null || chips != null)
            settings.BalanceSeeds[DeviceTools.deviceUniqueIdentifier ?? ""] = new BalanceSeed { Money = money ?? 0, Chips = chips ?? 0 };
        try
        {
            settings.Validate();
        }
        catch (SettingsException e)
        {
            throw new GameDataException($"The embedded server's settings do not work: {e.Message}.", e);
        }
        return settings;
    }

    private static ServerSettings Load(string file)
    {
        try
        {
            return ServerSettings.Load(file);
        }
        catch (Exception e) when (e is SettingsException or IOException or UnauthorizedAccessException)
        {
            throw new GameDataException($"Build setting '{SettingsFile}': {e.Message}", e);
        }
    }

    private static Dictionary<string, List<CashOption>> ReadOptions(string json)
    {
        try
        {
            var numbersAsText = new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };
            return JsonSerializer.Deserialize<Dictionary<string, List<CashOption>>>(json, numbersAsText)
                   ?? throw new JsonException("it is null");
        }
        catch (JsonException e)
        {
            throw new GameDataException($"Build setting '{CashOptions}' is not a JSON object of country -> list of options: {e.Message}", e);
        }
    }

    /// <summary>The game's clock, offset included, as the server's.</summary>
    private sealed class GameClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(GameTools.CT()).ToUniversalTime();
    }
}
