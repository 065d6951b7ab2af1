/*
 * Drives the real cash-out view and its payout pop-up against a fake transport whose answers each
 * test can change. The constructor loads two cash options, sets the balance, opens the view and
 * then forgets the requests made so far, so Paths lists only what the test itself caused. A
 * typical test changes an answer, fills the form through OpenPopUp, confirms, and calls Settle to
 * let the chain of upload, account lookup and order run out. It then checks the requests, the
 * balance, the toast and the state of the pop-up.
 */
using System.Text.Json.Nodes;
using game;
using game.managers;
using game.Net;
using Game.Tests.Screens;

namespace Game.Tests.CashOut;

/// <summary>The cash-out screen on the shipped templates: its tabs and the payout pop-up's order, with the
/// server's answers chosen by the test.</summary>
public class CashOutScreenTests : IDisposable
{
    private const string Account = "ana@example.com";
    private readonly ScreenWorld w = new();
    /// <summary>
    /// Keyed by the end of the request's path. The account list holds two entries and the typed
    /// account is the second, so an order that simply took the first would send id 3 instead of 7.
    /// </summary>
    private readonly Dictionary<string, string?> answers = new()
    {
        ["api/sync/currency"] = """{"code":0,"message":"ok","errors":[],"data":{}}""",
        ["api/payout/payinfo"] = """{"code":0,"message":"ok","errors":[],"data":[{"id":3,"payee_account_no":"x@y.z","payee_name":"Ana Lima"},{"id":7,"payee_account_no":"ana@example.com","payee_name":"Ana Lima"}]}""",
        ["api/payout/pay"] = """{"code":0,"message":"ok","errors":[],"data":{"balance":{"money":"12.5","chips":"0"}}}""",
    };
    private readonly CashOutView view;

    public CashOutScreenTests()
    {
        // The dictionary is read at each request, so a test may replace an answer after the view
        // is open. A path without an entry gets a plain success with empty data.
        w.Transport.reply = r => answers.FirstOrDefault(a => r.url.EndsWith("/" + a.Key, StringComparison.Ordinal)).Value
                                 ?? """{"code":0,"message":"ok","errors":[],"data":{}}""";
        w.App.playerConfigData = JsonNode.Parse("""{"1":3,"2":3}""")!.AsObject();
        w.App.GetDrawListData(JsonNode.Parse("""
            {"code":0,"data":{"cash":[
              {"id":1,"amount":50,"in_type":"1","in_amount":50,"out_amount":50,"method":"PayPal,Amazon"},
              {"id":2,"amount":100,"in_type":"1","in_amount":100,"out_amount":100,"method":"PayPal,Amazon"}]}}
            """));
        // Enough for the option of 50 but not for the one of 100. Paying 50 leaves 12.5, which is
        // the balance the default order answer reports.
        w.User.money = 62.5;
        view = Views.Open<CashOutView>()!;
        w.Host.Step();
        Settle();
        // Opening the view may send requests of its own, and these must not show up in Paths.
        w.Transport.sent.Clear();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Answers come back on other threads and are handled on the main thread during Step, so each
    /// round sleeps briefly and then steps. It ends early once no main-thread work is pending and
    /// no request is in use. After 100 rounds it returns without an error, and the test's own
    /// assertions then show what is unfinished.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 100; i++)
        {
            Thread.Sleep(2);
            w.Host.Step();
            if (w.Host.Runtime.MainThread.Pending == 0 && Single<HttpManager>.Ins.httpList.All(h => !h.isUse)) return;
        }
    }

    /// <summary>
    /// Cuts the host off and keeps everything from "api/" on, in the order sent. A url without that
    /// part would throw.
    /// </summary>
    private List<string> Paths => w.Transport.sent.Select(r => r.url[(r.url.IndexOf("api/", StringComparison.Ordinal))..]).ToList();

    /// <summary>
    /// Opens the pop-up on the first cash option with a form that passes the checks. Tests that
    /// need a refusal spoil one field afterwards.
    /// </summary>
    private PopCashOutView OpenPopUp()
    {
        var data = w.App.GetItemlist("1")![0];
        var pop = view.popCashOut!;
        pop.SetData(data, w.User.GetTask(data.id)!);
        pop.userName!.text = "Ana Lima";
        pop.account!.text = Account;
        pop.okAccount!.text = Account;
        return pop;
    }

    [Fact]
    public void ATabWithoutOptionsShowsNoRows()
    {
        var content = view.conterView!.content!;
        // Both options are of type 1, so the first tab shows two rows and the redeem tab none.
        // Rows are counted by activeSelf because hidden ones may stay among the children.
        Assert.Equal(2, content.Children.Count(c => c.activeSelf));
        view.topView!.Select(CashOutView.RedeemTab);
        Assert.DoesNotContain(content.Children, c => c.activeSelf);
        Assert.True(w.Find(w.Prefab.Game_CashOut, "Bg/Top/RedeemBtn/Select").activeSelf);
    }

    [Theory]
    [InlineData(0, "Step1", 1)]   // a new task shows step 1 and counts as ready
    [InlineData(2, "Step2", 2)]
    [InlineData(4, "Step4", 4)]
    [InlineData(9, null, 9)]      // a status without a step shows none
    public void EachRowShowsTheStepOfItsTasksStatus(int status, string? step, int after)
    {
        // The status is set on the stored task, and InitView has to run again for the rows to pick
        // it up.
        w.User.GetTask(1)!.status = status;
        view.InitView();
        w.Host.Step();
        var row = view.conterView!.content!.Children.First(c => c.activeSelf);
        // SingleOrDefault throws if two steps are visible, so this also checks that at most one is
        // shown.
        Assert.Equal(step, new[] { "Step1", "Step2", "Step3", "Step4" }.SingleOrDefault(s => row.Find(s)!.activeSelf));
        Assert.Equal(after, w.User.GetTask(1)!.status);
        if (step == "Step4") Assert.Equal(w.Lang("game.cashout.status1.text"), row.Find("Step4/TipText")!.GetComponent<Engine.UI.Label>()!.text);
    }

    [Fact]
    public void ConfirmUploadsTheQueueFirstAndPlacesOneOrderUntilTheAnswer()
    {
        // One cash and one coin change wait in the queue, so confirming has something to upload
        // before the order.
        w.App.SaveCurrencyData("1", "501", 0.5);
        w.App.SaveCurrencyData("2", "501", 30);
        var pop = OpenPopUp();
        pop.OnClickConfirm();
        Assert.False(pop.okBtn!.interactable);
        pop.OnClickConfirm();                                   // a second tap before the answer
        Settle();
        // Two taps lead to only one order, because the button is disabled until the answer. The
        // upload goes first so that the server knows the waiting changes before it checks the
        // price.
        Assert.Equal(["api/sync/currency", "api/payout/payinfo", "api/payout/pay"], Paths);
        var pay = FakeTransport.Form(w.Transport.To("api/payout/pay").Single());
        // Option 1, the id of the account that matches the typed one, and the first method of the
        // option.
        Assert.Equal(("1", "7", "PayPal"), (pay.Single(f => f.Key == "cash_id").Value, pay.Single(f => f.Key == "payinfo_id").Value,
            pay.Single(f => f.Key == "method").Value));
        Assert.Equal(12.5, w.User.money);                        // the server's balance, with nothing left to upload
        Assert.Empty(w.App.countryDataList!);
        Assert.DoesNotContain(Account, w.Fx.Cache.GetString(UserData.DataKey, ""));   // the account is not kept
        Assert.False(pop.node.activeSelf);
        Assert.True(pop.okBtn.interactable);
    }

    [Fact]
    public void AnUploadThatFailsStopsThePaymentAndKeepsTheChanges()
    {
        // The refusal is in the body's code, and it ends the chain before the account lookup. The
        // player can try again: the pop-up stays open and its button works.
        answers["api/sync/currency"] = """{"code":500,"message":"internal error","errors":[]}""";
        w.App.SaveCurrencyData("1", "501", 0.5);
        var pop = OpenPopUp();
        pop.OnClickConfirm();
        Settle();
        Assert.Equal(["api/sync/currency"], Paths);
        Assert.False(w.App.IsUpLoadQueueEmpty);                 // the batch waits for its next try
        Assert.Equal(62.5, w.User.money);
        Assert.True(pop.node.activeSelf);
        Assert.True(pop.okBtn!.interactable);
        Assert.Equal(w.Lang("ui.cashout.upload.failed"), w.Toast);
    }

    /// <summary>
    /// In the refused cases the first entry of errors is shown if there is one, otherwise the
    /// message. The last case is paid although its balance cannot be read: the pop-up closes, the
    /// success text appears and the money stays at 62.5.
    /// </summary>
    [Theory]
    // only code 0 is success
    [InlineData("""{"code":-1,"message":"refused","errors":[]}""", false, 62.5, "refused")]
    [InlineData("""{"code":2003,"message":"balance too low","errors":["balance: 1 is below the price 50"]}""", false, 62.5, "balance: 1 is below the price 50")]
    // a balance that is not a number keeps the local one
    [InlineData("""{"code":0,"message":"ok","errors":[],"data":{"balance":{"money":"n/a"}}}""", true, 62.5, null)]
    public void TheOrderAnswerDecidesWhatIsBooked(string answer, bool paid, double money, string? tip)
    {
        answers["api/payout/pay"] = answer;
        var pop = OpenPopUp();
        pop.OnClickConfirm();
        Settle();
        Assert.Equal(money, w.User.money);
        Assert.Equal(!paid, pop.node.activeSelf);
        Assert.Equal(tip ?? w.Lang("game.cashout.scu.tips.text"), w.Toast);
        Assert.Equal(paid ? 2 : 1, pop.data!.config!.id);   // a paid order moves the option on to its next row
    }

    [Fact]
    public void WithoutTheTypedAccountInTheAnswerNothingIsPaid()
    {
        // The account number matches the typed one but the name does not, so the entry does not
        // count as the player's account. With nothing queued no upload is sent, and the lookup is
        // the only request.
        answers["api/payout/payinfo"] = """{"code":0,"message":"ok","errors":[],"data":[{"id":3,"payee_account_no":"ana@example.com","payee_name":"Ana"}]}""";
        var pop = OpenPopUp();
        pop.OnClickConfirm();
        Settle();
        Assert.Equal(["api/payout/payinfo"], Paths);
        Assert.Equal(w.Lang("ui.cashout.account.notfound"), w.Toast);
        Assert.True(pop.node.activeSelf);
    }

    [Theory]
    [InlineData("US", "PayPal,Amazon", "cashout_item_us", "withdraw_card_us", "logo_paypal", true)]
    [InlineData("US", "Amazon", "cashout_item_amazon", "withdraw_card_amazon", "logo_amazon", false)]
    [InlineData("BR", "PIX", "ic_pagbank", "withdraw_card_pagbank_portugal", "logo_pix", false)]
    [InlineData("ID", "DANA,OVO", "cashout_item_id", "withdraw_card_id", "logo_dana", true)]
    public void TheIconsAndMethodButtonsFollowTheCountryAndTheOptionsMethods(string country, string methods, string rowIcon,
        string payoutIcon, string firstButton, bool twoButtons)
    {
        w.App.country = country;
        // Drops the two options loaded by the constructor, so that the list is built again from
        // the single option below.
        w.App._cashoutList = null;
        // With two dollar signs only the doubled braces are filled in, and the single ones stay
        // part of the JSON.
        var option = $$"""{"id":1,"amount":50,"in_type":"1","in_amount":50,"out_amount":50,"method":"{{methods}}"}""";
        w.App.GetDrawListData(JsonNode.Parse("""{"code":0,"data":{"cash":[""" + option + "]}}"));
        view.InitView();
        w.Host.Step();
        var row = view.conterView!.content!.Children.First(c => c.activeSelf);
        Assert.Equal(rowIcon, row.Find("Step1/Icon")!.GetComponent<Engine.UI.Image>()!.sprite!.name);
        var pop = OpenPopUp();
        Assert.Equal(payoutIcon, pop.icon!.sprite!.name);
        Assert.Equal(firstButton, pop.btn1Image!.sprite!.name);
        // The second button appears only when the option lists two methods, and the first method
        // is selected from the start.
        Assert.Equal(twoButtons, pop.btn2!.node.activeSelf);
        Assert.Equal(PayoutMethods.Split(methods)[0], pop.method);
        if (twoButtons)
        {
            pop.OnClickBtn2();
            // After a tap on the second button the unselected mark moves to the first one, and the
            // order's method follows.
            Assert.Equal((PayoutMethods.Split(methods)[1], true, false), (pop.method, pop.btn1UnSelect!.activeSelf, pop.btn2UnSelect!.activeSelf));
        }
    }

    [Fact]
    public void ARefusedFormSendsNothing()
    {
        var pop = OpenPopUp();
        // One letter short of the account typed above it, so the form is refused before the
        // upload, the lookup or the order can start.
        pop.okAccount!.text = "ana@example.co";
        pop.OnClickConfirm();
        Settle();
        Assert.Empty(Paths);
        Assert.Equal(w.Lang("game.cashout.input.account.not"), w.Toast);
    }
}
