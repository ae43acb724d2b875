using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Services;

namespace Services.Tests;

/// <summary>Behind a named reverse proxy the client and scheme it reports are the ones that count; from anyone else the headers are ignored.</summary>
public class ForwardedTests
{
    private static readonly IPNetwork Loopback = IPNetwork.Parse("127.0.0.1/32");
    private static readonly IPNetwork Elsewhere = IPNetwork.Parse("10.0.0.0/8");

    /// <summary>
    /// Claims https although the connection itself is plain http, so a secure cookie in the answer
    /// shows that the header was believed.
    /// </summary>
    private static HttpRequestMessage Forwarded(HttpMethod method, Uri url, string client, string? cookies = null)
    {
        var request = new HttpRequestMessage(method, url);
        request.Headers.Add("X-Forwarded-For", client);
        request.Headers.Add("X-Forwarded-Proto", "https");
        if (cookies is not null)
            request.Headers.Add("Cookie", cookies);
        return request;
    }

    /// <summary>
    /// Keeps the part before the first semicolon of each Set-Cookie value, so "a=1; path=/; secure"
    /// becomes "a=1", and joins the pairs in the form a Cookie header takes.
    /// </summary>
    private static string CookiePairs(HttpResponseMessage response) => string.Join("; ",
        response.Headers.TryGetValues("Set-Cookie", out var set) ? set.Select(c => c.Split(';')[0]) : []);

    /// <summary>
    /// Returns the whole value with its attributes, because callers look for the secure mark in it.
    /// The equals sign in the prefix keeps a longer name with the same beginning from matching.
    /// </summary>
    private static string? SetCookie(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues("Set-Cookie", out var set) ? set.FirstOrDefault(c => c.StartsWith(name + "=", StringComparison.Ordinal)) : null;

    public static TheoryData<string, IPNetwork[], bool> Proxies() => new()
    {
        { "this proxy named", [Loopback], true },
        { "another proxy named", [Elsewhere], false },
        { "no proxy named", [], false },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task A_sign_in_through_a_named_tls_proxy_gets_a_secure_cookie_and_logs_the_client(string name, IPNetwork[] proxies, bool believed)
    {
        // Concurrent because the server's threads log into it while the test runs.
        var lines = new ConcurrentQueue<string>();
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.KnownProxies = proxies;
            o.ConfigureLogging = b => b.AddProvider(new ListLoggerProvider(lines)).SetMinimumLevel(LogLevel.Information);
        });
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);
        // Cookies are carried by hand: a cookie container would hold back a secure cookie on an
        // http address, and the believed case would then fail to sign in. Redirects stay off so
        // that the sign-in answer itself, with its Set-Cookie, can be read.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false });

        using var page = await http.SendAsync(Forwarded(HttpMethod.Get, h.Redeem("admin/login"), "203.0.113.5"));
        // The value stands HTML-encoded in the attribute and must be decoded before it is posted
        // back. It belongs with the cookies of the same page, so both posts send the two together.
        var token = WebUtility.HtmlDecode(Regex.Match(await page.Content.ReadAsStringAsync(), "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
        var cookies = CookiePairs(page);
        // Builds new content for each post, since a request message disposes the content it was
        // given.
        FormUrlEncodedContent Form(string password) =>
            new([new("__token", token), new("name", ServicesHarness.OperatorName), new("password", password)]);
        using var wrongRequest = Forwarded(HttpMethod.Post, h.Redeem("admin/login"), "203.0.113.5", cookies);
        wrongRequest.Content = Form("not the password at all");
        using var wrong = await http.SendAsync(wrongRequest);
        using var rightRequest = Forwarded(HttpMethod.Post, h.Redeem("admin/login"), "203.0.113.5", cookies);
        rightRequest.Content = Form(ServicesHarness.OperatorPassword);
        using var right = await http.SendAsync(rightRequest);

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var signIn = SetCookie(right, AdminEndpoints.CookieName);
        Assert.NotNull(signIn);
        // Comparing with believed tests both directions: the mark must be there in the first row
        // and missing in the other two.
        Assert.True(signIn.Contains("; secure", StringComparison.OrdinalIgnoreCase) == believed, name);
        Assert.True(SetCookie(page, "mt_antiforgery")!.Contains("; secure", StringComparison.OrdinalIgnoreCase) == believed, name);
        // Exactly one refusal is expected, from the wrong password; a second line would mean the
        // right one was refused too.
        var refusal = Assert.Single(lines, l => l.Contains("sign-in refused"));
        Assert.Contains(believed ? "203.0.113.5" : "127.0.0.1", refusal);
    }

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task The_request_limit_counts_each_client_behind_a_named_proxy_apart(string name, IPNetwork[] proxies, bool believed)
    {
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.KnownProxies = proxies;
            o.RequestsPerAddressPerMinute = 3;
        });
        using var http = new HttpClient();

        var first = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await http.SendAsync(Forwarded(HttpMethod.Get, h.Redeem("timestamp"), "203.0.113.5"));
            first.Add(response.StatusCode);
        }
        using var other = await http.SendAsync(Forwarded(HttpMethod.Get, h.Redeem("timestamp"), "203.0.113.6"));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        Assert.True((other.StatusCode == HttpStatusCode.OK) == believed, name);
    }

    [Fact]
    public void Proxies_are_read_from_the_command_line_and_get_the_loopback_connection_cap()
    {
        using var folder = new TempFolder();
        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--redeem-key", ServicesHarness.Key, "--known-proxies", "192.0.2.10; 10.0.0.0/8"],
            new Dictionary<string, string?>()));
        var limits = new ConnectionLimits(100, 1000, TimeProvider.System, settings.Options.KnownProxies);

        // A bare address becomes a network of one address, /32, and the blank after the semicolon
        // is dropped.
        Assert.Equal([IPNetwork.Parse("192.0.2.10/32"), IPNetwork.Parse("10.0.0.0/8")], settings.Options.KnownProxies);
        Assert.Equal((1000, 1000, 100), (limits.CapFor(IPAddress.Parse("192.0.2.10")), limits.CapFor(IPAddress.Parse("10.1.2.3")),
            limits.CapFor(IPAddress.Parse("192.0.2.11"))));
        // A host name is neither an address nor a network, and it stops the start instead of being
        // skipped.
        Assert.Throws<ArgumentException>(() => StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--redeem-key", ServicesHarness.Key, "--known-proxies", "proxy.example"],
            new Dictionary<string, string?>())));
    }
}
