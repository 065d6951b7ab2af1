using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pairlink.Server.Store;

/// <summary>
/// Process-wide settings of the SQLite library, made once before this process opens its first SQLite file (SQLite
/// takes them only before it starts; later they are refused and the defaults stay, which work the same, slower).
/// SQLite's count of the memory it holds is switched off: it took a process-wide lock around every allocation the
/// library made, several for each statement the writer runs, and nothing here reads that count.
/// </summary>
static class SqliteLibrary
{
    static SqliteLibrary()
    {
        // the connection type's own start-up loads the native library and chooses it as SQLite's provider
        using (new SqliteConnection()) { }
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    /// <summary>Makes sure the settings are made; call it before the first connection opens.</summary>
    public static void Configure() { }
}
