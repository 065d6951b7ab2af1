namespace Pairlink.Server.Store;

/// <summary>Stores an upload's changes in <c>currency_change</c> with one statement for up to
/// <see cref="RowsPerStatement"/> of them, instead of one statement a change.</summary>
static class ChangeRows
{
    public const int RowsPerStatement = 16;

    // statement text and parameter names by row count, made once: the writer keeps each text prepared
    static readonly string[] Sql = Enumerable.Range(0, RowsPerStatement + 1).Select(InsertOf).ToArray();
    static readonly string[] IdNames = Names(RowIds.Parameter), TypeNames = Names("$t"), SourceNames = Names("$ct"), AmountNames = Names("$a");

    static string[] Names(string prefix) =>
        Enumerable.Range(0, RowsPerStatement).Select(i => prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static string InsertOf(int rows) =>
        "INSERT INTO currency_change (id, user_id, upload_id, type, client_type, amount, created_at) VALUES " +
        string.Join(", ", Enumerable.Range(0, rows).Select(i => $"({RowIds.Parameter}{i}, $u, $up, $t{i}, $ct{i}, $a{i}, $now)"));

    public static void Insert(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long userId, long uploadId,
        long now, IReadOnlyList<GameApi.Change> changes)
    {
        for (int start = 0; start < changes.Count; start += RowsPerStatement)
        {
            int rows = Math.Min(RowsPerStatement, changes.Count - start);
            var ps = new (string, object?)[3 + 4 * rows];
            ps[0] = ("$u", userId);
            ps[1] = ("$up", uploadId);
            ps[2] = ("$now", now);
            for (int i = 0; i < rows; i++)
            {
                var ch = changes[start + i];
                ps[3 + 4 * i] = (TypeNames[i], ch.Type);
                ps[4 + 4 * i] = (SourceNames[i], ch.ClientType);
                ps[5 + 4 * i] = (AmountNames[i], ch.Amount);
                ps[6 + 4 * i] = (IdNames[i], RowIds.Next(c, tx, "currency_change"));
            }
            c.Exec(Sql[rows], tx, ps);
        }
    }
}
