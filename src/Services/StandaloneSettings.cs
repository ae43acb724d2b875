/*
 * Turns the command line and the prefixed environment variables into LocalServicesOptions for the
 * standalone server. ReadConfiguration merges both sources into one set of keys, and Resolve then
 * checks the values and fills the options. An empty value counts as not set, and most malformed
 * ones throw an ArgumentException that names the option. Resolve also touches the disk: it loads
 * the certificate and reads the AES key file, creating that file when it does not exist and no key
 * was given.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>Settings of the standalone server, from the command line and MONEYTREE_* environment variables.</summary>
internal sealed record StandaloneSettings(LocalServicesOptions Options, string KeySource, string? AddOperator = null,
    string? RemoveOperator = null)
{
    public const string EnvironmentPrefix = "MONEYTREE_";
    public const string KeyFileName = "redeem-aes.key";
    public const string CertificatePasswordVariable = EnvironmentPrefix + "CERTIFICATE_PASSWORD";

    /// <summary>
    /// Maps each switch to the key that Resolve looks up, which is also the environment name
    /// without its prefix. The two spellings can differ: --key-file becomes "keyfile", so its
    /// variable is MONEYTREE_KEYFILE. --key maps to "redeem_key", which keeps it apart from
    /// MONEYTREE_KEY; that one arrives as "key" and is rejected. A new option needs an entry here
    /// as well as a read in Resolve.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = "port",
        ["--redeem-key"] = "redeem_key",
        ["--key"] = "redeem_key",
        ["--db-connection"] = "db_connection",
        ["--allowed-hosts"] = "allowed_hosts",
        ["--add-operator"] = "add_operator",
        ["--remove-operator"] = "remove_operator",
        ["--known-proxies"] = "known_proxies",
        ["--metrics-allow"] = "metrics_allow",
        ["--https-port"] = "https_port",
        ["--certificate"] = "certificate",
        ["--certificate-key"] = "certificate_key",
        ["--max-connections-per-address"] = "max_connections_per_address",
        ["--max-connections-per-loopback-address"] = "max_connections_per_loopback_address",
        ["--sign-in-idle-minutes"] = "sign_in_idle_minutes",
        ["--sign-in-hours"] = "sign_in_hours",
        ["--requests-per-minute"] = "requests_per_minute",
        ["--submits-per-minute"] = "submits_per_minute",
        ["--reviews-per-day"] = "reviews_per_day",
        ["--total-per-day"] = "total_per_day",
        ["--max-all-amount"] = "max_all_amount",
        ["--require-item-conditions"] = "require_item_conditions",
        ["--max-log-events"] = "max_log_events",
        ["--max-log-mb"] = "max_log_mb",
        ["--key-file"] = "keyfile",
        ["--db"] = "db",
        ["--urls"] = "urls",
        ["--config"] = "config",
        ["--allow-remote"] = "allowremote",
        ["--verbose"] = "verbose",
    };

    /// <summary>
    /// Leaves out I, O, l, 0 and 1, which are easily misread. These are ASCII characters, so a key
    /// of 16 characters is also 16 bytes in UTF-8. Generated keys go through RedeemKeyRule.IsValid
    /// as well, so a change here must keep passing it.
    /// </summary>
    private const string KeyAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    /// <summary>
    /// A given environment dictionary replaces the process environment entirely. MONEYTREE_PORT
    /// loses its prefix and becomes PORT, which config["port"] finds because configuration keys
    /// ignore case. The password check looks at each argument with leading dashes or slashes
    /// removed and '-' turned into '_', so --certificate-password=x is caught in either spelling.
    /// </summary>
    public static IConfiguration ReadConfiguration(string[] args, IDictionary<string, string?>? environment = null)
    {
        var builder = new ConfigurationBuilder();
        if (environment is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..], e.Value)));
        }
        // A command line is readable by every user of the machine.
        if (args.Any(a => a.TrimStart('-', '/').Replace('-', '_').StartsWith("certificate_password", StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"The certificate's password is read from {CertificatePasswordVariable} only, never from the command line.");
        // "--verbose" and "--allow-remote" may stand alone.
        var expanded = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            expanded.Add(args[i]);
            var isFlag = args[i].Equals("--verbose", StringComparison.OrdinalIgnoreCase) ||
                         args[i].Equals("--allow-remote", StringComparison.OrdinalIgnoreCase);
            // The command-line provider takes the argument after a bare switch as its value.
            // Without the added "true", "--verbose --port 5080" would give verbose the value
            // "--port" and lose the port; here it becomes "--verbose true --port 5080". "--verbose
            // false" is passed on unchanged.
            if (isFlag && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                expanded.Add("true");
        }
        // Added last, because later sources win: a switch overrides the environment variable of
        // the same key.
        builder.AddCommandLine(expanded.ToArray(), Switches);
        return builder.Build();
    }

    /// <summary>Builds the options; without a key, reads or creates the key file next to the database.</summary>
    public static StandaloneSettings Resolve(IConfiguration config)
    {
        // Needed even when db_connection is set, since the default key file goes in this path's
        // directory.
        var dbPath = config["db"] is { Length: > 0 } db ? Path.GetFullPath(db) : DefaultDatabasePath();
        var options = new LocalServicesOptions
        {
            DatabasePath = dbPath,
            DatabaseConnection = config["db_connection"] is { Length: > 0 } dbc ? dbc : null,
            AllowedHosts = (config["allowed_hosts"] ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            ConfigDocumentPath = config["config"] is { Length: > 0 } c ? Path.GetFullPath(c) : null,
            AllowRemote = bool.TryParse(config["allowremote"], out var remote) && remote,
            MinimumLogLevel = bool.TryParse(config["verbose"], out var verbose) && verbose
                ? LogLevel.Information
                : LogLevel.Warning,
        };

        if (config["urls"] is { Length: > 0 } urls)
        {
            // Only the first address of the list is used, and it must be plain http.
            var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
            if (!Uri.TryCreate(first, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"--urls wants an address like http://127.0.0.1:5080, not \"{first}\".");
            // A loopback name such as localhost becomes 127.0.0.1. Any other host must be a
            // literal address, or Parse throws. Uri.Host keeps the brackets of an IPv6 address, so
            // "[::1]" is trimmed to "::1" first.
            options.BindAddress = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns
                ? IPAddress.Loopback
                : IPAddress.Parse(uri.Host.Trim('[', ']'));
            // Uri.Port is 80 when the address names no port.
            options.Port = uri.Port;
        }
        // Must come before the certificate block, which tests options.HttpsPort: the port and the
        // certificate are accepted only together.
        if (config["https_port"] is { Length: > 0 } httpsText)
        {
            if (!int.TryParse(httpsText, out var httpsPort) || httpsPort is < 0 or > 65535)
                throw new ArgumentException($"--https-port wants a number 0..65535, not \"{httpsText}\".");
            options.HttpsPort = httpsPort;
        }
        if (config["certificate"] is { Length: > 0 } certificate)
        {
            if (options.HttpsPort is null)
                throw new ArgumentException("--certificate wants --https-port too.");
            options.Certificate = LoadCertificate(Path.GetFullPath(certificate),
                config["certificate_key"] is { Length: > 0 } keyFile ? Path.GetFullPath(keyFile) : null,
                config["certificate_password"] is { Length: > 0 } password ? password : null);
        }
        else if (options.HttpsPort is not null)
        {
            throw new ArgumentException("--https-port wants --certificate too.");
        }
        if (config["port"] is { Length: > 0 } portText)
        {
            if (!int.TryParse(portText, out var port) || port is < 0 or > 65535)
                throw new ArgumentException($"--port wants a number 0..65535, not \"{portText}\".");
            options.Port = port;
        }

        // The option's current value serves as the fallback, so the defaults live in
        // LocalServicesOptions alone. Number works in int, so the long limits below are cast for
        // it and cannot be set above 2147483647.
        options.RequestsPerAddressPerMinute = Number(config, "requests_per_minute", options.RequestsPerAddressPerMinute);
        options.SubmitsPerDevicePerMinute = Number(config, "submits_per_minute", options.SubmitsPerDevicePerMinute);
        options.ReviewsPerDevicePerDay = Number(config, "reviews_per_day", options.ReviewsPerDevicePerDay);
        options.TotalPerDevicePerDay = Number(config, "total_per_day", (int)options.TotalPerDevicePerDay);
        options.MaxAllAmountPerReview = Number(config, "max_all_amount", (int)options.MaxAllAmountPerReview);
        options.MaxStoredLogEvents = Number(config, "max_log_events", (int)options.MaxStoredLogEvents);
        // The setting counts units of 2^20 bytes, the option single bytes: 4096 becomes
        // 4294967296. The 1L makes this a long multiplication; in int it would overflow from 2048
        // on. Without a setting, a default that is not a whole multiple is rounded down.
        options.MaxStoredLogBytes = Number(config, "max_log_mb", (int)(options.MaxStoredLogBytes >> 20)) * (1L << 20);
        options.KnownProxies = (config["known_proxies"] ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => Network(t, "--known-proxies")).ToList();
        // Unset gives an empty list, which ServiceMetrics.MayRead takes as loopback only.
        options.MetricsAllowed = (config["metrics_allow"] ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => Network(t, "--metrics-allow")).ToList();
        options.MaxConnectionsPerAddress = Number(config, "max_connections_per_address", options.MaxConnectionsPerAddress);
        options.MaxConnectionsPerLoopbackAddress = Number(config, "max_connections_per_loopback_address",
            options.MaxConnectionsPerLoopbackAddress);
        // The fallback passes through whole minutes, and the lifetime below through whole hours,
        // so a default with a fraction is cut: 90 seconds would become 1 minute.
        options.SignInIdleTimeout = TimeSpan.FromMinutes(Number(config, "sign_in_idle_minutes", (int)options.SignInIdleTimeout.TotalMinutes));
        options.SignInLifetime = TimeSpan.FromHours(Number(config, "sign_in_hours", (int)options.SignInLifetime.TotalHours));
        // Unlike allowremote and verbose, where unreadable text counts as false, a bad value here
        // stops the start; unset keeps the option's default.
        if (config["require_item_conditions"] is { Length: > 0 } require)
            options.RequireItemConditions = bool.TryParse(require, out var r) ? r
                : throw new ArgumentException($"--require-item-conditions wants true or false, not \"{require}\".");

        string source;
        if (config["key"] is { Length: > 0 })
            throw new ArgumentException($"MONEYTREE_KEY is no longer read; set the key in {RedeemKeyRule.Variable}, as the game does.");
        if (config["redeem_key"] is { Length: > 0 } key)
        {
            if (!RedeemKeyRule.IsValid(key))
                throw new ArgumentException(RedeemKeyRule.Explanation);
            options.AesKey = key;
            // Describes where the key came from and must not contain the key itself.
            source = "given as a setting";
        }
        else
        {
            var keyFile = config["keyfile"] is { Length: > 0 } kf
                ? Path.GetFullPath(kf)
                : Path.Combine(Path.GetDirectoryName(dbPath)!, KeyFileName);
            // Kept in a variable because the file exists once CreateKeyFile has run, and the
            // source text below still has to tell the two cases apart.
            var created = !File.Exists(keyFile);
            // Trim allows for a line break at the end of a file edited by hand.
            options.AesKey = created ? CreateKeyFile(keyFile) : File.ReadAllText(keyFile).Trim();
            if (!RedeemKeyRule.IsValid(options.AesKey))
                throw new ArgumentException($"The key file {keyFile} does not hold a usable key. {RedeemKeyRule.Explanation}");
            source = (created ? "generated and kept in " : "kept in ") + keyFile;
        }
        // Null means that no operator is to be added or removed.
        return new StandaloneSettings(options, source, config["add_operator"] is { Length: > 0 } op ? op : null,
            config["remove_operator"] is { Length: > 0 } gone ? gone : null);
    }

    /// <summary>A PKCS#12 file (.pfx, .p12), or PEM with the key in the same file or in <paramref name="keyPath"/>.</summary>
    internal static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(string path, string? keyPath,
        string? password)
    {
        try
        {
            // A separate key file implies PEM whatever the extension; otherwise .pem and .crt do,
            // and any other name is read as PKCS#12. So "site.cer" is PKCS#12 alone, but PEM when
            // a key path comes with it.
            var pem = keyPath is not null || path.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) ||
                      path.EndsWith(".crt", StringComparison.OrdinalIgnoreCase);
            if (!pem)
                return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, password);
            // A null keyPath makes both calls look for the key in the certificate's own file. With
            // a password the key is expected to be encrypted.
            return password is null
                ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(path, keyPath)
                : System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);
        }
        catch (CryptographicException e)
        {
            // Only CryptographicException is reworded, with the cause kept as inner exception;
            // other exceptions pass through unchanged.
            throw new ArgumentException($"The certificate {path} could not be read ({e.Message}); a password, if it has one, " +
                                        $"goes in {CertificatePasswordVariable}.", e);
        }
    }

    private static IPNetwork Network(string text, string option)
    {
        if (IPNetwork.TryParse(text, out var network))
            return network;
        if (IPAddress.TryParse(text, out var address))
            return new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw new ArgumentException($"{option} wants addresses or networks like 10.0.0.0/8, not \"{text}\".");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "1,000" and " 5" throw, as does anything
    /// above 2147483647. Zero passes, and its meaning is up to the user of the option: for
    /// submits_per_minute, ServiceState then creates no limiter. The message rebuilds the switch
    /// from the key, so the two must differ only in '_' and '-'.
    /// </summary>
    private static int Number(IConfiguration config, string name, int fallback)
    {
        var text = config[name];
        if (string.IsNullOrEmpty(text))
            return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw new ArgumentException($"--{name.Replace('_', '-')} wants a whole number, not \"{text}\".");
        return n;
    }

    /// <summary>
    /// Only computes the path and creates nothing. XDG_DATA_HOME=/data gives
    /// /data/MoneyTree/services/services.db; when it is unset or empty, the platform's local
    /// application data folder takes its place.
    /// </summary>
    public static string DefaultDatabasePath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(dataHome, "MoneyTree", "services", "services.db");
    }

    /// <summary>
    /// Writes the key to a temporary file and then renames it, so the final name never shows a
    /// half-written key. A crash before the rename leaves only the .tmp file, which FileMode.Create
    /// truncates on the next start.
    /// </summary>
    private static string CreateKeyFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var key = RandomNumberGenerator.GetString(KeyAlphabet, 16);
        var temp = path + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the check. Elsewhere the file is created
        // readable and writable by its owner only.
        if (!OperatingSystem.IsWindows())
            fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, fileOptions))
        using (var writer = new StreamWriter(stream))
        {
            // The order matters: the writer's buffer must reach the stream before the stream is
            // forced to disk, and both are closed before the rename.
            writer.Write(key);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        // If another process has created the file since the File.Exists check in Resolve, this
        // throws instead of replacing a key that may already be in use.
        File.Move(temp, path, overwrite: false);
        return key;
    }
}
