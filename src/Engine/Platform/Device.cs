using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// Facts about the machine the game runs on. The unique identifier is derived from the operating system's
/// machine id (never the raw id: a keyed SHA-256 of it, as hex); where there is none, a random id is made once
/// and kept in the preference store under <see cref="FallbackIdentifierKey"/>.
/// </summary>
public static class Device
{
    /// <summary>Preference key of the identifier made when the machine has no id of its own.</summary>
    public const string FallbackIdentifierKey = "engine.device.fallbackIdentifier";

    /// <summary>Key of the hash over the machine id, so the id itself never leaves the machine.</summary>
    private static readonly byte[] IdentifierKey = "Engine.Device.uniqueIdentifier.v1"u8.ToArray();

    internal static string[] machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    internal static Func<string, string?> environment = Environment.GetEnvironmentVariable;

    private static string? identifier;
    private static string? sessionFallback;

    /// <summary>Set to force a language (a start-up switch, tests); null reads the system's.</summary>
    public static SystemLanguage? systemLanguageOverride;

    public static string uniqueIdentifier => identifier ?? ComputeIdentifier();

    public static string deviceModel
    {
        get
        {
            if (OperatingSystem.IsLinux())
            {
                var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
                var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
                if (!string.IsNullOrEmpty(product))
                    return string.IsNullOrEmpty(vendor) ? product : $"{product} ({vendor})";
            }
            return "PC";
        }
    }

    public static string deviceName => Environment.MachineName;

    /// <summary>The operating system and its version, e.g. "Debian GNU/Linux 13 (trixie) (Linux 6.12.0) 64bit".</summary>
    public static string operatingSystem
    {
        get
        {
            var bits = Environment.Is64BitOperatingSystem ? "64bit" : "32bit";
            var kernel = RuntimeInformation.OSDescription.Trim();
            if (OperatingSystem.IsLinux())
            {
                var pretty = ReadOsRelease("PRETTY_NAME");
                if (!string.IsNullOrEmpty(pretty)) return $"{pretty} ({kernel}) {bits}";
            }
            return $"{kernel} {bits}";
        }
    }

    public static SystemLanguage systemLanguage => systemLanguageOverride ?? LanguageFromEnvironment();

    /// <summary>The installed version (the entry assembly's).</summary>
    public static string appVersion => Application.version;

    public static bool platformIsAndroid => false;

    // ---------------------------------------------------------------- identifier

    /// <summary>The identifier for a given machine id: keyed SHA-256, 64 lower-case hex digits.</summary>
    public static string IdentifierFromMachineId(string machineId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(IdentifierKey, Encoding.UTF8.GetBytes(machineId.Trim())));

    private static string ComputeIdentifier()
    {
        var machineId = ReadMachineId();
        if (!string.IsNullOrEmpty(machineId)) return identifier = IdentifierFromMachineId(machineId);

        if (Prefs.IsOpen)
        {
            var stored = Prefs.GetString(FallbackIdentifierKey);
            if (string.IsNullOrEmpty(stored))
            {
                stored = sessionFallback ?? Guid.NewGuid().ToString("N");
                Prefs.SetString(FallbackIdentifierKey, stored);
            }
            return identifier = stored;
        }
        // No store yet: an id for this run, not cached, so it is kept once the store opens.
        if (sessionFallback == null)
        {
            sessionFallback = Guid.NewGuid().ToString("N");
            Log.Warning("No machine id and no preference store yet: the device identifier is kept once the store opens.");
        }
        return sessionFallback;
    }

    private static string? ReadMachineId()
    {
        foreach (var file in machineIdFiles)
        {
            var line = ReadFirstLine(file);
            if (!string.IsNullOrEmpty(line) && line.Any(c => c != '0')) return line;
        }
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                if (key?.GetValue("MachineGuid") is string guid && guid.Length > 0) return guid;
            }
            catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
            {
                Log.Warning($"The machine id could not be read: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>Forgets what was computed (tests).</summary>
    internal static void ResetForTests()
    {
        identifier = null;
        sessionFallback = null;
        systemLanguageOverride = null;
        machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
        environment = Environment.GetEnvironmentVariable;
    }

    // ---------------------------------------------------------------- language

    private static SystemLanguage LanguageFromEnvironment()
    {
        // The first of these that is set decides, as for every program's messages.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) return LanguageFromLocale(value);
        }
        var culture = CultureInfo.CurrentUICulture.Name;
        return string.IsNullOrEmpty(culture) ? SystemLanguage.Unknown : LanguageFromLocale(culture);
    }

    /// <summary>The language of a locale name such as "pt_BR.UTF-8", "zh-Hant-TW" or "C".</summary>
    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var text = locale.Trim();
        var cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text is "C" or "POSIX") return SystemLanguage.English; // the C locale's messages are English
        var parts = text.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            foreach (var p in parts.Skip(1))
            {
                var q = p.ToUpperInvariant();
                if (q is "TW" or "HK" or "MO" or "HANT") return SystemLanguage.ChineseTraditional;
            }
            return SystemLanguage.ChineseSimplified;
        }
        return Languages.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    private static readonly Dictionary<string, SystemLanguage> Languages = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    // ---------------------------------------------------------------- files

    private static string? ReadFirstLine(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var reader = new StreamReader(file);
            return reader.ReadLine()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadOsRelease(string field)
    {
        try
        {
            foreach (var file in new[] { "/etc/os-release", "/usr/lib/os-release" })
            {
                if (!File.Exists(file)) continue;
                foreach (var line in File.ReadLines(file))
                    if (line.StartsWith(field + "=", StringComparison.Ordinal))
                        return line[(field.Length + 1)..].Trim().Trim('"');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
