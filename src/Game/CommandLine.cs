/*
 * Turns the process arguments into the options that Program and the scenes start from. Parse walks
 * the arguments once, filling a new CommandLine whose field initialisers are the defaults, and
 * throws UsageException at the first one it can't accept. Main catches that, prints the message
 * with Usage and returns 2. Parse leaves Current alone: Main assigns it after the --set keys pass
 * their check, and scene registration reads settings from there.
 */
using System.Globalization;

namespace game;

/// <summary>A command line the game cannot run with; the message says which option and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The game's command line (see <see cref="Usage"/>).</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option needs a line in both. On --help,
    /// Main prints the --set keys straight after this text.
    /// </summary>
    public const string Usage = """
        usage: Pairlink [options]
          --headless              no window: manual clock stepped at 60 frames a second
          --data-dir DIR          preference store, logs, the window's place and the embedded server's
                                  database (default: the user's application data folder: ~/.local/share/Pairlink,
                                  %LOCALAPPDATA%\Pairlink, ~/Library/Application Support/Pairlink)
          --seconds S             run S seconds of game time, then exit 0
          --script FILE           run an automation script, then exit 0 when it passed, 1 with the failing line
          --editor                the level editor instead of the game
          --level-file FILE       the level file to play and edit (default: the shipped one; the editor
                                  edits it in the source tree, else its copy in the data folder)
          --solve                 print the solve rate of every level of the level file, then exit
          --game-url URL          game-server base URL (ends with "/")
          --bi-url URL            admin-server base URL (ends with "/")
          --set KEY=VALUE         override a start-up switch or a build setting (repeatable; keys below)
          --help                  this text
        """;

    /// <summary>The command line the running game was started with.</summary>
    public static CommandLine Current { get; set; } = new();

    public bool headless;
    /// <summary>
    /// Only a path is worked out here; Main creates the folder.
    /// </summary>
    public string dataDir = DefaultDataDir();
    /// <summary>
    /// Null means no limit, while 0 is a real value that runs no timed frames.
    /// </summary>
    public float? seconds;
    public string? script;
    public bool editor;
    public string? levelFile;
    public bool solve;
    public string? gameUrl;
    public string? biUrl;
    public bool help;

    /// <summary>--set overrides, in the order given (a later one for the same key wins).</summary>
    public readonly Dictionary<string, string> settings = new(StringComparer.Ordinal);

    public static string DefaultDataDir()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; the default option
        // would give an empty string.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Pairlink");
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits at the first '=' only, so "--set=a=b" becomes "--set" with the inline value
            // "a=b". An index above 2 requires a name after the dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Taking the next argument moves the loop's index past it, so each case calls this
            // once. A value that itself starts with "--" must be given inline.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                // Tests for null, not empty, so even "--headless=" is refused.
                if (inline != null) throw new UsageException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--headless": NoValue(); result.headless = true; break;
                case "--editor": NoValue(); result.editor = true; break;
                case "--solve": NoValue(); result.solve = true; break;
                case "--level-file":
                    var file = Value();
                    if (file.Trim().Length == 0) throw new UsageException("--level-file needs a file");
                    result.levelFile = Path.GetFullPath(file);
                    break;
                // Parsing goes on after this, so a bad option later in the line still wins over
                // the help text.
                case "--help" or "-h": NoValue(); result.help = true; break;
                case "--data-dir":
                    var dir = Value();
                    // Checked first because GetFullPath throws ArgumentException on an empty path,
                    // which Main's UsageException handler would not catch.
                    if (dir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder");
                    result.dataDir = Path.GetFullPath(dir);
                    break;
                case "--seconds":
                    var s = Value();
                    // The invariant culture reads "2.5" alike under every locale. IsFinite is
                    // needed because TryParse accepts "NaN", which the comparison with 0 would let
                    // through.
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !float.IsFinite(sec) || sec < 0f)
                        throw new UsageException($"--seconds needs a number of seconds, not '{s}'");
                    result.seconds = sec;
                    break;
                case "--script":
                    result.script = Value();
                    break;
                case "--game-url": result.gameUrl = Url(arg, Value()); break;
                case "--bi-url": result.biUrl = Url(arg, Value()); break;
                case "--set":
                    var pair = Value();
                    var at = pair.IndexOf('=');
                    // Refuses both a missing '=' (-1) and one in first place (0).
                    if (at <= 0) throw new UsageException($"--set needs KEY=VALUE, not '{pair}'");
                    // The key is trimmed but the value is kept as typed: "a=" stores an empty
                    // string.
                    result.settings[pair[..at].Trim()] = pair[(at + 1)..];
                    break;
                default:
                    throw new UsageException($"unknown option '{args[i]}'");
            }
        }
        return result;
    }

    /// <summary>An absolute http(s) URL, given a trailing "/" when it has none (paths are appended to it).</summary>
    private static string Url(string option, string value)
    {
        // The scheme test matters beyond ftp and the like: on Unix a rooted file path also parses
        // as an absolute URI.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"{option} needs an http:// or https:// URL, not '{value}'");
        return value.EndsWith('/') ? value : value + "/";
    }
}
