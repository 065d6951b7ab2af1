/*
 * Follows payouts through the player's API, from a credited balance and a registered account to an
 * order and its final state. Placing an order takes the price from the balance at once and uses up
 * one of the option's remaining payouts; a rejection later gives the price back. Tests place
 * orders with Pay, advance the server's clock and read the states back with Orders. Refusals are
 * told apart by their codes, and the tests check that a refused order leaves no row behind. Most
 * tests repeat over the shard counts that TestServer supplies.
 */
using System.Text.Json.Nodes;
using Pairlink.Server;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Payout accounts, orders, their settlement and the remaining payouts per option.</summary>
public class PayoutTests
{
    /// <summary>
    /// Returns the answer unchecked, so that a test can expect either success or a certain refusal
    /// code.
    /// </summary>
    static async Task<JsonObject> Pay(TestServer s, string token, int cashId, long payInfo, string method = "PayPal") =>
        await s.Post("api/payout/pay", token, ("cash_id", cashId.ToString()), ("payinfo_id", payInfo.ToString()), ("method", method));

    /// <summary>
    /// Checks that the answer is a success and unwraps the list, which sits in a data field inside
    /// the answer's data. The default page 0 gives the same orders as page 1.
    /// </summary>
    static async Task<JsonArray> Orders(TestServer s, string token, int page = 0, int limit = 50)
    {
        var a = await s.Post("api/payout/order/list", token, ("page", page.ToString()), ("limit", limit.ToString()));
        AssertOk(a);
        return a["data"]!["data"]!.AsArray();
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task An_order_is_pending_until_the_settlement_delay_has_passed_then_settled(int shards)
    {
        await using var s = await StartAsync(shards, o => o.SettleSeconds = 90);
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 120)));
        long payInfo = await s.AddPayInfo(token);

        // The method is sent in lower case and comes back in the order as "Amazon". The balance in
        // the answer already lacks the price: 120 - 50 = 70.
        var paid = await Pay(s, token, 1, payInfo, "amazon");
        AssertOk(paid);
        Assert.Equal(70, (double)paid["data"]!["balance"]!["money"]!);
        var order = paid["data"]!["order"]!;
        Assert.Equal(("Amazon", 50.0, 1), ((string)order["method"]!, (double)order["out_amount"]!, (int)order["status"]!));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", (string)order["created_at"]!);

        // At 89 of 90 seconds the order is still pending. One more second makes it due, so the
        // delay counts as passed at exactly 90.
        s.Clock.Advance(TimeSpan.FromSeconds(89));
        var listed = Assert.Single(await Orders(s, token));
        Assert.Equal(1, (int)listed!["status"]!);
        Assert.Equal((long)order["id"]!, (long)listed["id"]!);

        s.Clock.Advance(TimeSpan.FromSeconds(1));
        listed = Assert.Single(await Orders(s, token));
        Assert.Equal(3, (int)listed!["status"]!);
        Assert.NotNull(listed["settled_at"]);

        // the price went out of the balance as a cash-out change of its own
        var change = s.Rows("SELECT type, client_type, amount, order_id FROM currency_change WHERE order_id IS NOT NULL").Single();
        Assert.Equal(("1", "506", -50.0), ((string)change["type"]!, (string)change["client_type"]!, (double)change["amount"]!));
    }

    /// <summary>
    /// 107 is the rejected state, the one outcome here that refunds: 120 - 50 + 50 = 120. The
    /// others leave 70.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(107)]
    public async Task A_due_order_settles_to_the_configured_outcome(int outcome)
    {
        await using var s = await StartAsync(o => { o.SettleSeconds = 10; o.SettleStatus = outcome; });
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 120)));
        AssertOk(await Pay(s, token, 1, await s.AddPayInfo(token)));
        Assert.Equal(1, (int)Assert.Single(await Orders(s, token))!["status"]!);
        s.Clock.Advance(TimeSpan.FromSeconds(10));
        var listed = Assert.Single(await Orders(s, token))!;
        Assert.Equal(outcome, (int)listed["status"]!);
        Assert.NotNull(listed["settled_at"]);
        // a rejected order gives its price back; every other outcome keeps it
        Assert.Equal(outcome == PayoutOrders.Rejected ? 120.0 : 70.0, Money(s));
    }

    /// <summary>
    /// Reads the stored balance directly. Single throws unless there is exactly one balance row, so
    /// this helper only suits tests with one player.
    /// </summary>
    static double Money(TestServer s) => Convert.ToDouble(s.Rows("SELECT money FROM balance").Single()["money"]);

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task The_operator_sets_any_state_on_an_order_and_a_pending_one_is_not_settled_over_it(int shards)
    {
        await using var s = await StartAsync(shards, o => o.SettleSeconds = 10);
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 200)));
        long payInfo = await s.AddPayInfo(token);
        var first = (long)(await Pay(s, token, 1, payInfo))["data"]!["order"]!["id"]!;
        AssertOk(await Pay(s, token, 1, payInfo));

        // A null id picks the newest order, and the call returns the id of the order it changed.
        // Here that is the second order, not the first.
        Assert.NotEqual(first, await s.Server.SetOrderStatusAsync(null, PayoutOrders.Rejected));   // the newest
        Assert.Equal(150.0, Money(s));   // its price is back, once however often it is rejected
        // Null picks the same order again although it is already rejected. The balance stays at
        // 200 - 100 + 50 = 150, so the refund is tied to the change of state and not to the call.
        await s.Server.SetOrderStatusAsync(null, PayoutOrders.Rejected);
        Assert.Equal(150.0, Money(s));
        Assert.Equal(first, await s.Server.SetOrderStatusAsync(first, PayoutOrders.OnHold));
        // 30 seconds is well past the delay of 10, so the order on hold would be settled by now if
        // settlement treated it like an ordinary pending one.
        s.Clock.Advance(TimeSpan.FromSeconds(30));
        var orders = await Orders(s, token);
        // The newest order comes first: 107 is the rejected second order, 103 the first one on
        // hold.
        Assert.Equal([107, 103], orders.Select(o => (int)o!["status"]!));
        Assert.Null(orders[1]!["settled_at"]);   // on hold is still pending
        Assert.NotNull(orders[0]!["settled_at"]);

        // An unknown id gives null, while a status that is not an order state throws, even for an
        // order that exists.
        Assert.Null(await s.Server.SetOrderStatusAsync(999, PayoutOrders.Settled));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => s.Server.SetOrderStatusAsync(first, 6));
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Remaining_payouts_go_down_with_each_order_and_an_exhausted_option_is_refused(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        // This signs in as the same device as the Login call above, so these counts belong to the
        // player who orders below.
        var chances = (await s.GuestLogin("device-1"))["data"]!["payout_chance"]!["config_total_payouts_chance"]!;
        // The remaining payouts of options 1 to 6 for a player who has not ordered yet; the answer
        // keys them by the option's number as text.
        Assert.Equal([3, 2, 1, 1, 3, 1], Enumerable.Range(1, 6).Select(i => (int)chances[i.ToString()]!));
        AssertOk(await s.Upload(token, ("1", "501", 1000)));
        long payInfo = await s.AddPayInfo(token);

        var first = await Pay(s, token, 2, payInfo);
        Assert.Equal(1, (int)first["data"]!["payout_chance"]!["config_total_payouts_chance"]!["2"]!);
        var second = await Pay(s, token, 2, payInfo);
        Assert.Equal(0, (int)second["data"]!["payout_chance"]!["config_total_payouts_chance"]!["2"]!);
        // Option 2 starts with 2 payouts and both are used. The balance still covers a third at
        // 100 each, so 2002 is about the count and not about money.
        AssertCode(2002, await Pay(s, token, 2, payInfo));

        // the next login tells the same, and the refused order took nothing
        var login = await s.GuestLogin("device-1");
        Assert.Equal(0, (int)login["data"]!["payout_chance"]!["config_total_payouts_chance"]!["2"]!);
        Assert.Equal(3, (int)login["data"]!["payout_chance"]!["config_total_payouts_chance"]!["1"]!);
        Assert.Equal(2, s.Count("payout_order"));
        var info = await s.Post("api/user/info", (string)login["data"]!["authorization"]!);
        // Two orders of 100 were paid from 1000; the refused third one took nothing.
        Assert.Equal(800, (double)info["data"]!["balance"]!["money"]!);
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task A_coin_option_is_paid_from_coins_and_a_short_balance_is_refused(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        // The coins are 0.01 short of the price of 500000. The 1000 cash must not help to cover
        // it.
        AssertOk(await s.Upload(token, ("1", "501", 1000), ("2", "501", 499999.99)));
        long payInfo = await s.AddPayInfo(token);

        AssertCode(2003, await Pay(s, token, 5, payInfo));   // 500000 coins
        Assert.Equal(0, s.Count("payout_order"));
        // Brings the coins to exactly the price: a balance equal to the price is enough and ends
        // at 0, with the cash untouched.
        AssertOk(await s.Upload(token, ("2", "508", 0.01)));
        var paid = await Pay(s, token, 5, payInfo);
        AssertOk(paid);
        Assert.Equal((0.0, 1000.0), ((double)paid["data"]!["balance"]!["chips"]!, (double)paid["data"]!["balance"]!["money"]!));
        Assert.Equal("2", (string)paid["data"]!["order"]!["in_type"]!);
    }

    [Fact]
    public async Task A_cash_option_is_paid_from_cash_and_takes_no_coins()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 120), ("2", "508", 300)));
        long payInfo = await s.AddPayInfo(token);
        // The price must come out of the cash alone: 120 - 50 = 70, with the 300 coins unchanged.
        var paid = await Pay(s, token, 1, payInfo);   // 50 cash
        AssertOk(paid);
        Assert.Equal((300.0, 70.0), ((double)paid["data"]!["balance"]!["chips"]!, (double)paid["data"]!["balance"]!["money"]!));
        // Asks again, so that the balance told in the order's answer is also the one later
        // requests see.
        var info = await s.Post("api/user/info", token);
        Assert.Equal((300.0, 70.0), ((double)info["data"]!["balance"]!["chips"]!, (double)info["data"]!["balance"]!["money"]!));
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task Another_players_account_or_an_unknown_option_is_refused(int shards)
    {
        await using var s = await StartAsync(shards);
        var (ana, _) = await s.Login("ana");
        var (bo, _) = await s.Login("bo");
        // Enough cash for the option, so the refusals below cannot come from a short balance.
        AssertOk(await s.Upload(bo, ("1", "501", 1000)));
        long anasAccount = await s.AddPayInfo(ana);
        // An account of another player and an id that nobody registered get the same code, so the
        // answer does not reveal which accounts exist.
        AssertCode(2004, await Pay(s, bo, 1, anasAccount));
        AssertCode(2004, await Pay(s, bo, 1, anasAccount + 100));
        // The options run from 1 to 6. The player's own account is used here, so only the option
        // can be the reason for 2001.
        AssertCode(2001, await Pay(s, bo, 7, await s.AddPayInfo(bo)));
        Assert.Equal(0, s.Count("payout_order"));
    }

    [Fact]
    public async Task The_same_account_registered_twice_is_one_record_and_the_answer_lists_all_of_the_players()
    {
        await using var s = await StartAsync();
        var (token, _) = await s.Login();
        var (other, _) = await s.Login("other");
        // The same number and name give the first record's id again, while another name on the
        // same number makes a second record.
        long first = await s.AddPayInfo(token, "ana@example.com", "Ana");
        long again = await s.AddPayInfo(token, "ana@example.com", "Ana");
        long second = await s.AddPayInfo(token, "ana@example.com", "Ana Maria");
        await s.AddPayInfo(other, "x@example.com", "X");
        Assert.Equal(first, again);
        Assert.NotEqual(first, second);

        // Sends the first account once more with other details. The record keeps its id but takes
        // the new bank code, and the list holds both of this player's records and not the other
        // player's.
        var a = await s.Post("api/payout/payinfo", token, ("payee_account_no", "ana@example.com"), ("payee_name", "Ana"),
            ("bank_code", "999"), ("address", "street 1"), ("payee_phone", "555"), ("remark", "r"));
        var list = a["data"]!.AsArray();
        Assert.Equal([first, second], list.Select(r => (long)r!["id"]!));
        Assert.Equal("999", (string)list[0]!["bank_code"]!);
    }

    [Theory]
    [MemberData(nameof(Shards), MemberType = typeof(TestServer))]
    public async Task The_order_list_pages_newest_first(int shards)
    {
        await using var s = await StartAsync(shards);
        var (token, _) = await s.Login();
        AssertOk(await s.Upload(token, ("1", "501", 1000)));
        long payInfo = await s.AddPayInfo(token);
        var ids = new List<long>();
        // Three orders are also all that option 1 allows a player; a fourth would be refused and
        // have no order id to read.
        for (int i = 0; i < 3; i++) ids.Add((long)(await Pay(s, token, 1, payInfo))["data"]!["order"]!["id"]!);

        // With 2 orders to a page, the first page holds the two newest and the second the oldest.
        // The total counts all 3, not just those on the page.
        var a = await s.Post("api/payout/order/list", token, ("page", "1"), ("limit", "2"));
        Assert.Equal(3, (int)a["data"]!["total"]!);
        Assert.Equal([ids[2], ids[1]], a["data"]!["data"]!.AsArray().Select(r => (long)r!["id"]!));
        Assert.Equal([ids[0]], (await Orders(s, token, page: 2, limit: 2)).Select(r => (long)r!["id"]!));
        // Page 0 is answered like page 1.
        Assert.Equal([ids[2], ids[1]], (await Orders(s, token, page: 0, limit: 2)).Select(r => (long)r!["id"]!));
        var (other, _) = await s.Login("other");
        Assert.Empty(await Orders(s, other));
    }
}
