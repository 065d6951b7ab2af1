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

    /// <summary>minutes:seconds; minutes are not wrapped at 60.</summary>
    public static string TimeSpanToMinutes(long seconds)
    {
        var minutes = seconds / 60;
        var secs = seconds % 60;
        return (seconds < 600 ? "0" + minutes : minutes.ToString()) + ":" + Two(secs);
    }

    public static string GetNumByStr(int value) => value <= 9 ? "0" + value : value.ToString();

    private static string Two(long value) => value is >= 0 and <= 9 ? "0" + value : value.ToString();
}
