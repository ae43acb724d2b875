/*
 * Registers, guards and serves the operator console, and writes its CSV export. AddServices runs
 * while the host is being built; UseMiddleware and then Map run on the built application. A
 * request to a protected path passes host filtering and gets its size limit and response headers,
 * then the cookie is checked against the account, then the handler runs. Handlers read through
 * ServiceState and hand the results to AdminPages for HTML, or to Csv for the download. LoginAsync
 * writes two claims into the cookie that ValidateSignInAsync reads back on later requests, so the
 * two must change together.
 */
using System.Globalization;
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>
/// The operator console at /admin: cookie sign-in against the operator accounts, server-rendered
/// pages, antiforgery on every form. Everything showing personal data needs a signed-in operator and
/// answers only to known host names (a page of another site reaching us through DNS rebinding carries its own name).
/// </summary>
internal static class AdminEndpoints
{
    public const string CookieName = "mt_operator";
    /// <summary>
    /// Applied by UseMiddleware to the body of requests on protected paths, so it also bounds the
    /// note of a status change: 16,384 bytes with the form encoding included.
    /// </summary>
    public const int MaxFormBytes = 16 * 1024;
    /// <summary>
    /// Compared with StartsWithSegments, which matches whole segments and ignores case:
    /// /admin/login and /Admin match, /administrator does not.
    /// </summary>
    private static readonly PathString Admin = "/admin";

    /// <summary>
    /// The cookie check reads accounts through the store created here, while sign-in and sign-out
    /// go through state.Operators; both must reach the same accounts, or fresh cookies fail their
    /// stamp check.
    /// </summary>
    public static void AddServices(IServiceCollection services, LocalServicesOptions options, SqlDatabase db)
    {
        var operators = new OperatorStore(db);
        // The application name is mixed into the key purpose. Processes sharing one database must
        // use the same name, and changing it makes existing cookies and form tokens unreadable.
        services.AddDataProtection().SetApplicationName("MoneyTree.Services");
        // Takes the place of the framework's default key location, so keys are read from and
        // written to the console_keys table.
        services.Configure<Microsoft.AspNetCore.DataProtection.KeyManagement.KeyManagementOptions>(k =>
            k.XmlRepository = new ConsoleKeyStore(db));

        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(c =>
        {
            c.Cookie.Name = CookieName;
            c.Cookie.HttpOnly = true;
            c.Cookie.SameSite = SameSiteMode.Strict;
            // Without an HTTPS port the console is served over plain HTTP, where a browser would
            // not send back a cookie marked Secure; with one, the cookie is marked Secure whatever
            // the request came in on.
            c.Cookie.SecurePolicy = options.HttpsPort is null ? CookieSecurePolicy.SameAsRequest : CookieSecurePolicy.Always;
            c.Cookie.Path = "/";
            // Idle time slides with each request; the lifetime from sign-in is checked below.
            c.ExpireTimeSpan = options.SignInIdleTimeout;
            // The handler reissues the cookie only once more than half the idle time has passed:
            // with 30 minutes, a request at minute 10 changes nothing and one at minute 16 starts
            // a new 30. The claims are carried over, so the sign-in time does not move.
            c.SlidingExpiration = true;
            // Idle expiry and the lifetime check in ValidateSignInAsync run on this one clock.
            // LoginAsync stamps the sign-in time from state.Time, which has to agree with it.
            c.TimeProvider = options.TimeProvider;
            c.LoginPath = "/admin/login";
            c.LogoutPath = "/admin/logout";
            c.AccessDeniedPath = "/admin/login";
            // Called after the framework has decrypted the cookie and found it unexpired, so it
            // only adds the checks that need the account and the sign-in time.
            c.Events.OnValidatePrincipal = context => ValidateSignInAsync(context, operators, options);
            c.Events.OnRedirectToLogin = context =>
            {
                // Pages send the browser to the sign-in page; the JSON listing just says 401.
                if (context.Request.Path.StartsWithSegments(Admin))
                    context.Response.Redirect(context.RedirectUri);
                else
                    context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Task.CompletedTask;
            };
        });
        // No policy is named, so RequireAuthorization in Map asks for an authenticated user and
        // nothing more.
        services.AddAuthorization();
        services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "mt_antiforgery";
            a.Cookie.SameSite = SameSiteMode.Strict;
            a.Cookie.SecurePolicy = options.HttpsPort is null ? CookieSecurePolicy.SameAsRequest : CookieSecurePolicy.Always;
            // FormIsValidAsync finds the token under this field name. The name travels to the
            // pages inside the token set from GetAndStoreTokens.
            a.FormFieldName = "__token";
            // The framework adds its own SAMEORIGIN only where no X-Frame-Options is present, so
            // the stricter DENY set in UseMiddleware stands.
            a.SuppressXFrameOptionsHeader = false;
        });
        services.AddHostFiltering(h =>
        {
            var hosts = new List<string> { "localhost", "127.0.0.1", "[::1]" };
            if (!options.BindAddress.Equals(IPAddress.Any) && !options.BindAddress.Equals(IPAddress.IPv6Any))
                hosts.Add(options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                    ? $"[{options.BindAddress}]"
                    : options.BindAddress.ToString());
            hosts.AddRange(options.AllowedHosts);
            h.AllowedHosts = hosts;
            h.AllowEmptyHosts = false;
        });
    }

    /// <summary>
    /// Holds the account's SecurityStamp as it was at sign-in. Once the stored stamp differs,
    /// cookies carrying the old one are refused at their next request.
    /// </summary>
    private const string StampClaim = "mt:stamp";
    /// <summary>
    /// Sign-in time as Unix milliseconds in plain digits, which is the form ValidateSignInAsync
    /// parses.
    /// </summary>
    private const string SinceClaim = "mt:since";

    /// <summary>
    /// Every request of a signed-in operator: the account must still exist with the stamp the
    /// cookie was issued with, and the sign-in must be younger than its lifetime.
    /// </summary>
    private static async Task ValidateSignInAsync(CookieValidatePrincipalContext context, OperatorStore operators,
        LocalServicesOptions options)
    {
        var principal = context.Principal;
        var name = principal?.Identity?.Name;
        var stamp = principal?.FindFirst(StampClaim)?.Value;
        // NumberStyles.None accepts digits only, so a missing, signed or padded claim becomes null
        // and the cookie is refused below.
        var since = long.TryParse(principal?.FindFirst(SinceClaim)?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms)
            : (DateTimeOffset?)null;
        // The conditions stop at the first failure, so the database is asked only for a complete
        // cookie that is still young enough. The age must be strictly less than the lifetime: with
        // 8 hours, a sign-in at 08:00 is refused from 16:00 on. FixedTimeEquals returns false when
        // the lengths differ.
        var valid = name is not null && stamp is not null && since is { } start &&
                    options.TimeProvider.GetUtcNow() - start < options.SignInLifetime &&
                    await operators.FindAsync(name, context.HttpContext.RequestAborted) is { } account &&
                    CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(account.SecurityStamp), Encoding.UTF8.GetBytes(stamp));
        if (valid)
            return;
        // Rejecting makes the current request anonymous; the sign-out that follows deletes the
        // cookie so the browser stops sending it.
        context.RejectPrincipal();
        await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
    }

    /// <summary>
    /// The events listing lies outside /admin but gets the same host filter, headers and size
    /// limit, so a new path showing personal data has to be added here too.
    /// </summary>
    private static bool IsProtected(PathString path) =>
        path.StartsWithSegments(Admin) || path.StartsWithSegments(LogStoreEndpoints.EventsPath);

    /// <summary>
    /// UseWhen rejoins the main pipeline, so protected requests go on to authentication after the
    /// branch, while other paths skip the branch and go straight there.
    /// </summary>
    public static void UseMiddleware(WebApplication app, LocalServicesOptions options)
    {
        app.UseWhen(c => IsProtected(c.Request.Path), b =>
        {
            // Comes first in the branch, so an unknown host name is answered before any redirect
            // is built from it or any cookie is read.
            b.UseHostFiltering();
            // With a certificate the operators' passwords and cookies travel over HTTPS only; the
            // framework finds the HTTPS listener's port itself.
            if (options.HttpsPort is not null)
                b.UseHttpsRedirection();
            b.Use((context, next) =>
            {
                // Console forms are a few fields; the sign-in form is open to anyone.
                if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                    size.MaxRequestBodySize = MaxFormBytes;
                // Set before the rest of the pipeline runs, because headers cannot change once a
                // response has started.
                var headers = context.Response.Headers;
                headers.XContentTypeOptions = "nosniff";
                headers.XFrameOptions = "DENY";
                headers.CacheControl = "no-store";
                headers["Referrer-Policy"] = "no-referrer";
                // Everything not named is blocked, scripts and images included; a page that gains
                // either will not show it until the policy allows it.
                headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self' 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
                return next(context);
            });
        });
        // Authentication fills in the user that authorization then judges, so this order must
        // stay.
        app.UseAuthentication();
        app.UseAuthorization();
    }

    public static void Map(WebApplication app, ServiceState state)
    {
        var admin = app.MapGroup("/admin");
        admin.MapGet("/login", (HttpContext c, IAntiforgery af) => LoginPage(c, af, null));
        // Sign-in is mapped on the outer group: under RequireAuthorization an anonymous visitor
        // would be redirected to it without end. Only the POST, which tests a password, is rate
        // limited.
        admin.MapPost("/login", (HttpContext c, IAntiforgery af) => LoginAsync(c, af, state)).RequireRateLimiting(RequestLimits.LoginPolicy);

        // The empty prefix adds nothing to the route; the group exists to put the sign-in
        // requirement on the routes mapped through it.
        var signedIn = admin.MapGroup("").RequireAuthorization();
        signedIn.MapPost("/logout", async (HttpContext c, IAntiforgery af) =>
        {
            if (!await FormIsValidAsync(c, af))
                return Forbidden();
            // Signing out ends the operator's sign-ins in every browser, not just this cookie.
            await state.Operators.EndSignInsAsync(Operator(c), c.RequestAborted);
            await c.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return Results.Redirect("/admin/login");
        });
        signedIn.MapGet("", (HttpContext c, IAntiforgery af) => DashboardAsync(c, af, state));
        signedIn.MapGet("/reviews", (HttpContext c, IAntiforgery af) => ReviewsAsync(c, af, state));
        signedIn.MapGet("/reviews.csv", (HttpContext c) => CsvAsync(c, state));
        signedIn.MapGet("/reviews/{id}", (HttpContext c, IAntiforgery af, string id) => ReviewAsync(c, af, state, id, null));
        signedIn.MapPost("/reviews/{id}/status", (HttpContext c, IAntiforgery af, string id) => ChangeStatusAsync(c, af, state, id));
        signedIn.MapGet("/devices/{device}", (HttpContext c, IAntiforgery af, string device) => DeviceAsync(c, af, state, device));
        signedIn.MapGet("/refusals", (HttpContext c, IAntiforgery af) => RefusalsAsync(c, af, state));
    }

    /// <summary>The form came from this console; a body over the form limit surfaces as its own 413.</summary>
    private static async Task<bool> FormIsValidAsync(HttpContext c, IAntiforgery af)
    {
        // Answers false for a body that is not a form before antiforgery tries to read one.
        if (!c.Request.HasFormContentType)
            return false;
        try
        {
            return await af.IsRequestValidAsync(c);
        }
        catch (AntiforgeryValidationException e) when (e.InnerException is BadHttpRequestException bad)
        {
            // Rethrows the inner exception with its own stack trace, so its status code reaches
            // the server instead of being turned into a false. Throw does not return; the bare
            // throw after it only satisfies the language's rule that a path must end.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(bad);
            throw;
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Despite the name, the status sent is 400, not 403.
    /// </summary>
    private static IResult Forbidden() =>
        Results.Content(AdminPages.Message("Refused", "The form was out of date or did not come from this console. Go back, reload and try again."),
            "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status400BadRequest);

    private static IResult Page(string html, int status = StatusCodes.Status200OK) =>
        Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// GetAndStoreTokens may set the antiforgery cookie, so it must run before the body is written.
    /// A null back means a first visit, and the target comes from ReturnUrl, the parameter the
    /// cookie handler adds; a refused sign-in passes the form's own field instead.
    /// </summary>
    private static IResult LoginPage(HttpContext c, IAntiforgery af, string? error, int status = StatusCodes.Status200OK,
        string? back = null, string name = "") =>
        Page(AdminPages.Login(af.GetAndStoreTokens(c), error, LocalPage(back ?? c.Request.Query["ReturnUrl"].ToString()), name), status);

    /// <summary>Longest operator name typed back into the form after a refusal.</summary>
    private const int MaxEchoedName = 100;

    /// <summary>Only our own pages: never a redirect to another site, nor a control character that cannot go in a Location header.</summary>
    internal static string LocalPage(string? back) =>
        back is { Length: > 0 } && back.StartsWith("/admin", StringComparison.Ordinal) && !back.StartsWith("//", StringComparison.Ordinal) &&
        !back.Contains('\\') && !back.Any(char.IsControl) && Uri.TryCreate(back, UriKind.Relative, out _)
            ? back
            : "/admin";

    private static async Task<IResult> LoginAsync(HttpContext c, IAntiforgery af, ServiceState state)
    {
        if (!await FormIsValidAsync(c, af))
            return Forbidden();
        // The antiforgery check has already read the form and the request keeps it, so this does
        // not read the body a second time.
        var form = await c.Request.ReadFormAsync(c.RequestAborted);
        // The name is trimmed but the password is not, so spaces around a password count. A
        // missing field reads as an empty string.
        var name = form["name"].ToString().Trim();
        var password = form["password"].ToString();
        var outcome = await state.Operators.SignInAsync(name, password, state.Time.GetUtcNow(), state.Lockout, c.RequestAborted);
        if (outcome.Account is not { } account)
        {
            // A locked name gets the very answer of a wrong password, so it tells nobody the name exists.
            if (outcome.LockedOut)
                state.Logger.LogWarning("Console sign-in refused for {Name} from {Address}: locked after repeated wrong passwords.",
                    name, c.Connection.RemoteIpAddress);
            else
                state.Logger.LogWarning("Console sign-in refused for a wrong name or password from {Address}.", c.Connection.RemoteIpAddress);
            // The name stays in the form so only the password is typed again; an absurdly long one is not echoed.
            return LoginPage(c, af, "Wrong name or password.", StatusCodes.Status401Unauthorized, form["return"].ToString(),
                name.Length <= MaxEchoedName ? name : "");
        }
        // Passing the scheme name as authentication type is what makes the identity count as
        // authenticated; without it RequireAuthorization would turn the operator away.
        var identity = new ClaimsIdentity([
            new Claim(ClaimTypes.Name, account.Name),
            new Claim(StampClaim, account.SecurityStamp),
            new Claim(SinceClaim, state.Time.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)),
        ], CookieAuthenticationDefaults.AuthenticationScheme);
        await c.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        state.Logger.LogInformation("Operator {Name} signed in.", name);
        // The target is checked again because the form field comes back from the browser and may
        // not be what LoginPage wrote.
        return Results.Redirect(LocalPage(form["return"].ToString()));
    }

    private static string Operator(HttpContext c) => c.User.Identity?.Name ?? "";

    private static async Task<IResult> DashboardAsync(HttpContext c, IAntiforgery af, ServiceState state)
    {
        var figures = await state.Reviews.DashboardAsync(state.Time.GetUtcNow(), 14, c.RequestAborted);
        return Page(AdminPages.Dashboard(Operator(c), af.GetAndStoreTokens(c), figures));
    }

    /// <summary>
    /// Shared by the list and the CSV export. A filter that cannot be read is dropped rather than
    /// answered with an error; page=0, page=-3 and page=x all give page 1.
    /// </summary>
    internal static ReviewQuery ReadQuery(IQueryCollection q, int pageSize = 50)
    {
        ReviewStatus? status = ReviewStatuses.TryParse(q["status"].ToString(), out var s) ? s : null;
        return new ReviewQuery(
            status,
            Blank(q["currency"].ToString()),
            Blank(q["device"].ToString()),
            Day(q["from"].ToString()),
            DayAfter(q["to"].ToString()),
            int.TryParse(q["page"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var page) ? Math.Max(1, page) : 1,
            pageSize);
    }

    /// <summary>The end of a "to" day; the last day the calendar holds has no day after it and leaves the range open.</summary>
    private static DateTimeOffset? DayAfter(string text) =>
        Day(text) is { } day && day.Date < DateTime.MaxValue.Date ? day.AddDays(1) : null;

    private static string? Blank(string text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    /// <summary>
    /// Accepts only the four-two-two digit form, so a month written 1 instead of 01 gives null. The
    /// day starts at midnight UTC, not in the operator's time zone.
    /// </summary>
    private static DateTimeOffset? Day(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? new DateTimeOffset(d.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero)
            : null;

    private static async Task<IResult> ReviewsAsync(HttpContext c, IAntiforgery af, ServiceState state)
    {
        var query = ReadQuery(c.Request.Query);
        var page = await state.Reviews.QueryAsync(query, c.RequestAborted);
        // While there is no catalogue, the page gets an empty currency list instead of failing.
        return Page(AdminPages.Reviews(Operator(c), af.GetAndStoreTokens(c), query, page, state.Document.Catalogue?.Currencies ?? []));
    }

    /// <summary>
    /// Also the way ChangeStatusAsync reports a refused change: it shows the review again with a
    /// notice and an error status.
    /// </summary>
    private static async Task<IResult> ReviewAsync(HttpContext c, IAntiforgery af, ServiceState state, string id, string? notice,
        int status = StatusCodes.Status200OK)
    {
        var review = state.Reviews.Find(id);
        if (review is null)
            return Page(AdminPages.Message("Not found", "There is no review with this id."), StatusCodes.Status404NotFound);
        var history = await state.Reviews.HistoryAsync(id, c.RequestAborted);
        return Page(AdminPages.Review(Operator(c), af.GetAndStoreTokens(c), review, history, notice), status);
    }

    private static async Task<IResult> ChangeStatusAsync(HttpContext c, IAntiforgery af, ServiceState state, string id)
    {
        if (!await FormIsValidAsync(c, af))
            return Forbidden();
        var form = await c.Request.ReadFormAsync(c.RequestAborted);
        var note = form["note"].ToString().Trim();
        // A longer note is cut without telling the operator: of 1,200 characters the first 1,000
        // are kept.
        if (note.Length > 1000)
            note = note[..1000];
        // Pending is a readable status but not one an operator may set, so it is turned away like
        // an unknown word.
        if (!ReviewStatuses.TryParse(form["to"].ToString(), out var to) || to == ReviewStatus.Pending)
            return await ReviewAsync(c, af, state, id, "Choose approve, refuse or paid.", StatusCodes.Status400BadRequest);
        // The note was trimmed above, so one made only of spaces counts as missing.
        if (to == ReviewStatus.Refused && note.Length == 0)
            return await ReviewAsync(c, af, state, id, "A refusal needs a note saying why.", StatusCodes.Status400BadRequest);
        // Whether the review may move to this status is decided by the store; the switch below
        // only turns its result into an answer.
        var result = await state.Reviews.ChangeStatusAsync(id, to, Operator(c), note, state.Time.GetUtcNow(), c.RequestAborted);
        switch (result)
        {
            case StatusChangeResult.Changed:
                state.Logger.LogInformation("Operator {Name} set review {Review} to {Status}.", Operator(c), id, to.Text());
                // Redirecting after the POST keeps a browser reload from sending the form again.
                // Escaping keeps an id containing a slash or question mark within one path
                // segment.
                return Results.Redirect("/admin/reviews/" + Uri.EscapeDataString(id));
            case StatusChangeResult.NoSuchReview:
                return Page(AdminPages.Message("Not found", "There is no review with this id."), StatusCodes.Status404NotFound);
            default:
                // ReviewAsync looks the review up again, so the operator sees where it stands now,
                // for instance after a colleague changed it first.
                return await ReviewAsync(c, af, state, id, $"This review cannot be set to {to.Text()} from where it stands.",
                    StatusCodes.Status409Conflict);
        }
    }

    private static async Task<IResult> DeviceAsync(HttpContext c, IAntiforgery af, ServiceState state, string device)
    {
        // Asks for a single page of at most 500 reviews and does not go on to later ones, unlike
        // CsvAsync.
        var reviews = await state.Reviews.QueryAsync(new ReviewQuery(DeviceId: device, PageSize: 500), c.RequestAborted);
        var refusals = await state.Reviews.RefusalsAsync(device, 200, c.RequestAborted);
        return Page(AdminPages.Device(Operator(c), af.GetAndStoreTokens(c), device, reviews, refusals));
    }

    private static async Task<IResult> RefusalsAsync(HttpContext c, IAntiforgery af, ServiceState state)
    {
        var refusals = await state.Reviews.RefusalsAsync(null, 200, c.RequestAborted);
        return Page(AdminPages.Refusals(Operator(c), af.GetAndStoreTokens(c), refusals));
    }

    /// <summary>Every review matching the filters, page by page so memory stays flat.</summary>
    private static async Task CsvAsync(HttpContext c, ServiceState state)
    {
        // A page number in the address is overridden, so the export starts at the first page
        // whatever page of the list it was opened from.
        var query = ReadQuery(c.Request.Query, pageSize: 500) with { Page = 1 };
        c.Response.ContentType = "text/csv; charset=utf-8";
        // Type and file name must be set before the first write, which starts the response; a
        // failure after that can only cut the download short, not change its status.
        c.Response.Headers.ContentDisposition = "attachment; filename=\"reviews.csv\"";
        await c.Response.WriteAsync(Csv.Header + "\r\n", c.RequestAborted);
        while (true)
        {
            var page = await state.Reviews.QueryAsync(query, c.RequestAborted);
            var text = new StringBuilder();
            foreach (var r in page.Items)
                text.Append(Csv.Row(r)).Append("\r\n");
            await c.Response.WriteAsync(text.ToString(), c.RequestAborted);
            // Tested after the write, so with 3 pages the loop queries 1, 2 and 3, and with none
            // it queries once and leaves a file holding just the header.
            if (query.Page >= page.Pages)
                break;
            query = query with { Page = query.Page + 1 };
        }
    }
}

internal static class Csv
{
    /// <summary>
    /// Names the ten fields of Row in the same order; a column added or moved in one must be
    /// changed in the other.
    /// </summary>
    public const string Header = "review_id,created_utc,status,device_id,currency,item,item_value,balance,email,paypal_account";

    /// <summary>
    /// The invariant culture keeps the decimal point from becoming a comma, and "R" writes digits
    /// that read back as the same number. Numbers pass through Field too, so -5 comes out as '-5 in
    /// double quotes.
    /// </summary>
    public static string Row(StoredReview r) => string.Join(',',
        Field(r.ReviewId), Field(r.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)),
        Field(r.Status.Text()), Field(r.DeviceId), Field(r.ItemCurrency), Field(r.ItemName),
        Field(r.ItemValue.ToString("R", CultureInfo.InvariantCulture)), Field(r.Amount.ToString("R", CultureInfo.InvariantCulture)),
        Field(r.Email), Field(r.PaypalAccount));

    /// <summary>
    /// Quoted when needed, and defused so a spreadsheet never runs a player's text: invisible NULs and
    /// direction marks (which can hide what a field starts with) are dropped, and a formula character
    /// opening the field, or any part after a ';' (the column separator of many locales), gets a "'"
    /// before it, also behind spaces and in its full-width and small forms.
    /// </summary>
    public static string Field(string value)
    {
        var text = new StringBuilder(value.Length + 2);
        // An index into the output, not into value: dropped characters and inserted apostrophes
        // make the two differ.
        var partStart = 0;
        // True while the current part has shown nothing but white space.
        var leading = true;
        foreach (var c in value)
        {
            // Skipped before the test below, so a mark placed ahead of '=' does not end the
            // leading stretch.
            if (c == '\0' || IsDirectionControl(c))
                continue;
            if (leading)
            {
                // Must come before the white-space test, because tab, CR and LF are both white
                // space and formula starts.
                if (IsFormulaStart(c))
                {
                    // Goes to the start of the part, ahead of any spaces already copied, and only
                    // once per part since leading is then cleared.
                    text.Insert(partStart, '\'');
                    leading = false;
                }
                else if (!char.IsWhiteSpace(c))
                {
                    leading = false;
                }
            }
            text.Append(c);
            if (c == ';')
            {
                // The next part begins right after the ';'. For "a; =1" partStart becomes 2, the
                // space is copied, and '=' puts the apostrophe at 2, giving "a;' =1".
                partStart = text.Length;
                leading = true;
            }
        }
        var field = text.ToString();
        // Apostrophes and semicolons force quoting as well as the usual CSV characters, so a
        // defused field is always quoted. Inner double quotes are doubled.
        return field.IndexOfAny([',', '"', '\r', '\n', '\'', ';']) >= 0 ? "\"" + field.Replace("\"", "\"\"") + "\"" : field;
    }

    private static bool IsFormulaStart(char c) => c is '=' or '+' or '-' or '@' or '\t' or '\r' or '\n'
        // Full-width and small forms, which some spreadsheets read as the plain ones.
        or '\uFF1D' or '\uFF0B' or '\uFF0D' or '\uFF20' or '\uFE66' or '\uFE62' or '\uFE63' or '\uFE6B' or '\u2212';

    /// <summary>
    /// Covers the Arabic letter mark, the left-to-right and right-to-left marks, and the ranges of
    /// embedding, override and isolate controls.
    /// </summary>
    private static bool IsDirectionControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
