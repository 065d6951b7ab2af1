using System.Globalization;
using Engine;
using Engine.Automation;
using Microsoft.Data.Sqlite;

namespace game.Net;

/// <summary>
/// Automation commands that read what reached the embedded stand-in server (its database), waiting for the
/// game's uploads to arrive:
/// <code>
/// expect-server-currency SOURCE TYPE AMOUNT   the currency changes of source SOURCE ("502") and type TYPE
///                                             ("1" cash, "2" coins) add up to AMOUNT (to the cent)
/// expect-server-event NAME                    the admin server received the analytics event NAME
/// </code>
/// Each waits up to <see cref="WaitSeconds"/> seconds of game time (uploads go every 10 s).
/// </summary>
public static class ServerScriptCommands
{
    public const float WaitSeconds = 15f;

    public static void Register(ScriptRunner runner)
    {
        runner.RegisterCommand("expect-server-currency", ExpectCurrency);
        runner.RegisterCommand("expect-server-event", ExpectEvent);
    }

    private static void ExpectCurrency(ScriptCall call)
    {
        var source = call.Arg(0);
        var type = call.Arg(1);
        if (!double.TryParse(call.Arg(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var amount))
            ScriptCall.Fail($"'{call.Arg(2)}' is not an amount");
        double total = 0;
        var arrived = WaitFor(call, () =>
        {
            total = Convert.ToDouble(Scalar("SELECT COALESCE(SUM(amount), 0) FROM currency_change WHERE client_type = $a AND type = $b",
                ("$a", source), ("$b", type)), CultureInfo.InvariantCulture);
            return Cents.Same(total, amount);
        });
        if (!arrived)
            ScriptCall.Fail($"the server's changes of source {source}, type {type} add up to {total.ToString(CultureInfo.InvariantCulture)}, expected {call.Arg(2)}");
    }

    private static void ExpectEvent(ScriptCall call)
    {
        var name = call.Arg(0);
        if (!WaitFor(call, () => Convert.ToInt64(Scalar("SELECT COUNT(*) FROM bi_event WHERE event_name = $a", ("$a", name)), CultureInfo.InvariantCulture) > 0))
            ScriptCall.Fail($"the admin server has no event '{name}'");
    }

    /// <summary>Steps the game until <paramref name="done"/> holds or the wait is over.</summary>
    private static bool WaitFor(ScriptCall call, Func<bool> done)
    {
        if (EmbeddedServer.Current == null) ScriptCall.Fail("no embedded server is running (the game was pointed at other servers)");
        var until = Time.time + WaitSeconds;
        while (true)
        {
            if (done()) return true;
            if (Time.time >= until) return false;
            // The database is read a few times a second, not every frame.
            var next = Time.time + 0.25f;
            while (Time.time < next) call.host.Step();
        }
    }

    private static object? Scalar(string sql, params (string name, object value)[] parameters)
    {
        var path = EmbeddedServer.Current!.DatabasePath;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }
}
