namespace Engine;

/// <summary>
/// The engine's log. The game replaces <see cref="Sink"/> with its own line writer; until then lines go to
/// standard error so nothing the engine reports is lost.
/// </summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    public static Action<Level, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Sink(Level.Info, text);
    public static void Warning(string text) => Sink(Level.Warning, text);
    public static void Error(string text) => Sink(Level.Error, text);
}
