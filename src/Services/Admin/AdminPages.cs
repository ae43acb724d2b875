/*
 * Builds the operator console's pages as complete HTML strings: sign-in, dashboard, review list,
 * single review, device, refusals and short messages. A page method takes data that is already
 * loaded, writes its own part and hands it to Layout, which puts the head, style sheet and header
 * around it. Layout inserts that part as it stands, so values must be encoded where they are
 * written: E for text and attributes, U for pieces of a URL. ReviewRows and RefusalRows are shared
 * between the list pages and the device page, which leaves out the device column. Nothing is kept
 * between calls, and the paths and field names written here have to match the routes that receive
 * them.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;

namespace Services;

/// <summary>The console's HTML. Every outside text goes through the encoder; nothing is put together from raw input.</summary>
internal static class AdminPages
{
    /// <summary>
    /// Null becomes an empty string, so a missing note or e-mail gives an empty cell instead of an
    /// exception. Quotes are escaped too, which lets the result stand inside a double-quoted
    /// attribute as well as in text.
    /// </summary>
    private static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>
    /// Percent-encodes one path segment or query value: "a/b" becomes "a%2Fb", so an id with a
    /// slash can't change the route and an "&amp;" can't start another parameter. The result holds
    /// no quotes or angle brackets and goes into an href without E. Unlike E it has no fallback for
    /// null.
    /// </summary>
    private static string U(string text) => UrlEncoder.Default.Encode(text);

    /// <summary>
    /// Only adds an "s", so it suits nouns with a regular plural: 0 gives "0 reviews", 1 gives "1
    /// review". The noun isn't encoded and must be a literal.
    /// </summary>
    private static string Count(int n, string one) => n == 1 ? $"1 {one}" : $"{n} {one}s";

    /// <summary>
    /// Groups thousands and keeps at most two decimals, dropping trailing zeros: 1234.5 prints
    /// "1,234.5" and 0 prints "0". The invariant culture keeps the separators the same whatever the
    /// server's locale.
    /// </summary>
    private static string Money(double value) => value.ToString("#,##0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Converts to UTC before formatting, so 01:30 at offset +02:00 prints as 23:30 of the day
    /// before. The output is only digits, punctuation and "UTC", so callers write it without E.
    /// </summary>
    private static string When(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// Pasted unencoded into the style element of each page. The .pending, .approved, .refused and
    /// .paid rules are reached through Badge, which uses the status text as a class name; a status
    /// without a rule here would show its white label with no background colour.
    /// </summary>
    private const string Style = """
        :root { --ink:#1d2b22; --muted:#5f6f64; --line:#dfe6e0; --bg:#f4f7f4; --card:#fff; --green:#2f8a4f; --gold:#c9962b; --red:#b6423a; --blue:#2f6d9a; }
        * { box-sizing: border-box; }
        body { margin:0; font: 15px/1.45 "DejaVu Sans", system-ui, sans-serif; color:var(--ink); background:var(--bg); }
        header { background:#17402a; color:#fff; padding:0 24px; display:flex; align-items:center; gap:28px; height:56px; }
        header .brand { font-weight:700; font-size:17px; letter-spacing:.3px; }
        header .brand span { color:#f0c75e; }
        header nav a { color:#d6e8dc; text-decoration:none; margin-right:18px; }
        header nav a:hover { color:#fff; }
        header .who { margin-left:auto; display:flex; gap:12px; align-items:center; color:#d6e8dc; }
        header .who button { background:transparent; border:1px solid #6f9c80; color:#fff; border-radius:6px; padding:4px 10px; cursor:pointer; }
        main { max-width:1180px; margin:24px auto; padding:0 24px; }
        h1 { font-size:22px; margin:0 0 16px; }
        h2 { font-size:17px; margin:24px 0 10px; }
        .card { background:var(--card); border:1px solid var(--line); border-radius:10px; padding:16px 18px; margin-bottom:16px; }
        .tiles { display:flex; gap:14px; flex-wrap:wrap; }
        .tile { background:var(--card); border:1px solid var(--line); border-radius:10px; padding:14px 18px; min-width:180px; }
        .tile .n { font-size:26px; font-weight:700; }
        .tile .l { color:var(--muted); font-size:13px; }
        table { width:100%; border-collapse:collapse; background:var(--card); border:1px solid var(--line); border-radius:10px; overflow:hidden; }
        th, td { text-align:left; padding:8px 10px; border-bottom:1px solid var(--line); font-size:14px; vertical-align:top; }
        th { background:#eaf1ec; color:#33503f; font-weight:600; }
        td.num, th.num { text-align:right; font-variant-numeric: tabular-nums; }
        tr:last-child td { border-bottom:none; }
        a { color:var(--blue); }
        .badge { display:inline-block; padding:1px 9px; border-radius:10px; font-size:12px; font-weight:600; color:#fff; }
        .pending { background:var(--gold); } .approved { background:var(--blue); } .refused { background:var(--red); } .paid { background:var(--green); }
        form.filters { display:flex; gap:10px; flex-wrap:wrap; align-items:flex-end; margin-bottom:14px; }
        label { display:flex; flex-direction:column; font-size:12px; color:var(--muted); gap:3px; }
        input, select, textarea { font:inherit; padding:6px 8px; border:1px solid #c5d1c8; border-radius:6px; background:#fff; }
        button.primary, a.button { background:var(--green); color:#fff; border:none; border-radius:6px; padding:7px 14px; cursor:pointer; font:inherit; text-decoration:none; display:inline-block; }
        button.danger { background:var(--red); color:#fff; border:none; border-radius:6px; padding:7px 14px; cursor:pointer; font:inherit; }
        button.ghost, a.ghost { background:#fff; color:var(--ink); border:1px solid #c5d1c8; border-radius:6px; padding:6px 12px; cursor:pointer; font:inherit; text-decoration:none; }
        .pager { display:flex; gap:10px; align-items:center; margin-top:12px; color:var(--muted); }
        .notice { background:#fff4dc; border:1px solid #e8cd8a; padding:10px 14px; border-radius:8px; margin-bottom:14px; }
        .error { background:#fbe5e3; border:1px solid #e3a59f; padding:10px 14px; border-radius:8px; margin-bottom:14px; }
        dl { display:grid; grid-template-columns: 170px 1fr; gap:6px 14px; margin:0; }
        dt { color:var(--muted); } dd { margin:0; word-break:break-all; }
        .muted { color:var(--muted); }
        .counters { display:flex; flex-wrap:wrap; gap:6px; }
        .counter { white-space:nowrap; background:#eef3ef; border:1px solid var(--line); border-radius:6px; padding:1px 8px; font-size:13px; }
        .counter b { font-weight:600; color:#33503f; margin-right:6px; }
        .actions { display:flex; gap:10px; flex-wrap:wrap; align-items:flex-end; }
        .actions textarea { width:360px; height:38px; }
        .login { max-width:360px; margin:90px auto; }
        .login form { display:flex; flex-direction:column; gap:12px; }
        .muted { color:var(--muted); }
        .bar { height:10px; background:var(--green); border-radius:4px; display:inline-block; }
        """;

    /// <summary>
    /// The title must arrive raw, because it is encoded here and would otherwise be encoded twice.
    /// The body must arrive as finished HTML with its values already encoded.
    /// </summary>
    private static string Layout(string title, string? operatorName, AntiforgeryTokenSet? tokens, string body)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        html.Append("<title>").Append(E(title)).Append(" · Money Tree operators</title><style>").Append(Style).Append("</style></head><body>");
        html.Append("<header><div class=\"brand\">Money <span>Tree</span> · operators</div>");
        // The menu and the sign-out form need both a name and tokens. Login and Message pass null
        // for both, so their header shows the brand alone; Login puts its tokens into its own form
        // instead.
        if (operatorName is not null && tokens is not null)
        {
            html.Append("<nav><a href=\"/admin\">Dashboard</a><a href=\"/admin/reviews?status=pending\">Pending</a>")
                .Append("<a href=\"/admin/reviews\">All reviews</a><a href=\"/admin/refusals\">Refusals</a></nav>");
            // Signing out is a POST that carries the antiforgery token, not a plain link. This is
            // why pages with no other form to post, such as Refusals, still take a token set.
            html.Append("<div class=\"who\"><span>").Append(E(operatorName)).Append("</span><form method=\"post\" action=\"/admin/logout\">")
                .Append(Token(tokens)).Append("<button type=\"submit\">Sign out</button></form></div>");
        }
        html.Append("</header><main>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Belongs inside each form that posts. The field name is read from the token set rather than
    /// written out, so it follows the antiforgery configuration.
    /// </summary>
    private static string Token(AntiforgeryTokenSet tokens) =>
        $"<input type=\"hidden\" name=\"{E(tokens.FormFieldName)}\" value=\"{E(tokens.RequestToken)}\">";

    /// <summary>
    /// The status text serves as both CSS class and visible label and is not encoded, so it has to
    /// stay a single plain word; a space in it would split it into two classes.
    /// </summary>
    private static string Badge(ReviewStatus s) => $"<span class=\"badge {s.Text()}\">{s.Text()}</span>";

    /// <summary>
    /// Needs no operator or tokens, so it can be shown whether or not anyone is signed in. The
    /// title is encoded here for the heading, while Layout gets the raw one and encodes its own
    /// copy.
    /// </summary>
    public static string Message(string title, string text) =>
        Layout(title, null, null, $"<div class=\"card\"><h1>{E(title)}</h1><p>{E(text)}</p><p><a href=\"/admin\">Back to the console</a></p></div>");

    /// <summary>The sign-in form; after a refusal it keeps the name typed (never the password) and puts the cursor on the password.</summary>
    public static string Login(AntiforgeryTokenSet tokens, string? error, string back, string name = "") => Layout("Sign in", null, null, $"""
        <div class="login card">
          <h1>Sign in</h1>
          {(error is null ? "" : $"<div class=\"error\" role=\"alert\">{E(error)}</div>")}
          <form method="post" action="/admin/login">
            {Token(tokens)}
            <input type="hidden" name="return" value="{E(back)}">
            <label>Operator name<input name="name" autocomplete="username" required{(name.Length == 0 ? " autofocus" : $" value=\"{E(name)}\"")}></label>
            <label>Password<input name="password" type="password" autocomplete="current-password" required{(name.Length == 0 ? "" : " autofocus")}></label>
            <button class="primary" type="submit">Sign in</button>
          </form>
        </div>
        """);

    public static string Dashboard(string op, AntiforgeryTokenSet tokens, Dashboard d)
    {
        var body = new StringBuilder("<h1>Dashboard</h1><div class=\"tiles\">");
        // Adds the counts of the pending groups, so groups of 2 and 3 show 5, and no groups show
        // 0. Count isn't used because the number and the noun sit in separate elements.
        body.Append($"<div class=\"tile\"><div class=\"n\" id=\"pending-count\">{d.Pending.Sum(p => p.Count)}</div><div class=\"l\">{(d.Pending.Sum(p => p.Count) == 1 ? "review" : "reviews")} waiting</div></div>");
        // Amounts in different currencies can't be added together, so each group keeps its own
        // tile.
        foreach (var p in d.Pending)
            body.Append($"<div class=\"tile\"><div class=\"n\">{Money(p.Amount)}</div><div class=\"l\">{E(p.Currency)} pending in {Count(p.Count, "review")}</div></div>");
        body.Append("</div><h2>Last 14 days</h2>");
        // The empty case has to be split off before Max below, which throws on an empty sequence
        // of numbers.
        if (d.PerDay.Count == 0)
        {
            body.Append("<p class=\"muted\">No reviews in the last 14 days.</p>");
        }
        else
        {
            // The largest count over all rows, across days and currencies, so the bars can be
            // compared down the whole table.
            var top = d.PerDay.Max(x => x.Count);
            body.Append("<table><tr><th>Day (UTC)</th><th>Currency</th><th class=\"num\">Reviews</th><th class=\"num\">Amount</th><th></th></tr>");
            foreach (var x in d.PerDay)
            {
                // Scales the bar from 4 to 200 pixels. With a top of 10, a count of 3 gives 4 +
                // 588 / 10 = 62, and the top row gives 200. Multiplying first matters, since 3 /
                // 10 in whole numbers would be 0. The fixed 4 keeps small rows visible, and the
                // test for 0 avoids a division by zero.
                var width = top == 0 ? 0 : 4 + 196 * x.Count / top;
                body.Append($"<tr><td>{x.Day:yyyy-MM-dd}</td><td>{E(x.Currency)}</td><td class=\"num\">{x.Count}</td><td class=\"num\">{Money(x.Amount)}</td>")
                    .Append($"<td><span class=\"bar\" style=\"width:{width}px\"></span></td></tr>");
            }
            body.Append("</table>");
        }
        body.Append("<p><a class=\"button\" href=\"/admin/reviews?status=pending\">Review the pending requests</a></p>");
        return Layout("Dashboard", op, tokens, body.ToString());
    }

    /// <summary>
    /// Turns the filters back into query text for the pager and export links. Each part brings its
    /// own leading "&amp;" so the result can follow "page=2" directly: pending and EUR give
    /// "&amp;status=pending&amp;currency=EUR", and no filters give an empty string. Until goes out
    /// a day earlier than it is held, so midnight at the start of the 8th is written as the 7th.
    /// Code that reads "to" must add that day back, or the range would shrink with each link
    /// followed.
    /// </summary>
    private static string Filters(ReviewQuery q) =>
        (q.Status is { } s ? "&status=" + s.Text() : "") + (q.Currency is { } c ? "&currency=" + U(c) : "") +
        (q.DeviceId is { } d ? "&device=" + U(d) : "") +
        (q.From is { } f ? "&from=" + f.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "") +
        (q.Until is { } t ? "&to=" + t.UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "");

    /// <summary>
    /// The showDevice flag governs the heading, the cell and the colspan of the empty row; the
    /// three must change together or the columns slip out of line.
    /// </summary>
    private static string ReviewRows(IEnumerable<StoredReview> reviews, bool showDevice = true)
    {
        var html = new StringBuilder("<table><tr><th>Review</th><th>Created</th><th>Status</th>");
        if (showDevice)
            html.Append("<th>Device</th>");
        html.Append("<th>Item</th><th class=\"num\">Value</th><th class=\"num\">Balance</th><th>E-mail</th></tr>");
        // The rows come as a plain sequence with no count, so this flag records whether there were
        // any without running through it a second time.
        var any = false;
        foreach (var r in reviews)
        {
            any = true;
            // The id is written twice with different encoders: U for the path in the link, E for
            // the text the operator reads.
            html.Append($"<tr><td><a href=\"/admin/reviews/{U(r.ReviewId)}\">{E(r.ReviewId)}</a></td><td>{When(r.CreatedAt)}</td><td>{Badge(r.Status)}</td>");
            if (showDevice)
                html.Append($"<td><a href=\"/admin/devices/{U(r.DeviceId)}\">{E(r.DeviceId)}</a></td>");
            html.Append($"<td>{E(r.ItemCurrency)} {E(r.ItemName)}</td><td class=\"num\">{Money(r.ItemValue)}</td><td class=\"num\">{Money(r.Amount)}</td><td>{E(r.Email)}</td></tr>");
        }
        // The message spans the full table width: 8 columns with the device, 7 without. Adding a
        // column means raising both numbers.
        if (!any)
            html.Append($"<tr><td colspan=\"{(showDevice ? 8 : 7)}\" class=\"muted\">No reviews match.</td></tr>");
        return html.Append("</table>").ToString();
    }

    public static string Reviews(string op, AntiforgeryTokenSet tokens, ReviewQuery q, ReviewPage page, IEnumerable<string> currencies)
    {
        // A GET form puts the filters in the address, so a filtered list can be bookmarked or
        // reloaded. It has no page field, so pressing Filter drops the current page number.
        var body = new StringBuilder("<h1>Reviews</h1><form class=\"filters\" method=\"get\" action=\"/admin/reviews\">");
        body.Append("<label>Status<select name=\"status\"><option value=\"\">any</option>");
        // The options come from the enum itself, so a new status appears here without an edit.
        // "any" has an empty value, so an unset filter is sent as an empty string, not left out.
        foreach (var s in Enum.GetValues<ReviewStatus>())
            body.Append($"<option value=\"{s.Text()}\"{(q.Status == s ? " selected" : "")}>{s.Text()}</option>");
        body.Append("</select></label><label>Currency<select name=\"currency\"><option value=\"\">any</option>");
        foreach (var c in currencies)
            body.Append($"<option value=\"{E(c)}\"{(q.Currency == c ? " selected" : "")}>{E(c)}</option>");
        body.Append("</select></label>");
        body.Append($"<label>Device<input name=\"device\" value=\"{E(q.DeviceId)}\"></label>");
        // A date input accepts only yyyy-MM-dd as its value, whatever format the browser displays.
        // A missing bound leaves the value empty.
        body.Append($"<label>From<input type=\"date\" name=\"from\" value=\"{q.From?.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}\"></label>");
        // Takes off the same day as Filters does, so the field and the links show the same last
        // day.
        body.Append($"<label>To<input type=\"date\" name=\"to\" value=\"{q.Until?.UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}\"></label>");
        body.Append("<button class=\"primary\" type=\"submit\">Filter</button>");
        // The filters follow the "?" directly here, so their leading "&" is trimmed. No page
        // number is passed, only the filters.
        body.Append($"<a class=\"ghost\" href=\"/admin/reviews.csv?{Filters(q).TrimStart('&')}\">Export CSV</a></form>");
        body.Append(ReviewRows(page.Items));
        body.Append($"<div class=\"pager\"><span>{Count(page.Total, "review")} · page {page.Page} of {page.Pages}</span>");
        // Pages count from 1. On page 1 of 3 only Next is shown, on page 2 both links, and with a
        // single page neither. Both links carry the filters along, since without them the next
        // page would come from the unfiltered list.
        if (page.Page > 1)
            body.Append($"<a class=\"ghost\" href=\"/admin/reviews?page={page.Page - 1}{Filters(q)}\">Previous</a>");
        if (page.Page < page.Pages)
            body.Append($"<a class=\"ghost\" href=\"/admin/reviews?page={page.Page + 1}{Filters(q)}\">Next</a>");
        body.Append("</div>");
        return Layout("Reviews", op, tokens, body.ToString());
    }

    public static string Review(string op, AntiforgeryTokenSet tokens, StoredReview r, IReadOnlyList<ReviewStatusChange> history, string? notice)
    {
        var body = new StringBuilder($"<h1>Review {E(r.ReviewId)} {Badge(r.Status)}</h1>");
        if (notice is not null)
            body.Append($"<div class=\"notice\" role=\"alert\">{E(notice)}</div>");
        body.Append("<div class=\"card\"><dl>");
        // Encodes the label but not the value, because some rows pass markup such as the device
        // link or the counters. A new row with plain text must wrap it in E itself.
        void Row(string k, string v) => body.Append($"<dt>{E(k)}</dt><dd>{v}</dd>");
        Row("Created", When(r.CreatedAt));
        Row("Device", $"<a href=\"/admin/devices/{U(r.DeviceId)}\">{E(r.DeviceId)}</a>");
        Row("Item", $"{E(r.ItemCurrency)} {E(r.ItemName)}");
        Row("Value", Money(r.ItemValue));
        Row("Balance claimed", Money(r.Amount));
        Row("E-mail", E(r.Email));
        Row("PayPal account", E(r.PaypalAccount));
        Row("Game", $"{E(r.GameId)} · {E(r.PackageName)} · {E(r.System)}");
        Row("Advertising id", E(r.Idfa));
        Row("Counters", Counters(r.AchievementJson));
        body.Append("</dl></div>");

        // Asks ReviewStatuses.CanMove about each status, so the transition rules stay in one place
        // and only permitted moves get a button. A review with no moves left gets no form at all.
        var moves = Enum.GetValues<ReviewStatus>().Where(s => ReviewStatuses.CanMove(r.Status, s)).ToList();
        if (moves.Count > 0)
        {
            // One form serves all the moves, so they share the note and the token. The browser
            // sends only the pressed button's "to" value, and that tells the server which move was
            // chosen.
            body.Append($"<div class=\"card\"><form class=\"actions\" method=\"post\" action=\"/admin/reviews/{U(r.ReviewId)}/status\">{Token(tokens)}");
            body.Append("<label>Note<textarea name=\"note\" maxlength=\"1000\" placeholder=\"What you checked, or why it is refused\"></textarea></label>");
            foreach (var s in moves)
            {
                // The last arm takes whatever status is not named above it, so a further status
                // that CanMove allows needs its own arm, or its button would read "Refuse".
                var (label, css) = s switch
                {
                    ReviewStatus.Approved => ("Approve", "primary"),
                    ReviewStatus.Paid => ("Mark paid", "primary"),
                    _ => ("Refuse", "danger"),
                };
                body.Append($"<button class=\"{css}\" type=\"submit\" name=\"to\" value=\"{s.Text()}\">{label}</button>");
            }
            body.Append("</form></div>");
        }

        body.Append("<h2>History</h2><table id=\"audit\"><tr><th>When</th><th>Change</th><th>By</th><th>Note</th></tr>");
        foreach (var h in history)
        {
            // An entry with no earlier status shows just the status it was given; the others show
            // old and new with an arrow. Badge returns markup, so this cell is written without E.
            var change = h.From is { } from ? $"{Badge(from)} → {Badge(h.To)}" : Badge(h.To);
            body.Append($"<tr><td>{When(h.At)}</td><td>{change}</td><td>{E(h.Operator)}</td><td>{E(h.Note)}</td></tr>");
        }
        body.Append("</table>");
        return Layout("Review " + r.ReviewId, op, tokens, body.ToString());
    }

    /// <summary>The client's counters one by one, so a long line never breaks inside a value.</summary>
    private static string Counters(string json)
    {
        try
        {
            // The document is disposed on return, so the values are copied into the builder as
            // text while it is still open.
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            // Valid JSON need not be an object. For something like [1,2] EnumerateObject would
            // throw an InvalidOperationException, which the catch below doesn't cover, so the text
            // is shown whole instead.
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                return $"<code>{E(json)}</code>";
            var html = new StringBuilder("<div class=\"counters\">");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Strings are unescaped and lose their quotes, while numbers, booleans and nested
                // values keep their JSON text: {"level":12,"mode":"fast"} shows "level 12" and
                // "mode fast". A name that occurs twice is shown twice.
                var value = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                html.Append($"<span class=\"counter\"><b>{E(p.Name)}</b>{E(value)}</span>");
            }
            return html.Append("</div>").ToString();
        }
        catch (System.Text.Json.JsonException)
        {
            // Text that doesn't parse, an empty string included, is shown as it came, so one bad
            // value doesn't cost the operator the rest of the review page.
            return $"<code>{E(json)}</code>";
        }
    }

    private static string RefusalRows(IReadOnlyList<ReviewRefusal> refusals, bool showDevice)
    {
        // Unlike ReviewRows, an empty list returns a short paragraph and no table, so there is no
        // colspan to keep in step with the columns.
        if (refusals.Count == 0)
            return "<p class=\"muted\">None.</p>";
        var html = new StringBuilder("<table><tr><th>When</th>");
        if (showDevice)
            html.Append("<th>Device</th>");
        html.Append("<th>Item</th><th class=\"num\">Value</th><th class=\"num\">Balance</th><th>Reason</th></tr>");
        foreach (var f in refusals)
        {
            html.Append($"<tr><td>{When(f.At)}</td>");
            if (showDevice)
                html.Append($"<td><a href=\"/admin/devices/{U(f.DeviceId)}\">{E(f.DeviceId)}</a></td>");
            html.Append($"<td>{E(f.ItemCurrency)} {E(f.ItemName)}</td><td class=\"num\">{Money(f.ItemValue)}</td><td class=\"num\">{Money(f.Amount)}</td><td>{E(f.Reason)}</td></tr>");
        }
        return html.Append("</table>").ToString();
    }

    public static string Device(string op, AntiforgeryTokenSet tokens, string device, ReviewPage reviews, IReadOnlyList<ReviewRefusal> refusals)
    {
        // Adds up the item values, not the claimed balances, of paid reviews, one sum per
        // currency: paid items of 5 and 10 EUR and one of 20 USD give "15 EUR" and "20 USD". The
        // currency is encoded here because the joined text goes into the tile as it is.
        var paid = reviews.Items.Where(r => r.Status == ReviewStatus.Paid).GroupBy(r => r.ItemCurrency)
            .Select(g => $"{Money(g.Sum(r => r.ItemValue))} {E(g.Key)}").ToList();
        var body = new StringBuilder($"<h1>Device {E(device)}</h1>");
        body.Append($"<div class=\"tiles\"><div class=\"tile\"><div class=\"n\">{reviews.Total}</div><div class=\"l\">{(reviews.Total == 1 ? "review" : "reviews")}</div></div>");
        body.Append($"<div class=\"tile\"><div class=\"n\">{refusals.Count}</div><div class=\"l\">{(refusals.Count == 1 ? "refused submission" : "refused submissions")}</div></div>");
        // With nothing paid there is no currency to name, so the tile shows a bare 0 instead of an
        // empty box.
        body.Append($"<div class=\"tile\"><div class=\"n\">{(paid.Count == 0 ? "0" : string.Join(" · ", paid))}</div><div class=\"l\">paid out</div></div></div>");
        body.Append("<h2>Reviews</h2>").Append(ReviewRows(reviews.Items, showDevice: false));
        body.Append("<h2>Refused submissions</h2>").Append(RefusalRows(refusals, showDevice: false));
        return Layout("Device " + device, op, tokens, body.ToString());
    }

    /// <summary>
    /// The sentence about 200 is fixed text, and all rows passed in are printed. The limit belongs
    /// to the caller, so changing it there means changing the wording here.
    /// </summary>
    public static string Refusals(string op, AntiforgeryTokenSet tokens, IReadOnlyList<ReviewRefusal> refusals) =>
        Layout("Refusals", op, tokens, "<h1>Refused submissions</h1><p class=\"muted\">The latest 200.</p>" + RefusalRows(refusals, showDevice: true));
}
