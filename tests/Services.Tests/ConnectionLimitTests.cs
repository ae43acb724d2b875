/*
 * Checks the cap on open connections per client address, both on a running server and in the rules
 * behind it. The live test binds raw sockets to different loopback addresses, so one machine can
 * play several clients, and follows the refusals through the captured log lines and a clock it
 * moves by hand. The other two tests start no server: one checks under which address a client is
 * counted and with which cap, the other how the caps are read from arguments.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Services;

namespace Services.Tests;

/// <summary>One client address cannot hold more than its share of connections; everyone else is still served.</summary>
public class ConnectionLimitTests
{
    /// <summary>A raw connection from <paramref name="from"/> that has had one answer to GET /timestamp, so the server counts it.</summary>
    private static async Task<Socket?> ConnectAndAskAsync(ServicesHarness h, IPAddress from)
    {
        // The caller owns a returned socket and must keep it open for as long as it should hold
        // its slot.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding first sets the source address the server sees; port 0 lets the system pick a
        // free one.
        socket.Bind(new IPEndPoint(from, 0));
        // Ten seconds cover connect, send and the reads together. Running out throws
        // OperationCanceledException, which the catch below lets through, so a hang fails the test
        // instead of passing for a refusal.
        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, h.Services.Port), give.Token);
            await socket.SendAsync(Encoding.ASCII.GetBytes("GET /timestamp HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"), SocketFlags.None, give.Token);
            var answer = new StringBuilder();
            var buffer = new byte[1024];
            // The answer may arrive in pieces, so the text is gathered until the property name
            // shows up. A read of 0 means the server closed the connection.
            while (!answer.ToString().Contains("\"timestamp\""))
            {
                var read = await socket.ReceiveAsync(buffer, SocketFlags.None, give.Token);
                if (read == 0)
                    break;
                answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            // A reset, a close without an answer and a status other than 200 all end as null.
            if (answer.ToString().StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
                return socket;
        }
        catch (SocketException)
        {
        }
        socket.Dispose();
        return null;
    }

    [Fact]
    public async Task Past_the_cap_an_address_is_refused_others_are_served_and_a_freed_slot_is_given_again()
    {
        var lines = new ConcurrentQueue<string>();
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.MaxConnectionsPerLoopbackAddress = 3;
            o.TimeProvider = clock;
            o.ConfigureLogging = b => b.AddProvider(new ListLoggerProvider(lines)).SetMinimumLevel(LogLevel.Information);
        });
        var crowd = IPAddress.Parse("127.0.0.2");

        var held = new List<Socket?>();
        // Three connections fill the cap of 3, so the five after them, from the same address, must
        // get null.
        for (var i = 0; i < 3; i++)
            held.Add(await ConnectAndAskAsync(h, crowd));
        var refused = new List<Socket?>();
        for (var i = 0; i < 5; i++)
            refused.Add(await ConnectAndAskAsync(h, crowd));
        using var other = await ConnectAndAskAsync(h, IPAddress.Parse("127.0.0.3"));
        var refusalLines = lines.Count(l => l.Contains("Refused") && l.Contains("127.0.0.2"));
        // The five refusals so far share one log line. Past a minute on the server's clock, the
        // next refusal writes a second, so the counts are 1 and then 2.
        clock.Now += TimeSpan.FromSeconds(61);
        using var refusedLater = await ConnectAndAskAsync(h, crowd);
        var refusalLinesLater = lines.Count(l => l.Contains("Refused") && l.Contains("127.0.0.2"));

        held[0]!.Dispose();
        Socket? freed = null;
        // The server notices the closed connection on its own time; the slot is free once it has.
        for (var attempt = 0; attempt < 100 && freed is null; attempt++)
        {
            // A hundred tries with 50 ms between them give the server about five seconds to
            // notice.
            freed = await ConnectAndAskAsync(h, crowd);
            if (freed is null)
                await Task.Delay(50);
        }

        Assert.All(held, Assert.NotNull);
        Assert.All(refused, Assert.Null);
        Assert.NotNull(other);
        Assert.Null(refusedLater);
        Assert.Equal(1, refusalLines);
        Assert.Equal(2, refusalLinesLater);
        Assert.NotNull(freed);
        foreach (var s in held.Skip(1).Append(freed))
            s?.Dispose();
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the plain IPv4 one. Other IPv6 addresses lose
    /// their lower 64 bits, so 2001:db8:1:2::1 and 2001:db8:1:2:aaaa:bbbb:cccc:dddd share the key
    /// 2001:db8:1:2::, while ::1 stays whole and gets the loopback cap.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 1000)]
    [InlineData("127.0.0.7", "127.0.0.7", 1000)]
    [InlineData("::1", "::1", 1000)]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1", 1000)]
    [InlineData("203.0.113.7", "203.0.113.7", 100)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", 100)]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::", 100)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::", 100)]
    public void Each_client_is_counted_under_its_address_an_IPv6_one_under_its_64_block(string remote, string key, int cap)
    {
        var limits = new ConnectionLimits(100, 1000, TimeProvider.System);

        var counted = ConnectionLimits.KeyOf(new IPEndPoint(IPAddress.Parse(remote), 40000));

        Assert.Equal(IPAddress.Parse(key), counted);
        Assert.Equal(cap, limits.CapFor(counted!));
    }

    [Fact]
    public void The_caps_are_read_from_the_command_line()
    {
        using var folder = new TempFolder();
        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--db", folder.File("s.db"), "--redeem-key", ServicesHarness.Key, "--max-connections-per-address", "20",
             "--max-connections-per-loopback-address", "0"], new Dictionary<string, string?>()));

        // The 0 must arrive as given and not be replaced by a default.
        Assert.Equal((20, 0), (settings.Options.MaxConnectionsPerAddress, settings.Options.MaxConnectionsPerLoopbackAddress));
    }
}
