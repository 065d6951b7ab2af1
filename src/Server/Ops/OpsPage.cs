/*
 * Turns a page's body into a complete HTML document. A page method returns an OpsPage,
 * OpsLayout.Render puts the header, navigation and logout form around it, and the console sends
 * the result with the page's Status. Body is inserted as it stands, so whoever builds it must have
 * encoded its texts already; the title and the operator name are encoded here. The style sheet and
 * script are constants, served at the addresses that Render links to.
 */
namespace Pairlink.Server.Ops;

/// <summary>A page request of a logged-in operator, with the anti-forgery token for the page's forms.</summary>
public sealed record OpsRequest(HttpContext Http, string Operator, string Antiforgery);

/// <summary>A rendered page body with its title, the navigation entry it belongs to and its HTTP status.</summary>
public sealed record OpsPage(string Title, string Body, string Section = "", int Status = 200)
{
    /// <summary>
    /// Builds a page of one heading and one error paragraph, both encoded by Tag, so request text
    /// may be put in them. Section stays empty, which highlights no navigation entry; a caller that
    /// wants one sets it using a with expression, as the player page does for an unknown id.
    /// </summary>
    public static OpsPage Message(string title, string text, int status) =>
        new(title, new Html().Tag("h1", title).Tag("p", text, "class=\"notice error\"").ToString(), "", status);
}

/// <summary>The frame around every console page: head, navigation and the logout form.</summary>
public static class OpsLayout
{
    /// <summary>
    /// Section is compared with OpsPage.Section by exact text, so a page must use the same word as
    /// its entry here. Href is written without encoding and has to be a fixed path that the
    /// console's Map registers.
    /// </summary>
    static readonly (string Section, string Href, string Label)[] Nav =
    [
        ("economy", "/ops", "Economy"),
        ("players", "/ops/players", "Players"),
        ("orders", "/ops/orders", "Payout orders"),
        ("events", "/ops/events", "Events"),
    ];

    /// <summary>
    /// A null operatorName means nobody is logged in, as on the login form: navigation, name and
    /// logout button are left out, and the token goes unused here.
    /// </summary>
    public static string Render(OpsPage page, string? operatorName, string antiforgery)
    {
        var h = new Html();
        h.Raw("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
         .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
         .Tag("title", page.Title + " - Pairlink operator console")
         .Raw("<link rel=\"stylesheet\" href=\"/ops/style.css\"><script src=\"/ops/console.js\" defer></script></head><body>")
         .Raw("<header><span class=\"brand\">Pairlink operator console</span>");
        if (operatorName is not null)
        {
            h.Raw("<nav>");
            // The opening tag is written in two parts so that the class can come before href. For
            // a page with Section "orders", only the "Payout orders" link gets class "current"; an
            // empty Section matches no entry.
            foreach (var (section, href, label) in Nav)
                h.Raw(section == page.Section ? "<a class=\"current\" " : "<a ").Raw($"href=\"{href}\">").Text(label).Raw("</a>");
            h.Raw("</nav><span class=\"who\">").Text(operatorName).Raw("</span>")
             .PostButton("/ops/logout", antiforgery, "Log out", "quiet");
        }
        // Raw, because the body is finished markup; encoding it here would show its tags as text.
        h.Raw("</header><main>").Raw(page.Body)
         .Raw("</main></body></html>");
        return h.ToString();
    }
}

/// <summary>The console's style sheet and its one script, served from memory (no front-end build).</summary>
public static class OpsStyle
{
    /// <summary>
    /// The class names are shared with the markup: "notice error", "card", "value long", "pager"
    /// and "empty" come from the pages, "quiet", "approve" and "reject" from the buttons' cssClass.
    /// Renaming one means changing both sides. The style sheet has to hold all styling, since the
    /// content policy sent with each page allows no inline styles. The raw string drops the
    /// indentation of its closing quotes from every line.
    /// </summary>
    public const string Css = """
        * { box-sizing: border-box; }
        body { margin: 0; font: 14px/1.45 "DejaVu Sans", "Segoe UI", Arial, sans-serif; color: #1d2530; background: #f4f6f9; }
        header { display: flex; align-items: center; gap: 24px; padding: 10px 24px; background: #1f2d3d; color: #fff; }
        header .brand { font-weight: bold; font-size: 16px; }
        header nav { display: flex; gap: 4px; flex: 1; }
        header nav a { color: #cfd8e3; text-decoration: none; padding: 6px 12px; border-radius: 4px; }
        header nav a.current, header nav a:hover { background: #34495e; color: #fff; }
        header .who { color: #cfd8e3; }
        main { padding: 16px 24px 40px; max-width: 1240px; }
        h1 { font-size: 22px; margin: 6px 0 14px; }
        h2 { font-size: 17px; margin: 22px 0 8px; }
        table { border-collapse: collapse; width: 100%; background: #fff; box-shadow: 0 1px 2px rgba(0,0,0,.08); }
        th, td { text-align: left; padding: 5px 10px; border-bottom: 1px solid #e3e7ec; white-space: nowrap; }
        th { background: #e9edf2; font-weight: 600; }
        td.num, th.num { text-align: right; }
        tr:hover td { background: #f7f9fc; }
        a { color: #2456b3; }
        form.inline { display: inline; margin: 0 2px; }
        button { font: inherit; padding: 4px 12px; border: 1px solid #8a96a3; border-radius: 4px; background: #fff; cursor: pointer; }
        button.approve { border-color: #2a9d5b; color: #1d7343; }
        button.reject { border-color: #c94040; color: #a02d2d; }
        button.quiet { background: transparent; color: #cfd8e3; border-color: #5d6f82; }
        button:disabled { opacity: .5; cursor: wait; }
        input, select { font: inherit; padding: 4px 8px; border: 1px solid #aab4bf; border-radius: 4px; }
        .search { display: flex; gap: 8px; align-items: center; margin-bottom: 12px; }
        .cards { display: flex; gap: 12px; flex-wrap: wrap; margin: 8px 0 4px; }
        .card { background: #fff; padding: 10px 16px; border-radius: 6px; box-shadow: 0 1px 2px rgba(0,0,0,.08); min-width: 170px; }
        .card .label { color: #5d6b7a; font-size: 12px; }
        .card .value { font-size: 17px; font-weight: 600; }
        .card .value.long { font: 13px/1.9 "DejaVu Sans Mono", monospace; }
        .notice { padding: 8px 12px; border-radius: 4px; background: #e4f3ea; border: 1px solid #9fd2b2; }
        .notice.error { background: #fbe9e9; border-color: #e0a3a3; }
        .empty { color: #6b7785; font-style: italic; }
        .pager { margin: 8px 0; display: flex; gap: 12px; align-items: center; }
        svg.chart { background: #fff; box-shadow: 0 1px 2px rgba(0,0,0,.08); margin: 6px 0 14px; max-width: 100%; height: auto; }
        svg .chart-title { font-size: 15px; font-weight: 600; fill: #1d2530; }
        svg .axis { font-size: 11px; fill: #5d6b7a; }
        svg .legend { font-size: 12px; fill: #1d2530; }
        svg .grid { stroke: #e3e7ec; }
        .login { max-width: 360px; margin: 60px auto; background: #fff; padding: 22px 26px; border-radius: 8px; box-shadow: 0 1px 3px rgba(0,0,0,.12); }
        .login label { display: block; margin: 10px 0 4px; }
        .login input { width: 100%; }
        .login button { margin-top: 16px; width: 100%; padding: 7px; }
        """;

    /// <summary>Disables a form's buttons from the press until the next page, so one press acts once.</summary>
    public const string Script = """
        document.addEventListener('submit', function (e) {
          e.target.querySelectorAll('button').forEach(function (b) { b.disabled = true; });
        });
        """;
}
