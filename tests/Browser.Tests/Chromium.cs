using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Browser.Tests;

/// <summary>Finds the system's Chromium and its driver (PAIRLINK_CHROMIUM and PAIRLINK_CHROMEDRIVER, else on the
/// PATH) and starts it headless at 1280 x 800, with nothing of its own going to the network.</summary>
public static class Chromium
{
    public static string? Browser => Find("PAIRLINK_CHROMIUM", "chromium", "chromium-browser", "google-chrome");
    public static string? Driver => Find("PAIRLINK_CHROMEDRIVER", "chromedriver");

    public static bool Available => Browser is not null && Driver is not null;

    /// <summary>In CI a missing browser is a failure, elsewhere a skip (the tests need Debian's chromium and
    /// chromium-driver, which .ci/run installs).</summary>
    public static void SkipUnlessAvailable()
    {
        if (Available) return;
        const string why = "needs chromium and chromedriver (Debian: apt-get install chromium chromium-driver)";
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
        Skip.If(true, why);
    }

    static string? Find(string variable, params string[] names)
    {
        var given = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(given)) return File.Exists(given) ? given : null;
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return names.SelectMany(n => dirs.Select(d => Path.Combine(d, n))).FirstOrDefault(File.Exists);
    }

    public static ChromeDriver Start(string profileDir)
    {
        var o = new ChromeOptions { BinaryLocation = Browser! };
        o.AddArguments("--headless=new", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1280,800", "--hide-scrollbars",
            $"--user-data-dir={profileDir}");
        // Chromium refuses to start as root with its sandbox; a normal user keeps it
        if (Environment.IsPrivilegedProcess) o.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver!)!, Path.GetFileName(Driver!));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var driver = new ChromeDriver(service, o, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        // the window size counts the browser's own frame: the page itself gets exactly 1280 x 800
        driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object>
        {
            ["width"] = 1280, ["height"] = 800, ["deviceScaleFactor"] = 1, ["mobile"] = false,
        });
        return driver;
    }
}
