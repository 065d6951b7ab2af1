namespace game;

/// <summary>
/// Balances and prices are doubles in the player record and on the wire; compared as they are, a balance of
/// 49.999... (shown as "50.00") would fail a price of 50 by "0.00". Every cash-out comparison and shortfall is
/// taken in whole cents instead.
/// </summary>
public static class Cents
{
    public static long Of(double amount) => (long)Math.Round(amount * 100, MidpointRounding.AwayFromZero);

    /// <summary>True when <paramref name="balance"/> pays <paramref name="price"/>.</summary>
    public static bool Covers(double balance, double price) => Of(balance) >= Of(price);

    /// <summary>What <paramref name="balance"/> lacks of <paramref name="price"/>, to the cent; 0 when it covers it.</summary>
    public static double Shortfall(double balance, double price) => Math.Max(0, Of(price) - Of(balance)) / 100.0;
}
