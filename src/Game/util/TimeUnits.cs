namespace game;

/// <summary>Count-down texts.</summary>
public static class TimeUnits
{
    /// <summary>hours:minutes:seconds; days count as 24 hours; every part at least two digits.</summary>
    public static string TimeSpanToHour(long seconds)
    {
        var hours = seconds / 3600;
        var minutes = seconds % 3600 / 60;
        var secs = seconds % 60;
        return Two(hours) + ":" + Two(minutes) + ":" + Two(secs);
    }

    /// <summary>minutes:seconds; minutes are not wrapped at 60. The texts of the first hour come from a table made
    /// at the first call, so a countdown shown for minutes (the lobby's strength recovery) makes no garbage a tick.</summary>
    public static string TimeSpanToMinutes(long seconds) =>
        seconds is >= 0 and < KeptMinuteTexts ? PrepareMinuteTexts()[seconds] : MinutesText(seconds);

    /// <summary>Makes the table of minute texts now, when a countdown starts, rather than at its first tick.</summary>
    public static string[] PrepareMinuteTexts() => minuteTexts ??= MakeMinuteTexts();

    private const int KeptMinuteTexts = 3600;

    private static string[]? minuteTexts;

    private static string[] MakeMinuteTexts()
    {
        var texts = new string[KeptMinuteTexts];
        for (var s = 0; s < texts.Length; s++) texts[s] = MinutesText(s);
        return texts;
    }

    private static string MinutesText(long seconds)
    {
        var minutes = seconds / 60;
        var secs = seconds % 60;
        return (seconds < 600 ? "0" + minutes : minutes.ToString()) + ":" + Two(secs);
    }

    public static string GetNumByStr(int value) => value <= 9 ? "0" + value : value.ToString();

    private static string Two(long value) => value is >= 0 and <= 9 ? "0" + value : value.ToString();
}
