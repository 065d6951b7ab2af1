using System.Globalization;

namespace Pairlink.Server.Wire;

/// <summary>The decoded fields of one form post, with typed readers. Each reader notes what is wrong and returns
/// a default; <see cref="ThrowIfInvalid"/> ends the request with every reason at once.</summary>
public sealed class Fields
{
    readonly Dictionary<string, string> values;
    readonly List<string> errors = [];

    public Fields(Dictionary<string, string> values) => this.values = values;

    public IReadOnlyDictionary<string, string> All => values;

    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>Refuses any field outside the endpoint's list (and "signature", "timestamp").</summary>
    public void AllowOnly(params string[] names)
    {
        foreach (var k in values.Keys)
            if (k != "signature" && k != "timestamp" && Array.IndexOf(names, k) < 0)
                errors.Add($"{k}: unknown field");
    }

    /// <summary>A text field; <paramref name="allowEmpty"/> false refuses "" and blanks only.</summary>
    public string Text(string name, bool allowEmpty = false, int maxLength = 256)
    {
        if (!values.TryGetValue(name, out var v)) { errors.Add($"{name}: required"); return ""; }
        if (!allowEmpty && string.IsNullOrWhiteSpace(v)) { errors.Add($"{name}: must not be empty"); return ""; }
        if (v.Length > maxLength) { errors.Add($"{name}: longer than {maxLength} characters"); return ""; }
        return v;
    }

    public string? OptionalText(string name, int maxLength = 256) =>
        values.ContainsKey(name) ? Text(name, allowEmpty: true, maxLength) : null;

    /// <summary>A whole number written as decimal digits, optionally with a leading "-".</summary>
    public long Integer(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        if (!values.TryGetValue(name, out var v)) { errors.Add($"{name}: required"); return 0; }
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        { errors.Add($"{name}: not a whole number"); return 0; }
        if (n < min || n > max) { errors.Add($"{name}: out of range {min}..{max}"); return 0; }
        return n;
    }

    /// <summary>A decimal number with "." as separator (an exponent is allowed), finite.</summary>
    public double Number(string name, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!values.TryGetValue(name, out var v)) { errors.Add($"{name}: required"); return 0; }
        if (!TryNumber(v, out double d)) { errors.Add($"{name}: not a number"); return 0; }
        if (d < min || d > max) { errors.Add($"{name}: out of range"); return 0; }
        return d;
    }

    public static bool TryNumber(string v, out double d) =>
        double.TryParse(v, NumberStyle, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);

    /// <summary>How a number is written: digits with "." as separator, an optional leading "-" and exponent.</summary>
    public const NumberStyles NumberStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    public void Fail(string error) => errors.Add(error);

    public bool IsValid => errors.Count == 0;

    public void ThrowIfInvalid()
    {
        if (errors.Count > 0) throw ApiException.Field([.. errors]);
    }
}
