/*
 * Checks how the redeem settings are put together and how the installation key file supplies a key
 * when no usable one is given. RdmSettings.Resolve takes its arguments, folder, settings file and
 * environment lookup as parameters, so no test sets a real environment variable. xUnit builds a
 * new instance per test, which gives each case its own temporary folder for key files and its own
 * RedeemWorld, whose texts serve as the log. RdmKeyFile.LoadOrCreate returns the kept key on later
 * calls, so tests call it after Resolve to learn which key was expected.
 */
using MoneyTree.Redeem;

namespace Game.Tests.Redeem;

public sealed class SettingsTests : IDisposable
{
    private readonly RedeemWorld _w = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _w.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// FirstOrDefault yields a tuple of nulls when no name matches, so an unlisted name reads as
    /// null, like an unset variable; Env() with no arguments is an empty environment.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void The_installation_key_is_random_printable_kept_and_reused()
    {
        string key = RdmKeyFile.LoadOrCreate(_dir.Path);
        Assert.True(RdmSettings.IsValidKey(key));
        Assert.Equal(key, RdmKeyFile.LoadOrCreate(_dir.Path));
        // The key belongs to the folder: another folder gets a different one.
        Assert.NotEqual(key, RdmKeyFile.LoadOrCreate(Path.Combine(_dir.Path, "other")));
        // Unix file modes can't be read on Windows; elsewhere only the owner may read or write the
        // key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir.Path, RdmKeyFile.FileName)));
    }

    [Fact]
    public void A_damaged_key_file_is_set_aside_and_replaced()
    {
        // Five characters fail the key check, which wants exactly 16.
        File.WriteAllText(Path.Combine(_dir.Path, RdmKeyFile.FileName), "short");
        string key = RdmKeyFile.LoadOrCreate(_dir.Path);
        Assert.True(RdmSettings.IsValidKey(key));
        Assert.Single(Directory.GetFiles(_dir.Path, RdmKeyFile.FileName + ".damaged-*"));
    }

    [Fact]
    public void Command_line_beats_environment_beats_file_and_the_key_is_never_logged()
    {
        string file = Path.Combine(_dir.Path, "settings.json");
        File.WriteAllText(file, "{\"redeemUrl\":\"http://127.0.0.1:7001\",\"redeemTimeUrl\":\"http://127.0.0.1:7002\",\"redeemKey\":\"FileKeyFileKey01\"}");
        // Each result settles one contest: port 7003 from the arguments beats 7001 in the file,
        // while the time address and the key from the environment beat the file's.
        var s = RdmSettings.Resolve(["--redeem-url", "http://127.0.0.1:7003"], _dir.Path, file,
            Env((RdmSettings.EnvTimeUrl, "http://localhost:7004"), (RdmSettings.EnvRedeemKey, "EnvKeyEnvKeyEnv1")));
        Assert.Equal(("http://127.0.0.1:7003", "http://localhost:7004", "EnvKeyEnvKeyEnv1"), (s.RedeemBaseUrl, s.TimeBaseUrl, s.AesKey));
        Assert.DoesNotContain("EnvKeyEnvKeyEnv1", s.ToString());
        // A supplied key must keep Resolve from creating an installation key at all.
        Assert.False(File.Exists(Path.Combine(_dir.Path, RdmKeyFile.FileName)));
    }

    [Fact]
    public void Unusable_values_are_skipped_with_a_line_and_a_missing_key_comes_from_the_installation()
    {
        // Each value fails its own rule: a scheme other than http, plain http to a host that isn't
        // loopback, and a key of 11 characters.
        var s = RdmSettings.Resolve(["--redeem-url", "ftp://x", "--redeem-time-url", "http://203.0.113.5:80", "--redeem-key", "TooShortKey"], _dir.Path,
            environment: Env());
        Assert.Equal(("", ""), (s.RedeemBaseUrl, s.TimeBaseUrl));
        Assert.Equal(RdmKeyFile.LoadOrCreate(_dir.Path), s.AesKey);
        var lines = _w.Texts().Where(t => t.StartsWith("rdm:", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count(t => t.Contains("ignored", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, t => t.Contains("TooShortKey", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/mulitConfigV2")]
    [InlineData("https://redeem.example.com", "https://redeem.example.com/mulitConfigV2")]
    public void Endpoints_join_the_base_address(string baseUrl, string expected)
    {
        RdmSdk.Configure(new RdmSettings { RedeemBaseUrl = baseUrl, AesKey = RedeemWorld.Key });
        Assert.Equal(expected, RdmSdk.RULE_URL);
        // The other two addresses differ from the first only in their last segment, so a trailing
        // slash on the base must not be doubled in them either.
        Assert.Equal(expected.Replace("mulitConfigV2", "submitV2"), RdmSdk.CASH_URL);
        Assert.Equal(expected.Replace("mulitConfigV2", "timestamp"), RdmSdk.TIME_UTL);
    }

    [Theory]
    [InlineData("http://127.0.0.1:7003", true)]
    [InlineData(null, false)]
    public void Falling_back_to_the_installation_key_warns_only_when_a_real_server_is_configured(string? url, bool warns)
    {
        string[] args = url is null ? [] : ["--redeem-url", url];
        var s = RdmSettings.Resolve(args, _dir.Path, environment: Env());
        Assert.Equal(RdmKeyFile.LoadOrCreate(_dir.Path), s.AesKey);
        var warning = _w.Texts().Where(t => t.Contains("no redeem key given", StringComparison.Ordinal)).ToList();
        Assert.Equal(warns ? 1 : 0, warning.Count);
        if (warns)
            Assert.Contains(RdmSettings.EnvRedeemKey, warning[0]);
        Assert.DoesNotContain(warning, t => t.Contains(s.AesKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("MoneyTreeKey0001", true)]
    [InlineData("Money Tree Key01", false)]
    [InlineData("MoneyTreeKey001", false)]
    [InlineData("MoneyTreeKey0001x", false)]
    [InlineData("MoneyTreeKéy0001", false)]
    [InlineData("MoneyTree\tKey001", false)]
    public void The_game_and_the_server_accept_the_same_keys(string key, bool valid)
    {
        Assert.Equal(valid, RdmSettings.IsValidKey(key));
        var options = new Services.LocalServicesOptions { AesKey = key, DatabasePath = Path.Combine(_dir.Path, "s.db") };
        // The server shows its verdict by throwing from StartAsync; when it does start it is
        // disposed at once, so null means the key was accepted.
        var started = Record.Exception(() => Services.LocalServices.StartAsync(options).GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult());
        Assert.Equal(valid, started is null);
    }
}
