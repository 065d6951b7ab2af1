using System.Collections;
using System.Globalization;
using System.Reflection;

namespace game;

/// <summary>
/// Reads a value out of a record by a path of public field names, with list indices:
/// "level", "propList[1].num", "taskList[0].items[2].finished". Scripts and tests check records with it.
/// </summary>
public static class RecordPath
{
    /// <summary>The value at <paramref name="path"/> under <paramref name="root"/>; a name that is not a field, an
    /// index past the end or a step through nothing is an <see cref="ArgumentException"/> naming the step.</summary>
    public static object? Read(object root, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("the path is empty");
        object? value = root;
        var walked = "";
        foreach (var part in path.Split('.'))
        {
            var bracket = part.IndexOf('[');
            var name = bracket < 0 ? part : part[..bracket];
            value = Field(value, name, walked);
            walked = walked.Length == 0 ? name : walked + "." + name;
            for (var rest = bracket < 0 ? "" : part[bracket..]; rest.Length > 0;)
            {
                var close = rest.IndexOf(']');
                if (!rest.StartsWith('[') || close < 0 ||
                    !int.TryParse(rest[1..close], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                    throw new ArgumentException($"'{part}' is not NAME or NAME[INDEX]");
                value = Item(value, index, walked);
                walked += $"[{index}]";
                rest = rest[(close + 1)..];
            }
        }
        return value;
    }

    private static object? Field(object? owner, string name, string walked)
    {
        if (owner == null) throw new ArgumentException($"'{walked}' is empty, so it has no '{name}'");
        var field = owner.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new ArgumentException($"{(walked.Length == 0 ? owner.GetType().Name : $"'{walked}'")} has no field '{name}'");
        return field.GetValue(owner);
    }

    private static object? Item(object? list, int index, string walked)
    {
        if (list is not IList items) throw new ArgumentException($"'{walked}' is not a list");
        if (index >= items.Count) throw new ArgumentException($"'{walked}' has {items.Count} item(s), so no [{index}]");
        return items[index];
    }

    /// <summary>Whether a read value equals the text a script expects: numbers by value, booleans in any case,
    /// nothing as "" or "null", anything else by its invariant text.</summary>
    public static bool Matches(object? actual, string expected) => actual switch
    {
        null => expected is "" or "null",
        bool b => string.Equals(expected, b ? "true" : "false", StringComparison.OrdinalIgnoreCase),
        double or float or int or long or decimal or short or byte when
            double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var want)
            => Math.Abs(Convert.ToDouble(actual, CultureInfo.InvariantCulture) - want) <= 1e-9,
        _ => Text(actual) == expected,
    };

    /// <summary>A read value as a script writes it.</summary>
    public static string Text(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IList list => $"a list of {list.Count}",
        _ => value.ToString() ?? "",
    };
}
