using System.Diagnostics;
using System.Reflection;

namespace Engine.Platform;

/// <summary>The running application: its version, its data folder, and handing links to the system.</summary>
public static class Application
{
    private static string? versionValue;
    private static string? dataPath;

    /// <summary>The installed version: the entry assembly's informational version without build metadata.</summary>
    public static string version
    {
        get => versionValue ??= ReadVersion();
        set => versionValue = value;
    }

    /// <summary>Where the game keeps its files; the game sets it at start-up (from --data-dir or its default).</summary>
    public static string persistentDataPath
    {
        get => dataPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), Assembly.GetEntryAssembly()?.GetName().Name ?? "Game");
        set => dataPath = value;
    }

    public static SystemLanguage systemLanguage => Device.systemLanguage;

    public static bool isMobilePlatform => false;

    /// <summary>Starts a program with one argument; replaced in tests. Default: the system's link handler.</summary>
    public static Action<string, string> urlLauncher = Launch;

    /// <summary>Opens a http, https or mailto link with the system's handler. Anything else is logged and
    /// refused. The link reaches the handler as one argument, never through a shell.</summary>
    public static bool OpenURL(string? url)
    {
        if (!TryValidate(url, out var safe, out var why))
        {
            Log.Warning($"OpenURL refused '{url}': {why}.");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            urlLauncher(opener, safe);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"OpenURL could not start '{(opener == "" ? "the system handler" : opener)}': {e.Message}");
            return false;
        }
    }

    internal static bool TryValidate(string? url, out string safe, out string why)
    {
        safe = "";
        if (string.IsNullOrWhiteSpace(url)) { why = "empty"; return false; }
        if (url.Any(char.IsControl)) { why = "it contains control characters"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { why = "not an absolute link"; return false; }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https" or "mailto")) { why = $"the scheme '{scheme}' is not allowed"; return false; }
        if (scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { why = "no host"; return false; }
        safe = uri.AbsoluteUri;
        why = "";
        return true;
    }

    private static void Launch(string opener, string url)
    {
        var start = opener == ""
            ? new ProcessStartInfo(url) { UseShellExecute = true } // Windows: the registered handler of the scheme
            : new ProcessStartInfo(opener) { UseShellExecute = false, ArgumentList = { url } };
        using var process = Process.Start(start);
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
