using System.Globalization;
using System.Text.Json.Serialization;

namespace Pairlink.Server;

/// <summary>A cash and a coin amount. Cash is in base units: the server multiplies it by the account country's
/// cash multiplier, because players hold cash in their country's scaled unit.</summary>
public sealed class AmountLimit
{
    [JsonPropertyName("cash")] public double Cash { get; set; }
    [JsonPropertyName("coins")] public double Coins { get; set; }
}

/// <summary>What a signed change may carry. The signing key ships with the client, so a valid signature says
/// nothing about the amount: every credit is held against the largest prize its source can pay, and a player's
/// credits of one day against the daily limit. Debits are bounded by the balance instead.</summary>
public sealed class CurrencyLimits
{
    /// <summary>Source ("client_type") -> largest single credit. A source that is not listed cannot credit.</summary>
    [JsonPropertyName("perChange")] public Dictionary<string, AmountLimit> PerChange { get; set; } = new();
    /// <summary>Largest sum of one player's credits in one UTC day.</summary>
    [JsonPropertyName("perDay")] public AmountLimit PerDay { get; set; } = new();
    /// <summary>Country -> cash multiplier of the client's country table; a country without one uses "US".</summary>
    [JsonPropertyName("cashMultipliers")] public Dictionary<string, double> CashMultipliers { get; set; } = new();

    public double MultiplierOf(string country) =>
        CashMultipliers.TryGetValue(country, out var m) ? m : CashMultipliers.GetValueOrDefault("US", 1);

    /// <summary>The largest single credit of <paramref name="type"/> ("1" cash, "2" coins) from a source, in the
    /// account's unit; null when the source is unknown.</summary>
    public decimal? PerChangeLimit(string clientType, string type, string country) =>
        PerChange.TryGetValue(clientType, out var l) ? InUnit(l, type, country) : null;

    public decimal PerDayLimit(string type, string country) => InUnit(PerDay, type, country);

    decimal InUnit(AmountLimit l, string type, string country) =>
        Cents(type == "1" ? l.Cash * MultiplierOf(country) : l.Coins);

    /// <summary>Amounts are compared and summed in cents, so float noise of a client never tips a limit.</summary>
    public static decimal Cents(double amount) => Math.Round((decimal)amount, 2, MidpointRounding.AwayFromZero);

    public void Validate()
    {
        foreach (var (source, l) in PerChange)
            if (!Sane(l.Cash) || !Sane(l.Coins))
                throw new SettingsException($"currencyLimits.perChange.{source}: limits must be numbers from 0 to 1e12");
        if (!Sane(PerDay.Cash) || !Sane(PerDay.Coins))
            throw new SettingsException("currencyLimits.perDay: limits must be numbers from 0 to 1e12");
        foreach (var (country, m) in CashMultipliers)
            if (!(m > 0 && m <= 1e6))
                throw new SettingsException($"currencyLimits.cashMultipliers.{country}: must be a number above 0, at most 1e6");
    }

    // bounded so that a limit times a multiplier always fits a decimal
    static bool Sane(double v) => v >= 0 && v <= 1e12;

    public static string Text(decimal d) => d.ToString(CultureInfo.InvariantCulture);
}
