/*
 * Resolves a player's country from a per-udid override or else the default, and turns the
 * settings' clock into Unix seconds and UTC text. Both country sources start from the settings and
 * are normalized on every write, so lookups return them as stored. Either can change while other
 * threads read, without a lock.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Pairlink.Server;

/// <summary>What every request handler shares: the settings, the database, the clock and the country table
/// (which the embedding host or a test may change while the server runs).</summary>
public sealed class ServerState
{
    public ServerSettings Settings { get; }
    public IStore Db { get; }
    public SessionCache Sessions { get; } = new();
    readonly ConcurrentDictionary<string, string> countryOverrides;
    volatile string defaultCountry;

    public ServerState(ServerSettings settings, IStore db)
    {
        Settings = settings;
        Db = db;
        defaultCountry = Normalize(settings.DefaultCountry);
        // Copied, so later overrides leave the settings untouched; udids match by exact case.
        countryOverrides = new ConcurrentDictionary<string, string>(
            settings.CountryOverrides.Select(kv => KeyValuePair.Create(kv.Key, Normalize(kv.Value))), StringComparer.Ordinal);
    }

    /// <summary>
    /// " us" becomes "US" whatever the machine's culture.
    /// </summary>
    static string Normalize(string country) => country.Trim().ToUpperInvariant();

    public string DefaultCountry
    {
        get => defaultCountry;
        // A blank value throws before the assignment, so the old default stays.
        set => defaultCountry = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("empty country") : Normalize(value);
    }

    public void SetCountryOverride(string udid, string? country)
    {
        // Blank removes the override, returning the udid to the default.
        if (string.IsNullOrWhiteSpace(country)) countryOverrides.TryRemove(udid, out _);
        else countryOverrides[udid] = Normalize(country);
    }

    public string CountryFor(string udid) => countryOverrides.TryGetValue(udid, out var c) ? c : defaultCountry;

    public long Now => Settings.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Days turn at UTC midnight: 86399 gives 1970-01-01, 86400 gives 1970-01-02.
    /// </summary>
    public string Day(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string TimeText(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The log file beside the host's sink, when the settings name one.</summary>
    internal Ops.LogFile? LogFile { get; set; }

    public void Log(string line)
    {
        // With neither target set, the line is dropped.
        Settings.LogSink?.Invoke(line);
        LogFile?.Write(line);
    }
}
