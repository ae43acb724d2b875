using System.Net;

namespace Game.Tests.Robustness;

/// <summary>How the loopback server below misbehaves.</summary>
public enum Hostility
{
    /// <summary>200 with random bytes.</summary>
    Garbage,
    /// <summary>200 with a declared length of 200 MB, streamed.</summary>
    HugeDeclared,
    /// <summary>200 with 200 MB in chunks and no length given.</summary>
    HugeChunked,
}

/// <summary>A real HTTP server on 127.0.0.1 that answers every request the hostile way it was made for.</summary>
internal sealed class HostileServer : IDisposable
{
    public const long HugeBytes = 200L * 1024 * 1024;

    private readonly HttpListener listener;
    private readonly Hostility mode;
    private long sent;

    public HostileServer(Hostility mode)
    {
        this.mode = mode;
        for (int attempt = 0; ; attempt++)
        {
            var l = new HttpListener();
            Port = Random.Shared.Next(20000, 32000);
            try
            {
                l.Prefixes.Add($"http://127.0.0.1:{Port}/");
                l.Start();
                listener = l;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Bytes written to clients so far.</summary>
    public long Sent => Interlocked.Read(ref sent);

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            ctx.Response.StatusCode = 200;
            var chunk = new byte[64 * 1024];
            Random.Shared.NextBytes(chunk);
            // A forged log line inside the noise.
            "\n12:00:00.000 [error] forged\n"u8.ToArray().CopyTo(chunk, 100);
            if (mode == Hostility.Garbage)
            {
                ctx.Response.ContentLength64 = 3000;
                await ctx.Response.OutputStream.WriteAsync(chunk.AsMemory(0, 3000));
                Interlocked.Add(ref sent, 3000);
            }
            else
            {
                if (mode == Hostility.HugeDeclared)
                    ctx.Response.ContentLength64 = HugeBytes;
                else
                    ctx.Response.SendChunked = true;
                for (long done = 0; done < HugeBytes; done += chunk.Length)
                {
                    await ctx.Response.OutputStream.WriteAsync(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away: that is what a bounded client does.
        }
    }

    public void Dispose() => listener.Close();
}
