namespace game;

/// <summary>
/// Money as whole cents. Amounts come from tables and the store as doubles (0.3 is not exactly 0.3), so they are
/// compared and summed here, as integers, and turned back into the nearest double only to be booked or shown:
/// 0.3 + 0.6 is then 0.9, and a drawn 0.50 equals a table's 0.5.
/// </summary>
public static class Cents
{
    /// <summary>The amount in cents, rounded to the nearest cent (halves away from zero). The double is read as
    /// the decimal it was written as (1.005, stored as 1.00499..., is 101 cents).</summary>
    public static long Of(double amount) => (long)Math.Round((decimal)amount * 100m, MidpointRounding.AwayFromZero);

    /// <summary>The amount of <paramref name="cents"/> as the double nearest to it.</summary>
    public static double ToAmount(long cents) => cents / 100.0;

    /// <summary>True when both amounts round to the same cent.</summary>
    public static bool Same(double a, double b) => Of(a) == Of(b);

    /// <summary>A configured cash amount times the country's multiplier, to the cent.</summary>
    public static double Times(double amount, double multiple) => ToAmount(Of(amount * multiple));
}
