/*
 * Checks that statements run through DirectStatements behave as the same SQL does through ordinary
 * commands. Two separate in-memory databases get the same table, and the constructor attaches
 * DirectStatements to one of them, leaving the other as the yardstick. Both runs one delegate on
 * each connection, so most expectations are whatever the command gives, not values written down
 * here.
 */
using Microsoft.Data.Sqlite;
using Pairlink.Server.Store;

namespace Server.Tests;

/// <summary>The writer's statements run without ADO.NET commands store and give back what commands would.</summary>
public class DirectStatementsTests : IDisposable
{
    /// <summary>
    /// A :memory: database belongs to its connection and lasts while that is open, so neither side
    /// sees the other's rows and both can insert the same keys.
    /// </summary>
    readonly SqliteConnection direct = Open(), commands = Open();

    static SqliteConnection Open()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        // v has no declared type and keeps the type of the bound value, while r REAL turns
        // integers into floating point: 5L comes back as Int64 from v and as Double from r.
        c.Exec("CREATE TABLE t (k INTEGER PRIMARY KEY, v, r REAL, n TEXT NOT NULL DEFAULT '')", null);
        return c;
    }

    public DirectStatementsTests() => DirectStatements.Attach(direct);

    public void Dispose()
    {
        // Detach runs first, while the connection it is given is still open.
        DirectStatements.Detach(direct);
        direct.Dispose();
        commands.Dispose();
    }

    /// <summary>Runs the same on both connections and gives both results.</summary>
    (T Direct, T Command) Both<T>(Func<SqliteConnection, T> run) => (run(direct), run(commands));

    public static TheoryData<object?> Values => new()
    {
        5L, 7, -0.25, 1e300, 3.0, "", "añ€ ✓", null, DBNull.Value,
        1.5m,   // not taken: bound by the command as it binds a decimal
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_stored_with_the_type_and_read_back_as_a_command_does(object? value)
    {
        var (d, c) = Both(conn =>
        {
            conn.Exec("INSERT INTO t (k, v, r) VALUES (1, $v, $v)", null, ("$v", value));
            var row = conn.FirstRow("SELECT typeof(v), v, typeof(r), r FROM t WHERE k = $k", null, ("$k", 1L));
            // The .NET type name is part of the text because the value alone can hide a
            // difference: 3 as a long and 3.0 as a double both print "3".
            return string.Join("|", row!.Select(x => $"{x?.GetType().Name}:{x}"));
        });
        Assert.Equal(c, d);
    }

    [Theory]
    [InlineData("INSERT INTO t (k) VALUES (1), (2)")]
    [InlineData("UPDATE t SET v = 1 WHERE k > 100")]
    [InlineData("INSERT INTO t (k) VALUES (9) RETURNING k")]
    [InlineData("SAVEPOINT s")]
    [InlineData("SELECT 1")]
    [InlineData("INSERT INTO t (k) VALUES (3); INSERT INTO t (k) VALUES (4)")]   // two statements: not taken
    public void Exec_counts_the_rows_changed_as_a_command_does(string sql)
    {
        // Tuple items are evaluated left to right, so the count is taken after the statement ran.
        // It shows its effect even where the returned number says little, as for the two-statement
        // text.
        var (d, c) = Both(conn => (conn.Exec(sql, null), conn.FirstRow("SELECT COUNT(*) FROM t", null)![0]));
        Assert.Equal(c, d);
    }

    [Fact]
    public void A_failing_statement_throws_the_error_of_a_command_and_runs_again_afterwards()
    {
        const string Insert = "INSERT INTO t (k, v) VALUES ($k, $v)";
        var (d, c) = Both(conn =>
        {
            conn.Exec(Insert, null, ("$k", 1L), ("$v", "first"));
            // Key 1 is already taken, so the second insert breaks the primary key.
            return Assert.Throws<SqliteException>(() => conn.Exec(Insert, null, ("$k", 1L), ("$v", "again")));
        });
        Assert.Equal((c.SqliteErrorCode, c.SqliteExtendedErrorCode, c.Message), (d.SqliteErrorCode, d.SqliteExtendedErrorCode, d.Message));

        // The same SQL text runs again with a free key: the failure before must leave neither the
        // statement stuck nor its old values bound.
        Assert.Equal(1, direct.Exec(Insert, null, ("$k", 2L), ("$v", "second")));
        Assert.Equal("second", direct.Scalar("SELECT v FROM t WHERE k = $k", null, ("$k", 2L)));
        // a parameter left out is the command's error, not a value left over from the last run
        var missing = Both(conn => Assert.Throws<InvalidOperationException>(() => conn.Exec(Insert, null, ("$k", 3L))).Message);
        Assert.Equal(missing.Command, missing.Direct);
    }

    [Fact]
    public void FirstRow_gives_the_first_of_several_rows_and_none_for_no_rows()
    {
        direct.Exec("INSERT INTO t (k, v) VALUES (1, 'a'), (2, 'b')", null);
        // The query asks for v before k, so the array must follow the select list and not the
        // column order of the table.
        Assert.Equal(["a", 1L], direct.FirstRow("SELECT v, k FROM t ORDER BY k", null));
        Assert.Null(direct.FirstRow("SELECT v FROM t WHERE k > $k", null, ("$k", 5L)));
        Assert.Null(direct.Scalar("SELECT v FROM t WHERE k > $k", null, ("$k", 5L)));
    }
}
