/*
 * Runs the operator console end to end: local services on a fresh database, one review sent by the
 * headless game client, then Chromium driving the admin pages. xUnit builds a new instance per
 * test, so InitializeAsync gives every test its own folder, services and review before its body
 * runs, and DisposeAsync takes them down afterwards. The tests compare what the page shows with
 * what the services' review store holds, so a page that merely looks right does not pass. The game
 * side goes through static SDK state, which SubmitFromTheGame has to put back.
 */
using Engine;
using Microsoft.Playwright;
using MoneyTree.Redeem;
using Services;

namespace Console.BrowserTests;

/// <summary>An operator works through the console in a real browser on a review the game's own client sent.</summary>
public sealed class ConsoleInBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to both the services and the game's SDK settings, so the two ends work with the same
    /// key.
    /// </summary>
    private const string Key = "BrowserTestKey01";
    private const string Operator = "olga";
    private const string Password = "correct horse battery";
    private const string Mail = "player.one@example.com";

    /// <summary>
    /// The GUID keeps runs apart; the folder holds the services' database and the game's data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mt-console-" + Guid.NewGuid().ToString("N"));
    private LocalServices _services = null!;
    private string _reviewId = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _services = await LocalServices.StartAsync(new LocalServicesOptions
        {
            AesKey = Key,
            DatabasePath = Path.Combine(_folder, "services.db"),
        });
        await _services.Operators.SetPasswordAsync(Operator, Password, DateTimeOffset.UtcNow);
        // Has to come last: the game client sends its requests to the services started above.
        _reviewId = SubmitFromTheGame();
    }

    public async Task DisposeAsync()
    {
        // The services stop before the folder goes, because an open database file can block the
        // delete on some systems.
        await _services.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Opens the cash-out layer in a headless game against the services and redeems the whole balance.</summary>
    private string SubmitFromTheGame()
    {
        var origin = _services.RedeemBaseUrl.GetLeftPart(UriPartial.Authority);
        using var host = new HeadlessHost(new WorldOptions { DataPath = Path.Combine(_folder, "game"), LogToFile = false });
        RdmSdk.Configure(new RdmSettings { RedeemBaseUrl = origin, TimeBaseUrl = origin, AesKey = Key });
        try
        {
            RdmSdk.RegisterTemplate(host.World.Resources);
            Resources.Instantiate(RdmSdk.TemplatePath);
            // Both callbacks fill this one variable, "open" on success or the error text
            // otherwise, so the wait ends either way and a failed assert shows the reason.
            string? verdict = null;
            RdmApi.Init(new InitInfo("moneytree", "android", "ad-id-1", "1.0", "dev-browser-1", "Organic", "com.moneytree.idle"),
                _ => verdict = "open", msg => verdict = msg);
            Pump(host, () => verdict != null);
            Assert.Equal("open", verdict);

            RdmApi.CollectCash(CanShowResult.Success("PayPal", true, PickCondition.direct, CoinRuleType.Fixed, 12.5f));
            string? id = null, failure = null;
            // Either callback ends the wait; a refusal's message becomes the text of the failing
            // assert.
            RdmApi.SendReviewWithAllAmount(Mail, Mail, "PayPal", (i, _) => id = i, (_, m) => failure = m);
            Pump(host, () => id != null || failure != null);
            Assert.True(id != null, failure);
            return id!;
        }
        finally
        {
            // This state is static and outlives the host, so it is reset even after a failed
            // assert; otherwise the next test would start from this one's session.
            RdmSdk.Configure(new RdmSettings());
            RdmSdk.rdmStatus = RdmStatus.NOT_INIT;
            RdmSdk.instance = null;
        }
    }

    /// <summary>
    /// Steps the game on the calling thread until the condition holds or 20 seconds pass. A timeout
    /// does not throw, so callers must assert on the result themselves.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step(0f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// A path with a leading slash replaces the base address's own path, so "/admin" lands at the
    /// root of the host.
    /// </summary>
    private string Url(string path) => new Uri(_services.RedeemBaseUrl, path).ToString();

    private static async Task SignInAsync(IPage page, string password)
    {
        await page.FillAsync("input[name=name]", Operator);
        await page.FillAsync("input[name=password]", password);
        await page.ClickAsync("button[type=submit]");
    }

    [BrowserFact]
    public async Task An_operator_signs_in_approves_the_games_review_and_sees_the_audit_entry()
    {
        var (playwright, browser) = await Browser.LaunchAsync();
        // Disposal runs in reverse order of declaration: the browser closes first, then the
        // Playwright driver it depends on.
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 860 } });

        await page.GotoAsync(Url("/admin"));
        Assert.EndsWith("/admin/login", new Uri(page.Url).AbsolutePath);
        await SignInAsync(page, "not the password");
        Assert.Equal("Wrong name or password.", (await page.TextContentAsync("[role=alert]"))?.Trim());
        // A failed sign-in must not reveal any player data.
        Assert.DoesNotContain(Mail, await page.ContentAsync());
        // The name stays for the second try; the password is gone and has the cursor.
        Assert.Equal(Operator, await page.InputValueAsync("input[name=name]"));
        Assert.Equal("", await page.InputValueAsync("input[name=password]"));
        Assert.True(await page.EvalOnSelectorAsync<bool>("input[name=password]", "e => e === document.activeElement"));
        await Browser.ShotAsync(page, "console-wrong-password");

        // Only the password is filled in, so this sign-in also depends on the form having kept the
        // name.
        await page.FillAsync("input[name=password]", Password);
        await page.ClickAsync("button[type=submit]");
        // Exactly one, since this test's new database holds only the review sent during set-up.
        Assert.Equal("1", await page.TextContentAsync("#pending-count"));
        await Browser.ShotAsync(page, "console-dashboard");

        await page.ClickAsync("text=Review the pending requests");
        await Browser.ShotAsync(page, "console-pending");
        // Matches the link's whole text, so an id that merely contains this one is not clicked.
        await page.ClickAsync($"a:text-is('{_reviewId}')");
        Assert.Contains(Mail, await page.ContentAsync());
        await page.FillAsync("textarea[name=note]", "account checked, first cash-out");
        await page.ClickAsync("button[value=approved]");

        var audit = page.Locator("#audit tr").Last;
        Assert.Contains("approved", await audit.TextContentAsync());
        Assert.Contains(Operator, await audit.TextContentAsync());
        Assert.Contains("account checked, first cash-out", await audit.TextContentAsync());
        // Reads the store directly, to prove the decision was saved and not just displayed.
        Assert.Equal(ReviewStatus.Approved, _services.Reviews.Find(_reviewId)!.Status);
        await Browser.ShotAsync(page, "console-review-approved");

        // The device id the game passed to Init, which ties the review to its device page.
        await page.ClickAsync("dd a:text-is('dev-browser-1')");
        Assert.Contains("Device dev-browser-1", await page.TextContentAsync("h1"));
        Assert.Contains("approved", await page.Locator("table").First.TextContentAsync());
        await Browser.ShotAsync(page, "console-device");
    }

    [BrowserFact]
    public async Task A_form_stripped_of_its_antiforgery_token_is_refused()
    {
        var (playwright, browser) = await Browser.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync();
        await page.GotoAsync(Url("/admin/login"));
        await SignInAsync(page, Password);
        await page.GotoAsync(Url("/admin/reviews/" + _reviewId));

        // Removed only from the loaded page, after a valid sign-in, so the session is intact and
        // the missing token is what sets this request apart.
        await page.EvaluateAsync("document.querySelectorAll('input[name=__token]').forEach(e => e.remove())");
        await page.FillAsync("textarea[name=note]", "no token");
        // The wait is set up before the click runs, so even a very fast answer is caught.
        var response = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[value=approved]"),
            r => r.Url.EndsWith("/status", StringComparison.Ordinal));
        // The answer page may still be replacing the form: wait for its heading, not for a load
        // event that can be missed on a busy machine.
        await page.Locator("h1", new PageLocatorOptions { HasTextString = "Refused" }).WaitForAsync();

        Assert.Equal(400, response.Status);
        Assert.Contains("Refused", await page.TextContentAsync("h1"));
        await Browser.ShotAsync(page, "console-form-without-token");
        Assert.Equal(ReviewStatus.Pending, _services.Reviews.Find(_reviewId)!.Status);
        // Still a single history entry, so the refused approval left no trace beside the unchanged
        // status.
        Assert.Single(await _services.Reviews.HistoryAsync(_reviewId));
    }
}
