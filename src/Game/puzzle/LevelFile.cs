using System.Text;
using Engine.Assets;
using game.managers;

namespace game;

/// <summary>
/// Where the level file lives and how it is written. The game reads the shipped resource, or the copy in the
/// data folder once the editor has saved one there; the editor edits the shipped file itself when it runs
/// from the source tree (the next build ships it), and the data folder's copy otherwise. A file named on the
/// command line replaces both.
/// </summary>
public static class LevelFile
{
    /// <summary>The level file's place below a resource folder (and below the data folder for the copy).</summary>
    public static readonly string RelativePath = Path.Combine("Config", "Level", "level.json");

    /// <summary>The file given on the command line (--level-file), or nothing.</summary>
    public static string? overridePath;

    /// <summary>The data folder of this run (set at start-up); nothing when the run has none (tests).</summary>
    public static string? dataDir;

    /// <summary>Forgets the run's file choices (a fresh process has none).</summary>
    public static void Reset()
    {
        overridePath = null;
        dataDir = null;
    }

    /// <summary>The shipped level file in the source tree above the executable, or nothing when the game does
    /// not run from one.</summary>
    public static string? SourceTreeFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Pairlink.sln"))) continue;
            var file = Path.Combine(d.FullName, "src", "Game", "Resources", RelativePath);
            return File.Exists(file) ? file : null;
        }
        return null;
    }

    /// <summary>The copy in the data folder (it may not exist yet), or nothing without a data folder.</summary>
    public static string? DataCopy() => dataDir == null ? null : Path.Combine(dataDir, RelativePath);

    /// <summary>The file the editor reads and writes.</summary>
    public static string EditedPath() =>
        overridePath ?? SourceTreeFile() ?? DataCopy() ?? Path.Combine(Resources.Root, RelativePath);

    /// <summary>The level file's text as the game reads it.</summary>
    public static string? ReadGameText()
    {
        if (overridePath != null) return ReadFile(overridePath);
        if (SourceTreeFile() == null && DataCopy() is { } copy && File.Exists(copy)) return ReadFile(copy);
        return Single<Loader>.Ins.Load<string>(SettingAsset.Get().conf_Level_Path);
    }

    /// <summary>The text of the file the editor edits; before the first save to the data folder, the shipped
    /// levels.</summary>
    public static string? ReadEditedText()
    {
        var path = EditedPath();
        if (File.Exists(path)) return ReadFile(path);
        return Single<Loader>.Ins.Load<string>(SettingAsset.Get().conf_Level_Path);
    }

    private static string? ReadFile(string path) => Single<Loader>.Ins.LoadTxt(path);

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/> so that a failure at any point leaves the old
    /// file as it was: the text goes to a temporary file beside it, is flushed to disk, and then replaces the
    /// old file in one rename. The folder is made when missing.
    /// </summary>
    public static void WriteAtomically(string path, string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        WriteAtomically(path, stream => stream.Write(bytes));
    }

    /// <summary>As <see cref="WriteAtomically(string, string)"/>, with the content written by <paramref name="write"/>.</summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The level file's text in its shipped layout: one level a line, one row of cells a line.</summary>
    public static string Format(GameLevel levels)
    {
        var sb = new StringBuilder("{\"data\": [\n");
        for (var i = 0; i < levels.data.Count; i++)
        {
            var l = levels.data[i];
            sb.Append($"  {{\"id\": {l.id}, \"row\": {l.row}, \"col\": {l.col}, \"tw\": {l.tw}, \"th\": {l.th}, \"list\": [\n");
            for (var j = 0; j < l.list.Length; j++)
                sb.Append("    [").Append(string.Join(',', l.list[j])).Append(j + 1 < l.list.Length ? "],\n" : "]\n");
            sb.Append(i + 1 < levels.data.Count ? "  ]},\n" : "  ]}\n");
        }
        return sb.Append("]}\n").ToString();
    }
}
