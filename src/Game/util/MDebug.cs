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
    private static string? logFile;

    /// <summary>Every written line with its level (tests and the window's error display listen here).</summary>
    public static event Action<Log.Level, string>? LineWritten;

    /// <summary>Writes lines to standard output as well (on by default).</summary>
    public static bool toConsole = true;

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
            logFile = path;
            if (path != null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
    }

    private static void Write(Log.Level level, string message)
    {
        if (!isDebug) return;
        var line = FormatSting(message);
        if (toConsole) Console.Out.WriteLine(line);
        lock (fileLock)
        {
            if (logFile != null)
            {
                try { File.AppendAllText(logFile, line + Environment.NewLine); }
                catch (IOException) { }
            }
        }
        LineWritten?.Invoke(level, line);
    }
}
