using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class OrvexSettingsTests
{
    [Fact]
    public void Defaults_point_both_endpoints_at_the_local_store()
    {
        var s = OrvexSettings.Resolve(Array.Empty<string>(), null, _ => null);
        Assert.Equal("http://127.0.0.1:5080/logstores/sdklog/track", s.PostUrl);
        Assert.Equal(s.PostUrl, s.ChnPostUrl);
    }

    [Fact]
    public void Command_line_beats_environment_which_beats_the_file()
    {
        string file = Path.Combine(Path.GetTempPath(), "ads-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{\"logStore\":\"http://127.0.0.1:7001\",\"logStoreChn\":\"https://chn.example.com\",\"packageName\":\"pkg.x\"}");
        try
        {
            // The ports name the source: 7001 is the file, 7002 the environment and 7003 the
            // command line. Precedence applies to each setting separately, so the second endpoint
            // and the package name still come from the file.
            var env = new Dictionary<string, string?> { [OrvexSettings.EnvLogStore] = "http://localhost:7002" };
            var s = OrvexSettings.Resolve(new[] { "--log-store", "http://127.0.0.1:7003" }, file, k => env.GetValueOrDefault(k));
            Assert.Equal("http://127.0.0.1:7003/logstores/sdklog/track", s.PostUrl);
            Assert.Equal("https://chn.example.com/logstores/sdklog/track", s.ChnPostUrl);
            Assert.Equal("pkg.x", s.PackageName);
            var noArgs = OrvexSettings.Resolve(Array.Empty<string>(), file, k => env.GetValueOrDefault(k));
            Assert.Equal("http://localhost:7002/logstores/sdklog/track", noArgs.PostUrl);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Https may go to any host, plain http only to loopback, in IPv4 or IPv6 form. A path or a
    /// user name in the address is refused even over https.
    /// </summary>
    [Theory]
    [InlineData("http://logs.example.com", false)]
    [InlineData("https://logs.example.com", true)]
    [InlineData("http://127.0.0.1:9000", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://logs.example.com/other/path", false)]
    [InlineData("https://user:pw@logs.example.com", false)]
    [InlineData("not a url", false)]
    public void Plain_http_is_only_accepted_to_this_machine(string text, bool accepted)
    {
        Assert.Equal(accepted, OrvexSettings.TryHost(text, out _, out string why));
        // The reason is empty exactly when the address is accepted.
        Assert.Equal(accepted, why.Length == 0);
    }

    [Fact]
    public void A_rejected_address_keeps_the_default()
    {
        var s = OrvexSettings.Resolve(new[] { "--log-store=http://logs.example.com" }, null, _ => null);
        Assert.Equal(OrvexSettings.DefaultLogStoreHost + OrvexSettings.TrackPath, s.PostUrl);
    }
}
