using System.Globalization;
using game.managers;

namespace game.sdk.desktop;

/// <summary>The desktop stand-in of the attribution SDK: reports conversion data once, a short time after
/// start, with the "af_status" of the build settings; its install id is a GUID kept in the store.</summary>
public sealed class DesktopAttribution : Engine.Component, IAttributionSdk
{
    public const string InstallIdKey = "AttributionInstallId";
    public const string StatusSetting = "afStatus";
    public const string DelaySetting = "attributionSeconds";

    public Action<Dictionary<string, object?>>? onConversionDataSuccess { get; set; }

    /// <summary>Every event sent, in order (name and parameters).</summary>
    public readonly List<(string name, Dictionary<string, string> values)> sentEvents = new();

    private string? installId;
    private bool reported;

    protected override void Start()
    {
        var delay = GameTools.ToDouble(BuildSettings.Get(DelaySetting, "1"));
        Invoke(Report, (float)Math.Max(0, delay));
    }

    private void Report()
    {
        if (reported) return;
        reported = true;
        var status = BuildSettings.Get(StatusSetting, "Non-organic");
        onConversionDataSuccess?.Invoke(new Dictionary<string, object?>
        {
            ["af_status"] = status,
            ["install_time"] = GameTools.CT().ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        });
    }

    public string GetAttributionId()
    {
        if (installId != null) return installId;
        var cache = Single<CacheManager>.Ins;
        var stored = cache.GetString(InstallIdKey, "");
        if (!Guid.TryParse(stored, out _))
        {
            stored = Guid.NewGuid().ToString();
            cache.SetString(InstallIdKey, stored);
        }
        return installId = stored;
    }

    public void LogEvent(string eventName, Dictionary<string, string> eventValues)
    {
        sentEvents.Add((eventName, new Dictionary<string, string>(eventValues)));
        MDebug.Log("attribution event " + eventName + " " + string.Join(",", eventValues.Select(kv => kv.Key + "=" + kv.Value)));
    }
}
