using game.Net;

namespace game;

/// <summary>
/// The keys that <c>--set KEY=VALUE</c> accepts, each with its default: the start-up switches, the build
/// settings (Resources/Settings/build.json) and the embedded server's settings. A key outside them is refused,
/// so a mistyped key cannot go unnoticed.
/// </summary>
public static class SetKeys
{
    /// <summary>Build settings whose values are keys: <c>--help</c> does not print them.</summary>
    private static bool IsSecret(string key) => key is BuildSettings.AesKey or BuildSettings.SignKey or "SDKKey" or "devKey";

    public sealed record Group(string title, IReadOnlyList<(string key, string defaultValue)> keys);

    /// <summary>The three groups of keys, for the help text and the check.</summary>
    public static IReadOnlyList<Group> Groups()
    {
        IReadOnlyList<(string, string)> switches;
        try
        {
            switches = StartUp.SwitchDefaults();
        }
        catch (GameDataException e)
        {
            switches = [("(the start-up switches cannot be read)", e.Message)];
        }
        IReadOnlyList<(string, string)> build;
        try
        {
            build = BuildSettings.Keys.Order(StringComparer.Ordinal)
                .Select(k => (k, IsSecret(k) ? "(built in, not shown)" : BuildSettings.TryGet(k) ?? "")).ToArray();
        }
        catch (GameDataException e)
        {
            build = [("(the build settings cannot be read)", e.Message)];
        }
        return
        [
            new Group("start-up switches", switches),
            new Group("build settings", build),
            new Group("embedded server settings", EmbeddedServerSettings.Knobs()),
        ];
    }

    /// <summary>Refuses a key that is none of <see cref="Groups"/> (switch names in any case, as start-up reads
    /// them), naming every known key.</summary>
    /// <exception cref="UsageException">an unknown key</exception>
    public static void Check(IEnumerable<string> keys)
    {
        // Reading the three groups costs the start tens of milliseconds (files, the server's settings type); a
        // command line without --set has nothing to check.
        if (!keys.Any()) return;
        var groups = Groups();
        var switches = groups[0].keys.Select(k => k.key).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var others = groups.Skip(1).SelectMany(g => g.keys).Select(k => k.key).ToHashSet(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (switches.Contains(key) || others.Contains(key)) continue;
            var known = string.Join(", ", groups.SelectMany(g => g.keys).Select(k => k.key));
            throw new UsageException($"--set: unknown key '{key}'; the known keys are {known}");
        }
    }

    /// <summary>The keys with their defaults, one group after another, for <c>--help</c>.</summary>
    public static string Help()
    {
        var text = new System.Text.StringBuilder();
        foreach (var group in Groups())
        {
            text.AppendLine().AppendLine($"--set keys, {group.title} (default in brackets):");
            foreach (var (key, value) in group.keys) text.AppendLine($"  {key,-22}  [{value}]");
        }
        return text.ToString();
    }
}
