using Microsoft.Data.Sqlite;

namespace Pairlink.Server;

/// <summary>The SQLite database: one file in WAL mode, a connection per operation, parameters in every
/// statement.</summary>
public sealed class Db
{
    public string Path { get; }
    readonly string connectionString;

    public Db(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Closes the pooled connections of this file so it can be moved or deleted.</summary>
    public void Release()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    public void CreateSchema()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = Schema;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Times are whole seconds since 1970 UTC throughout.</summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS account (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            udid            TEXT    NOT NULL UNIQUE,
            bundle_id       TEXT    NOT NULL,
            client_id       INTEGER NOT NULL,
            afid            TEXT    NOT NULL,
            client_country  TEXT,
            country         TEXT    NOT NULL,
            version         INTEGER NOT NULL,
            device_info     TEXT    NOT NULL,
            created_at      INTEGER NOT NULL,
            last_login_at   INTEGER NOT NULL,
            last_login_day  TEXT    NOT NULL,
            login_days      INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS session (
            token_hash  TEXT    PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES account(id),
            created_at  INTEGER NOT NULL,
            expires_at  INTEGER
        );
        CREATE TABLE IF NOT EXISTS currency_upload (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       INTEGER NOT NULL REFERENCES account(id),
            type          TEXT    NOT NULL,
            client_type   TEXT    NOT NULL,
            amount        REAL    NOT NULL,
            change_count  INTEGER NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS currency_change (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL REFERENCES account(id),
            upload_id    INTEGER REFERENCES currency_upload(id),
            order_id     INTEGER,
            type         TEXT    NOT NULL,
            client_type  TEXT    NOT NULL,
            amount       REAL    NOT NULL,
            created_at   INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS currency_change_user ON currency_change(user_id, type);
        CREATE TABLE IF NOT EXISTS ad_revenue (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id       INTEGER NOT NULL REFERENCES account(id),
            type          TEXT    NOT NULL,
            network_id    TEXT    NOT NULL,
            revenue       REAL    NOT NULL,
            revenue_text  TEXT    NOT NULL,
            ad_source     TEXT    NOT NULL,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS payinfo (
            id                INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id           INTEGER NOT NULL REFERENCES account(id),
            payee_account_no  TEXT    NOT NULL,
            payee_name        TEXT    NOT NULL,
            bank_code         TEXT    NOT NULL,
            address           TEXT    NOT NULL,
            payee_phone       TEXT    NOT NULL,
            remark            TEXT    NOT NULL,
            created_at        INTEGER NOT NULL,
            updated_at        INTEGER NOT NULL,
            UNIQUE (user_id, payee_account_no, payee_name)
        );
        CREATE TABLE IF NOT EXISTS payout_chance (
            user_id    INTEGER NOT NULL REFERENCES account(id),
            cash_id    INTEGER NOT NULL,
            remaining  INTEGER NOT NULL,
            PRIMARY KEY (user_id, cash_id)
        );
        CREATE TABLE IF NOT EXISTS payout_order (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL REFERENCES account(id),
            cash_id     INTEGER NOT NULL,
            payinfo_id  INTEGER NOT NULL REFERENCES payinfo(id),
            method      TEXT    NOT NULL,
            country     TEXT    NOT NULL,
            in_type     TEXT    NOT NULL,
            in_amount   REAL    NOT NULL,
            out_amount  REAL    NOT NULL,
            status      INTEGER NOT NULL,
            created_at  INTEGER NOT NULL,
            settle_at   INTEGER NOT NULL,
            settled_at  INTEGER
        );
        CREATE INDEX IF NOT EXISTS payout_order_user ON payout_order(user_id, id);
        CREATE TABLE IF NOT EXISTS bi_login (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            appsflyer_id  TEXT    NOT NULL,
            bundle_id     TEXT    NOT NULL,
            idfa          TEXT    NOT NULL,
            timestamp     INTEGER NOT NULL,
            nonce         TEXT    NOT NULL,
            version       TEXT    NOT NULL,
            received_at   INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bi_event (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            event_type    TEXT    NOT NULL,
            event_name    TEXT    NOT NULL,
            duration      INTEGER NOT NULL,
            appsflyer_id  TEXT    NOT NULL,
            bundle_id     TEXT    NOT NULL,
            timestamp     INTEGER NOT NULL,
            nonce         TEXT    NOT NULL,
            received_at   INTEGER NOT NULL
        );
        """;
}

static class SqliteExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] ps)
    {
        using var cmd = c.Command(sql, tx, ps);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] ps)
    {
        using var cmd = c.Command(sql, tx, ps);
        var r = cmd.ExecuteScalar();
        return r is DBNull ? null : r;
    }
}
