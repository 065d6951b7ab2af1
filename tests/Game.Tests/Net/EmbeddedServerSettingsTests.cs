/*
 * Checks how the game's string switches become the ServerSettings of the embedded server. Build
 * starts from the server's built-in settings, lays an optional settings file over them, then the
 * single switches, and checks the outcome, reporting what does not read as a GameDataException.
 * Signing key, clock and device id come from the game, so the fixture's fixed clock and
 * "test-device" show up in the results. No server is started here.
 */
extern alias PairlinkServer;

using game;
using game.Net;
using PairlinkServer::Pairlink.Server;

namespace Game.Tests;

/// <summary>The embedded server's settings from the game's --set switches.</summary>
public class EmbeddedServerSettingsTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The database path is only passed along. ToDictionary throws on a repeated key, so a test may
    /// give a switch once.
    /// </summary>
    private static ServerSettings Build(params (string key, string value)[] given) =>
        EmbeddedServerSettings.Build("/tmp/unused.db", given.ToDictionary(g => g.key, g => g.value));

    /// <summary>
    /// The country code is raised to upper case both as the default and as a key of the options.
    /// Options given for BR replace those of BR alone; ID keeps its six built-in ones. Money and
    /// chips end up in one seed, stored under the device id, and 0 session seconds is an accepted
    /// value.
    /// </summary>
    [Fact]
    public void TheSwitchesSetCountryOptionsTimesAndThisDevicesStartingBalance()
    {
        var s = Build((EmbeddedServerSettings.Country, "br"), (EmbeddedServerSettings.SettleSeconds, "5"), (EmbeddedServerSettings.SettleStatus, "107"),
            (EmbeddedServerSettings.SessionSeconds, "0"), (EmbeddedServerSettings.Money, "250.5"), (EmbeddedServerSettings.Chips, "4000"),
            (EmbeddedServerSettings.CashOptions, """{"br":[{"id":7,"amount":1,"in_type":"1","in_amount":"2.5","out_amount":1,"method":"PIX"}]}"""));
        Assert.Equal(("BR", 5, 107, 0), (s.DefaultCountry, s.SettleSeconds, s.SettleStatus, s.SessionSeconds));
        Assert.Equal([(7, 2.5)], s.OptionsFor("BR").Select(o => (o.Id, o.InAmount)));
        Assert.Equal(6, s.OptionsFor("ID").Count);
        var seed = Assert.Single(s.BalanceSeeds);
        Assert.Equal(("test-device", 250.5, 4000.0), (seed.Key, seed.Value.Money, seed.Value.Chips));
        Assert.Equal(BuildSettings.Get(BuildSettings.SignKey), s.SigningKey);
    }

    [Fact]
    public void WithoutSwitchesTheServerRunsItsBuiltInSettingsOnTheGamesClock()
    {
        var s = Build();
        var builtIn = ServerSettings.Defaults();
        Assert.Equal((builtIn.DefaultCountry, builtIn.SettleSeconds, builtIn.SessionSeconds), (s.DefaultCountry, s.SettleSeconds, s.SessionSeconds));
        Assert.Empty(s.BalanceSeeds);
        // The offset is set after Build, so the assertion passes only if the server's clock asks
        // the game's clock on each reading. Today has no time zone kind, so DateTimeOffset takes
        // it as local time.
        GameTools.clockOffsetDays = 2;
        Assert.Equal(new DateTimeOffset(fx.Today.AddDays(2)), s.Clock.GetUtcNow());
    }

    /// <summary>
    /// Both sources give a country and the switch wins with BR; the 9 settle seconds are given only
    /// in the file and survive.
    /// </summary>
    [Fact]
    public void ASettingsFileIsLaidUnderTheSingleSwitches()
    {
        var file = Path.Combine(fx.Dir, "server.json");
        File.WriteAllText(file, """{"settleSeconds": 9, "defaultCountry": "ID"}""");
        var s = Build((EmbeddedServerSettings.SettingsFile, file), (EmbeddedServerSettings.Country, "BR"));
        Assert.Equal(("BR", 9), (s.DefaultCountry, s.SettleSeconds));
    }

    /// <summary>
    /// The file's listening address gives way to loopback with port 0, which lets the system pick a
    /// free port, while the password hash is taken over unchanged.
    /// </summary>
    [Fact]
    public void ASettingsFileThatTurnsTheConsoleOnCannotOpenTheEmbeddedServerBeyondLoopback()
    {
        var file = Path.Combine(fx.Dir, "server.json");
        string hash = PairlinkServer::Pairlink.Server.Ops.OpsPassword.Hash("operator");
        File.WriteAllText(file, $$"""{"urls": "http://0.0.0.0:8080", "opsPasswordHash": "{{hash}}"}""");
        var s = Build((EmbeddedServerSettings.SettingsFile, file));
        Assert.Equal(("http://127.0.0.1:0", hash), (s.Urls, s.OpsPasswordHash));
    }

    /// <summary>
    /// Rows fail at different stages. "soon" is no number, "-1" and "NaN" parse but are out of
    /// range, and "[1,2]" is valid JSON of the wrong shape. The settle status and the blank country
    /// read well as switches and are refused by the check of the finished settings, so those
    /// messages use the setting's name instead of the switch's.
    /// </summary>
    [Theory]
    [InlineData("serverSettleSeconds", "soon", "'serverSettleSeconds' must be a whole number of 0 or more, not 'soon'")]
    [InlineData("serverSessionSeconds", "-1", "'serverSessionSeconds' must be a whole number")]
    [InlineData("serverSettleStatus", "1", "settleStatus must be one of 3, 4, 5, 107")]
    [InlineData("serverMoney", "-3", "'serverMoney' must be an amount of 0 or more, not '-3'")]
    [InlineData("serverChips", "NaN", "'serverChips' must be an amount")]
    [InlineData("serverCashOptions", "[1,2]", "'serverCashOptions' is not a JSON object of country -> list of options")]
    [InlineData("serverCashOptions", """{"US":[{"id":1,"in_type":"9","method":"PayPal"}]}""", "settings do not work: cashOptions.US: option 1 has in_type")]
    [InlineData("serverSettings", "/nonexistent/server.json", "'serverSettings'")]
    [InlineData("serverCountry", " ", "defaultCountry must not be empty")]
    public void ASwitchThatDoesNotReadIsRefusedByName(string key, string value, string message)
    {
        var e = Assert.Throws<GameDataException>(() => Build((key, value)));
        Assert.Contains(message, e.Message);
    }
}
