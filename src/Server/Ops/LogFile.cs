using System.Globalization;

namespace Pairlink.Server.Ops;

/// <summary>The server's log lines appended to a file (UTC time first), beside whatever sink the host set.</summary>
public sealed class LogFile : IDisposable
{
    readonly StreamWriter writer;
    readonly Lock gate = new();
    public string Path { get; }

    public LogFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>Where the settings put the log file: a relative path lies beside the SQLite file (on PostgreSQL,
    /// in the current directory).</summary>
    public static string? PathFor(ServerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.LogFile)) return null;
        if (System.IO.Path.IsPathRooted(settings.LogFile)) return settings.LogFile;
        var dbFolder = Stores.IsPostgres(settings.Database) ? Directory.GetCurrentDirectory()
            : System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settings.Database)) ?? ".";
        return System.IO.Path.Combine(dbFolder, settings.LogFile);
    }

    public void Write(string line)
    {
        string stamped = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line;
        lock (gate)
        {
            try { writer.WriteLine(stamped); }
            catch (IOException) { }     // a full disk must not stop the server; the host's sink still has the line
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
