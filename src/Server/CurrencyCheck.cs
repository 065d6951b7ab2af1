using Microsoft.Data.Sqlite;
using Pairlink.Server.Wire;

namespace Pairlink.Server;

/// <summary>Holds an uploaded batch against the plausibility limits and the balances, in the transaction that
/// will store it: a credit above its source's limit, credits above the player's daily limit, and a debit that
/// would take a balance below zero are refused, each named by its index in "balance_list" so that the client
/// can set exactly those aside. A refused batch stores nothing.</summary>
static class CurrencyCheck
{
    /// <summary>Most reasons listed in one refusal; the client sets those aside and sends the rest again.</summary>
    public const int MaxReasons = 100;

    /// <summary>Checks the changes in order and returns the batch's credits (cash, coins) for the daily totals.</summary>
    public static (decimal Money, decimal Chips) Run(SqliteConnection c, SqliteTransaction tx, ServerState state, long userId,
        string country, long now, IReadOnlyList<GameApi.Change> changes)
    {
        var limits = state.Settings.CurrencyLimits;
        var (money, chips) = GameApi.Balance(c, tx, userId);
        var balance = new Dictionary<string, decimal> { ["1"] = CurrencyLimits.Cents(money), ["2"] = CurrencyLimits.Cents(chips) };
        var (dayMoney, dayChips) = DayTotals(c, tx, userId, state.Day(now));
        var day = new Dictionary<string, decimal> { ["1"] = dayMoney, ["2"] = dayChips };
        var credits = new Dictionary<string, decimal> { ["1"] = 0, ["2"] = 0 };
        var reasons = new List<string>();
        int code = 0;

        void Refuse(int refusal, string reason)
        {
            if (code == 0) code = refusal;
            reasons.Add(reason);
        }

        for (int i = 0; i < changes.Count; i++)
        {
            var ch = changes[i];
            decimal amount = CurrencyLimits.Cents(ch.Amount);
            string what = ch.Type == "1" ? "cash" : "coin";
            if (amount > 0)
            {
                var limit = limits.PerChangeLimit(ch.ClientType, ch.Type, country);
                decimal dayLimit = limits.PerDayLimit(ch.Type, country);
                if (limit is null)
                    Refuse(Codes.AboveSourceLimit, $"balance_list[{i}].client_type: source \"{ch.ClientType}\" pays no credits");
                else if (amount > limit)
                    Refuse(Codes.AboveSourceLimit,
                        $"balance_list[{i}].amount: {Text(amount)} is above the largest {what} credit {Text(limit.Value)} of source {ch.ClientType}");
                else if (day[ch.Type] + amount > dayLimit)
                    Refuse(Codes.AboveDailyLimit,
                        $"balance_list[{i}].amount: {Text(amount)} takes the day's {what} credits above {Text(dayLimit)}");
                else
                {
                    day[ch.Type] += amount;
                    credits[ch.Type] += amount;
                    balance[ch.Type] += amount;
                }
            }
            else if (balance[ch.Type] + amount < 0)
                Refuse(Codes.BelowZero,
                    $"balance_list[{i}].amount: {Text(amount)} takes the {what} balance {Text(balance[ch.Type])} below zero");
            else
                balance[ch.Type] += amount;
        }

        if (reasons.Count > 0)
        {
            state.Log($"currency upload of player {userId} refused ({reasons.Count} of {changes.Count} changes): {reasons[0]}");
            throw new ApiException(code, code switch
            {
                Codes.AboveSourceLimit => "change above its source's limit",
                Codes.AboveDailyLimit => "daily limit reached",
                _ => "balance would go below zero",
            }, [.. reasons.Take(MaxReasons)]);
        }
        return (credits["1"], credits["2"]);
    }

    static string Text(decimal d) => CurrencyLimits.Text(d);

    static (decimal Money, decimal Chips) DayTotals(SqliteConnection c, SqliteTransaction tx, long userId, string day)
    {
        using var cmd = c.Command("SELECT money, chips FROM daily_total WHERE user_id = $u AND day = $d", tx, ("$u", userId), ("$d", day));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (CurrencyLimits.Cents(r.GetDouble(0)), CurrencyLimits.Cents(r.GetDouble(1))) : (0, 0);
    }

    /// <summary>Adds a stored batch's credits to the player's totals of the day.</summary>
    public static void AddToDay(SqliteConnection c, SqliteTransaction tx, long userId, string day, (decimal Money, decimal Chips) credits)
    {
        if (credits is { Money: 0, Chips: 0 }) return;
        c.Exec("""
            INSERT INTO daily_total (user_id, day, money, chips) VALUES ($u, $d, $m, $c)
            ON CONFLICT (user_id, day) DO UPDATE SET money = money + excluded.money, chips = chips + excluded.chips
            """, tx, ("$u", userId), ("$d", day), ("$m", (double)credits.Money), ("$c", (double)credits.Chips));
    }
}
