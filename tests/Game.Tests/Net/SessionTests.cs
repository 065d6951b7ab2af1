/*
 * Checks what App does with login answers, option lists, currency changes and ad revenue: the
 * session fields it fills, the texts it stores and the requests it sends next. Many tests hand a
 * parsed answer straight to an App method, while others go through the handler and the fake
 * transport. Requests are read after Settle, but messages and lists can be checked as soon as the
 * App method returns. For option lists, CashOutRows has to run before OptionList, because an
 * option without a config row is not offered.
 */
using System.Text;
using System.Text.Json.Nodes;
using game;
using game.Net;
using game.managers;

namespace Game.Tests;

public class SessionTests : IDisposable
{
    private readonly NetWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Country ID has the multiplier 15000 in NetWorld's Global config. The payout chances hold a
    /// positive count, a zero and no entry for option 9.
    /// </summary>
    private const string LoginOk = """
        {"code":0,"message":"ok","errors":[],"data":{"user_id":77,"authorization":"SECRET-TOKEN-9","country":"ID","country_code":62,
         "login_days":3,"user_create_timestamp":1700000001,"payout_chance":{"config_total_payouts_chance":{"1":2,"2":0,"5":1}}}}
        """;

    [Fact]
    public void TheLoginAnswerFillsTheSessionAndTheTokenNeverReachesTheLog()
    {
        w.App.OnGameLogin(JsonNode.Parse(LoginOk));
        w.Settle();
        var app = w.App;
        Assert.Equal((77, "SECRET-TOKEN-9", "ID", 62, 3, 1700000001L), (app.userData.id, app.authorization, app.country, app.country_code, app.login_days, app.user_create_timestamp));
        Assert.Equal(15000, app.multiple);
        Assert.Equal(2, app.GetPlayerItemCount(1));
        // An option missing from the chances counts as 0 payouts.
        Assert.Equal(0, app.GetPlayerItemCount(9));
        Assert.Equal(["OnGetServerData"], w.messages);
        Assert.Single(w.transport.To("api/user/info"));
        Assert.Single(w.transport.To("api/configs"));
        // The follow-up request already carries the new token, so the token has to be stored
        // before that request is built.
        Assert.Equal("SECRET-TOKEN-9", w.transport.To("api/user/info").Single().Header("Authorization"));

        // A login sent through the handler writes the received-answer line for the login path. The
        // check that this line exists keeps the check for the missing token from passing merely
        // because nothing was logged.
        w.transport.reply = _ => LoginOk;
        app.handler.GameLogin(app.OnGameLogin);
        w.Settle();
        Assert.Contains(w.fx.Lines, l => l.Contains("api/user/guest >> 收到服务器数据"));
        Assert.DoesNotContain(w.fx.Lines, l => l.Contains("SECRET-TOKEN-9"));
    }

    // Wherever the token sits in an answer, the log line leaves it out (any case of the member name), keeps
    // the rest, and the caller still gets the whole answer.
    [Theory]
    [InlineData("""{"code":0,"data":{"user":{"authorization":"TOKEN-77","name":"keep-me"}}}""")]
    [InlineData("""{"code":0,"data":[{"name":"keep-me"},{"Authorization":"TOKEN-77"}]}""")]
    [InlineData("""{"code":0,"data":{"list":[[{"AUTHORIZATION":"TOKEN-77","name":"keep-me"}]]}}""")]
    public void ASessionTokenAnywhereInALoggedAnswerIsLeftOutOfTheLog(string answer)
    {
        w.transport.reply = _ => answer;
        JsonNode? got = null;
        w.App.handler.GetInfo(a => got = a);
        w.Settle();
        // Only the log text is cut: the callback's node must still hold the token, or a login
        // could not store it.
        Assert.Contains("TOKEN-77", got!.ToJsonString());
        var logged = Assert.Single(w.fx.Lines, l => l.Contains("收到服务器数据"));
        Assert.Contains("keep-me", logged);
        Assert.DoesNotContain("TOKEN-77", logged);
        Assert.DoesNotContain(w.fx.Lines, l => l.Contains("TOKEN-77"));
    }

    /// <summary>
    /// The first answer has no data member and still counts as a login. DE has no game.country row
    /// in NetWorld's config, so country and multiplier fall back to US and 1, while BR has a row
    /// with 5.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"message":"ok","errors":[]}""", "US", 1)]
    [InlineData("""{"code":0,"data":{"country":"DE"}}""", "US", 1)]
    [InlineData("""{"code":0,"data":{"country":"BR"}}""", "BR", 5)]
    public void CountryAndMultiplierFollowTheAnswerWithUnsupportedCountriesFallingBackToUS(string answer, string country, double multiple)
    {
        w.App.OnGameLogin(JsonNode.Parse(answer));
        Assert.Equal((country, multiple), (w.App.country, w.App.multiple));
        // The message is raised inside OnGameLogin itself, before Settle delivers any answer.
        Assert.Equal(["OnGetServerData"], w.messages);
        w.Settle();
        Assert.Single(w.transport.To("api/configs"));
    }

    /// <summary>
    /// An error code stops the login and logs the text from errors. An explicit null data stops it
    /// too, but without that log line, unlike a missing data member, which is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1004,"message":"bad","errors":["token unknown"]}""", true)]
    [InlineData("""{"code":0,"data":null}""", false)]
    public void AFailedLoginOrANullDataStopsEverything(string answer, bool logsError)
    {
        w.App.OnGameLogin(JsonNode.Parse(answer));
        w.Settle();
        Assert.Empty(w.messages);
        // No follow-up request may go out, since there is no session for it to use.
        Assert.Empty(w.transport.sent);
        Assert.Equal(logsError, w.fx.Lines.Any(l => l.EndsWith("---------错误信息--------->token unknown")));
    }

    /// <summary>The player's payout chances (option id → payouts left), then the option list answer with these options.</summary>
    private void OptionList(string chances, params string[] options)
    {
        w.App.playerConfigData = JsonNode.Parse(chances)!.AsObject();
        // With three dollar signs only triple braces are filled in, so the single and double
        // braces of the JSON stay as text.
        w.App.GetDrawListData(JsonNode.Parse($$$"""{"code":0,"data":{"cash":[{{{string.Join(",", options)}}}]}}"""));
    }

    /// <summary>A cash-out config row for each option: an option without one is not offered.</summary>
    private void CashOutRows(params int[] options)
    {
        // The id also serves as cid, and rank and conditions are the same in every row, so the
        // options differ only by id.
        w.fx.WriteConfig("CashOut", "[" + string.Join(",", options.Select(id =>
            $$"""{"id":{{id}},"cid":{{id}},"rank":1,"type1":"1","condition1":"5","type2":"1","condition2":"5"}""")) + "]");
        // NetWorld loaded the directory before this file was written, so it is loaded again to
        // take in the new rows.
        ConfigManager.Ins.LoadDirConfig("Config/Game/", null);
    }

    [Fact]
    public void TheOptionListSkipsOptionsWithNoAmountOrNoPayoutChance()
    {
        CashOutRows(1, 5);
        // Option 2 has 0 payouts left, option 3 has the amount 0 and option 4 has no entry in the
        // chances. That leaves option 1 under in_type "1" and option 5 under "2".
        OptionList("""{"1":2,"2":0,"3":1,"5":1}""",
            """{"id":1,"amount":50,"in_type":"1","in_amount":50,"out_amount":50,"method":"PayPal,Amazon"}""",
            """{"id":2,"amount":100,"in_type":"1","in_amount":100,"out_amount":100,"method":"PayPal"}""",
            """{"id":3,"amount":0,"in_type":"1","in_amount":1,"out_amount":1,"method":"PayPal"}""",
            """{"id":4,"amount":10,"in_type":"2","in_amount":9,"out_amount":1,"method":"PayPal"}""",
            """{"id":5,"amount":20,"in_type":"2","in_amount":9000,"out_amount":2,"method":"Amazon"}""");
        var list = w.App.cashoutList!;
        Assert.Equal(["1", "2"], list.Keys);
        Assert.Equal([1], list["1"]!.AsArray().Select(o => (int)o!["id"]!));
        Assert.Equal([5], list["2"]!.AsArray().Select(o => (int)o!["id"]!));
        // cashList holds the same options as typed objects, grouped by in_type like the JSON in
        // cashoutList.
        Assert.Equal([(1, "1", "PayPal,Amazon"), (5, "2", "Amazon")], w.App.cashList.Values.SelectMany(l => l).Select(c => (c.id, c.in_type, c.method)));
        // The stored text must be longer than an empty object or array would be.
        Assert.True(w.fx.Cache.GetString(App.PlayerDrawListKey, "").Length > 10);
    }

    [Fact]
    public void TheOptionListAndItsNewTasksAreOnDiskWhenTheAnswerIsHandled()
    {
        CashOutRows(1, 2);
        OptionList("""{"1":1,"2":1}""",
            """{"id":1,"amount":50,"in_type":"1","in_amount":50,"out_amount":50,"method":"PayPal"}""",
            """{"id":2,"amount":100,"in_type":"1","in_amount":100,"out_amount":100,"method":"PayPal"}""");
        // Option 2 now has a task in the user data, so the stored user data has to include this
        // change too.
        Assert.NotNull(w.App.userData.GetTask(2));
        // A second store opened on the same file sees only what was written to disk. No frame runs
        // in between, so GetDrawListData itself must have saved both keys before it returned.
        var onDisk = new Engine.Storage.PreferenceStore(w.fx.PrefsFile);
        foreach (var key in new[] { App.PlayerDrawListKey, BaseData.DataKey })
            Assert.Equal(Engine.Storage.Prefs.GetString(key), onDisk.GetString(key));
    }

    [Fact]
    public void OptionsSharingAPaymentTypeAreAllKeptInTheirOrder()
    {
        CashOutRows(1, 2, 3, 5, 6);
        // The two types alternate in the answer as 1, 5, 2, 6, 3. Grouping must give 1, 2, 3 and
        // 5, 6, with no option replacing an earlier one of its type.
        OptionList("""{"1":1,"2":1,"3":1,"5":1,"6":1}""",
            """{"id":1,"amount":50,"in_type":"1","in_amount":50,"out_amount":50,"method":"PayPal"}""",
            """{"id":5,"amount":5,"in_type":"2","in_amount":500000,"out_amount":5,"method":"PayPal"}""",
            """{"id":2,"amount":100,"in_type":"1","in_amount":100,"out_amount":100,"method":"PayPal"}""",
            """{"id":6,"amount":20,"in_type":"2","in_amount":2000000,"out_amount":20,"method":"PayPal"}""",
            """{"id":3,"amount":200,"in_type":"1","in_amount":200,"out_amount":200,"method":"PayPal"}""");
        Assert.Equal([1, 2, 3], w.App.cashoutList!["1"]!.AsArray().Select(o => (int)o!["id"]!));
        Assert.Equal([5, 6], w.App.cashoutList!["2"]!.AsArray().Select(o => (int)o!["id"]!));
        Assert.Equal([1, 2, 3], w.App.cashList["1"].Select(c => c.id));
        Assert.Equal([5, 6], w.App.cashList["2"].Select(c => c.id));
    }

    [Fact]
    public void AnOptionListWithoutCashIsAnErrorAndKeepsTheOldList()
    {
        // The list starts with one entry, so a kept list can be told from one that was cleared or
        // replaced by an empty one.
        w.App._cashoutList = new Dictionary<string, JsonNode?> { ["1"] = new JsonArray() };
        w.App.GetDrawListData(JsonNode.Parse("""{"code":0,"data":{}}"""));
        Assert.Single(w.App.cashoutList!);
        Assert.Contains(w.fx.Lines, l => l.EndsWith("----获取提现配置错误!------"));
    }

    /// <summary>
    /// Queues changes of both types, with a fraction and a negative amount, to show that one batch
    /// can mix them. The first change matters most: its type and source are repeated in the
    /// upload's own form fields.
    /// </summary>
    private void Queue3()
    {
        w.App.SaveCurrencyData("2", "508", 15);
        w.App.SaveCurrencyData("1", "501", 0.25);
        w.App.SaveCurrencyData("2", "502", -3);
    }

    [Fact]
    public void TheQueueUploadsAsOneBatchAndTheStoreKeepsOnlyNewerChanges()
    {
        w.App.authorization = "t";
        Queue3();
        w.App.UpLoadData();
        // The queue is emptied when the batch is taken, before any answer, so a change saved from
        // here on belongs to the next batch.
        Assert.Empty(w.App.countryDataList!);
        w.App.SaveCurrencyData("1", "503", 1);
        w.Settle();
        var r = w.transport.To("api/sync/currency").Single();
        // The outer type and client_type come from the first change and the outer amount is 0. The
        // real amounts travel in balance_list as base64 of a JSON array.
        Assert.Equal(("2", "508", "0"), (FakeTransport.Field(r, "type"), FakeTransport.Field(r, "client_type"), FakeTransport.Field(r, "amount")));
        var batch = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(FakeTransport.Field(r, "balance_list"))))!.AsArray();
        Assert.Equal([("2", "508", 15.0), ("1", "501", 0.25), ("2", "502", -3.0)],
            batch.Select(c => ((string)c!["type"]!, (string)c["client_type"]!, (double)c["amount"]!)));
        Assert.Equal("""[{"type":"1","client_type":"503","amount":1}]""", w.fx.Cache.GetString(App.PoolDataKey, ""));

        // The first call takes the one remaining change and the second finds nothing it may send,
        // so the total rises from one request to two, not three.
        w.App.UpLoadData();
        w.App.UpLoadData();
        w.Settle();
        Assert.Equal(2, w.transport.To("api/sync/currency").Count);
        Assert.Equal("[]", w.fx.Cache.GetString(App.PoolDataKey, ""));
    }

    [Fact]
    public void AnEmptyQueueSendsNothingOnTheTimer()
    {
        // With nothing queued, 21 seconds of game time must pass without even an empty batch being
        // sent.
        w.fx.Run(21f);
        Assert.Empty(w.transport.sent);
    }

    /// <summary>
    /// The lower edge belongs to the band, so 40 is in 40-70, and a negative balance lands in the
    /// top band. With multiplier 5 the money is divided first: 250 / 5 = 50 and 450 / 5 = 90.
    /// 199.99 / 5 = 39.998 still gives 40-70, because rounding lifts it to the edge.
    /// </summary>
    [Theory]
    [InlineData(39.999, 1, "0-40")]
    [InlineData(40, 1, "40-70")]
    [InlineData(69.99, 1, "40-70")]
    [InlineData(70, 1, "70-90")]
    [InlineData(89.99, 1, "70-90")]
    [InlineData(90, 1, ">90")]
    [InlineData(-1, 1, ">90")]
    [InlineData(199.5, 5, "0-40")]
    [InlineData(250, 5, "40-70")]
    [InlineData(450, 5, ">90")]
    [InlineData(199.99, 5, "40-70")]
    public void BalanceBands(double money, double multiple, string band)
    {
        w.App.userData.money = money;
        w.App.multiple = multiple;
        // Rows with multiplier 1 test the static GetBalance, which does not round. The others test
        // GetRealBalance, which applies the multiplier and rounds.
        Assert.Equal(band, multiple == 1 ? App.GetBalance(money) : w.App.GetRealBalance());
    }

    [Fact]
    public void NotANumberIsTheTopBandAndTheRealBalanceIsRoundedFirst()
    {
        // NaN fails every comparison, so no band with limits can match it.
        Assert.Equal(">90", App.GetBalance(double.NaN));
        w.App.userData.money = 39.999;
        // The same 39.999 is 0-40 in GetBalance above. Here it is rounded to 40 before the band is
        // chosen.
        Assert.Equal("40-70", w.App.GetRealBalance());
    }

    /// <summary>
    /// Kind "2" is reported as 2001. The unknown kind "7" gets the same code as kind "1".
    /// </summary>
    [Theory]
    [InlineData("1", "501")]
    [InlineData("2", "2001")]
    [InlineData("7", "501")]
    public void AdRevenueCountsTheAdAndReportsItsKind(string kind, string code)
    {
        w.App.MAXADComplete("unit-x", new AdInfo { Revenue = 0.000015, NetworkName = "DeskAds" }, kind);
        w.Settle();
        Assert.Equal(1, w.App.userData.adTotal);
        var r = w.transport.To("api/sync/otherAd").Single();
        Assert.Equal((code, "unit-x", "DeskAds"), (FakeTransport.Field(r, "type"), FakeTransport.Field(r, "network_id"), FakeTransport.Field(r, "ad_source")));
    }
}
