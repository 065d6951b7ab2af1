using System.Data.Common;
using Pairlink.Server.Wire;

namespace Pairlink.Server;

/// <summary>Holds an uploaded batch against the plausibility limits and the balances, in the transaction that
/// will store it: a credit above its source's limit, credits above the player's daily limit, and a debit that
/// would take a balance below zero are refused, each named by its index in "balance_list" so that the client
/// can set exactly those aside. A refused batch stores nothing. The check runs no statement of its own beyond
/// reading the player's totals (which the SQLite writer keeps in memory), so the writer can run it before it
/// stores anything of the batch.</summary>
static class CurrencyCheck
{
    /// <summary>Most reasons listed in one refusal; the client sets those aside and sends the rest again.</summary>
    public const int MaxReasons = 100;

    /// <summary>The outcome of a check: the player's totals it was made against and the batch's credits (cash, coins)
    /// for the daily totals, or the refusal to answer with.</summary>
    public readonly record struct Verdict(PlayerTotals Totals, (decimal Money, decimal Chips) Credits, RefusedUploadException? Refusal);

    /// <summary>Checks the changes in order. A refusal is given, not thrown: a repeat of an upload stored before is
    /// answered with its first answer even where the same batch would now be refused.</summary>
    public static Verdict Run(DbConnection c, DbTransaction tx, ServerState state, long userId,
        string country, long now, IReadOnlyList<GameApi.Change> changes)
    {
        var limits = state.Settings.CurrencyLimits;
        var totals = RunningTotals.Read(c, tx, userId, state.Day(now));
        var (money, chips) = GameApi.Shown(totals.Money, totals.Chips);
        var balance = new Dictionary<string, decimal> { ["1"] = CurrencyLimits.Cents(money), ["2"] = CurrencyLimits.Cents(chips) };
        var day = new Dictionary<string, decimal>
        {
            ["1"] = CurrencyLimits.Cents(totals.DayMoney), ["2"] = CurrencyLimits.Cents(totals.DayChips),
        };
        var credits = new Dictionary<string, decimal> { ["1"] = 0, ["2"] = 0 };
        var reasons = new List<string>();
        var refused = new List<(int Index, string Reason)>();
        int code = 0;
        int i;

        void Refuse(int refusal, string reason)
        {
            if (code == 0) code = refusal;
            reasons.Add(reason);
            refused.Add((i, reason));
        }

        for (i = 0; i < changes.Count; i++)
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
            return new Verdict(totals, default, new RefusedUploadException(new ApiException(code, code switch
            {
                Codes.AboveSourceLimit => "change above its source's limit",
                Codes.AboveDailyLimit => "daily limit reached",
                _ => "balance would go below zero",
            }, [.. reasons.Take(MaxReasons)]), refused,
                $"currency upload of player {userId} refused ({reasons.Count} of {changes.Count} changes): {reasons[0]}"));
        return new Verdict(totals, (credits["1"], credits["2"]), null);
    }

    static string Text(decimal d) => CurrencyLimits.Text(d);

    /// <summary>Adds a stored batch's credits to the player's totals of the day.</summary>
    public static void AddToDay(DbConnection c, DbTransaction tx, long userId, string day, (decimal Money, decimal Chips) credits)
    {
        if (credits is { Money: 0, Chips: 0 }) return;
        RunningTotals.AddToDay(c, tx, userId, day, (double)credits.Money, (double)credits.Chips);
    }
}

/// <summary>An upload refused by <see cref="CurrencyCheck"/>: the answer for the client and the changes (by index in
/// the batch) that it will set aside.</summary>
sealed class RefusedUploadException(ApiException answer, IReadOnlyList<(int Index, string Reason)> changes, string logLine)
    : Exception(answer.Message)
{
    /// <summary>The server log's line for the refusal, written when it is answered.</summary>
    public string LogLine { get; } = logLine;
    public ApiException Answer { get; } = answer;
    public IReadOnlyList<(int Index, string Reason)> Changes { get; } = changes;
}
