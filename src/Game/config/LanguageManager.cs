using Engine.Platform;
using System.Text.Json.Nodes;

namespace game.managers;

/// <summary>
/// Text lookups in the localized-text table: in the UI language (English, Indonesian or Portuguese; every
/// other system language reads English), or in the language of the player's country.
/// </summary>
public sealed class LanguageManager : Single<LanguageManager>
{
    public JsonArray? languageList;
    public string language = "";

    public string CurrentLang
    {
        get => language;
        set => language = value;
    }

    public void Init(JsonNode? jSONObject)
    {
        languageList = jSONObject as JsonArray;
        language = GetLanguage(Single<App>.Ins.language).ToString();
        MDebug.Log("---当前系统语言----> " + language);
    }

    public SystemLanguage GetLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.English or SystemLanguage.Indonesian or SystemLanguage.Portuguese => language,
        _ => SystemLanguage.English,
    };

    public string GetKeyValue(string key) => Lookup(languageList, language, key);

    public string GetCountryValue(string key) =>
        Lookup(languageList, CountryManager.Ins.GetCountryByCountry(Single<App>.Ins.country), key);

    /// <summary>The first row, in table order, that has <paramref name="column"/> and whose "key" is
    /// <paramref name="key"/> gives its text in that column; the empty text otherwise.</summary>
    internal static string Lookup(JsonArray? table, string column, string key)
    {
        if (table == null || string.IsNullOrEmpty(column)) return "";
        foreach (var row in table)
        {
            if (row is not JsonObject obj || !obj.TryGetPropertyValue(column, out var cell)) continue;
            if (GameTools.JsonText(obj["key"]) != key) continue;
            return GameTools.JsonText(cell) ?? "";
        }
        return "";
    }
}

/// <summary>Per-country values (sprite and icon names) and the list of supported countries.</summary>
public sealed class CountryManager
{
    private static CountryManager? _ins;
    public static CountryManager Ins => _ins ??= new CountryManager();

    /// <summary>Forgets the instance and its table (a new run of the game).</summary>
    internal static void Reset() => _ins = null;

    public JsonArray? json;

    public void Init(JsonNode? jSONObject) => json = jSONObject as JsonArray;

    public string GetKeyValue(string key) => LanguageManager.Lookup(json, Single<App>.Ins.country, key);

    public string[]? GetKeyValueArray(string key, char flg)
    {
        var value = GetKeyValue(key);
        return value.Length == 0 ? null : value.Split(flg);
    }

    public bool CheckCountry(string country) => country is "US" or "ID" or "BR";

    public string GetCountry()
    {
        var country = Single<App>.Ins.country;
        return CheckCountry(country) ? country : "US";
    }

    public string GetCountryByCountry(string country) => country switch
    {
        "US" => "English",
        "CN" => "ChineseSimplified",
        "ID" => "Indonesian",
        "BR" => "Portuguese",
        _ => "English",
    };
}
