/*
 * Drives the operator console over HTTP and checks what it shows, stores and refuses. A typical
 * test starts its own server, submits a review through the encrypted endpoint, signs in, takes the
 * antiforgery token from a page and posts a form with it, then compares the answer with the stored
 * review and its history. The client follows redirects, so the address of the final request tells
 * where a visitor ended up. The rules for return addresses and for exported fields are also tested
 * directly, without a server.
 */
using System.Net;
using System.Text.RegularExpressions;
using Services;

namespace Services.Tests;

/// <summary>The operator console over HTTP: sign-in, antiforgery, the review actions and the export.</summary>
public class ConsoleTests
{
    /// <summary>
    /// Returns the id the server gave the review. An answer without a data object throws here, so a
    /// refused submission stops the test before its later checks.
    /// </summary>
    private static async Task<string> SubmitAsync(ServicesHarness h, string email = "player.one@example.com")
    {
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review(email: email));
        return (string)answer!["data"]!["reviewId"]!;
    }

    [Theory]
    [InlineData("admin")]
    [InlineData("admin/reviews")]
    [InlineData("admin/reviews.csv")]
    [InlineData("admin/refusals")]
    [InlineData("admin/devices/dev-0001")]
    public async Task Pages_with_personal_data_send_a_stranger_to_the_sign_in(string path)
    {
        await using var h = await ServicesHarness.StartAsync();
        // A review has to exist first, or the checks that its email and id stay off the page would
        // prove nothing.
        var id = await SubmitAsync(h);

        using var response = await h.Http.GetAsync(h.Redeem(path));
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal("/admin/login", response.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.DoesNotContain("player.one@example.com", page);
        Assert.DoesNotContain(id, page);
        Assert.Contains("Sign in", page);
    }

    /// <summary>Name and password sent, and the name the refused form should hold again.</summary>
    public static TheoryData<string, string, string> WrongCredentials() => new()
    {
        { ServicesHarness.OperatorName, "not the password at all", ServicesHarness.OperatorName },
        { "mallory", ServicesHarness.OperatorPassword, "mallory" },
        { "", "", "" },
        { "<b>olga\" onfocus=\"x", "pw-<b>", "<b>olga\" onfocus=\"x" },
        { new string('n', 101), "whatever it is", "" },
    };

    /// <summary>
    /// The cases are a known name with a wrong password, an unknown name with a valid password,
    /// both fields empty, markup in both, and a name of 101 characters, which comes back empty.
    /// They share one message, so the page does not tell which half was wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongCredentials))]
    public async Task A_wrong_name_or_password_is_refused_and_the_form_keeps_only_the_name(string name, string password, string kept)
    {
        await using var h = await ServicesHarness.StartAsync();
        // The account must exist, otherwise the first case would test an unknown name instead of a
        // wrong password.
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);

        using var response = await h.PostLoginAsync(name, password);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var page = await response.Content.ReadAsStringAsync();
        Assert.Contains("Wrong name or password.", page);
        // The value is looked for inside the name input alone, and a missing attribute counts as
        // empty. Decoding turns the escaped text back into what was typed, so a name with a quote
        // and a tag can be compared as it was sent.
        var nameInput = Regex.Match(page, "<input name=\"name\"[^>]*>").Value;
        var value = Regex.Match(nameInput, "value=\"([^\"]*)\"");
        Assert.Equal(kept, value.Success ? WebUtility.HtmlDecode(value.Groups[1].Value) : "");
        Assert.DoesNotContain("<b>", page);
        // A password of no length would be found in every page, so that case skips the check.
        if (password.Length > 0)
            Assert.DoesNotContain(password, page);
        // Asking for the dashboard afterwards shows that the refused attempt left no session
        // behind.
        using var after = await h.Http.GetAsync(h.Redeem("admin"));
        Assert.Equal("/admin/login", after.RequestMessage!.RequestUri!.AbsolutePath);
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_hashes()
    {
        await using var h = await ServicesHarness.StartAsync();
        await h.Services.Operators.SetPasswordAsync("olga", ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);
        // Both operators get the same password, so differing hashes show that a salt goes into
        // each.
        await h.Services.Operators.SetPasswordAsync("ivan", ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);

        var olga = (await h.Services.Operators.FindAsync("olga"))!.PasswordHash;
        var ivan = (await h.Services.Operators.FindAsync("ivan"))!.PasswordHash;

        Assert.DoesNotContain(ServicesHarness.OperatorPassword, olga);
        Assert.NotEqual(olga, ivan);
        // Eight characters are too few, and the error is thrown to the caller.
        await Assert.ThrowsAsync<ArgumentException>(() => h.Services.Operators.SetPasswordAsync("short", "tooshort", DateTimeOffset.UtcNow));
    }

    [Fact]
    public async Task Approving_and_paying_through_the_forms_is_kept_in_the_audit_list()
    {
        await using var h = await ServicesHarness.StartAsync();
        var id = await SubmitAsync(h);
        await h.SignInAsync();

        var token = await h.FormTokenAsync("admin/reviews/" + id);
        using var approve = await h.PostFormAsync($"admin/reviews/{id}/status", [new("__token", token), new("to", "approved"), new("note", "checked the account")]);
        // The token is read anew from the page as it stands after the approval.
        token = await h.FormTokenAsync("admin/reviews/" + id);
        using var paid = await h.PostFormAsync($"admin/reviews/{id}/status", [new("__token", token), new("to", "paid"), new("note", "sent <b>via</b> PayPal")]);
        var page = await paid.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        Assert.Equal(ReviewStatus.Paid, h.Services.Reviews.Find(id)!.Status);
        var history = await h.Services.Reviews.HistoryAsync(id);
        // The history runs from oldest to newest and begins with the entry made at submission
        // under the name "server", so two moves by the operator give three entries.
        Assert.Equal(new[] { (ReviewStatus.Pending, "server"), (ReviewStatus.Approved, "olga"), (ReviewStatus.Paid, "olga") },
            history.Select(x => (x.To, x.Operator)));
        Assert.Contains("checked the account", page);
        // Notes are shown as text, never as markup.
        Assert.Contains("sent &lt;b&gt;via&lt;/b&gt; PayPal", page);
    }

    [Fact]
    public async Task A_review_page_shows_each_counter_with_its_value_and_markup_as_text()
    {
        await using var h = await ServicesHarness.StartAsync();
        var request = Requests.Review();
        // Counter values come from the client, so one with markup is added to see that the page
        // escapes it.
        request["achievement"]!["RDM_note"] = "<i>x</i>";
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", request);
        var id = (string)answer!["data"]!["reviewId"]!;
        await h.SignInAsync();

        using var response = await h.Http.GetAsync(h.Redeem("admin/reviews/" + id));
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Numbers appear as they were sent, 3 and 312.5, without rounding or padding.
        Assert.Contains("<span class=\"counter\"><b>RDM_active_day</b>3</span>", page);
        Assert.Contains("<span class=\"counter\"><b>RDM_cash_amount_PayPal</b>312.5</span>", page);
        Assert.Contains("<span class=\"counter\"><b>RDM_note</b>&lt;i&gt;x&lt;/i&gt;</span>", page);
        Assert.DoesNotContain("<i>x</i>", page);
    }

    public static TheoryData<string, string?> BadForms() => new()
    {
        { "no token", null },
        { "a made-up token", "CfDJ8-not-a-token" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_form_without_a_valid_antiforgery_token_changes_nothing(string name, string? token)
    {
        await using var h = await ServicesHarness.StartAsync();
        var id = await SubmitAsync(h);
        await h.SignInAsync();

        // The case name doubles as the note. A null token leaves the field out of the form
        // altogether, while the made-up one is sent and must fail validation; both end in 400.
        var fields = new List<KeyValuePair<string, string>> { new("to", "approved"), new("note", name) };
        if (token is not null)
            fields.Add(new("__token", token));
        using var response = await h.PostFormAsync($"admin/reviews/{id}/status", fields);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(ReviewStatus.Pending, h.Services.Reviews.Find(id)!.Status);
        // The single entry is the one written at submission.
        Assert.Single(await h.Services.Reviews.HistoryAsync(id));
    }

    [Fact]
    public async Task A_refusal_without_a_note_or_a_move_not_allowed_is_explained_and_not_kept()
    {
        await using var h = await ServicesHarness.StartAsync();
        var id = await SubmitAsync(h);
        await h.SignInAsync();

        var token = await h.FormTokenAsync("admin/reviews/" + id);
        // A note of one space counts as no note and gives 400. The second post asks for paid while
        // the review is still pending, which skips approval and gives 409. Both use the same
        // token, so neither failure can be put down to a missing one.
        using var noNote = await h.PostFormAsync($"admin/reviews/{id}/status", [new("__token", token), new("to", "refused"), new("note", " ")]);
        using var skip = await h.PostFormAsync($"admin/reviews/{id}/status", [new("__token", token), new("to", "paid"), new("note", "too early")]);

        Assert.Equal(HttpStatusCode.BadRequest, noNote.StatusCode);
        Assert.Contains("A refusal needs a note", await noNote.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Conflict, skip.StatusCode);
        Assert.Single(await h.Services.Reviews.HistoryAsync(id));
    }

    [Fact]
    public async Task The_export_holds_every_filtered_review_with_formulas_defused()
    {
        // A limit of 0 lets submissions through without counting them per minute.
        await using var h = await ServicesHarness.StartAsync(o => o.SubmitsPerDevicePerMinute = 0);
        await SubmitAsync(h);
        var sneaky = Requests.Review(amount: 450);
        sneaky["deviceId"] = "=HYPERLINK(\"x\")";
        await h.PostEncryptedAsync("submitV2", sneaky);
        await h.SignInAsync();

        var csv = await h.Http.GetStringAsync(h.Redeem("admin/reviews.csv?status=pending"));
        // Rows end in CR LF, and the header plus two reviews make three lines.
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(Csv.Header, lines[0]);
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"'=HYPERLINK(\"\"x\"\")\"", lines[1]);
        Assert.Contains(",player.one@example.com,", lines[2]);
        // A filter that matches nothing still gives the header line, so the export is never an
        // empty body.
        var none = await h.Http.GetStringAsync(h.Redeem("admin/reviews.csv?status=paid"));
        Assert.Equal(Csv.Header + "\r\n", none);
    }

    [Fact]
    public async Task The_dashboard_counts_the_pending_reviews()
    {
        // Both reviews come from the same device within moments, so the limit per device has to be
        // off for the second to be counted.
        await using var h = await ServicesHarness.StartAsync(o => o.SubmitsPerDevicePerMinute = 0);
        await SubmitAsync(h);
        await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 777));
        await h.SignInAsync();

        var page = await h.Http.GetStringAsync(h.Redeem("admin"));

        Assert.Contains("<div class=\"n\" id=\"pending-count\">2</div>", page);
        Assert.Contains("PayPal pending in 2 reviews", page);
    }

    public static TheoryData<string, string> ReturnPages() => new()
    {
        { "/admin/reviews?status=paid", "/admin/reviews?status=paid" },
        { "https://evil.example/admin", "/admin" },
        { "//evil.example/admin", "/admin" },
        { "/admin\\..\\x", "/admin" },
        { "/elsewhere", "/admin" },
        { "", "/admin" },
        { "/admin\r\nSet-Cookie: mt_operator=x", "/admin" },
        { "/admin/reviews\n", "/admin" },
        { "/admin/reviews\u0000", "/admin" },
        { "/admin/reviews\u0085", "/admin" },
    };

    /// <summary>
    /// A path under /admin is kept with its query. What would lead elsewhere falls back to /admin:
    /// a full address, a double slash, which browsers read as another host, a backslash, or a path
    /// outside the console. So does a control character, be it a line break, U+0000 or U+0085.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReturnPages))]
    public void After_sign_in_only_a_page_of_the_console_is_returned_to(string asked, string expected) =>
        Assert.Equal(expected, AdminEndpoints.LocalPage(asked));

    /// <summary>
    /// The same rule seen through a whole sign-in. A header value cannot hold a line break, so
    /// passing the address on unchanged would spoil the redirect; status 200 on /admin shows that
    /// the fallback was used.
    /// </summary>
    [Theory]
    [InlineData("/admin\r\nSet-Cookie: mt_operator=x")]
    [InlineData("/admin/reviews\n")]
    public async Task A_return_address_with_a_line_break_lands_on_the_dashboard(string back)
    {
        await using var h = await ServicesHarness.StartAsync();
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);
        var token = await h.FormTokenAsync("admin/login");

        using var signedIn = await h.PostFormAsync("admin/login",
            [new("__token", token), new("name", ServicesHarness.OperatorName), new("password", ServicesHarness.OperatorPassword), new("return", back)]);

        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        Assert.Equal("/admin", signedIn.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Contains("Dashboard", await signedIn.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// DateTime ends on 9999-12-31, so there is no following day to use as the upper bound. The
    /// range must stay open at that end instead of failing, while the start still filters:
    /// from=9999-12-31 leaves today's review out.
    /// </summary>
    [Theory]
    [InlineData("admin/reviews?to=9999-12-31", true)]
    [InlineData("admin/reviews.csv?to=9999-12-31", true)]
    [InlineData("admin/reviews?from=9999-12-31&to=9999-12-31", false)]
    [InlineData("admin/reviews.csv?from=9999-12-31&to=9999-12-31", false)]
    [InlineData("admin/reviews?from=0001-01-01&to=9999-12-31", true)]
    public async Task The_last_day_of_the_calendar_as_the_end_of_the_range_leaves_it_open(string path, bool listed)
    {
        await using var h = await ServicesHarness.StartAsync();
        var id = await SubmitAsync(h);
        await h.SignInAsync();

        using var response = await h.Http.GetAsync(h.Redeem(path));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(listed, text.Contains(id));
    }

    /// <summary>A field as stored and as the export writes it.</summary>
    public static TheoryData<string, string> CsvFields() => new()
    {
        { "=1+1", "\"'=1+1\"" },
        { "plain@example.com", "plain@example.com" },
        { "a;=HYPERLINK(\"x\")", "\"a;'=HYPERLINK(\"\"x\"\")\"" },
        { "a; +1;b", "\"a;' +1;b\"" },
        { "a;b", "\"a;b\"" },
        { " =1", "\"' =1\"" },
        { "\u3000@SUM(A1)", "\"'\u3000@SUM(A1)\"" },
        { " plain", " plain" },
        { "\uFF1D1+1", "\"'\uFF1D1+1\"" },
        { "\uFF0B1", "\"'\uFF0B1\"" },
        { "\uFF0D1", "\"'\uFF0D1\"" },
        { "\uFF20x", "\"'\uFF20x\"" },
        { "\uFE66x", "\"'\uFE66x\"" },
        { "\u0000=1", "\"'=1\"" },
        { "dev\u0000ice", "device" },
        { "\u202E=1", "\"'=1\"" },
        { "\u2066\u200F-2\u2069", "\"'-2\"" },
        { "abc\u202Edef", "abcdef" },
        { "\t=1", "\"'\t=1\"" },
    };

    /// <summary>
    /// An apostrophe goes before a formula sign even when white space precedes it, and the field is
    /// then quoted. Each part after a semicolon is treated on its own: "a; +1;b" has the part "
    /// +1", which becomes "' +1". Full-width and small forms of the signs count too. U+0000 and the
    /// marks for text direction are dropped before the look at the first character, so U+202E
    /// followed by =1 is written as '=1, while a tab is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(CsvFields))]
    public void An_exported_field_never_starts_a_formula(string stored, string written) =>
        Assert.Equal(written, Csv.Field(stored));

    [Fact]
    public async Task A_link_followed_before_sign_in_is_where_the_operator_lands()
    {
        await using var h = await ServicesHarness.StartAsync();
        var id = await SubmitAsync(h);
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);

        using var first = await h.Http.GetAsync(h.Redeem("admin/reviews/" + id));
        var login = await first.Content.ReadAsStringAsync();
        // Token and return address are both taken from the sign-in page the visitor was sent to,
        // because a freshly opened one would not carry the link. They are decoded since the page
        // holds them HTML-escaped.
        var token = System.Net.WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(login, "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
        var back = System.Net.WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(login, "name=\"return\" value=\"([^\"]*)\"").Groups[1].Value);
        using var signedIn = await h.PostFormAsync("admin/login",
            [new("__token", token), new("name", ServicesHarness.OperatorName), new("password", ServicesHarness.OperatorPassword), new("return", back)]);

        Assert.Equal("/admin/reviews/" + id, signedIn.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Contains("player.one@example.com", await signedIn.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Runs once for each store listed in TestPostgres.Stores.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_signed_in_operator_stays_signed_in_across_a_restart(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(store: store);
        await h.SignInAsync();

        // No second sign-in follows, so whatever the server needs to recognise the operator must
        // outlast the restart.
        await h.RestartAsync();
        using var response = await h.Http.GetAsync(h.Redeem("admin"));

        Assert.Equal("/admin", response.RequestMessage!.RequestUri!.AbsolutePath);
        Assert.Contains("Dashboard", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_oversized_sign_in_form_is_refused_with_413()
    {
        await using var h = await ServicesHarness.StartAsync();
        // With a valid token in the form, its size is what is left to refuse: the password alone
        // is 200,000 characters. The answer must be 413, not the 401 of a wrong password.
        var token = await h.FormTokenAsync("admin/login");

        using var response = await h.PostFormAsync("admin/login",
            [new("__token", token), new("name", "olga"), new("password", new string('x', 200_000))]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Refused_submissions_show_with_their_reason_overall_and_on_the_device_page()
    {
        await using var h = await ServicesHarness.StartAsync();
        // 1e308 is still a finite double, whose maximum is about 1.8e308, so the amount is a real
        // number and is refused for its size.
        await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 1e308, itemName: "AllAmount", itemValue: 1e308));
        var id = await SubmitAsync(h);
        await h.SignInAsync();

        var refusals = await h.Http.GetStringAsync(h.Redeem("admin/refusals"));
        var device = await h.Http.GetStringAsync(h.Redeem("admin/devices/dev-0001"));

        Assert.Contains("cashInfo.amount is larger than any balance the game can hold", refusals);
        Assert.Contains("href=\"/admin/devices/dev-0001\"", refusals);
        Assert.Contains("cashInfo.amount is larger than any balance the game can hold", device);
        Assert.Contains(id, device);
        // The page puts the number and its label in neighbouring div elements. Replacing the tags
        // between them with a space makes one phrase to search for, so a change to that markup
        // breaks this check.
        Assert.Contains("1 refused submission", device.Replace("</div><div class=\"l\">", " "));
    }
}
