using System.Net;
using System.Text.RegularExpressions;
using Services;

namespace Services.Tests;

/// <summary>Console sign-ins end when the operator signs out, gets a new password or is removed, and when they grow idle or old.</summary>
public class SignInEndingTests
{
    private const string Ivan = "ivan";
    private const string IvanPassword = "ivan's own passphrase";

    private static async Task<HttpClient> SignInAsync(ServicesHarness h, string name, string password)
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var page = await http.GetStringAsync(h.Redeem("admin/login"));
        var token = WebUtility.HtmlDecode(Regex.Match(page, "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
        using var response = await http.PostAsync(h.Redeem("admin/login"),
            new FormUrlEncodedContent([new("__token", token), new("name", name), new("password", password)]));
        Assert.Equal("/admin", response.RequestMessage!.RequestUri!.AbsolutePath);
        return http;
    }

    private static async Task<bool> IsSignedInAsync(ServicesHarness h, HttpClient http)
    {
        using var response = await http.GetAsync(h.Redeem("admin"));
        return response.RequestMessage!.RequestUri!.AbsolutePath == "/admin";
    }

    public static TheoryData<string, StoreKind> Endings()
    {
        var data = new TheoryData<string, StoreKind>();
        foreach (var store in TestPostgres.Kinds())
        {
            data.Add("sign-out", store);
            data.Add("new password", store);
            data.Add("removed", store);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Every_sign_in_of_the_operator_ends_at_its_next_request_and_no_one_else_s(string ending, StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(store: store);
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);
        await h.Services.Operators.SetPasswordAsync(Ivan, IvanPassword, DateTimeOffset.UtcNow);
        using var first = await SignInAsync(h, ServicesHarness.OperatorName, ServicesHarness.OperatorPassword);
        using var second = await SignInAsync(h, ServicesHarness.OperatorName, ServicesHarness.OperatorPassword);
        using var other = await SignInAsync(h, Ivan, IvanPassword);
        var options = ServicesHarness.Options(h.Folder, postgres: h.Postgres);

        switch (ending)
        {
            case "sign-out":
                var page = await first.GetStringAsync(h.Redeem("admin"));
                var token = WebUtility.HtmlDecode(Regex.Match(page, "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
                using (var signOut = await first.PostAsync(h.Redeem("admin/logout"), new FormUrlEncodedContent([new("__token", token)])))
                    Assert.Equal("/admin/login", signOut.RequestMessage!.RequestUri!.AbsolutePath);
                break;
            case "new password":
                await LocalServices.SetOperatorPasswordAsync(options, ServicesHarness.OperatorName, "a brand new passphrase");
                break;
            case "removed":
                var args = new List<string> { "--db", options.DatabasePath, "--redeem-key", ServicesHarness.Key,
                    "--remove-operator", ServicesHarness.OperatorName };
                if (h.Postgres is not null)
                    args.AddRange(["--db-connection", h.Postgres]);
                Assert.Equal(0, await Program.Main([.. args]));
                Assert.Null(await h.Services.Operators.FindAsync(ServicesHarness.OperatorName));
                break;
        }

        Assert.False(await IsSignedInAsync(h, first));
        Assert.False(await IsSignedInAsync(h, second));
        Assert.True(await IsSignedInAsync(h, other));
        if (ending == "new password")
        {
            using var again = await SignInAsync(h, ServicesHarness.OperatorName, "a brand new passphrase");
            Assert.True(await IsSignedInAsync(h, again));
        }
    }

    [Fact]
    public async Task Removing_an_operator_that_does_not_exist_says_so()
    {
        await using var h = await ServicesHarness.StartAsync();

        var code = await Program.Main(["--db", h.DatabasePath, "--redeem-key", ServicesHarness.Key, "--remove-operator", "nobody"]);

        Assert.Equal(1, code);
    }

    [Fact]
    public async Task A_sign_in_slides_with_use_but_ends_when_idle()
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.TimeProvider = clock;
            o.SignInIdleTimeout = TimeSpan.FromMinutes(30);
        });
        await h.SignInAsync();

        clock.Now += TimeSpan.FromMinutes(20);
        Assert.True(await IsSignedInAsync(h, h.Http));
        clock.Now += TimeSpan.FromMinutes(20);
        Assert.True(await IsSignedInAsync(h, h.Http));
        clock.Now += TimeSpan.FromMinutes(31);
        Assert.False(await IsSignedInAsync(h, h.Http));
    }

    [Fact]
    public async Task A_sign_in_in_steady_use_still_ends_at_its_lifetime()
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.TimeProvider = clock;
            o.SignInIdleTimeout = TimeSpan.FromMinutes(30);
            o.SignInLifetime = TimeSpan.FromHours(1);
        });
        await h.SignInAsync();

        for (var minutes = 10; minutes < 60; minutes += 10)
        {
            clock.Now += TimeSpan.FromMinutes(10);
            Assert.True(await IsSignedInAsync(h, h.Http), $"{minutes} minutes in");
        }
        clock.Now += TimeSpan.FromMinutes(10);
        Assert.False(await IsSignedInAsync(h, h.Http));
    }

    [Fact]
    public void Sign_in_times_and_removal_are_read_from_the_command_line()
    {
        using var folder = new TempFolder();
        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--redeem-key", ServicesHarness.Key, "--sign-in-idle-minutes", "15", "--sign-in-hours", "4",
             "--remove-operator", "olga"], new Dictionary<string, string?>()));
        var defaults = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--redeem-key", ServicesHarness.Key], new Dictionary<string, string?>()));

        Assert.Equal((TimeSpan.FromMinutes(15), TimeSpan.FromHours(4), "olga"),
            (settings.Options.SignInIdleTimeout, settings.Options.SignInLifetime, settings.RemoveOperator));
        Assert.Equal((TimeSpan.FromMinutes(30), TimeSpan.FromHours(12), (string?)null),
            (defaults.Options.SignInIdleTimeout, defaults.Options.SignInLifetime, defaults.RemoveOperator));
    }
}
