using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace game;

/// <summary>
/// Shared helpers: parsing that never throws, the game's one random sequence, time stamps and day texts,
/// display formatting, record copies, UI point conversions.
/// </summary>
public static class GameTools
{
    public static Random random = new(Environment.TickCount);

    public static readonly DateTime UnixTimeStampStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The local clock; tests replace it to move the device date.</summary>
    public static Func<DateTime> clock = () => DateTime.Now;

    /// <summary>Whole days added to <see cref="clock"/> by every day text and time stamp: scripts and tests
    /// (--set clockOffsetDays=N, the script command advance-days) drive next-day rules with it.</summary>
    public static int clockOffsetDays;

    /// <summary>The system clock, no offset, a fresh random sequence: how a run starts.</summary>
    internal static void ResetClockAndRandom()
    {
        random = new Random(Environment.TickCount);
        clock = () => DateTime.Now;
        clockOffsetDays = 0;
    }

    /// <summary>Record JSON: public fields by name, as written and read for stored records and copies.</summary>
    public static readonly JsonSerializerOptions RecordJson = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    // ---------------------------------------------------------------- parsing

    public static int ToInt32(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;

    public static double ToDouble(string? value) =>
        double.TryParse(value, NumberStyles.Any, CultureInfo.InvariantCulture, out var r) ? r : 0;

    // ---------------------------------------------------------------- random numbers

    /// <summary>An integer with min &lt;= n &lt; max; min when they are equal.</summary>
    public static int Range(int min, int max)
    {
        if (min > max) throw new ArgumentException($"Range({min}, {max}): min is greater than max.");
        return random.Next(min, max);
    }

    public static int RangeStr(string str, char flag)
    {
        var parts = str.Split(flag);
        return Range(ToInt32(parts[0]), ToInt32(parts[1]));
    }

    public static double RangeDobleStr(string minStr, string maxStr, int wei)
    {
        var min = ToDouble(minStr);
        var max = ToDouble(maxStr);
        return Math.Round(min + (max - min) * random.NextDouble(), wei, MidpointRounding.AwayFromZero);
    }

    /// <summary>Shuffles in place so that every order is equally likely (Fisher-Yates): position i swaps with a
    /// position drawn from i to the last, itself included, so any entry may also stay where it is.</summary>
    public static void ListRandom<T>(List<T> sources)
    {
        for (var i = 0; i < sources.Count - 1; i++)
        {
            var j = Range(i, sources.Count);
            if (i != j) (sources[i], sources[j]) = (sources[j], sources[i]);
        }
    }

    // ---------------------------------------------------------------- time

    /// <summary>Whole seconds since 1970 UTC of <see cref="CT"/>.</summary>
    public static long TimeStampSeconds() => (long)Math.Floor((CT().ToUniversalTime() - UnixTimeStampStart).TotalSeconds);

    /// <summary>The local time now: the clock moved by <see cref="clockOffsetDays"/>.</summary>
    public static DateTime CT() => clock().AddDays(clockOffsetDays);

    public static string GetLocalStr() => CT().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- display

    /// <summary>Group separators and <paramref name="wei"/> decimals (invariant culture); 0 decimals for "ID".</summary>
    public static string ThousandthToStr(double str, int wei)
    {
        if (Single<App>.Ins.country == "ID") wei = 0;
        return str.ToString("N" + Math.Max(0, wei), CultureInfo.InvariantCulture);
    }

    /// <summary>The country's currency sign ("$", "Rp", "R$"), shown before every cash amount.</summary>
    public static string CurrencySign() => Single<game.managers.LanguageManager>.Ins.GetCountryValue("game.dollar.falg");

    /// <summary>A cash amount as every screen shows it: the country's sign, then the amount with 2 decimals.</summary>
    public static string CashToStr(double amount) => CurrencySign() + ThousandthToStr(amount, 2);

    /// <summary>"r,g,b,a" with parts 0 to 255.</summary>
    public static Color StrToColor(string colorStr)
    {
        var p = colorStr.Split(',');
        float Part(int i) => i < p.Length ? (float)(ToDouble(p[i]) / 255.0) : 1f;
        return new Color(Part(0), Part(1), Part(2), Part(3));
    }

    // ---------------------------------------------------------------- records and JSON

    /// <summary>Stores the JSON value <paramref name="v"/> into field <paramref name="fieldInfo"/> of
    /// <paramref name="t"/> by the field's type; numbers and booleans are parsed strictly (errors throw).</summary>
    public static void SetValue(FieldInfo fieldInfo, object t, JsonNode? v)
    {
        var text = JsonText(v);
        switch (fieldInfo.FieldType.FullName)
        {
            case "System.String":
                fieldInfo.SetValue(t, text);
                break;
            case "System.Int32":
                fieldInfo.SetValue(t, int.Parse(Trimmed(text), NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case "System.Int64":
                fieldInfo.SetValue(t, long.Parse(Trimmed(text), NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case "System.Double":
                fieldInfo.SetValue(t, double.Parse(Trimmed(text), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
                break;
            case "System.Boolean":
                fieldInfo.SetValue(t, bool.Parse(Trimmed(text)));
                break;
        }
    }

    private static string Trimmed(string? text) => (text ?? throw new FormatException("the cell is null")).Trim();

    /// <summary>The text of a JSON value: a string's characters, a number's digits, other values' JSON.</summary>
    public static string? JsonText(JsonNode? v) => v switch
    {
        null => null,
        JsonValue jv when jv.GetValueKind() == JsonValueKind.String => jv.GetValue<string>(),
        _ => v.ToJsonString(),
    };

    public static TOut CopyTo<TIn, TOut>(TIn tIn) =>
        JsonSerializer.Deserialize<TOut>(JsonSerializer.Serialize(tIn, RecordJson), RecordJson)!;

    public static TOut CopySingle<TIn, TOut>(TIn tIn) => CopyTo<TIn, TOut>(tIn);

    public static List<TOut>? CopyRangle<TIn, TOut>(List<TIn>? tIn) => tIn?.Select(CopyTo<TIn, TOut>).ToList();

    public static T CopySingle<T>(object tIn) => (T)tIn;

    public static List<T>? CopyRangle<T>(IEnumerable<object>? values) => values?.Cast<T>().ToList();

    public static object? DeepClone(object? obj) =>
        obj == null ? null : JsonSerializer.Deserialize(JsonSerializer.Serialize(obj, obj.GetType(), RecordJson), obj.GetType(), RecordJson);

    public static OrderedDictionary<string, JsonNode?> ConvertToDictionary(JsonObject jsonData)
    {
        var result = new OrderedDictionary<string, JsonNode?>();
        foreach (var (k, v) in jsonData) result[k] = v;
        return result;
    }

    // ---------------------------------------------------------------- UI geometry

    /// <summary>The point under <paramref name="target"/>'s position in the local space of <paramref name="parent"/>.</summary>
    public static Vector2 ConvertLoaclPoint(Node target, Node parent) =>
        parent.Rect.InverseTransformPoint(target.Rect.TransformPoint(Vector2.Zero));

    /// <summary>The world point under <paramref name="target"/>'s position, on the plane of <paramref name="parent"/>.</summary>
    public static Vector3 ConvertlPoint(Node target, Node parent)
    {
        var world = target.Rect.position;
        return new Vector3(world.X, world.Y, parent.Rect.position.Z);
    }

    /// <summary><paramref name="num"/> points on a circle: point k at k × (360 ÷ num) degrees (integer step).</summary>
    public static List<Vector2> CalculationRadian(int num, Vector2 point, float r, Vector2 offset)
    {
        var result = new List<Vector2>(Math.Max(0, num));
        if (num <= 0) return result;
        var step = 360 / num;
        var centre = point + offset;
        for (var k = 1; k <= num; k++)
        {
            var radians = k * step * Math.PI / 180.0;
            result.Add(centre + new Vector2((float)(Math.Cos(radians) * r), (float)(Math.Sin(radians) * r)));
        }
        return result;
    }

    /// <summary>The width of a label's text on one line: the sum of its characters' advances at the label's font
    /// size, plus 30; 0 without a label.</summary>
    public static float GetTextWidth(Engine.UI.Label? text)
    {
        if (text == null) return 0f;
        var metrics = text.activeFont.metrics;
        var width = 0f;
        var s = text.text;
        for (var i = 0; i < s.Length; i++)
        {
            var codepoint = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            width += metrics.Advance(codepoint) * text.fontSize;
        }
        return width + 30f;
    }

    // ---------------------------------------------------------------- platform

    /// <summary>The native "contactUs" call exists only on Android; on the desktop it is logged.</summary>
    public static void SendEmailCallAndroid(string email, string subject, string body) =>
        MDebug.Log("contactUs " + email + "/" + subject + "/" + body);
}
