/*
 * Drives the operator console through headless Chromium and compares what its pages show with the
 * server's API and its database rows. xUnit makes a new instance for each test, so each has its
 * own profile folder and login, while the server and its two pending orders in ConsoleFixture are
 * shared. A test calls Browser first, then LogIn, and sends clicks that leave the page through
 * ClickAndLoad. Deciding the orders uses them up, so that part works once per fixture. Dispose
 * ends the browser and then removes the profile.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Server.Tests;

namespace Browser.Tests;

/// <summary>The operator console in a real browser, against a server that a real game played a level on.</summary>
public sealed class ConsoleBrowserTests(ConsoleFixture f) : IClassFixture<ConsoleFixture>, IDisposable
{
    readonly string profile = Directory.CreateTempSubdirectory("pairlink-chromium-").FullName;
    ChromeDriver? driver;

    /// <summary>
    /// Must come before anything that uses f.Server: without a browser the fixture leaves Server
    /// null, and the skip here keeps the test from reaching it. Later calls in the same test return
    /// the same driver.
    /// </summary>
    ChromeDriver Browser()
    {
        Chromium.SkipUnlessAvailable();
        return driver ??= Chromium.Start(profile);
    }

    /// <summary>
    /// The join adds no slash of its own, so BaseUrl has to end with one.
    /// </summary>
    string Url(string path) => f.Server.Server.BaseUrl + path.TrimStart('/');

    void LogIn(ChromeDriver b, string password)
    {
        b.Navigate().GoToUrl(Url("ops/login"));
        b.FindElement(By.Id("operator")).SendKeys(ConsoleFixture.Operator);
        b.FindElement(By.Id("password")).SendKeys(password);
        ClickAndLoad(b, b.FindElement(By.Id("login")));
    }

    /// <summary>Clicks what submits a form or follows a link and waits until the next page has loaded.</summary>
    static void ClickAndLoad(ChromeDriver b, IWebElement target)
    {
        // Taken before the click, because this element going stale is the sign that the page was
        // replaced. Looked up afterwards, it could belong to the new page and the loop would run
        // into its time limit.
        var old = b.FindElement(By.TagName("html"));
        target.Click();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            // The value does not matter: asking for it makes the driver look the element up, which
            // throws once the old document is gone.
            try { _ = old.Enabled; }
            // While the old document is being replaced Chromium may report its node as belonging to no document
            // (an unknown error) instead of as stale: both mean the page has gone.
            catch (WebDriverException e) when (e is StaleElementReferenceException || e.Message.Contains("does not belong to the document"))
            {
                // A stale element proves only that the old page has left. If the new one is still
                // loading, the loop goes round, the lookup throws again and the state is read once
                // more.
                if (Equals(b.ExecuteScript("return document.readyState;"), "complete")) return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail("the next page did not load within 20 s");
    }

    static void Shot(ChromeDriver b, string name)
    {
        Directory.CreateDirectory(ConsoleFixture.ShotsFolder);
        b.GetScreenshot().SaveAsFile(Path.Combine(ConsoleFixture.ShotsFolder, name + ".png"));
    }

    static void ScrollTo(ChromeDriver b, IWebElement e) => b.ExecuteScript("arguments[0].scrollIntoView({block: 'start'});", e);

    [SkippableFact]
    public void A_wrong_password_and_a_form_without_its_anti_forgery_token_are_refused()
    {
        var b = Browser();
        LogIn(b, "wrong-password");
        Assert.Contains("Wrong password", b.FindElement(By.Id("login-error")).Text);
        Shot(b, "login-wrong-password");

        b.Navigate().GoToUrl(Url("ops/login"));
        // With the token field removed, the right name and password are still sent, so the refusal
        // can come only from the missing token.
        b.ExecuteScript("document.querySelector('input[name=__af]').remove();");
        b.FindElement(By.Id("operator")).SendKeys(ConsoleFixture.Operator);
        b.FindElement(By.Id("password")).SendKeys(ConsoleFixture.Password);
        ClickAndLoad(b, b.FindElement(By.Id("login")));
        Assert.Contains("anti-forgery token", b.FindElement(By.TagName("main")).Text);

        // Shows that neither attempt logged in: the players page leads back to the login, with its
        // own path /ops/players escaped as %2Fops%2Fplayers in next.
        b.Navigate().GoToUrl(Url("ops/players"));
        Assert.EndsWith("/ops/login?next=%2Fops%2Fplayers", b.Url);
    }

    [SkippableFact]
    public async Task An_operator_finds_the_level_player_decides_two_orders_and_sees_the_charts()
    {
        var b = Browser();
        LogIn(b, ConsoleFixture.Password);
        Assert.Equal("The economy at a glance", b.FindElement(By.TagName("h1")).Text);

        // the player who played the scripted level, found by id
        b.Navigate().GoToUrl(Url("ops/players"));
        b.FindElement(By.Id("q")).SendKeys(f.LevelPlayer.ToString());
        ClickAndLoad(b, b.FindElement(By.Id("search")));
        Shot(b, "players-search");
        ClickAndLoad(b, b.FindElement(By.LinkText(f.LevelPlayer.ToString())));
        Assert.Equal($"Player {f.LevelPlayer}", b.FindElement(By.TagName("h1")).Text);
        // Stays usable for the scroll below because no page load lies between; after a navigation
        // it would be stale.
        var history = b.FindElement(By.Id("history"));
        string page = b.FindElement(By.TagName("main")).Text;
        Assert.Contains("501 level settlement", page);
        Assert.Contains("508 level rewards", page);
        Shot(b, "player");
        ScrollTo(b, history);
        Shot(b, "player-history");

        // approve the first order, reject the second
        b.Navigate().GoToUrl(Url("ops/orders"));
        Shot(b, "orders-pending");
        ClickAndLoad(b, b.FindElement(By.CssSelector($"form[action='/ops/orders/{f.FirstOrder}/approve'] button")));
        Assert.Equal($"Order {f.FirstOrder} approved.", b.FindElement(By.Id("done")).Text);
        ClickAndLoad(b, b.FindElement(By.CssSelector($"form[action='/ops/orders/{f.SecondOrder}/reject'] button")));
        Assert.Contains($"Order {f.SecondOrder} rejected", b.FindElement(By.Id("done")).Text);
        Shot(b, "orders-decided");
        // Holds only while the fixture files exactly two orders, since a third would leave its
        // decision form on the page.
        Assert.Empty(b.FindElements(By.CssSelector("form[action^='/ops/orders/']")));

        // the rejected price is back in the player's server balance: 200 - 50 - 50 + 50
        var info = await f.Server.Post("api/user/info", f.OrderPlayerToken);
        Assert.Equal(150, (double)info["data"]!["balance"]!["money"]!);
        // Sorted by id, so the rows come in the order the decisions were made: the approval, then
        // the rejection.
        var decisions = f.Server.Rows("SELECT order_id, action, operator FROM order_action ORDER BY id")
            .Select(r => ((long)r["order_id"]!, (string)r["action"]!, (string)r["operator"]!));
        Assert.Equal([(f.FirstOrder, "approve", ConsoleFixture.Operator), (f.SecondOrder, "reject", ConsoleFixture.Operator)], decisions);

        // the charts
        b.Navigate().GoToUrl(Url("ops"));
        var charts = b.FindElements(By.CssSelector("svg.chart"));
        Assert.Equal(6, charts.Count);
        // An svg can be in the page and still be collapsed, so the drawn size is checked too.
        Assert.All(charts, c => Assert.True(c.Size.Width > 600 && c.Size.Height > 60, $"chart drawn at {c.Size}"));
        Shot(b, "economy-1");
        ScrollTo(b, charts[2]);
        Shot(b, "economy-2");
        ScrollTo(b, charts[4]);
        Shot(b, "economy-3");

        b.Navigate().GoToUrl(Url("ops/events"));
        Assert.Contains("level_", b.FindElement(By.Id("key")).Text);
        Shot(b, "events");
    }

    public void Dispose()
    {
        // The browser has to end before its profile is deleted, as it keeps files open there. The
        // driver is null when the test was skipped.
        driver?.Quit();
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
    }
}
