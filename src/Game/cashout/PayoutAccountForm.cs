using System.Globalization;
using System.Text.RegularExpressions;

namespace game;

/// <summary>
/// The payout pop-up's three fields, checked before anything is sent. The checks of the form come first, in
/// their order: name given, name not a number, account given, account given again, the two the same (exactly).
/// Then what keeps bad input from reaching the server: no control characters, no overlong field, and an
/// account of the form the method implies (an e-mail address for the e-mail methods, the digits of a phone
/// number for phone-number wallets). Fields are taken trimmed.
/// </summary>
public sealed partial class PayoutAccountForm
{
    public const int MaxNameLength = 64;
    public const int MaxAccountLength = 128;
    public const int MinPhoneDigits = 8;
    public const int MaxPhoneDigits = 15;

    public const string NameEmptyKey = "game.cashout.pop.input1.text";
    public const string NameNumberKey = "game.cashout.name.error";
    public const string AccountEmptyKey = "game.cashout.pop.input2.text";
    public const string AccountAgainEmptyKey = "game.cashout.pop.input3.text";
    public const string AccountsDifferKey = "game.cashout.input.account.not";
    public const string BadCharacterKey = "ui.cashout.input.invalid";
    public const string TooLongKey = "ui.cashout.input.toolong";
    public const string NotEmailKey = "ui.cashout.account.email";
    public const string NotPhoneKey = "ui.cashout.account.phone";

    public string name { get; }
    public string account { get; }
    public string accountAgain { get; }

    public PayoutAccountForm(string? name, string? account, string? accountAgain)
    {
        this.name = (name ?? "").Trim();
        this.account = (account ?? "").Trim();
        this.accountAgain = (accountAgain ?? "").Trim();
    }

    /// <summary>The language key of the first check that fails for <paramref name="method"/>, or null when the
    /// form may be sent.</summary>
    public string? Problem(string? method)
    {
        if (name.Length == 0) return NameEmptyKey;
        if (double.TryParse(name, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _))
            return NameNumberKey;
        if (account.Length == 0) return AccountEmptyKey;
        if (accountAgain.Length == 0) return AccountAgainEmptyKey;
        if (!string.Equals(account, accountAgain, StringComparison.Ordinal)) return AccountsDifferKey;
        if (name.Any(char.IsControl) || account.Any(char.IsControl)) return BadCharacterKey;
        if (name.Length > MaxNameLength || account.Length > MaxAccountLength) return TooLongKey;
        if (PayoutMethods.TakesEmail(method) && !Email().IsMatch(account)) return NotEmailKey;
        if (PayoutMethods.TakesPhoneNumber(method) && !PhoneNumber().IsMatch(account)) return NotPhoneKey;
        return null;
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s.]+$")]
    private static partial Regex Email();

    [GeneratedRegex(@"^[0-9]{8,15}$")]
    private static partial Regex PhoneNumber();
}
