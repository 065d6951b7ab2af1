namespace Bench;

/// <summary>The "--name value" options of the whole-process measurements.</summary>
internal static class BenchOptions
{
    /// <summary>Hands each option's value to its setter (which throws <see cref="ArgumentException"/> for a bad
    /// one); false, with the reason and <paramref name="usage"/> on standard error, for a bad command line.</summary>
    public static bool TryRead(string[] args, IReadOnlyDictionary<string, Action<string>> options, string usage)
    {
        try
        {
            for (var i = 0; i < args.Length; i += 2)
            {
                if (!options.TryGetValue(args[i], out var set)) throw new ArgumentException($"unknown option {args[i]}");
                set(i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value"));
            }
            return true;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(usage);
            return false;
        }
    }

    /// <summary>A game executable given with --game, as a full path.</summary>
    public static string GameFile(string value) =>
        File.Exists(value) ? Path.GetFullPath(value) : throw new ArgumentException($"no game at {value}");

    /// <summary>Whether an X display is given (a measurement of the window needs one); false with the reason on
    /// standard error.</summary>
    public static bool HasDisplay(string mode)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine($"{mode} needs an X display (DISPLAY): run it under a virtual screen such as Xvfb");
        return false;
    }
}
