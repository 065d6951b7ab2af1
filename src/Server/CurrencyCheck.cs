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

    /// <summary>A batch made ready for its check on the request's thread: its amounts in cents and what the limits
    /// say of each change before the player's totals are known (a source that pays no credits, a credit above its
    /// source's limit), so the writer only holds the batch against the totals.</summary>
    public sealed class Batch
    {
        public IReadOnlyList<GameApi.Change> Changes { get; }
        internal readonly decimal[] Cents;
        internal readonly (int Code, string Reason)?[] Refusals;
        /// <summary>The daily credit limits, cash and coins, in the account's unit.</summary>
        internal readonly decimal[] DayLimits;

        public Batch(CurrencyLimits limits, string country, IReadOnlyList<GameApi.Change> changes)
        {
            Changes = changes;
            Cents = new decimal[changes.Count];
            Refusals = new (int, string)?[changes.Count];
            DayLimits = [limits.PerDayLimit("1", country), limits.PerDayLimit("2", country)];
            for (int i = 0; i < changes.Count; i++)
            {
                var ch = changes[i];
                decimal amount = Cents[i] = CurrencyLimits.Cents(ch.Amount);
                if (amount <= 0) continue;
                var limit = limits.PerChangeLimit(ch.ClientType, ch.Type, country);
                if (limit is null)
                    Refusals[i] = (Codes.AboveSourceLimit, $"balance_list[{i}].client_type: source \"{ch.ClientType}\" pays no credits");
                else if (amount > limit)
                    Refusals[i] = (Codes.AboveSourceLimit,
                        $"balance_list[{i}].amount: {Text(amount)} is above the largest {What(ch)} credit {Text(limit.Value)} of source {ch.ClientType}");
            }
        }
    }

    static string What(GameApi.Change ch) => ch.Type == "1" ? "cash" : "coin";

    /// <summary>Index of a currency type in the check's pairs: cash ("1") 0, coins ("2") 1.</summary>
    static int Slot(GameApi.Change ch) => ch.Type == "1" ? 0 : 1;

    /// <summary>Checks the changes in order. A refusal is given, not thrown: a repeat of an upload stored before is
    /// answered with its first answer even where the same batch would now be refused.</summary>
    public static Verdict Run(DbConnection c, DbTransaction tx, long userId, string day, Batch batch)
    {
        var changes = batch.Changes;
        var totals = RunningTotals.Read(c, tx, userId, day);
        var (money, chips) = GameApi.Shown(totals.Money, totals.Chips);
        Span<decimal> balance = [CurrencyLimits.Cents(money), CurrencyLimits.Cents(chips)];
        Span<decimal> dayCredits = [CurrencyLimits.Cents(totals.DayMoney), CurrencyLimits.Cents(totals.DayChips)];
        Span<decimal> credits = [0, 0];
        List<string>? reasons = null;
        List<(int Index, string Reason)>? refused = null;
        int code = 0;

        for (int i = 0; i < changes.Count; i++)
        {
            var ch = changes[i];
            int t = Slot(ch);
            decimal amount = batch.Cents[i];
            (int Code, string Reason)? refusal = batch.Refusals[i];
            if (refusal is null && amount > 0)
            {
                if (dayCredits[t] + amount > batch.DayLimits[t])
                    refusal = (Codes.AboveDailyLimit,
                        $"balance_list[{i}].amount: {Text(amount)} takes the day's {What(ch)} credits above {Text(batch.DayLimits[t])}");
                else
                {
                    dayCredits[t] += amount;
                    credits[t] += amount;
                    balance[t] += amount;
                }
            }
            else if (refusal is null)
            {
                if (balance[t] + amount < 0)
                    refusal = (Codes.BelowZero,
                        $"balance_list[{i}].amount: {Text(amount)} takes the {What(ch)} balance {Text(balance[t])} below zero");
                else
                    balance[t] += amount;
            }
            if (refusal is { } r)
            {
                if (code == 0) code = r.Code;
                (reasons ??= []).Add(r.Reason);
                (refused ??= []).Add((i, r.Reason));
            }
        }

        if (reasons is not null)
            return new Verdict(totals, default, new RefusedUploadException(new ApiException(code, code switch
            {
                Codes.AboveSourceLimit => "change above its source's limit",
                Codes.AboveDailyLimit => "daily limit reached",
                _ => "balance would go below zero",
            }, [.. reasons.Take(MaxReasons)]), refused!,
                $"currency upload of player {userId} refused ({reasons.Count} of {changes.Count} changes): {reasons[0]}"));
        return new Verdict(totals, (credits[0], credits[1]), null);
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
