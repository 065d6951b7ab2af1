using System.Globalization;

namespace game;

/// <summary>
/// The payout pop-up's three fields, checked before anything is sent. The checks of the form come first, in
/// their order: name given, name not a number, account given, account given again, the two the same (exactly).
/// Then what keeps bad input from reaching the server: no control characters, no overlong field, and an
/// account of the form the method implies (an e-mail address for the e-mail methods, the digits of a phone
/// number for phone-number wallets). Fields are taken trimmed.
/// </summary>
public sealed class PayoutAccountForm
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
        if (PayoutMethods.TakesEmail(method) && !IsEmail(account)) return NotEmailKey;
        if (PayoutMethods.TakesPhoneNumber(method) && !IsPhoneNumber(account)) return NotPhoneKey;
        return null;
    }

    /// <summary>One "@" with something before it, and a domain with a dot inside it after it; no blanks.</summary>
    private static bool IsEmail(string text)
    {
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || text.Any(char.IsWhiteSpace)) return false;
        var domain = text[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        return dot > 0 && dot < domain.Length - 1;
    }

    private static bool IsPhoneNumber(string text) =>
        text.Length is >= MinPhoneDigits and <= MaxPhoneDigits && text.All(char.IsAsciiDigit);
}
