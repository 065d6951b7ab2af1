using System.Globalization;
using Engine.Automation;
using game.Net;

namespace game;

/// <summary>
/// Script commands of the cash-out flow:
/// <code>
/// server-order STATUS [ORDER]   the operator sets the embedded server's order ORDER (the newest when left out)
///                               to STATUS: 1 pending, 2 paying, 103 on hold, 3 paid, 4 failed, 5 returned,
///                               107 rejected
/// </code>
/// </summary>
public static class CashOutScriptCommands
{
    public static void Register(ScriptRunner runner) => runner.RegisterCommand("server-order", ServerOrder);

    private static void ServerOrder(ScriptCall call)
    {
        if (!int.TryParse(call.Arg(0), NumberStyles.Integer, CultureInfo.InvariantCulture, out var status))
            ScriptCall.Fail($"'{call.Arg(0)}' is not an order state");
        long? order = null;
        if (call.args.Count > 1)
        {
            if (!long.TryParse(call.Arg(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) ScriptCall.Fail($"'{call.Arg(1)}' is not an order id");
            order = id;
        }
        var server = EmbeddedServer.Current;
        if (server == null) ScriptCall.Fail("no embedded server runs (the game was pointed at another server)");
        long? changed;
        try
        {
            changed = server!.SetOrderStatusAsync(order, status).GetAwaiter().GetResult();
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new ScriptFailure(e.Message);
        }
        if (changed == null) ScriptCall.Fail(order == null ? "the server holds no order" : $"the server has no order {order}");
        MDebug.Log($"operator: order {changed} set to state {status}");
        call.host.Step();
    }
}
