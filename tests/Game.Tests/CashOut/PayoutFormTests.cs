/*
 * Checks the payout side of cash-out without a screen: plain calls to the form, the cent
 * arithmetic, the order state text and the log redaction. One test goes further and sends a payout
 * through NetWorld, whose fake transport records the request and returns a canned answer, then
 * reads both the sent form and the log lines. That split matters, because the payee data has to
 * reach the server unchanged while the log shows it masked.
 */
using System.Text.Json.Nodes;
using game;
using game.Net;

namespace Game.Tests.CashOut;

/// <summary>The payout form's checks, amounts in cents, the order states, and what of a payout reaches the log.</summary>
public class PayoutFormTests
{
    private const string Email = "ana@example.com";

    /// <summary>
    /// A null tip means the form is accepted. The method picks the format rule: PayPal and Amazon
    /// want an e-mail address, DANA and OVO a phone number, while PIX accepts a dotted number. Rows
    /// that break one rule keep the other fields valid, so the tip can only come from that rule.
    /// </summary>
    [Theory]
    [InlineData("", Email, Email, "PayPal", PayoutAccountForm.NameEmptyKey)]
    [InlineData("   ", Email, Email, "PayPal", PayoutAccountForm.NameEmptyKey)]
    [InlineData("12.5", Email, Email, "PayPal", PayoutAccountForm.NameNumberKey)]
    [InlineData(" -1,234e2 ", "", "", "PayPal", PayoutAccountForm.NameNumberKey)]   // the name check comes first
    [InlineData("Ana 2", "", Email, "PayPal", PayoutAccountForm.AccountEmptyKey)]
    [InlineData("Ana", Email, " ", "PayPal", PayoutAccountForm.AccountAgainEmptyKey)]
    [InlineData("Ana", Email, "ANA@example.com", "PayPal", PayoutAccountForm.AccountsDifferKey)]
    [InlineData("Ana\u0007", Email, Email, "PayPal", PayoutAccountForm.BadCharacterKey)]
    [InlineData("Ana", "ana@exa\tmple.com", "ana@exa\tmple.com", "PayPal", PayoutAccountForm.BadCharacterKey)]
    [InlineData("Ana", "not-an-address", "not-an-address", "PayPal", PayoutAccountForm.NotEmailKey)]
    [InlineData("Ana", "ana@example", "ana@example", "Amazon", PayoutAccountForm.NotEmailKey)]
    [InlineData("Ana", "0812-3456-789", "0812-3456-789", "DANA", PayoutAccountForm.NotPhoneKey)]
    [InlineData("Ana", "0812345", "0812345", "OVO", PayoutAccountForm.NotPhoneKey)]
    [InlineData("Ana Lima", " " + Email + " ", Email, "PayPal", null)]                  // taken trimmed
    [InlineData("Ana Lima", "081234567890", "081234567890", "DANA", null)]
    [InlineData("Ana Lima", "123.456.789-09", "123.456.789-09", "PIX", null)]           // a PIX key of any form
    public void TheFormIsCheckedInOrderAndTheFirstFailureNamesItsTip(string name, string account, string again, string method, string? tip)
    {
        Assert.Equal(tip, new PayoutAccountForm(name, account, again).Problem(method));
    }

    [Fact]
    public void AnOverlongFieldIsRefused()
    {
        var longName = new string('a', PayoutAccountForm.MaxNameLength + 1);
        Assert.Equal(PayoutAccountForm.TooLongKey, new PayoutAccountForm(longName, Email, Email).Problem("PayPal"));
        // Both account fields hold the same text and PIX has no e-mail or phone format, so only
        // the length can refuse this one.
        var longAccount = new string('1', PayoutAccountForm.MaxAccountLength + 1);
        Assert.Equal(PayoutAccountForm.TooLongKey, new PayoutAccountForm("Ana", longAccount, longAccount).Problem("PIX"));
    }

    /// <summary>
    /// Both sides are taken to whole cents before they are compared. 49.999999 becomes 5000 cents
    /// and covers 50, and 0.1 + 0.2, which is slightly above 0.3 as a double, leaves a shortfall of
    /// exactly 0. 49.99 is 4999 cents, one short, so 0.01 is missing.
    /// </summary>
    [Theory]
    [InlineData(49.999999, 50, true, 0)]
    [InlineData(0.1 + 0.2, 0.3, true, 0)]
    [InlineData(37.5, 50, false, 12.5)]
    [InlineData(49.99, 50, false, 0.01)]
    public void BalancesAndPricesCompareInCents(double balance, double price, bool covers, double shortfall)
    {
        Assert.Equal(covers, Cents.Covers(balance, price));
        Assert.Equal(shortfall, Cents.Shortfall(balance, price));
    }

    /// <summary>
    /// 999 stands for a code without a text of its own: it has to read as Pending, not throw or
    /// show as a failure.
    /// </summary>
    [Theory]
    [InlineData(1, "Pending")]
    [InlineData(2, "Pending")]
    [InlineData(103, "Pending")]
    [InlineData(3, "Success")]
    [InlineData(4, "Failure")]
    [InlineData(5, "Failure")]
    [InlineData(107, "Reject")]
    [InlineData(999, "Pending")]
    public void EveryOrderStateHasItsText(int status, string state)
    {
        Assert.Equal(state, PopRecordItemRender.OrderState(status).state);
    }

    [Fact]
    public void NoPayeeFieldReachesTheLog()
    {
        using var w = new NetWorld();
        // The reply has to be set before the call. It repeats the payee data under several field
        // names, and the remark hides the address inside a longer text, so masking by exact value
        // would miss it.
        w.transport.reply = _ => """
            {"code":0,"message":"ok","errors":[],"data":[{"id":1,"payee_account_no":"ana@example.com","payee_name":"Ana Lima",
              "payee_phone":"5511987654321","address":"Rua A","remark":"ana@example.comcashOut","bank_code":"123"}]}
            """;
        w.App.authorization = "secret-token";
        w.App.handler.GameAddUserCashOutInfo("ana@example.com", "Ana Lima", null, null, "5511987654321", null, _ => { });
        w.Settle();
        var sent = FakeTransport.Form(w.transport.To("api/payout/payinfo").Single());
        Assert.Equal("ana@example.com", sent.Single(f => f.Key == "payee_account_no").Value);   // the server still gets them
        Assert.Contains(w.fx.Lines, l => l.Contains("payee_account_no=***"));
        Assert.Contains(w.fx.Lines, l => l.Contains("\"payee_name\":\"***\""));
        Assert.All(w.fx.Lines, l => Assert.DoesNotContain("ana@example", l));
        Assert.All(w.fx.Lines, l => Assert.DoesNotContain("Ana Lima", l));
        // 98765 is a run from the middle of the phone number, so a number masked only at its ends
        // fails here too.
        Assert.All(w.fx.Lines, l => Assert.DoesNotContain("98765", l));
        // Rua A occurs only in the answer, so this covers the logging of answers, not of requests.
        Assert.All(w.fx.Lines, l => Assert.DoesNotContain("Rua A", l));
    }

    [Fact]
    public void AnAnswerThatIsNotJsonButNamesAPayeeFieldIsHiddenWhole()
    {
        Assert.Equal(LogRedaction.Hidden, LogRedaction.Answer("payee_name=Ana"));
        Assert.Equal("{\"code\":0}", LogRedaction.Answer("{\"code\":0}"));
        // The authorization field is dropped altogether, whereas payee fields stay with their
        // value masked.
        Assert.Equal("""{"data":{"x":1}}""", LogRedaction.Answer("""{"authorization":"t","data":{"x":1}}"""));
        Assert.NotNull(JsonNode.Parse(LogRedaction.Answer("""[{"remark":"r"}]""")));
    }
}
