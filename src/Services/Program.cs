/*
 * Runs the services as a console program: command-line arguments are resolved into settings, which
 * lead either to a one-off operator account change or to a server that stays up until it is told
 * to stop. Account changes and the server both go through LocalServices, so they work on the
 * database named by the same options. Expected failures become one line on standard error and a
 * non-zero exit code, while other exceptions are left to surface. Ctrl+C and SIGTERM share one
 * cancellation token, whose only job is to end the wait so that the server is disposed in order.
 */
using System.Runtime.InteropServices;

namespace Services;

public static class Program
{
    /// <summary>
    /// The exit code tells a calling script what happened: 0 for help, a finished account change or
    /// a normal stop; 1 when the server could not start or the operator to remove does not exist; 2
    /// when the settings are bad or an account change failed.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Checked before the settings are resolved, so help appears even when other arguments are
        // wrong. The match is exact and case-sensitive.
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("""
                MoneyTree local services: redeem server, time server and log store.
                  --port N        port to listen on (0 = a free one; default 0)
                  --urls URL      address to listen on, e.g. http://127.0.0.1:5080
                  --db PATH       SQLite file for reviews and log events
                  --redeem-key TEXT  16-character redeem key, as for the game (also MONEYTREE_REDEEM_KEY;
                                  default: read from or created in a file next to the db)
                  --key-file PATH where the key is kept when no key is given
                  --db-connection TEXT  PostgreSQL connection string; the stores live there instead of --db
                  --add-operator NAME   create a console operator (or set a new password) and exit;
                                  the password is read from standard input, at least 12 characters
                  --remove-operator NAME  remove a console operator, ending its sign-ins, and exit
                  --sign-in-idle-minutes N  a console sign-in ends after this long without a request (default 30)
                  --sign-in-hours N  a console sign-in ends this long after it began (default 12)
                  --known-proxies LIST  reverse proxies (addresses or networks, separated by ';') whose
                                  X-Forwarded-For and X-Forwarded-Proto are believed (default: none)
                  --metrics-allow LIST  addresses or networks (separated by ';') that may read /metrics
                                  (default: loopback only; never through an unnamed proxy)
                  --allowed-hosts LIST  host names the console answers to besides loopback, separated by ';'
                  --requests-per-minute N  per client address (0 = no limit; default 600)
                  --max-connections-per-address N  open connections per client address, an IPv6 one by its /64
                                  (0 = no cap; default 100)
                  --max-connections-per-loopback-address N  the same for each loopback address (default 1000)
                  --submits-per-minute N   reviews per device (0 = no limit; default 10)
                  --reviews-per-day N      stored reviews per device, currency and UTC day (default 5)
                  --total-per-day N        total value per device, currency and UTC day (default 5000)
                  --max-all-amount N       largest whole-balance review (default 1000)
                  --require-item-conditions false  store items whose conditions the client's counters
                                  say are unmet, noted on the review (default true: refused)
                  --max-log-events N       analytics events kept; the oldest go first (default 1000000)
                  --max-log-mb N           megabytes of analytics event text kept; the oldest go first (default 1024)
                  --config PATH   redeem configuration document (default: the authored one)
                  --https-port N  also serve HTTPS on this port (0 = a free one); the console then answers on it only
                  --certificate PATH  the HTTPS certificate: PKCS#12 (.pfx) or PEM with its key; its password,
                                  if any, only from MONEYTREE_CERTIFICATE_PASSWORD
                  --certificate-key PATH  the PEM key, when not in the certificate's file
                  --allow-remote  permit a non-loopback address
                  --verbose       log requests that were refused
                Every option can also be set as an environment variable MONEYTREE_<NAME>, e.g. MONEYTREE_PORT,
                MONEYTREE_DB_CONNECTION. The operator console is served at /admin; /health/live and
                /health/ready answer 200 (ready: the database answers too) or 503.
                """);
            return 0;
        }

        StandaloneSettings settings;
        try
        {
            settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(args));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("services: " + e.Message);
            return 2;
        }

        // Account commands return before anything listens. If both are given, adding wins and the
        // removal is not carried out.
        if (settings.AddOperator is { } name)
            return await AddOperatorAsync(settings.Options, name);

        if (settings.RemoveOperator is { } gone)
            return await RemoveOperatorAsync(settings.Options, gone);

        LocalServices services;
        try
        {
            // Returns only once the database schema is migrated and the listener is bound.
            // StartAsync rethrows database and socket errors as IOException, so a port already in
            // use ends up in the catch below and gives exit code 1.
            services = await LocalServices.StartAsync(settings.Options);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("services: " + e.Message);
            return 1;
        }

        // Disposal happens on leaving this block, after "Stopping." is printed and before 0 is
        // returned: it stops the web host, then closes the database.
        await using (services)
        {
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process as soon as the handler returns,
                // and the disposal above would not run.
                e.Cancel = true;
                stop.Cancel();
            };
            // Gives SIGTERM, as sent by service managers, the same orderly stop as Ctrl+C. The
            // registration has to live as long as the wait, since disposing it removes the
            // handler.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });

            Console.WriteLine("MoneyTree local services");
            // The base URLs come from the running server, so with port 0 the port actually picked
            // is shown. GetLeftPart drops the trailing slash that Uri would otherwise print.
            Console.WriteLine($"  redeem server: {services.RedeemBaseUrl.GetLeftPart(UriPartial.Authority)}");
            Console.WriteLine($"  time server:   {services.TimeBaseUrl.GetLeftPart(UriPartial.Authority)}");
            // The certificate cannot be null here: an HTTPS address exists only when an HTTPS port
            // was set, and validation refuses such a port without a certificate.
            if (services.HttpsBaseUrl is { } https)
                Console.WriteLine($"  https:         {https.GetLeftPart(UriPartial.Authority)} ({settings.Options.Certificate!.Subject})");
            Console.WriteLine($"  log store:     {services.LogStoreTrackUrl}");
            Console.WriteLine($"  database:      {services.DatabasePath}");
            Console.WriteLine($"  console:       {services.AdminUrl}");
            Console.WriteLine($"  redeem key:    {settings.KeySource}");
            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                // This delay can end only through cancellation, so the empty catch below is the
                // normal way out and not a swallowed error.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("Stopping.");
        }
        return 0;
    }

    private static async Task<int> AddOperatorAsync(LocalServicesOptions options, string name)
    {
        if (!Console.IsInputRedirected)
            Console.Error.Write($"Password for {name}: ");
        // Piped input supplies the password as its first line, and input that ends at once gives
        // an empty one. ReadHidden is kept for a real console because Console.ReadKey throws when
        // input is redirected.
        var password = Console.IsInputRedirected ? Console.In.ReadLine() ?? "" : ReadHidden();
        try
        {
            // Opens and migrates the database itself, so an operator can be added before the
            // server has ever run.
            await LocalServices.SetOperatorPasswordAsync(options, name, password);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("services: " + e.Message);
            return 2;
        }
        Console.WriteLine($"Operator {name} can now sign in at /admin.");
        return 0;
    }

    private static async Task<int> RemoveOperatorAsync(LocalServicesOptions options, string name)
    {
        bool removed;
        try
        {
            removed = await LocalServices.RemoveOperatorAsync(options, name);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("services: " + e.Message);
            return 2;
        }
        // Kept apart from the failures above: the database was reached but held no such name,
        // hence 1 and not 2.
        if (!removed)
        {
            Console.Error.WriteLine($"services: there is no operator {name}.");
            return 1;
        }
        Console.WriteLine($"Operator {name} is removed; its sign-ins have ended.");
        return 0;
    }

    /// <summary>
    /// Collects keys without echoing them until Enter. Typing a, b, Backspace, c, Enter returns
    /// "ac"; Backspace on empty text does nothing.
    /// </summary>
    private static string ReadHidden()
    {
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (text.Length > 0)
                    text.Length--;
                continue;
            }
            // Skips keys that carry no printable character, such as arrows, whose KeyChar is '\0',
            // and Escape.
            if (!char.IsControl(key.KeyChar))
                text.Append(key.KeyChar);
        }
        // The intercepted Enter moved no cursor, so the line break after the prompt is written
        // here.
        Console.Error.WriteLine();
        return text.ToString();
    }
}
