using System.Text.Json.Nodes;
using static Server.Tests.TestServer;

namespace Server.Tests;

/// <summary>Text that looks like SQL or markup, and one player's session used with other players' data.</summary>
public class UntrustedInputTests
{
    public static TheoryData<string> HostileTexts => new(
    [
        "'; DROP TABLE account; --",
        "Robert'); DELETE FROM payinfo WHERE 1=1; --",
        "\" OR \"1\"=\"1",
        "0; UPDATE balance SET money = 1e9",
        "O'Brien \\ C:\\tmp %27 %s {0} $u @u ?1",      // quotes, escapes and parameter-like names
        "Zé Ñandú 李雷 🙂 مرحبا <b>&amp;</b>",
    ]);

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task Sql_like_and_unicode_text_is_stored_and_answered_as_text(string text)
    {
        await using var s = await StartAsync();

        // guest login: the device is found again by the same text
        (string, string)[] guest = [("bundle_id", text), ("udid", text), ("client_id", "7"), ("afid", text), ("version", "1"),
            ("device_info", new JsonObject { ["name"] = text, ["os"] = "Linux" }.ToJsonString()), ("timestamp", s.Clock.UnixNow.ToString())];
        var first = await s.PostRaw("api/user/guest", guest, "");
        AssertOk(first);
        var again = await s.PostRaw("api/user/guest", guest, "");
        Assert.Equal((long)first["data"]!["user_id"]!, (long)again["data"]!["user_id"]!);
        var account = s.Rows("SELECT udid, bundle_id, afid, device_info FROM account").Single();
        Assert.Equal(text, account["udid"]);
        Assert.Equal(text, account["bundle_id"]);
        Assert.Equal(text, account["afid"]);
        Assert.Equal(text, (string)JsonNode.Parse((string)account["device_info"]!)!["name"]!);
        string token = (string)again["data"]!["authorization"]!;

        // payout account: every text field comes back as sent
        string[] names = ["payee_account_no", "payee_name", "bank_code", "address", "payee_phone", "remark"];
        var info = await s.Post("api/payout/payinfo", token, [.. names.Select(n => (n, text))]);
        AssertOk(info);
        var record = Assert.Single(info["data"]!.AsArray())!;
        Assert.All(names, n => Assert.Equal(text, (string)record[n]!));
        Assert.All(names, n => Assert.Equal(text, s.Rows($"SELECT {n} FROM payinfo").Single()[n]));

        // ad report and analytics event
        AssertOk(await s.Post("api/sync/otherAd", token, ("type", "501"), ("network_id", text), ("revenue", "0.5"), ("ad_source", text)));
        var ad = s.Rows("SELECT network_id, ad_source FROM ad_revenue").Single();
        Assert.Equal([text, text], ad.Values);
        var ev = new JsonObject
        {
            ["event_type"] = "INTER", ["event_name"] = text, ["duration"] = 0, ["appsflyer_id"] = text,
            ["bundle_id"] = text, ["timestamp"] = 1, ["nonce"] = text,
        };
        AssertOk(await s.PostJson("api/event_record", ev.ToJsonString()));
        var stored = s.Rows("SELECT event_name, appsflyer_id, nonce FROM bi_event").Single();
        Assert.Equal([text, text, text], stored.Values);

        // a payout method that is not offered is refused by name, whatever it says
        var pay = await s.Post("api/payout/pay", token, ("cash_id", "1"), ("payinfo_id", ((long)record["id"]!).ToString()), ("method", text));
        AssertCode(1001, pay);

        // nothing beyond the rows written above; every table is still there
        Assert.Equal((1, 1, 1, 1), (s.Count("account"), s.Count("payinfo"), s.Count("ad_revenue"), s.Count("bi_event")));
        Assert.Equal(0, s.Count("payout_order") + s.Count("currency_change"));
        Assert.Equal(16, s.TableCount());
        Assert.Equal(0, (double)(await s.Post("api/user/info", token))["data"]!["balance"]!["money"]!);
    }

    [Fact]
    public async Task A_session_used_with_other_players_data_reaches_only_its_own_account()
    {
        await using var s = await StartAsync();
        var (ana, anaId) = await s.Login("ana");
        var (bo, _) = await s.Login("bo");
        var (cy, cyId) = await s.Login("cy");
        AssertOk(await s.Upload(ana, ("1", "501", 500)));
        AssertOk(await s.Upload(bo, ("1", "501", 200)));
        AssertOk(await s.Upload(cy, ("1", "501", 100)));
        long cyAccount = await s.AddPayInfo(cy, "cy@example.com", "Cy");
        AssertOk(await s.Post("api/payout/pay", cy, ("cash_id", "1"), ("payinfo_id", cyAccount.ToString()), ("method", "PayPal")));

        // Ana's session with Cy's payout account
        AssertCode(2004, await s.Post("api/payout/pay", ana, ("cash_id", "1"), ("payinfo_id", cyAccount.ToString()), ("method", "PayPal")));
        // Ana's session naming Cy's account id in the form: refused, not obeyed
        var named = await s.Post("api/sync/currency", ana, ("type", "1"), ("client_type", "501"), ("amount", "0"),
            ("balance_list", BalanceList(("1", "501", 1))), ("user_id", cyId.ToString()));
        AssertCode(1001, named);
        Assert.Contains(named["errors"]!.AsArray(), e => (string)e! == "user_id: unknown field");
        // Ana registers Cy's account number and name: a record of her own, Cy's stays as it was
        var info = await s.Post("api/payout/payinfo", ana, ("payee_account_no", "cy@example.com"), ("payee_name", "Cy"),
            ("bank_code", "999"), ("address", "elsewhere"), ("payee_phone", "1"), ("remark", "mine now"));
        AssertOk(info);
        long anasCopy = (long)Assert.Single(info["data"]!.AsArray())!["id"]!;
        Assert.NotEqual(cyAccount, anasCopy);
        var cysRecord = s.Rows($"SELECT user_id, bank_code, remark FROM payinfo WHERE id = {cyAccount}").Single();
        Assert.Equal([cyId, "123", "cy@example.comcashOut"], cysRecord.Values);
        // Ana's order list does not show Cy's order
        var list = await s.Post("api/payout/order/list", ana, ("page", "0"), ("limit", "50"));
        Assert.Equal(0, (int)list["data"]!["total"]!);
        // Ana's own upload moves only her balance
        AssertOk(await s.Upload(ana, ("1", "508", 5)));

        static double Money(JsonObject a) => (double)a["data"]!["balance"]!["money"]!;
        Assert.Equal(505, Money(await s.Post("api/user/info", ana)));
        Assert.Equal(200, Money(await s.Post("api/user/info", bo)));
        Assert.Equal(50, Money(await s.Post("api/user/info", cy)));
        Assert.Equal(1, s.Count("payout_order"));
        Assert.Equal(2, s.Count("currency_change", $"user_id = {anaId}"));
    }
}
