using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Services;

/// <summary>
/// Open connections per client address, counted before any byte is read: one address holding
/// thousands of idle connections is refused past its cap, so Kestrel's overall limit is left to everyone else.
/// Loopback and known proxies have their own, higher cap: the game, a reverse proxy and the tests
/// all come from there, many clients over one address.
/// </summary>
internal sealed class ConnectionLimits(int perAddress, int perLoopbackAddress, TimeProvider time, IReadOnlyList<IPNetwork>? proxies = null)
{
    private readonly ConcurrentDictionary<IPAddress, Count> _open = new();
    private readonly ConcurrentDictionary<IPAddress, Refusals> _refused = new();

    public ILogger Logger { get; set; } = NullLogger.Instance;

    /// <summary>The address a connection is counted under: IPv4 as itself, IPv6 by its /64, the smallest block one host usually gets.</summary>
    internal static IPAddress? KeyOf(EndPoint? endPoint)
    {
        if (endPoint is not IPEndPoint { Address: var address })
            return null;
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
            return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    internal int CapFor(IPAddress key) =>
        IPAddress.IsLoopback(key) || (proxies?.Any(p => p.Contains(key)) ?? false) ? perLoopbackAddress : perAddress;

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var key = KeyOf(connection.RemoteEndPoint);
        var cap = key is null ? 0 : CapFor(key);
        if (cap <= 0)
        {
            await next(connection).ConfigureAwait(false);
            return;
        }
        var count = Take(key!, cap);
        if (count is null)
        {
            // Returning without running the connection closes it.
            NoteRefusal(key!, cap);
            return;
        }
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Release(key!, count);
        }
    };

    private Count? Take(IPAddress key, int cap)
    {
        while (true)
        {
            var count = _open.GetOrAdd(key, _ => new Count());
            lock (count)
            {
                // A count taken out of the table by its last connection is not used again.
                if (count.Gone)
                    continue;
                if (count.Open >= cap)
                    return null;
                count.Open++;
                return count;
            }
        }
    }

    private void Release(IPAddress key, Count count)
    {
        lock (count)
        {
            if (--count.Open > 0)
                return;
            count.Gone = true;
            _open.TryRemove(new KeyValuePair<IPAddress, Count>(key, count));
        }
    }

    /// <summary>One line per address and minute, whatever the number of connections refused.</summary>
    private void NoteRefusal(IPAddress key, int cap)
    {
        var now = time.GetUtcNow();
        var refusals = _refused.GetOrAdd(key, _ => new Refusals());
        long count;
        lock (refusals)
        {
            refusals.Count++;
            if (refusals.LastLine is { } last && now - last < TimeSpan.FromMinutes(1))
                return;
            count = refusals.Count;
            refusals.Count = 0;
            refusals.LastLine = now;
        }
        Logger.LogWarning("Refused {Count} connection(s) from {Address}: it already had {Cap} open.", count, key, cap);
        if (_refused.Count > 10_000)
        {
            foreach (var (address, entry) in _refused)
            {
                lock (entry)
                {
                    if (entry.LastLine is { } line && now - line >= TimeSpan.FromMinutes(1))
                        _refused.TryRemove(address, out _);
                }
            }
        }
    }

    private sealed class Count
    {
        public int Open;
        public bool Gone;
    }

    private sealed class Refusals
    {
        public long Count;
        public DateTimeOffset? LastLine;
    }
}
