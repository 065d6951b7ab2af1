using System.Globalization;
using System.Text;
using Engine.Platform;

namespace game;

/// <summary>Device facts the game reads (unique id, system language, installed version) and the user id.</summary>
public static class DeviceTools
{
    private static string? uniqueId;

    /// <summary>The device's unique identifier: a digest of the machine id (tests may set it, also to empty).</summary>
    public static string? deviceUniqueIdentifier
    {
        get => uniqueId ??= Device.uniqueIdentifier;
        set => uniqueId = value;
    }

    public static string deviceModel => Device.deviceModel;
    public static string deviceName => Device.deviceName;
    public static string operatingSystem => Device.operatingSystem;

    /// <summary>Graphics memory in megabytes; the desktop build does not ask the graphics driver (0).</summary>
    public static int graphicsMemorySize => 0;

    /// <summary>The memory available to the process, in megabytes.</summary>
    public static int systemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The device's system language; tests may set it.</summary>
    public static SystemLanguage systemLanguage = Device.systemLanguage;

    /// <summary>Back to the device's own facts (tests replace them).</summary>
    internal static void Reset()
    {
        uniqueId = null;
        systemLanguage = Device.systemLanguage;
    }

    /// <summary>The installed application version, major.minor.build.</summary>
    public static string appVersion
    {
        get
        {
            var v = typeof(DeviceTools).Assembly.GetName().Version;
            return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    public static long GenerateID() => GenerateID(0, 4, null);
    public static long GenerateID(int wei) => GenerateID(0, wei, null);
    public static long GenerateID(long fromCode) => GenerateID(fromCode, 4, null);

    public static long GenerateID(long fromCode, int wei, string? values)
    {
        var device = deviceUniqueIdentifier;
        if (string.IsNullOrEmpty(device)) return 0;
        if (string.IsNullOrEmpty(values)) values = device;
        return Derive(fromCode, wei, values);
    }

    /// <summary>The id arithmetic: a position-weighted byte sum, digits appended until <paramref name="wei"/> long.</summary>
    internal static long Derive(long fromCode, int wei, string values)
    {
        var bytes = Encoding.UTF8.GetBytes(values);
        long sum = 0;
        for (var i = 0; i < bytes.Length; i++) sum += unchecked(i * (int)bytes[i]);
        var s = sum.ToString(CultureInfo.InvariantCulture);
        var r = new StringBuilder((fromCode + sum).ToString(CultureInfo.InvariantCulture));
        var c = wei;
        var k = 0;
        while (r.Length < wei)
        {
            r.Append((c + (s[k] - '0')).ToString(CultureInfo.InvariantCulture));
            c++;
            k++;
            if (k >= s.Length) k = 0;
        }
        var text = r.Length > wei ? r.ToString(0, wei) : r.ToString();
        return long.Parse(text, CultureInfo.InvariantCulture);
    }
}
