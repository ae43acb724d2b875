using System.Runtime.InteropServices;

namespace Services;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("""
                MoneyTree local services: redeem server, time server and log store.
                  --port N        port to listen on (0 = a free one; default 0)
                  --urls URL      address to listen on, e.g. http://127.0.0.1:5080
                  --db PATH       SQLite file for reviews and log events
                  --key TEXT      16-character redeem key (default: read from or created in a file next to the db)
                  --key-file PATH where the key is kept when --key is not given
                  --config PATH   redeem configuration document (default: the authored one)
                  --allow-remote  permit a non-loopback address
                  --verbose       log requests that were refused
                Every option can also be set as an environment variable MONEYTREE_<NAME>, e.g. MONEYTREE_PORT.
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

        LocalServices services;
        try
        {
            services = await LocalServices.StartAsync(settings.Options);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("services: " + e.Message);
            return 1;
        }

        await using (services)
        {
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });

            Console.WriteLine("MoneyTree local services");
            Console.WriteLine($"  redeem server: {services.RedeemBaseUrl.GetLeftPart(UriPartial.Authority)}");
            Console.WriteLine($"  time server:   {services.TimeBaseUrl.GetLeftPart(UriPartial.Authority)}");
            Console.WriteLine($"  log store:     {services.LogStoreTrackUrl}");
            Console.WriteLine($"  database:      {services.DatabasePath}");
            Console.WriteLine($"  redeem key:    {settings.KeySource}");
            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("Stopping.");
        }
        return 0;
    }
}
