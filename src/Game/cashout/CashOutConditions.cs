using System.Globalization;

namespace game;

/// <summary>
/// Reads the conditions of a cash-out config row: the "-"-separated kinds and targets of the player's column
/// set (the second for "US", the first elsewhere). A row whose lists do not pair up, or hold a part that is not
/// a whole number, reads as no conditions at all, with the reason, so one broken row cannot stop the others.
/// </summary>
public static class CashOutConditions
{
    /// <summary>The (kind, target) pairs of <paramref name="row"/> for <paramref name="country"/>, or null with
    /// <paramref name="problem"/> saying why the row cannot be read.</summary>
    public static List<(int type, int num)>? Read(CashOutConfig row, string country, out string problem)
    {
        var us = country == "US";
        var types = Split(us ? row.type2 : row.type1);
        var targets = Split(us ? row.condition2 : row.condition1);
        problem = "";
        if (types == null || targets == null)
        {
            problem = $"row {row.id} has a kind or target that is not a whole number";
            return null;
        }
        if (types.Count != targets.Count)
        {
            problem = $"row {row.id} lists {types.Count} kinds for {targets.Count} targets";
            return null;
        }
        return types.Zip(targets).ToList();
    }

    private static List<int>? Split(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new List<int>();
        var result = new List<int>();
        foreach (var part in text.Split('-'))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return null;
            result.Add(n);
        }
        return result;
    }

    /// <summary>A random whole number in [a, b) of the range text "a-b"; null when the text has no two numbers
    /// (the field then keeps its value). A range written high to low reads from the low end.</summary>
    public static int? Draw(string? range)
    {
        var parts = range?.Split('-');
        if (parts is not { Length: >= 2 }) return null;
        if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)) return null;
        return GameTools.Range(Math.Min(a, b), Math.Max(a, b));
    }
}
