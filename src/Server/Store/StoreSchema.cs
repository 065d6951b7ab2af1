using System.Text.RegularExpressions;

namespace Pairlink.Server.Store;

/// <summary>The tables of the store, written once for SQLite; PostgreSQL gets the same tables with its own words
/// for the column types.</summary>
public static partial class StoreSchema
{
    /// <summary>Every table of the store, in one file: the shared ones, then the players'.</summary>
    public const string Sqlite = SharedTables + "\n" + PlayerTables;

    /// <summary>The tables of accounts, sessions, payout accounts, ad revenue and analytics, which one writer writes,
    /// and <c>store_meta</c>, facts of the store itself (a SQLite store's count of shard files).</summary>
    public const string SharedTables = """
        CREATE TABLE IF NOT EXISTS store_meta (
            name   TEXT PRIMARY KEY,
            value  TEXT NOT NULL
        );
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
        CREATE TABLE IF NOT EXISTS login_day (
            user_id  INTEGER NOT NULL REFERENCES account(id),
            day      INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        );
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

    /// <summary>The players' tables: every row belongs to one player (an order's actions to its order). Times are
    /// whole seconds since 1970 UTC throughout. <c>balance</c> holds each player's running totals of cash ("1") and
    /// coin ("2") changes, kept in the transaction that stores the changes;
    /// <c>daily_total</c> the sums of each player's credits per UTC day, for the daily limit. A player's changes
    /// are found by player alone: an index that also sorted them by currency put each upload's rows on two
    /// index pages instead of one, and every page an upload touches is written again at its commit (the index
    /// of that shape, from older files, is dropped). The two tables every upload writes take their ids without
    /// AUTOINCREMENT (the next id after the largest), which spares a write of <c>sqlite_sequence</c> for each of
    /// them; nothing deletes their rows, so the ids are the same. Files made before keep their AUTOINCREMENT.</summary>
    public const string PlayerTables = """
        CREATE TABLE IF NOT EXISTS currency_upload (
            id            INTEGER PRIMARY KEY,
            user_id       INTEGER NOT NULL REFERENCES account(id),
            type          TEXT    NOT NULL,
            client_type   TEXT    NOT NULL,
            amount        REAL    NOT NULL,
            change_count  INTEGER NOT NULL,
            created_at    INTEGER NOT NULL,
            idempotency_key  TEXT,
            batch_hash       TEXT,
            answer           TEXT
        );
        CREATE TABLE IF NOT EXISTS currency_change (
            id           INTEGER PRIMARY KEY,
            user_id      INTEGER NOT NULL REFERENCES account(id),
            upload_id    INTEGER REFERENCES currency_upload(id),
            order_id     INTEGER,
            type         TEXT    NOT NULL,
            client_type  TEXT    NOT NULL,
            amount       REAL    NOT NULL,
            created_at   INTEGER NOT NULL
        );
        DROP INDEX IF EXISTS currency_change_user;
        CREATE INDEX IF NOT EXISTS currency_change_player ON currency_change(user_id);
        CREATE TABLE IF NOT EXISTS balance (
            user_id  INTEGER PRIMARY KEY REFERENCES account(id),
            money    REAL    NOT NULL,
            chips    REAL    NOT NULL
        );
        CREATE TABLE IF NOT EXISTS daily_total (
            user_id  INTEGER NOT NULL REFERENCES account(id),
            day      TEXT    NOT NULL,
            money    REAL    NOT NULL,
            chips    REAL    NOT NULL,
            PRIMARY KEY (user_id, day)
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
        CREATE TABLE IF NOT EXISTS refused_change (
            id               INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id          INTEGER NOT NULL REFERENCES account(id),
            idempotency_key  TEXT,
            change_index     INTEGER NOT NULL,
            type             TEXT    NOT NULL,
            client_type      TEXT    NOT NULL,
            amount           REAL    NOT NULL,
            reason           TEXT    NOT NULL,
            created_at       INTEGER NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS refused_change_key ON refused_change(user_id, idempotency_key, change_index);
        CREATE TABLE IF NOT EXISTS order_action (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            order_id    INTEGER NOT NULL REFERENCES payout_order(id),
            action      TEXT    NOT NULL,
            operator    TEXT    NOT NULL,
            refund      REAL    NOT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS payout_order_status ON payout_order(status, id);
        """;

    /// <summary>The tables of <see cref="PlayerTables"/>, each player's rows in one of the files they are spread over.</summary>
    public static readonly IReadOnlyList<string> PlayerTableNames =
        ["currency_upload", "currency_change", "balance", "daily_total", "payout_chance", "payout_order", "refused_change", "order_action"];

    /// <summary>The players' tables in a file of their own, beside the file of the accounts. A foreign key to a table
    /// of another file cannot be declared, let alone enforced: a player's rows there name an account (and an order
    /// its payout account) that the writers check before they write, not the database. The keys within the file
    /// (a change's upload, an action's order) stay.</summary>
    public static readonly string ShardTables = OtherFileKey().Replace(PlayerTables, "");

    [GeneratedRegex(@"\s+REFERENCES (account|payinfo)\(id\)")]
    private static partial Regex OtherFileKey();

    /// <summary>An upload's key is unique per player (uploads without one are not limited).</summary>
    public const string UploadKeyIndex = """
        CREATE UNIQUE INDEX IF NOT EXISTS currency_upload_key ON currency_upload(user_id, idempotency_key)
        WHERE idempotency_key IS NOT NULL
        """;

    /// <summary>The same tables for PostgreSQL: 64-bit integers, identity keys (every <c>id</c> key), double precision.</summary>
    public static readonly string Postgres = Real().Replace(
        AutoKey().Replace(Integer().Replace(Sqlite, "BIGINT"), "id$1BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"),
        "DOUBLE PRECISION");

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex Integer();

    [GeneratedRegex(@"\bid(\s+)BIGINT PRIMARY KEY( AUTOINCREMENT)?(?=,)")]
    private static partial Regex AutoKey();

    [GeneratedRegex(@"\bREAL\b")]
    private static partial Regex Real();
}
