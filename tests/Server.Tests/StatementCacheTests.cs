/*
 * Checks which DbCommand object c.Command returns for a text, with StatementCache attached to the
 * connection, detached again, or not attached at all. xUnit builds a new instance for each test,
 * so both start with a fresh two-row table and no cache.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Pairlink.Server.Store;

namespace Server.Tests;

public class StatementCacheTests : IDisposable
{
    /// <summary>
    /// An in-memory database lasts only while its connection is open, so setup and test must share
    /// this one.
    /// </summary>
    readonly SqliteConnection c = new("Data Source=:memory:");

    public StatementCacheTests()
    {
        c.Open();
        c.Exec("CREATE TABLE t (k INTEGER PRIMARY KEY, v TEXT)", null);
        c.Exec("INSERT INTO t VALUES (1, 'one'), (2, 'two')", null);
    }

    public void Dispose() => c.Dispose();

    const string ByKey = "SELECT v FROM t WHERE k = $k";

    [Fact]
    public void AKeptCommandIsReusedWithFreshParametersAndOneStillReadingIsNotHandedOutAgain()
    {
        StatementCache.Attach(c);

        DbCommand first;
        // Disposing an attached connection's command gives it back for reuse, which the reference
        // comparison below proves; reading 'two' shows that the old $k is gone.
        using (first = c.Command(ByKey, null, ("$k", 1L))) Assert.Equal("one", first.ExecuteScalar());
        using (var again = c.Command(ByKey, null, ("$k", 2L)))
        {
            Assert.Same(first, again);
            Assert.Equal("two", again.ExecuteScalar());
        }

        // The same text while its command still has a reader open: a separate command answers.
        using var outer = c.Command("SELECT k FROM t ORDER BY k", null);
        using var rows = outer.ExecuteReader();
        var seen = new List<string>();
        while (rows.Read())
            using (var inner = c.Command("SELECT k FROM t ORDER BY k", null))
                seen.Add($"{rows.GetInt64(0)}:{inner.ExecuteScalar()}");
        // The outer reader moves from 1 to 2 while each inner command starts afresh at 1.
        Assert.Equal(["1:1", "2:1"], seen);

        StatementCache.Detach(c);
        using var after = c.Command(ByKey, null, ("$k", 1L));
        Assert.NotSame(first, after);
        Assert.Equal("one", after.ExecuteScalar());
    }

    [Fact]
    public void AConnectionNotAttachedMakesANewCommandEachTime()
    {
        DbCommand first;
        using (first = c.Command(ByKey, null, ("$k", 1L))) first.ExecuteScalar();
        using var second = c.Command(ByKey, null, ("$k", 1L));
        Assert.NotSame(first, second);
    }
}
