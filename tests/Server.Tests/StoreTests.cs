/*
 * Follows the database setting from its text to a usable store or a refusal. Stores.IsPostgres
 * picks the kind, Stores.For turns down unusable PostgreSQL text with a SettingsException, and
 * ServerHost.StartAsync lets the driver's DbException through when the host cannot be reached. For
 * SQLite, a path must survive being written into a connection string and read back.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Pairlink.Server;
using Pairlink.Server.Store;

namespace Server.Tests;

/// <summary>Which store a "database" setting names, and a PostgreSQL database that cannot be used.</summary>
public class StoreTests
{
    /// <summary>
    /// An equals sign alone does not make a connection string, as the second path shows. The host
    /// key counts in lower case and in any position.
    /// </summary>
    [Theory]
    [InlineData("pairlink-server.db", false)]
    [InlineData("/data/with=sign/server.db", false)]
    [InlineData("Host=db.internal;Database=pairlink", true)]
    [InlineData("Username=p; host=/run/postgresql ;Database=pairlink", true)]
    public void A_connection_string_with_a_host_names_postgres_and_anything_else_a_sqlite_file(string setting, bool postgres) =>
        Assert.Equal(postgres, Stores.IsPostgres(setting));

    [Fact]
    public async Task A_postgres_server_that_cannot_be_reached_stops_the_start_with_the_reason()
    {
        var settings = ServerSettings.Defaults();
        settings.Urls = "http://127.0.0.1:0";
        settings.LogFile = "";
        // Npgsql takes a host that starts with a slash as a Unix socket directory. The random name
        // ensures that it does not exist, and Timeout bounds the wait.
        settings.Database = $"Host=/nonexistent-{Guid.NewGuid():N};Database=pairlink;Username=pairlink;Timeout=2";
        var e = await Assert.ThrowsAnyAsync<DbException>(() => ServerHost.StartAsync(settings));
        Assert.Contains("nonexistent", e.Message);
    }

    [Theory]
    [InlineData("Host=/tmp/pg;Database=x;Bogus=1", "not a PostgreSQL connection string")]
    [InlineData("Host=/tmp/pg;Username=p", "names no Database")]
    public void A_postgres_setting_that_does_not_read_is_refused_by_name(string setting, string reason) =>
        Assert.Contains(reason, Assert.Throws<SettingsException>(() => Stores.For(setting)).Message);

    [Theory]
    [InlineData("server.db")]
    [InlineData("with space/server.db")]
    [InlineData("semi;colon=sign/server.db")]
    [InlineData("quote\"d/it's.db")]
    [InlineData(" ends in spaces /server.db ")]
    [InlineData("\u00e9t\u00e9/\u6570\u636e.db")]
    public void A_sqlite_files_connection_string_names_that_file_whatever_its_path_holds(string relative)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pairlink-connection-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // Parsing the string back shows whether the path was quoted properly: unquoted,
            // "semi;colon=sign" would end the file name at "semi" and leave the rest to be read as
            // another option.
            var options = new SqliteConnectionStringBuilder(SqliteFile.ConnectionStringOf(path));
            Assert.Equal(path, options.DataSource);
            Assert.Equal((SqliteOpenMode.ReadWriteCreate, SqliteCacheMode.Private, true, 30, (bool?)null),
                (options.Mode, options.Cache, options.Pooling, options.DefaultTimeout, options.ForeignKeys));

            // Opening for real creates the file, so the File.Exists check catches a path that was
            // cut or trimmed on the way to SQLite.
            var file = new SqliteFile(path);
            using (var c = file.OpenForWrites()) c.Exec("CREATE TABLE t (x INTEGER)", null);
            // Pooling is on, so disposing the connection alone can leave the file open; Release
            // comes before the folder is deleted.
            file.Release();
            Assert.True(File.Exists(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
