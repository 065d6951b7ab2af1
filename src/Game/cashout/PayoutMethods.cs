namespace game;

/// <summary>The payout methods the game knows, their logos (atlas "Comm") and the form of account each takes.</summary>
public static class PayoutMethods
{
    public const string Atlas = "Comm";

    /// <summary>The logo sprite of a method; an unknown method shows PayPal's.</summary>
    public static string Logo(string? method) => method switch
    {
        "Amazon" => "logo_amazon",
        "DANA" => "logo_dana",
        "OVO" => "logo_ovo",
        "PIX" => "logo_pix",
        "PAGBANK" => "logo_pagbank",
        _ => "logo_paypal",
    };

    /// <summary>Methods that pay to an e-mail address (a PayPal account, an Amazon gift card).</summary>
    public static bool TakesEmail(string? method) => method is "PayPal" or "Amazon";

    /// <summary>E-wallets whose account is the holder's phone number.</summary>
    public static bool TakesPhoneNumber(string? method) => method is "DANA" or "OVO";

    /// <summary>The method names of an option's "method" text ("PayPal,Amazon").</summary>
    public static string[] Split(string? methods) =>
        (methods ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
