using System.Globalization;
using Engine;

namespace game;

/// <summary>
/// The game's log. Every line is the local time ("yyyy-MM-dd hh:mm:ss fff"), two tabs, then the message.
/// Lines go to standard output, to an optional log file, and to any <see cref="LineWritten"/> listener.
/// The engine's log is routed here by <see cref="Install"/>.
/// </summary>
public static class MDebug
{
    public static bool isDebug = true;

    private static readonly object fileLock = new();
    private static StreamWriter? logFile;

    /// <summary>Every written line with its level (tests and the window's error display listen here).</summary>
    public static event Action<Log.Level, string>? LineWritten;

    /// <summary>Writes lines to standard output as well (on by default).</summary>
    public static bool toConsole = true;

    /// <summary>Logging on, to the console, with no listeners. The log file stays with whoever opened it
    /// (<see cref="SetLogFile"/>).</summary>
    internal static void ResetListeners()
    {
        isDebug = true;
        toConsole = true;
        LineWritten = null;
    }

    public static void Log(string message) => Write(Engine.Log.Level.Info, message);
    public static void Warning(string message) => Write(Engine.Log.Level.Warning, message);
    public static void LogError(string message) => Write(Engine.Log.Level.Error, message);

    public static string FormatSting(string message) => FormatSting(DateTime.Now, message);

    public static string FormatSting(DateTime time, string message) =>
        time.ToString("yyyy-MM-dd hh:mm:ss fff", CultureInfo.InvariantCulture) + "\t\t" + message;

    /// <summary>Routes the engine's log through this class.</summary>
    public static void Install() => Engine.Log.Sink = Write;

    /// <summary>Also appends every line to <paramref name="path"/> (its folder is created); null stops that.</summary>
    public static void SetLogFile(string? path)
    {
        lock (fileLock)
        {
            logFile?.Dispose();
            logFile = null;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            logFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>One entry is one line: line breaks inside a message (stack traces) are folded.</summary>
    public static string FoldLines(string message) =>
        message.Replace("\r\n", " | ").Replace('\n', ' ').Replace('\r', ' ');

    private static void Write(Log.Level level, string message)
    {
        if (!isDebug) return;
        var line = FormatSting(FoldLines(message));
        lock (fileLock)
        {
            if (toConsole) Console.Out.WriteLine(line);
            try { logFile?.WriteLine(line); }
            catch (IOException) { }
        }
        LineWritten?.Invoke(level, line);
    }
}
