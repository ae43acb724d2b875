/*
 * Runs the services with a certificate made on the spot and talks to them over TLS. SelfSigned
 * makes the certificate, StartAsync hands it to the harness, and Trusting builds a client that
 * accepts a given root and no other. With these the tests check the endpoints, the secure cookies
 * and the redirect of console pages from plain http. The rest concern configuration: options that
 * do not fit together are refused before the start, and Settings loads PFX and PEM files, taking
 * the PFX password from a variable and refusing it on the command line.
 */
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Services;

namespace Services.Tests;

/// <summary>HTTPS served by Kestrel itself with a configured certificate.</summary>
public class HttpsTests
{
    /// <summary>A self-signed certificate for localhost and 127.0.0.1, with its key.</summary>
    private static X509Certificate2 SelfSigned(string name = "localhost")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(name);
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Marks the certificate as an end certificate and not an authority; the last argument
        // makes the extension critical.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // The start lies five minutes back so that a small clock difference or rounding does not
        // make the certificate look not yet valid.
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        // Through PKCS#12 so the key is one the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A client that trusts exactly <paramref name="root"/> and still checks the chain and the host name.</summary>
    private static HttpClient Trusting(X509Certificate2 root, CookieContainer? cookies = null, bool redirects = true)
    {
        // Cookies are handled only when the caller passes a container, which also lets the caller
        // keep hold of it.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = redirects,
            UseCookies = cookies is not null,
            CookieContainer = cookies ?? new CookieContainer(),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // A self-signed certificate is unknown to the system, so a chain error is
                    // expected and masked out here. Any other flag, such as a name mismatch,
                    // leaves the result non-zero and refuses the connection.
                    if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0 || certificate is null)
                        return false;
                    // Makes up for the chain error let through above: the chain is built again
                    // with root as the sole trust anchor, leaving the system's roots out. Another
                    // self-signed certificate therefore fails here.
                    using var chain = new X509Chain();
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(root);
                    // The certificate names no place to ask about revocation, so a check could not
                    // reach a result and the build would fail.
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(new X509Certificate2(certificate));
                },
            },
        };
        // A handshake that hangs ends after 20 seconds instead of the default 100.
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// Both options are set together because either one alone is refused, as the BadHttps rows
    /// show. Port 0 lets the system pick a free port, which is then read from HttpsBaseUrl.
    /// </summary>
    private static Task<ServicesHarness> StartAsync(X509Certificate2 certificate) => ServicesHarness.StartAsync(o =>
    {
        o.HttpsPort = 0;
        o.Certificate = certificate;
    });

    [Fact]
    public async Task The_endpoints_answer_over_https_with_the_configured_certificate_and_plain_http_still_serves_the_game()
    {
        using var certificate = SelfSigned();
        await using var h = await StartAsync(certificate);
        using var http = Trusting(certificate);
        var https = h.Services.HttpsBaseUrl!;

        using var time = await http.GetAsync(new Uri(https, "timestamp"));
        using var ready = await http.GetAsync(new Uri(https, "health/ready"));
        using var plain = await h.Http.GetAsync(h.Redeem("timestamp"));

        Assert.Equal(Uri.UriSchemeHttps, https.Scheme);
        // HTTP and HTTPS have a listener each, so the ports must differ.
        Assert.NotEqual(h.Services.Port, https.Port);
        Assert.Equal(HttpStatusCode.OK, time.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
    }

    [Fact]
    public async Task A_client_that_trusts_another_certificate_is_refused_the_handshake()
    {
        using var served = SelfSigned();
        // Has the same names as the served certificate but another key, so the name check passes
        // and the refusal comes from the chain.
        using var other = SelfSigned();
        await using var h = await StartAsync(served);
        using var http = Trusting(other);

        var e = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(h.Services.HttpsBaseUrl!, "timestamp")));

        // The inner exception tells a refused certificate from a failed connection, which would
        // also surface as HttpRequestException.
        Assert.IsType<AuthenticationException>(e.InnerException);
    }

    [Fact]
    public async Task Over_https_the_sign_in_works_and_both_console_cookies_are_secure()
    {
        using var certificate = SelfSigned();
        await using var h = await StartAsync(certificate);
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, DateTimeOffset.UtcNow);
        var cookies = new CookieContainer();
        // The container carries the antiforgery cookie to the post and the sign-in cookie to the
        // dashboard. Redirects are off so that the Set-Cookie of the login answer is not lost
        // behind the page it leads to.
        using var http = Trusting(certificate, cookies, redirects: false);
        var https = h.Services.HttpsBaseUrl!;

        using var form = await http.GetAsync(new Uri(https, "admin/login"));
        var page = await form.Content.ReadAsStringAsync();
        var token = WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page, "name=\"__token\" value=\"([^\"]+)\"").Groups[1].Value);
        using var login = await http.PostAsync(new Uri(https, "admin/login"), new FormUrlEncodedContent(
            [new("__token", token), new("name", ServicesHarness.OperatorName), new("password", ServicesHarness.OperatorPassword)]));
        using var dashboard = await http.GetAsync(new Uri(https, "admin"));

        // GetValues throws if the header is missing, so the form and the login must each set a
        // cookie.
        var set = form.Headers.GetValues("Set-Cookie").Concat(login.Headers.GetValues("Set-Cookie")).ToList();
        Assert.Contains(set, c => c.StartsWith(AdminEndpoints.CookieName + "=", StringComparison.Ordinal));
        Assert.Contains(set, c => c.StartsWith("mt_antiforgery=", StringComparison.Ordinal));
        // Goes over the whole list, so a further cookie without the mark would fail too.
        Assert.All(set, c => Assert.Contains("; secure", c, StringComparison.OrdinalIgnoreCase));
        // With redirects off, being sent elsewhere would show as a redirect status; a 200 means
        // the sign-in cookie was accepted.
        Assert.Equal(HttpStatusCode.OK, dashboard.StatusCode);
        Assert.Contains("Dashboard", await dashboard.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("admin/login")]
    [InlineData("admin/reviews")]
    [InlineData("logstores/sdklog/events")]
    public async Task With_a_certificate_the_console_over_plain_http_sends_the_browser_to_https(string path)
    {
        using var certificate = SelfSigned();
        await using var h = await StartAsync(certificate);
        // The redirect itself is under test. Following it would also fail, since this client does
        // not trust the self-signed certificate.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });

        using var response = await http.GetAsync(h.Redeem(path));

        // 307 makes a client repeat the request with the same method and body. The location must
        // keep the path and carry the HTTPS port.
        Assert.Equal(HttpStatusCode.TemporaryRedirect, response.StatusCode);
        Assert.Equal(new Uri(h.Services.HttpsBaseUrl!, path), response.Headers.Location);
    }

    /// <summary>
    /// Each row is an HTTPS setup with one thing wrong. The third exports the public part alone, so
    /// the loaded certificate has no private key. The last needs a fixed number, 5999, because two
    /// zeros would ask for two free ports and not clash.
    /// </summary>
    public static TheoryData<string, Action<LocalServicesOptions>> BadHttps() => new()
    {
        { "an HTTPS port without a certificate", o => o.HttpsPort = 0 },
        { "a certificate without an HTTPS port", o => o.Certificate = SelfSigned() },
        { "a certificate without its key", o => { o.HttpsPort = 0; o.Certificate = X509CertificateLoader.LoadCertificate(SelfSigned().Export(X509ContentType.Cert)); } },
        { "HTTPS on the HTTP port", o => { o.Port = 5999; o.HttpsPort = 5999; o.Certificate = SelfSigned(); } },
    };

    [Theory]
    [MemberData(nameof(BadHttps))]
    public async Task Unusable_https_options_are_refused_before_anything_listens(string why, Action<LocalServicesOptions> configure)
    {
        using var folder = new TempFolder();

        var e = await Assert.ThrowsAnyAsync<ArgumentException>(() => LocalServices.StartAsync(ServicesHarness.Options(folder, configure)));

        Assert.False(string.IsNullOrEmpty(e.Message), why);
        // No database file may exist, which shows that the options are checked before the store is
        // opened.
        Assert.False(File.Exists(folder.File("services.db")), why);
    }

    /// <summary>
    /// Adds a valid key and a database path, so that a refusal comes from the HTTPS arguments under
    /// test. A null password leaves the variable out altogether.
    /// </summary>
    private static StandaloneSettings Settings(TempFolder folder, string[] args, string? password) =>
        StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            [.. args, "--redeem-key", ServicesHarness.Key, "--db", folder.File("services.db")],
            password is null ? new Dictionary<string, string?>() : new Dictionary<string, string?> { [StandaloneSettings.CertificatePasswordVariable] = password }));

    [Fact]
    public async Task The_settings_load_a_password_protected_pfx_and_a_pem_pair_and_serve_them()
    {
        using var folder = new TempFolder();
        using var certificate = SelfSigned();
        const string password = "pfx-pass-Value-1";
        var pfx = folder.File("server.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, password));
        var pem = folder.File("server.pem");
        var keyPem = folder.File("server.key");
        await File.WriteAllTextAsync(pem, certificate.ExportCertificatePem());
        // SelfSigned makes an ECDSA key, so GetECDsaPrivateKey finds it; it would return null for
        // a key of another kind.
        await File.WriteAllTextAsync(keyPem, certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());

        var fromPfx = Settings(folder, ["--https-port", "0", "--certificate", pfx], password);
        var fromPem = Settings(folder, ["--https-port", "0", "--certificate", pem, "--certificate-key", keyPem], null);

        foreach (var settings in new[] { fromPfx, fromPem })
        {
            // The thumbprint is a hash of the encoded certificate, so equality means both file
            // formats gave back the same one.
            Assert.Equal(certificate.Thumbprint, settings.Options.Certificate!.Thumbprint);
            // Disposed at the end of each round, so the first instance has let go of the shared
            // services.db before the second one opens it.
            await using var services = await LocalServices.StartAsync(settings.Options);
            using var http = Trusting(certificate);
            using var response = await http.GetAsync(new Uri(services.HttpsBaseUrl!, "timestamp"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public async Task A_wrong_password_is_refused_without_being_repeated()
    {
        using var folder = new TempFolder();
        var pfx = folder.File("server.pfx");
        await File.WriteAllBytesAsync(pfx, SelfSigned().Export(X509ContentType.Pfx, "the-right-one-1"));

        // The exception already comes from reading the settings, so a wrong password is noticed
        // before anything is started.
        var e = Assert.Throws<ArgumentException>(() => Settings(folder, ["--https-port", "0", "--certificate", pfx], "Wrong-Guess-42"));

        // The message points to the variable to correct and repeats neither the password that was
        // tried nor the one that fits.
        Assert.Contains(StandaloneSettings.CertificatePasswordVariable, e.Message);
        Assert.DoesNotContain("Wrong-Guess-42", e.Message);
        Assert.DoesNotContain("the-right-one-1", e.Message);
    }

    /// <summary>
    /// The rows vary the spelling with a dash, an underscore, and capitals with an equals sign,
    /// because each of them must be recognised and refused.
    /// </summary>
    [Theory]
    [InlineData("--certificate-password")]
    [InlineData("--certificate_password")]
    [InlineData("--CERTIFICATE-PASSWORD=secret")]
    public void A_password_on_the_command_line_is_refused(string option)
    {
        using var folder = new TempFolder();

        var e = Assert.Throws<ArgumentException>(() => Settings(folder, [option, "secret"], null));

        Assert.Contains(StandaloneSettings.CertificatePasswordVariable, e.Message);
    }

    /// <summary>
    /// Each message must name the option that is missing or out of range. The highest port is
    /// 65535, so 65536 is the first number past it. No server.pfx is written by the test, so these
    /// refusals do not depend on loading one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--https-port", "0" }, "--certificate")]
    [InlineData(new[] { "--certificate", "server.pfx" }, "--https-port")]
    [InlineData(new[] { "--https-port", "65536", "--certificate", "server.pfx" }, "0..65535")]
    public void Half_an_https_setting_is_refused(string[] args, string named)
    {
        using var folder = new TempFolder();

        var e = Assert.Throws<ArgumentException>(() => Settings(folder, args, null));

        Assert.Contains(named, e.Message);
    }
}
