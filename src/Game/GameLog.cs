namespace game;

/// <summary>
/// The game's log lines: local time "yyyy-MM-dd hh:mm:ss fff", two tabs, the message, one line per entry
/// (line breaks inside a message are folded), to standard output and to a file.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly TextWriter console;
    private bool disposed;

    public GameLog(string? filePath, TextWriter console)
    {
        this.console = console;
        if (filePath == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public static string Format(DateTime localTime, string message) =>
        $"{localTime:yyyy-MM-dd hh:mm:ss fff}\t\t{message.Replace("\r\n", " | ").Replace('\n', ' ').Replace('\r', ' ')}";

    public void Write(Engine.Log.Level level, string message)
    {
        var line = Format(DateTime.Now, message);
        lock (gate)
        {
            console.WriteLine(line);
            if (!disposed) file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
        }
    }
}
