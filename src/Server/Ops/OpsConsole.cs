/*
 * Serves the operator console: its routes, login, form checks and order decisions. Map registers
 * everything once, and the handlers share one Console object that holds the sessions and the
 * failed-login counts. A page request goes through Page, which turns the session cookie into an
 * operator and passes an OpsRequest to a render method of OpsPages; Send then writes the result
 * inside the common frame. Posts pass CheckForm before they change anything. FormToken and
 * CheckForm take the anti-forgery service from the request's services, so those must come from
 * Services.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.DataProtection;

namespace Pairlink.Server.Ops;

/// <summary>The operator console under /ops: a login form, then pages of players, payout orders, the economy and
/// analytics events. It is served only when the settings hold an operator password hash. Every page needs a
/// logged-in operator; every form post also needs the anti-forgery token of the form it came from.</summary>
public static partial class OpsConsole
{
    public const string AntiforgeryField = "__af";
    const string Root = "/ops";

    /// <summary>The services the console's requests use, made apart from the server's start so that a server without
    /// the console never loads the service container.</summary>
    public static IServiceProvider Services()
    {
        var services = new ServiceCollection();
        services.AddLogging();
        // keys live in memory only: a restart ends every console session anyway
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        // The field name must be the one the page forms write, which is why both sides use
        // AntiforgeryField. The cookie path limits the cookie to requests under /ops.
        services.AddAntiforgery(o =>
        {
            o.FormFieldName = AntiforgeryField;
            o.Cookie.Name = "pairlink_ops_af";
            o.Cookie.Path = Root;
            o.Cookie.SameSite = SameSiteMode.Strict;
        });
        return services.BuildServiceProvider();
    }

    public static bool IsOn(ServerSettings settings) => settings.OpsPasswordHash.Length > 0;

    public static void Map(Routes routes, ServerState state)
    {
        if (!IsOn(state.Settings))
        {
            // With the console off, Map returns before it creates a Console, so this notice is the
            // one route it registers.
            routes.Get("/", ctx => Asset(ctx, "text/plain",
                "Pairlink game server and admin server. The operator console is off: it needs opsPasswordHash in the settings.\n"));
            state.Log("operator console off: no opsPasswordHash in the settings; make one with " +
                      "'Pairlink.Server --hash-password' and put it in serversettings.json or pass --ops-password-hash");
            return;
        }
        // The route handlers capture this one object. A new one per request would lose the
        // sessions and the lockout counts.
        var console = new Console(state);
        routes.Get("/", ctx => { ctx.Response.Redirect(Root); return Task.CompletedTask; });
        routes.Get(Root + "/style.css", ctx => Asset(ctx, "text/css", OpsStyle.Css));
        routes.Get(Root + "/console.js", ctx => Asset(ctx, "text/javascript", OpsStyle.Script));
        routes.Get(Root + "/login", console.LoginForm);
        routes.Post(Root + "/login", console.Login);
        routes.Post(Root + "/logout", console.Logout);
        var pages = new OpsPages(state);
        routes.Get(Root, ctx => console.Page(ctx, pages.Economy));
        routes.Get(Root + "/players", ctx => console.Page(ctx, pages.Players));
        routes.WithId("GET", Root + "/players", "", (ctx, id) => console.Page(ctx, r => pages.Player(r, id)));
        routes.Get(Root + "/orders", ctx => console.Page(ctx, pages.Orders));
        // The action is the end of the path and also the value given to DecideAsync. It must match
        // the /approve and /reject endings that the order table writes into its buttons.
        foreach (var action in new[] { OrderReview.Approve, OrderReview.Reject })
            routes.WithId("POST", Root + "/orders", "/" + action, (ctx, id) => console.Decide(ctx, id, action));
        routes.Get(Root + "/events", ctx => console.Page(ctx, pages.Events));
        state.Log($"operator console at {Root}");
    }

    /// <summary>
    /// Browsers may keep the text for an hour, so a changed style sheet or script can take that
    /// long to show.
    /// </summary>
    static Task Asset(HttpContext ctx, string type, string text)
    {
        ctx.Response.ContentType = type + "; charset=utf-8";
        ctx.Response.Headers.CacheControl = "max-age=3600";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return ctx.Response.WriteAsync(text);
    }

    /// <summary>Operator names are written into the order history and the log: letters, digits and . _ - only.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,40}$")]
    private static partial Regex OperatorName();

    sealed class Console(ServerState state)
    {
        readonly OpsSessions sessions = new(state.Settings.Clock);
        readonly OpsLockout lockout = new(state.Settings.Clock);

        static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

        /// <summary>
        /// The operator name behind the session cookie; callers treat null as not logged in.
        /// </summary>
        string? OperatorOf(HttpContext ctx) => sessions.Find(ctx.Request.Cookies[OpsSessions.CookieName]);

        /// <summary>A page for a logged-in operator; anyone else is sent to the login form.</summary>
        public async Task Page(HttpContext ctx, Func<OpsRequest, OpsPage> render)
        {
            var op = OperatorOf(ctx);
            if (op is null)
            {
                // The wanted address is escaped so that its own query stays inside the one next
                // value: /ops/players?q=ab is sent as %2Fops%2Fplayers%3Fq%3Dab, and Login returns
                // there.
                ctx.Response.Redirect(Root + "/login?next=" + Uri.EscapeDataString(ctx.Request.Path + ctx.Request.QueryString));
                return;
            }
            // One token serves both the page's own forms and the logout form in the frame.
            var af = FormToken(ctx);
            await Send(ctx, render(new OpsRequest(ctx, op, af)), op, af);
        }

        /// <summary>
        /// Has to run before the body is written, because GetAndStoreTokens may set the
        /// anti-forgery cookie in the response headers.
        /// </summary>
        static string FormToken(HttpContext ctx) =>
            ctx.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(ctx).RequestToken!;

        Task Send(HttpContext ctx, OpsPage page, string? op) => Send(ctx, page, op, FormToken(ctx));

        static async Task Send(HttpContext ctx, OpsPage page, string? op, string af)
        {
            // Status and headers are set before the write, since they can't change once the
            // response has started. The content policy admits scripts and styles from this
            // server's own addresses only, so inline ones in a page's markup would be blocked;
            // they belong in OpsStyle.
            ctx.Response.StatusCode = page.Status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            var h = ctx.Response.Headers;
            h.CacheControl = "no-store";
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            await ctx.Response.WriteAsync(OpsLayout.Render(page, op, af));
        }

        /// <summary>Refuses a form post without the anti-forgery token of a console form.</summary>
        async Task<bool> CheckForm(HttpContext ctx)
        {
            // On false the 400 page has already been sent, so the caller must return without
            // writing more.
            try
            {
                await ctx.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(ctx);
                return true;
            }
            catch (AntiforgeryValidationException)
            {
                state.Log($"operator console: a form post to {ctx.Request.Path} without a valid anti-forgery token was refused");
                await Send(ctx, OpsPage.Message("Refused", "The form was not sent from this console (its anti-forgery token " +
                    "is missing or stale). Open the page again and repeat.", 400), OperatorOf(ctx));
                return false;
            }
        }

        /// <summary>
        /// An operator who already has a session skips the form and goes straight to the next
        /// address.
        /// </summary>
        public Task LoginForm(HttpContext ctx) =>
            OperatorOf(ctx) is not null ? Redirect(ctx, Next(ctx)) : Send(ctx, OpsPages.Login(Next(ctx), FormToken(ctx), null, 200), null);

        /// <summary>Only paths of the console itself, so the form cannot send the operator elsewhere.</summary>
        static string Next(HttpContext ctx)
        {
            // The login post carries next as a hidden field, the GET as a query value. A missing
            // value, or one that doesn't start with /ops, gives /ops.
            string? next = ctx.Request.HasFormContentType ? ctx.Request.Form["next"].ToString() : ctx.Request.Query["next"].ToString();
            return !string.IsNullOrEmpty(next) && next.StartsWith(Root, StringComparison.Ordinal) && !next.StartsWith("//", StringComparison.Ordinal)
                   && !next.Contains('\\') ? next : Root;
        }

        static Task Redirect(HttpContext ctx, string to)
        {
            ctx.Response.Redirect(to);
            return Task.CompletedTask;
        }

        public async Task Login(HttpContext ctx)
        {
            if (!await CheckForm(ctx)) return;
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            string address = Address(ctx);
            string name = form["operator"].ToString().Trim();
            string password = form["password"].ToString();
            string next = Next(ctx);

            // Checked before the password, so a locked address gets 429 even with the right one,
            // and its tries during the lock aren't counted as failures.
            if (lockout.LockedUntil(address) is { } until)
            {
                await Send(ctx, OpsPages.Login(next, FormToken(ctx), $"Too many failed logins: try again after {until.UtcDateTime:HH:mm} UTC.", 429), null);
                return;
            }
            // There is one password hash for the whole console, so the name only labels the
            // session, the log and the order history. A name that breaks the pattern skips the
            // hash check but still counts as a failure.
            if (!OperatorName().IsMatch(name) || !OpsPassword.Verify(state.Settings.OpsPasswordHash, password))
            {
                // True just for the failure that starts a lock, the fifth within the window, so
                // the log mentions the lockout once.
                bool locked = lockout.Fail(address);
                state.Log($"operator console: failed login from {address}" + (locked ? $", locked out for {OpsLockout.LockTime.TotalMinutes:0} min" : ""));
                await Send(ctx, OpsPages.Login(next, FormToken(ctx), OperatorName().IsMatch(name) ? "Wrong password."
                    : "The operator name takes 1 to 40 letters, digits, dots, dashes or underscores.", 401), null);
                return;
            }
            // Forgets the address's earlier failures, so old typing errors don't add up across
            // logins.
            lockout.Succeed(address);
            string token = sessions.Start(name);
            // The cookie lives as long as OpsSessions.Lifetime and is sent only under /ops. It is
            // marked Secure when this request itself came over HTTPS.
            ctx.Response.Cookies.Append(OpsSessions.CookieName, token, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = ctx.Request.IsHttps,
                Path = Root,
                MaxAge = OpsSessions.Lifetime,
            });
            state.Log($"operator console: {name} logged in from {address}");
            await Redirect(ctx, next);
        }

        public async Task Logout(HttpContext ctx)
        {
            if (!await CheckForm(ctx)) return;
            // The session is ended on the server as well, so a kept copy of the cookie no longer
            // names one. The deletion needs the same path as the login cookie, or the browser
            // would keep it.
            sessions.End(ctx.Request.Cookies[OpsSessions.CookieName]);
            ctx.Response.Cookies.Delete(OpsSessions.CookieName, new CookieOptions { Path = Root });
            await Redirect(ctx, Root + "/login");
        }

        public async Task Decide(HttpContext ctx, long orderId, string action)
        {
            // The session is checked first, then the form token, and only then is the order
            // touched. The login link leads to the order list, because the posted address has no
            // GET page to return to.
            var op = OperatorOf(ctx);
            if (op is null)
            {
                await Redirect(ctx, Root + "/login?next=" + Uri.EscapeDataString(Root + "/orders"));
                return;
            }
            if (!await CheckForm(ctx)) return;
            string done;
            try
            {
                await OrderReview.DecideAsync(state, orderId, action, op);
                done = action == OrderReview.Approve ? "approved" : "rejected";
            }
            catch (OrderNotPendingException)
            {
                // The order was decided or paid in the meantime; the operator gets a notice
                // instead of an error.
                done = "stale";
            }
            // Redirecting after the post means that a reload repeats the list, not the decision.
            // Orders reads done and order to word its notice.
            await Redirect(ctx, $"{Root}/orders?done={done}&order={orderId}");
        }
    }

    /// <summary>
    /// Accepts plain digits only. With fallback 30 and range 7 to 180, "500" gives 180 and "3"
    /// gives 7, while "-5", an empty value or a number too large for an int gives 30.
    /// </summary>
    internal static int IntQuery(HttpContext ctx, string name, int fallback, int min, int max) =>
        int.TryParse(ctx.Request.Query[name], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, min, max) : fallback;
}
